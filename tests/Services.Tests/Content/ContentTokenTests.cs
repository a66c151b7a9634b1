/*
 * Checks how the service trades signed assertions for tokens and how it keeps its signing key.
 * Most tests build an assertion with ContentHost.Assertion, change one thing about it, send it
 * through Exchange and compare the error fields of the reply. The last ones work on the key files:
 * they stop the host, start a second one on the same data folder and see whether keys and tokens
 * still work. A refusal test has to leave the rest of the assertion valid, or another check could
 * answer first.
 */
using System.Threading.Tasks;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace ServicesTests.Content;

/// <summary>The JWT-bearer token exchange and the host-made service-account key.</summary>
public sealed class ContentTokenTests : IDisposable
{
    readonly ContentHost host = new();

    /// <summary>
    /// The restart tests have already stopped this host, so stopping it twice must be harmless.
    /// Their second host is disposed when the test method ends, before the folder is deleted here.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        host.DeleteData();
    }

    [Fact]
    public async Task AGoodAssertionGetsABearerTokenOfOneHour()
    {
        var (status, body) = await host.Exchange(host.Assertion());
        Assert.Equal(200, status);
        Assert.Equal("Bearer", body.GetProperty("token_type").GetString());
        Assert.Equal(3600, body.GetProperty("expires_in").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("access_token").GetString()));
        Assert.Equal(1, host.Service.TokensIssued);
    }

    /// <summary>
    /// Each row replaces one claim, or drops it when the value is null. Times are taken when the
    /// rows are built, so the margins are wide: an exp 7200 seconds ahead with iat at now means a
    /// two-hour life, against the one hour of the default claims. The iat of "12" is refused for
    /// being a string.
    /// </summary>
    public static TheoryData<string, object?, string> BadClaims() => new()
    {
        { "iss", "someone-else@nalto-poker.local", "unknown service account" },
        { "iss", null, "unknown service account" },
        { "scope", "content.tables.write", "scope not granted" },
        { "scope", null, "scope not granted" },
        { "aud", "http://127.0.0.1/elsewhere", "wrong audience" },
        { "aud", "not an address", "wrong audience" },
        { "exp", null, "missing times" },
        { "iat", "12", "missing times" },
        { "exp", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 10, "assertion expired" },
        { "iat", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600, "issued in the future" },
        { "exp", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 7200, "assertion lives too long" },
    };

    [Theory]
    [MemberData(nameof(BadClaims))]
    public async Task AssertionsWithBadClaimsAreRefused(string claim, object? value, string reason)
    {
        // The changed claims are signed with the proper key, so the refusal comes from the claim
        // and not from the signature.
        var (status, body) = await host.Exchange(host.Assertion(new() { [claim] = value }));
        Assert.Equal(400, status);
        Assert.Equal("invalid_grant", body.GetProperty("error").GetString());
        Assert.Equal(reason, body.GetProperty("error_description").GetString());
        Assert.Equal(0, host.Service.TokensIssued);
    }

    [Fact]
    public async Task AnAssertionSignedWithAnotherKeyOrChangedAfterSigningIsRefused()
    {
        using var stranger = RSA.Create(2048);
        // The claims are the usual valid ones; only the key is foreign.
        var (status, body) = await host.Exchange(host.Assertion(key: stranger));
        Assert.Equal(400, status);
        Assert.Equal("bad signature", body.GetProperty("error_description").GetString());

        var parts = host.Assertion().Split('.');
        // Decodes the claims, adds a second scope and encodes them again, while the old signature
        // is kept and no longer fits.
        var widened = ContentHost.B64(Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1]))).Replace("content.tables.read", "content.tables.read content.tables.write"));
        (status, body) = await host.Exchange(parts[0] + "." + widened + "." + parts[2]);
        Assert.Equal("bad signature", body.GetProperty("error_description").GetString());
    }

    [Theory]
    [InlineData("iss")]
    [InlineData("scope")]
    [InlineData("aud")]
    public async Task ASignedClaimWithALoneSurrogateEscapeIsMalformed(string claim)
    {
        var assertion = host.Assertion(editClaims: json => json.Replace("\"" + claim + "\":\"", "\"" + claim + "\":\"\\ud800", StringComparison.Ordinal));
        var (status, body) = await host.Exchange(assertion);
        Assert.Equal(400, status);
        Assert.Equal("invalid_grant", body.GetProperty("error").GetString());
        Assert.Equal("malformed claims", body.GetProperty("error_description").GetString());
    }

    /// <summary>
    /// The rows have one part, two parts, and three parts made of characters outside the Base64url
    /// alphabet.
    /// </summary>
    [Theory]
    [InlineData("only-one-part", "malformed assertion")]
    [InlineData("a.b", "malformed assertion")]
    [InlineData("###.###.###", "malformed assertion")]
    public async Task MalformedAssertionsAreRefused(string assertion, string reason)
    {
        var (status, body) = await host.Exchange(assertion);
        Assert.Equal(400, status);
        Assert.Equal(reason, body.GetProperty("error_description").GetString());
    }

    [Fact]
    public async Task OnlyRs256AndTheJwtBearerGrantAreAccepted()
    {
        // Only the header text says none; the assertion still carries a real RS256 signature, so
        // the named algorithm alone causes the refusal.
        var (_, body) = await host.Exchange(host.Assertion(header: """{"alg":"none","typ":"JWT"}"""));
        Assert.Equal("only RS256 assertions", body.GetProperty("error_description").GetString());

        (_, body) = await host.Exchange(host.Assertion(), grant: "client_credentials");
        Assert.Equal("unsupported_grant_type", body.GetProperty("error").GetString());

        // The endpoint expects form fields, so a JSON body must give 400 and not a server error.
        using var json = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = await host.Http.PostAsync("oauth2/v3/token", json);
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Fact]
    public void TheKeyFilesAreOwnerOnly()
    {
        Assert.True(File.Exists(host.Keys.ContainerPath));
        Assert.True(File.Exists(host.Keys.PasswordPath));
        Assert.StartsWith(Path.Combine(host.DataDirectory, "keys"), host.Keys.ContainerPath);
        // Windows has no Unix file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in Directory.GetFiles(host.Keys.KeyFolder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task ARestartedHostKeepsItsKeyAndHonoursItsTokens()
    {
        var token = await host.Token();
        var container = File.ReadAllBytes(host.Keys.ContainerPath);
        host.Dispose();

        using var again = new ContentHost(host.DataDirectory);
        // Equal bytes show that the second host loaded the container instead of making a new one.
        Assert.Equal(container, File.ReadAllBytes(again.Keys.ContainerPath));
        Assert.Equal(200, (await again.Get("spreadsheets/export?id=balance&gid=5&exportFormat=tsv", token)).status);
        // The new assertion comes from the second host's helper, because the audience holds the
        // address of the host that is asked.
        Assert.Equal(200, (await again.Exchange(again.Assertion())).status);
    }

    [Fact]
    public async Task ADamagedKeyContainerIsReplacedAtStart()
    {
        // The path is read while the host is running, since Keys is resolved from its service
        // container.
        var container = host.Keys.ContainerPath;
        host.Dispose();
        File.WriteAllText(container, "not a key container");

        using var again = new ContentHost(host.DataDirectory);
        Assert.NotEqual("not a key container", File.ReadAllText(again.Keys.ContainerPath));
        // Assertion signs with the key now on disk, so a 200 shows that the replacement is also
        // the one the service checks against.
        Assert.Equal(200, (await again.Exchange(again.Assertion())).status);
    }

    static string Pad(string b64url)
    {
        // Convert.FromBase64String needs the standard alphabet and a length divisible by four. Six
        // characters get two = signs, seven get one, and eight get none because of the outer % 4.
        var s = b64url.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}

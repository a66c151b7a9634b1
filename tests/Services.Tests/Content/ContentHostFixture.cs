/*
 * Starts the real service for the content tests and plays the client against it. The constructor
 * writes the table files, starts the host and then makes an HTTP client for its address. Assertion
 * builds and signs a JWT with the key the host stored on disk, Exchange posts it to the token
 * endpoint, and Token joins the two for tests that need just a working token. Get then sends that
 * token with a read request. Dispose stops the host but keeps the data folder, so that a second
 * ContentHost can open it; DeleteData removes it afterwards.
 */
using System.Threading.Tasks;
using System.Net.Http;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Services.Content;
using Services.Hosting;

namespace ServicesTests.Content;

/// <summary>
/// A real service host on a free loopback port with its own data folder and a small published table list,
/// plus helpers that sign assertions with the host-made service-account key.
/// </summary>
public sealed class ContentHost : IDisposable
{
    /// <summary>
    /// A row of blank cells, a header row and one data row, split by tabs; the export must return
    /// exactly this text.
    /// </summary>
    public const string TableText = "\t\nid\tvalue\n1\t100";

    /// <summary>
    /// Without an argument the host gets a fresh temporary folder. With the folder of a stopped
    /// host it finds the keys kept there, while the table files are written anew.
    /// </summary>
    public ContentHost(string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        TablesDirectory = Path.Combine(DataDirectory, "tables");
        Directory.CreateDirectory(Path.Combine(TablesDirectory, "TSV"));
        // Count matches the three entries. No text file is written for the one whose key starts
        // with a parent-folder step; its export is expected to answer 404.
        File.WriteAllText(Path.Combine(TablesDirectory, "tsvcfg.json"), """
            {
                "Count": 3,
                "spreadsheetId": "balance",
                "tsvs": {
                    "exp": { "displayName": "exp", "id": "", "gid": "5", "modifiedDate": null, "descriptorRow": -1 },
                    "shop": { "displayName": "shop", "id": "doc with spaces&more", "gid": "7", "modifiedDate": null, "descriptorRow": -1 },
                    "../evil": { "displayName": "evil", "id": "", "gid": "9", "modifiedDate": null, "descriptorRow": -1 }
                }
            }
            """);
        File.WriteAllText(Path.Combine(TablesDirectory, "TSV", "exp.txt"), TableText);
        File.WriteAllText(Path.Combine(TablesDirectory, "TSV", "shop.txt"), "\t\nid\tprice\n1\t5");
        Host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = DataDirectory }, configureExtra: services =>
            services.AddSingleton(new ContentServiceOptions { TablesDirectory = TablesDirectory }));
        Host.Start();
        // Port 0 lets the system pick a port, so the address is read only after Start.
        Http = new HttpClient { BaseAddress = Host.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
    }

    public ServiceHost Host { get; }

    public string DataDirectory { get; }

    public string TablesDirectory { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// Tests set the clock and read counters through this property, which relies on the container
    /// handing out the same instance that serves the requests.
    /// </summary>
    public ContentService Service => Host.Services.GetRequiredService<ContentService>();

    public ContentKeys Keys => Host.Services.GetRequiredService<ContentKeys>();

    public Uri TokenEndpoint => new(Host.BaseUrl, "oauth2/v3/token");

    /// <summary>The service account's private key, read from the container the host made.</summary>
    public RSA PrivateKey()
    {
        var password = File.ReadAllText(Keys.PasswordPath).Trim();
        // The ephemeral flag keeps the imported key in memory instead of a key store. The returned
        // RSA object outlives the certificate and is the caller's to dispose.
        using var cert = X509CertificateLoader.LoadPkcs12FromFile(Keys.ContainerPath, password, X509KeyStorageFlags.EphemeralKeySet);
        return cert.GetRSAPrivateKey()!;
    }

    /// <summary>
    /// Base64url as JWTs use it: the bytes FB FF give "+/8=" in plain Base64 and "-_8" here.
    /// </summary>
    public static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string B64(string text) => B64(Encoding.UTF8.GetBytes(text));

    /// <summary>A signed assertion; every claim can be replaced, or left out by passing null.</summary>
    public string Assertion(Dictionary<string, object?>? overrides = null, RSA? key = null, string header = """{"alg":"RS256","typ":"JWT"}""", Func<string, string>? editClaims = null)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = "content-reader@nalto-poker.local",
            ["scope"] = "content.tables.read",
            ["aud"] = TokenEndpoint.ToString(),
            ["exp"] = now + 3600,
            ["iat"] = now,
        };
        // Values keep their JSON type, so a string given for iat is sent as a string and not as a
        // number.
        foreach (var (name, value) in overrides ?? new())
        {
            if (value == null) claims.Remove(name);
            else claims[name] = value;
        }
        var claimsJson = JsonSerializer.Serialize(claims);
        // The edit happens before signing, so even claims text the serializer would not write
        // carries a matching signature.
        var signingInput = B64(header) + "." + B64(editClaims?.Invoke(claimsJson) ?? claimsJson);
        // Only a key loaded here is disposed; one passed in stays with the caller.
        using var own = key == null ? PrivateKey() : null;
        var signature = (key ?? own!).SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signingInput + "." + B64(signature);
    }

    public async Task<(int status, JsonElement body)> Exchange(string assertion, string grant = "urn:ietf:params:oauth:grant-type:jwt-bearer")
    {
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = grant, ["assertion"] = assertion });
        using var response = await Http.PostAsync("oauth2/v3/token", content);
        var text = await response.Content.ReadAsStringAsync();
        // Clone gives an element that does not depend on the parsed document's lifetime.
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<string> Token()
    {
        var (status, body) = await Exchange(Assertion());
        // Fails here with the real cause instead of as a later 401.
        Assert.Equal(200, status);
        return body.GetProperty("access_token").GetString()!;
    }

    public async Task<(int status, string text)> Get(string pathAndQuery, string? token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        // A null token sends no Authorization header at all.
        if (token != null) message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
        // Pooled SQLite connections can hold database files open after the host has stopped, which
        // would block deletion. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void DeleteData()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

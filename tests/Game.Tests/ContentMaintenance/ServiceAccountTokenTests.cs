/*
 * Follows the service-account token from the signed assertion through the exchange with the host
 * to storage in PlayerPrefs and expiry. Auth reads a stored token when it is first used, so tests
 * that need one save it before touching Auth. RequestAuth either fails within the call, which
 * leaves the held token in place, or goes out and is pumped until the status leaves Authing. Tests
 * of odd replies point ServiceBaseUrl at the fixture's stub endpoint, whose status and text they
 * set first. The remaining tests cover the settings that locate the host and key, and the
 * Base64Url coding that the assertion uses.
 */
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Engine;
using Nalto.GoogleDriveAccess;

namespace GameTests.ContentMaintenance;

/// <summary>The service-account token: the signed assertion, the exchange with the host, keeping and expiring the token.</summary>
public class ServiceAccountTokenTests : ContentMaintenanceTestBase
{
    public ServiceAccountTokenTests(ContentServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Builds an assertion from the key that the current settings point to. The issue time is
    /// passed in so that the claims can be predicted, and an unreadable key fails the test with the
    /// reason given by the settings.
    /// </summary>
    JWT SignedJwt(JWTParams parameters, long issued)
    {
        Assert.True(ContentAccessSettings.TryReadKey(out byte[] container, out string password, out string reason), reason);
        var jwt = new JWT(parameters) { issueSeconds = issued };
        jwt.SetCertData(container, password);
        return jwt;
    }

    [Fact]
    public void TheAssertionHasTheExactLayoutAndTheHostAcceptsItsSignature()
    {
        // The parameters are null until they have been loaded.
        Auth.LoadJWTParams();
        JWTParams parameters = Auth.JwtParams!;
        Assert.Equal("content-reader@nalto-poker.local", parameters.user);
        Assert.Equal(new Uri(Fixture.Host.BaseUrl, "oauth2/v3/token").AbsoluteUri, parameters.aud);
        // Taken once and used for both the assertion and the expected text, which would differ if
        // the second changed in between.
        long now = AuthManager.GetIssueTime();
        string assertion = SignedJwt(parameters, now).Get();

        string[] parts = assertion.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.Equal("{\"alg\":\"RS256\",\"typ\":\"JWT\"}", JWT.DecodeFromBase64Url(parts[0]));
        string claims = JWT.DecodeFromBase64Url(parts[1]);
        // Compared as text, so the order of the claims and the absence of blanks are fixed too;
        // exp is the issue time plus 3600.
        Assert.Equal("{\"iss\":\"content-reader@nalto-poker.local\",\"scope\":\"content.tables.read\",\"aud\":\""
                     + parameters.aud + "\",\"exp\":" + (now + 3600).ToString(CultureInfo.InvariantCulture)
                     + ",\"iat\":" + now.ToString(CultureInfo.InvariantCulture) + "}", claims);
        // These three characters belong to plain Base64 and may not appear in the URL form.
        Assert.All(parts, p => Assert.DoesNotContain(p, c => c == '=' || c == '+' || c == '/'));
        // Null means accepted; a refusal returns its reason as text.
        Assert.Null(Fixture.Service.CheckAssertion(assertion));

        // A blank inside the claims leaves their JSON meaning unchanged but alters the signed
        // bytes, so the signature check alone can refuse it.
        string tampered = parts[0] + "." + JWT.EncodeToBase64Url(claims.Replace("\"iat\":", "\"iat\": ", StringComparison.Ordinal)) + "." + parts[2];
        Assert.Equal("bad signature", Fixture.Service.CheckAssertion(tampered));
    }

    [Fact]
    public void ParametersWithoutALifetimeGiveAnAssertionThatExpiresAtOnce()
    {
        // No audience, key path or lifetime is given: WithSettings fills in the first two, and the
        // lifetime stays at zero.
        JWTParams parameters = JWTParams.FromJson("{\"user\":\"u\",\"scope\":\"s\"}")!.WithSettings();
        JWT jwt = SignedJwt(parameters, 1000);
        using JsonDocument doc = JsonDocument.Parse(jwt.GetClaimJson());
        // 1000 plus a missing lifetime of 0 is 1000, the same as the issue time.
        Assert.Equal(1000, doc.RootElement.GetProperty("exp").GetInt64());
        Assert.Equal(1000, doc.RootElement.GetProperty("iat").GetInt64());
        Assert.Equal(JWTParams.DefaultTokenPath, new Uri(parameters.aud!).AbsolutePath);
        Assert.Equal(ContentAccessSettings.KeyContainerPath, parameters.keyPath);
    }

    /// <summary>
    /// Covers an empty text, JSON that is not an object, text that is not JSON, and an object
    /// without a user.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("{\"scope\":\"content.tables.read\"}")]
    public void UnreadableParametersReadAsNone(string text) => Assert.Null(JWTParams.FromJson(text));

    [Fact]
    public void ATokenFromTheHostIsKeptInUtcTicksAndOpensTheExports()
    {
        int issued = Fixture.Service.TokensIssued;
        // Taken before the request, so that this time and the one read afterwards bracket the
        // expiry however long the reply takes.
        DateTime before = DateTime.UtcNow;
        Authorise();

        Assert.Equal(issued + 1, Fixture.Service.TokensIssued);
        Assert.Equal("", Auth.AuthFailureReason);
        string token = Auth.AccessToken!.Token!;
        Assert.Equal(token, PlayerPrefs.GetString(AccessTokenInfo.TokenPrefsKey));
        // NumberStyles.None accepts digits alone, so a sign, blank or separator in the stored text
        // would fail here.
        long ticks = long.Parse(PlayerPrefs.GetString(AccessTokenInfo.TokenExpPrefsKey), NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before.AddSeconds(3600).Ticks, DateTime.UtcNow.AddSeconds(3600).Ticks);
        Assert.Equal(DateTimeKind.Utc, Auth.AccessToken.ExpirationDate.Kind);
        Assert.InRange(Auth.AccessToken.ExpirationSeconds, 3590, 3600);

        using var http = new HttpClient();
        // Opens an endpoint of the host with the token as the sole credential, which shows that it
        // works outside the library too.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Fixture.Host.BaseUrl, "drive/v2/files"));
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        Assert.True(http.Send(request).IsSuccessStatusCode);

        AssertNotLogged(token);
        // The expiry must stay out of the log as well as the token.
        AssertNotLogged(ticks.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EveryTokenRequestRaisesTheRefreshedEvent()
    {
        int raised = 0;
        AuthManager.AccessTokenRefreshedEvent += () => raised++;
        Authorise();
        // A second request goes out although a valid token is held, so the event is raised twice.
        Authorise();
        Assert.Equal(2, raised);
    }

    [Fact]
    public void AStoredTokenIsUsedAtOnceAndExpiresAfterItsRemainingSeconds()
    {
        // Saved before the first use of Auth, which reads the stored token. The half second covers
        // real time that passes before that reading.
        new AccessTokenInfo("stored-token", DateTime.UtcNow.AddSeconds(30.5)).SaveToPrefs();

        Assert.Equal(AuthManager.AuthStatus.Authd, Auth.Status);
        Assert.Equal("stored-token", Auth.AccessToken!.Token);
        // After 29.5 seconds the token still holds; 0.6 more make 30.1, past the 30 whole seconds
        // that were left, since the fraction does not count.
        Runtime.Step(29.5f);
        Assert.Equal(AuthManager.AuthStatus.Authd, Auth.Status);
        Runtime.Step(0.6f);
        Assert.Equal(AuthManager.AuthStatus.AuthExpired, Auth.Status);
        Assert.Null(Auth.AccessToken);
        // Expiry also removes both stored entries, so the token cannot come back at the next
        // start.
        Assert.False(PlayerPrefs.HasKey(AccessTokenInfo.TokenPrefsKey));
        Assert.False(PlayerPrefs.HasKey(AccessTokenInfo.TokenExpPrefsKey));
    }

    /// <summary>
    /// The cases are a past time, a text, a negative number and a number of 20 digits, which is too
    /// large for a long.
    /// </summary>
    [Theory]
    [InlineData("expired")]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    public void AnExpiredOrUnreadableStoredTokenIsIgnoredButLeftStored(string expiry)
    {
        PlayerPrefs.SetString(AccessTokenInfo.TokenPrefsKey, "old-token");
        // Attribute arguments must be constants, so the past time is worked out here from a marker
        // word.
        PlayerPrefs.SetString(AccessTokenInfo.TokenExpPrefsKey,
            expiry == "expired" ? DateTime.UtcNow.AddSeconds(-1).Ticks.ToString(CultureInfo.InvariantCulture) : expiry);

        Assert.Equal(AuthManager.AuthStatus.NotAuthd, Auth.Status);
        Assert.Null(Auth.AccessToken);
        // Reading a useless token does not delete it from the store.
        Assert.Equal("old-token", PlayerPrefs.GetString(AccessTokenInfo.TokenPrefsKey));
    }

    /// <summary>
    /// Failures that are found before the token request is sent.
    /// </summary>
    public enum EarlyFailure { Offline, NoParameters, NoKeyContainer, NoPassword, WrongPassword, NotAKey }

    /// <summary>
    /// Some reasons go on with a path that differs from run to run, so the test compares their
    /// beginnings.
    /// </summary>
    [Theory]
    [InlineData(EarlyFailure.Offline, "No net")]
    [InlineData(EarlyFailure.NoParameters, "No JWT params")]
    [InlineData(EarlyFailure.NoKeyContainer, "No key container at ")]
    [InlineData(EarlyFailure.NoPassword, "No key password at ")]
    [InlineData(EarlyFailure.WrongPassword, "Key container unreadable")]
    [InlineData(EarlyFailure.NotAKey, "Key container unreadable")]
    public void EarlyFailuresKeepTheHeldTokenAndGiveAClearReason(EarlyFailure failure, string reason)
    {
        new AccessTokenInfo("held-token", DateTime.UtcNow.AddMinutes(10)).SaveToPrefs();
        // Also makes Auth load the held token before the failure is set up.
        Assert.Equal(AuthManager.AuthStatus.Authd, Auth.Status);
        int issued = Fixture.Service.TokensIssued;
        string folder = Path.Combine(DataDir, "keys");
        Directory.CreateDirectory(folder);
        switch (failure)
        {
            case EarlyFailure.Offline:
                Application.InternetReachability = NetworkReachability.NotReachable;
                break;
            case EarlyFailure.NoParameters:
                // The folder is still empty, so no token parameters can be found under it.
                Resources.Root = folder;
                break;
            case EarlyFailure.NoKeyContainer:
                ContentAccessSettings.KeyContainerPath = Path.Combine(folder, "missing.p12");
                break;
            case EarlyFailure.NoPassword:
                ContentAccessSettings.KeyPasswordPath = Path.Combine(folder, "missing.password");
                break;
            case EarlyFailure.WrongPassword:
                // Gives the password directly, while the path to the password file stays as it
                // was.
                ContentAccessSettings.KeyPassword = "not the password";
                break;
            case EarlyFailure.NotAKey:
                // The file exists but holds no key, so it gets past the missing-file check and
                // fails on reading, with the same reason as a wrong password.
                File.WriteAllText(Path.Combine(folder, "junk.p12"), "junk");
                ContentAccessSettings.KeyContainerPath = Path.Combine(folder, "junk.p12");
                break;
        }

        Auth.RequestAuth();

        // No frame has run since the request: these failures are known when RequestAuth returns.
        Assert.Equal(AuthManager.AuthStatus.AuthFailed, Auth.Status);
        Assert.StartsWith(reason, Auth.AuthFailureReason);
        // The token is still held and has minutes left, but the failed status alone makes it count
        // as not valid.
        Assert.False(Auth.IsTokenValid());
        Assert.Equal("held-token", Auth.AccessToken!.Token);
        Assert.Equal("held-token", PlayerPrefs.GetString(AccessTokenInfo.TokenPrefsKey));
        Assert.Equal(issued, Fixture.Service.TokensIssued);
    }

    [Fact]
    public void ARefusedAssertionFailsWithTheHttpErrorAndTheOAuthCodeOnly()
    {
        // A separate resource folder with parameters that name another user; the key is unchanged,
        // so the host refuses the account and not the signature.
        string parameters = Path.Combine(DataDir, "res", "AuthParams");
        Directory.CreateDirectory(parameters);
        File.WriteAllText(Path.Combine(parameters, "jwtParams.json"), "{\"user\":\"intruder@nalto-poker.local\",\"scope\":\"content.tables.read\",\"expireSeconds\":3600}");
        Resources.Root = Path.Combine(DataDir, "res");
        new AccessTokenInfo("held-token", DateTime.UtcNow.AddMinutes(10)).SaveToPrefs();
        // Reading the property creates Auth, so the stored token is loaded before the request
        // begins.
        _ = Auth;

        Auth.RequestAuth();
        Assert.Equal(AuthManager.AuthStatus.Authing, Auth.Status);
        // Once a request goes out the old token is dropped from the store, unlike in the early
        // failures above.
        Assert.False(PlayerPrefs.HasKey(AccessTokenInfo.TokenPrefsKey));
        Assert.True(Pump(() => Auth.Status != AuthManager.AuthStatus.Authing, dt: 0));

        Assert.Equal(AuthManager.AuthStatus.AuthFailed, Auth.Status);
        // From the host's reply the reason takes the status and the short OAuth code.
        Assert.Equal("WWW error:\n400 unknown (Bad Request)\ninvalid_grant", Auth.AuthFailureReason);
        Assert.Null(Auth.AccessToken);
    }

    /// <summary>
    /// The replies that must not be repeated contain the word "secret", which the log check at the
    /// end searches for. An error code made of one word is passed on, while one with blanks is
    /// treated as no code at all.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>secret-page</html>", "No token returned:\nthe reply is not JSON")]
    [InlineData(200, "[\"secret-array\"]", "No token returned:\nthe reply is not a JSON object")]
    [InlineData(200, "{\"error\":\"access_denied\",\"detail\":\"secret-detail\"}", "No token returned:\naccess_denied")]
    [InlineData(200, "{\"error\":\"secret words with blanks\"}", "No token returned:\nthe reply has no access_token")]
    [InlineData(200, "{\"access_token\":42}", "No token returned:\naccess_token is not a text")]
    [InlineData(200, "{\"access_token\":\"\"}", "No token returned:\naccess_token is not a text")]
    [InlineData(500, "secret-crash-text", "WWW error:\n500 unknown (Internal Server Error)")]
    public void OddTokenRepliesEndTheRequestWithoutEchoingTheReply(int status, string reply, string reason)
    {
        Fixture.StubTokenStatus = status;
        Fixture.StubTokenReply = reply;
        // The token address is built from this setting, so the request goes to the stub instead of
        // the host.
        ContentAccessSettings.ServiceBaseUrl = Fixture.StubUrl;

        Auth.RequestAuth();
        Assert.True(Pump(() => Auth.Status != AuthManager.AuthStatus.Authing, dt: 0));

        Assert.Equal(AuthManager.AuthStatus.AuthFailed, Auth.Status);
        // An exact comparison, so reply text added to the reason would fail as well.
        Assert.Equal(reason, Auth.AuthFailureReason);
        Assert.DoesNotContain(Logs, line => line.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void AShorterLifetimeInTheReplyShortensTheToken()
    {
        // 60 is below the 3600 seconds that were asked for, so the token takes the shorter life.
        Fixture.StubTokenReply = "{\"access_token\":\"short-lived\",\"expires_in\":60}";
        ContentAccessSettings.ServiceBaseUrl = Fixture.StubUrl;
        Authorise();
        Assert.InRange(Auth.AccessToken!.ExpirationSeconds, 55, 60);

        // 86400 is above the 3600 asked for, so the lifetime stays at 3600: the smaller of the two
        // counts.
        Fixture.StubTokenReply = "{\"access_token\":\"long-lived\",\"expires_in\":86400}";
        Authorise();
        Assert.InRange(Auth.AccessToken!.ExpirationSeconds, 3590, 3600);
    }

    [Fact]
    public void AnUnreachableTokenEndpointFailsAsATransportError()
    {
        // Relies on nothing listening on this local port, so the connection is refused without a
        // reply.
        ContentAccessSettings.ServiceBaseUrl = new Uri("http://127.0.0.1:1/");
        Auth.RequestAuth();
        Assert.True(Pump(() => Auth.Status != AuthManager.AuthStatus.Authing, dt: 0));
        Assert.Equal("WWW error:\nCannot connect to destination host", Auth.AuthFailureReason);
    }

    [Fact]
    public void SettingsComeFromTheHostFolderOrTheEnvironment()
    {
        // Drops the fixture's settings that the base class put in, leaving the defaults: a
        // loopback address and key files under the data directory.
        ContentAccessSettings.ResetForTests();
        Assert.Equal(new Uri("http://127.0.0.1:27800/"), ContentAccessSettings.ServiceBaseUrl);
        Assert.Equal(Path.Combine(DataDir, "host", "keys", "content-service-account.p12"), ContentAccessSettings.KeyContainerPath);
        Assert.Equal(Path.Combine(DataDir, "host", "keys", "content-service-account.password"), ContentAccessSettings.KeyPasswordPath);

        // Environment variables belong to the whole process, so the finally block has to remove
        // them or later tests would read them.
        Environment.SetEnvironmentVariable(ContentAccessSettings.KeyVariable, "/elsewhere/key.p12");
        Environment.SetEnvironmentVariable(ContentAccessSettings.KeyPasswordVariable, "from-environment");
        Environment.SetEnvironmentVariable(ContentAccessSettings.ServiceUrlVariable, "http://127.0.0.1:5000/content");
        try
        {
            // Settings kept from before would hide the variables, so they are reset once more.
            ContentAccessSettings.ResetForTests();
            Assert.Equal("/elsewhere/key.p12", ContentAccessSettings.KeyContainerPath);
            Assert.Equal("from-environment", ContentAccessSettings.KeyPassword);
            // The address has no slash at its end, yet "content" must remain in the path;
            // combining plain Uri objects would replace that last segment.
            Assert.Equal("http://127.0.0.1:5000/content/spreadsheets/export?id=a&gid=b&exportFormat=tsv", TSVManager.GetUrlForTSV("a", "b"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ContentAccessSettings.KeyVariable, null);
            Environment.SetEnvironmentVariable(ContentAccessSettings.KeyPasswordVariable, null);
            Environment.SetEnvironmentVariable(ContentAccessSettings.ServiceUrlVariable, null);
        }
    }

    [Fact]
    public void AHostOnAnotherComputerHasNoKeyHereUnlessASettingNamesOne()
    {
        // Null paths mean that this computer has no key, so the settings become empty instead of
        // falling back to the default folder.
        ContentAccessSettings.UseServiceHost(new Uri("http://192.0.2.1:47800/"), null, null);
        Assert.Equal("", ContentAccessSettings.KeyContainerPath);
        Assert.Equal("", ContentAccessSettings.KeyPasswordPath);
        Assert.False(ContentAccessSettings.TryReadKey(out _, out _, out string reason));
        // The reason names the variable to set, so that a person can act on it.
        Assert.Contains(ContentAccessSettings.KeyVariable, reason);
        Auth.RequestAuth();
        Assert.Equal(AuthManager.AuthStatus.AuthFailed, Auth.Status);
    }

    [Fact]
    public void Base64UrlDropsPaddingAndReplacesTheSpecialCharacters()
    {
        // The first three bytes split into the six-bit values 62, 63, 62, 63, which are the two
        // special characters in turn. The last byte gives "Pg", and its two padding signs are
        // dropped.
        byte[] bytes = { 0xfb, 0xff, 0xbf, 0x3e };
        Assert.Equal("-_-_Pg", JWT.EncodeToBase64Url(bytes));
        // The last six bits of "ab?" are 63, so the round trip has to turn the special character
        // back as well.
        Assert.Equal("ab?", JWT.DecodeFromBase64Url(JWT.EncodeToBase64Url("ab?")));
    }
}

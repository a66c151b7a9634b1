/*
 * Tests the service host from the outside and the keys and tokens it relies on. The host is run
 * embedded through StartEmbeddedOrJoin, as a separate process through ServerProcess, and directly
 * as a ServiceHost. The token and key tests need no running host: they build HostSecrets on a
 * folder and compare what different instances accept. Folders come from TempDir, so two hosts or
 * key sets share one only where a test passes the same path twice.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Services.GameBackend;
using Services.Hosting;

namespace ServicesTests.Hosting;

public sealed class ServiceHostTests
{
    [Fact]
    public void HostCarriesEveryModuleOfTheServicesAssembly()
    {
        Assert.Contains(ServiceHost.DiscoverModules(), m => m is GameBackendModule);
    }

    [Fact]
    public async Task AnsweredHealthCheckMeansJoinOtherwiseStartOnThePort()
    {
        // Both calls below must name the same port, so port 0, which lets the system pick one,
        // would not do here.
        var port = TestHarness.TestPorts.FreeFixedPort();
        var dataA = TempDir();
        var dataB = TempDir();
        var (url, host) = ServiceHost.StartEmbeddedOrJoin(new ServiceHostOptions { Port = port, DataDirectory = dataA });
        try
        {
            Assert.NotNull(host);
            Assert.Equal(port, url.Port);
            Assert.Equal("127.0.0.1", url.Host);
            // The second call gets a data folder of its own. The store file missing from it
            // afterwards shows that joining opened no second store.
            var (joinedUrl, joined) = ServiceHost.StartEmbeddedOrJoin(new ServiceHostOptions { Port = port, DataDirectory = dataB });
            Assert.Null(joined);
            Assert.Equal(url, joinedUrl);
            Assert.False(File.Exists(Path.Combine(dataB, BackendStore.FileName)));
        }
        finally
        {
            host?.Dispose();
        }
        Assert.False(ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(1)));
        await Task.CompletedTask;
    }

    [Fact]
    public void AnotherProgramOnThePortIsNotTakenForAHost()
    {
        // This listener answers with a well-formed 200 and the body "ok", so a successful status
        // alone must not count as a host.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
            await stream.WriteAsync(reply);
        });
        Assert.False(ServiceHost.IsHostAnswering(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public async Task ServerProcessArmsFaultsThroughItsTestEndpointOnlyWhenAsked()
    {
        var data = TempDir();
        using var server = await ServerProcess.Start(data, faults: true);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // The fault is armed for one operation and used up by one call: the first login gets 429
        // with code 1199, and the same login sent again succeeds.
        var arm = await http.PostAsync("_test/faults", new StringContent("{\"kind\":\"ErrorCode\",\"errorCode\":1199,\"operation\":\"LoginWithCustomID\"}", Encoding.UTF8, "application/json"));
        Assert.True(arm.IsSuccessStatusCode);
        var body = new StringContent("{\"CustomId\":\"f1\",\"CreateAccount\":true}", Encoding.UTF8, "application/json");
        var faulted = await http.PostAsync("backend/NALTO/Client/LoginWithCustomID", body);
        Assert.Equal(429, (int)faulted.StatusCode);
        Assert.Contains("1199", await faulted.Content.ReadAsStringAsync());
        var next = await http.PostAsync("backend/NALTO/Client/LoginWithCustomID", new StringContent("{\"CustomId\":\"f1\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        Assert.True(next.IsSuccessStatusCode);

        // A host started without the fault option must not have the endpoint at all, hence 404.
        using var plain = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = TempDir() });
        plain.Start();
        using var plainHttp = new HttpClient { BaseAddress = plain.BaseUrl };
        Assert.Equal(HttpStatusCode.NotFound, (await plainHttp.PostAsync("_test/faults", new StringContent("{}"))).StatusCode);
    }

    [Fact]
    public void RealtimeTokensExpire()
    {
        var secrets = new HostSecrets(TempDir());
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable at each call, so assigning to now moves the issuer's clock
        // without any waiting.
        var issuer = new RealtimeTokenIssuer(secrets, () => now);
        var token = issuer.Issue("ACC1");
        now = now.AddHours(23);
        Assert.True(issuer.Validate("ACC1", token));
        // The clock now stands 25 hours after issue, past the token's life. The last check sets
        // its own clock back to 23 hours, an age accepted above, so only the different secret can
        // cause that refusal.
        now = now.AddHours(2);
        Assert.False(issuer.Validate("ACC1", token));
        // A token from another host's secret is refused.
        Assert.False(new RealtimeTokenIssuer(new HostSecrets(TempDir()), () => now.AddHours(-2)).Validate("ACC1", token));
    }

    [Fact]
    public void KeysAreMadeOnceAndKeptAcrossRestarts()
    {
        var dir = TempDir();
        var first = new HostSecrets(dir);
        // A second instance on the same folder stands in for a restart: it must load the stored
        // key, or its Mac and receipt check would not match the first one's.
        var second = new HostSecrets(dir);
        Assert.Equal(first.Mac("x"), second.Mac("x"));
        Assert.True(second.VerifyReceipt("r", first.SignReceipt("r")));
        Assert.NotEqual(first.Mac("x"), new HostSecrets(TempDir()).Mac("x"));
        // Unix file modes can't be read on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "keys", HostSecrets.SecretFileName)));
    }


    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "host-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

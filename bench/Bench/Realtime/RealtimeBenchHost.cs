/*
 * Starts an in-process realtime service on loopback and makes clients that can sign in to it. The
 * token rule is shared: BenchTokens accepts exactly the string that NewClient attaches, so a
 * change to one needs the same change in the other. Disposing the host stops the service and then
 * removes its data directory.
 */
using System.Diagnostics;
using System.IO;
using System.Threading;
using Microsoft.Extensions.DependencyInjection;
using Platform.Realtime;
using Services.Hosting;
using Services.Realtime;

namespace Bench.Realtime;

/// <summary>Accepts "token-" + account id, so the benchmark needs no backend.</summary>
sealed class BenchTokens : IRealtimeTokenIssuer
{
    public string Issue(string accountId) => "token-" + accountId;
    public bool Validate(string accountId, string token) => token == "token-" + accountId;
}

/// <summary>A service host with the realtime module only, and clients whose completions run on their I/O threads.</summary>
sealed class RealtimeBenchHost : IDisposable
{
    readonly ServiceHost host;
    /// <summary>
    /// A new name for each host keeps hosts from sharing data.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "bench-realtime-" + Guid.NewGuid().ToString("N"));

    public RealtimeBenchHost(int maxUsers = 20_000)
    {
        // Every client comes from the loopback address, so the limit per address has to be as high
        // as the limit for all rooms.
        var options = new RealtimeOptions { MaxConcurrentUsers = maxUsers, MaxRooms = 10_000, MaxRoomsPerAddress = 10_000 };
        // Port 0 lets the system choose a free port; NewClient reads the actual one from the host.
        host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory },
            new IServiceModule[] { new RealtimeModule(options) },
            services => services.AddSingleton<IRealtimeTokenIssuer>(new BenchTokens()));
        host.Start();
    }

    public RealtimeService Service => host.Services.GetRequiredService<RealtimeService>();

    /// <summary>A client whose notifications run at once on the socket's thread (one reader per client).</summary>
    public RealtimeClient NewClient(string account)
    {
        // Nothing is queued or locked here, so handlers of different clients may run at the same
        // time and must guard what they share.
        var client = new RealtimeClient(action => action())
        {
            ServerAddress = "ws://127.0.0.1:" + host.Port + "/realtime",
            AppId = "bench",
            ConnectTimeout = TimeSpan.FromSeconds(60),
            DisconnectTimeout = TimeSpan.FromSeconds(60),
        };
        client.AuthValues = new AuthenticationValues { UserId = account };
        client.AuthValues.AddAuthParameter("username", account);
        client.AuthValues.AddAuthParameter("token", "token-" + account);
        return client;
    }

    public static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting for " + what);
            // The pause makes this fit for set-up steps rather than for timing short requests.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The host goes first, as it may still be using the directory. An IOException from the
        // delete is ignored and leaves the directory behind.
        host.Dispose();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }
}

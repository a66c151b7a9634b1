/*
 * Wraps a RealtimeClient so that its completions and the benchmark's own calls take the same lock.
 * Do and Read enter it for one short action; Until and SpinUntil poll through Read, releasing the
 * lock between checks so that completions can get in and change the state waited for.
 */
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Platform.Realtime;

namespace Bench.Realtime;

/// <summary>A client whose completions run under its own lock, so the benchmark's thread may read and write it too.</summary>
sealed class BenchGate
{
    public readonly object Lock = new();
    public readonly RealtimeClient Client;

    public BenchGate(RealtimeBenchHost host, string account)
    {
        Client = new RealtimeClient(action => { lock (Lock) action(); })
        {
            // Only the address is taken from the host's client, which is never connected.
            ServerAddress = host.NewClient(account).ServerAddress,
            AppId = "bench",
            ConnectTimeout = TimeSpan.FromSeconds(60),
            DisconnectTimeout = TimeSpan.FromSeconds(60),
        };
        Client.AuthValues = new AuthenticationValues { UserId = account };
        Client.AuthValues.AddAuthParameter("username", account);
        Client.AuthValues.AddAuthParameter("token", "token-" + account);
    }

    public T Read<T>(Func<RealtimeClient, T> read)
    {
        lock (Lock) return read(Client);
    }

    public void Do(Action<RealtimeClient> act)
    {
        lock (Lock) act(Client);
    }

    public async Task Until(Func<RealtimeClient, bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!Read(condition))
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out");
            // Gives the pool thread back between checks, so many waiting clients can share few
            // threads.
            await Task.Yield();
            Thread.SpinWait(20);
        }
    }

    public void SpinUntil(Func<RealtimeClient, bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!Read(condition))
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("Timed out");
            // A threshold of -1 rules out Sleep(1), whose delay would be added to the measured
            // latency.
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}

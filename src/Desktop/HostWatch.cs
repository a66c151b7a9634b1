using System;
using System.Threading;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Watches the host of this computer that this window uses, whoever started it. When it stopped answering
/// <see cref="MissedChecksBeforeRestart"/> checks in a row (its process ended), starts it again on the same port and
/// data root (<see cref="LocalHost"/>), so the clients pointed at it carry on; another window that was quicker is joined.
/// </summary>
internal sealed class HostWatch : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    public const int MissedChecksBeforeRestart = 2;

    private readonly object gate = new();
    private readonly LocalHost host;
    private readonly Timer timer;
    private int missed;
    private bool disposed;

    public HostWatch(LocalHost host)
    {
        this.host = host;
        timer = new Timer(_ => Check(), null, Interval, Interval);
    }

    private void Check()
    {
        if (!Monitor.TryEnter(gate)) return; // the previous check is still running
        try
        {
            if (disposed) return;
            if (ServiceHost.IsHostAnswering(host.BaseUrl, TimeSpan.FromSeconds(1)))
            {
                missed = 0;
                return;
            }
            if (++missed < MissedChecksBeforeRestart) return;
            missed = 0;
            var outcome = host.StartOrJoin();
            if (outcome.Started)
                Console.WriteLine($"the service host at {host.BaseUrl} stopped; started it again as process {outcome.ProcessId} (data: {host.HostDirectory})");
            else if (!outcome.Joined)
                // Nothing answers: the game's own requests fail and show the no-connection popup. Try again later.
                Console.Error.WriteLine($"the service host at {host.BaseUrl} stopped and could not be started again: {outcome.Reason}");
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        lock (gate) disposed = true;
    }
}

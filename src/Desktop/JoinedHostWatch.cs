using System;
using System.IO;
using System.Threading;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Watches the host another window started and this one joined. When that window has gone (the host stopped
/// answering <see cref="MissedChecksBeforeRestart"/> checks in a row), starts the host again in this process on
/// the same port and data folder, so the clients pointed at it carry on; it is stopped on disposal.
/// </summary>
internal sealed class JoinedHostWatch : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    public const int MissedChecksBeforeRestart = 2;

    private readonly object gate = new();
    private readonly Uri baseUrl;
    private readonly ServiceHostOptions options;
    private readonly Timer timer;
    private IDisposable? restarted;
    private int missed;
    private bool disposed;

    public JoinedHostWatch(Uri baseUrl, ServiceHostOptions options)
    {
        this.baseUrl = baseUrl;
        this.options = options;
        timer = new Timer(_ => Check(), null, Interval, Interval);
    }

    /// <summary>Whether this process now runs the host.</summary>
    public bool Restarted
    {
        get { lock (gate) return restarted != null; }
    }

    private void Check()
    {
        if (!Monitor.TryEnter(gate)) return; // the previous check is still running
        try
        {
            if (disposed || restarted != null) return;
            if (ServiceHost.IsHostAnswering(baseUrl, TimeSpan.FromSeconds(1)))
            {
                missed = 0;
                return;
            }
            if (++missed < MissedChecksBeforeRestart) return;
            missed = 0;
            try
            {
                var (_, host) = ServiceHost.StartEmbeddedOrJoin(options);
                if (host == null) return; // another window was quicker; keep watching it
                restarted = host;
                timer.Change(Timeout.Infinite, Timeout.Infinite);
                Console.WriteLine($"the service host at {baseUrl} stopped; started it again in this window (data: {options.DataDirectory})");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or HostDataException)
            {
                // Nothing answers: the game's own requests fail and show the no-connection popup. Try again later.
                Console.Error.WriteLine($"the service host at {baseUrl} stopped and could not be started again: {e.Message}");
            }
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
        {
            disposed = true;
            restarted?.Dispose();
            restarted = null;
        }
    }
}

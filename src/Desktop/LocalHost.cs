using System;
using Common;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// The service host of this computer's windows: one port and data root. A window joins the host that answers there,
/// or starts it as a process of its own (<see cref="HostProcess"/>), which stays while any window is attached to it.
/// </summary>
internal sealed class LocalHost
{
    private readonly string dataRoot;
    private readonly string? adsMode;
    private readonly int adSeconds;

    public LocalHost(int port, string dataRoot, string? adsMode, int adSeconds)
    {
        Port = port;
        this.dataRoot = dataRoot;
        this.adsMode = adsMode;
        this.adSeconds = adSeconds;
    }

    /// <summary>The host's port (0 until a host started on a free one).</summary>
    public int Port { get; private set; }

    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/");

    /// <summary>Where the host keeps its files.</summary>
    public string HostDirectory => DataLocations.HostDirectory(dataRoot);

    /// <summary>How an attempt ended: a host started (its process), one joined, or none, and why.</summary>
    public sealed record Result(bool Started, bool Joined, int ProcessId, bool DataDamaged, string Reason);

    public Result StartOrJoin() => Begin()();

    /// <summary>
    /// Joins the host that answers, or starts one and returns at once; the function returned waits until the start
    /// has ended (the caller may do other work meanwhile).
    /// </summary>
    public Func<Result> Begin()
    {
        if (Port != 0 && ServiceHost.IsHostAnswering(BaseUrl, TimeSpan.FromSeconds(1)))
            return () => new Result(false, true, 0, false, "");
        var started = HostProcess.Launch(Port, dataRoot, adsMode, adSeconds);
        return () =>
        {
            var outcome = started();
            if (outcome.BaseUrl != null)
            {
                Port = outcome.BaseUrl.Port;
                return new Result(true, false, outcome.ProcessId, false, "");
            }
            // The port was taken between the check and the bind: another window started a host meanwhile, which
            // answers once it has started.
            if (Port != 0 && !outcome.DataDamaged && ServiceHost.IsHostAnswering(BaseUrl, TimeSpan.FromSeconds(15)))
                return new Result(false, true, 0, false, "");
            return new Result(false, false, 0, outcome.DataDamaged, outcome.Reason);
        };
    }
}

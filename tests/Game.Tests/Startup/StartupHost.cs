using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;
using Services.Version;
using TestHarness;

namespace GameTests.Startup;

/// <summary>A real service host on a free loopback port for the start-up tests, restartable on the same data.</summary>
public sealed class StartupHost : IDisposable
{
    private readonly TestHost server = new();

    /// <summary>The host as a <see cref="GameTests.Harness.GameHarness"/> shares it with the tests of a class.</summary>
    public TestHost Server => server;

    public string Root => server.Root;

    public string DataDirectory => server.DataDirectory;

    public ServiceHost Host => server.Host;

    /// <summary>The host's log lines; error lines fail the test in which they appear.</summary>
    public LogGuard Log => server.Log;

    public string Url => Host.BaseUrl.ToString();

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public VersionFileService Versions => Host.Services.GetRequiredService<VersionFileService>();

    public VersionFileOptions VersionOptions => Host.Services.GetRequiredService<VersionFileOptions>();

    /// <summary>A folder of its own for one test's devices.</summary>
    public string NewDeviceRoot() => Path.Combine(Root, "devices-" + Guid.NewGuid().ToString("N"));

    /// <summary>Stops the host and starts it again on the same data (on another free port).</summary>
    public void Restart() => server.Restart();

    /// <summary>Back to a plain host between tests: no faults, the built version file, no log lines.</summary>
    public void Clear()
    {
        Faults.Clear();
        Versions.RefuseNext(0);
        Versions.StallNext(0);
        var fresh = new VersionFileOptions();
        VersionOptions.Platform = fresh.Platform;
        VersionOptions.ValidApplicationVersions = fresh.ValidApplicationVersions;
        VersionOptions.PhotonVersion = fresh.PhotonVersion;
        VersionOptions.UpdateUrl = fresh.UpdateUrl;
    }

    public void Dispose() => server.Dispose();
}

using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;
using Services.Version;

namespace Game.Tests.Startup;

/// <summary>A real service host on a free loopback port for the start-up tests, restartable on the same data.</summary>
public sealed class StartupHost : IDisposable
{
    public StartupHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "startup-tests-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    public string Root { get; }

    public string DataDirectory => Path.Combine(Root, "host");

    public ServiceHost Host { get; private set; } = null!;

    public string Url => Host.BaseUrl.ToString();

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public VersionFileService Versions => Host.Services.GetRequiredService<VersionFileService>();

    public VersionFileOptions VersionOptions => Host.Services.GetRequiredService<VersionFileOptions>();

    /// <summary>A folder of its own for one test's devices.</summary>
    public string NewDeviceRoot() => Path.Combine(Root, "devices-" + Guid.NewGuid().ToString("N"));

    /// <summary>Stops the host and starts it again on the same data (on another free port).</summary>
    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Back to a plain host between tests: no faults, the built version file.</summary>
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

    private void Start()
    {
        Host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = DataDirectory });
        Host.Start();
    }

    private void Stop()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

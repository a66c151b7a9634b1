using GameTests.Startup;

namespace GameTests.CloudPrefs;

/// <summary>
/// Two devices of one player against the class's host, each run of each device in a <see cref="GameProcess"/> of
/// its own that stays loaded while the test drives it (<see cref="CloudDevice"/> runs inside). A device's folder
/// stays across its runs; starting a run logs in and so takes the account from the other device.
/// </summary>
public sealed class CloudDevicePair : IDisposable
{
    private readonly string hostUrl;
    private readonly string root = Path.Combine(Path.GetTempPath(), "cloud-devices-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<char, GameProcess> runs = new();

    public CloudDevicePair(CloudPrefsHost host)
    {
        hostUrl = host.Host.BaseUrl.ToString();
    }

    /// <summary>The account's custom id, known once the first device created it.</summary>
    public string? CustomId { get; private set; }

    /// <summary>Starts a run of the device ('A' or 'B'); a run still going on that device ends first with a hard stop.</summary>
    public void Start(char device)
    {
        Stop(device);
        var run = GameProcess.Open();
        runs[device] = run;
        CustomId = run.Call(CloudDevice.Start, hostUrl, Path.Combine(root, device.ToString()), CustomId);
    }

    public bool Running(char device) => runs.ContainsKey(device);

    /// <summary>The device's current run, to call one of <see cref="CloudDevice"/>'s operations: <c>pair.On('A').Call(CloudDevice.Sync)</c>.</summary>
    public GameProcess On(char device)
    {
        Assert.True(runs.TryGetValue(device, out var run), "device " + device + " is not running");
        return run!;
    }

    public string Get(char device, string key) => On(device).Call(CloudDevice.Get, key);

    public void Set(char device, string key, string value) => On(device).Call(CloudDevice.Set, key, value);

    public bool Sync(char device) => On(device).Call(CloudDevice.Sync);

    public long Chips(char device) => long.Parse(On(device).Call(CloudDevice.Chips), System.Globalization.CultureInfo.InvariantCulture);

    public void ChangeChips(char device, long delta) => On(device).Call(CloudDevice.ChangeChips, delta);

    /// <summary>The run ends without its quit hooks (the process is killed, the battery dies).</summary>
    public void Stop(char device)
    {
        if (!runs.Remove(device, out var run))
            return;
        AssertNoProblems(device, run);
        run.Unload();
    }

    /// <summary>The player closes the game: the quit hooks save and send at once.</summary>
    public void Quit(char device)
    {
        On(device).Call(CloudDevice.Quit);
        Stop(device);
    }

    private static void AssertNoProblems(char device, GameProcess run)
    {
        var problems = run.Call(CloudDevice.Problems);
        Assert.True(problems.Length == 0, "device " + device + " logged:\n" + problems);
    }

    public void Dispose()
    {
        foreach (var device in runs.Keys.ToList())
        {
            runs.Remove(device, out var run);
            run!.Unload();
        }
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}

using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;
using GameTests.Harness;

namespace GameTests.CloudPrefs;

/// <summary>
/// Fresh engine and plug-in state per test on a hand-driven clock, against the class's host; a device account is
/// created and logged in. <see cref="Step"/> moves the clock; <see cref="Until"/> runs frames with the clock still
/// while real replies arrive.
/// </summary>
public abstract class CloudPrefsTestBase : IClassFixture<CloudPrefsHost>, IDisposable
{
    protected readonly CloudPrefsHost Server;
    protected readonly List<string> PluginLog = new();
    protected readonly List<string> Warnings = new();
    protected readonly List<string> Errors = new();
    private readonly string deviceRoot = Path.Combine(Path.GetTempPath(), "cloudprefs-device-" + Guid.NewGuid().ToString("N"));

    protected CloudPrefsTestBase(CloudPrefsHost server)
    {
        Server = server;
        server.Log.Clear();
        server.Gate.ReleaseAll();
        server.Gate.ResetCalls();
        server.Faults.Clear();
        Runtime.Reset(new ManualClock());
        Device.DataRoot = deviceRoot;
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += OnEngineLog;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        NewRun();
        // Replies still travelling from the last test land now, not in this one.
        Until(() => EnginePump.NetworkIdle);
        PluginLog.Clear();
    }

    protected static string MainTitle => GameBackendModule.MainTitleId;

    /// <summary>A new run of the program on the same device: static state gone, unsaved preferences lost.</summary>
    protected void NewRun()
    {
        // The engine starts anew: objects, routines and undelivered replies of the last run are gone.
        GameStatics.NewProcess();
        PlayFabPluginSettings.CheckInternetConnection = null;
        PlayFabPluginSettings.LogEnable = true;
        PlayFabPluginSettings.ServerLogEnable = false;
        PlayFabPluginSettings.LogAction = line => PluginLog.Add(line);
        BackendClient.Default = new BackendClient(Server.Host.BaseUrl);
    }

    /// <summary>Init with the main title and a new device account; returns (account id, custom id).</summary>
    protected (string id, string customId) NewDeviceAccount()
    {
        PlayFabAuthentication.Init(MainTitle);
        string? customId = null;
        PlayFabAuthentication.CreateAccount(created => customId = created, (type, msg) => Assert.Fail($"create failed: {type} {msg}"));
        Assert.True(Until(() => customId != null), "account creation timed out");
        return (PlayFabAuthentication.PlayFabId!, customId!);
    }

    /// <summary>Logs into an existing account by its custom id.</summary>
    protected void LoginAs(string customId)
    {
        PlayFabAuthentication.Init(MainTitle);
        PlayerPrefs.SetString(PlayFabAuthentication.CustomIdPreferenceKey, customId);
        var done = false;
        PlayFabAuthentication.LoginWithCustomID(() => done = true, (type, msg) => Assert.Fail($"login failed: {type} {msg}"));
        Assert.True(Until(() => done), "login timed out");
    }

    /// <summary>Initialises the store and waits for its synchronisation; returns the failure, if any.</summary>
    protected (ErrorType type, string msg)? InitStore()
    {
        var done = false;
        (ErrorType, string)? failure = null;
        PlayerPrefsManager.Init(() => done = true, (type, msg) =>
        {
            failure = (type, msg);
            done = true;
        });
        Assert.True(Until(() => done), "synchronisation timed out");
        return failure;
    }

    /// <summary>Moves the clock by seconds in frames of at most 0.5 s.</summary>
    protected static void Step(float seconds)
    {
        while (seconds > 0.0001f)
        {
            var dt = Math.Min(0.5f, seconds);
            Runtime.Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Runs frames (clock standing still) until the condition holds, waiting for real replies.</summary>
    protected static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds);

    /// <summary>Runs frames for a while of real time with the clock standing still (lets stray replies arrive).</summary>
    protected static void Settle(double seconds = 0.3) => Until(() => false, seconds);

    private void OnEngineLog(LogType type, string text)
    {
        if (type == LogType.Warning)
            Warnings.Add(text);
        if (type >= LogType.Error)
            Errors.Add(text);
    }

    public void Dispose()
    {
        Server.Gate.ReleaseAll();
        Engine.Debug.LogReceived -= OnEngineLog;
        Device.SetDebugSuffix("");
        Runtime.Reset(new ManualClock());
        PlayFabPluginSettings.LogAction = null;
        try
        {
            Directory.Delete(deviceRoot, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
        Assert.True(Errors.Count == 0, "engine errors: " + string.Join(" | ", Errors));
        Server.Log.AssertClean();
    }
}

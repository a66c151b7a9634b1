using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Platform.Http;
using Platform.Realtime;
using Platform.Social;

namespace GameTests.Startup;

/// <summary>
/// The game on one device, as the desktop program starts it, inside a <see cref="GameProcess"/>: the device's
/// folder and debug id, every client pointed at the host, the scenes registered and the first scene loaded.
/// Frames run on a hand-driven clock that keeps up with real time, but stands still while a reply from the host is
/// on its way (except one the host holds back on purpose, <see cref="HeldByHost"/>): no game time-out can overtake a
/// reply that a busy machine merely delays. Errors and exceptions in the log are collected.
/// </summary>
public sealed class GameDevice : IDisposable
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double lastReal;

    public GameDevice(string hostUrl, string dataRoot, string? debugId = null, double startSeconds = 0)
    {
        var clock = new ManualClock();
        clock.Advance(startSeconds);
        Runtime.Reset(clock);
        Device.DataRoot = dataRoot;
        Application.CommandLineArgs = debugId == null ? new[] { "Poker" } : new[] { "Poker", "-debugid", debugId };
        Device.SetDebugSuffix(DebugIdHelper.DebugId);
        SocialClient.Default.KeepsSessionOnDevice = true;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Debug.ConsoleEnabled = false;
        Debug.LogReceived += OnLog;
        PointAt(new Uri(hostUrl));
        Connectivity = Platform.Connectivity.ConnectivityPlugin.Install(new Uri(hostUrl), startConnected: true);
        GameStartup.RegisterScenes();
    }

    /// <summary>The device's connectivity plug-in on the host's health check, as the desktop program installs it.</summary>
    public Platform.Connectivity.ConnectivityPlugin Connectivity { get; }

    /// <summary>Requests the host holds without an answer on purpose (a test of a time-out); game time passes over them.</summary>
    public Func<int> HeldByHost { get; set; } = () => 0;

    /// <summary>Errors and exceptions logged so far.</summary>
    public List<string> Problems { get; } = new();

    public List<string> Log { get; } = new();

    /// <summary>Every client pointed at the host, as the desktop program's service endpoints do.</summary>
    public static void PointAt(Uri baseUrl)
    {
        BackendClient.Default.BaseUrl = baseUrl;
        Loader.versionFileUrl = new Uri(baseUrl, "photonVersion.txt").ToString();
        RealtimeNetwork.ConfigureHost(baseUrl);
        var realtime = new UriBuilder(new Uri(baseUrl, "realtime")) { Scheme = "ws" };
        RealtimeNetwork.Client.ServerAddress = realtime.Uri.ToString();
        SocialClient.Default.BaseUrl = baseUrl;
        Platform.Ads.AdPluginClasses.Bind(baseUrl);
        Platform.Store.StorePurchasing.Default.BaseUrl = baseUrl;
        Platform.Connectivity.ConnectivityPlugin.Installed?.PointAt(baseUrl);
    }

    public void Start() => SceneManager.LoadScene(GameStartup.FirstScene);

    public bool InMenu => SceneManager.ActiveSceneName == MenuFirstIterationScene.Name;

    public Loader? Loader => EngineObject.FindObjectOfType<Loader>();

    /// <summary>One frame, the clock moved on by the real time since the last one unless a reply is on its way.</summary>
    public void Frame()
    {
        double now = watch.Elapsed.TotalSeconds;
        double real = Math.Clamp(now - lastReal, 0.001, 0.1);
        lastReal = now;
        if (HttpRequest.Running <= HeldByHost() && !Runtime.HasQueuedWork)
            Runtime.Step((float)real);
        else
            Runtime.Tick();
        Thread.Sleep(2);
    }

    /// <summary>
    /// Frames until the condition holds or the real-time limit (a hang) passes; whether it held. The limit is never
    /// under the reply bound: on a loaded machine a few seconds of real time are no measure of a hang.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => Run(condition, Math.Max(seconds, EnginePump.ReplyBound));

    bool Run(Func<bool> condition, double seconds)
    {
        var limit = watch.Elapsed.TotalSeconds + seconds;
        lastReal = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit)
                return false;
            Frame();
        }
        return true;
    }

    /// <summary>
    /// Frames with the clock standing still until the condition holds: a wait for the host alone, so no game
    /// time-out can overtake a slow reply. The bound is real time, generous, and only a hang reaches it.
    /// </summary>
    public static bool Hold(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds);

    /// <summary>Moves the clock on by <paramref name="seconds"/> of game time in frames of at most 0.1 s.</summary>
    public static void Step(float seconds)
    {
        while (seconds > 0.0001f)
        {
            var dt = Math.Min(0.1f, seconds);
            Runtime.Step(dt);
            seconds -= dt;
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Frames for a while of real time.</summary>
    public void For(double seconds) => Run(() => false, seconds);

    /// <summary>Runs until the menu has opened with the profile loaded; fails the test otherwise.</summary>
    public void UntilMenu(double seconds = EnginePump.ReplyBound)
    {
        Assert.True(Until(() => InMenu && PlayerData.loaded && FirstMenuController.instance != null, seconds),
            "the menu did not open; log:\n" + string.Join("\n", Log.TakeLast(30)));
        Frames(3);
    }

    /// <summary>Runs until every profile change has reached the host.</summary>
    public void UntilSaved()
    {
        Assert.True(Until(() => PlayerData.PendingGroups.Count == 0 && PlayerPrefsManager.keysToSend.Count == 0
            && PlayerPrefsManager.keysToRemove.Count == 0 && PlayerPrefsManager.canStartCoroutine), "the profile was not sent");
    }

    /// <summary>Popups that are open (not closing), shown or waiting behind another one.</summary>
    public static List<Popup> OpenPopups() =>
        EngineObject.FindObjectsOfType<Popup>(includeInactive: true)
            .Where(p => !p.WillClose && p.Id > 0).ToList();

    /// <summary>Open popups whose header is the text of <paramref name="headerId"/>.</summary>
    public static List<Popup> OpenPopups(string headerId)
    {
        var header = LocalizationManager.GetText(headerId);
        return OpenPopups().Where(p => p.labelDisplay != null && p.labelDisplay.text == header).ToList();
    }

    public void AssertNoProblems() => Assert.True(Problems.Count == 0, "logged: " + string.Join("\n", Problems));

    private void OnLog(LogType type, string text)
    {
        Log.Add(type + ": " + text);
        if (type >= LogType.Error)
            Problems.Add(type + ": " + text);
    }

    /// <summary>The program's end as the desktop program has it: the game quits while still connected, then the connection closes.</summary>
    public void Dispose()
    {
        Runtime.Quit();
        if (RealtimeNetwork.HasClient)
            RealtimeNetwork.Client.Disconnect();
        Connectivity.Dispose();
        Debug.LogReceived -= OnLog;
    }
}

using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using GameTests.Startup;
using TestHarness;

namespace GameTests.Harness;

/// <summary>
/// The ground for tests of the game against a real host with one or more devices:
/// <code>
/// using var table = new GameHarness();              // a real host on port 0 in a data folder of its own
/// var alice = table.AddDevice();                     // each device is a fresh game process (own load context)
/// var bob = table.AddDevice("2");                    // another device id: its own preferences and account
/// table.ToMenu();                                   // every device starts and logs in, up to its menu
/// var chips = alice.Run(() => PlayerData.Soft);      // a lambda runs inside that device's game
/// bob.Do(() => EngineObject.FindObjectOfType<FreeChipsPanelController>()!.freeChipsButton!.Press());
/// table.Expect(() => bob.Run(() => PlayerData.Soft) > chips, "bob's free chips");  // waits for the host
/// table.Step(30);                                    // 30 s of game time on every device, frame by frame
/// alice = table.RestartDevice(alice);               // the program on alice's device starts again
/// table.RestartHost();                               // same data, new port; every device is pointed at it
/// table.Log.Allow("could not be downloaded");        // an error line this test expects
/// </code>
/// Devices at a poker table: <see cref="GameTests.Tables.TableHarness"/> (each device's table side is
/// <see cref="GameTests.Tables.TableAgent"/>, run through <see cref="HarnessDevice.Run{T}"/>).
/// A test class can share one host: <c>new GameHarness(classFixture.Host)</c> with a <see cref="TestHost"/>.
/// One manual clock: every frame moves all devices by the same game time, one after another on the test thread
/// (a device added later starts at the time the others have reached). <see cref="Until"/> waits (at most a real
/// minute) for replies from the host while the clock follows real time (<see cref="Speed"/>), or stands still when
/// <see cref="Speed"/> is 0, or moves by <see cref="FixedStep"/> a frame when that is set; <see cref="Step"/> moves
/// it by a fixed amount without waiting. A lambda given to <see cref="HarnessDevice.Run{T}"/> may capture local values of
/// shared types only and return one (numbers, text, lists of them). On dispose, any error-level line logged by a
/// device or the host fails the test unless <see cref="LogGuard.Allow"/> allowed it by pattern.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly List<HarnessDevice> devices = new();
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly bool ownsHost;
    private double lastReal;

    /// <summary>A harness with a host of its own (extra registrations in <paramref name="configureHost"/>).</summary>
    public GameHarness(Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configureHost = null)
    {
        Log = new LogGuard();
        Host = new TestHost(configureHost, log: Log);
        ownsHost = true;
    }

    /// <summary>A harness on a host shared by a test class (its error lines are checked by this harness too).</summary>
    public GameHarness(TestHost host)
    {
        Log = host.Log;
        Host = host;
    }

    public TestHost Host { get; }

    public LogGuard Log { get; }

    public IReadOnlyList<HarnessDevice> Devices => devices;

    /// <summary>Game seconds per real second while <see cref="Until"/> waits; 0 keeps the clock still.</summary>
    public double Speed { get; set; } = 1;

    /// <summary>When set, the game time of each frame of <see cref="Until"/>, whatever the real time (a table's pace).</summary>
    public float? FixedStep { get; set; }

    /// <summary>Game time of one frame in <see cref="Step"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Game seconds the clock has moved so far (the same on every device).</summary>
    public double GameTime { get; private set; }

    /// <summary>
    /// A new device (a fresh game process) on its own data root, pointed at the host (or at <paramref name="server"/>,
    /// another host's address, as the program's --server points it); not started.
    /// </summary>
    public HarnessDevice AddDevice(string? debugId = null, string? dataRoot = null, string? server = null)
    {
        var device = new HarnessDevice(this, devices.Count, debugId, dataRoot ?? Host.NewFolder("device"), server);
        devices.Add(device);
        return device;
    }

    /// <summary>
    /// The program on <paramref name="device"/> ends and starts again on the same data root and id: a fresh game
    /// process (loaded to its first scene when <paramref name="start"/>), in the same place among <see cref="Devices"/>.
    /// </summary>
    public HarnessDevice RestartDevice(HarnessDevice device, bool start = true)
    {
        int index = devices.IndexOf(device);
        if (index < 0)
            throw new ArgumentException("not a device of this harness", nameof(device));
        device.Dispose();
        var again = new HarnessDevice(this, index, device.DebugId, device.DataRoot);
        devices[index] = again;
        if (start)
            again.Start();
        return again;
    }

    /// <summary>The program on <paramref name="device"/> ends: it leaves the host and its game process goes.</summary>
    public void Remove(HarnessDevice device)
    {
        if (!devices.Remove(device))
            throw new ArgumentException("not a device of this harness", nameof(device));
        device.Dispose();
    }

    /// <summary>Stops the host and starts it again on the same data; every device is pointed at its new address.</summary>
    public void RestartHost()
    {
        Host.Restart();
        var url = Host.Url;
        foreach (var device in devices)
            device.Do(() => GameDevice.PointAt(new Uri(url)));
    }

    /// <summary>Every device loads the game's first scene, as the program does at start.</summary>
    public void StartAll()
    {
        foreach (var device in devices)
            device.Start();
    }

    /// <summary>Starts every device and waits until each shows the menu with its profile loaded.</summary>
    public void ToMenu()
    {
        StartAll();
        Expect(() => devices.All(d => d.Run(DeviceAgent.InMenu)), "every device's menu");
    }

    /// <summary>One frame of <paramref name="seconds"/> game time on every device.</summary>
    public void Frame(float seconds)
    {
        GameTime += seconds;
        foreach (var device in devices)
            if (!device.Frozen)
                device.StepFrame(seconds);
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> in frames of <see cref="FrameSeconds"/>, without waiting.</summary>
    public void Step(double seconds)
    {
        while (seconds > 1e-6)
        {
            var dt = (float)Math.Min(FrameSeconds, seconds);
            Frame(dt);
            seconds -= dt;
        }
    }

    /// <summary>
    /// Frames on every device until <paramref name="condition"/> holds (true) or <paramref name="realSeconds"/> of
    /// real time pass (false). Between frames the network threads get a moment, so replies arrive as they would.
    /// </summary>
    public bool Until(Func<bool> condition, double realSeconds = 60)
    {
        var limit = watch.Elapsed.TotalSeconds + realSeconds;
        lastReal = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit)
                return false;
            var now = watch.Elapsed.TotalSeconds;
            var real = Math.Clamp(now - lastReal, 0.001, 0.1);
            lastReal = now;
            Frame(FixedStep ?? (float)(real * Speed));
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary><see cref="Until"/>, failing the test with <paramref name="what"/> and the last log lines when it times out.</summary>
    public void Expect(Func<bool> condition, string what, double realSeconds = 60) =>
        Assert.True(Until(condition, realSeconds), what + " did not happen; log:\n" + string.Join("\n", Log.Lines.TakeLast(30)));

    /// <summary>Frames for a while of real time (lets stray replies arrive).</summary>
    public void For(double realSeconds) => Until(() => false, realSeconds);

    public void Dispose()
    {
        foreach (var device in devices)
            device.Dispose();
        devices.Clear();
        if (ownsHost)
            Host.Dispose();
        Log.AssertClean();
    }
}

/// <summary>One device of a <see cref="GameHarness"/>: a game process with its own statics, data root and id.</summary>
public sealed class HarnessDevice : IDisposable
{
    private readonly GameProcess process = GameProcess.Start();
    private readonly Action<float> step;
    private bool disposed;

    internal HarnessDevice(GameHarness harness, int index, string? debugId, string dataRoot, string? server = null)
    {
        Name = "device" + index + (debugId != null ? "-" + debugId : "");
        DebugId = debugId;
        DataRoot = dataRoot;
        var url = server ?? harness.Host.Url;
        var onLog = LogSink(harness.Log, Name);
        var startSeconds = harness.GameTime;
        step = (Action<float>)process.Invoke(() => DeviceAgent.Boot(url, dataRoot, debugId, onLog, startSeconds))!;
    }

    public string Name { get; }

    public string DataRoot { get; }

    public string? DebugId { get; }

    /// <summary>While set, the device runs no frames: its program hangs, its connection stays.</summary>
    public bool Frozen { get; set; }

    private static Action<string, string, bool> LogSink(LogGuard log, string name) =>
        (level, text, isError) => log.Add(name, level, text, isError);

    /// <summary>Runs <paramref name="code"/> inside this device's game and returns its result (a shared type).</summary>
    public T Run<T>(Func<T> code) => (T)process.Invoke(code)!;

    /// <summary>Runs <paramref name="code"/> inside this device's game.</summary>
    public void Do(Action code) => process.Invoke(code);

    /// <summary>Loads the game's first scene.</summary>
    public void Start() => Do(() => DeviceAgent.Start());

    internal void StepFrame(float seconds) => step(seconds);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            Do(() => DeviceAgent.Stop());
        }
        finally
        {
            process.Dispose();
        }
    }
}

/// <summary>The harness's side inside one device's process: the device as the desktop program prepares it.</summary>
public static class DeviceAgent
{
    private static GameDevice? device;

    /// <summary>Work done in this process before each frame of the harness (a table pins its network clock).</summary>
    public static event Action? FrameStarting;

    /// <summary>Work done in this process after each frame of the harness (a table's player answers his turn).</summary>
    public static event Action? FrameEnded;

    /// <summary>
    /// The device for the game in this process, its clock at <paramref name="startSeconds"/> (the harness's game
    /// time); returns its frame step (game seconds).
    /// </summary>
    public static Action<float> Boot(string hostUrl, string dataRoot, string? debugId, Action<string, string, bool> log, double startSeconds = 0)
    {
        device = new GameDevice(hostUrl, dataRoot, debugId, startSeconds);
        Debug.LogReceived += (type, text) => log(type.ToString(), text, type >= LogType.Error);
        return dt =>
        {
            FrameStarting?.Invoke();
            Runtime.Step(dt);
            FrameEnded?.Invoke();
        };
    }

    /// <summary>The device of this process (inside a lambda given to a harness device).</summary>
    public static GameDevice Device => device ?? throw new InvalidOperationException("the device is not booted");

    public static void Start() => Device.Start();

    /// <summary>The menu is open and the profile loaded.</summary>
    public static bool InMenu() => Device.InMenu && PlayerData.loaded && FirstMenuController.instance != null;

    public static void Stop()
    {
        device?.Dispose();
        device = null;
    }
}

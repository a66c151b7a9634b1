using System.Diagnostics;
using System.Reflection;
using System.Threading.Tasks;
using GameTests.Startup;
using Services.Realtime;

namespace GameTests.Multiplayer;

/// <summary>
/// A loopback realtime host and several devices, each a <see cref="GameProcess"/> of its own running
/// <see cref="MatchDevice"/>, all on one hand-driven clock. A step moves the clock by the real time since the last
/// step, at most one frame's worth, and runs one frame on every device: a slow machine slows the game's clock down,
/// it never lets a wait run out before a reply could arrive.
/// </summary>
public sealed class MatchWorld : IAsyncDisposable
{
    readonly List<MatchDeviceHandle> devices = new();
    readonly Stopwatch watch = Stopwatch.StartNew();
    readonly string root = Path.Combine(Path.GetTempPath(), "match-tests-" + Guid.NewGuid().ToString("N"));
    double lastReal;
    double now = 100;

    MatchWorld(MultiplayerTestHost host) => Host = host;

    public MultiplayerTestHost Host { get; }

    public double Now => now;

    public static async Task<MatchWorld> StartAsync(RealtimeOptions? options = null) => new(await MultiplayerTestHost.StartAsync(options));

    /// <summary>A new device signed in as the account (under the application id), once its client is ready.</summary>
    public MatchDeviceHandle Add(string account, string appId = "poker-test")
    {
        var device = new MatchDeviceHandle(GameProcess.Open());
        devices.Add(device);
        Func<double> clock = () => now;
        device.Process.Call(MatchDevice.Open, Host.RealtimeAddress, account, clock, appId, Path.Combine(root, account));
        Assert.True(Until(() => device.Process.Call(MatchDevice.IsReady)), "sign-in of " + account);
        return device;
    }

    public void Step()
    {
        double real = watch.Elapsed.TotalSeconds;
        now += Math.Clamp(real - lastReal, 0.0005, 1.0 / 60);
        lastReal = real;
        foreach (var device in devices) device.Frame();
        Thread.Sleep(1);
    }

    /// <summary>Moves the clock on by that much game time in frames of 1/20 s, whatever the real time.</summary>
    public void Advance(double seconds)
    {
        for (double done = 0; done < seconds; done += 0.05)
        {
            now += 0.05;
            foreach (var device in devices) device.Frame();
        }
        lastReal = watch.Elapsed.TotalSeconds;
    }

    /// <summary>Steps until the condition holds; false after a minute of real time (only a hang fails).</summary>
    public bool Until(Func<bool> condition, double realSeconds = 60)
    {
        var limit = watch.Elapsed.TotalSeconds + realSeconds;
        lastReal = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit) return false;
            Step();
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in devices) device.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>The test's side of one device: calls into its process by method name.</summary>
public sealed class MatchDeviceHandle : IDisposable
{
    readonly GameProcess process;
    readonly Action frame;
    readonly Type type;

    public MatchDeviceHandle(GameProcess process)
    {
        this.process = process;
        type = process.LoadFromAssemblyName(new AssemblyName("Game.Tests")).GetType(typeof(MatchDevice).FullName!, true)!;
        frame = type.GetMethod(nameof(MatchDevice.Frame))!.CreateDelegate<Action>();
    }

    public void Frame() => frame();

    /// <summary>The device's game process: <c>device.Process.Call(MatchDevice.Leave)</c>.</summary>
    public GameProcess Process => process;

    public string[] Results => process.Call(MatchDevice.Results);

    public string[] History => process.Call(MatchDevice.History);

    public bool Working => process.Call(MatchDevice.Working);

    public string Account => process.Call(MatchDevice.Account);

    public string RoomName => process.Call(MatchDevice.RoomName);

    public Dictionary<int, string> Seats => process.Call(MatchDevice.Seats);

    public void Dispose()
    {
        try
        {
            process.Call(MatchDevice.Quit);
        }
        finally
        {
            process.Unload();
        }
    }
}

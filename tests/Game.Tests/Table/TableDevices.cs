using System.Diagnostics;
using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Several devices against one real service host, each in its own load context, all on one clock that the test
/// moves: with the real time while the devices sign in (so the services' replies arrive as they would), then by
/// a fixed step a frame once they sit at a table, so the table's seconds pass quickly and every wait of the
/// test is on game time; only a hang meets the real-time bound.
/// </summary>
public sealed class TableDevices : IDisposable
{
    public const float TableStep = 0.05f;

    readonly StartupHost host;
    readonly List<TableProcess> devices = new();
    readonly Stopwatch watch = Stopwatch.StartNew();
    double lastReal;
    double now;

    public TableDevices(StartupHost host) => this.host = host;

    /// <summary>Seconds of the shared clock.</summary>
    public double Now => now;

    /// <summary>Whether the clock follows real time (sign-in) or moves by <see cref="TableStep"/> a frame.</summary>
    public bool RealPace { get; set; } = true;

    /// <summary>A device with its own data folder; the folder of an earlier device is that device started again.</summary>
    public TableProcess Add(string debugId, string? dataRoot = null)
    {
        var device = new TableProcess(host.Url, dataRoot ?? host.NewDeviceRoot(), debugId, () => now);
        devices.Add(device);
        return device;
    }

    public void Frame()
    {
        double real = watch.Elapsed.TotalSeconds;
        now += RealPace ? Math.Clamp(real - lastReal, 0.001, 0.1) : TableStep;
        lastReal = real;
        foreach (var device in devices)
            if (!device.Frozen) device.Do("frame");
        Thread.Sleep(1);
    }

    /// <summary>Frames until the condition holds; fails the test with the devices' logs after a minute of real time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 60)
    {
        double limit = watch.Elapsed.TotalSeconds + realSeconds;
        lastReal = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit)
                Assert.Fail(what + " did not happen; " + string.Join("\n\n", devices.Select(d => d.DebugId + ": " + d.State + "\n" + d.Do("log"))));
            Frame();
        }
    }

    /// <summary>Frames for so many seconds of the shared clock.</summary>
    public void For(double seconds)
    {
        double end = now + seconds;
        Until(() => now >= end, seconds + " s of table time", 120);
    }

    /// <summary>Every device from its first scene to the menu, signed in to the realtime service.</summary>
    public void ToMenu(params TableProcess[] these)
    {
        foreach (var d in these) d.Do("start");
        Until(() => these.All(d => d.Is("menu")), "the menu on every device", 120);
    }

    /// <summary>
    /// The devices meet in the room in this order (the first is the master) and claim their seats with the cash
    /// given; then all open the table together, and the clock moves by fixed steps from here on.
    /// </summary>
    public void AtTable(string room, params (TableProcess device, int seat, long cash)[] seats)
    {
        foreach (var (device, seat, cash) in seats)
        {
            device.Do("join", room);
            Until(() => device.Is("inRoom"), device.DebugId + " in the room");
            device.Do("claim", seat.ToString(CultureInfo.InvariantCulture) + "," + cash.ToString(CultureInfo.InvariantCulture));
        }
        Frame();
        Frame();
        RealPace = false;
        foreach (var (device, _, _) in seats) device.Do("table");
        // The table starts only after the loader that opened it saw the hand-shake and removed itself.
        Until(() => seats.All(s => s.device.State.Contains("init=1")), "every table started");
        Assert.All(seats, s => Assert.Equal("0", s.device.Do("loader")));
    }

    /// <summary>The "[Game] hand ..." lines of a device, by hand index.</summary>
    public static Dictionary<int, string> Hands(TableProcess device) =>
        device.Do("hands")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture), l => l);

    public static int Count(TableProcess device, string text) => int.Parse(device.Do("count", text)!, CultureInfo.InvariantCulture);

    /// <summary>The device's program ends: it leaves the host and its load context goes.</summary>
    public void Remove(TableProcess device)
    {
        devices.Remove(device);
        device.Dispose();
    }

    public void Dispose()
    {
        foreach (var device in devices) device.Dispose();
        devices.Clear();
    }
}

/*
 * Checks where a due notification ends up: at a notification service on the session bus, or in the
 * in-game toast. PrivateBus starts a separate dbus-daemon for a test and reads its address, and
 * can serve a recorder on it that stores each title and body. A test starts the service first,
 * then builds the outlet on the bus address and awaits Ready, since Available is asserted straight
 * after. DueNotification then schedules an overdue notification, and Update with a tick delivers
 * it.
 */
using System.Diagnostics;
using System.Threading.Tasks;
using Engine;
using Platform.Notifications;
using Tmds.DBus.Protocol;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>Runs only where a D-Bus daemon can be started; elsewhere the test is skipped.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        // Skip is set while the attribute is constructed, so a test marked with it never reaches
        // PrivateBus on a machine without the daemon.
        if (!File.Exists("/usr/bin/dbus-daemon"))
            Skip = "no dbus-daemon to start a private bus";
    }
}

/// <summary>A private session bus (its own dbus-daemon), with a recording notification service when asked.</summary>
public sealed class PrivateBus : IDisposable
{
    readonly Process daemon;
    /// <summary>
    /// Null until ServeAsync runs, and it holds one connection, so serve one name per bus.
    /// </summary>
    DBusConnection? service;

    public PrivateBus()
    {
        var start = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the started process is the daemon itself, which Dispose can then kill;
        // --print-address=1 writes the address to descriptor 1, the redirected output.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        // Waits at most a minute for the address line; null means the output closed without one,
        // and the constructor throws.
        var line = daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
        Address = line?.Trim() ?? throw new InvalidOperationException("the bus gave no address");
    }

    public string Address { get; }

    /// <summary>
    /// The handler adds while a test may be reading, so both lock the list itself.
    /// </summary>
    public List<(string title, string body)> Received { get; } = new();

    /// <summary>Starts a notification service on the bus that records what it is sent.</summary>
    public Task StartRecordingServiceAsync() => ServeAsync(SessionBusNotifications.Service, new Recorder(this));

    /// <summary>Starts a service of this name on the bus, answered by the handler.</summary>
    public async Task ServeAsync(string name, IPathMethodHandler handler)
    {
        service = new DBusConnection(Address);
        await service.ConnectAsync();
        // The handler is added before the name is requested, so whoever sees the name owned finds
        // the object answering.
        service.AddMethodHandler(handler);
        await service.RequestNameAsync(name, RequestNameOptions.Default);
    }

    sealed class Recorder : IPathMethodHandler
    {
        readonly PrivateBus bus;

        public Recorder(PrivateBus bus) => this.bus = bus;

        public string Path => SessionBusNotifications.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString)
            {
                case "GetServerInformation":
                {
                    using var writer = context.CreateReplyWriter("ssss");
                    foreach (var s in new[] { "recorder", "tests", "1", "1.2" }) writer.WriteString(s);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "Notify":
                {
                    // Body values must be read in wire order: three leading ones are skipped to
                    // reach title and body, and the rest stay unread.
                    var reader = request.GetBodyReader();
                    reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    string title = reader.ReadString();
                    string body = reader.ReadString();
                    lock (bus.Received) bus.Received.Add((title, body));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(1);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }

    public void Dispose()
    {
        // The connection closes before its daemon is killed; the wait for the exit is capped at 60
        // seconds.
        service?.Dispose();
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        daemon.WaitForExit(60_000);
        daemon.Dispose();
    }
}

/// <summary>A due notification goes to the session bus's notification service when one answers, else to the toast.</summary>
public class SessionBusNotificationTests : GameTestBase
{
    static NotificationPlugin DueNotification(INotificationOutlet? outlet)
    {
        var plugin = new NotificationPlugin(outlet);
        // Milliseconds since the Unix epoch by the device clock; scheduling at now - 1000 makes
        // the notification one second overdue, so the first Update handles it.
        long now = (long)(DeviceClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        plugin.CallStatic("_scheduleNotification", new object?[] { 1, "reminder", now - 1000, 0L, "Come back", "Come back", "The table waits", true, null, true });
        return plugin;
    }

    public override void Dispose()
    {
        Toast.CloseAll();
        base.Dispose();
    }

    [BusFact]
    public async Task ADueNotificationGoesToTheServiceOnTheBus()
    {
        using var bus = new PrivateBus();
        await bus.StartRecordingServiceAsync();
        using var outlet = new SessionBusNotifications(bus.Address);
        await outlet.Ready.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(outlet.Available);

        var plugin = DueNotification(outlet);
        plugin.Update();
        Runtime.Tick();
        Assert.Null(Toast.Current);
        var watch = Stopwatch.StartNew();
        // Sending finishes asynchronously, so Sent is polled; after a minute the loop gives up and
        // the comparison below decides.
        while (outlet.Sent == 0 && watch.Elapsed < TimeSpan.FromMinutes(1))
            await Task.Delay(10);
        lock (bus.Received) Assert.Equal(new[] { ("Come back", "The table waits") }, bus.Received);
    }

    [BusFact]
    public async Task WithoutAServiceOnTheBusTheToastShows()
    {
        using var bus = new PrivateBus();
        using var outlet = new SessionBusNotifications(bus.Address);
        await outlet.Ready.WaitAsync(TimeSpan.FromMinutes(1));
        // Ready completes even though nobody owns the service name, and only Available tells the
        // two cases apart.
        Assert.False(outlet.Available);
        DueNotification(outlet).Update();
        Runtime.Tick();
        Assert.NotNull(Toast.Current);
    }
}

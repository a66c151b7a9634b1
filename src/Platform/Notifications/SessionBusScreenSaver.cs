using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Tmds.DBus.Protocol;

namespace Platform.Notifications;

/// <summary>
/// Keeps the desktop's screen awake while the game asks for it (<see cref="Screen.SleepTimeoutSeconds"/> set to
/// <see cref="SleepTimeout.NeverSleep"/>), through the screen saver's inhibit call on the session bus
/// (org.freedesktop.ScreenSaver). Any other setting gives the inhibit back. Where the session has no bus or no screen
/// saver that answers, keeping awake does nothing and says so once in the log. The calls run off the main thread, one
/// after another in the order asked.
/// </summary>
public sealed class SessionBusScreenSaver : IDisposable
{
    public const string Service = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public const string Reason = "a game in play";

    private readonly string? address;
    private readonly object gate = new();
    private DBusConnection? connection;
    private Task chain = Task.CompletedTask;
    private uint? cookie;
    private int notOfferedLogged;
    private bool disposed;

    private SessionBusScreenSaver(string? address) => this.address = string.IsNullOrWhiteSpace(address) ? null : address;

    /// <summary>
    /// Follows the game's screen sleep setting from now on (the current one included) on the session bus at
    /// <paramref name="address"/>; none: the session offers no bus.
    /// </summary>
    public static SessionBusScreenSaver Install(string? address)
    {
        var saver = new SessionBusScreenSaver(address);
        Screen.SleepTimeoutChanged += saver.OnSleepTimeoutChanged;
        saver.OnSleepTimeoutChanged(Screen.SleepTimeoutSeconds);
        return saver;
    }

    /// <summary>Whether the screen saver holds this game's inhibit.</summary>
    public bool Inhibited
    {
        get { lock (gate) return cookie != null; }
    }

    /// <summary>Ends when every call asked for so far has had its answer (tests).</summary>
    public Task Idle
    {
        get { lock (gate) return chain; }
    }

    private void OnSleepTimeoutChanged(int seconds)
    {
        bool awake = seconds == SleepTimeout.NeverSleep;
        lock (gate)
        {
            if (disposed) return;
            chain = chain.ContinueWith(_ => ApplyAsync(awake), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task ApplyAsync(bool awake)
    {
        if (awake == Inhibited) return;
        if (address == null)
        {
            if (awake) NotOffered("the session has no bus");
            return;
        }
        try
        {
            var bus = await ConnectAsync().ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (awake)
            {
                uint got = await bus.CallMethodAsync(Inhibit(bus), (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                    .WaitAsync(timeout.Token).ConfigureAwait(false);
                lock (gate) cookie = got;
            }
            else
            {
                uint held;
                lock (gate) held = cookie!.Value;
                lock (gate) cookie = null;
                await bus.CallMethodAsync(UnInhibit(bus, held)).WaitAsync(timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or DBusMessageException or DBusReadException or DBusUnexpectedValueException or OperationCanceledException or TimeoutException or System.IO.IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException or ObjectDisposedException)
        {
            if (awake) NotOffered(e.Message);
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        DBusConnection bus;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection != null) return connection;
            bus = connection = new DBusConnection(address!);
        }
        await bus.ConnectAsync().ConfigureAwait(false);
        return bus;
    }

    private void NotOffered(string why)
    {
        if (Interlocked.Exchange(ref notOfferedLogged, 1) == 0)
            Runtime.Post(() => Engine.Debug.Log("[Desktop] keeping the screen awake is not offered here (" + why + "); the screen follows the desktop's own setting"));
    }

    private static MessageBuffer Inhibit(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "ss", member: "Inhibit");
        writer.WriteString(SessionBusNotifications.AppName);
        writer.WriteString(Reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibit(DBusConnection bus, uint held)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "UnInhibit");
        writer.WriteUInt32(held);
        return writer.CreateMessage();
    }

    /// <summary>Stops following the setting; closing the connection ends the inhibit on the bus's side.</summary>
    public void Dispose()
    {
        Screen.SleepTimeoutChanged -= OnSleepTimeoutChanged;
        lock (gate)
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
            cookie = null;
        }
    }
}

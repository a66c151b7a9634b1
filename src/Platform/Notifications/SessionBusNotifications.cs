using System;
using System.Threading;
using System.Threading.Tasks;
using Tmds.DBus.Protocol;

namespace Platform.Notifications;

/// <summary>
/// The desktop's notification service on the session bus (org.freedesktop.Notifications). It connects off the main
/// thread at start and asks whether the service answers; until then, and when it does not, nothing is handed over
/// and the plug-in shows its own toast. Only the title and body text go out, as plain strings.
/// </summary>
public sealed class SessionBusNotifications : INotificationOutlet, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Nalto Hold'em";

    private readonly DBusConnection? connection;
    private volatile bool available;

    /// <param name="address">The session bus address; none: the service is never used.</param>
    public SessionBusNotifications(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        connection = new DBusConnection(address);
        Ready = Task.Run(ProbeAsync);
    }

    /// <summary>Ends when the first look at the service is done (whatever it found).</summary>
    public Task Ready { get; } = Task.CompletedTask;

    /// <summary>Whether the service answered the first look.</summary>
    public bool Available => available;

    /// <summary>Notifications the service accepted, for tests and the log.</summary>
    public int Sent => Volatile.Read(ref sent);

    private int sent;

    private async Task ProbeAsync()
    {
        try
        {
            await connection!.ConnectAsync().ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var name = await connection.CallMethodAsync(ServerInformation(), (Message m, object? _) => m.GetBodyReader().ReadString())
                .WaitAsync(timeout.Token).ConfigureAwait(false);
            available = name.Length > 0;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or DBusMessageException or DBusReadException or DBusUnexpectedValueException or OperationCanceledException or TimeoutException or System.IO.IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            available = false;
        }
    }

    private MessageBuffer ServerInformation()
    {
        using var writer = connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetServerInformation");
        return writer.CreateMessage();
    }

    public bool TryShow(string title, string body)
    {
        if (!available || connection == null) return false;
        _ = NotifyAsync(title, body);
        return true;
    }

    private async Task NotifyAsync(string title, string body)
    {
        try
        {
            await connection!.CallMethodAsync(Notify(title, body), (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            Interlocked.Increment(ref sent);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusMessageException or DBusReadException or OperationCanceledException or System.IO.IOException)
        {
            available = false;
            Engine.Runtime.Post(() => Toast.Show(title, body, NotificationPlugin.ToastSeconds));
        }
    }

    private MessageBuffer Notify(string title, string body)
    {
        using var writer = connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32((int)(NotificationPlugin.ToastSeconds * 1000));
        return writer.CreateMessage();
    }

    public void Dispose() => connection?.Dispose();
}

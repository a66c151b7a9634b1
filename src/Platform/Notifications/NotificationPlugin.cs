using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;

namespace Platform.Notifications;

/// <summary>
/// The desktop's local-notification plug-in: keeps what "_scheduleNotification" gets; "_getCurrNum" counts the
/// pending ones; "_clearAll" drops the pending and the shown ones. Once a frame (<see cref="Update"/>) each one whose
/// time has come goes to the system's notification service when one answers, else to a toast atop the window for
/// <see cref="ToastSeconds"/> s. Now comes from <see cref="DeviceClock"/>. With <see cref="DeliverAfter"/> (a debug
/// aid) every notification scheduled is also delivered that many seconds after the last, whatever its time and
/// whatever is cleared meanwhile.
/// </summary>
public sealed class NotificationPlugin : INativeClass
{
    public const string ClassName = "com.nalto.notifications.NotificationsPlugin";

    public const float ToastSeconds = 6f;

    /// <summary>One notification the plug-in holds.</summary>
    public sealed record Pending(int Id, string IdString, long EpochMillis, long RepeatMillis, string Title, string Content);

    private readonly List<Pending> pending = new();
    private readonly Queue<Pending> debugQueue = new();
    private readonly INotificationOutlet? system;
    private DateTime nextDebugDelivery;

    public NotificationPlugin(INotificationOutlet? system = null) => this.system = system;

    public IReadOnlyList<Pending> PendingNotifications => pending;

    /// <summary>Every notification shown so far, in order (for tests and the log).</summary>
    public List<Pending> Delivered { get; } = new();

    public bool Initialised { get; private set; }

    /// <summary>Seconds between debug deliveries after a schedule; 0: off.</summary>
    public int DeliverAfter { get; set; }

    public static NotificationPlugin Install(INotificationOutlet? system = null)
    {
        var plugin = new NotificationPlugin(system);
        NativeClasses.Bind(ClassName, plugin);
        return plugin;
    }

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "_init":
                Initialised = true;
                return null;
            case "_getCurrNum":
                return pending.Count;
            case "_scheduleNotification":
            case "_scheduleRepeatingNotification":
                var n = Read(method, args);
                if (n == null)
                {
                    Debug.LogWarning("[NotificationsPlugin] " + method + " with arguments it does not know; nothing scheduled");
                    return null;
                }
                pending.Add(n);
                Debug.Log("[NotificationsPlugin] scheduled " + n.Id.ToString(CultureInfo.InvariantCulture) + " " + n.IdString + " at "
                          + DateTime.UnixEpoch.AddMilliseconds(n.EpochMillis).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) + ": " + n.Title);
                if (DeliverAfter > 0)
                {
                    if (debugQueue.Count == 0) nextDebugDelivery = DeviceClock.UtcNow.AddSeconds(DeliverAfter);
                    debugQueue.Enqueue(n);
                }
                return null;
            case "_clearAll":
                pending.Clear();
                Toast.CloseAll();
                return null;
            default:
                return null;
        }
    }

    /// <summary>The argument forms the plug-in takes: (id, time), (id, time, status, title, content) and the full record.</summary>
    private static Pending? Read(string method, object?[] a)
    {
        bool repeating = method == "_scheduleRepeatingNotification";
        string Id(object? o) => o is int i ? i.ToString(CultureInfo.InvariantCulture) : o as string ?? "";
        int Num(object? o) => o is int i ? i : 0;
        if (!repeating && a.Length == 10 && a[0] is int id && a[2] is long ms && a[3] is long repeat)
            return new Pending(id, a[1] as string ?? "", ms, repeat, a[5] as string ?? "", a[6] as string ?? "");
        int timeAt = 1;
        if (a.Length < 2 || a[timeAt] is not long time) return null;
        long every = repeating && a.Length > 2 && a[2] is long r ? r : 0;
        int textsAt = repeating ? 3 : 2;
        string title = a.Length > textsAt + 1 ? a[textsAt + 1] as string ?? "" : "";
        string content = a.Length > textsAt + 2 ? a[textsAt + 2] as string ?? "" : "";
        return new Pending(Num(a[0]), Id(a[0]), time, every, title, content);
    }

    /// <summary>Once a frame: shows what is due.</summary>
    public void Update()
    {
        Toast.Update();
        long now = (long)(DeviceClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        foreach (var due in pending.Where(p => p.EpochMillis <= now).ToList())
        {
            pending.Remove(due);
            Show(due);
            if (due.RepeatMillis > 0) pending.Add(due with { EpochMillis = due.EpochMillis + due.RepeatMillis });
        }
        if (debugQueue.Count > 0 && DeviceClock.UtcNow >= nextDebugDelivery)
        {
            Show(debugQueue.Dequeue());
            nextDebugDelivery = DeviceClock.UtcNow.AddSeconds(DeliverAfter);
        }
    }

    private void Show(Pending n)
    {
        Delivered.Add(n);
        if (system != null && system.TryShow(n.Title, n.Content))
        {
            Debug.Log("[NotificationsPlugin] shown by the system: " + n.Title);
            return;
        }
        Toast.Show(n.Title, n.Content, ToastSeconds);
    }
}

/// <summary>Somewhere outside the window a notification can go (the desktop's notification service).</summary>
public interface INotificationOutlet
{
    /// <summary>Whether the notification was handed over.</summary>
    bool TryShow(string title, string body);
}

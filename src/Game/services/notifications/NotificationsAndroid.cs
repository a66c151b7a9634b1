using System.Globalization;

namespace Nalto.Notifications.Internal;

/// <summary>
/// The static call sites of the native notification class. Times go to the plug-in as Unix epoch milliseconds,
/// each converted with the zone's offset at that time (<see cref="DeviceClock"/>).
/// </summary>
public static class NotificationsAndroid
{
    public const string NativeClassName = "com.nalto.notifications.NotificationsPlugin";

    public static AndroidJavaClass? pluginClass;

    /// <summary>The local time of epoch zero with the zone's offset now (a debugging aid; conversions use each time's own offset).</summary>
    public static DateTime startTime => DateTime.UnixEpoch.Add(DeviceClock.Zone.GetUtcOffset(DeviceClock.UtcNow));

    public static long GetMillisFromDate(DateTime date) => DeviceClock.LocalToEpochMillis(date);

    public static void Init()
    {
        pluginClass = new AndroidJavaClass(NativeClassName);
        pluginClass.CallStatic("_init");
    }

    // Every call but Init needs the handle; before Init they send nothing.
    static void Call(string method, params object?[] args) => pluginClass?.CallStatic(method, args);

    public static int GetCurrNum() => pluginClass?.CallStatic<int>("_getCurrNum") ?? 0;

    public static string GetCurrNumString() => GetCurrNum().ToString(CultureInfo.InvariantCulture);

    public static void ScheduleRepeating(int id, DateTime time, long repeat) =>
        Call("_scheduleRepeatingNotification", id, GetMillisFromDate(time), repeat);

    public static void ScheduleRepeating(int id, DateTime time, long repeat, string status, string title, string content) =>
        Call("_scheduleRepeatingNotification", id, GetMillisFromDate(time), repeat, status, title, content);

    public static void Schedule(int id, DateTime time) => Call("_scheduleNotification", id, GetMillisFromDate(time));

    public static void Schedule(int id, DateTime time, string status, string title, string content) =>
        Call("_scheduleNotification", id, GetMillisFromDate(time), status, title, content);

    public static void Schedule(string id, DateTime time, string status, string title, string content) =>
        Call("_scheduleNotification", id, GetMillisFromDate(time), status, title, content);

    public static void Schedule(Notification n) =>
        Call("_scheduleNotification", n.Id, n.IdString, GetMillisFromDate(n.TimeToFire), n.MillisToRepeat, n.Status, n.Title,
            n.Content, n.Vibrate, n.CustomSoundId, n.DisableSound);

    public static void ClearAll(bool clearExisting) => Call("_clearAll", clearExisting);

    public static bool Initialised => pluginClass != null;

    internal static void ResetForTests() => pluginClass = null;
}

/*
 * Hands the INotificationSetter calls to the static NotificationsAndroid, which owns the one
 * native handle and converts local times to epoch milliseconds. Init must run first: until then
 * scheduling and clearing are silently dropped. Two operations have empty bodies here, so callers
 * get no sign that nothing happened.
 */
namespace Nalto.Notifications.Internal;

/// <summary>The platform interface over the native notification class.</summary>
public class NotificationSetterAndroid : INotificationSetter
{
    public void Init() => NotificationsAndroid.Init();

    /// <summary>
    /// Gives 0 while there is no handle, the same as a real 0 from the plug-in.
    /// </summary>
    public int GetCurrentStartNotifId() => NotificationsAndroid.GetCurrNum();

    public string GetCurrentStartNotifIdString() => NotificationsAndroid.GetCurrNumString();

    public void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat) =>
        NotificationsAndroid.ScheduleRepeating(id, timeToFire, millisToRepeat);

    public void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat, string status, string title, string content) =>
        NotificationsAndroid.ScheduleRepeating(id, timeToFire, millisToRepeat, status, title, content);

    public void SetNotification(int id, DateTime timeToFire) => NotificationsAndroid.Schedule(id, timeToFire);

    public void SetNotification(int id, DateTime timeToFire, string status, string title, string content) =>
        NotificationsAndroid.Schedule(id, timeToFire, status, title, content);

    /// <summary>
    /// Reaches the same native method name as the int overload; only the type of the first argument
    /// differs.
    /// </summary>
    public void SetNotification(string id, DateTime timeToFire, string status, string title, string content) =>
        NotificationsAndroid.Schedule(id, timeToFire, status, title, content);

    // Removing chosen notifications is not offered by the plug-in: nothing is sent.
    public void Remove(int[] ids)
    {
    }

    public void RemoveAll(bool clearExisting) => NotificationsAndroid.ClearAll(clearExisting);

    public void SetTileNotificationWP8(string id, DateTime dateTime)
    {
    }

    /// <summary>
    /// Sends ten arguments by position, so their order in NotificationsAndroid.Schedule must stay
    /// as the native method takes them.
    /// </summary>
    public void SetNotification(Notification notification) => NotificationsAndroid.Schedule(notification);
}

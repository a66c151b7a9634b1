/*
 * Gives a notification component its operations by forwarding them to one INotificationSetter. A
 * subclass calls InitInternal before the rest, as NotificationManager does a second after Start;
 * its pause handler then clears and reschedules through the inherited methods.
 */
using System.Globalization;

namespace Nalto.Notifications.Internal;

/// <summary>The notification library's component: forwards each operation to the platform plug-in.</summary>
public abstract class NotificationsBase<T> : MonoBehaviour where T : NotificationsBase<T>
{
    /// <summary>
    /// Creating the setter makes no native call; that waits for InitInternal.
    /// </summary>
    public INotificationSetter notif = new NotificationSetterAndroid();

    public static string GetTag() => "[NotificationsBase] ";

    public void InitInternal() => notif.Init();

    public int GetCurrentStartNotifId() => notif.GetCurrentStartNotifId();

    /// <summary>
    /// Formats the number itself instead of asking the setter for its string, so a setter's own
    /// text form is not used here.
    /// </summary>
    public string GetCurrentStartNotifIdString() => GetCurrentStartNotifId().ToString(CultureInfo.InvariantCulture);

    public void SetNotification(Notification notification) => notif.SetNotification(notification);

    public void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat) =>
        notif.SetRepeatingNotification(id, timeToFire, millisToRepeat);

    public void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat, string status, string title, string content) =>
        notif.SetRepeatingNotification(id, timeToFire, millisToRepeat, status, title, content);

    public void SetNotification(int id, DateTime timeToFire) => notif.SetNotification(id, timeToFire);

    public void SetNotification(int id, DateTime timeToFire, string status, string title, string content) =>
        notif.SetNotification(id, timeToFire, status, title, content);

    public void SetNotification(string id, DateTime timeToFire, string status, string title, string content) =>
        notif.SetNotification(id, timeToFire, status, title, content);

    /// <summary>
    /// Has no effect with the Android setter; RemoveAll is what clears there.
    /// </summary>
    public void Remove(int[] ids) => notif.Remove(ids);

    /// <summary>
    /// NotificationManager calls this before each scheduling round, since its ids start again from
    /// 1.
    /// </summary>
    public void RemoveAll(bool clearExisting) => notif.RemoveAll(clearExisting);

    public void SetTileNotificationWP8(string id, DateTime dateTime) => notif.SetTileNotificationWP8(id, dateTime);
}

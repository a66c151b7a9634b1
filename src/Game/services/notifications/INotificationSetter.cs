/*
 * Separates NotificationsBase, which makes these calls, from the platform code that carries them
 * out. Init comes first: the Android implementation drops any scheduling or clearing before it.
 */
namespace Nalto.Notifications.Internal;

/// <summary>The local-notification plug-in of one platform.</summary>
public interface INotificationSetter
{
    void Init();

    int GetCurrentStartNotifId();

    string GetCurrentStartNotifIdString();

    void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat);

    void SetRepeatingNotification(int id, DateTime timeToFire, long millisToRepeat, string status, string title, string content);

    void SetNotification(int id, DateTime timeToFire);

    void SetNotification(int id, DateTime timeToFire, string status, string title, string content);

    void SetNotification(string id, DateTime timeToFire, string status, string title, string content);

    void Remove(int[] ids);

    void RemoveAll(bool clearExisting);

    void SetTileNotificationWP8(string id, DateTime dateTime);

    /// <summary>
    /// The form NotificationManager schedules with; it alone carries both ids, vibration and sound
    /// settings.
    /// </summary>
    void SetNotification(Notification notification);
}

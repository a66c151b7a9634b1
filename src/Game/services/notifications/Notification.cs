/*
 * Carries the values of one notification from NotificationManager, which fills them in, to
 * NotificationsAndroid, which reads them when it schedules and turns TimeToFire into epoch
 * milliseconds. Nothing is checked here.
 */
namespace Nalto.Notifications.Internal;

/// <summary>One notification to schedule.</summary>
public class Notification
{
    public Notification(int id, string idString, DateTime timeToFire, long millisToRepeat, string status, string title,
        string content, bool vibrate, string? customSoundId, bool disableSound)
    {
        Id = id;
        IdString = idString;
        TimeToFire = timeToFire;
        MillisToRepeat = millisToRepeat;
        Status = status;
        Title = title;
        Content = content;
        Vibrate = vibrate;
        CustomSoundId = customSoundId;
        DisableSound = disableSound;
    }

    public int Id { get; set; }

    /// <summary>
    /// NotificationManager puts the kind's name here, such as "reminder", so several notifications
    /// can share it while their Id differs.
    /// </summary>
    public string IdString { get; set; }

    /// <summary>When it is shown, in the device's local time.</summary>
    public DateTime TimeToFire { get; set; }

    /// <summary>
    /// Zero in the notifications NotificationManager builds; it schedules daily ones separately.
    /// </summary>
    public long MillisToRepeat { get; set; }

    public string Status { get; set; }

    public string Title { get; set; }

    public string Content { get; set; }

    public bool Vibrate { get; set; }

    public string? CustomSoundId { get; set; }

    public bool DisableSound { get; set; }
}

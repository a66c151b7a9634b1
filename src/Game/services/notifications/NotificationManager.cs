using System.Globalization;
using Nalto.Notifications.Internal;

/// <summary>
/// The game's local notifications: each time the game goes to the background everything is cleared and scheduled
/// afresh from the player's state (free chips, the mega bonus, the daily tournament opening and closing, a reminder
/// to come back); each time it comes back everything is cleared again. The kinds, their horizons and the quiet
/// hours come from the "notifications" table.
/// </summary>
public class NotificationManager : NotificationsBase<NotificationManager>
{
    /// <summary>The most notifications one kind schedules, whatever its horizon.</summary>
    public const int MaxPerKind = 64;

    public static NotificationManager? instance;

    /// <summary>The notification settings; the game's own unless a test hands others.</summary>
    internal static Func<NotificationsData> settings = () => GameData.Instance.notificationsData;

    bool initialised;

    public static new string GetTag() => "[NotificationManager] ";

    protected override void Awake() => SingleInstance.TryClaim(ref instance, this);

    protected override void Start() => StartCoroutine(InitAfterASecond());

    IEnumerator InitAfterASecond()
    {
        yield return new WaitForSeconds(1f);
        Init();
    }

    public void Init()
    {
        InitInternal();
        RemoveAll(true);
        initialised = true;
        Debug.Log(GetTag() + "ready: each pause schedules the local notifications afresh");
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Before Init the plug-in has no handle: nothing is sent.
        if (!initialised)
            return;
        RemoveAll(true);
        if (paused)
            SetNotifications();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>A time in the quiet hours (stop ≤ hour &lt; start) moves to the start hour of that day.</summary>
    public DateTime ClampDateTime(DateTime time)
    {
        var s = settings();
        if (time.Hour >= s.stopHour && time.Hour < s.startHour)
            return time.Date.AddHours(s.startHour);
        return time;
    }

    /// <summary>Schedules every kind of the table, in table order, with ids from 1.</summary>
    public void SetNotifications()
    {
        DateTime now = DeviceClock.LocalNow;
        int id = 1;
        foreach (var kind in settings().notificationsData)
        {
            switch (kind.name)
            {
                case "collect_chips":
                    if (!FreeChipsController.NextChipsIsMegaBonus())
                        ScheduleFreeChips(kind, now, "notif_collectchips_line1", "notif_collectchips_line2", ref id);
                    break;
                case "megabonus_ready":
                    if (FreeChipsController.NextChipsIsMegaBonus())
                        ScheduleFreeChips(kind, now, "notif_megabonus_line1", "notif_megabonus_line2", ref id);
                    break;
                case "daily_available":
                    ScheduleDaily(kind, now, 8, "notif_dailyready_line1", "notif_dailyready_line2", ref id);
                    break;
                case "daily_ends":
                    ScheduleDaily(kind, now, 20, "notif_dailyend_line1", "notif_dailyend_line2", ref id);
                    break;
                case "reminder":
                    ScheduleDays(kind, now, ClampDateTime(now.Date.AddHours(17).AddDays(2)), "notif_reminder_line1", "notif_reminder_line2", ref id);
                    break;
            }
        }
    }

    void ScheduleFreeChips(NotificationData kind, DateTime now, string line1, string line2, ref int id)
    {
        // The next collection is kept as universal time: it is made local before any hour is read from it.
        DateTime next = FreeChipsController.GetLocalDateTimeToCollect();
        DateTime local = DeviceClock.ToLocal(DateTime.SpecifyKind(next, DateTimeKind.Utc));
        DateTime t = ClampDateTime(local);
        if ((t - now).TotalHours <= 0)
            return;
        string amount = FreeChipsController.FreeChipsToGet().ToString(CultureInfo.InvariantCulture);
        Schedule(ref id, kind.name, t, LocalizationManager.GetText(line1), LocalizationManager.GetText(line2, amount));
    }

    void ScheduleDaily(NotificationData kind, DateTime now, int hour, string line1, string line2, ref int id)
    {
        int days = now.Hour <= hour && TournamentDailyController.FreeDailyEntry > 0 ? 0 : 1;
        ScheduleDays(kind, now, ClampDateTime(now.Date.AddHours(hour).AddDays(days)), line1, line2, ref id);
    }

    /// <summary>From the first time (a day later when it is not after now), one a day while within the horizon.</summary>
    void ScheduleDays(NotificationData kind, DateTime now, DateTime first, string line1, string line2, ref int id)
    {
        DateTime t = first <= now ? first.AddDays(1) : first;
        for (int n = 0; n < MaxPerKind && (t - now).TotalHours < kind.decay; n++, t = t.AddDays(1))
            Schedule(ref id, kind.name, t, LocalizationManager.GetText(line1), LocalizationManager.GetText(line2));
    }

    void Schedule(ref int id, string kind, DateTime time, string line1, string line2)
    {
        SetNotification(new Notification(id, kind, time, 0, line1, line1, line2, true, null, true));
        id++;
    }

    internal static void ResetForTests()
    {
        instance = null;
        settings = () => GameData.Instance.notificationsData;
    }
}

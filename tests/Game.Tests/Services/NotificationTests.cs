/*
 * Tests the path from NotificationManager through the Android-style bridge to the desktop
 * NotificationPlugin. A pause makes the manager turn the rows of NotificationsData and the
 * player's state into pending notifications with epoch times, and a resume clears them. The
 * plug-in's Update then shows a toast for what is due. Wall time comes from utcNow and
 * DeviceClock.Zone, while Runtime supplies the frames and engine time. The manager initialises the
 * plug-in only after about a second, so tests run those frames before they pause.
 */
using Engine;
using Nalto.Notifications.Internal;
using Platform.Notifications;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>
/// Local notifications on a hand-driven wall clock and zone: what the scheduler hands the desktop plug-in at a
/// pause, the epoch times it sends, and what the plug-in shows when they fall due.
/// </summary>
public class NotificationTests : PopupTestBase, IDisposable
{
    static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;
    readonly NotificationPlugin plugin;
    /// <summary>
    /// The quiet hours run from midnight to six unless a case sets others.
    /// </summary>
    readonly NotificationsData data = new() { stopHour = 0, startHour = 6 };
    /// <summary>
    /// Read by the clock on every call, so time stands still until a test assigns a new value.
    /// </summary>
    DateTime utcNow;

    public NotificationTests()
    {
        plugin = NotificationPlugin.Install();
        DeviceClock.Zone = Utc;
        DeviceClock.UtcNowSource = () => utcNow;
        NotificationManager.settings = () => data;
        FreeChipsController.freeChipsCollected = 0;
        // With no difference, server time and the device clock agree, and the free-chips times in
        // the tests need no correction.
        ServerTimeController.localDifferenceToServerTimeInTicks = 0;
    }

    /// <summary>
    /// The plug-in binding, the clock, the toasts and the free-chips fields are static, so they are
    /// put back here before the base cleans up. Listing IDisposable again on the class makes the
    /// runner call this method.
    /// </summary>
    public new void Dispose()
    {
        NativeClasses.Unbind(NotificationPlugin.ClassName);
        DeviceClock.Reset();
        Toast.CloseAll();
        FreeChipsController.nextFreeChipsCollect = default;
        FreeChipsController.freeChipsCollected = 0;
        base.Dispose();
    }

    /// <summary>
    /// The result carries no time zone kind, so callers that mean UTC mark it themselves.
    /// </summary>
    static DateTime At(string local) => DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    NotificationManager StartedManager()
    {
        var manager = new GameObject("NotificationManager").AddComponent<NotificationManager>();
        // 55 frames are about 0.92 seconds and ten more make 1.08, so the pair of checks places
        // the initialisation around one second.
        Runtime.RunFrames(55, 1f / 60f);
        Assert.False(plugin.Initialised);
        Runtime.RunFrames(10, 1f / 60f);
        Assert.True(plugin.Initialised);
        return manager;
    }

    /// <summary>Pauses at a local time (zone UTC) and reads back what the plug-in holds as (id, kind, local time).</summary>
    List<(int, string, string)> PauseAt(string now)
    {
        StartedManager();
        // Scheduling reads the clock during the pause, so the time has to be set before it.
        utcNow = DateTime.SpecifyKind(At(now), DateTimeKind.Utc);
        Runtime.SetPaused(true);
        return plugin.PendingNotifications
            .Select(p => (p.Id, p.IdString, DateTime.UnixEpoch.AddMilliseconds(p.EpochMillis).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
    }

    /// <summary>
    /// Rows are added in the given order, and the ids of the scheduled notifications follow that
    /// order. The decay is a horizon in hours from now.
    /// </summary>
    void Rows(params (string name, int decay)[] rows) =>
        data.notificationsData.AddRange(rows.Select(r => new NotificationData { name = r.name, decay = r.decay }));

    /// <summary>
    /// At 07:00 a daily entry gives 08:00 today. Without one, 08:00 tomorrow is 25 hours away, past
    /// a 24-hour decay. With a decay of 48 both times fit, and the next, at 49 hours, does not.
    /// Free chips at 03:20 move to 06:00 when quiet hours are 0 to 6, but stay put when the stop
    /// hour is greater than the start hour. Chips that are already ready schedule nothing.
    /// </summary>
    public static TheoryData<string, string, int, int, string?, bool, int, string[]> Cases => new()
    {
        // case, now, stop, start, free chips ready (local), mega, free daily entries, expected "id kind time"
        { "quiet 03:20", "2026-05-04 01:00", 0, 6, "2026-05-04 03:20", false, 0, new[] { "1 collect_chips 2026-05-04 06:00" } },
        { "ready after the quiet hours", "2026-05-04 01:00", 0, 6, "2026-05-04 06:00", false, 0, new[] { "1 collect_chips 2026-05-04 06:00" } },
        { "stop > start", "2026-05-04 01:00", 22, 6, "2026-05-04 03:20", false, 0, new[] { "1 collect_chips 2026-05-04 03:20" } },
        { "chips ready now", "2026-05-04 10:00", 0, 6, "2026-05-04 09:00", false, 0, new[] { "1 daily_available 2026-05-05 08:00" } },
        { "mega bonus", "2026-05-04 10:00", 0, 6, "2026-05-04 12:00", true, 0, new[] { "1 megabonus_ready 2026-05-04 12:00", "2 daily_available 2026-05-05 08:00" } },
        { "07:00 with an entry", "2026-05-04 07:00", 0, 6, null, false, 1, new[] { "1 daily_available 2026-05-04 08:00" } },
        { "09:00", "2026-05-04 09:00", 0, 6, null, false, 1, new[] { "1 daily_available 2026-05-05 08:00" } },
        { "07:00 without an entry: tomorrow lies past the horizon", "2026-05-04 07:00", 0, 6, null, false, 0, Array.Empty<string>() },
        { "08:30: the past time moves a day on", "2026-05-04 08:30", 0, 6, null, false, 1, new[] { "1 daily_available 2026-05-05 08:00" } },
        { "20:30: the end moves a day on", "2026-05-04 20:30", 0, 6, null, false, 1, new[] { "1 daily_ends 2026-05-05 20:00" } },
        { "decay 72 at 12:00", "2026-05-04 12:00", 0, 6, null, false, 0, new[] { "1 reminder 2026-05-06 17:00" } },
        { "ids 1-4", "2026-05-04 07:00", 0, 6, "2026-05-04 10:00", false, 1,
            new[] { "1 collect_chips 2026-05-04 10:00", "2 daily_available 2026-05-04 08:00", "3 daily_available 2026-05-05 08:00", "4 reminder 2026-05-06 17:00" } },
        { "ids 1-3", "2026-05-04 07:00", 0, 6, "2026-05-04 06:00", false, 1,
            new[] { "1 daily_available 2026-05-04 08:00", "2 daily_available 2026-05-05 08:00", "3 reminder 2026-05-06 17:00" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APauseSchedulesFromThePlayersState(string name, string now, int stop, int start, string? chipsReady, bool mega, int freeEntries, string[] expected)
    {
        Assert.NotNull(name);
        data.stopHour = stop;
        data.startHour = start;
        // The case name selects the rows, so it must match the table's text exactly. A renamed
        // case silently falls to the default rows. The row named unknown yields no notification
        // and uses up no id: the reminder after it still gets the next number.
        switch (name)
        {
            case "ids 1-4" or "ids 1-3": Rows(("collect_chips", 24), ("daily_available", 48), ("unknown", 99), ("reminder", 72)); break;
            case "decay 72 at 12:00": Rows(("reminder", 72)); break;
            case "20:30: the end moves a day on": Rows(("daily_ends", 24)); break;
            default: Rows(("collect_chips", 24), ("megabonus_ready", 24), ("daily_available", 24)); break;
        }
        // The player's VIP row gives the free daily entries; none played today.
        ProfileConfig.source = () => new GameData { definedVipClubLvs = new List<VipClubLvStats> { new() { vipLevel = 1, dailyTournamentsFreeTries = freeEntries } } };
        // Confirms that the replaced configuration is the one in use before anything is scheduled.
        Assert.Equal(freeEntries, TournamentDailyController.FreeDailyEntry);
        // 1000 collected chips make the next bonus a mega bonus, which is announced as
        // megabonus_ready in place of collect_chips.
        FreeChipsController.freeChipsCollected = mega ? 1000 : 0;
        // The default date stands for no known free-chips time, and no chip notification comes
        // from it.
        FreeChipsController.nextFreeChipsCollect = chipsReady == null ? default : DateTime.SpecifyKind(At(chipsReady), DateTimeKind.Utc);
        var got = PauseAt(now).Select(n => n.Item1 + " " + n.Item2 + " " + n.Item3);
        // Compares the sequence as well as the content, so ids, kinds and times must all come in
        // order.
        Assert.Equal(expected, got);
    }

    [Fact]
    public void EachKindStopsAtItsLimitAndTextsAreTheKindsOwn()
    {
        // 100000 hours are more than eleven years of reminders, so the limit per kind ends the
        // series and not the decay.
        Rows(("reminder", 100000), ("collect_chips", 24));
        FreeChipsController.nextFreeChipsCollect = DateTime.SpecifyKind(At("2026-05-04 15:00"), DateTimeKind.Utc);
        PauseAt("2026-05-04 12:00");
        Assert.Equal(NotificationManager.MaxPerKind, plugin.PendingNotifications.Count(p => p.IdString == "reminder"));
        var chips = plugin.PendingNotifications.Single(p => p.IdString == "collect_chips");
        Assert.Equal(LocalizationManager.GetText("notif_collectchips_line1"), chips.Title);
        // The second line includes the chip amount, written in invariant digits.
        Assert.Equal(LocalizationManager.GetText("notif_collectchips_line2", FreeChipsController.FreeChipsToGet().ToString(System.Globalization.CultureInfo.InvariantCulture)), chips.Content);
    }

    [Fact]
    public void ResumeClearsAndAPauseInTheFirstSecondSendsNothing()
    {
        Rows(("reminder", 72));
        var early = new GameObject("NotificationManager").AddComponent<NotificationManager>();
        // Only a tenth of a second has passed, so the plug-in is not initialised and the pause has
        // nowhere to send anything.
        Runtime.Step(0.1f);
        Runtime.SetPaused(true);
        Assert.False(plugin.Initialised);
        Assert.Empty(plugin.PendingNotifications);
        // Removed so that only the manager made by PauseAt answers the next pause.
        EngineObject.Destroy(early.GameObject);
        Runtime.Tick();

        Assert.Single(PauseAt("2026-05-04 12:00"));
        Runtime.SetPaused(false);
        Assert.Empty(plugin.PendingNotifications);
        // Asks through the bridge by class name too, so the count seen by callers agrees with the
        // plug-in's own list.
        Assert.Equal(0, (int)new AndroidJavaClass(NotificationPlugin.ClassName).CallStatic<int>("_getCurrNum"));
    }

    [Fact]
    public void ADueNotificationShowsAToastForSixSeconds()
    {
        Rows(("collect_chips", 24));
        FreeChipsController.nextFreeChipsCollect = DateTime.SpecifyKind(At("2026-05-04 13:00"), DateTimeKind.Utc);
        PauseAt("2026-05-04 12:00");
        plugin.Update();
        Assert.Null(Toast.Current);
        // The clock now stands exactly on the due time, which already counts as due.
        utcNow = utcNow.AddHours(1);
        plugin.Update();
        Runtime.Tick();
        var toast = Toast.Current;
        Assert.NotNull(toast);
        var texts = toast!.GetComponentsInChildren<Engine.UI.Label>().Select(l => l.Text).ToList();
        Assert.Contains(LocalizationManager.GetText("notif_collectchips_line1"), texts);
        Assert.Empty(plugin.PendingNotifications);
        // The toast's life runs on engine time, as utcNow does not move here. It is still up after
        // 5.9 seconds and gone after 6.1.
        Runtime.Step(5.9f);
        plugin.Update();
        Assert.NotNull(Toast.Current);
        Runtime.Step(0.2f);
        plugin.Update();
        Runtime.Tick();
        Assert.Null(Toast.Current);
    }

    /// <summary>
    /// A zone with one constant offset and no daylight saving rules.
    /// </summary>
    static TimeZoneInfo Fixed(string id, TimeSpan offset) => TimeZoneInfo.CreateCustomTimeZone(id, offset, id, id);

    /// <summary>
    /// Berlin is at +1 in winter and +2 in summer, so 10:00 is 09:00 UTC on 28 March and 08:00 UTC
    /// a day later. On 29 March the clock jumps from 02:00 to 03:00, so 02:30 does not exist and
    /// becomes the moment of the jump, 01:00 UTC. Times before 1970 give negative values: one hour
    /// earlier is -3,600,000.
    /// </summary>
    public static TheoryData<string, string, string, long> Epochs => new()
    {
        // zone, local time, case, expected epoch ms
        { "+2", "2026-06-01 10:00", "ten o'clock at +2 is eight UTC", (long)(At("2026-06-01 08:00") - DateTime.UnixEpoch).TotalMilliseconds },
        { "+5:30", "2026-06-01 10:00", "half hours carried", (long)(At("2026-06-01 04:30") - DateTime.UnixEpoch).TotalMilliseconds },
        { "UTC", "1969-12-31 23:00", "before the epoch", -3_600_000 },
        { "Europe/Berlin", "2026-03-28 10:00", "winter time before the change", (long)(At("2026-03-28 09:00") - DateTime.UnixEpoch).TotalMilliseconds },
        { "Europe/Berlin", "2026-03-29 10:00", "summer time after the change", (long)(At("2026-03-29 08:00") - DateTime.UnixEpoch).TotalMilliseconds },
        { "Europe/Berlin", "2026-03-29 02:30", "a skipped hour moves on", (long)(At("2026-03-29 01:00") - DateTime.UnixEpoch).TotalMilliseconds },
    };

    [Theory]
    [MemberData(nameof(Epochs))]
    public void LocalTimesBecomeEpochMillisWithTheOffsetOfTheirOwnTime(string zone, string local, string name, long expected)
    {
        // The name only labels the case and has no effect on the result.
        Assert.NotNull(name);
        DeviceClock.Zone = zone switch
        {
            "+2" => Fixed("Plus2", TimeSpan.FromHours(2)),
            "+5:30" => Fixed("Plus530", new TimeSpan(5, 30, 0)),
            "UTC" => TimeZoneInfo.Utc,
            _ => TimeZoneInfo.FindSystemTimeZoneById(zone),
        };
        // The start of the library in winter does not shift a summer time.
        utcNow = new DateTime(2026, 1, 10, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, NotificationsAndroid.GetMillisFromDate(At(local)));
        // The kind is ignored: a value marked as UTC is still read as local wall time and gives
        // the same result.
        Assert.Equal(expected, NotificationsAndroid.GetMillisFromDate(DateTime.SpecifyKind(At(local), DateTimeKind.Utc)));
    }

    [Fact]
    public void TheFreeChipsTimeIsMadeLocalBeforeItsHourIsRead()
    {
        DeviceClock.Zone = Fixed("Plus2", TimeSpan.FromHours(2));
        Rows(("collect_chips", 24));
        // Ready at 02:30 UTC = 04:30 local: quiet (0-6) moves it to 06:00 local = 04:00 UTC.
        FreeChipsController.nextFreeChipsCollect = new DateTime(2026, 5, 4, 2, 30, 0, DateTimeKind.Utc);
        StartedManager();
        // 22:00 UTC is midnight local time on 4 May, so the moved time lies six hours ahead, well
        // inside the 24-hour decay.
        utcNow = new DateTime(2026, 5, 3, 22, 0, 0, DateTimeKind.Utc);
        Runtime.SetPaused(true);
        var n = plugin.PendingNotifications.Single();
        // Applying the quiet hours to the UTC hour instead would give 06:00 UTC, two hours too
        // late.
        Assert.Equal(new DateTime(2026, 5, 4, 4, 0, 0, DateTimeKind.Utc), DateTime.UnixEpoch.AddMilliseconds(n.EpochMillis));
    }
}

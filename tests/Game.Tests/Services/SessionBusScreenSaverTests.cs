/*
 * Checks that Screen.SleepTimeoutSeconds drives an inhibit on the session bus through the follower
 * that SessionBusScreenSaver.Install returns. RecordingScreenSaver plays the session's screen
 * saver on a PrivateBus and logs each call with its cookie. The tests change the setting, await
 * the follower's Idle, then compare Inhibited, the recorded calls and the log lines. The sleep
 * setting and the log event are static, so the class restores both after each test.
 */
using System.Threading.Tasks;
using Engine;
using Platform.Notifications;
using Tmds.DBus.Protocol;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>Keeping the screen awake is the screen saver's inhibit on the session bus, where the session offers it.</summary>
[Collection("Engine")]
public class SessionBusScreenSaverTests : GameTestBase
{
    /// <summary>A screen saver on the bus that hands out cookies and records what it is asked.</summary>
    sealed class RecordingScreenSaver : IPathMethodHandler
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Incremented before use, so the first cookie handed out is 42, the number the test
        /// expects in both calls.
        /// </summary>
        uint next = 41;

        public string Path => SessionBusScreenSaver.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var reader = context.Request.GetBodyReader();
            switch (context.Request.MemberAsString)
            {
                case "Inhibit":
                {
                    string app = reader.ReadString();
                    string reason = reader.ReadString();
                    uint cookie = ++next;
                    lock (Calls) Calls.Add("Inhibit " + app + " / " + reason + " -> " + cookie);
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "UnInhibit":
                {
                    lock (Calls) Calls.Add("UnInhibit " + reader.ReadUInt32());
                    // A null signature gives a reply with no body: UnInhibit returns nothing, but
                    // the caller still gets its answer.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }

    /// <summary>
    /// Captured as the test instance is created, before the test changes the setting, and put back
    /// in Dispose.
    /// </summary>
    readonly int before = Screen.SleepTimeoutSeconds;
    readonly List<string> lines = new();

    public SessionBusScreenSaverTests() => Engine.Debug.LogReceived += OnLog;

    void OnLog(LogType type, string text) => lines.Add(text);

    public override void Dispose()
    {
        Engine.Debug.LogReceived -= OnLog;
        Screen.SleepTimeoutSeconds = before;
        base.Dispose();
    }

    [BusFact]
    public async Task TheGamesKeepAwakeHoldsTheInhibitAndGivingItBackReleasesIt()
    {
        using var bus = new PrivateBus();
        var saver = new RecordingScreenSaver();
        await bus.ServeAsync(SessionBusScreenSaver.Service, saver);
        // Starting from the system setting makes the later NeverSleep a real change.
        Screen.SleepTimeoutSeconds = SleepTimeout.SystemSetting;

        using var follower = SessionBusScreenSaver.Install(bus.Address);
        Screen.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
        // The ad plug-in's own keep-awake while a video plays leaves the setting, and the inhibit, as they are.
        var keepOn = new Platform.Ads.KeepAppOnClass();
        keepOn.CallStatic("acquire", Array.Empty<object?>());
        keepOn.CallStatic("release", Array.Empty<object?>());
        // Bus calls run asynchronously, so Idle is fetched and awaited again after each change
        // before anything is asserted.
        await follower.Idle.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(follower.Inhibited);
        // Exactly one entry is expected, which also proves that the plug-in's acquire and release
        // sent nothing of their own.
        lock (saver.Calls) Assert.Equal(new[] { "Inhibit " + SessionBusNotifications.AppName + " / " + SessionBusScreenSaver.Reason + " -> 42" }, saver.Calls);

        Screen.SleepTimeoutSeconds = SleepTimeout.SystemSetting;
        await follower.Idle.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.False(follower.Inhibited);
        lock (saver.Calls) Assert.Equal("UnInhibit 42", saver.Calls.Last());
        Runtime.Tick();
        Assert.DoesNotContain(lines, l => l.Contains("not offered", StringComparison.Ordinal));
    }

    /// <summary>
    /// True runs on a bus where nobody serves the screen saver, false passes Install a null
    /// address.
    /// </summary>
    public static TheoryData<bool> WithoutAScreenSaver => new() { true, false };

    [Theory]
    [MemberData(nameof(WithoutAScreenSaver))]
    public async Task WhereTheSessionOffersNoScreenSaverKeepingAwakeDoesNothingAndSaysSoOnce(bool withBus)
    {
        // The false case needs no daemon, so only the bus case returns early here, and it then
        // counts as passed rather than skipped.
        if (withBus && !File.Exists("/usr/bin/dbus-daemon")) return;
        using var bus = withBus ? new PrivateBus() : null;
        Screen.SleepTimeoutSeconds = SleepTimeout.SystemSetting;
        using var follower = SessionBusScreenSaver.Install(bus?.Address);
        for (int i = 0; i < 2; i++)
        {
            Screen.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
            Screen.SleepTimeoutSeconds = SleepTimeout.SystemSetting;
        }
        // The third request to stay awake, after two on-off rounds, yet one log line is expected.
        // Ending on NeverSleep matters: with the system setting, Inhibited would be false anyway.
        Screen.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
        await follower.Idle.WaitAsync(TimeSpan.FromMinutes(1));
        Runtime.Tick();
        Assert.False(follower.Inhibited);
        Assert.Single(lines, l => l.Contains("keeping the screen awake is not offered", StringComparison.Ordinal));
    }
}

/*
 * Tests both directions of the ad library without the real plug-in. Outgoing calls go to a
 * RecordingPlugin bound in NativeClasses, and the tests compare the method names and arguments it
 * noted. Incoming messages are sent by name to the MoPubManager receiver, and the tests watch the
 * events it raises. MoPub._isAdShowing links the two: showing an ad and the plug-in's messages
 * change it, and a pause acts on it. The native bindings and the screen values are static, so they
 * are set back around the tests.
 */
using System.Globalization;
using Engine;
using Nalto.MoPubLib;
using GameTests.Framework;

namespace GameTests.Ads;

/// <summary>The ad library's bridge and callback receiver: calls by method name, the tablet test, and the plug-in's messages.</summary>
public sealed class AdLibraryTests : FrameworkTest, IDisposable
{
    public AdLibraryTests()
    {
        NativeClasses.Clear();
    }

    /// <summary>
    /// Naming IDisposable again on this class makes a call through the interface arrive here, so
    /// the base clean-up has to be called from here as well. The screen values are restored because
    /// the tablet cases change them.
    /// </summary>
    void IDisposable.Dispose()
    {
        NativeClasses.Clear();
        Screen.Dpi = 96f;
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    /// <summary>
    /// One vendor with one setting, which the bridge must send as a JSON list with the vendor under
    /// adVendor and the setting beside it.
    /// </summary>
    static List<MoPubMediationSetting> Vungle()
    {
        var setting = new MoPubMediationSetting("Vungle");
        setting.Add("userId", "u1");
        return new List<MoPubMediationSetting> { setting };
    }

    /// <summary>
    /// Columns are a label, the operation, the native method expected and its arguments. The
    /// arguments are not always those passed in: reportApplicationOpen and showInterstitialAd
    /// expect none although they are given a text. Missing mediation settings still travel as a
    /// null argument.
    /// </summary>
    public static TheoryData<string, Action, string, object?[]> BridgeCases => new()
    {
        { "debug ads", () => MoPub.SetDebugAdsSettings(), "setDebugAdsSettings", new object?[] { false } },
        { "logs", () => MoPub.SetLogSettings(), "setLogSettings", new object?[] { false } },
        { "init video", () => MoPub.initializeRewardedVideo(), "initializeRewardedVideo", Array.Empty<object?>() },
        { "app open", () => MoPub.reportApplicationOpen("123"), "reportApplicationOpen", Array.Empty<object?>() },
        { "interstitial", () => MoPub.requestInterstitialAd("unit", "kw"), "requestInterstitialAd", new object?[] { "unit", "kw" } },
        { "show interstitial", () => MoPub.showInterstitialAd("unit"), "showInterstitialAd", Array.Empty<object?>() },
        { "video, no mediation", () => MoPub.requestRewardedVideo("unit", null), "requestRewardedVideo", new object?[] { "unit", null } },
        { "video, mediation", () => MoPub.requestRewardedVideo("unit", Vungle()), "requestRewardedVideo", new object?[] { "unit", "[{\"adVendor\":\"Vungle\",\"userId\":\"u1\"}]" } },
        { "show video", () => MoPub.showRewardedVideo("unit"), "showRewardedVideo", new object?[] { "unit" } },
        { "banner", () => MoPub.CreateStandardBanner("unit", MoPubAdPos.BottomCenter), "createBanner", new object?[] { "unit", 5 } },
        { "no banner", () => MoPub.destroyBanner(), "destroyBanner", Array.Empty<object?>() },
    };

    [Theory]
    [MemberData(nameof(BridgeCases))]
    public void EachOperationIsOneCallOfTheMainClass(string name, Action operation, string method, object?[] args)
    {
        var plugin = RecordingPlugin.BindAll();
        operation();
        // Single also fails when an operation makes a second call besides the expected one.
        var call = Assert.Single(plugin.Calls);
        Assert.Equal(method, call.method);
        Assert.Equal(args, call.args);
        // The position has to cross the bridge as a plain int, not as the MoPubAdPos enum value.
        if (name == "banner")
            Assert.IsType<int>(call.args[1]);
    }

    [Theory]
    [MemberData(nameof(BridgeCases))]
    public void WithNothingBoundEveryOperationDoesNothing(string name, Action operation, string method, object?[] args)
    {
        // Nothing is bound here, since the constructor cleared the native classes. The operation
        // must neither throw nor mark an ad as on screen, not even the two that show one. The
        // other parameters serve the failure message.
        operation();
        Assert.False(MoPub._isAdShowing, name + " " + method + " " + args.Length);
        Assert.False(MoPubAndroid.IsConnected());
        Assert.False(new AndroidJavaClassCustom(MoPubAndroid.ConnectionCheckClassName).CallStatic<bool>("isConnected"));
    }

    [Fact]
    public void TheConnectionCheckAndTheReadyFlagsAnswerForEveryUnit()
    {
        var check = new RecordingPlugin { Answer = false };
        RecordingPlugin.BindAll(check);
        Assert.False(MoPub.IsConnected());
        // The answer changes between the calls, and the count of two below shows that the first
        // one was not remembered.
        check.Answer = true;
        Assert.True(MoPub.IsConnected());
        Assert.Equal(2, check.Count("isConnected"));
        // The flag is a single one for all units, so any id and even null give true, while the
        // flag for plain interstitials stays apart.
        MoPub._isVideoInterstitialReady = true;
        Assert.True(MoPub.IsVideoInterstitialReady("a") && MoPub.IsVideoInterstitialReady(null));
        Assert.False(MoPub.IsInterstitialReady("a"));
    }

    /// <summary>
    /// Size is the diagonal in inches, and both limits must be exceeded. In the third row 768 / 128
    /// is exactly 6 inches and fails. In the fifth the diagonal of 720 by 960 is 1200 pixels, at
    /// 1200 / 7 dpi exactly 7 inches, but 720 pixels are too few. A dpi of 0 is measured as 170.
    /// </summary>
    public static TheoryData<float, int, int, bool> TabletCases => new()
    {
        // dpi, width, height, tablet
        { 0f, 1700, 1020, true },          // measured at 170 dpi: 11.7"
        { 0f, 340, 2040, false },           // 12" but only 340 pixels wide
        { 128f, 768, 0, false },            // exactly 6.0"
        { 100f, 728, 1000, false },         // exactly 728 pixels wide
        { 1200f / 7f, 720, 960, false },    // 7" at 720 pixels
        { 96f, 1280, 800, true },
    };

    [Theory]
    [MemberData(nameof(TabletCases))]
    public void TheTabletTestNeedsMoreThanSixInchesAndMoreThan728Pixels(float dpi, int width, int height, bool tablet)
    {
        Screen.Dpi = dpi;
        Screen.Width = width;
        Screen.Height = height;
        Assert.Equal(tablet, MoPub.IsTablet());
        // At 170 dpi the sides are 1700 / 170 = 10 and 1020 / 170 = 6 inches, so the diagonal is
        // the root of 100 + 36.
        if (dpi == 0f && width == 1700)
            Assert.Equal(MathF.Sqrt(136f), MoPub.GetScreenInchSize(), 3);
    }

    /// <summary>
    /// Asks for the receiver twice and checks that one object exists, since a second one would
    /// raise every event again.
    /// </summary>
    static MoPubManager Receiver()
    {
        MoPubManager.EnsureReceiver();
        MoPubManager.EnsureReceiver();
        Assert.Single(EngineObject.FindObjectsOfType<MoPubManager>());
        return EngineObject.FindObjectOfType<MoPubManager>()!;
    }

    /// <summary>Delivers a message the way the plug-in does: to the object by name, in the next frame.</summary>
    static void Deliver(string method, string? argument)
    {
        GameObject.SendMessageTo(MoPubManager.ReceiverName, method, argument);
        Runtime.Tick();
    }

    /// <summary>
    /// A failed load, a dismissal, a close or an expiry takes the flag down. A video that failed to
    /// play leaves it as it was, just like the shown and loaded messages.
    /// </summary>
    public static TheoryData<string, bool> ShowingCases => new()
    {
        // message, whether an ad is still on screen after it
        { "onInterstitialFailed", false },
        { "onInterstitialDismissed", false },
        { "interstitialDidExpire", false },
        { "onRewardedVideoFailed", false },
        { "onRewardedVideoExpired", false },
        { "onRewardedVideoClosed", false },
        { "onRewardedVideoFailedToPlay", true },
        { "onRewardedVideoShown", true },
        { "onRewardedVideoLoaded", true },
    };

    [Theory]
    [MemberData(nameof(ShowingCases))]
    public void MessagesRaiseTheirEventAndKeepTheOnScreenFlag(string message, bool showing)
    {
        Receiver();
        var raised = new List<string>();
        // The handlers note the plug-in's message name, which differs from the event's name, so
        // that the result can be compared with the message sent.
        MoPubManager.onInterstitialReceiveFailedEvent += () => raised.Add("onInterstitialFailed");
        MoPubManager.onInterstitialDismissedEvent += () => raised.Add("onInterstitialDismissed");
        MoPubManager.onInterstitialExpiredEvent += () => raised.Add("interstitialDidExpire");
        MoPubManager.onRewardedVideoReceiveFailedEvent += id => raised.Add("onRewardedVideoFailed:" + id);
        MoPubManager.onRewardedVideoExpiredEvent += id => raised.Add("onRewardedVideoExpired:" + id);
        MoPubManager.onRewardedVideoDismissedEvent += id => raised.Add("onRewardedVideoClosed:" + id);
        MoPubManager.onRewardedVideoShowFailedEvent += id => raised.Add("onRewardedVideoFailedToPlay:" + id);
        MoPubManager.onRewardedVideoShownEvent += id => raised.Add("onRewardedVideoShown:" + id);
        MoPubManager.onRewardedVideoReceivedEvent += id => raised.Add("onRewardedVideoLoaded:" + id);
        // Set beforehand, so false afterwards means that the message cleared it, and true means
        // that the message left it alone.
        MoPub._isAdShowing = true;
        Deliver(message, "unit-7");
        Assert.Equal(showing, MoPub._isAdShowing);
        var only = Assert.Single(raised);
        // A prefix test, because the rewarded video handlers add the unit id after a colon. The
        // interstitial events carry no id, even though one was delivered.
        Assert.StartsWith(message, only);
        if (message.StartsWith("onRewarded", StringComparison.Ordinal))
            Assert.EndsWith(":unit-7", only);
    }

    /// <summary>
    /// The event is raised for all four texts; the comparison is exact and respects case, so "True"
    /// and "1" count as no connection.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void OnlyTheTextTrueReportsAConnection(string text, bool connected)
    {
        Receiver();
        var seen = new List<bool>();
        MoPubManager.onNetworkStateChangedEvent += seen.Add;
        Deliver("onNetworkStateChanged", text);
        Assert.Equal(new[] { connected }, seen);
    }

    /// <summary>
    /// The amount may be a text or a number, and absent fields become empty texts and 0. Text that
    /// is no JSON object, and null, still raise the event with empty data. An amount that cannot be
    /// read as a number is the one case here without an event.
    /// </summary>
    public static TheoryData<string?, bool, string, string, float, string> RewardCases => new()
    {
        // message text, raised, adUnitId, currencyType, amount, rewardId
        { "{\"adUnitId\":\"u\",\"currencyType\":\"chips\",\"amount\":\"2\",\"rewardId\":\"r1\"}", true, "u", "chips", 2f, "r1" },
        { "{\"adUnitId\":\"u\"}", true, "u", "", 0f, "" },
        { "{\"amount\":\"1.5\"}", true, "", "", 1.5f, "" },
        { "{\"amount\":1.5}", true, "", "", 1.5f, "" },
        { "{\"amount\":\"abc\"}", false, "", "", 0f, "" },
        { "[1,2]", true, "", "", 0f, "" },
        { "not json", true, "", "", 0f, "" },
        { null, true, "", "", 0f, "" },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void RewardMessagesReadInTheInvariantCulture(string? json, bool raised, string unit, string currency, float amount, string rewardId)
    {
        Receiver();
        var seen = new List<MoPubManager.RewardedVideoData>();
        MoPubManager.onRewardedVideoReceivedRewardEvent += seen.Add;
        var before = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the point for grouping, so "1.5" read in this
        // culture would become 15 instead of 1.5.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Deliver("onRewardedVideoReceivedReward", json);
        }
        finally
        {
            // Put back even when the delivery throws, so that the culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = before;
        }
        if (!raised)
        {
            Assert.Empty(seen);
            return;
        }
        var data = Assert.Single(seen);
        Assert.Equal((unit, currency, amount, rewardId), (data.adUnitId, data.currencyType, data.amount, data.rewardId));
        // The expected amount is formatted in the invariant culture, so the check holds whatever
        // the machine's own culture is.
        Assert.Equal($"adUnitId: {unit}, currencyType: {currency}, amount: {amount.ToString(CultureInfo.InvariantCulture)}", data.ToString());
    }

    [Fact]
    public void APauseWhileAnAdIsOnScreenKeepsTheDeviceAwake()
    {
        var plugin = RecordingPlugin.BindAll();
        Receiver();
        // The first pause comes with no ad on screen and must not acquire anything.
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Assert.Equal(0, plugin.Count("acquire"));
        MoPub.showRewardedVideo("unit");
        // This message leaves the on-screen flag set, so the ad still counts as showing at the
        // next pause.
        Deliver("onRewardedVideoFailedToPlay", "unit");
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        // The counts cover the whole test: the second pause acquires once and its end releases
        // once, which keeps the two in balance.
        Assert.Equal((1, 1), (plugin.Count("acquire"), plugin.Count("release")));
    }
}

/*
 * Drives a live AdManager from both ends: Deliver sends it the plug-in's callbacks by name, Wait
 * moves the engine clock in small steps, and a RecordingPlugin bound in place of the native
 * classes lists the calls that come out. The constructor binds the recorder before it creates the
 * component, so the start-up requests are already in the list when a test body begins, and video
 * request counts start at one, not zero. The native bindings are static, so they are cleared
 * before and after each test.
 */
using Engine;
using Nalto.MoPubLib;
using GameTests.Framework;

namespace GameTests.Ads;

/// <summary>The ad manager on a hand-driven clock: its start-up requests, retry timers, ready flags and in-game interstitial count.</summary>
public sealed class AdManagerTests : FrameworkTest, IDisposable
{
    readonly RecordingPlugin plugin;

    public AdManagerTests()
    {
        NativeClasses.Clear();
        plugin = RecordingPlugin.BindAll();
        new GameObject("AdManager").AddComponent<AdManager>();
        // By the end of this tick the manager has sent its start-up requests, which the tests take
        // as given.
        Runtime.Tick();
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here and not in the
    /// base class; base.Dispose must therefore be called by hand.
    /// </summary>
    void IDisposable.Dispose()
    {
        NativeClasses.Clear();
        base.Dispose();
    }

    static void Deliver(string method, string? argument = "desktop-rewarded-video")
    {
        GameObject.SendMessageTo(MoPubManager.ReceiverName, method, argument);
        Runtime.Tick();
    }

    /// <summary>
    /// Steps of 0.1 s let timers fire close to their due time. The small slack stops float rounding
    /// from adding a step: Wait(0.4f) runs at t = 0, 0.1, 0.2 and 0.3, which is four steps.
    /// </summary>
    static void Wait(float seconds)
    {
        for (float t = 0; t < seconds - 0.0001f; t += 0.1f)
            Runtime.Step(0.1f);
    }

    int VideoRequests => plugin.Count("requestRewardedVideo");

    [Fact]
    public void StartUpAsksForTheParameterFilesVideoAndNoInterstitial()
    {
        var request = Assert.Single(plugin.Calls, c => c.method == "requestRewardedVideo");
        Assert.Equal("desktop-rewarded-video", request.args[0]);
        Assert.Contains("\"adVendor\":\"Vungle\"", (string)request.args[1]!);
        Assert.Equal(0, plugin.Count("requestInterstitialAd"));
        // The connection checks are filtered out, so the order asserted is that of the remaining
        // calls only.
        Assert.Equal(new[] { "setDebugAdsSettings", "setLogSettings", "initializeRewardedVideo", "reportApplicationOpen", "requestRewardedVideo" },
            plugin.Calls.Select(c => c.method).Where(m => m != "isConnected"));
        // The empty interstitial units bring no failure handler and no timer, however long the game runs.
        Wait(60);
        Assert.Equal(0, plugin.Count("requestInterstitialAd"));
        Assert.Equal(1, VideoRequests);
    }

    [Fact]
    public void ALoadFailureRetriesInTenSecondsAndEachDismissalInTwo()
    {
        Deliver("onRewardedVideoLoaded");
        Assert.True(AdManager.IsRewardedVideoReady());
        Deliver("onRewardedVideoFailed");
        Assert.False(AdManager.IsRewardedVideoReady());
        // The two waits bracket the ten-second timer: nothing new at 9.8 s, the second request by
        // 10.2 s.
        Wait(9.8f);
        Assert.Equal(1, VideoRequests);
        Wait(0.4f);
        Assert.Equal(2, VideoRequests);

        // Each dismissal starts a timer of its own and they are not merged, so two closes take the
        // count from 2 to 4.
        Deliver("onRewardedVideoClosed");
        Deliver("onRewardedVideoClosed");
        Wait(1.8f);
        Assert.Equal(2, VideoRequests);
        Wait(0.4f);
        Assert.Equal(4, VideoRequests);
    }

    [Fact]
    public void APlayFailureOrAnExpiryRequestsNothingAndOnlyAFailureClearsReady()
    {
        Deliver("onRewardedVideoLoaded");
        Deliver("onRewardedVideoExpired");
        Assert.True(AdManager.IsRewardedVideoReady());
        var ended = 0;
        // Subscribed after the expiry, so the count of 2 covers only the play failure and the
        // leaving-application callback that follow.
        AdManager.RewardedVideoShowEventFail += () => ended++;
        Deliver("onRewardedVideoFailedToPlay");
        Assert.False(AdManager.IsRewardedVideoReady());
        Deliver("onRewardedVideoLeavingApplication");
        Wait(30);
        Assert.Equal(1, VideoRequests);
        Assert.Equal(2, ended);
    }

    /// <summary>
    /// Only the value 1 counts as enabled; 2 is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void InterstitialsAreAskedForOnlyWhileAdsAreEnabled(int setting, bool requested)
    {
        PlayerPrefs.SetInt(AdManager.AdsEnabledPrefsKey, setting);
        Parameters.ingameInterstitialAdUnitId = "ingame";
        AdManager.Instance.RequestIngameInterstitial();
        Assert.Equal(requested ? 1 : 0, plugin.Count("requestInterstitialAd"));
        // Rewarded videos do not depend on the setting.
        AdManager.Instance.RequestVideoAd();
        // One request from start-up and one from the call above.
        Assert.Equal(2, VideoRequests);
    }

    [Fact]
    public void TheInGameInterstitialShowsEverySecondGameOnceOneIsReady()
    {
        Assert.False(AdManager.TryShowInGameInterstitial());
        Assert.False(AdManager.TryShowInGameInterstitial());
        Assert.Equal(2, AdManager.gameCount);
        // Refused calls still count as games, so the count of 2 is kept until an interstitial is
        // ready. The third call then shows it and resets the count to 0, which makes the fourth
        // call the first game of a new round.
        MoPub._isInterstitialReady = true;
        Assert.True(AdManager.TryShowInGameInterstitial());
        Assert.Equal(0, AdManager.gameCount);
        Assert.Equal(1, plugin.Count("showInterstitialAd"));
        Assert.False(AdManager.TryShowInGameInterstitial());
    }

    [Fact]
    public void AnInterstitialLoadedAfterTheEntryPhaseIsDisposedOf()
    {
        var received = 0;
        AdManager.InterstitialReceivedEvent += () => received++;
        Parameters.ingameInterstitialAdUnitId = "ingame";
        // Only the first load after this call is swallowed: it raises no event and clears the
        // flag, and one replacement request has gone out by then. The next load is announced as
        // usual.
        AdManager.Instance.DisposeEntryInterstitial();
        Deliver("onInterstitialLoaded");
        Assert.Equal(0, received);
        Assert.True(AdManager.IsInterstitialReady());
        Assert.False(Parameters.disposeEntryInterstitial);
        Assert.Equal(1, plugin.Count("requestInterstitialAd"));
        Deliver("onInterstitialLoaded");
        Assert.Equal(1, received);
    }

    [Fact]
    public void ADuplicateManagerDestroysItself()
    {
        var first = AdManager.instance;
        new GameObject("AdManager").AddComponent<AdManager>();
        Runtime.Tick();
        Assert.Same(first, AdManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdManager>());
        // A duplicate that had run its start-up before being destroyed would have made this 2.
        Assert.Equal(1, VideoRequests);
    }
}

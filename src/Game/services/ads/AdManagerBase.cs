/*
 * Drives the ad plug-in through a loop of request, answer and next request. Init stores the
 * settings in Parameters, which the later request and show methods read, so it has to run before
 * them. While the component is enabled, its handlers listen to the static events of MoPubManager;
 * they update the ready flags on MoPub, schedule or make the next load, and raise this class's own
 * static events for the game. The entry and the in-game interstitial share one ready flag, one
 * failure handler and one retry path, which leads to the in-game unit. The static fields and
 * events here exist once per T, while the flags and Parameters lie outside the generic type.
 */
namespace Nalto.MoPubLib;

/// <summary>
/// The ad library's manager: starts the plug-in with the settings the concrete manager <typeparamref name="T"/>
/// gives in <see cref="Init()"/>, requests ads, keeps the ready flags of <see cref="MoPub"/>, retries failed loads on
/// fixed timers, and re-announces the plug-in's answers as its own events. An ad unit id that is empty is never
/// requested: no request, no failure and no retry timer for it.
/// </summary>
public abstract class AdManagerBase<T> : MonoBehaviour where T : AdManagerBase<T>, new()
{
    public const string AdsEnabledPrefsKey = "MoPubAdsEnabled";

    /// <summary>
    /// Read by Instance to decide whether to create an object. AdManager hides this field with its
    /// own of the same name, so its Awake has to set both; otherwise Instance would still find null
    /// here and build a second manager.
    /// </summary>
    public static T? instance;
    public static string mopubLibVersion = "v0.3";
    /// <summary>
    /// Empty until Init picks the phone or the tablet unit. An empty value also switches off the
    /// banner retry timer.
    /// </summary>
    public static string bannerAdUnitId = "";
    public static string interstitialAdUnitId = "";
    /// <summary>
    /// Calls of IncrementGameCounter since the last reset, compared with
    /// Parameters.adRotationCounter to space out the in-game interstitials.
    /// </summary>
    public static int gameCount;

    public static string LogTag => "[AdManagerBase] ";

    /// <summary>
    /// These events are static, so a subscriber stays attached, and in memory, after its own object
    /// is gone. Whoever subscribes has to unsubscribe, as AdManager does in OnDestroy.
    /// </summary>
    public static event Action? BannerReceivedEvent;
    public static event Action? BannerReceiveFailedEvent;
    public static event Action? BannerClickedEvent;
    public static event Action? BannerExpandedEvent;
    public static event Action? BannerCollapsedEvent;
    public static event Action? InterstitialReceivedEvent;
    public static event Action? InterstitialReceiveFailedEvent;
    public static event Action? InterstitialShownEvent;
    public static event Action? InterstitialClickedEvent;
    public static event Action? InterstitialDismissedEvent;
    public static event Action? InterstitialExpiredEvent;
    public static event Action? RewardedVideoReceivedEvent;
    public static event Action? RewardedVideoReceiveFailedEvent;
    public static event Action? RewardedVideoExpiredEvent;
    public static event Action? RewardedVideoShownEvent;
    public static event Action? RewardedVideoFailedToPlayEvent;
    public static event Action<MoPubManager.RewardedVideoData>? RewardedVideoReceivedRewardEvent;
    public static event Action? RewardedVideoDismissedEvent;
    public static event Action? RewardedVideoLeavingAppEvent;
    public static event Action<bool>? NetworkStateChangedEvent;
    public static event Action? ResetStateForVungleEvent;

    /// <summary>The live instance; a new object "AdManager" with a <typeparamref name="T"/> when there is none.</summary>
    public static T Instance
    {
        get
        {
            // Reading the property can create a game object as a side effect. Code that only wants
            // to know whether a manager exists should read the field instead.
            if (instance == null)
                CreateNew();
            return instance!;
        }
    }

    /// <summary>
    /// Keeps the new object across scene loads, because the retry timers and plug-in handlers live
    /// on it. It does not call Init; starting the library is left to the subclass, which AdManager
    /// does in Start.
    /// </summary>
    static void CreateNew()
    {
        var go = new GameObject("AdManager");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<T>();
    }

    /// <summary>The subclass's start-up: calls the settings overload.</summary>
    public abstract void Init();

    /// <summary>Interstitials are requested only while the device preference is exactly 1 (its default).</summary>
    public virtual bool AdsEnabled => PlayerPrefs.GetInt(AdsEnabledPrefsKey, 1) == 1;

    public bool ShouldWaitForAd() => Device.IsConnected() && AdsEnabled;

    /// <summary>
    /// The entry and in-game handlers set the same flag, so true does not tell which of the two
    /// units has loaded.
    /// </summary>
    public static bool IsInterstitialReady() => MoPub.IsInterstitialReady(null);

    public static bool IsRewardedVideoReady() => MoPub.IsVideoInterstitialReady(null);

    public static bool IsConnected() => MoPub.IsConnected();

    /// <summary>
    /// Does not check readiness itself; a caller asks IsRewardedVideoReady first.
    /// </summary>
    public static void ShowRewardedVideo() => MoPub.showRewardedVideo(Parameters.rewardedVideoAdUnitId);

    /// <summary>
    /// The sources are static events, so each line here needs its counterpart in OnDisable. A
    /// handler added only here would keep running on a disabled object, and would run twice per
    /// answer after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        MoPubManager.EnsureReceiver();
        MoPubManager.onBannerReceivedEvent += OnBannerReceived;
        MoPubManager.onBannerReceiveFailedEvent += OnBannerReceiveFailed;
        MoPubManager.onBannerClickedEvent += OnBannerClicked;
        MoPubManager.onBannerExpandedEvent += OnBannerExpanded;
        MoPubManager.onBannerCollapsedEvent += OnBannerCollapsed;
        MoPubManager.onInterstitialReceivedEvent += InterstitialReceived;
        MoPubManager.onInterstitialReceiveFailedEvent += InterstitialReceiveFailed;
        MoPubManager.onInterstitialShownEvent += OnInterstitialShown;
        MoPubManager.onInterstitialClickedEvent += OnInterstitialClicked;
        MoPubManager.onInterstitialDismissedEvent += InterstitialDismissed;
        MoPubManager.onInterstitialExpiredEvent += InterstitialExpired;
        MoPubManager.onRewardedVideoReceivedEvent += RewardedVideoReceived;
        MoPubManager.onRewardedVideoReceiveFailedEvent += RewardedVideoReceiveFailed;
        MoPubManager.onRewardedVideoExpiredEvent += RewardedVideoExpired;
        MoPubManager.onRewardedVideoShownEvent += RewardedVideoShown;
        MoPubManager.onRewardedVideoShowFailedEvent += RewardedVideoShowFailed;
        MoPubManager.onRewardedVideoReceivedRewardEvent += RewardedVideoReceivedReward;
        MoPubManager.onRewardedVideoDismissedEvent += RewardedVideoDismissed;
        MoPubManager.onRewardedVideoLeavingApplicationEvent += RewardedVideoLeavingApplication;
        MoPubManager.onNetworkStateChangedEvent += NetworkStateChanged;
        MoPubManager.resetStateForVungleEvent += ResetStateForVungle;
    }

    protected override void OnDisable()
    {
        MoPubManager.onBannerReceivedEvent -= OnBannerReceived;
        MoPubManager.onBannerReceiveFailedEvent -= OnBannerReceiveFailed;
        MoPubManager.onBannerClickedEvent -= OnBannerClicked;
        MoPubManager.onBannerExpandedEvent -= OnBannerExpanded;
        MoPubManager.onBannerCollapsedEvent -= OnBannerCollapsed;
        MoPubManager.onInterstitialReceivedEvent -= InterstitialReceived;
        MoPubManager.onInterstitialReceiveFailedEvent -= InterstitialReceiveFailed;
        MoPubManager.onInterstitialShownEvent -= OnInterstitialShown;
        MoPubManager.onInterstitialClickedEvent -= OnInterstitialClicked;
        MoPubManager.onInterstitialDismissedEvent -= InterstitialDismissed;
        MoPubManager.onInterstitialExpiredEvent -= InterstitialExpired;
        MoPubManager.onRewardedVideoReceivedEvent -= RewardedVideoReceived;
        MoPubManager.onRewardedVideoReceiveFailedEvent -= RewardedVideoReceiveFailed;
        MoPubManager.onRewardedVideoExpiredEvent -= RewardedVideoExpired;
        MoPubManager.onRewardedVideoShownEvent -= RewardedVideoShown;
        MoPubManager.onRewardedVideoShowFailedEvent -= RewardedVideoShowFailed;
        MoPubManager.onRewardedVideoReceivedRewardEvent -= RewardedVideoReceivedReward;
        MoPubManager.onRewardedVideoDismissedEvent -= RewardedVideoDismissed;
        MoPubManager.onRewardedVideoLeavingApplicationEvent -= RewardedVideoLeavingApplication;
        MoPubManager.onNetworkStateChangedEvent -= NetworkStateChanged;
        MoPubManager.resetStateForVungleEvent -= ResetStateForVungle;
    }

    /// <summary>The start-up sequence with the library's ten settings.</summary>
    public void Init(int adRotationCounter, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId,
        string phoneBannerAdUnitId, string tabletBannerAdUnitId, bool shouldWaitForAd, bool disableVideo, bool logsEnabled, bool debugAdsEnabled)
    {
        Logger.Log(LogTag, "Nalto MoPubLib " + mopubLibVersion);
        MoPub.CheckPlatform();
        // Has to come before the steps below: the banner choice and both requests read their unit
        // ids from Parameters, not from the arguments.
        MoPub.SetParameters(adRotationCounter, entryInterstitialAdUnitId, ingameInterstitialAdUnitId, rewardedVideoAdUnitId,
            phoneBannerAdUnitId, tabletBannerAdUnitId, shouldWaitForAd, disableVideo, logsEnabled, debugAdsEnabled);
        MoPub.SetDebugAdsSettings();
        MoPub.SetLogSettings();
        MoPub.initializeRewardedVideo();
        MoPub.reportApplicationOpen(null);
        bool tablet = MoPub.IsTablet();
        // Chosen once per Init. AdManager passes empty texts for both banner units, so there the
        // result is empty on either kind of device and no banner retry is ever scheduled.
        bannerAdUnitId = tablet ? Parameters.tabletBannerAdUnitId : Parameters.phoneBannerAdUnitId;
        Logger.Log(LogTag, tablet ? "Device is Tablet" : "Device is Phone");
        RequestEntryAd();
        // The setting suppresses only this first request; RequestVideoAd does not look at it when
        // called from elsewhere.
        if (!disableVideo)
            RequestVideoAd();
    }

    /// <summary>
    /// Has to stay free of parameters, because the failure and dismissal handlers schedule it by
    /// name through Invoke.
    /// </summary>
    public void RequestVideoAd() => LoadVideoAd();

    void LoadVideoAd()
    {
        Debug.Log(LogTag + "Requesting rewarded video, adUnitId: " + Parameters.rewardedVideoAdUnitId);
        MoPub.requestRewardedVideo(Parameters.rewardedVideoAdUnitId, getMediationSettings());
    }

    void ForceAdColonyRequest() => LoadVideoAd();

    /// <summary>
    /// Builds a list with a single network. The constructor adds "adVendor" first, so ToJson writes
    /// that entry ahead of the ones added here. Add throws on a key that is already present.
    /// </summary>
    static List<MoPubMediationSetting> getMediationSettings()
    {
        var vungle = new MoPubMediationSetting("Vungle");
        vungle.Add("userId", "the-user-id");
        vungle.Add("cancelDialogBody", "Cancel Body");
        vungle.Add("cancelDialogCloseButton", "Shut it Down");
        vungle.Add("cancelDialogKeepWatchingButton", "Watch On");
        vungle.Add("cancelDialogTitle", "Cancel Title");
        return new List<MoPubMediationSetting> { vungle };
    }

    public void RequestIngameInterstitial()
    {
        // A retry timer that fires while ads are switched off ends here without setting another,
        // so the retry chain stops until something else requests an ad.
        if (!AdsEnabled || Parameters.ingameInterstitialAdUnitId.Length == 0)
            return;
        // Being offline is handled as a failed load: the handler clears the flag, schedules this
        // method again in 10 seconds and announces the failure. The attempt thus repeats every 10
        // seconds until there is a connection, without recursion, since Invoke only sets a timer.
        if (!IsConnected())
        {
            InterstitialReceiveFailed();
            return;
        }
        Logger.Log(LogTag, "RequestIngameInterstitial");
        MoPub.requestInterstitialAd(Parameters.ingameInterstitialAdUnitId, "");
    }

    /// <summary>
    /// Runs only from Init, so the entry unit is requested at most once per start. When offline,
    /// the failure handler retries with the in-game unit, or not at all if that id is empty.
    /// </summary>
    void RequestEntryAd()
    {
        if (!AdsEnabled || Parameters.entryInterstitialAdUnitId.Length == 0)
            return;
        if (!MoPub.IsConnected())
        {
            InterstitialReceiveFailed();
            return;
        }
        MoPub.requestInterstitialAd(Parameters.entryInterstitialAdUnitId, "");
    }

    /// <summary>
    /// True means that the plug-in was asked to show the ad, not that it appeared. The ready flag
    /// stays set until the dismissal, failure or expiry handler clears it.
    /// </summary>
    public static bool TryShowEntryInterstitial()
    {
        if (!IsInterstitialReady())
            return false;
        MoPub.showInterstitialAd(Parameters.entryInterstitialAdUnitId);
        return true;
    }

    public static bool TryShowInGameInterstitial()
    {
        // Counts the call before the check, whether or not an ad follows. With a rotation of 2,
        // the first call makes the count 1 and returns false; the second makes it 2, shows a ready
        // ad and resets to 0. If none is ready the count stays at 2, and the next call, at 3,
        // tries again.
        IncrementGameCounter();
        if (!CanShowInGameInterstitial())
            return false;
        MoPub.showInterstitialAd(Parameters.ingameInterstitialAdUnitId);
        ResetGameCounter();
        return true;
    }

    /// <summary>
    /// Bypasses the rotation: it neither checks nor resets the counter, and does not look at the
    /// ready flag.
    /// </summary>
    public static void ShowInGameInterstitial() => MoPub.showInterstitialAd(Parameters.ingameInterstitialAdUnitId);

    public static void IncrementGameCounter()
    {
        gameCount++;
        Logger.Log(LogTag, "Count: " + gameCount);
    }

    public static void ResetGameCounter()
    {
        gameCount = 0;
        Logger.Log(LogTag, "Counter was reseted");
    }

    /// <summary>
    /// Uses "at least" because the count runs past the rotation value while no ad is ready; a test
    /// for equality would then never succeed again.
    /// </summary>
    public static bool CanShowInGameInterstitial() => gameCount >= Parameters.adRotationCounter && IsInterstitialReady();

    public static void CreateStandardBanner() => MoPub.CreateStandardBanner(bannerAdUnitId, MoPubAdPos.BottomCenter);

    public static void DestroyBanner() => MoPub.destroyBanner();

    /// <summary>
    /// Gives up an entry ad that may still be loading. The setting stays until the next
    /// interstitial arrives, when InterstitialReceived drops that ad and requests an in-game one.
    /// </summary>
    public void DisposeEntryInterstitial()
    {
        MoPub._entryProccessed = true;
        Parameters.disposeEntryInterstitial = true;
    }

    void RequestBannerAgain()
    {
        Logger.Log(LogTag, "Request banner again called");
        MoPub.CreateStandardBanner(bannerAdUnitId, MoPubAdPos.BottomCenter);
    }

    void OnBannerReceived(float height) => BannerReceivedEvent?.Invoke();

    void OnBannerReceiveFailed()
    {
        // Without this test an unset banner unit would be requested again every 30 seconds. The
        // failure is announced in either case.
        if (bannerAdUnitId.Length > 0)
            Invoke(nameof(RequestBannerAgain), 30f);
        BannerReceiveFailedEvent?.Invoke();
    }

    void OnBannerClicked() => BannerClickedEvent?.Invoke();

    void OnBannerExpanded() => BannerExpandedEvent?.Invoke();

    void OnBannerCollapsed() => BannerCollapsedEvent?.Invoke();

    void InterstitialReceived()
    {
        MoPub._isInterstitialReady = true;
        // The discarded ad is not announced to subscribers. The setting works once: it is cleared
        // here so that the in-game ad requested in its place is announced normally when it
        // arrives.
        if (Parameters.disposeEntryInterstitial)
        {
            Logger.Log(LogTag, "Entry interstitial was loaded after snr and will be dispsed");
            RequestIngameInterstitial();
            Parameters.disposeEntryInterstitial = false;
            return;
        }
        Logger.Log(LogTag, "Interstitial Ad received");
        InterstitialReceivedEvent?.Invoke();
    }

    void InterstitialReceiveFailed()
    {
        MoPub._isInterstitialReady = false;
        // The retry asks for the in-game unit even when the entry unit failed. The handler is also
        // called directly by the two request methods when there is no connection, not only by the
        // plug-in.
        if (Parameters.ingameInterstitialAdUnitId.Length > 0)
            Invoke(nameof(RequestIngameInterstitial), 10f);
        InterstitialReceiveFailedEvent?.Invoke();
    }

    void OnInterstitialShown() => InterstitialShownEvent?.Invoke();

    void OnInterstitialClicked() => InterstitialClickedEvent?.Invoke();

    void InterstitialDismissed()
    {
        // The flag is cleared before the next load is requested and before subscribers hear of the
        // closing, so they do not see the used ad as ready. When offline, that request raises the
        // receive-failed event before the dismissed one.
        MoPub._isInterstitialReady = false;
        Logger.Log(LogTag, "Interstitial Ad closed");
        RequestIngameInterstitial();
        InterstitialDismissedEvent?.Invoke();
    }

    void InterstitialExpired()
    {
        InterstitialExpiredEvent?.Invoke();
        MoPub._isInterstitialReady = false;
        Logger.Log(LogTag, "Interstitial show failed");
    }

    void RewardedVideoReceived(string adUnitId)
    {
        MoPub._isVideoInterstitialReady = true;
        Logger.Log(LogTag, "Video Interstitial Ad received, adUnitId: " + adUnitId);
        RewardedVideoReceivedEvent?.Invoke();
    }

    void RewardedVideoReceiveFailed(string adUnitId)
    {
        MoPub._isVideoInterstitialReady = false;
        Logger.Log(LogTag, "Video Interstitial Ad receive failed, adUnitId: " + adUnitId);
        // Each failed load sets one new timer, so loading is tried again 10 seconds after every
        // failure until one succeeds.
        Invoke(nameof(RequestVideoAd), 10f);
        RewardedVideoReceiveFailedEvent?.Invoke();
    }

    void RewardedVideoExpired(string adUnitId) => RewardedVideoExpiredEvent?.Invoke();

    void RewardedVideoShown(string adUnitId)
    {
        // The "true" is fixed text, not a result. The reward comes separately through
        // RewardedVideoReceivedReward, so nothing should be granted on this event.
        Logger.Log(LogTag, "Video ad finished with success status = " + "true" + ", adUnitId: " + adUnitId);
        RewardedVideoShownEvent?.Invoke();
    }

    void RewardedVideoShowFailed(string adUnitId)
    {
        // Cleared before the event, so a subscriber that checks readiness in its handler does not
        // offer the failed video again.
        MoPub._isVideoInterstitialReady = false;
        Logger.Log(LogTag, "Video Interstitial show failed, adUnitId: " + adUnitId);
        RewardedVideoFailedToPlayEvent?.Invoke();
    }

    void RewardedVideoReceivedReward(MoPubManager.RewardedVideoData data) => RewardedVideoReceivedRewardEvent?.Invoke(data);

    void RewardedVideoDismissed(string adUnitId)
    {
        MoPub._isVideoInterstitialReady = false;
        Logger.Log(LogTag, "Video Interstitial Ad closed, adUnitId: " + adUnitId);
        // Loads the next video ahead of time, 2 seconds after the closing; until it arrives the
        // flag stays false. The handler does not know whether a reward was given and announces
        // every closing alike.
        Invoke(nameof(RequestVideoAd), 2f);
        RewardedVideoDismissedEvent?.Invoke();
    }

    void RewardedVideoLeavingApplication(string adUnitId) => RewardedVideoLeavingAppEvent?.Invoke();

    void NetworkStateChanged(bool connected)
    {
        Logger.Log(LogTag, "onConnectionStateChangedEvent: " + connected);
        NetworkStateChangedEvent?.Invoke(connected);
    }

    void ResetStateForVungle()
    {
        Debug.Log(LogTag + "Reset state for VUNGLE");
        // Both flags are dropped before anything is requested, since ads loaded earlier no longer
        // count as ready. The interstitial request returns at once if its unit is empty or ads are
        // off; the video is requested regardless.
        MoPub._isInterstitialReady = false;
        MoPub._isVideoInterstitialReady = false;
        RequestIngameInterstitial();
        RequestVideoAd();
        ResetStateForVungleEvent?.Invoke();
    }

    /// <summary>Forgets the per-type state and every subscriber (a fresh run in tests).</summary>
    internal static void ClearStaticState()
    {
        // An event can be set to null only inside the class that declares it, so a subclass has to
        // call this to drop these subscribers, as AdManager does in ResetForTests. A new event has
        // to be added here as well. The flags on MoPub and the values in Parameters are left as
        // they are.
        instance = null;
        bannerAdUnitId = interstitialAdUnitId = "";
        gameCount = 0;
        BannerReceivedEvent = BannerReceiveFailedEvent = BannerClickedEvent = BannerExpandedEvent = BannerCollapsedEvent = null;
        InterstitialReceivedEvent = InterstitialReceiveFailedEvent = InterstitialShownEvent = InterstitialClickedEvent = null;
        InterstitialDismissedEvent = InterstitialExpiredEvent = null;
        RewardedVideoReceivedEvent = RewardedVideoReceiveFailedEvent = RewardedVideoExpiredEvent = RewardedVideoShownEvent = null;
        RewardedVideoFailedToPlayEvent = RewardedVideoDismissedEvent = RewardedVideoLeavingAppEvent = ResetStateForVungleEvent = null;
        RewardedVideoReceivedRewardEvent = null;
        NetworkStateChangedEvent = null;
    }
}

/*
 * Stands between the game and the native ad bridge: settings are copied into Parameters, ad
 * operations are forwarded to MoPubAndroid when the plug-in is available, and Device answers the
 * screen questions from the engine. The show methods raise the shared flag _isAdShowing before
 * forwarding; MoPubManager lowers it when a closing message arrives and reads it when the
 * application pauses. SetParameters only stores values, so SetDebugAdsSettings and SetLogSettings
 * have to be called after it for the plug-in to receive the current flags.
 */
namespace Nalto.MoPubLib;

/// <summary>
/// Every ad operation of the library. An operation reaches the plug-in only where it is present
/// (<see cref="MoPubAndroid.Available"/>); elsewhere it does nothing.
/// </summary>
public static class MoPub
{
    public static string LogTag => "[MoPub] ";

    public static bool _isInterstitialReady;
    public static bool _isVideoInterstitialReady;
    public static bool _entryProccessed;
    public static bool _isAdShowing;

    /// <summary>
    /// Evaluated afresh at each use, so a bridge that binds the main class later changes the
    /// answer.
    /// </summary>
    static bool Plugin => MoPubAndroid.Available;

    /// <summary>
    /// Leaves disposeEntryInterstitial, entryAdTimeout, menuSceneName and autoShowEntryInterstitial
    /// as they are.
    /// </summary>
    public static void SetParameters(int adRotationCounter, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId,
        string phoneBannerAdUnitId, string tabletBannerAdUnitId, bool shouldWaitForAd, bool disableVideo, bool logsEnabled, bool debugAdsEnabled)
    {
        Parameters.adRotationCounter = adRotationCounter;
        // A null id is stored as empty text, in keeping with the non-null values these fields
        // start with.
        Parameters.entryInterstitialAdUnitId = entryInterstitialAdUnitId ?? "";
        Parameters.ingameInterstitialAdUnitId = ingameInterstitialAdUnitId ?? "";
        Parameters.rewardedVideoAdUnitId = rewardedVideoAdUnitId ?? "";
        Parameters.phoneBannerAdUnitId = phoneBannerAdUnitId ?? "";
        Parameters.tabletBannerAdUnitId = tabletBannerAdUnitId ?? "";
        Parameters.shouldWaitForAd = shouldWaitForAd;
        Parameters.disableVideo = disableVideo;
        Parameters.logsEnabled = logsEnabled;
        Parameters.debugAdsEnabled = debugAdsEnabled;
    }

    public static void CheckPlatform()
    {
        // The error goes through Logger, so it shows up only if logsEnabled has been switched on
        // before this call.
        if (!Application.IsMobile && !Plugin)
            Logger.LogError(LogTag, "Running platform: " + Application.Platform + " is not supported in this version of MoPub");
    }

    public static void SetDebugAdsSettings()
    {
        if (Plugin) MoPubAndroid.SetDebugAdsSettings();
    }

    public static void SetLogSettings()
    {
        if (Plugin) MoPubAndroid.SetLogSettings();
    }

    public static void initializeRewardedVideo()
    {
        if (Plugin) MoPubAndroid.InitializeRewardedVideo();
    }

    public static void reportApplicationOpen(string? iTunesAppId)
    {
        if (Plugin) MoPubAndroid.ReportApplicationOpen();
    }

    public static void requestInterstitialAd(string adUnitId, string keywords)
    {
        if (Plugin) MoPubAndroid.RequestInterstitialAd(adUnitId, keywords);
    }

    public static void showInterstitialAd(string adUnitId)
    {
        _entryProccessed = true;
        // Raised before the native call, so that a closing message arriving during that call can
        // still lower it; raised afterwards, it would overwrite that answer.
        _isAdShowing = true;
        // Without the plug-in, on platforms other than the iPhone, the flag is taken back at once:
        // nothing was shown, so no closing message would lower it.
        if (Plugin)
            MoPubAndroid.ShowInterstitialAd();
        else if (Application.Platform != RuntimePlatform.IPhonePlayer)
            _isAdShowing = false;
    }

    public static void requestRewardedVideo(string adUnitId, List<MoPubMediationSetting>? mediationSettings)
    {
        // A null list is forwarded as null and not turned into JSON, which keeps it distinct from
        // an empty list.
        if (Plugin) MoPubAndroid.RequestRewardedVideo(adUnitId, mediationSettings == null ? null : MoPubMediationSetting.ToJson(mediationSettings));
    }

    public static void showRewardedVideo(string adUnitId)
    {
        _isAdShowing = true;
        if (Plugin)
            MoPubAndroid.ShowRewardedVideo(adUnitId);
        else if (Application.Platform != RuntimePlatform.IPhonePlayer)
            _isAdShowing = false;
    }

    public static void CreateStandardBanner(string adUnitId, MoPubAdPos position)
    {
        if (Plugin) MoPubAndroid.CreateBanner(adUnitId, (int)AdPosToPlatformSpecific(position));
    }

    public static void destroyBanner()
    {
        if (Plugin) MoPubAndroid.DestroyBanner();
    }

    public static bool IsInterstitialReady(string? adUnitId) => _isInterstitialReady;

    public static bool IsVideoInterstitialReady(string? adUnitId) => _isVideoInterstitialReady;

    /// <summary>
    /// Converts by number, not by name, so both enums have to keep equal values for equal
    /// positions.
    /// </summary>
    public static MoPubAdPosition AdPosToPlatformSpecific(MoPubAdPos position) => (MoPubAdPosition)(int)position;

    /// <summary>
    /// With the plug-in present its native check decides, and that gives false while the connection
    /// class is unbound; otherwise the engine's reachability decides.
    /// </summary>
    public static bool IsConnected() => Plugin ? MoPubAndroid.IsConnected() : Device.IsConnected();

    public static bool IsTablet() => Device.IsTablet();

    public static float GetScreenInchSize() => Device.GetScreenInchSize();

    public static bool CanFitTabletBanner() => Device.CanFitTabletBanner();

    internal static void ResetForTests()
    {
        _isInterstitialReady = _isVideoInterstitialReady = _entryProccessed = _isAdShowing = false;
    }
}

/// <summary>The device facts the library reads: its network reachability and the screen measurements of the tablet test.</summary>
public static class Device
{
    public static string LogTag => "[MoPub] ";

    public static ScreenRatio screenAspect = ScreenRatio.RatioUnset;

    public static bool IsConnected() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The diagonal in inches at the screen's dots per inch (170 when it reports none).</summary>
    public static float GetScreenInchSize()
    {
        float dpi = Screen.Dpi;
        // Dividing by a zero dpi would give an infinite size, hence the substitute. At 170 dpi a
        // screen of 1280 by 800 pixels measures about 7.53 by 4.71 inches, a diagonal of about
        // 8.9.
        if (MathF.Abs(dpi) < 1e-6f)
            dpi = 170f;
        float height = Screen.Height / dpi;
        float width = Screen.Width / dpi;
        float inches = MathF.Sqrt(height * height + width * width);
        Logger.Log(LogTag, "Screen size is " + inches.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return inches;
    }

    public static bool CanFitTabletBanner()
    {
        Logger.Log(LogTag, "Screen width is " + Screen.Width);
        // The comparison is strict: 728 pixels is too narrow, 729 is enough.
        return (float)Screen.Width > 728f;
    }

    /// <summary>A screen over 6 inches that is more than 728 pixels wide.</summary>
    public static bool IsTablet() => GetScreenInchSize() > 6.0f && CanFitTabletBanner();
}

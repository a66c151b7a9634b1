namespace Nalto.MoPubLib;

/// <summary>
/// The ad operations as calls of the ad plug-in's native classes: each operation is one static method of the
/// plug-in's main class. Reached wherever the device's bridge holds that class (Android, or the desktop with its
/// stand-in); elsewhere <see cref="MoPub"/> does not call here.
/// </summary>
public static class MoPubAndroid
{
    /// <summary>The plug-in's main class.</summary>
    public const string PluginClassName = Platform.Ads.AdPluginClasses.Main;

    /// <summary>The plug-in's keep-awake class.</summary>
    public const string KeepAppOnClassName = Platform.Ads.AdPluginClasses.KeepAppOn;

    /// <summary>The plug-in's connection-check class.</summary>
    public const string ConnectionCheckClassName = Platform.Ads.AdPluginClasses.ConnectionCheck;

    public static string LogTag => "[MoPubAndroid] ";

    static AndroidJavaClassCustom? _plugin;
    static AndroidJavaClassCustom? _keepAppOn;
    static AndroidJavaClassCustom? _connectionCheck;

    /// <summary>Whether this device has the plug-in: an Android build, or a bridge that holds its main class.</summary>
    public static bool Available => Application.Platform == RuntimePlatform.Android || NativeClasses.IsBound(PluginClassName);

    static AndroidJavaClassCustom Plugin
    {
        get
        {
            if (_plugin == null)
            {
                _plugin = new AndroidJavaClassCustom(PluginClassName);
                Logger.Log(LogTag, "Parameters.logsEnabled: " + Parameters.logsEnabled);
            }
            return _plugin;
        }
    }

    public static void SetDebugAdsSettings() => Plugin.CallStatic("setDebugAdsSettings", Parameters.debugAdsEnabled);

    public static void SetLogSettings() => Plugin.CallStatic("setLogSettings", Parameters.logsEnabled);

    public static void InitializeRewardedVideo() => Plugin.CallStatic("initializeRewardedVideo");

    public static void ReportApplicationOpen() => Plugin.CallStatic("reportApplicationOpen");

    public static void RequestInterstitialAd(string adUnitId, string keywords) => Plugin.CallStatic("requestInterstitialAd", adUnitId, keywords);

    public static void ShowInterstitialAd() => Plugin.CallStatic("showInterstitialAd");

    public static void RequestRewardedVideo(string adUnitId, string? mediationJson) => Plugin.CallStatic("requestRewardedVideo", adUnitId, mediationJson);

    public static void ShowRewardedVideo(string adUnitId) => Plugin.CallStatic("showRewardedVideo", adUnitId);

    public static void CreateBanner(string adUnitId, int position) => Plugin.CallStatic("createBanner", adUnitId, position);

    public static void DestroyBanner() => Plugin.CallStatic("destroyBanner");

    /// <summary>The plug-in's own network check; false without the plug-in.</summary>
    public static bool IsConnected()
    {
        if (!Available)
            return false;
        _connectionCheck ??= new AndroidJavaClassCustom(ConnectionCheckClassName);
        bool connected = _connectionCheck.CallStatic<bool>("isConnected");
        // An unbound class is tried again at the next query.
        if (_connectionCheck.obj == null)
            _connectionCheck = null;
        return connected;
    }

    public static void InitKeepAppOn()
    {
        if (!Available)
            return;
        _keepAppOn = new AndroidJavaClassCustom(KeepAppOnClassName);
        if (_keepAppOn.obj == null)
            Logger.LogError(LogTag, "There was an error while initializing keep app on: the class " + KeepAppOnClassName + " is not bound");
    }

    public static void Acquire()
    {
        if (!Available)
            return;
        if (_keepAppOn == null)
            InitKeepAppOn();
        _keepAppOn?.CallStatic("acquire");
    }

    public static void Release()
    {
        if (!Available)
            return;
        if (_keepAppOn == null)
            InitKeepAppOn();
        _keepAppOn?.CallStatic("release");
    }

    internal static void ResetForTests()
    {
        _plugin = null;
        _keepAppOn = null;
        _connectionCheck = null;
    }
}

/*
 * Holds the ad settings as plain static fields, without checks or change notices.
 * MoPub.SetParameters writes those the game passes in, and Logger reads logsEnabled at each
 * message. MoPubAndroid reads the log and debug flags only when its setters run, so a later change
 * does not reach the plug-in by itself.
 */
namespace Nalto.MoPubLib;

/// <summary>The ad library's settings, set at start-up; nothing persists.</summary>
public static class Parameters
{
    public static int adRotationCounter;
    public static string entryInterstitialAdUnitId = "";
    public static string ingameInterstitialAdUnitId = "";
    public static string rewardedVideoAdUnitId = "";
    public static string phoneBannerAdUnitId = "";
    public static string tabletBannerAdUnitId = "";
    public static bool disposeEntryInterstitial;
    public static bool shouldWaitForAd;
    public static float entryAdTimeout;
    public static string menuSceneName = "";
    public static bool disableVideo;
    public static bool autoShowEntryInterstitial;
    public static bool logsEnabled;
    public static bool debugAdsEnabled;

    /// <summary>
    /// Puts back the values the fields start with; a new field has to be added here too.
    /// </summary>
    internal static void ResetForTests()
    {
        adRotationCounter = 0;
        entryInterstitialAdUnitId = ingameInterstitialAdUnitId = rewardedVideoAdUnitId = "";
        phoneBannerAdUnitId = tabletBannerAdUnitId = menuSceneName = "";
        disposeEntryInterstitial = shouldWaitForAd = disableVideo = autoShowEntryInterstitial = logsEnabled = debugAdsEnabled = false;
        entryAdTimeout = 0f;
    }
}

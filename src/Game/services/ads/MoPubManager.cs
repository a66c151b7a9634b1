/*
 * Turns the native ad plug-in's text messages into C# events. EnsureReceiver puts the component on
 * a persistent object; its message methods then convert their argument where needed and invoke the
 * matching static event, and those that end an ad lower MoPub._isAdShowing once the subscribers
 * have run. OnApplicationPause reads the same flag to decide whether to call MoPubAndroid's
 * keep-awake methods. Because the events are static, subscribers stay attached independently of
 * the component until they unsubscribe or ResetForTests clears them. Reward messages take a longer
 * path through RewardedVideoData.FromJson, which decides whether there is a record to deliver.
 */
using System.Globalization;
using System.Text.Json;

namespace Nalto.MoPubLib;

/// <summary>
/// The receiver of the ad plug-in's answers: the component on the scene object "MoPubManager". Each message becomes
/// one of the library's static events, and the ad-on-screen flag of <see cref="MoPub"/> follows them. While an ad
/// is on screen, pausing the application keeps the device awake and resuming lets it sleep again.
/// </summary>
public class MoPubManager : MonoBehaviour
{
    public const string ReceiverName = "MoPubManager";

    public static string LogTag => "[MoPubManager] ";

    /// <summary>
    /// Carries the number sent with the loaded banner, or 0 when the message held no readable
    /// number.
    /// </summary>
    public static event Action<float>? onBannerReceivedEvent;
    public static event Action? onBannerReceiveFailedEvent;
    public static event Action? onBannerClickedEvent;
    public static event Action? onBannerExpandedEvent;
    public static event Action? onBannerCollapsedEvent;
    public static event Action? onInterstitialReceivedEvent;
    public static event Action? onInterstitialReceiveFailedEvent;
    public static event Action? onInterstitialDismissedEvent;
    public static event Action? onInterstitialExpiredEvent;
    public static event Action? onInterstitialShownEvent;
    public static event Action? onInterstitialClickedEvent;
    public static event Action<string>? onRewardedVideoReceivedEvent;
    public static event Action<string>? onRewardedVideoReceiveFailedEvent;
    public static event Action<string>? onRewardedVideoExpiredEvent;
    public static event Action<string>? onRewardedVideoShownEvent;
    public static event Action<string>? onRewardedVideoShowFailedEvent;
    public static event Action<RewardedVideoData>? onRewardedVideoReceivedRewardEvent;
    public static event Action<string>? onRewardedVideoDismissedEvent;
    public static event Action<string>? onRewardedVideoLeavingApplicationEvent;
    public static event Action<bool>? onNetworkStateChangedEvent;
    public static event Action? resetStateForVungleEvent;

    /// <summary>Creates the receiver object unless one exists; it lives until the process ends.</summary>
    public static void EnsureReceiver()
    {
        // A receiver already in the scene ends the call, so it can be repeated without adding a
        // second one.
        if (FindObjectOfType<MoPubManager>() != null)
            return;
        var go = new GameObject(ReceiverName);
        go.AddComponent<MoPubManager>();
        // Keeps the object through scene changes, so an ad started in one scene can still report
        // its end in another.
        DontDestroyOnLoad(go);
    }

    // Banners.
    public void onAdLoaded(string? height) =>
        onBannerReceivedEvent?.Invoke(float.TryParse(height, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) ? h : 0f);

    /// <summary>
    /// Banner messages leave _isAdShowing alone; that flag covers interstitials and rewarded
    /// videos.
    /// </summary>
    public void onAdFailed(string? _) => onBannerReceiveFailedEvent?.Invoke();

    public void onAdClicked(string? _) => onBannerClickedEvent?.Invoke();

    public void onAdExpanded(string? _) => onBannerExpandedEvent?.Invoke();

    public void onAdCollapsed(string? _) => onBannerCollapsedEvent?.Invoke();

    // Interstitials.
    public void onInterstitialLoaded(string? _) => onInterstitialReceivedEvent?.Invoke();

    /// <summary>
    /// Changes no flag, because MoPub.showInterstitialAd has already raised it.
    /// </summary>
    public void onInterstitialShown(string? _) => onInterstitialShownEvent?.Invoke();

    public void onInterstitialClicked(string? _) => onInterstitialClickedEvent?.Invoke();

    public void onInterstitialFailed(string? _)
    {
        onInterstitialReceiveFailedEvent?.Invoke();
        // Subscribers run first and still see the ad marked as showing; one that throws would keep
        // this line from running. The other closing messages follow the same order.
        MoPub._isAdShowing = false;
    }

    public void onInterstitialDismissed(string? _)
    {
        onInterstitialDismissedEvent?.Invoke();
        MoPub._isAdShowing = false;
    }

    public void interstitialDidExpire(string? _)
    {
        onInterstitialExpiredEvent?.Invoke();
        MoPub._isAdShowing = false;
    }

    // Rewarded videos.
    public void onRewardedVideoLoaded(string? adUnitId)
    {
        // Written to Debug directly, so it appears whatever logsEnabled says.
        Debug.Log(LogTag + "onRewardedVideoLoaded");
        // A null id is delivered as empty text, so subscribers need no null test.
        onRewardedVideoReceivedEvent?.Invoke(adUnitId ?? "");
    }

    public void onRewardedVideoFailed(string? adUnitId)
    {
        Debug.Log(LogTag + "onRewardedVideoFailed");
        onRewardedVideoReceiveFailedEvent?.Invoke(adUnitId ?? "");
        MoPub._isAdShowing = false;
    }

    public void onRewardedVideoExpired(string? adUnitId)
    {
        onRewardedVideoExpiredEvent?.Invoke(adUnitId ?? "");
        MoPub._isAdShowing = false;
    }

    public void onRewardedVideoShown(string? adUnitId) => onRewardedVideoShownEvent?.Invoke(adUnitId ?? "");

    /// <summary>The video could not play; it stays marked as on screen.</summary>
    public void onRewardedVideoFailedToPlay(string? adUnitId) => onRewardedVideoShowFailedEvent?.Invoke(adUnitId ?? "");

    public void onRewardedVideoReceivedReward(string? json)
    {
        // The local copy makes the null test and the later call use the same subscriber list. With
        // no subscriber the message is not parsed.
        var handlers = onRewardedVideoReceivedRewardEvent;
        if (handlers == null)
            return;
        var data = RewardedVideoData.FromJson(json);
        if (data == null)
        {
            Debug.LogWarning(LogTag + "a reward whose amount is not a number was dropped");
            return;
        }
        handlers(data);
    }

    /// <summary>
    /// Closing pays nothing by itself: the reward has its own message, and this one only announces
    /// the end and lowers the flag.
    /// </summary>
    public void onRewardedVideoClosed(string? adUnitId)
    {
        onRewardedVideoDismissedEvent?.Invoke(adUnitId ?? "");
        MoPub._isAdShowing = false;
    }

    public void onRewardedVideoLeavingApplication(string? adUnitId) => onRewardedVideoLeavingApplicationEvent?.Invoke(adUnitId ?? "");

    /// <summary>
    /// Only the exact lower-case text "true" counts as connected; "True", "1" and null are reported
    /// as false.
    /// </summary>
    public void onNetworkStateChanged(string? connected) => onNetworkStateChangedEvent?.Invoke(connected == "true");

    public void ResetStateForVungle()
    {
        Debug.Log(LogTag + "onhere reset state");
        resetStateForVungleEvent?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!MoPub._isAdShowing)
            return;
        if (paused)
            MoPubAndroid.Acquire();
        else
            MoPubAndroid.Release();
    }

    /// <summary>Forgets every subscriber (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        // A chained assignment works only among events of one delegate type, so the float, reward
        // and bool events are cleared separately. A new event has to be added here, or its
        // subscribers carry over into the next test.
        onBannerReceivedEvent = null;
        onBannerReceiveFailedEvent = onBannerClickedEvent = onBannerExpandedEvent = onBannerCollapsedEvent = null;
        onInterstitialReceivedEvent = onInterstitialReceiveFailedEvent = onInterstitialDismissedEvent = null;
        onInterstitialExpiredEvent = onInterstitialShownEvent = onInterstitialClickedEvent = resetStateForVungleEvent = null;
        onRewardedVideoReceivedEvent = onRewardedVideoReceiveFailedEvent = onRewardedVideoExpiredEvent = null;
        onRewardedVideoShownEvent = onRewardedVideoShowFailedEvent = onRewardedVideoDismissedEvent = onRewardedVideoLeavingApplicationEvent = null;
        onRewardedVideoReceivedRewardEvent = null;
        onNetworkStateChangedEvent = null;
    }

    /// <summary>The reward the network reports for a watched video.</summary>
    public class RewardedVideoData
    {
        public string adUnitId = "";
        public string currencyType = "";
        /// <summary>
        /// Stays 0 when the message has no amount. VideoAdController pays the figure it fixed when
        /// the offer began and does not read this one.
        /// </summary>
        public float amount;

        /// <summary>The network's id of this reward, which the game's backend accepts once.</summary>
        public string rewardId = "";

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "adUnitId: {0}, currencyType: {1}, amount: {2}", adUnitId, currencyType, amount);

        /// <summary>
        /// The record of a reward message: empty for a missing text or anything but a JSON object; none when its
        /// amount is not a number. Amounts are read in the invariant number format, whatever the device's.
        /// </summary>
        public static RewardedVideoData? FromJson(string? json)
        {
            var data = new RewardedVideoData();
            if (string.IsNullOrEmpty(json))
                return data;
            JsonDocument doc;
            // Parse throws on malformed text. No field has been filled at that point, so the
            // record returned is still empty.
            try
            {
                doc = JsonDocument.Parse(json);
            }
            catch (JsonException)
            {
                return data;
            }
            // Values are copied out as strings or a float before the document is disposed, so the
            // record stays valid afterwards.
            using (doc)
            {
                var root = doc.RootElement;
                // TryGetProperty throws on anything but an object, so an array or a bare number
                // has to leave here.
                if (root.ValueKind != JsonValueKind.Object)
                    return data;
                data.adUnitId = Text(root, "adUnitId");
                data.currencyType = Text(root, "currencyType");
                data.rewardId = Text(root, "rewardId");
                // A missing amount is accepted as 0, but one that is present has to parse: 2.5 and
                // "2.5" both give 2.5, while "2,5", an empty string and a JSON null make the whole
                // result null.
                if (root.TryGetProperty("amount", out _))
                {
                    var amount = Text(root, "amount");
                    // TryParse also succeeds on texts such as NaN and Infinity, so the separate
                    // finite test is needed to keep them out of the record.
                    if (!float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out data.amount) || !float.IsFinite(data.amount))
                        return null;
                }
            }
            return data;
        }

        /// <summary>
        /// A missing property and a JSON null both give empty text; a caller that must tell them
        /// apart tests for the property first, as FromJson does for the amount.
        /// </summary>
        static string Text(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value))
                return "";
            // GetString throws on numbers, booleans, arrays and objects, so those are taken as raw
            // JSON: an id sent as the number 42 becomes the text 42.
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.Null => "",
                _ => value.GetRawText(),
            };
        }
    }
}

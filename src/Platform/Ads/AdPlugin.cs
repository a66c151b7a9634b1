/*
 * Turns ad calls that arrive by method name into requests to the ad host, and reports the outcomes
 * as messages rather than return values. A video passes through two slots: a request stores a
 * fill, and showing moves it into the current view, which stays set until the start fails or the
 * close finishes. The screen's two callbacks, countdown ended and closed, drive the rest, and
 * flags on the view settle their order when a completion request is still in flight. Callbacks
 * carry the fill they were made for, so those arriving after the view has ended are ignored.
 * Delayed retries go through a small component that outlives scene changes.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Http;

namespace Platform.Ads;

/// <summary>
/// The ad plug-in's main class over the hosted ad network. It takes the library's calls by method name and
/// answers, in later frames, with one-text messages to the scene object "MoPubManager". A rewarded-video request
/// fetches one fill; showing it starts the view on the host and opens the ad screen; when the countdown ends the
/// view is completed on the host, and the reward (with the host's reward id) is reported before the closed
/// message. After a failure to play, or an expired fill, the plug-in fetches a new fill by itself.
/// Interstitials and banners are not served: their requests are answered with a failure.
/// </summary>
public sealed class AdPlugin : INativeClass
{
    public const string Receiver = "MoPubManager";
    public const string LogTag = "[AdPlugin] ";

    private readonly IAdScreen screen;
    /// <summary>
    /// Loaded but not yet shown; a later fill overwrites it, also when that one is for another ad
    /// unit.
    /// </summary>
    private Fill? fill;
    /// <summary>
    /// Set before the start request is sent, so Showing is already true while the screen has yet to
    /// open.
    /// </summary>
    private View? view;
    private bool loading;
    private string lastVideoUnit = "";

    public AdPlugin(Uri baseUrl, IAdScreen? screen = null)
    {
        BaseUrl = baseUrl;
        this.screen = screen ?? new AdScreen();
    }

    /// <summary>
    /// Read on each post, so a change applies from the next request. Relative paths resolve by the
    /// usual URI rules: a base path of /v1/ gives /v1/ads/fill, while /v1 without the slash gives
    /// /ads/fill.
    /// </summary>
    public Uri BaseUrl { get; set; }

    public float RequestTimeoutSeconds { get; set; } = 15f;

    /// <summary>How long the plug-in waits before asking again to complete a view the host says has not run to its end.</summary>
    public float CompleteRetrySeconds { get; set; } = 0.5f;

    public bool HasFill => fill != null;

    public bool Showing => view != null;

    /// <summary>
    /// Returns null for every method, known or not.
    /// </summary>
    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "setDebugAdsSettings":
            case "setLogSettings":
            case "initializeRewardedVideo":
            case "reportApplicationOpen":
                return null;
            case "requestRewardedVideo":
                RequestVideo(Arg(args, 0));
                return null;
            case "showRewardedVideo":
                ShowVideo(Arg(args, 0));
                return null;
            case "requestInterstitialAd":
            case "showInterstitialAd":
                Send("onInterstitialFailed", Arg(args, 0));
                return null;
            case "createBanner":
                Send("onAdFailed", Arg(args, 0));
                return null;
            case "destroyBanner":
                return null;
            default:
                Debug.LogWarning(LogTag + "unknown call " + method);
                return null;
        }
    }

    /// <summary>
    /// A missing or non-string argument becomes an empty string, so the handlers need no null
    /// check.
    /// </summary>
    private static string Arg(object?[] args, int index) => index < args.Length && args[index] is string s ? s : "";

    private static void Send(string message, string? argument) => GameObject.SendMessageTo(Receiver, message, argument);

    private void RequestVideo(string adUnitId)
    {
        lastVideoUnit = adUnitId;
        // A fill already held for this unit is announced again without asking the host.
        if (fill != null && fill.Unit == adUnitId)
        {
            Send("onRewardedVideoLoaded", adUnitId);
            return;
        }
        if (loading)
            return;
        loading = true;
        Post("ads/fill", new JsonObject { ["adUnitId"] = adUnitId, ["format"] = "rewardedVideo" }, done =>
        {
            // Cleared before any message goes out, so a new request made in response is not
            // swallowed by the loading check.
            loading = false;
            var reply = Parse(done);
            // Only a 200 with a text fillId counts as a fill; a 204, an error or an unreadable
            // body is reported as a failure.
            if (done.StatusCode == 200 && reply?["fillId"] is JsonValue id && id.TryGetValue<string>(out var fillId))
            {
                fill = new Fill(adUnitId, fillId, IntOf(reply["seconds"], 15), TextOf(reply["title"]), TextOf(reply["text"]));
                Send("onRewardedVideoLoaded", adUnitId);
                return;
            }
            Debug.Log(LogTag + "no video for " + adUnitId + ": " + (done.StatusCode == 204 ? "no fill" : done.Error));
            Send("onRewardedVideoFailed", adUnitId);
        });
    }

    private void ShowVideo(string adUnitId)
    {
        var shown = fill;
        if (shown == null || view != null)
        {
            Debug.LogWarning(LogTag + (shown == null ? "no ad loaded to show" : "an ad is already on screen"));
            Send("onRewardedVideoFailedToPlay", adUnitId);
            return;
        }
        // The fill is given up before the host answers, so one fill is never started twice; the
        // local variable keeps it for the callbacks.
        fill = null;
        view = new View(shown);
        Post("ads/views/" + shown.Id + "/start", new JsonObject(), done =>
        {
            if (done.StatusCode == 200)
            {
                // The start reply's length wins over the fill's: with 15 in the fill and 20 in the
                // reply the countdown gets 20, and without a usable number in the reply it gets
                // 15.
                screen.Show(new AdScreenContent(shown.Title, shown.Text, IntOf(Parse(done)?["seconds"], shown.Seconds)), () => Complete(shown), early => Closed(shown, early));
                Send("onRewardedVideoShown", shown.Unit);
                return;
            }
            // The view must be cleared on a failed start, or each later show would be refused as
            // already on screen.
            view = null;
            Debug.LogWarning(LogTag + "the ad could not be shown: " + (done.Error.Length > 0 ? done.Error : done.StatusCode.ToString(CultureInfo.InvariantCulture)));
            if (done.StatusCode == 410)
                Send("onRewardedVideoExpired", shown.Unit);
            else
                Send("onRewardedVideoFailedToPlay", shown.Unit);
            RequestVideo(shown.Unit.Length > 0 ? shown.Unit : lastVideoUnit);
        });
    }

    /// <summary>The countdown ended: the host completes the view (again a little later while it says it is early).</summary>
    private void Complete(Fill shown)
    {
        var current = view;
        // Stops a second completion while one is in flight or after the reward, and drops a
        // delayed retry whose view has closed in the meantime.
        if (current == null || current.Fill != shown || current.Completing || current.RewardId != null)
            return;
        current.Completing = true;
        Post("ads/views/" + shown.Id + "/complete", new JsonObject(), done =>
        {
            current.Completing = false;
            var reply = Parse(done);
            if (done.StatusCode == 200 && reply?["rewardId"] is JsonValue r && r.TryGetValue<string>(out var rewardId))
            {
                current.RewardId = rewardId;
                var reward = new JsonObject
                {
                    ["adUnitId"] = shown.Unit,
                    ["currencyType"] = TextOf(reply["currencyType"]),
                    ["amount"] = IntOf(reply["amount"], 0).ToString(CultureInfo.InvariantCulture),
                    ["rewardId"] = rewardId,
                };
                Send("onRewardedVideoReceivedReward", reward.ToJsonString());
            }
            else if (done.StatusCode == 409 && reply?["secondsLeft"] is JsonValue && !current.CloseAsked)
            {
                Later(CompleteRetrySeconds, () => Complete(shown));
                return;
            }
            else
            {
                Debug.LogWarning(LogTag + "the view could not be completed: " + (done.Error.Length > 0 ? done.Error : done.StatusCode.ToString(CultureInfo.InvariantCulture)));
                current.Failed = true;
            }
            // Finishes a close that arrived during the request, which keeps the reward message
            // ahead of the closed message.
            if (current.CloseAsked)
                FinishClose(current);
        });
    }

    private void Closed(Fill shown, bool afterEnd)
    {
        var current = view;
        if (current == null || current.Fill != shown)
            return;
        current.CloseAsked = true;
        if (current.Completing)
            return; // the close follows the host's answer, after the reward it may bring
        // The host is told of the close only when the view has neither earned its reward nor
        // failed, for example when the player leaves before the countdown ends or between two
        // completion attempts.
        if (current.RewardId == null && !current.Failed)
            Post("ads/views/" + shown.Id + "/close", new JsonObject(), _ => { });
        FinishClose(current);
    }

    private void FinishClose(View current)
    {
        if (view != current)
            return;
        // Cleared before the screen is dismissed and the message sent, so a close callback raised
        // from either finds no view and returns.
        view = null;
        screen.Dismiss();
        Send("onRewardedVideoClosed", current.Fill.Unit);
    }

    private void Post(string relative, JsonObject body, Action<HttpRequest> completion)
    {
        var request = HttpRequest.Post(new Uri(BaseUrl, relative).ToString(), Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json", null, RequestTimeoutSeconds);
        request.Completed += completion;
    }

    private static void Later(float seconds, Action action) => Pump.Instance.Later(seconds, action);

    /// <summary>
    /// Gives null for an empty body, malformed JSON or JSON that is not an object, so callers treat
    /// all three as a reply without fields.
    /// </summary>
    private static JsonObject? Parse(HttpRequest done)
    {
        try
        {
            return done.Text.Length > 0 ? JsonNode.Parse(done.Text) as JsonObject : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string TextOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// Falls back when the node is missing or not a whole number in int range: 12 is taken, "12"
    /// and 12.5 are not.
    /// </summary>
    private static int IntOf(JsonNode? node, int fallback) => node is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    private sealed record Fill(string Unit, string Id, int Seconds, string Title, string Text);

    private sealed class View
    {
        public View(Fill fill) => Fill = fill;

        public Fill Fill { get; }

        public bool Completing { get; set; }

        public bool CloseAsked { get; set; }

        public bool Failed { get; set; }

        public string? RewardId { get; set; }
    }

    /// <summary>Runs the plug-in's delayed work on the main thread, on real time.</summary>
    private sealed class Pump : MonoBehaviour
    {
        private readonly List<(float at, Action action)> pending = new();

        private static Pump? instance;

        /// <summary>
        /// Created on first use and kept across scene loads, so pending retries survive a scene
        /// change.
        /// </summary>
        public static Pump Instance
        {
            get
            {
                if (instance == null)
                {
                    var go = new GameObject("AdPluginPump");
                    EngineObject.DontDestroyOnLoad(go);
                    instance = go.AddComponent<Pump>();
                }
                return instance;
            }
        }

        public void Later(float seconds, Action action) => pending.Add((Time.RealtimeSinceStartup + seconds, action));

        protected override void Update()
        {
            // Runs from the end so that RemoveAt does not shift entries still to be visited. An
            // action that schedules another appends it at or beyond the current index, so the new
            // entry waits for a later frame even with a delay of 0. Entries due in the same frame
            // run newest first.
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].at > Time.RealtimeSinceStartup)
                    continue;
                var action = pending[i].action;
                pending.RemoveAt(i);
                action();
            }
        }
    }
}

/*
 * Gates the rating prompt through static state that the whole program shares. Init loads the
 * build's settings, then starts a download unless the player has rated already. The download ends
 * in SetConfig, which puts the remote values in force or loads the build's again, or in
 * ConfigDownloadFailure, which changes no setting. Both sources pass through LoadValues, which
 * fills targetValues, and the registered conditions read their targets there each time they are
 * tested. ShowAppRater opens the window only when CanShowRaterForTrigger gives Ok. The
 * alreadyRated hook must be set before Init to hold back the download.
 */
using System.Globalization;
using System.Text;
using Nalto.ProjectPluginParameters;

namespace Nalto.Rater.Controller;

/// <summary>
/// Decides whether the rating prompt may open now, from the build's "apprater_" settings, a remote configuration
/// that replaces them when it can be fetched and passes its checks, and the session conditions the game registers.
/// It knows no window: the front end gives it hooks to ask and to open.
/// </summary>
public static class AppRaterController
{
    /// <summary>One outcome's analytics event, from "category|action".</summary>
    public class AnalyticsEvent
    {
        public string category;
        public string action;

        public AnalyticsEvent(string category, string action)
        {
            this.category = category;
            this.action = action;
        }

        /// <summary>From one text that joins category and action with "|"; a text without "|" fails.</summary>
        public AnalyticsEvent(string joined)
        {
            // Only the first two parts count: "menu|later" gives category "menu" and action
            // "later", and a third part would be dropped.
            var parts = joined.Split('|');
            if (parts.Length < 2)
                throw new FormatException("an analytics value needs \"category|action\", not \"" + joined + "\"");
            category = parts[0];
            action = parts[1];
        }
    }

    public const string Prefix = "apprater_";
    /// <summary>
    /// A key with this text anywhere in it is a condition target, as in
    /// "apprater_cond_gamesession"; LoadValues stores it in targetValues under the whole key.
    /// </summary>
    public const string ConditionMarker = "_cond_";
    public const string LinkKey = "apprater_link";

    /// <summary>
    /// The keys a remote configuration must fill before any condition key is added. requiredKeys
    /// and ResetForTests copy this array, so additions at run time never reach it.
    /// </summary>
    static readonly string[] InitialRequiredKeys =
    {
        "apprater_config_id", "apprater_cond_gamesession", "apprater_cond_game_counter", "apprater_cond_minimum_game_balance",
        "apprater_cond_minimum_win_in_row", "apprater_trigger", "apprater_enabled", "apprater_config_url", LinkKey,
    };

    public static string raterTrigger = "";
    public static string jsonUrl = "";
    /// <summary>
    /// Wins over jsonUrl when it is not empty. It is kept apart because each LoadValues overwrites
    /// jsonUrl.
    /// </summary>
    public static string jsonUrlOverride = "";
    public static bool raterEnabled = true;
    public static string currentConfigName = "";
    public static AnalyticsEvent? analyticsEventLater, analyticsEventLow, analyticsEventHigh, analyticsEventCameBackAfterHigh;
    /// <summary>
    /// Set by ShowAppRater just before the window opens and cleared only by ResetForTests, so the
    /// prompt opens at most once in a run.
    /// </summary>
    public static bool ShownInSession;
    // Late-bound hooks: the rater that starts this controller (StandardRaterBase.Init) hands in its window and its
    // stored answers. Until one does, no window is ready-checked or launched and no answer holds the prompt back.

    /// <summary>Whether the rater's window can be shown now. A late-bound hook the rater sets.</summary>
    public static Func<bool>? isRaterWindowReady;

    /// <summary>Opens the rater's window. A late-bound hook the rater sets; with none, nothing opens.</summary>
    public static Action? launchRaterWindow;

    /// <summary>Whether the player has rated already (the rater's stored answer). A late-bound hook the rater sets.</summary>
    public static Func<bool>? alreadyRated;

    /// <summary>Whether the player skipped the prompt too many times (the rater's stored answer). A late-bound hook the rater sets.</summary>
    public static Func<bool>? skippedTooMuchTimes;
    /// <summary>
    /// Only stored here; the skip check itself goes through the skippedTooMuchTimes hook. It is 0
    /// when the setting is missing or is not a whole number.
    /// </summary>
    public static int maxSkipsToDisable;
    public static Dictionary<string, ICondition> conditions = new();
    /// <summary>
    /// The names in conditions in the order they were first registered, because a Dictionary
    /// promises no order. Both must hold the same names, so add through Register.
    /// </summary>
    static readonly List<string> conditionOrder = new();
    /// <summary>
    /// Targets under their full setting key, boxed as bool, int or string by ParseTarget. The type
    /// matters: a condition unboxes its target with an exact cast.
    /// </summary>
    public static Dictionary<string, object> targetValues = new();
    public static List<string> requiredKeys = new(InitialRequiredKeys);
    /// <summary>
    /// Null means no answer yet, true that a text arrived (even one that was refused), false that
    /// the download failed. Null counts as waiting only together with debugConfigDownloadAttempted.
    /// </summary>
    public static bool? configReceived;
    public static bool debugConfigDownloadAttempted;
    /// <summary>
    /// Stays null until SetConfig has judged a text, so a failed download leaves it null while
    /// configReceived turns false.
    /// </summary>
    public static bool? debugConfigValid;

    /// <summary>Why the last remote configuration was refused, for the log and tests; empty when none was.</summary>
    public static string lastRejection = "";

    /// <summary>The build's settings; the parameter files unless a test hands others.</summary>
    internal static Func<Dictionary<string, string>> buildSettings =
        () => ParameterManager.Instance.GetAll(k => k.StartsWith(Prefix, StringComparison.Ordinal));

    public static string? ReviewUrl { get; set; }

    public static event Action? RaterWillOpen;

    public static string GetTag() => "[AppRaterController] ";

    public static bool? ConfigReceived => configReceived;

    public static void Init()
    {
        // The build's settings must come first: DownloadConfig takes its address from the jsonUrl
        // loaded here, and these values serve while the download runs or if it fails.
        LoadInitialValues();
        if (ShouldTryDownloading())
            DownloadConfig();
    }

    public static void LoadInitialValues() => LoadValues(buildSettings());

    public static bool ShouldTryDownloading() => alreadyRated == null || !alreadyRated();

    public static void DownloadConfig()
    {
        // The waiting state is set before the download starts because GetText can report "No
        // internet" before it returns. Setting null after that call would wipe the false and leave
        // the prompt waiting for an answer that had already come.
        configReceived = null;
        debugConfigValid = null;
        debugConfigDownloadAttempted = true;
        string address = !string.IsNullOrEmpty(jsonUrlOverride) ? jsonUrlOverride : jsonUrl;
        string? resolved = ServiceHostAddress.Resolve(address);
        if (resolved == null)
        {
            ConfigDownloadFailure("no address");
            return;
        }
        // The resolved address goes along as configSource. Exactly one of the two callbacks is
        // expected to end the wait.
        DownloadManager.GetText(resolved, json => SetConfig(json, resolved), ConfigDownloadFailure);
    }

    /// <summary>
    /// A remote configuration: a flat JSON object of strings with every required key filled, integer condition
    /// targets and a store link on the build's own scheme and host. Anything else is refused as a whole and the
    /// build's settings are in force again.
    /// </summary>
    public static void SetConfig(string json, string configSource)
    {
        // Set before the checks, so a refused text also ends the wait and the prompt can go on
        // with the build's settings.
        configReceived = true;
        try
        {
            var values = ParameterConfig.ReadFlatObject(json, null);
            // All checks come before LoadValues, so a text that fails one has changed no setting.
            // LoadValues may also add to requiredKeys, which must not happen while this loop runs
            // over it.
            foreach (var key in requiredKeys)
            {
                if (!values.TryGetValue(key, out var value))
                    throw new FormatException("No required key in new config: " + key);
                if (string.IsNullOrEmpty(value))
                    throw new FormatException("No value for required key in new config: " + key);
            }
            foreach (var pair in values)
            {
                // Stricter than LoadValues: "true" parses to a bool and is refused here, though
                // the build's own settings may hold such a target.
                if (pair.Key.Contains(ConditionMarker, StringComparison.Ordinal) && ParseTarget(pair.Value) is not int)
                    throw new FormatException("the condition target " + pair.Key + " is not a whole number");
            }
            // The indexer cannot miss, since LinkKey is among the initial required keys checked
            // above. The build's link is read afresh rather than taken from ReviewUrl, which an
            // earlier remote configuration may have replaced.
            if (!SameSite(values[LinkKey], BuildLink()))
                throw new FormatException("the store link is not on the build's own site");
            LoadValues(values);
            debugConfigValid = true;
            lastRejection = "";
            Debug.Log(GetTag() + "remote configuration " + currentConfigName + " in force");
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException)
        {
            lastRejection = e.Message;
            Debug.LogWarning(GetTag() + "the remote configuration is not used: " + e.Message);
            // LoadValues can still throw partway, for instance on an analytics value without "|",
            // when the name, trigger and link are already replaced. Loading the build's settings
            // again puts those back.
            LoadInitialValues();
            debugConfigValid = false;
        }
    }

    /// <summary>
    /// Gives null when the build's settings cannot be read or lack a link. SameSite then answers
    /// false, so the remote configuration is refused.
    /// </summary>
    static string? BuildLink()
    {
        try
        {
            return buildSettings().TryGetValue(LinkKey, out var link) ? link : null;
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether two links resolve to the same scheme, host and port.</summary>
    static bool SameSite(string? remote, string? build)
    {
        string? a = ServiceHostAddress.Resolve(remote), b = ServiceHostAddress.Resolve(build);
        if (a == null || b == null)
            return false;
        var ua = new Uri(a);
        var ub = new Uri(b);
        return ua.Scheme == ub.Scheme && string.Equals(ua.Host, ub.Host, StringComparison.OrdinalIgnoreCase) && ua.Port == ub.Port;
    }

    public static void ConfigDownloadFailure(string error)
    {
        // False instead of null ends the wait in CanShowRaterForTrigger.
        configReceived = false;
        Debug.Log(GetTag() + "no remote configuration (" + error + "); the build's settings stay");
    }

    /// <summary>"true"/"false" as bools, a decimal whole number as an int, anything else as the text.</summary>
    public static object ParseTarget(string text)
    {
        if (text == "true")
            return true;
        if (text == "false")
            return false;
        // The style allows a sign but no spaces or separators: "-3" gives -3, while " 5", "1,000"
        // and "3000000000" (too large for an int) stay text.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            return number;
        return text;
    }

    public static void LoadValues(Dictionary<string, string> values)
    {
        foreach (var pair in values)
        {
            if (!pair.Key.Contains(ConditionMarker, StringComparison.Ordinal))
                continue;
            // A condition key seen once is required from then on, so a later remote configuration
            // that leaves it out is refused.
            if (!requiredKeys.Contains(pair.Key))
                requiredKeys.Add(pair.Key);
            targetValues[pair.Key] = ParseTarget(pair.Value);
        }
        currentConfigName = Required(values, "apprater_config_id");
        raterTrigger = Required(values, "apprater_trigger");
        jsonUrl = Required(values, "apprater_config_url");
        string enabled = Required(values, "apprater_enabled");
        // Exact, case-sensitive match: "True" or "1" turns the prompt off.
        raterEnabled = enabled == "true" || enabled == "YES";
        ReviewUrl = GetReviewUrl(values);
        maxSkipsToDisable = values.TryGetValue("apprater_not_now_never_show", out var skips)
                            && int.TryParse(skips, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
        LoadAnalyticsValues(values);
    }

    /// <summary>
    /// Throws KeyNotFoundException, which SetConfig catches for remote values. From Init it reaches
    /// the caller, as when there is no parameter file and the set is empty.
    /// </summary>
    static string Required(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("the rating prompt's setting \"" + key + "\" is missing");

    public static string GetReviewUrl(Dictionary<string, string> values) => Required(values, LinkKey);

    public static void LoadAnalyticsValues(Dictionary<string, string> values)
    {
        // All four are read before any field is assigned, so a malformed value throws with the old
        // events intact. A missing key gives null, which clears that event.
        AnalyticsEvent? Read(string key) => values.TryGetValue(key, out var v) ? new AnalyticsEvent(v) : null;
        var later = Read("apprater_analytics_later");
        var low = Read("apprater_analytics_1-3");
        var high = Read("apprater_analytics_4-5");
        var back = Read("apprater_analytics_back-4-5");
        (analyticsEventLater, analyticsEventLow, analyticsEventHigh, analyticsEventCameBackAfterHigh) = (later, low, high, back);
    }

    public static void SetRaterLaunchAction(Action? action) => launchRaterWindow = action;

    public static void SetRaterHasRatedFunc(Func<bool>? f) => alreadyRated = f;

    public static void SetRaterHasSkippedTooMuchTimes(Func<bool>? f) => skippedTooMuchTimes = f;

    public static void SetRaterWindowReadinessGetter(Func<bool>? f) => isRaterWindowReady = f;

    public static void SetConfigUrlOverride(string url) => jsonUrlOverride = url ?? "";

    /// <summary>
    /// The name must be the full setting key, such as "apprater_cond_game_counter". The target is
    /// looked up at each test, so a condition may be registered before the settings load and
    /// follows a later remote value. A missing target or one of another type makes it unsatisfied.
    /// </summary>
    public static void SetCondition(string name, Func<int> gameValue, ConditionOperator op) =>
        Register(name, new Condition<int>(() => (int)targetValues[name], gameValue, op));

    public static void SetCondition(string name, Func<bool> gameValue, ConditionOperator op) =>
        Register(name, new Condition<bool>(() => (bool)targetValues[name], gameValue, op));

    static void Register(string name, ICondition condition)
    {
        // Registering a name again replaces its condition but keeps its place in the order.
        if (!conditions.ContainsKey(name))
            conditionOrder.Add(name);
        conditions[name] = condition;
    }

    /// <summary>
    /// Checks run in a fixed order and the first that fails gives the result, so later hooks and
    /// conditions are not called. A hook that is not set blocks nothing, and with no conditions
    /// registered that step passes.
    /// </summary>
    public static RaterShowResult CanShowRaterForTrigger(string trigger)
    {
        if (configReceived == null && debugConfigDownloadAttempted)
            return RaterShowResult.ConfigBeingDownloaded;
        if (ShownInSession)
            return RaterShowResult.AlreadyShown;
        if (!raterEnabled)
            return RaterShowResult.IsNotEnabled;
        if (trigger != raterTrigger)
            return RaterShowResult.InactiveTrigger;
        if (alreadyRated != null && alreadyRated())
            return RaterShowResult.AlreadyRated;
        if (skippedTooMuchTimes != null && skippedTooMuchTimes())
            return RaterShowResult.SkippedTooManyTimes;
        if (isRaterWindowReady != null && !isRaterWindowReady())
            return RaterShowResult.WindowNotReady;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
            return RaterShowResult.NoConnection;
        foreach (var name in conditionOrder)
            if (!conditions[name].IsSatisfied())
                return RaterShowResult.ConditionsNotSatisfied;
        return RaterShowResult.Ok;
    }

    public static bool ShowAppRater(string trigger)
    {
        var result = CanShowRaterForTrigger(trigger);
        if (result != RaterShowResult.Ok)
        {
            Debug.Log(GetTag() + "not shown for " + trigger + ": " + result);
            return false;
        }
        // Set before the event and the window, so a RaterWillOpen handler that asks again gets
        // AlreadyShown instead of a second prompt.
        ShownInSession = true;
        RaterWillOpen?.Invoke();
        LaunchRater();
        return true;
    }

    public static void LaunchRater() => launchRaterWindow?.Invoke();

    /// <summary>
    /// Any result not named here counts as "later". The event is null when its setting is absent,
    /// so callers must allow for that.
    /// </summary>
    public static AnalyticsEvent? GetAnalyticsEventFor(RaterResult result) => result switch
    {
        RaterResult.NotShown => null,
        RaterResult.Low => analyticsEventLow,
        RaterResult.High => analyticsEventHigh,
        RaterResult.CameBackAfterHigh => analyticsEventCameBackAfterHigh,
        _ => analyticsEventLater,
    };

    static string Flag(bool? b) => b == null ? "-" : b.Value ? "True" : "False";

    /// <summary>
    /// Tests every condition anew through the game's getters, so the text shows the values at the
    /// moment of the call.
    /// </summary>
    public static string GetDebugString()
    {
        var text = new StringBuilder();
        text.Append("Config download attempted: ").Append(debugConfigDownloadAttempted ? "True" : "False").Append('\n');
        text.Append("Received config: ").Append(Flag(configReceived)).Append('\n');
        text.Append("Config valid: ").Append(Flag(debugConfigValid)).Append('\n');
        text.Append("Config name: ").Append(currentConfigName).Append('\n');
        text.Append("Review url: ").Append(ReviewUrl).Append('\n');
        text.Append("Condition count: ").Append(conditions.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Trigger: ").Append(raterTrigger).Append('\n');
        foreach (var name in conditionOrder)
            text.Append(name).Append(" => ").Append(conditions[name].GetDebugString()).Append('\n');
        return text.ToString();
    }

    internal static void ResetForTests()
    {
        raterTrigger = "";
        jsonUrl = "";
        jsonUrlOverride = "";
        raterEnabled = true;
        currentConfigName = "";
        analyticsEventLater = analyticsEventLow = analyticsEventHigh = analyticsEventCameBackAfterHigh = null;
        ShownInSession = false;
        isRaterWindowReady = null;
        launchRaterWindow = null;
        alreadyRated = null;
        skippedTooMuchTimes = null;
        maxSkipsToDisable = 0;
        conditions = new();
        // Cleared together with conditions; a name left here would make the loops over
        // conditionOrder fail on a missing key.
        conditionOrder.Clear();
        targetValues = new();
        requiredKeys = new(InitialRequiredKeys);
        configReceived = null;
        debugConfigDownloadAttempted = false;
        debugConfigValid = null;
        lastRejection = "";
        buildSettings = () => ParameterManager.Instance.GetAll(k => k.StartsWith(Prefix, StringComparison.Ordinal));
        ReviewUrl = null;
        RaterWillOpen = null;
    }
}

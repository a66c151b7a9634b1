/*
 * Keeps a single rating-prompt object per rater type, created on first use of Instance, and stands
 * between the game and the static AppRaterController. A subclass's parameterless Init passes the
 * game's values and window hooks to the longer Init, which must run before a prompt is asked for,
 * because it loads the stored answers and registers the callbacks. CanShow and Show then leave the
 * decision to the controller, which can ask back through HasRatedAlready and
 * HasSkippedTooMuchTimes. The window's answer comes in as HighAction, LowAction or NoAction; these
 * change rated and skips and write them to PlayerPrefs.
 */
using System.Globalization;
using Nalto.Rater.Controller;

namespace Nalto.Rater.Standard;

/// <summary>
/// The rating prompt's front end: remembers on the device whether the player has rated ("Rater") and how often
/// they answered Later ("RaterSkips", −1 once too often), feeds the controller the game's conditions and the
/// window's hooks, and carries out the player's answer.
/// </summary>
public abstract class StandardRaterBase<T> : MonoBehaviour where T : StandardRaterBase<T>, new()
{
    public const string PrefsKey = "Rater";
    public const string SkippedTimesPrefsKey = "RaterSkips";
    public const int DisabledBySkipsValue = -1;

    protected static T? instance;

    public bool rated;
    public int skips;
    /// <summary>
    /// Set by a High answer and cleared at the next resume, so one High answer yields at most one
    /// CameBackAfterHigh report.
    /// </summary>
    public bool ratedHighAndMinimized;
    public Action<string, string>? analyticsAction;

    public static T Instance
    {
        get
        {
            if (instance == null)
                instance = CreateNew();
            return instance;
        }
    }

    /// <summary>
    /// Does not register the new object itself; the Instance getter stores it.
    /// </summary>
    public static T CreateNew()
    {
        var go = new GameObject("StandardRater");
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    public abstract void Init();

    /// <summary>Loads the device's answers, hands the controller its hooks and conditions, and starts it.</summary>
    public void Init(Func<int> session, Func<int> gameCounter, Func<int> gameBalance, Func<int> winsInARow, Func<bool> windowReady, Action launchWindow)
    {
        // Loaded before the controller gets the two callbacks below, so they never answer from the
        // fields' defaults.
        Load();
        AppRaterController.SetRaterHasRatedFunc(HasRatedAlready);
        AppRaterController.SetRaterHasSkippedTooMuchTimes(HasSkippedTooMuchTimes);
        AppRaterController.Init();
        AppRaterController.SetCondition("apprater_cond_gamesession", session, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_game_counter", gameCounter, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_minimum_game_balance", gameBalance, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_minimum_win_in_row", winsInARow, ConditionOperator.GEqualThan);
        AppRaterController.SetRaterWindowReadinessGetter(windowReady);
        AppRaterController.SetRaterLaunchAction(launchWindow);
    }

    public void SetAnalyticsAction(Action<string, string>? action) => analyticsAction = action;

    public void SetParent(Transform parent) => Transform.SetParent(parent, false);

    public bool CanShow(string trigger) => AppRaterController.CanShowRaterForTrigger(trigger) == RaterShowResult.Ok;

    public bool Show(string trigger) => AppRaterController.ShowAppRater(trigger);

    public void HighAction()
    {
        rated = true;
        ReportToAnalytics(RaterResult.High);
        // Set before the store page opens, since opening it can send the game to the background
        // and the resume handler reads this flag.
        ratedHighAndMinimized = true;
        OpenReviewURL();
        Save();
    }

    public void LowAction()
    {
        PopupContent.ThanksForFeedbackPopup();
        rated = true;
        ReportToAnalytics(RaterResult.Low);
        Save();
    }

    public void NoAction()
    {
        ReportToAnalytics(RaterResult.Later);
        // With no positive limit, Later answers are reported but not counted, and the stored value
        // stays as it was.
        if (MaxSkips <= 0)
            return;
        // Without this check a stored −1 would rise to 0 and the count would start over. With a
        // limit of 3, the answers take skips from 0 to 1, to 2, then to 3, which is stored as −1.
        if (skips != DisabledBySkipsValue)
        {
            skips++;
            // Reached or passed: a limit lowered since the last answer holds at once.
            if (skips >= MaxSkips)
                skips = DisabledBySkipsValue;
        }
        Save();
    }

    public bool HasRatedAlready() => rated;

    public bool HasSkippedTooMuchTimes() => skips == DisabledBySkipsValue;

    public int MaxSkips => AppRaterController.maxSkipsToDisable;

    public string? ReviewUrl => AppRaterController.ReviewUrl;

    /// <summary>Opens the store page; a path is on the service host.</summary>
    public void OpenReviewURL()
    {
        string? url = ServiceHostAddress.Resolve(ReviewUrl);
        if (url == null)
        {
            Debug.LogWarning(GetTag() + "no store page to open");
            return;
        }
        Application.OpenURL(url);
    }

    public void ReportToAnalytics(RaterResult result)
    {
        var e = AppRaterController.GetAnalyticsEventFor(result);
        // Results for which the controller has no event are dropped silently, as are all results
        // while no action is set.
        if (analyticsAction != null && e != null)
            analyticsAction(e.category, e.action);
    }

    public void Save()
    {
        PlayerPrefs.SetInt(PrefsKey, rated ? 1 : 0);
        PlayerPrefs.SetInt(SkippedTimesPrefsKey, skips);
        PlayerPrefs.Save();
    }

    public void Load()
    {
        // A missing key reads as not rated, and a missing skip count as 0.
        rated = PlayerPrefs.GetInt(PrefsKey, 0) == 1;
        skips = PlayerPrefs.GetInt(SkippedTimesPrefsKey, 0);
    }

    public void SetConfigUrlOverride(string url) => AppRaterController.SetConfigUrlOverride(url);

    public RaterShowResult GetDebugResultForTrigger(string trigger) => AppRaterController.CanShowRaterForTrigger(trigger);

    public string GetDebugString()
    {
        // Gives "Disabled (3)", "Not used" or "1/3"; the disabled state is tested first, so it
        // shows even when the limit is now zero.
        string tail = HasSkippedTooMuchTimes() ? "Disabled (" + MaxSkips.ToString(CultureInfo.InvariantCulture) + ")"
            : MaxSkips <= 0 ? "Not used"
            : skips.ToString(CultureInfo.InvariantCulture) + "/" + MaxSkips.ToString(CultureInfo.InvariantCulture);
        return AppRaterController.GetDebugString() + "\nSkips to disable: " + tail;
    }

    public string GetTag() => "[StandardRater] ";

    protected override void OnApplicationPause(bool paused)
    {
        // Only the return to the foreground matters here.
        if (paused)
            return;
        if (ratedHighAndMinimized)
            ReportToAnalytics(RaterResult.CameBackAfterHigh);
        ratedHighAndMinimized = false;
    }

    protected override void OnDestroy()
    {
        // Destroying a copy that is not the registered one leaves Instance untouched.
        if (instance == this)
            instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

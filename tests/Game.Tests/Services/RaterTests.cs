/*
 * Exercises the rating prompt from settings to window. Build settings are loaded into the static
 * AppRaterController, a remote configuration may replace them after its checks, and the controller
 * then decides whether a trigger may show the prompt. StandardRater acts on the answers and stores
 * them in PlayerPrefs, while RaterPanel and RaterWindow turn pointer presses into those answers. A
 * test edits the build dictionary first and then calls LoadInitialValues or NewRun, since settings
 * are read at that point. NewRun stands for a restart of the game: controller and rater are new,
 * but PlayerPrefs stay.
 */
using Engine;
using Engine.UI;
using Nalto.Rater;
using Nalto.Rater.Controller;
using Services.Content;
using Services.GameBackend;
using TestHarness;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>
/// The rating prompt: the build's settings and a remote configuration with its checks, the decision's rules in
/// their order, the answers kept on the device, and the window pressed through the pointer.
/// </summary>
public class RaterTests : PopupTestBase, IDisposable
{
    static readonly Uri Host = new("http://127.0.0.1:5555/");

    /// <summary>
    /// A valid baseline that each test may alter. xUnit creates a new instance of the class for
    /// each test case, so a change does not carry over to the next one.
    /// </summary>
    readonly Dictionary<string, string> build = new()
    {
        ["apprater_config_id"] = "build",
        ["apprater_cond_gamesession"] = "3",
        ["apprater_cond_game_counter"] = "2",
        ["apprater_cond_minimum_game_balance"] = "1",
        ["apprater_cond_minimum_win_in_row"] = "1",
        ["apprater_trigger"] = "show_apprater_1",
        ["apprater_enabled"] = "true",
        ["apprater_config_url"] = "",
        ["apprater_link"] = "/store/rate",
        ["apprater_not_now_never_show"] = "3",
    };

    readonly List<string> opened = new();

    public RaterTests()
    {
        // Returns a fresh copy on every call. Edits made to the dictionary later in a test are
        // therefore seen at the next load, and the controller cannot change the test's own
        // baseline.
        AppRaterController.buildSettings = () => new Dictionary<string, string>(build);
        ServiceHostAddress.BaseUrl = Host;
        Application.UrlOpener = opened.Add;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Hides the base method, and works through the interface only because the class names
    /// IDisposable again in its own base list; without that, a call through IDisposable would go to
    /// the base method and skip these resets.
    /// </summary>
    public new void Dispose()
    {
        Application.UrlOpener = url => { };
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
    }

    static string Json(Dictionary<string, string> values) => System.Text.Json.JsonSerializer.Serialize(values);

    /// <summary>
    /// Starts from the build dictionary as it is at the time of the call, so a key a test added
    /// earlier is included. A null value removes the key, while an empty string keeps it with no
    /// value; the two are refused for different reasons.
    /// </summary>
    Dictionary<string, string> Remote(params (string key, string? value)[] changes)
    {
        var remote = new Dictionary<string, string>(build)
        {
            ["apprater_config_id"] = "remote", ["apprater_trigger"] = "remote_trigger", ["apprater_config_url"] = "/apprater/config.json",
        };
        foreach (var (key, value) in changes)
        {
            if (value == null) remote.Remove(key);
            else remote[key] = value;
        }
        return remote;
    }

    /// <summary>
    /// Whole numbers become int, so "007" is 7, and exactly "true" or "false" become bool.
    /// Everything else stays text, including "1.5", "True" and the empty string.
    /// </summary>
    public static TheoryData<string, object> Targets => new()
    {
        { "007", 7 }, { "-3", -3 }, { "1.5", "1.5" }, { "true", true }, { "false", false }, { "True", "True" }, { "", "" }, { "12a", "12a" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ConditionTargetsAreTyped(string text, object expected)
    {
        build["apprater_cond_gamesession"] = text;
        AppRaterController.LoadInitialValues();
        Assert.Equal(expected, AppRaterController.targetValues["apprater_cond_gamesession"]);
    }

    [Fact]
    public void AnAcceptedRemoteConfigurationReplacesTheSettings()
    {
        // A condition found in the build settings becomes a required key, so a remote
        // configuration must carry it too.
        build["apprater_cond_extra"] = "4";
        AppRaterController.LoadInitialValues();
        Assert.Contains("apprater_cond_extra", AppRaterController.requiredKeys);
        // The extra target changes from 4 to 9, and the analytics text is split at the bar into
        // category and action, which is why the event's action reads "later".
        AppRaterController.SetConfig(Json(Remote(("apprater_cond_extra", "9"), ("apprater_analytics_later", "rater|later"))), "test");
        Assert.True(AppRaterController.debugConfigValid);
        Assert.Equal("remote", AppRaterController.currentConfigName);
        Assert.Equal("remote_trigger", AppRaterController.raterTrigger);
        Assert.Equal(9, AppRaterController.targetValues["apprater_cond_extra"]);
        Assert.Equal("later", AppRaterController.GetAnalyticsEventFor(RaterResult.Later)!.action);
        // No analytics key was supplied for this result, so the lookup gives null instead of
        // throwing.
        Assert.Null(AppRaterController.GetAnalyticsEventFor(RaterResult.NotShown));
    }

    /// <summary>
    /// Case name and a fragment of the expected reason. The name selects the JSON in the test
    /// below, so both lists must change together; a name missing from the switch falls into its
    /// last arm, the oversized text.
    /// </summary>
    public static TheoryData<string, string> Rejections => new()
    {
        { "no trigger", "No required key in new config: apprater_trigger" },
        { "empty link", "No value for required key in new config: apprater_link" },
        { "no extra condition", "No required key in new config: apprater_cond_extra" },
        { "target 1.5", "apprater_cond_game_counter is not a whole number" },
        { "target true", "apprater_cond_gamesession is not a whole number" },
        { "other host", "the store link is not on the build's own site" },
        { "other scheme", "the store link is not on the build's own site" },
        { "not JSON", "not valid JSON" },
        { "a number", "is not a string" },
        { "analytics without bar", "category|action" },
        { "too long", "longer than" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void ARefusedConfigurationLeavesTheBuildsSettings(string name, string reason)
    {
        build["apprater_cond_extra"] = "4";
        AppRaterController.LoadInitialValues();
        // Each arm spoils one thing in an otherwise acceptable configuration. "a number" strips
        // the quotes from the values "3", turning them into JSON numbers. "other scheme" keeps
        // host and port but uses https, which shows that the scheme counts as part of the site.
        string json = name switch
        {
            "no trigger" => Json(Remote(("apprater_trigger", null))),
            "empty link" => Json(Remote(("apprater_link", ""))),
            "no extra condition" => Json(Remote(("apprater_cond_extra", null))),
            "target 1.5" => Json(Remote(("apprater_cond_game_counter", "1.5"))),
            "target true" => Json(Remote(("apprater_cond_gamesession", "true"))),
            "other host" => Json(Remote(("apprater_link", "https://store.example.org/rate"))),
            "other scheme" => Json(Remote(("apprater_link", "https://127.0.0.1:5555/store/rate"))),
            "not JSON" => "{\"apprater_trigger\": ",
            "a number" => Json(Remote()).Replace("\"3\"", "3", StringComparison.Ordinal),
            "analytics without bar" => Json(Remote(("apprater_analytics_1-3", "nobar"))),
            _ => Json(Remote(("apprater_config_id", new string('x', 70000)))),
        };
        AppRaterController.SetConfig(json, "test");
        // True means that a configuration arrived, not that it was accepted; debugConfigValid
        // carries the verdict.
        Assert.True(AppRaterController.configReceived);
        Assert.False(AppRaterController.debugConfigValid);
        Assert.Contains(reason, AppRaterController.lastRejection);
        // Checks are completed before anything is applied: name, trigger and the extra target of 4
        // all still come from the build.
        Assert.Equal("build", AppRaterController.currentConfigName);
        Assert.Equal("show_apprater_1", AppRaterController.raterTrigger);
        Assert.Equal(4, AppRaterController.targetValues["apprater_cond_extra"]);
    }

    /// <summary>The state in which every rule passes; each case then breaks its own rule and every later one.</summary>
    void AllPass(int conditions)
    {
        // Loading comes first because it supplies the active trigger and the targets that the
        // conditions are compared with.
        AppRaterController.LoadInitialValues();
        AppRaterController.alreadyRated = () => false;
        AppRaterController.skippedTooMuchTimes = () => false;
        AppRaterController.isRaterWindowReady = () => true;
        // The condition passes because 5 >= 3, the build's target. With a count of 0 none is
        // registered, which is the "no conditions" case.
        for (int i = 0; i < conditions; i++)
            AppRaterController.SetCondition("apprater_cond_gamesession", () => 5, ConditionOperator.GEqualThan);
    }

    /// <summary>
    /// Rows follow the order in which the rules are checked. Where a name lists two obstacles, the
    /// expected result belongs to the earlier one, which proves its precedence over the other.
    /// Having no conditions at all counts as satisfied.
    /// </summary>
    public static TheoryData<string, RaterShowResult> Rules => new()
    {
        { "download running while disabled", RaterShowResult.ConfigBeingDownloaded },
        { "shown, disabled", RaterShowResult.AlreadyShown },
        { "disabled, other trigger", RaterShowResult.IsNotEnabled },
        { "other trigger, rated", RaterShowResult.InactiveTrigger },
        { "before Init", RaterShowResult.InactiveTrigger },
        { "rated, skipped", RaterShowResult.AlreadyRated },
        { "skipped, window not ready", RaterShowResult.SkippedTooManyTimes },
        { "window not ready, offline", RaterShowResult.WindowNotReady },
        { "offline, condition failing", RaterShowResult.NoConnection },
        { "condition failing", RaterShowResult.ConditionsNotSatisfied },
        { "condition on a text target", RaterShowResult.ConditionsNotSatisfied },
        { "no conditions", RaterShowResult.Ok },
        { "all pass", RaterShowResult.Ok },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheFirstRuleThatAppliesDecides(string name, RaterShowResult expected)
    {
        string trigger = "show_apprater_1";
        // Before loading there is no active trigger, so even the build's own trigger name is
        // reported as inactive.
        if (name != "before Init")
            AllPass(name == "no conditions" ? 0 : 1);
        // The case name is the switchboard: each phrase found in it turns on one obstacle. A new
        // name must not contain one of these phrases by accident.
        bool Has(string part) => name.Contains(part, StringComparison.Ordinal);
        if (Has("download running"))
        {
            AppRaterController.debugConfigDownloadAttempted = true;
            // An attempted download with a null answer means that it is still running; true or
            // false would mean that it has ended.
            AppRaterController.configReceived = null;
        }
        if (Has("shown")) AppRaterController.ShownInSession = true;
        if (Has("disabled")) AppRaterController.raterEnabled = false;
        // Differs from the active trigger only in its capital S, so trigger names are compared
        // with case.
        if (Has("other trigger")) trigger = "Show_apprater_1";
        if (Has("rated")) AppRaterController.alreadyRated = () => true;
        if (Has("skipped")) AppRaterController.skippedTooMuchTimes = () => true;
        if (Has("window not ready")) AppRaterController.isRaterWindowReady = () => false;
        if (Has("offline")) Application.InternetReachability = NetworkReachability.NotReachable;
        // Fails because 1 >= 2 is false, 2 being the build's target for this counter.
        if (Has("condition failing")) AppRaterController.SetCondition("apprater_cond_game_counter", () => 1, ConditionOperator.GEqualThan);
        if (Has("text target"))
        {
            // A target that stayed text cannot be compared with an int, so the condition counts as
            // not satisfied although the game's value of 9 is high.
            AppRaterController.targetValues["apprater_cond_game_counter"] = "1.5";
            AppRaterController.SetCondition("apprater_cond_game_counter", () => 9, ConditionOperator.GEqualThan);
        }
        Assert.Equal(expected, AppRaterController.CanShowRaterForTrigger(trigger));
    }

    /// <summary>
    /// The target is fixed at 3 and the game's value stands on the left: LessThan with 2 is 2 &lt;
    /// 3, true, and GreaterThan with 3 is 3 &gt; 3, false.
    /// </summary>
    public static TheoryData<ConditionOperator, int, bool> Operators => new()
    {
        { ConditionOperator.Equal, 3, true }, { ConditionOperator.NotEqual, 3, false }, { ConditionOperator.LessThan, 2, true },
        { ConditionOperator.LEqualThan, 3, true }, { ConditionOperator.GreaterThan, 3, false }, { ConditionOperator.GEqualThan, 4, true },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void ConditionsCompareTheGameValueWithTheTarget(ConditionOperator op, int game, bool satisfied)
    {
        var condition = new Condition<int>(() => 3, () => game, op);
        Assert.Equal(satisfied, condition.IsSatisfied());
        Assert.EndsWith("= " + (satisfied ? "True" : "False"), condition.GetDebugString());
    }

    /// <summary>
    /// Imitates a restart. The reset also drops the settings source, so it is installed again
    /// before Init reads it. The old rater object is destroyed and a frame is run before Instance
    /// is asked for, so that a new one is made. PlayerPrefs are left alone on purpose, as they
    /// carry the answers from run to run.
    /// </summary>
    StandardRater NewRun()
    {
        AppRaterController.ResetForTests();
        AppRaterController.buildSettings = () => new Dictionary<string, string>(build);
        var old = GameObject.Find("StandardRater");
        if (old != null) EngineObject.Destroy(old);
        Runtime.Tick();
        var rater = StandardRater.Instance;
        rater.Init();
        return rater;
    }

    [Fact]
    public void LaterAnswersCountUpToTheLimitAndALoweredLimitHolds()
    {
        var seen = new List<int>();
        for (int run = 0; run < 4; run++)
        {
            var rater = NewRun();
            // By the fourth run the limit has been reached, so the prompt is refused and no answer
            // is given; the stored value must stay at -1.
            if (run == 3) Assert.Equal(RaterShowResult.SkippedTooManyTimes, rater.GetDebugResultForTrigger("show_apprater_1"));
            else rater.NoAction();
            seen.Add(PlayerPrefs.GetInt("RaterSkips", 0));
        }
        // With a limit of 3 the count goes 1, 2, and the third "later" stores -1, the mark for
        // never asking again.
        Assert.Equal(new[] { 1, 2, -1, -1 }, seen);

        // Two skips are stored and the limit then drops to 1. The next answer makes 3, which is
        // past the limit without ever equalling it, and must still end in -1.
        PlayerPrefs.SetInt("RaterSkips", 2);
        build["apprater_not_now_never_show"] = "1";
        NewRun().NoAction();
        Assert.Equal(-1, PlayerPrefs.GetInt("RaterSkips", 0));

        PlayerPrefs.SetInt("RaterSkips", 0);
        // A limit of 0 switches counting off: the answer leaves the stored value at 0 and the
        // prompt is not ended.
        build["apprater_not_now_never_show"] = "0";
        NewRun().NoAction();
        Assert.Equal(0, PlayerPrefs.GetInt("RaterSkips", 0));
    }

    [Fact]
    public void AStoredTwoIsNotRatedAndALowRatingEndsThePromptForGood()
    {
        // Only a stored 1 means rated. With 2 the rater still behaves as unrated and even tries to
        // download a configuration.
        PlayerPrefs.SetInt("Rater", 2);
        build["apprater_config_url"] = "/apprater/config.json";
        Application.InternetReachability = NetworkReachability.NotReachable; // the fetch fails at once
        var rater = NewRun();
        Assert.False(rater.HasRatedAlready());
        Assert.True(AppRaterController.debugConfigDownloadAttempted);
        rater.LowAction();
        // Gives the popup that follows a low rating a few frames to appear; exactly one that is
        // not already closing must remain.
        Runtime.RunFrames(5);
        Assert.Equal(1, PlayerPrefs.GetInt("Rater", 0));
        Assert.Single(EngineObject.FindObjectsOfType<Popup>(), p => !p.WillClose);

        // The stored 1 survives the restart, so this run skips the download altogether and the
        // decision is AlreadyRated.
        rater = NewRun();
        Assert.False(AppRaterController.debugConfigDownloadAttempted);
        Assert.Equal(RaterShowResult.AlreadyRated, rater.GetDebugResultForTrigger("show_apprater_1"));
    }

    [Fact]
    public void AfterAHighRatingTheFirstResumeReportsComingBack()
    {
        build["apprater_analytics_back-4-5"] = "rater|back";
        build["apprater_analytics_4-5"] = "rater|high";
        var rater = NewRun();
        var reported = new List<string>();
        rater.SetAnalyticsAction((c, a) => reported.Add(a));
        rater.HighAction();
        Assert.Equal(new[] { "http://127.0.0.1:5555/store/rate" }, opened);
        // Leaving for the store and returning looks like a pause and a resume. The cycle is run
        // twice to show that "back" is reported for the first return only.
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Assert.Equal(new[] { "high", "back" }, reported);
        Assert.Equal(1, PlayerPrefs.GetInt("Rater", 0));
    }

    [Fact]
    public void FaultyBuildSettingsAreLoggedAndStartUpGoesOn()
    {
        // Init throws on faulty build settings, but StartRatingPrompt logs the failure and
        // returns. Two different faults, a missing trigger and an analytics text without a bar,
        // add one error each, hence the count of 2.
        AllowErrors("the rating prompt did not start");
        build.Remove("apprater_trigger");
        Global.StartRatingPrompt();
        Assert.Contains(Errors, e => e.Contains("apprater_trigger", StringComparison.Ordinal));
        build["apprater_trigger"] = "show_apprater_1";
        build["apprater_analytics_later"] = "no bar";
        Global.StartRatingPrompt();
        Assert.Equal(2, Errors.Count);
    }

    // ----- The window, through the pointer -----

    RaterPanel MenuWithWindow()
    {
        // Builds the smallest menu that can take a click: art, an event system and a canvas. The
        // returned panel's object also carries the RaterWindow.
        GameArt.Load();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("MenuCanvas");
        return RaterPanel.Build((RectTransform)canvas.Transform);
    }

    static void PressAt(Transform target)
    {
        // Places the pointer at the centre of the target, then presses and releases within the
        // same frame, so the one step that follows handles a complete click.
        Input.SetPointerCanvas(((RectTransform)target).WorldRect.Center);
        Input.PressButton(0);
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    [Fact]
    public void TheWindowOpensAtTheMenuAndItsAnswersArePressed()
    {
        // Targets of 0 let the conditions pass in a game that has not been played yet. The keys
        // are copied to a list first because the loop writes to the same dictionary.
        foreach (var key in build.Keys.Where(k => k.Contains("_cond_", StringComparison.Ordinal)).ToList()) build[key] = "0";
        var panel = MenuWithWindow();
        var rater = NewRun();
        Assert.False(panel.raterCanvasPanel!.ActiveSelf);
        Assert.True(rater.Show(FirstMenuController.RaterTrigger));
        Runtime.Tick();
        Assert.True(panel.raterCanvasPanel.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.GetText("rater_button_high"), panel.highButton!.GetComponentInChildren<Label>()!.Text);
        // While the window is open the back key is routed to the panel. The handler has to leave
        // the stack again when the window closes, which is checked after the press.
        Assert.Contains((Action)panel.BackFromRater, EscapeButtonEventController.stack);

        PressAt(panel.highButton.Transform);
        Assert.Equal(new[] { "http://127.0.0.1:5555/store/rate" }, opened);
        Assert.False(panel.raterCanvasPanel.ActiveSelf);
        Assert.DoesNotContain((Action)panel.BackFromRater, EscapeButtonEventController.stack);
        Assert.Equal(1, PlayerPrefs.GetInt("Rater", 0));
        // The high answer stored the rating, so the same trigger no longer opens the window.
        Assert.False(rater.Show(FirstMenuController.RaterTrigger));
    }

    [Fact]
    public void LaterIsPressedAndTheBackKeyAnswersNothing()
    {
        foreach (var key in build.Keys.Where(k => k.Contains("_cond_", StringComparison.Ordinal)).ToList()) build[key] = "0";
        var panel = MenuWithWindow();
        var rater = NewRun();
        rater.Show(FirstMenuController.RaterTrigger);
        Runtime.Tick();
        // The back key closes the window without giving an answer, so the skip count stays at 0.
        EscapeButtonEventController.EscapeAction();
        Assert.False(panel.raterCanvasPanel!.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt("RaterSkips", 0));

        // Opens the panel directly, past the decision, so the "later" button can be pressed in the
        // same session.
        panel.ShowRaterPanel();
        Runtime.Tick();
        PressAt(panel.laterButton!.Transform);
        Assert.Equal(1, PlayerPrefs.GetInt("RaterSkips", 0));
        Assert.Empty(opened);
        Assert.False(panel.raterCanvasPanel.ActiveSelf);

        // Any other answer only hides the panel and leaves the window's object as it was.
        panel.ShowRaterPanel();
        var window = panel.GetComponent<RaterWindow>()!;
        window.GameObject.SetActive(true);
        // A 5 is not one of the handled answers: no skip is added, so the count is still 1 from
        // the press above.
        window.RateAction(5);
        Assert.True(window.GameObject.ActiveSelf);
        Assert.False(panel.raterCanvasPanel.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("RaterSkips", 0));
    }

    // ----- Downloads from the host -----

    [Fact]
    public void DownloadsFromTheHost()
    {
        using var host = new TestHost();
        // Replaces the fixed address with the running host's own, so the relative configuration
        // path leads to a server that really answers.
        ServiceHostAddress.BaseUrl = host.BaseUrl;
        build["apprater_config_url"] = "/apprater/config.json";
        var service = host.Get<RaterConfigService>();

        // Served: the host's file.
        File.WriteAllText(service.OverridePath, Json(Remote(("apprater_link", "/store/rate"))));
        NewRun();
        // The answer arrives over several frames; configReceived stays null until then, so frames
        // are run until it is set or the bound is reached.
        Assert.True(EnginePump.Until(() => AppRaterController.configReceived != null, EnginePump.ReplyBound, frameSeconds: 0.02f), "no answer");
        Assert.True(AppRaterController.debugConfigValid);
        Assert.Equal("remote", AppRaterController.currentConfigName);

        // Refused by the host: the build's settings stay.
        service.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 404, Operation = RaterConfigModule.FaultOperation });
        NewRun();
        // Checked before any frame is run, while the answer is still outstanding; during that time
        // the prompt is held back.
        Assert.Equal(RaterShowResult.ConfigBeingDownloaded, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
        Assert.True(EnginePump.Until(() => AppRaterController.configReceived != null, EnginePump.ReplyBound, frameSeconds: 0.02f), "no answer");
        // False here means the download itself failed, unlike a configuration that arrived and was
        // refused, which leaves true.
        Assert.False(AppRaterController.configReceived);
        Assert.Equal("build", AppRaterController.currentConfigName);

        // Offline: at once, no request.
        Application.InternetReachability = NetworkReachability.NotReachable;
        // Taken before the offline run, so the comparison at the end also covers the late request.
        int served = service.Served;
        NewRun();
        Assert.False(AppRaterController.configReceived);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // Six seconds late: the allowance runs out first.
        var failures = new List<string>();
        service.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Delay = TimeSpan.FromSeconds(6), Operation = RaterConfigModule.FaultOperation });
        // Success and failure write to the same list, so a list holding only "Timed out" also
        // proves that the text callback did not run.
        DownloadManager.GetText(new Uri(host.BaseUrl, "apprater/config.json").ToString(), _ => failures.Add("text"), failures.Add);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (failures.Count == 0 && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            // Each turn passes 0.1 seconds of frame time for about a millisecond of sleep, so 60
            // turns cover six seconds of frame time quickly. The stopwatch ends the loop after a
            // real minute if no callback ever comes.
            Runtime.Step(0.1f);
            Thread.Sleep(1);
        }
        Assert.Equal(new[] { "Timed out" }, failures);
        // One more frame lets the finished download's helper object disappear before the search
        // for it.
        Runtime.Tick();
        Assert.Null(GameObject.Find("DownloadManagerInstance"));
        Assert.Equal(served, service.Served); // nothing was fetched offline, and the late one never came
    }
}

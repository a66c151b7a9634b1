/*
 * Checks how a popup chooses and runs its button actions, closes, animates in and out, and shows
 * its text. A typical test chains settings, calls Finish, drives the popup by a press, the back
 * key or Close, and then advances the engine with Runtime.Tick or Runtime.Step. That advance
 * matters because closing begins inside the call, while the popup object tests as false only after
 * later frames. Button actions add their names to a journal list, so one assertion covers which
 * action ran, in what order and how often.
 */
using Engine;
using Engine.UI;

namespace GameTests.Framework;

/// <summary>One popup's buttons, back key, closing sequence and flags.</summary>
public class PopupTests : PopupTestBase
{
    /// <summary>
    /// All entries share one label id, so the journal name is the only thing that tells their
    /// actions apart. The name is added when the action runs, not when the entry is built.
    /// </summary>
    private static PopupButtonParams Entry(List<string> journal, string name, bool isDefault = false)
    {
        var entry = new PopupButtonParams(PopupButton.Variant.Normal, () => journal.Add(name), "popup_button1");
        return isDefault ? entry.SetDefault() : entry;
    }

    public static TheoryData<bool[], string> DefaultCases => new()
    {
        // which entries are marked default, which action the back key runs
        { new[] { false, false }, "b0" },
        { new[] { false, true }, "b1" },
        { new[] { false, true, true }, "b1" },
        { new[] { true, false, true }, "b0" },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void BackKeyRunsTheFirstDefaultOrElseTheFirstButton(bool[] defaults, string expected)
    {
        var journal = new List<string>();
        // Names follow array position: { false, true, true } gives b0, b1 and b2 with the last two
        // marked default, and the journal must then hold b1 alone.
        var entries = defaults.Select((d, i) => Entry(journal, "b" + i, d)).ToArray();
        var popup = Manager.NewPopup()!.SetButtons(entries).Finish();
        EscapeButtonEventController.EscapeAction();
        Assert.Equal(new[] { expected }, journal);
        // Checked without a frame in between: the closing flag is set within the back key call
        // itself.
        Assert.True(popup.WillClose);
    }

    [Fact]
    public void PopupWithoutButtonsClosesOnTheBackKey()
    {
        var popup = Manager.NewPopup()!.Finish();
        // With no entries there is no default action to run, yet the back key must still close the
        // popup.
        Assert.Null(popup.GetDefaultParams());
        EscapeButtonEventController.EscapeAction();
        Runtime.Tick();
        Assert.False(popup);
    }

    /// <summary>
    /// The two flags act at different stages. The escape flag decides whether the back key reaches
    /// the action at all, and the buttons flag whether the popup closes after it. So { true, false
    /// } runs the action and stays open, while { false, true } does nothing.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> CloseableCases => new()
    {
        // closeable by the back key, closeable by buttons, action ran, popup closes
        { true, true, true, true },
        { true, false, true, false },
        { false, true, false, false },
        { false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(CloseableCases))]
    public void CloseableFlagsDecideWhatTheBackKeyDoes(bool viaEscape, bool viaButtons, bool actionRuns, bool closes)
    {
        var journal = new List<string>();
        var popup = Manager.NewPopup()!.SetButtons(new[] { Entry(journal, "b0", true) })
            .SetCloseableViaEscape(viaEscape)
            .SetCloseableViaButtons(viaButtons)
            .Finish();
        // Calls the popup directly instead of going through EscapeButtonEventController, so only
        // the popup's own flags decide the outcome.
        popup.EscapeButtonAction();
        Runtime.Tick();
        Assert.Equal(actionRuns, journal.Count == 1);
        Assert.Equal(closes, !popup);
    }

    [Fact]
    public void PressedButtonRunsItsOwnActionAndCloses()
    {
        var journal = new List<string>();
        var popup = Manager.NewPopup()!.SetButtons(new[] { Entry(journal, "b0", true), Entry(journal, "b1") }).Finish();
        Assert.Equal(new[] { "popup_button1", "popup_button1" }, ButtonsOf(popup).Select(b => b.labelDisplay!.localizationId));
        Press(popup, 1);
        Assert.Equal(new[] { "b1" }, journal);
        // No frame has run since the first press, so the popup still exists. Press also asserts
        // that the button accepted the press, which means it is the closing popup that must ignore
        // b0, not a disabled button.
        Press(popup, 0);
        Assert.Equal(new[] { "b1" }, journal);
        Runtime.Tick();
        Assert.False(popup);
    }

    [Fact]
    public void ButtonsOfAPopupThatStaysOpenRunAgain()
    {
        var journal = new List<string>();
        var popup = Manager.NewPopup()!.SetButtons(new[] { Entry(journal, "b0") }).SetCloseableViaButtons(false).Finish();
        // Since the first press starts no closing, the guard that drops later presses must not
        // apply, and the second one has to run the action again.
        Press(popup, 0);
        Press(popup, 0);
        Runtime.Tick();
        Assert.Equal(new[] { "b0", "b0" }, journal);
        Assert.True(Shown(popup));
    }

    [Fact]
    public void ClosingRunsOnceAndRaisesClosedOnce()
    {
        int willClose = 0, closed = 0;
        var popup = NewNormal(animated: true).SetOnClose(() => closed++).Finish();
        popup.WillCloseEvent += _ => willClose++;
        // The first Close starts the animated exit; the next three calls arrive while it is under
        // way and must neither restart it nor raise either event again.
        popup.Close();
        popup.Close();
        popup.ForceClose();
        popup.ButtonAction(0);
        Runtime.Step(1f);
        Runtime.Step(1f);
        Assert.Equal(1, willClose);
        Assert.Equal(1, closed);
        Assert.False(popup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThrowingCloseHandlerStillClosesThePopupAndShowsTheNext(bool inWillClose)
    {
        AllowErrors("owner failed");
        var below = NewNormal().Finish();
        int closed = 0;
        var popup = NewNormal(animated: true);
        // In both cases the throwing handler is added before the counting one. The count of 1
        // below therefore shows that a throw neither skips the remaining close handlers nor stops
        // the closing.
        if (inWillClose) popup.WillCloseEvent += _ => throw new InvalidOperationException("owner failed");
        else popup.SetOnClose(() => throw new InvalidOperationException("owner failed"));
        popup.SetOnClose(() => closed++).Finish();

        EscapeButtonEventController.EscapeAction();
        Runtime.Step(1f);
        Runtime.Tick();

        Assert.False(popup);
        Assert.Equal(1, closed);
        Assert.True(Shown(below));
        Assert.Equal(new[] { below }, Manager.stack);
        // The manager and the back key controller keep separate stacks. A closed popup left in the
        // second would still receive the back key in place of the one below.
        Assert.Equal(new[] { below }, EscapeButtonEventController.stackPopup);
        Assert.Contains(Errors, e => e.Contains("owner failed"));
    }

    [Fact]
    public void ClosedEventGetsThePopup()
    {
        Popup? seen = null;
        var popup = NewNormal().SetOnClose(p => seen = p).Finish();
        // This popup is not animated, so the closed event arrives inside Close and no frame is
        // needed before the check.
        popup.Close();
        Assert.Same(popup, seen);
    }

    [Fact]
    public void HiddenPopupClosesAtOnceWithoutAnimation()
    {
        // Always-on-top with priority 100 keeps this popup in front, so the ordinary one finished
        // after it starts out hidden.
        var top = NewNormal(animated: true).SetAlwaysOnTop(true, 100).Finish();
        var hidden = NewNormal(animated: true).Finish();
        Assert.False(hidden.IsActive());
        int willClose = 0, closed = 0;
        hidden.WillCloseEvent += _ => willClose++;
        hidden.SetOnClose(() => closed++);

        // Both events must have been raised when Close returns, although the popup is set to
        // animate: an exit nobody can see is not waited for. Only the removal of the object needs
        // the following tick.
        hidden.Close();
        Assert.Equal(1, willClose);
        Assert.Equal(1, closed);
        Runtime.Tick();
        Assert.False(hidden);
        Assert.True(Shown(top));
    }

    /// <summary>
    /// A priority given without always-on-top is stored as -1. Zero with always-on-top is kept as
    /// 0, so it is a real priority and must not be read as unset.
    /// </summary>
    [Theory]
    [InlineData(true, 150, 150)]
    [InlineData(false, 150, -1)]
    [InlineData(true, 0, 0)]
    public void PriorityIsKeptOnlyForAlwaysOnTop(bool onTop, int priority, int stored)
    {
        var popup = NewNormal().SetAlwaysOnTop(onTop, priority);
        Assert.Equal(onTop, popup.AlwaysOnTop);
        Assert.Equal(stored, popup.AlwaysOnTopPriority);
    }

    [Fact]
    public void ExitWaitsItsTimeInRealTime()
    {
        bool closed = false;
        var popup = NewNormal().SetAnimated(true, true, 1.5f).SetOnClose(() => closed = true).Finish();
        // With game time stopped, an exit timed in scaled time would never end. The steps add up
        // to 1.4 and then 1.6 seconds, on either side of the 1.5 second exit.
        Time.TimeScale = 0f;
        popup.Close();
        Assert.True(popup.GetComponent<Animator>()!.IsTriggerSet("GoLeft"));
        Runtime.Step(1.4f);
        Assert.False(closed);
        Assert.True(popup);
        Runtime.Step(0.2f);
        Assert.True(closed);
        Runtime.Tick();
        Assert.False(popup);
    }

    [Fact]
    public void ProfileIsReannouncedOneFrameAfterClosingBeganBeforeTheExit()
    {
        var journal = new List<string>();
        var popup = NewNormal(animated: true).SetOnCloseCorutine().Finish();
        var animator = popup.GetComponent<Animator>()!;
        // The first of the profile's change notifications stands for all of them.
        PlayerData.OnHardCurrencyChanged += () => journal.Add("profile exit=" + animator.IsTriggerSet("GoLeft"));
        PopupContentLinks.RefreshAvatarPanel = () => journal.Add("avatar");
        popup.SetOnClose(() => journal.Add("closed"));

        popup.Close();
        // Close itself announces nothing; the announcements belong to the next frame.
        Assert.Empty(journal);
        Runtime.Tick();
        // The handler records the exit trigger at the moment it runs, so False shows that the
        // profile was announced before the exit animation was started.
        Assert.Equal(new[] { "profile exit=False", "avatar" }, journal);
        // The animator may already have used up the trigger by entering the state within the same
        // frame, so either sign counts as a started exit.
        Assert.True(animator.IsTriggerSet("GoLeft") || animator.IsInState("GoLeft"));
        Runtime.Step(1f);
        Assert.Equal(new[] { "profile exit=False", "avatar", "closed" }, journal);
    }

    [Fact]
    public void EntryDimsTheBackdropAndGrowsThePanel()
    {
        var popup = NewNormal(animated: true).Finish();
        var group = popup.GetComponent<CanvasGroup>()!;
        var panel = popup.Transform.Find("Panel")!;
        // Read before any frame has run: the entry must start transparent and at 0.9 scale, or the
        // first drawn frame would show the popup in its final look. It blocks the pointer even
        // while still invisible.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.9f, panel.LocalScale.X, 3);
        Assert.True(group.BlocksRaycasts);
        Runtime.Step(0.1f);
        Runtime.RunFrames(30);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal("FadeIn", popup.Transform.Find("Panel")!.GameObject.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void AStalledFirstFrameStillShowsTheScaleInAndTheContentsComeWithTheFrame()
    {
        var popup = NewNormal(animated: true).Finish();
        var panel = popup.Transform.Find("Panel")!;
        var content = panel.Find("Content")!.GameObject.GetComponent<CanvasGroup>()!;
        Runtime.Step(1f); // building a screen took a second
        // A one second step would finish the scale-in if it were counted in full. Staying at or
        // below 0.99 shows that a long first frame moves the entry only a little.
        Assert.InRange(panel.LocalScale.X, 0.9f, 0.99f);
        Assert.True(popup.GetComponent<CanvasGroup>()!.Alpha > 0f);
        Assert.True(content.Alpha >= 0.5f, "the frame showed without its contents");
        Runtime.RunFrames(30);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(1f, content.Alpha, 3);
    }

    [Fact]
    public void HeaderSetByIdFollowsTheLanguageAndFixedTextStays()
    {
        // The label keeps its id and the argument 7, so it can be rebuilt in another language. The
        // body is given as plain text and has no id to look up again.
        var popup = Manager.NewPopup()!.SetLabel("tournamentblocked_popup_body", "7").SetBodyExplicit("fixed").Finish();
        Assert.Equal("Reach level 7 to play this tournament.", popup.labelDisplay!.text);
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("Достигните уровня 7, чтобы играть в этом турнире.", popup.labelDisplay.text);
        Assert.Equal("fixed", popup.bodyDisplay!.text);
    }

    [Fact]
    public void HideLabelLeavesAPopupWithoutTitle()
    {
        var popup = Manager.NewPopup()!.HideLabel().Finish();
        Assert.False(popup.labelDisplay!.GameObject.ActiveSelf);
    }

    [Fact]
    public void MissingButtonEntryIsRefused()
    {
        var popup = Manager.NewPopup()!;
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail. The refusal must come from SetButtons, before Finish.
        Assert.Throws<ArgumentException>(() => popup.SetButtons(new PopupButtonParams[] { null! }));
    }

    [Fact]
    public void TemplateButtonsAreBoundByDataUpToTheShorterList()
    {
        var journal = new List<string>();
        var popup = Manager.NewPopup()!;
        var a = PopupButton.Create(PopupButton.Variant.Normal, popup.buttonListParent!)!;
        var b = PopupButton.Create(PopupButton.Variant.Green, popup.buttonListParent!)!;
        // Two buttons meet one data entry, so min(2, 1) = 1 is bound: the first button gets its
        // popup as control, and the second keeps none.
        popup.buttons = new List<PopupButton> { a, b };
        popup.SetButtonDatas(new[] { Entry(journal, "only") }).Finish();
        Assert.Same(popup, a.control);
        Assert.Null(b.control);
        a.Pressed();
        Assert.Equal(new[] { "only" }, journal);
    }
}

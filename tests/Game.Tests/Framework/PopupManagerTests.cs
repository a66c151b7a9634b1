/*
 * Tests how PopupManager orders finished popups, which one it shows, and what follows when one
 * closes or is destroyed. Popups come from NewNormal and enter the stack at Finish, which sorts
 * them by priority and then by age; the last one in the stack is shown and is the one that
 * receives the back key. Tests with animated popups step Runtime by a second so that entries and
 * exits can end, while plain ones need only a tick.
 */
using Engine;

namespace GameTests.Framework;

/// <summary>The order of the popup stack, which popup shows, and what happens when one closes.</summary>
public class PopupManagerTests : PopupTestBase
{
    /// <summary>
    /// The highest priority wins and a tie goes to the popup finished last, with -1 ranking below
    /// the others. In the last case, indexes 1 and 3 share priority 105, so the later one, 3, is
    /// shown.
    /// </summary>
    public static TheoryData<int[], int> OrderCases => new()
    {
        // priorities in the order the popups are finished (-1: not always on top), index of the one shown
        { new[] { -1, -1, -1 }, 2 },
        { new[] { -1, 100, -1 }, 1 },
        { new[] { 100, 150 }, 1 },
        { new[] { 150, 100 }, 0 },
        { new[] { 100, 100 }, 1 },
        { new[] { 150, 100, 105, -1 }, 0 },
        { new[] { -1, 105, 100, 105 }, 3 },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void AlwaysOnTopByPriorityThenNewestIsShown(int[] priorities, int shown)
    {
        // Select is lazy, so ToList is what creates and finishes the popups, once each and in the
        // order of the array.
        var popups = priorities.Select(p => NewNormal().SetAlwaysOnTop(p >= 0, p).Finish()).ToList();
        Assert.Same(popups[shown], Visible());
        Assert.Same(popups[shown], Manager.stack.Peek());
        Assert.Same(popups[shown], EscapeButtonEventController.stackPopup.Peek());
        // The back key stack holds just the visible popup, not one entry for each popup in the
        // manager.
        Assert.Single(EscapeButtonEventController.stackPopup);
    }

    /// <summary>
    /// Popup c is finished after b but has no priority, so it goes below b and above a. Each Close
    /// reveals the next popup immediately, with its entry animation started, while the closed one
    /// still needs the step to be destroyed.
    /// </summary>
    [Fact]
    public void ClosingTheTopShowsTheNextWithItsEntry()
    {
        var a = NewNormal(animated: true).Finish();
        var b = NewNormal(animated: true).SetAlwaysOnTop(true, 100).Finish();
        Assert.Equal(new[] { 1, 2 }, new[] { a.Id, b.Id });
        Assert.True(Shown(b));
        Assert.False(a.IsActive());

        var c = NewNormal(animated: true).Finish();
        Assert.False(c.IsActive());
        Assert.True(Shown(b));
        // The manager's stack is listed from bottom to top, so the visible popup comes last.
        Assert.Equal(new[] { a, c, b }, Manager.stack);

        Runtime.Step(1f);
        b.Close();
        Assert.True(Shown(c));
        Assert.True(EntryStarted(c));
        Runtime.Step(1f);
        Assert.False(b);

        c.Close();
        Assert.True(Shown(a));
        Runtime.Step(1f);
        Assert.Equal(new[] { a }, Manager.stack);
    }

    /// <summary>
    /// Closing a popup underneath still starts the visible one's entry again. The step before it
    /// lets the first entry finish, so the second check can only be met by a new start.
    /// </summary>
    [Fact]
    public void ClosingAHiddenPopupReplaysTheVisibleOnesEntry()
    {
        var hidden = NewNormal(animated: true).Finish();
        var top = NewNormal(animated: true).SetAlwaysOnTop(true, 100).Finish();
        Runtime.Step(1f);
        Assert.False(EntryStarted(top));
        hidden.Close();
        Assert.True(EntryStarted(top));
        Assert.Equal(new[] { top }, Manager.stack);
    }

    [Fact]
    public void BackKeyReachesTheVisiblePopupOnly()
    {
        var journal = new List<string>();
        var below = NewNormal(() => journal.Add("below")).Finish();
        var above = NewNormal(() => journal.Add("above")).SetAlwaysOnTop(true, 100).Finish();
        // Two presses without a frame between them must reach two different popups, so the lower
        // one has to take over the back key as soon as the upper one closes.
        EscapeButtonEventController.EscapeAction();
        EscapeButtonEventController.EscapeAction();
        Assert.Equal(new[] { "above", "below" }, journal);
        Runtime.Tick();
        Assert.False(above);
        Assert.False(below);
    }

    /// <summary>
    /// The canvas is first created while the menu scene is loaded. After the change of scene the
    /// menu's own object is gone, but the canvas, its open popup and the single manager remain.
    /// </summary>
    [Fact]
    public void CanvasIsMadeOnceAndOutlivesSceneLoads()
    {
        SceneManager.Register("menu", () => new GameObject("menu object"));
        SceneManager.Register("table", () => new GameObject("table object"));
        SceneManager.LoadScene("menu");
        Runtime.Tick();
        var popup = NewNormal().Finish();
        var canvas = GameObject.Find("PopupCanvas");
        Assert.NotNull(canvas);
        Assert.Same(Manager, canvas!.GetComponent<PopupManager>());

        SceneManager.LoadScene("table");
        Runtime.Tick();
        Runtime.Tick();
        Assert.Null(GameObject.Find("menu object"));
        Assert.True(canvas);
        Assert.True(Shown(popup));
        Assert.Same(canvas.GetComponent<PopupManager>(), Manager);
        Assert.Single(EngineObject.FindObjectsOfType<PopupManager>());
    }

    /// <summary>
    /// A kind without a template gives null instead of throwing, and failed attempts do not raise
    /// the created count.
    /// </summary>
    [Fact]
    public void OnlyKnownTemplateKindsMakePopups()
    {
        Assert.NotNull(Manager.GetPopupPrefab(PopupType.Normal));
        Assert.NotNull(Manager.GetPopupPrefab(PopupType.AccountSwitch));
        Assert.Null(Manager.GetPopupPrefab(PopupType.Debug));
        Assert.Null(Manager.NewPopup(PopupType.Debug));
        Assert.Null(Manager.NewPopup((GameObject?)null));
        Assert.Equal(0, Manager.popupCreatedCount);
        Assert.IsType<AccountSwitchPopupController>(Manager.NewPopup(PopupType.AccountSwitch));
        Assert.IsType<NormalPopUpController>(Manager.NewPopup());
        Assert.Equal(2, Manager.popupCreatedCount);
    }

    [Fact]
    public void UnfinishedPopupNeverEntersTheStack()
    {
        var shown = NewNormal().Finish();
        NewNormal();
        Assert.Equal(new[] { shown }, Manager.stack);
    }

    /// <summary>
    /// The popup is destroyed directly, without Close, so the manager gets no normal notice of it.
    /// The next popup must still be shown.
    /// </summary>
    [Fact]
    public void DestroyedTopCountsAsAbsent()
    {
        var gone = NewNormal().Finish();
        EngineObject.DestroyImmediate(gone.GameObject);
        var next = NewNormal().Finish();
        Assert.True(Shown(next));
    }

    /// <summary>
    /// BringToTop moves the popup above one with priority 150 and leaves it there, so the stack
    /// order may differ from the priority order afterwards.
    /// </summary>
    [Fact]
    public void BringToTopShowsWithoutSorting()
    {
        var low = NewNormal().Finish();
        var high = NewNormal().SetAlwaysOnTop(true, 150).Finish();
        Manager.BringToTop(low);
        Assert.Equal(new[] { high, low }, Manager.stack);
        Assert.True(Shown(low));
        Assert.False(high.IsActive());
        Assert.True(Manager.HasActivePopups());
    }

    /// <summary>
    /// Each line begins with the popup's id and ends with its priority; commas separate the
    /// entries, so the last has none. An empty stack prints just the braces.
    /// </summary>
    [Fact]
    public void DebugTextListsTheStackBottomToTop()
    {
        Assert.Equal("{}", Manager.PrintDebugInfo());
        NewNormal().Finish();
        NewNormal().SetAlwaysOnTop(true, 150).Finish();
        Assert.Equal("{\n  1|False => -1,\n  2|True => 150\n}", Manager.PrintDebugInfo());
    }

    /// <summary>
    /// ClearAll skips the close callbacks, so code that relies on them is not told. The back key
    /// stack is emptied as well.
    /// </summary>
    [Fact]
    public void ClearAllDropsEveryPopupWithoutEvents()
    {
        int closed = 0;
        NewNormal().SetOnClose(() => closed++).Finish();
        NewNormal().SetOnClose(() => closed++).Finish();
        Manager.ClearAll();
        Runtime.Tick();
        Assert.False(Manager.HasAnyPopups());
        Assert.Equal(0, closed);
        Assert.Empty(EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void NoNetPopupIsAPlainCloseableNotice()
    {
        var popup = Manager.CreateNoNetPopup()!;
        Assert.Equal("No connection", popup.labelDisplay!.text);
        Assert.Equal("popup_ok", ButtonsOf(popup).Single().labelDisplay!.localizationId);
        Assert.False(popup.animatedEntry);
        Press(popup, 0);
        Runtime.Tick();
        Assert.False(popup);
    }

    /// <summary>
    /// After the reset, Manager must give a manager with no popups and a creation count back at
    /// zero, so nothing carries over from the popup finished before it.
    /// </summary>
    [Fact]
    public void NewManagerStartsWithAnEmptyStack()
    {
        NewNormal().Finish();
        PopupManager.ResetForTests();
        Assert.Empty(Manager.stack);
        Assert.Equal(0, Manager.popupCreatedCount);
    }
}

/*
 * Checks where a press of the back key goes in EscapeButtonEventController: to the newest
 * registered popup, else to the newest screen action, else to emptyStackAction. The controller's
 * stacks and hooks are static, so the tests depend on the base class forgetting them between runs.
 * BarePopup makes popups that register by being active, and a shared journal list records who took
 * the key. Routing tests call EscapeAction directly; the key-reading test spawns a controller and
 * lets frames poll the key. PseudoStack is tested on its own, from a table of cases.
 */
using Engine;

namespace GameTests.Framework;

/// <summary>The list-backed stack and the order in which the back key reaches popups, screens and the fallback.</summary>
public class BackButtonTests : FrameworkTest
{
    /// <summary>
    /// An index counts from the bottom: Pop0 on 1, 2, 3 returns 1 and leaves 2, 3. Indexes 3 and -1
    /// lie outside the list, so they return the default and remove nothing. RemoveFromEnd searches
    /// from the top by value: taking 1 out of 1, 2, 1, 3 leaves 1, 2, 3. Its bool result is written
    /// as 1 or 0 to fit the column.
    /// </summary>
    public static TheoryData<int[], string, int?, int[]> StackCases => new()
    {
        // start, operation, returned value (null: the default), what stays
        { new int[0], "Pop", null, new int[0] },
        { new int[0], "Peek", null, new int[0] },
        { new[] { 1, 2, 3 }, "Pop", 3, new[] { 1, 2 } },
        { new[] { 1, 2, 3 }, "Peek", 3, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 3 }, "Pop0", 1, new[] { 2, 3 } },
        { new[] { 1, 2, 3 }, "Pop3", null, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 3 }, "Pop-1", null, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 1, 3 }, "RemoveFromEnd1", 1, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 3 }, "RemoveFromEnd9", 0, new[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void PseudoStackTakesFromTheEnd(int[] start, string operation, int? returned, int[] remaining)
    {
        // The elements are nullable so that the default for a miss is null, which cannot be
        // mistaken for a stored number.
        var stack = new PseudoStack<int?>(start.Select(i => (int?)i));
        int? result = operation switch
        {
            "Pop" => stack.Pop(),
            "Peek" => stack.Peek(),
            "Pop0" => stack.Pop(0),
            "Pop3" => stack.Pop(3),
            "Pop-1" => stack.Pop(-1),
            "RemoveFromEnd1" => stack.RemoveFromEnd(1) ? 1 : 0,
            "RemoveFromEnd9" => stack.RemoveFromEnd(9) ? 1 : 0,
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(returned, result);
        // Enumeration runs from bottom to top, so the last expected value is the next one Pop
        // would return.
        Assert.Equal(remaining.Select(i => (int?)i), stack);
    }

    /// <summary>A bare popup object, active, so it registers for the back key.</summary>
    private static Popup BarePopup(string name, List<string> journal, bool escape = true, bool buttons = true)
    {
        var go = new GameObject(name);
        var popup = go.AddComponent<Popup>();
        // The button's action writes the popup's name, so a journal entry means that the back key
        // triggered this button. The popup is in stackPopup by the time this method returns,
        // without a frame having run.
        popup.SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Normal, () => journal.Add(name), "popup_button1") })
            .SetCloseableViaEscape(escape)
            .SetCloseableViaButtons(buttons);
        return popup;
    }

    [Fact]
    public void PopupFirstThenScreenActionsThenTheFallback()
    {
        var journal = new List<string>();
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("screen1"));
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("screen2"));
        EscapeButtonEventController.emptyStackAction = () => journal.Add("empty");
        BarePopup("popup", journal);

        // Five presses meet one popup and two screen actions. Each of those is used up by its
        // press, so presses four and five both reach the fallback, which stays in place.
        for (int i = 0; i < 5; i++)
        {
            EscapeButtonEventController.EscapeAction();
            Runtime.Tick();
        }

        Assert.Equal(new[] { "popup", "screen2", "screen1", "empty", "empty" }, journal);
        Assert.Empty(EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void NothingHappensWithEmptyStacksAndNoFallback()
    {
        EscapeButtonEventController.EscapeAction();
        Assert.Empty(EscapeButtonEventController.stack);
        Assert.Empty(EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void MostRecentlyRegisteredPopupTakesTheKey()
    {
        var journal = new List<string>();
        var first = BarePopup("first", journal);
        var second = BarePopup("second", journal);
        // The registry lists the oldest popup first, so the key goes to its last element.
        Assert.Equal(new[] { first, second }, EscapeButtonEventController.stackPopup);

        EscapeButtonEventController.EscapeAction();
        Assert.Equal(new[] { "second" }, journal);
    }

    [Fact]
    public void RefusingPopupKeepsTheKeyFromTheScreens()
    {
        var journal = new List<string>();
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("screen"));
        var popup = BarePopup("blocking", journal, escape: false);

        // The second press shows that the refusal lasts: a popup that cannot be closed by escape
        // swallows the key each time, and the screen action stays on its stack.
        EscapeButtonEventController.EscapeAction();
        EscapeButtonEventController.EscapeAction();

        Assert.Empty(journal);
        Assert.Single(EscapeButtonEventController.stack);
        // An engine object converts to false once destroyed, so this checks that the popup is
        // still alive, not merely that the reference is set.
        Assert.True(popup);
        Assert.Contains(popup, EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void HiddenAndDestroyedPopupsLeaveTheRegistry()
    {
        var journal = new List<string>();
        var a = BarePopup("a", journal);
        var b = BarePopup("b", journal);
        // Hiding and showing change the registry at once, whereas the destruction further down is
        // given a frame before the check.
        b.SetActive(false);
        Assert.Equal(new[] { a }, EscapeButtonEventController.stackPopup);
        b.SetActive(true);
        Assert.Equal(new[] { a, b }, EscapeButtonEventController.stackPopup);
        EngineObject.Destroy(a.GameObject);
        Runtime.Tick();
        Assert.Equal(new[] { b }, EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void DeregisterRemovesTheFirstOccurrenceFromTheBottom()
    {
        var journal = new List<string>();
        var a = BarePopup("a", journal);
        var b = BarePopup("b", journal);
        // Creation has already registered a, so this makes the registry a, b, a. Deregister then
        // takes out the lower a and leaves b, a; a search from the top would have left a, b.
        EscapeButtonEventController.Register(a);
        EscapeButtonEventController.Deregister(a);
        Assert.Equal(new[] { b, a }, EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void ClearActionKeepsThePopups()
    {
        var journal = new List<string>();
        var popup = BarePopup("p", journal);
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("screen"));
        EscapeButtonEventController.ClearAction();
        Assert.Empty(EscapeButtonEventController.stack);
        Assert.Equal(new[] { popup }, EscapeButtonEventController.stackPopup);
    }

    [Fact]
    public void BackKeyIsReadOncePerFrameAndIgnoredWhileBlocked()
    {
        var journal = new List<string>();
        var controller = CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("a"));
        EscapeButtonEventController.AddEscapeAction(() => journal.Add("b"));
        bool down = false, blocked = true;
        // These hooks stand in for the real key and the real blocking condition, and the
        // controller asks them during a frame.
        EscapeButtonEventController.BackKeyPresses = () => down ? 1 : 0;
        EscapeButtonEventController.BackKeyBlocked = () => blocked;

        // The key is held through one blocked and one open frame. Only b is taken, so the blocked
        // press is dropped and not saved up; otherwise a would have run too.
        down = true;
        Runtime.Tick();
        Assert.Empty(journal);
        Assert.Equal(2, EscapeButtonEventController.stack.Count);

        blocked = false;
        Runtime.Tick();
        down = false;
        Runtime.Tick();
        Assert.Equal(new[] { "b" }, journal);
        Assert.True(controller);
    }

    [Fact]
    public void SecondControllerDestroysItself()
    {
        var first = CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        var second = CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        // The later controller gives way and instance stays with the first, so that one press is
        // not handled twice in a frame.
        Runtime.Tick();
        Assert.True(first);
        Assert.False(second);
        Assert.Same(first, EscapeButtonEventController.instance);
    }
}

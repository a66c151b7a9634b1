/*
 * Tests the behaviour of single controls: buttons, sliders, toggles, input fields, scroll views
 * and the scroll indicator. Each test builds its control on the canvas from UITest, places it at
 * known coordinates when the pointer is involved, then feeds simulated input and runs a frame so
 * that the input is handled. Listeners write to counters or lists, which lets the asserts check
 * how often and in what order events were raised, besides the final value. Expected numbers follow
 * from the rectangles and limits set in the same test, so these must be changed together.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

public class UIControlTests : UITest
{
    /// <summary>
    /// The ways in which a button can be kept from acting; all but GroupAbove are set on the button
    /// or its object, and that one on the parent panel.
    /// </summary>
    public enum Blocker { OwnFlag, Disabled, Inactive, GroupAbove }

    [Theory]
    [InlineData(Blocker.OwnFlag)]
    [InlineData(Blocker.Disabled)]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.GroupAbove)]
    public void NonInteractableButtonIgnoresEveryWayOfPressingIt(Blocker blocker)
    {
        // The button gets a panel of its own as parent, so a CanvasGroup can block it from above
        // without touching the canvas.
        var panel = UIFactory.Node("Panel", Canvas.Transform);
        panel.Stretch();
        var b = ButtonAt(panel, "B", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        switch (blocker)
        {
            case Blocker.OwnFlag: b.Interactable = false; break;
            case Blocker.Disabled: b.Enabled = false; break;
            case Blocker.Inactive: b.GameObject.SetActive(false); break;
            case Blocker.GroupAbove: panel.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        // Tries every route in turn: pointer, Press, OnSubmit and the Return key. Selection is
        // forced for the last one, because a blocked button cannot be relied on to become selected
        // by the click.
        Click(120, 120);
        Assert.False(b.Press());
        b.OnSubmit();
        Events.SetSelectedGameObject(b.GameObject);
        Input.PressKey(KeyCode.Return);
        Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void InteractableButtonRaisesOnceForClickPressAndSubmit()
    {
        var b = ButtonAt(Canvas.Transform, "B", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The click, Press and Return add one each, giving 3; a route that raised the event twice
        // would show up in the total.
        Click(120, 120);
        Assert.True(b.Press());
        Input.PressKey(KeyCode.Return); // the click selected it
        Frame();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var b = ButtonAt(Canvas.Transform, "B", 100, 100);
        int after = 0;
        // The throwing listener is registered first, so the second one can only run if the
        // exception is caught for each listener. Press still returns true.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => after++);
        Assert.True(b.Press());
        Assert.Equal(1, after);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    // min, max, whole numbers, value set -> value read back
    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, true, 2.6f, 3f)]
    [InlineData(3f, 20f, true, 1f, 3f)]
    [InlineData(3f, 20f, true, 19.4f, 19f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void SliderClampsAndRoundsWhatItIsGiven(float min, float max, bool whole, float given, float expected)
    {
        var s = UIFactory.Slider(Canvas.Transform, "S");
        // The limits and rounding are in place before Value is assigned, so the assignment itself
        // meets them. With limits 3 to 20 and whole numbers, 1 becomes 3 and 19.4 becomes 19; NaN
        // ends at 0, the minimum of its row.
        s.MaxValue = max;
        s.MinValue = min;
        s.WholeNumbers = whole;
        s.Value = given;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void SliderReportsChangesFromCodeAndFromItsLimitsButNotRepeatsOrSilentSets()
    {
        var s = UIFactory.Slider(Canvas.Transform, "S", 0, 100, 50);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // Only real changes are listed: 60 once, then 40 when the maximum drops, then 20 when the
        // minimum rises.
        s.Value = 60;
        s.Value = 60;
        s.MaxValue = 40;       // pulls the value down to the new maximum
        // Moves the value below the coming minimum without an event, so that the next line has
        // something to pull up.
        s.SetValueWithoutNotify(10);
        s.MinValue = 20;       // and up to the new minimum
        Assert.Equal(new[] { 60f, 40f, 20f }, seen);
    }

    [Fact]
    public void DraggingTheSliderFollowsThePointerAndStaysInsideTheLimits()
    {
        var s = UIFactory.Slider(Canvas.Transform, "S", 0, 10, 0);
        s.WholeNumbers = true;
        var rt = (RectTransform)s.Transform;
        // The slider covers 100 to 548 across and 100 to 148 up, so y = 124 runs through its
        // middle.
        rt.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(448, 48), Vector2.Zero);
        // The handle area is inset by 24 on each side: 124 .. 524.
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        // The 400 units of travel stand for values 0 to 10. Ending at 324 is 200 units in, half of
        // the way, hence 5.
        Drag(new Vector2(124, 124), new Vector2(324, 124));
        Assert.Equal(5f, s.Value);
        // Ends far to the right of the slider, so the value must stop at 10; the list shows that
        // no value reported on the way left the range either.
        Drag(new Vector2(324, 124), new Vector2(900, 124));
        Assert.Equal(10f, s.Value);
        Assert.All(values, v => Assert.InRange(v, 0, 10));
        // A drag to 130 would bring the value close to 0, so an unchanged 10 shows that the slider
        // ignored it.
        s.Interactable = false;
        Drag(new Vector2(500, 124), new Vector2(130, 124));
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndTellsBoth()
    {
        var group = Canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle(Canvas.Transform, "A", "A", true);
        var b = UIFactory.Toggle(Canvas.Transform, "B", "B");
        // The toggles join the group before any listener is added, so the log holds only what
        // switching b on causes.
        a.Group = group;
        b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add("a" + v));
        b.OnValueChanged.AddListener(v => log.Add("b" + v));
        b.IsOn = true;
        Assert.False(a.IsOn);
        // The toggle being switched off reports before the one switched on. The replacements
        // produce the capitalised form that C# gives when a bool is joined to a string.
        Assert.Equal(new[] { "afalse", "btrue" }.Select(s => s.Replace("false", "False").Replace("true", "True")), log);
        b.IsOn = false; // the last one on cannot be switched off
        Assert.True(b.IsOn);
        // The mark of each toggle has to follow its state, also after the refused attempt to
        // switch b off.
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);
    }

    [Fact]
    public void InputFieldTakesKeysAtTheCaretAndReportsSelectChangeAndEnd()
    {
        var field = UIFactory.InputField(Canvas.Transform, "Name", "Your name");
        ((RectTransform)field.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(480, 64), Vector2.Zero);
        field.CharacterLimit = 6;
        var log = new List<string>();
        field.OnSelectEvent.AddListener(t => log.Add("select:" + t));
        field.OnValueChanged.AddListener(t => log.Add("change:" + t));
        field.OnEndEdit.AddListener(t => log.Add("end:" + t));
        // The field accepts typing only while focused, and the click provides that; it also raises
        // the select event that opens the log.
        Click(200, 130);
        Assert.True(field.IsFocused);
        Input.TypeText("Anna");
        Frame();
        // The caret moves from the end of Anna to before the last a, so Backspace removes the
        // second n and leaves Ana with the caret after An.
        Input.PressKey(KeyCode.LeftArrow);
        Frame();
        Input.ReleaseKey(KeyCode.LeftArrow);
        Input.PressKey(KeyCode.Backspace);
        Frame();
        Input.ReleaseKey(KeyCode.Backspace);
        // Three characters are present and the limit is 6, so xyz goes in at the caret, giving
        // Anxyza, and the exclamation mark is dropped.
        Input.TypeText("xyz!"); // only three fit under the limit
        Frame();
        Assert.Equal("Anxyza", field.Text);
        Assert.False(field.Placeholder!.Enabled);
        Input.PressKey(KeyCode.Return);
        Frame();
        Assert.False(field.IsFocused);
        // Text typed within one frame is reported as one change, not one per character, and Return
        // ends the edit with the final text.
        Assert.Equal(new[] { "select:", "change:Anna", "change:Ana", "change:Anxyza", "end:Anxyza" }, log);
    }

    [Fact]
    public void InputFieldShowsWhatIsTypedAsPlainTextAndMasksPasswords()
    {
        var field = UIFactory.InputField(Canvas.Transform, "F", "");
        field.Text = "<color=#FF0000FF>me</color>";
        Assert.False(field.TextComponent!.RichText);
        // One run without a colour of its own shows that the tag was kept as ordinary characters
        // and not read as markup.
        Assert.Single(field.TextComponent.CurrentLayout.Lines[0].Runs);
        Assert.Null(field.TextComponent.CurrentLayout.Lines[0].Runs[0].Color);
        field.ContentType = InputContentType.Password;
        field.Text = "abc";
        // Masking happens in the component that draws the text: three characters become three
        // bullets.
        Assert.Equal("•••", field.TextComponent.Text);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "a b-c9", "abc9")]
    [InlineData(InputContentType.Standard, "a b", "a b")]
    public void InputFieldKeepsOnlyCharactersOfItsContentType(InputContentType type, string typed, string expected)
    {
        var field = UIFactory.InputField(Canvas.Transform, "F", "");
        field.ContentType = type;
        // Focuses the field from code, so no placement or click is needed. The filter then works
        // character by character: for a decimal number, 1.2.3x loses the second point and the x
        // and becomes 1.23.
        field.ActivateInputField();
        Input.TypeText(typed);
        Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void PressElsewhereEndsEditing()
    {
        var field = UIFactory.InputField(Canvas.Transform, "F", "");
        ((RectTransform)field.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(480, 64), Vector2.Zero);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        Click(200, 130);
        Input.TypeText("hi");
        Frame();
        // This point lies outside the field, which spans 100 to 580 across and 100 to 164 up, so
        // the press takes the focus away and ends the edit with the text typed so far.
        Click(1500, 900);
        Assert.Equal("hi", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ScrollViewMovesWithTheWheelWithinItsContent()
    {
        var scroll = UIFactory.ScrollView(Canvas.Transform, "Scroll", out var content);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(416, 416), Vector2.Zero);
        for (int i = 0; i < 20; i++)
        {
            var row = UIFactory.Image(content, "Row" + i, Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 92; // 20 rows of 100 with spacing
        }
        Frame();
        // A position of 1 is the top of the list and 0 the bottom, so a new list starts at 1.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Input.SetPointerCanvas(new Vector2(300, 300));
        // Three wheel steps move the content by 180, which is 60 for each. The huge scroll after
        // it must stop at the bottom and not run past the content.
        Input.Scroll(-3); // wheel down: content up
        Frame();
        Assert.Equal(180f, content.AnchoredPosition.Y, 1);
        Input.Scroll(-1000);
        Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(20, true)]
    public void ScrollIndicatorShowsOnlyWhenTheListGoesOnAndFollowsIt(int rows, bool overflows)
    {
        var scroll = UIFactory.ScrollView(Canvas.Transform, "Scroll", out var content);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(416, 416), Vector2.Zero);
        for (int i = 0; i < rows; i++)
            UIFactory.Image(content, "Row" + i, Color.White).GameObject.AddComponent<LayoutElement>().PreferredHeight = 92;
        // Three rows need about 300 units and fit the 416 high view, while twenty need about 2000
        // and overflow it.
        var bar = ScrollIndicator.Add(scroll, 10, Color.Black, Color.White);
        Frame();
        Frame();
        Assert.Equal(overflows, bar.Overflows);
        Assert.Equal(overflows, bar.Thumb!.Enabled);
        if (!overflows) return;
        var thumb = (RectTransform)bar.Thumb.Transform;
        // At the top of the list the thumb touches the upper end of its track. Its length is the
        // visible share, roughly 416 of 2000, which puts its lower edge near 0.8 and so above 0.7.
        Assert.Equal(1f, thumb.AnchorMax.Y, 3);
        Assert.True(thumb.AnchorMin.Y > 0.7f, "the thumb shows a fifth of the list in view");
        // With the list at its bottom, the thumb must touch the lower end of the track instead.
        scroll.VerticalNormalizedPosition = 0;
        Frame();
        Assert.Equal(0f, thumb.AnchorMin.Y, 3);
    }

    [Fact]
    public void DraggingAListDoesNotClickTheButtonUnderThePress()
    {
        var scroll = UIFactory.ScrollView(Canvas.Transform, "Scroll", out var content);
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(416, 416), Vector2.Zero);
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = UIFactory.Button(content, "Row" + i, "Row", Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 92;
            // The rows share one counter, so it does not matter which of them lies under the
            // pointer after scrolling.
            row.OnClick.AddListener(() => clicks++);
        }
        Frame();
        // The press starts on a row and moves 200 units up, which must scroll the content and
        // cancel the click. Ten rows are far taller than the view, so there is room to move.
        Drag(new Vector2(300, 200), new Vector2(300, 400));
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 100);
        // A press without movement still clicks, so the drag has suppressed only its own press.
        Click(300, 300);
        Assert.Equal(1, clicks);
    }
}

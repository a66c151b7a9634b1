/*
 * Exercises pointer, keyboard and clipboard input when several events fall into a single frame. A
 * test reports events through the static Input class, usually calls Frame() to let the UI handle
 * them, and then checks click counts, the field's text and caret, or the clipboard. Events must
 * take effect one by one in the order they were reported, since many expectations depend on an
 * earlier event having changed the focus, the selection or what lies under the pointer.
 * FocusedField and Tap supply the common setup and key strokes.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

/// <summary>Input fed as events inside one frame, and what a focused text field does with the keyboard.</summary>
public class UIInputEventTests : UITest
{
    /// <summary>
    /// Limit and content type are set before the text, and activation comes last. The tests rely on
    /// the caret then standing at the end of the text. A limit of 0 means no limit.
    /// </summary>
    private InputField FocusedField(string text = "", int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var field = UIFactory.InputField(Canvas.Transform, "Field", "Name");
        ((RectTransform)field.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(480, 64), Vector2.Zero);
        field.CharacterLimit = limit;
        field.ContentType = type;
        field.Text = text;
        field.ActivateInputField();
        return field;
    }

    /// <summary>
    /// Modifiers go down before the key and come up after it, so they are held at the moment the
    /// key event is reported.
    /// </summary>
    private static void Tap(KeyCode key, bool shift = false, bool control = false)
    {
        if (shift) Input.PressKey(KeyCode.LeftShift);
        if (control) Input.PressKey(KeyCode.LeftControl);
        Input.PressKey(key);
        Input.ReleaseKey(key);
        if (control) Input.ReleaseKey(KeyCode.LeftControl);
        if (shift) Input.ReleaseKey(KeyCode.LeftShift);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void EveryPressAndReleaseInsideOneFrameIsAClick(int clicksInFrame)
    {
        int clicks = 0;
        ButtonAt(Canvas.Transform, "B", 100, 100).OnClick.AddListener(() => clicks++);
        Input.SetPointerCanvas(new Vector2(120, 120));
        // All events are reported before the single Frame() call. At that point the button is up
        // again, so looking just at its current state would find no click at all.
        for (int i = 0; i < clicksInFrame; i++)
        {
            Input.PressButton(0);
            Input.ReleaseButton(0);
        }
        Frame();
        Assert.Equal(clicksInFrame, clicks);
        Frame();
        Assert.Equal(clicksInFrame, clicks); // a frame without events adds none
    }

    /// <summary>
    /// Every press and release has to remember its own pointer position. By the time Frame() runs
    /// the pointer rests at 420, so using the final position would send all clicks to the right
    /// button.
    /// </summary>
    [Fact]
    public void EachClickInAFrameIsAimedWhereThePointerWasAtThatMoment()
    {
        var log = new List<string>();
        ButtonAt(Canvas.Transform, "Left", 100, 100).OnClick.AddListener(() => log.Add("left"));
        ButtonAt(Canvas.Transform, "Right", 400, 100).OnClick.AddListener(() => log.Add("right"));
        Input.SetPointerCanvas(new Vector2(420, 120));
        Input.PressButton(0);
        Input.ReleaseButton(0);
        Input.SetPointerCanvas(new Vector2(120, 120));
        Input.PressButton(0);
        Input.ReleaseButton(0);
        // Pressed on the left button, released over the right one: no click.
        Input.PressButton(0);
        Input.SetPointerCanvas(new Vector2(420, 120));
        Input.ReleaseButton(0);
        Frame();
        Assert.Equal(new[] { "right", "left" }, log);
    }

    [Fact]
    public void AClickThatOpensACoverIsFollowedByOneThatTheCoverTakes()
    {
        int below = 0;
        Image? cover = null;
        ButtonAt(Canvas.Transform, "B", 100, 100).OnClick.AddListener(() =>
        {
            below++;
            // The cover is a later sibling and so lies on top. The second press must therefore be
            // aimed after the first click's handler has run. If targets were looked up for the
            // whole frame beforehand, below would reach 2.
            cover ??= Box(Canvas.Transform, "Cover", 0, 0, 800, 800);
        });
        Input.SetPointerCanvas(new Vector2(120, 120));
        for (int i = 0; i < 2; i++)
        {
            Input.PressButton(0);
            Input.ReleaseButton(0);
        }
        Frame();
        Assert.Equal(1, below);
    }

    [Fact]
    public void TwoKeyPressesInOneFrameCountTwice()
    {
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        // Read while no field is focused, so both presses belong to the back key.
        Assert.Equal(2, Input.BackPressCount);
        var field = FocusedField("abcd");
        Frame();
        Tap(KeyCode.Backspace);
        Tap(KeyCode.Backspace);
        Frame();
        Assert.Equal("ab", field.Text);
    }

    /// <summary>
    /// The text goes "ab", "a", "ac", then Home moves the caret to the front and "d" gives "dac".
    /// Handling typed text and keys as separate groups would give another result.
    /// </summary>
    [Fact]
    public void TypingAndKeysInOneFrameApplyInTheOrderTheyHappened()
    {
        var field = FocusedField();
        Input.TypeText("ab");
        Tap(KeyCode.Backspace);
        Input.TypeText("c");
        Tap(KeyCode.Home);
        Input.TypeText("d");
        Frame();
        Assert.Equal("dac", field.Text);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void AFocusedFieldTakesEscapeAndEnterForItself(KeyCode key)
    {
        var field = FocusedField("Anna");
        int submitted = 0;
        var button = ButtonAt(Canvas.Transform, "B", 900, 100);
        button.OnClick.AddListener(() => submitted++);
        Tap(key);
        // Checked before Frame(): the key must already count as the field's own, so that code
        // asking for the back key in this frame does not react to it as well.
        Assert.False(Input.BackPressedThisFrame);
        Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(0, submitted);
        // The next Escape, with no field focused, is the back key again.
        Tap(KeyCode.Escape);
        Assert.True(Input.BackPressedThisFrame);
    }

    /// <summary>
    /// The first Escape ends the editing and the second one is free again, so one back press is
    /// counted. Both results are read without a Frame() call, so ownership must be settled per key
    /// press and not once per frame.
    /// </summary>
    [Fact]
    public void EscapeAfterTheFieldLetGoInTheSameFrameIsTheBackKey()
    {
        var field = FocusedField("Anna");
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        Assert.Equal(1, Input.BackPressCount);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each value stands for a key sequence that the
    /// switch in the test replays.
    /// </summary>
    public enum Edit { SelectAllCopy, SelectAllCut, ShiftLeftTwice, ShiftHome, ShiftEnd, ShiftRightThenLeft, ArrowCollapses }

    /// <summary>
    /// Columns: sequence, text afterwards, clipboard, caret. Example ShiftRightThenLeft on "Anna":
    /// the caret goes to 1, shift extends to 3 and shrinks back to 2, so "n" is cut, leaving "Ana"
    /// with the caret at 1, and Right moves it to 2. In ArrowCollapses, Left jumps to the start of
    /// the selection, so two steps right end at 2. Moving one step from the old end would finish at
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(Edit.SelectAllCopy, "Anna", "Anna", 4)]
    [InlineData(Edit.SelectAllCut, "", "Anna", 0)]
    [InlineData(Edit.ShiftLeftTwice, "An", "na", 2)]
    [InlineData(Edit.ShiftHome, "Anna", "Anna", 0)]
    [InlineData(Edit.ShiftEnd, "A", "nna", 1)]
    [InlineData(Edit.ShiftRightThenLeft, "Ana", "n", 2)]
    [InlineData(Edit.ArrowCollapses, "Anna", "", 2)]
    public void ShiftAndControlKeysSelectCopyAndCut(Edit edit, string textAfter, string clipboard, int caret)
    {
        var field = FocusedField("Anna");
        // ArrowCollapses copies nothing and expects an empty clipboard, so leftovers from another
        // case must be cleared first.
        Input.Clipboard.SetText("");
        switch (edit)
        {
            case Edit.SelectAllCopy: Tap(KeyCode.A, control: true); Tap(KeyCode.C, control: true); Tap(KeyCode.End); break;
            case Edit.SelectAllCut: Tap(KeyCode.A, control: true); Tap(KeyCode.X, control: true); break;
            case Edit.ShiftLeftTwice: Tap(KeyCode.LeftArrow, shift: true); Tap(KeyCode.LeftArrow, shift: true); Tap(KeyCode.X, control: true); break;
            case Edit.ShiftHome: Tap(KeyCode.Home, shift: true); Tap(KeyCode.C, control: true); break;
            case Edit.ShiftEnd: Tap(KeyCode.Home); Tap(KeyCode.RightArrow); Tap(KeyCode.End, shift: true); Tap(KeyCode.X, control: true); break;
            case Edit.ShiftRightThenLeft:
                Tap(KeyCode.Home); Tap(KeyCode.RightArrow); Tap(KeyCode.RightArrow, shift: true); Tap(KeyCode.RightArrow, shift: true);
                Tap(KeyCode.LeftArrow, shift: true); Tap(KeyCode.X, control: true); Tap(KeyCode.RightArrow);
                break;
            case Edit.ArrowCollapses: Tap(KeyCode.A, control: true); Tap(KeyCode.LeftArrow); Tap(KeyCode.RightArrow); Tap(KeyCode.RightArrow); break;
        }
        Frame();
        Assert.Equal(textAfter, field.Text);
        Assert.Equal(clipboard, Input.Clipboard.GetText());
        Assert.Equal(caret, field.CaretPosition);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Pasted text is reduced to one line: "\r\n" becomes a single space, a tab becomes a space and
    /// the control character vanishes. An integer field keeps the digits. With limit 6, "Anna" has
    /// room for "Bo". The emoji takes two UTF-16 units, so after "a" it exceeds the limit of 2; it
    /// is dropped whole, not split, and the "b" behind it is not moved up.
    /// </summary>
    [Theory]
    [InlineData("", "Bob", 0, InputContentType.Standard, "Bob")]
    [InlineData("Anna", "Bob", 6, InputContentType.Standard, "AnnaBo")]
    [InlineData("", "Line one\r\nline\ttwo\u0007", 0, InputContentType.Standard, "Line one line two")]
    [InlineData("", "<color=#FF0000FF>red</color>", 0, InputContentType.Standard, "<color=#FF0000FF>red</color>")]
    [InlineData("", "12 ab 3", 0, InputContentType.IntegerNumber, "123")]
    [InlineData("", "a\U0001F600b", 2, InputContentType.Standard, "a")]
    public void PasteInsertsPlainTextCutToTheLimit(string before, string clipboard, int limit, InputContentType type, string after)
    {
        var field = FocusedField(before, limit, type);
        Input.Clipboard.SetText(clipboard);
        Tap(KeyCode.V, control: true);
        Frame();
        Assert.Equal(after, field.Text);
        // Tags that were pasted must be shown as typed characters and not colour the field.
        Assert.False(field.TextComponent!.RichText);
    }

    [Fact]
    public void AHugeClipboardPastesOnlyItsStart()
    {
        // No character limit is set, so the cut to MaximumPaste comes from the paste itself.
        var field = FocusedField();
        Input.Clipboard.SetText(new string('x', 1_000_000));
        Tap(KeyCode.V, control: true);
        Frame();
        Assert.Equal(InputField.MaximumPaste, field.Text.Length);
    }

    /// <summary>
    /// Shift+Home selects "Anna" and the paste turns it into "Bo" with the caret at the end.
    /// Shift+Left then selects "o", which the typed "b" replaces.
    /// </summary>
    [Fact]
    public void PasteReplacesTheSelectionAndTypingDoesToo()
    {
        var field = FocusedField("Anna");
        Input.Clipboard.SetText("Bo");
        Tap(KeyCode.Home, shift: true);
        Tap(KeyCode.V, control: true);
        Tap(KeyCode.LeftArrow, shift: true);
        Input.TypeText("b");
        Frame();
        Assert.Equal("Bb", field.Text);
    }

    /// <summary>
    /// Cut must do nothing at all: deleting the text without filling the clipboard would lose it,
    /// so both the clipboard and the field are checked.
    /// </summary>
    [Fact]
    public void APasswordIsNeverCopiedOrCut()
    {
        var field = FocusedField("secret", type: InputContentType.Password);
        Input.Clipboard.SetText("before");
        Tap(KeyCode.A, control: true);
        Tap(KeyCode.C, control: true);
        Tap(KeyCode.X, control: true);
        Frame();
        Assert.Equal("before", Input.Clipboard.GetText());
        Assert.Equal("secret", field.Text);
    }

    /// <summary>
    /// The field is not activated beforehand. The click has to give it focus before the typed text
    /// and the paste from the same frame are handled, or they would be lost.
    /// </summary>
    [Fact]
    public void ClickOnTheFieldThenTypingAndCtrlVAllInOneFrame()
    {
        var field = UIFactory.InputField(Canvas.Transform, "Field", "Name");
        ((RectTransform)field.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(480, 64), Vector2.Zero);
        Input.Clipboard.SetText("Zed");
        Input.SetPointerCanvas(new Vector2(200, 130));
        Input.PressButton(0);
        Input.ReleaseButton(0);
        Input.TypeText("Hi ");
        Tap(KeyCode.V, control: true);
        Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("Hi Zed", field.Text);
    }
}

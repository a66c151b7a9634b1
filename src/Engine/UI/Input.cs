using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum KeyCode
{
    None,
    Escape,
    Return,
    KeypadEnter,
    Backspace,
    Delete,
    Tab,
    Space,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    A,
    C,
    V,
    X,
    F12,
    F7,
    F9,
}


public enum InputEventKind
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyRepeat,
    KeyUp,
    Text,
    Scroll,
}

/// <summary>One thing the player did, in the order it happened within the frame.</summary>
public sealed class InputEvent
{
    public InputEventKind Kind { get; init; }

    /// <summary>Pointer position in window pixels when it happened.</summary>
    public Vector2 Pixels { get; init; }

    public int Button { get; init; }

    public KeyCode Key { get; init; }

    public string Text { get; init; } = string.Empty;

    public float Scroll { get; init; }

    /// <summary>Shift was held when it happened.</summary>
    public bool Shift { get; init; }

    /// <summary>Control was held when it happened.</summary>
    public bool Control { get; init; }

    /// <summary>Set when a focused control took the event, so screen-wide actions leave it alone.</summary>
    public bool Used { get; set; }

    public bool IsKeyPress(KeyCode key) => (Kind == InputEventKind.KeyDown || Kind == InputEventKind.KeyRepeat) && Key == key;
}

/// <summary>
/// Pointer and keyboard input of the current frame. The window host feeds it between frames
/// (<see cref="BeginFrame"/>, then every event it saw, in order); the event system hands the events to
/// the user interface in that order, so a press and release inside one frame is still a click and two
/// presses of a key are two. Game code reads the frame's summary (held keys, pressed this frame).
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> held = new();
    private static readonly HashSet<KeyCode> down = new();
    private static readonly HashSet<KeyCode> up = new();
    private static readonly bool[] buttonHeld = new bool[3];
    private static readonly bool[] buttonDown = new bool[3];
    private static readonly bool[] buttonUp = new bool[3];
    private static readonly StringBuilder typed = new();
    private static readonly List<InputEvent> events = new();
    private static int dispatched;
    private static readonly List<InputEvent> NoEvents = new();

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public static Vector2 PointerPixels { get; private set; } = new(-1, -1);

    /// <summary>Pointer position in canvas units (origin lower-left, y up).</summary>
    public static Vector2 PointerPosition => UIScreen.ScreenToCanvas(PointerPixels);

    public static bool PointerPresent { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls the content up (towards its start).</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame, in order.</summary>
    public static string InputString => typed.ToString();

    /// <summary>This frame's events in the order they happened.</summary>
    public static IReadOnlyList<InputEvent> Events => events;

    /// <summary>The system clipboard (plain text); the window host installs the real one.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// How often the back key (Escape) went down this frame and was not taken by a focused text field.
    /// Reading it first lets the user interface take this frame's events, so the answer does not depend
    /// on which behaviour runs first.
    /// </summary>
    public static int BackPressCount
    {
        get
        {
            EventSystem.DispatchPending();
            int n = 0;
            foreach (var e in events)
                if (!e.Used && e.IsKeyPress(KeyCode.Escape)) n++;
            return n;
        }
    }

    /// <summary>The back key (Escape) went down this frame and no text field took it.</summary>
    public static bool BackPressedThisFrame => BackPressCount > 0;

    public static bool GetKey(KeyCode key) => held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => up.Contains(key);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && buttonHeld[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && buttonDown[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && buttonUp[button];

    public static bool ShiftHeld => held.Contains(KeyCode.LeftShift) || held.Contains(KeyCode.RightShift);

    public static bool ControlHeld => held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl);

    /// <summary>Forgets this-frame events; held keys and the pointer stay.</summary>
    public static void BeginFrame()
    {
        down.Clear();
        up.Clear();
        for (int i = 0; i < 3; i++) buttonDown[i] = buttonUp[i] = false;
        typed.Clear();
        ScrollDelta = 0;
        events.Clear();
        dispatched = 0;
    }

    /// <summary>Wipes everything, as at start-up (tests).</summary>
    public static void Reset()
    {
        BeginFrame();
        held.Clear();
        for (int i = 0; i < 3; i++) buttonHeld[i] = false;
        PointerPixels = new Vector2(-1, -1);
        PointerPresent = false;
        Clipboard = new MemoryClipboard();
    }

    /// <summary>Events fed since the user interface last took them; marks them taken.</summary>
    internal static IReadOnlyList<InputEvent> TakePending()
    {
        if (dispatched == events.Count) return NoEvents;
        var list = events.GetRange(dispatched, events.Count - dispatched);
        dispatched = events.Count;
        return list;
    }

    private static void Add(InputEventKind kind, int button = 0, KeyCode key = KeyCode.None, string text = "", float scroll = 0)
    {
        events.Add(new InputEvent
        {
            Kind = kind,
            Pixels = PointerPixels,
            Button = button,
            Key = key,
            Text = text,
            Scroll = scroll,
            Shift = ShiftHeld,
            Control = ControlHeld,
        });
    }

    public static void SetPointer(Vector2 pixels)
    {
        bool moved = pixels != PointerPixels || !PointerPresent;
        PointerPixels = pixels;
        PointerPresent = true;
        if (moved) Add(InputEventKind.PointerMove);
    }

    /// <summary>Places the pointer at a point given in canvas units (tests and scripted input).</summary>
    public static void SetPointerCanvas(Vector2 canvas) => SetPointer(UIScreen.CanvasToScreen(canvas));

    public static void PointerLeft() => PointerPresent = false;

    public static void PressButton(int button = 0)
    {
        if (button is < 0 or >= 3 || buttonHeld[button]) return;
        buttonHeld[button] = true;
        buttonDown[button] = true;
        Add(InputEventKind.ButtonDown, button);
    }

    public static void ReleaseButton(int button = 0)
    {
        if (button is < 0 or >= 3 || !buttonHeld[button]) return;
        buttonHeld[button] = false;
        buttonUp[button] = true;
        Add(InputEventKind.ButtonUp, button);
    }

    public static void PressKey(KeyCode key)
    {
        if (!held.Add(key)) return;
        down.Add(key);
        Add(InputEventKind.KeyDown, key: key);
    }

    /// <summary>A key repeat while held: counts as pressed this frame again.</summary>
    public static void RepeatKey(KeyCode key)
    {
        held.Add(key);
        down.Add(key);
        Add(InputEventKind.KeyRepeat, key: key);
    }

    public static void ReleaseKey(KeyCode key)
    {
        if (!held.Remove(key)) return;
        up.Add(key);
        Add(InputEventKind.KeyUp, key: key);
    }

    public static void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        typed.Append(text);
        Add(InputEventKind.Text, text: text);
    }

    public static void TypeCodepoint(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        TypeText(char.ConvertFromUtf32(codepoint));
    }

    public static void Scroll(float delta)
    {
        if (delta == 0) return;
        ScrollDelta += delta;
        Add(InputEventKind.Scroll, scroll: delta);
    }
}

/// <summary>Plain-text clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard inside the process (tests, and no window).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public string GetText() => text;

    public void SetText(string value) => text = value ?? string.Empty;
}

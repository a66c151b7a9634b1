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
}

/// <summary>
/// Pointer and keyboard state of the current frame. The window host feeds it between frames
/// (<see cref="BeginFrame"/>, then the events it saw); game code and the event system only read it.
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

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public static Vector2 PointerPixels { get; private set; } = new(-1, -1);

    /// <summary>Pointer position in canvas units (origin lower-left, y up).</summary>
    public static Vector2 PointerPosition => UIScreen.ScreenToCanvas(PointerPixels);

    public static bool PointerPresent { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls the content up (towards its start).</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame, in order.</summary>
    public static string InputString => typed.ToString();

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressedThisFrame => down.Contains(KeyCode.Escape);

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
    }

    /// <summary>Wipes everything, as at start-up (tests).</summary>
    public static void Reset()
    {
        BeginFrame();
        held.Clear();
        for (int i = 0; i < 3; i++) buttonHeld[i] = false;
        PointerPixels = new Vector2(-1, -1);
        PointerPresent = false;
    }

    public static void SetPointer(Vector2 pixels)
    {
        PointerPixels = pixels;
        PointerPresent = true;
    }

    /// <summary>Places the pointer at a point given in canvas units (tests and scripted input).</summary>
    public static void SetPointerCanvas(Vector2 canvas) => SetPointer(UIScreen.CanvasToScreen(canvas));

    public static void PointerLeft() => PointerPresent = false;

    public static void PressButton(int button = 0)
    {
        if (button is < 0 or >= 3 || buttonHeld[button]) return;
        buttonHeld[button] = true;
        buttonDown[button] = true;
    }

    public static void ReleaseButton(int button = 0)
    {
        if (button is < 0 or >= 3 || !buttonHeld[button]) return;
        buttonHeld[button] = false;
        buttonUp[button] = true;
    }

    public static void PressKey(KeyCode key)
    {
        if (held.Add(key)) down.Add(key);
    }

    /// <summary>A key repeat while held: counts as pressed this frame again.</summary>
    public static void RepeatKey(KeyCode key)
    {
        held.Add(key);
        down.Add(key);
    }

    public static void ReleaseKey(KeyCode key)
    {
        if (held.Remove(key)) up.Add(key);
    }

    public static void TypeText(string text) => typed.Append(text);

    public static void TypeCodepoint(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127) return;
        typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public static void Scroll(float delta) => ScrollDelta += delta;
}

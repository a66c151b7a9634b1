using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Copies the window's pointer and keyboard input into the engine's input, every press and release in
/// the order it happened. Where the window library's own event callbacks can be reached
/// (<see cref="WindowEventHook"/>), each event is taken as it arrives, so a click whose press and release
/// fall between two frames (a touchpad tap) is still a click; elsewhere the window library is polled once
/// a frame, which keeps key presses in order (its queue) but can miss such a click.
/// </summary>
internal static class InputFeeder
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.C, KeyCode.C), (KeyboardKey.V, KeyCode.V), (KeyboardKey.X, KeyCode.X),
        (KeyboardKey.F12, KeyCode.F12), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F9, KeyCode.F9),
    };

    private static readonly Dictionary<int, KeyCode> ByWindowKey = BuildKeyMap();

    private static bool lastFeedHadInput;

    /// <summary>Whether the window's events are taken one by one (else polled once a frame).</summary>
    public static bool TakesEachEvent => WindowEventHook.Installed;

    /// <summary>
    /// Input arrived that the next <see cref="Feed"/> will hand on (with the hook: any event, pointer or wheel
    /// movement since the last feed; when polling: the last feed found some). A loop that redraws only
    /// when something happens asks this after the window library took its events.
    /// </summary>
    public static bool InputArrived => WindowEventHook.Installed ? WindowEventHook.Activity : lastFeedHadInput;

    private static Dictionary<int, KeyCode> BuildKeyMap()
    {
        var map = new Dictionary<int, KeyCode>();
        foreach (var (key, code) in Keys) map[(int)key] = code;
        return map;
    }

    public static void Feed()
    {
        WindowEventHook.TryInstall();
        if (Input.Clipboard is not WindowClipboard) Input.Clipboard = new WindowClipboard();
        Input.BeginFrame();
        if (WindowEventHook.Installed) Apply(WindowEventHook.Drain());
        else Poll();
        if (Raylib.IsCursorOnScreen()) Input.SetPointer(Raylib.GetMousePosition());
        else Input.PointerLeft();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.Scroll(wheel);
        lastFeedHadInput = Input.Events.Count > 0;
    }

    /// <summary>Hands window events to the engine's input in order.</summary>
    internal static void Apply(IReadOnlyList<WindowEvent> events)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Button:
                    Input.SetPointer(e.Position);
                    if (e.Action == WindowEvent.Press) Input.PressButton(e.Code);
                    else if (e.Action == WindowEvent.Release) Input.ReleaseButton(e.Code);
                    break;
                case WindowEventKind.Key:
                    if (!ByWindowKey.TryGetValue(e.Code, out var key)) break;
                    if (e.Action == WindowEvent.Press)
                    {
                        // A press while held means its release was never seen (focus lost): end it first.
                        if (Input.GetKey(key)) Input.ReleaseKey(key);
                        Input.PressKey(key);
                    }
                    else if (e.Action == WindowEvent.Repeat) Input.RepeatKey(key);
                    else Input.ReleaseKey(key);
                    break;
                case WindowEventKind.Char:
                    Input.TypeCodepoint(e.Code);
                    break;
            }
        }
    }

    /// <summary>Once a frame from the window library's states and queues.</summary>
    private static void Poll()
    {
        if (Raylib.IsCursorOnScreen()) Input.SetPointer(Raylib.GetMousePosition());
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) Input.PressButton(b);
            if (Raylib.IsMouseButtonReleased(button)) Input.ReleaseButton(b);
        }
        // The press queue keeps every press in order, also a key pressed twice, or pressed and let go, in one frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ByWindowKey.TryGetValue(k, out var code)) continue;
            if (Input.GetKey(code)) Input.ReleaseKey(code);
            Input.PressKey(code);
        }
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(key)) Input.RepeatKey(code);
            if (Input.GetKey(code) && !Raylib.IsKeyDown(key)) Input.ReleaseKey(code);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Input.TypeCodepoint(cp);
    }

    /// <summary>The window library's clipboard, plain text.</summary>
    private sealed class WindowClipboard : IClipboard
    {
        public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

        public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
    }
}

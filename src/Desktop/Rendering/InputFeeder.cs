using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Copies the window's pointer and keyboard events of the last frame into the engine's input.</summary>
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
        (KeyboardKey.F12, KeyCode.F12),
    };

    public static void Feed()
    {
        Input.BeginFrame();
        if (Raylib.IsCursorOnScreen()) Input.SetPointer(Raylib.GetMousePosition());
        else Input.PointerLeft();
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) Input.PressButton(b);
            if (Raylib.IsMouseButtonReleased(button)) Input.ReleaseButton(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.Scroll(wheel);
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) Input.PressKey(code);
            else if (Raylib.IsKeyPressedRepeat(key)) Input.RepeatKey(code);
            if (Raylib.IsKeyReleased(key)) Input.ReleaseKey(code);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Input.TypeCodepoint(cp);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;

namespace EndToEndTests;

/// <summary>The window's input reaching the event system: every press and release, in order.</summary>
public class InputFeederTests : IDisposable
{
    private readonly Canvas canvas;
    private int clicks;

    public InputFeederTests()
    {
        Runtime.Reset(new ManualClock());
        Input.Reset();
        Screen.Width = 1920;
        Screen.Height = 1080;
        canvas = UIFactory.Canvas("Canvas");
        UIFactory.EventSystem();
        var image = UIFactory.Image(canvas.Transform, "Button", Engine.Color.White);
        ((RectTransform)image.Transform).Stretch();
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => clicks++);
    }

    public void Dispose()
    {
        Input.Reset();
        Runtime.Reset(new ManualClock());
        GC.SuppressFinalize(this);
    }

    private static WindowEvent Button(int action) => new(WindowEventKind.Button, 0, action, new Vector2(100, 100));

    private static WindowEvent Key(int key, int action) => new(WindowEventKind.Key, key, action, default);

    [Fact]
    public void EventsOfOneFrameBecomeClicksAndKeyPressesInOrder()
    {
        // Two taps between two frames, then the button held across the frame's end.
        InputFeeder.Apply(new[] { Button(WindowEvent.Press), Button(WindowEvent.Release), Button(WindowEvent.Press), Button(WindowEvent.Release), Button(WindowEvent.Press) });
        int escape = (int)KeyboardKey.Escape;
        InputFeeder.Apply(new[] { Key(escape, WindowEvent.Press), Key(escape, WindowEvent.Release), Key(escape, WindowEvent.Press), Key(escape, WindowEvent.Repeat) });
        Assert.Equal(3, Input.BackPressCount);
        Runtime.Step(1f / 60f);
        Assert.Equal(2, clicks);
        Assert.True(Input.GetMouseButton(0));
        Input.BeginFrame();
        InputFeeder.Apply(new[] { Button(WindowEvent.Release) });
        Runtime.Step(1f / 60f);
        Assert.Equal(3, clicks);
    }

    [DisplayFact]
    public void QuickClicksAndKeyPressesInTheWindowAllArrive()
    {
        // A second window (often made at the freed one's address) gets the callbacks too.
        for (int window = 0; window < 2; window++)
        {
            clicks = 0;
            Input.Reset();
            PressInAWindow(pointerAt: new Vector2(100 + window * 40, 70));
        }
    }

    private void PressInAWindow(Vector2 pointerAt)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "input test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        nint display = 0;
        try
        {
            // Shown, whatever window flags an earlier test left behind: a hidden window gets no input.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetWindowPosition(0, 0);
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            if (!OperatingSystem.IsLinux()) return; // the window library's callbacks are reached on Linux only
            Assert.True(NativeLibrary.TryLoad("libXtst.so.6", out _), "the X test extension (libxtst6) is needed to press in the window");
            display = X.OpenDisplay(0);
            Assert.NotEqual(0, display);
            Frames(5); // the window is mapped and the hook installed
            Assert.True(InputFeeder.TakesEachEvent, "the window's event callbacks were not reached");
            // Text fields copy and paste through the window's clipboard.
            Assert.IsNotType<MemoryClipboard>(Input.Clipboard);
            Input.Clipboard.SetText("Anna \u00E9");
            Assert.Equal("Anna \u00E9", Input.Clipboard.GetText());
            var at = Raylib.GetWindowPosition();
            // Somewhere the window did not see the pointer yet (it opened centred under it).
            X.FakeMotion(display, -1, (int)(at.X + pointerAt.X), (int)(at.Y + pointerAt.Y), 0);
            X.Flush(display);
            // A loop that waits for input sees the pointer move before the next frame.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!InputFeeder.InputArrived && wait.Elapsed < TimeSpan.FromMinutes(1))
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing(); // takes the window's events, no frame of the game
                Thread.Sleep(5);
            }
            Assert.True(InputFeeder.InputArrived);
            Frames(3);
            Assert.False(InputFeeder.InputArrived);
            int escapes = 0;
            // Three clicks and two Escape presses sent together arrive between two frames.
            for (int i = 0; i < 3; i++)
            {
                X.FakeButton(display, 1, true, 0);
                X.FakeButton(display, 1, false, 0);
            }
            uint escape = (uint)X.KeysymToKeycode(display, 0xff1b);
            for (int i = 0; i < 2; i++)
            {
                // The window library drops a second press stamped with the same millisecond as an input
                // method's copy; a player's presses are milliseconds apart. No frame runs in between.
                if (i > 0) Thread.Sleep(15);
                X.FakeKey(display, escape, true, 0);
                X.FakeKey(display, escape, false, 0);
                X.Flush(display);
            }
            X.Flush(display);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while ((clicks < 3 || escapes < 2) && watch.Elapsed < TimeSpan.FromMinutes(1)) escapes += Frames(1);
            escapes += Frames(3);
            Assert.Equal(3, clicks);
            Assert.Equal(2, escapes);
        }
        finally
        {
            if (display != 0) X.CloseDisplay(display);
            Raylib.CloseWindow();
        }
    }

    /// <returns>Escape presses seen in those frames.</returns>
    private static int Frames(int n)
    {
        int escapes = 0;
        for (int i = 0; i < n; i++)
        {
            InputFeeder.Feed();
            escapes += Input.BackPressCount;
            Runtime.Step(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.EndDrawing(); // takes the window's events
            Thread.Sleep(5);
        }
        return escapes;
    }

    private static class X
    {
        [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] public static extern nint OpenDisplay(nint name);
        [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] public static extern int CloseDisplay(nint display);
        [DllImport("libX11.so.6", EntryPoint = "XFlush")] public static extern int Flush(nint display);
        [DllImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")] public static extern byte KeysymToKeycodeRaw(nint display, nuint keysym);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")] public static extern int FakeButton(nint display, uint button, bool press, nuint delay);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")] public static extern int FakeKey(nint display, uint keycode, bool press, nuint delay);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")] public static extern int FakeMotion(nint display, int screen, int x, int y, nuint delay);

        public static int KeysymToKeycode(nint display, uint keysym) => KeysymToKeycodeRaw(display, keysym);
    }
}

/*
 * Drives the engine by hand, one frame at a time, with a simulated pointer for UI tests. The
 * constructor sets up the screen, input, canvas and event system, and tests then place boxes and
 * buttons on that canvas. The pointer helpers change the shared input state and call Frame after
 * each change, so the engine handles a press, a move and a release in separate frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

/// <summary>A 1920 x 1080 window (one canvas unit per pixel), a canvas, an event system and pointer helpers.</summary>
public abstract class UITest : EngineTest
{
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UITest()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        Input.Reset();
        TextMetrics.Install(new TextMetrics.EstimatedMeasurer());
        Canvas = UIFactory.Canvas("Canvas");
        Events = UIFactory.EventSystem();
    }

    /// <summary>An image placed by its lower-left corner in canvas units.</summary>
    protected Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var image = UIFactory.Image(parent, name, Color.White);
        ((RectTransform)image.Transform).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return image;
    }

    protected Button ButtonAt(Transform parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var image = Box(parent, name, x, y, w, h);
        var b = image.GameObject.AddComponent<Button>();
        b.TargetGraphic = image;
        return b;
    }

    protected static void Frame()
    {
        // The step comes first so that it sees the input set since the last frame; only then does
        // the next input frame begin.
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    protected static void Click(float x, float y)
    {
        Input.SetPointerCanvas(new Vector2(x, y));
        Input.PressButton(0);
        Frame();
        Input.ReleaseButton(0);
        Frame();
    }

    protected static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.SetPointerCanvas(from);
        Input.PressButton(0);
        Frame();
        // Counting from 1 skips the start point, which the press frame already used. Five steps
        // move by 0.2, 0.4 and so on to 1, so the release happens exactly at the end point.
        for (int i = 1; i <= steps; i++)
        {
            Input.SetPointerCanvas(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Input.ReleaseButton(0);
        Frame();
    }
}

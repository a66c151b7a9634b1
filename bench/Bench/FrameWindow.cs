using System.Diagnostics;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;

/// <summary>
/// A hidden window with the desktop renderer, for the frame benchmarks: one engine frame plus drawing and
/// presenting it, the walk alone into a painter that draws nothing, and a frame split into its phases.
/// Needs a display (xvfb-run).
/// </summary>
public sealed class FrameWindow : IDisposable
{
    private readonly UIRenderer renderer;
    private readonly Action draw;

    private FrameWindow(int width, int height, string title, string[] args)
    {
        Runtime.Reset(new SystemClock());
        Screen.Width = width;
        Screen.Height = height;
        Application.CommandLineArgs = args;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        renderer = new UIRenderer();
        draw = Draw;
    }

    /// <summary>Opens the window at a size; <paramref name="args"/> are the program's command line as the scene reads it.</summary>
    public static FrameWindow Open(int width, int height, string title, params string[] args) => new(width, height, title, args);

    /// <summary>One engine frame, drawn and presented.</summary>
    public void Frame()
    {
        renderer.FeedInput();
        Runtime.Tick(draw);
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        renderer.Draw();
        Raylib.EndDrawing();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Layout, ordering and mesh building into a painter that draws nothing.</summary>
    public int WalkOnly()
    {
        UIGraph.Draw(NullPainter.Instance);
        return NullPainter.Instance.Vertices;
    }

    /// <summary>What one frame's phases cost, in milliseconds, what the frame allocated (and of it, drawing) and the pixels drawn again.</summary>
    public readonly record struct Phases(double Update, double Walk, double Submit, double Present, long Bytes, long DrawBytes, long Redrawn);

    /// <summary>
    /// One frame with each phase timed apart: the engine's update (without drawing), the walk into a painter that
    /// draws nothing, handing the frame's triangles to the graphics driver (with a flush, so the driver has them),
    /// and presenting (where a software rasteriser fills the pixels).
    /// </summary>
    public Phases ProfiledFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        renderer.FeedInput();
        double walk = 0, submit = 0, present = 0;
        double beforeDraw = 0;
        long drawBytes = 0;
        Runtime.Tick(() =>
        {
            beforeDraw = sw.Elapsed.TotalMilliseconds;
            WalkOnly();
            walk = sw.Elapsed.TotalMilliseconds - beforeDraw;
            long b = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.Draw();
            Rlgl.DrawRenderBatchActive();
            drawBytes = GC.GetAllocatedBytesForCurrentThread() - b;
            submit = sw.Elapsed.TotalMilliseconds - beforeDraw - walk;
            Raylib.EndDrawing();
            present = sw.Elapsed.TotalMilliseconds - beforeDraw - walk - submit;
        });
        return new Phases(beforeDraw, walk, submit, present, GC.GetAllocatedBytesForCurrentThread() - bytes, drawBytes, renderer.LastRedrawnPixels);
    }

    /// <summary>The last drawn frame's triangles, glyphs and texture changes.</summary>
    public (int Triangles, int Glyphs, int TextureSwitches) LastFrameCounts => (renderer.LastTriangles, renderer.LastGlyphs, renderer.LastTextureSwitches);

    /// <summary>Window pixels the last frame drew again.</summary>
    public long LastRedrawnPixels => renderer.LastRedrawnPixels;

    public void Dispose()
    {
        renderer.Dispose();
        Raylib.CloseWindow();
        Runtime.Quit();
    }

    private sealed class NullPainter : IUIPainter
    {
        public static readonly NullPainter Instance = new();
        public int Vertices;

        public void DrawTriangles(Engine.UI.Texture2D? texture, bool grey, ReadOnlySpan<UIVertex> vertices) => Vertices += vertices.Length;
        public void DrawText(Engine.UI.Font font, FontStyle style, string text, System.Numerics.Vector2 topLeft, float pixelSize, Engine.Color color, bool grey) => Vertices += text.Length;
        public void PushClip(Engine.Rect pixels) { }
        public void PopClip() { }
    }
}

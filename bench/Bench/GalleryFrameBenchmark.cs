using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;

/// <summary>
/// Frame time of gallery pages (widgets with running fills and tweens, the full deck, the table) in a
/// 1280 x 720 window: one engine frame plus drawing and presenting it. Needs a display (xvfb-run).
/// The walk alone (layout, ordering and mesh building into a painter that draws nothing) is measured
/// too, to tell the game's share from the GPU driver's.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    private UIRenderer? renderer;

    [Params(1, 2, 3)]
    public int Page { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new SystemClock());
        Screen.Width = 1280;
        Screen.Height = 720;
        Application.CommandLineArgs = new[] { "-page", Page.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "gallery benchmark");
        renderer = new UIRenderer();
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer?.Dispose();
        Raylib.CloseWindow();
        Runtime.Quit();
    }

    [Benchmark]
    public void Frame()
    {
        renderer!.FeedInput();
        Runtime.Tick(() =>
        {
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
        });
    }

    [Benchmark]
    public void WalkOnly() => UIGraph.Draw(NullPainter.Instance);

    private readonly FrameFingerprint fingerprint = new();

    /// <summary>What a frame that is not drawn again still costs: telling whether it changed.</summary>
    [Benchmark]
    public long Fingerprint() => fingerprint.Take(1280, 720);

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

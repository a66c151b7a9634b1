using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Engine;
using Engine.UI;

/// <summary>
/// Frame time of gallery pages (widgets with running fills and tweens, the full deck, the table) in a
/// 1280 x 720 window: one engine frame plus drawing and presenting it. Needs a display (xvfb-run).
/// The walk alone (layout, ordering and mesh building into a painter that draws nothing) is measured
/// too, to tell the game's share from the GPU driver's.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark : IFrameScene
{
    private FrameWindow? window;

    public FrameWindow Window => window ?? throw new InvalidOperationException("set up first");

    [Params(1, 2, 3)]
    public int Page { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = FrameWindow.Open(1280, 720, "gallery benchmark", "-page", Page.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        window.Frames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void Frame() => window!.Frame();

    [Benchmark]
    public int WalkOnly() => window!.WalkOnly();

    private readonly FrameFingerprint fingerprint = new();

    /// <summary>What a frame that is not drawn again still costs: telling whether it changed.</summary>
    [Benchmark]
    public long Fingerprint() => fingerprint.Take(1280, 720);
}

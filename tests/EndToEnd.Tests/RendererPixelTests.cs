using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Color;
using Image = Engine.UI.Image;
using Transform = Engine.Transform;

namespace EndToEndTests;

/// <summary>Runs only where a display exists (a desktop, or xvfb-run); elsewhere the test is skipped.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = NoDisplay;

    /// <summary>Why drawing tests are skipped here, or none when a display exists.</summary>
    public static string? NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display: run under xvfb-run to draw"
            : null;
}

/// <summary>A table of drawing cases, run only where a display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayFactAttribute.NoDisplay;
}

/// <summary>Draws a known scene into a render texture and reads a few pixels back, with a tolerance.</summary>
public class RendererPixelTests
{
    private const int W = 640, H = 360;

    /// <summary>An image at a place on its parent, in canvas units from the lower left.</summary>
    internal static Image Box(Transform parent, EngineColor color, float x, float y, float w, float h, Sprite? sprite = null)
    {
        var image = UIFactory.Image(parent, "Box", color, sprite);
        ((RectTransform)image.Transform).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return image;
    }

    private static Sprite Checker()
    {
        // Left half yellow, right half transparent.
        var tex = new Engine.UI.Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, x < 4 ? new EngineColor(1, 1, 0) : EngineColor.Clear);
        tex.FilterMode = Engine.UI.FilterMode.Point;
        tex.Apply();
        return new Sprite(tex);
    }

    private static void Near(Raylib_cs.Color actual, int r, int g, int b, string what, int tolerance = 24)
    {
        bool ok = Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance;
        Assert.True(ok, $"{what}: expected about ({r},{g},{b}), got ({actual.R},{actual.G},{actual.B})");
    }

    [DisplayFact]
    public void KnownSceneDrawsTheExpectedColoursAtAFewPoints()
    {
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "pixel test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            // 640 x 360 is a third of the reference size: a canvas unit is a third of a pixel.
            var canvas = UIFactory.Canvas("Main");
            Box(canvas.Transform, new EngineColor(1, 0, 0), 0, 0, 960, 1080);                 // left half red
            var blocked = Box(canvas.Transform, new EngineColor(1, 0, 0), 960, 0, 480, 540);  // red, drawn grey
            blocked.Material = UIMaterial.Blocked;
            var faded = Box(canvas.Transform, new EngineColor(0, 1, 0), 1440, 0, 480, 540);    // hidden by its group
            faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
            var half = Box(canvas.Transform, new EngineColor(0, 0, 1), 960, 540, 960, 540);     // blue, filled from the left to half
            half.Type = ImageType.Filled;
            half.FillAmount = 0.5f;
            Box(canvas.Transform, EngineColor.White, 300, 300, 300, 300, Checker());            // sprite: yellow left, clear right
            var mask = UIFactory.Node("Mask", canvas.Transform);
            mask.Place(Vector2.Zero, new Vector2(0, 900), new Vector2(300, 180), Vector2.Zero);
            mask.GameObject.AddComponent<RectMask>();
            Box(mask, new EngineColor(0, 1, 1), 0, 0, 900, 180);                                 // cyan, cut at the mask's right edge
            var top = UIFactory.Canvas("Top", sortOrder: 10);
            Box(top.Transform, EngineColor.White, 60, 60, 120, 120);                            // white square above everything
            var text = UIFactory.Label(canvas.Transform, "Text", "HHHH", 96, EngineColor.White);
            ((RectTransform)text.Transform).Place(Vector2.Zero, new Vector2(1000, 700), new Vector2(700, 200), Vector2.Zero);
            text.Transform.SetAsFirstSibling(); // under the blue fill on the left, alone on the right
            Runtime.Step(1f / 60f);

            using var renderer = new UIRenderer();
            var target = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.DrawCanvases(H);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            try
            {
                // Points in window pixels (top-left origin); canvas y is measured from the bottom.
                Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
                Near(At(20, 150), 255, 0, 0, "red left half");
                Near(At(40, 330), 255, 255, 255, "white square of the top canvas over the red");
                Near(At(360, 300), 76, 76, 76, "red drawn grey");
                Near(At(560, 300), 0, 0, 0, "alpha 0 group hides its image");
                Near(At(400, 100), 0, 0, 255, "blue fill, left part");
                Near(At(620, 100), 0, 0, 0, "blue fill stops at half", tolerance: 40);
                Near(At(120, 220), 255, 255, 0, "sprite's yellow half");
                Near(At(180, 220), 255, 0, 0, "sprite's clear half shows the red beneath");
                Near(At(60, 20), 0, 255, 255, "cyan inside the mask");
                Near(At(200, 20), 255, 0, 0, "cyan cut by the mask");
                // Some pixel of the text's right part is bright (no exact glyph shapes).
                bool bright = false;
                for (int y = 60; y < 128 && !bright; y++)
                    for (int x = 481; x < 520 && !bright; x++)
                        bright |= At(x, y).R > 200 && At(x, y).B > 200;
                Assert.True(bright, "text drew nothing");
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
            Runtime.Reset(new ManualClock());
        }
    }

    [DisplayFact]
    public void TheFirstFrameShowsTheLoadingScreensBackground()
    {
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "pixel test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            Raylib_cs.Color[] Draw(Action draw)
            {
                var target = Raylib.LoadRenderTexture(W, H);
                Raylib.BeginTextureMode(target);
                draw();
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                var points = new[] { (W / 2, H / 2), (8, 8), (W - 8, H - 8), (W / 4, H / 3) };
                var colours = points.Select(p => Raylib.GetImageColor(image, p.Item1, p.Item2)).ToArray();
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
                return colours;
            }

            using var backdrop = new Desktop.LoadingBackdrop();
            var first = Draw(backdrop.Draw);
            Assert.True(first[0].B > first[1].B + 8, "no vignette: the centre is as dark as the corner");

            LoadingScene.Build();
            Runtime.Step(1f / 60f);
            using var renderer = new UIRenderer();
            // The loading screen over the same point, with its coin and text away from the sampled points.
            foreach (var name in new[] { "Coin", "CoinGlow", "LoadingText", "Version" }) GameObject.Find(name)!.SetActive(false);
            var loading = Draw(() => { Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); renderer.DrawCanvases(H); });
            for (int i = 0; i < first.Length; i++) Near(first[i], loading[i].R, loading[i].G, loading[i].B, "point " + i, tolerance: 6);
        }
        finally
        {
            Raylib.CloseWindow();
            Runtime.Reset(new ManualClock());
        }
    }
}

/*
 * Draws with a real UIRenderer in a hidden window and checks its partial redraws against full
 * pictures. Build lays out a fixed scene, Change applies one named alteration, and
 * AssertSamePixels compares two pictures read back into memory. The tests draw a scene, alter it,
 * draw again and compare the kept picture with the screen or with a frame drawn from nothing. The
 * window is shared through the class fixture, but the engine's state is static, so each test
 * resets it before and after and must not run beside another. Within a frame the order is
 * Runtime.Step, the fingerprint where wanted, then the drawing.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Color;
using Image = Engine.UI.Image;
using Transform = Engine.Transform;

namespace EndToEndTests;

/// <summary>
/// The window keeps its last picture and draws again only where the frame changed: after every kind of change the
/// kept picture must equal the whole frame drawn from nothing, pixel for pixel.
/// </summary>
public class ChangedAreaRedrawTests : IClassFixture<ChangedAreaRedrawTests.Window>
{
    /// <summary>
    /// A third of the 1920 by 1080 backdrop in each direction. The whole window is 230,400 pixels,
    /// and the tests accept a redraw as partial up to half of that, 115,200.
    /// </summary>
    private const int W = 640, H = 360;

    /// <summary>One hidden window for every case (opening and closing one per case races the display server's reset).</summary>
    public sealed class Window : IDisposable
    {
        /// <summary>
        /// Stays false when there is no display or the window did not open; the tests assert it
        /// before they draw.
        /// </summary>
        public bool Ready { get; }

        public Window()
        {
            if (DisplayFactAttribute.NoDisplay != null) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Raylib reads the flags when it creates the window, so this must come before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(W, H, "changed area test");
            Ready = Raylib.IsWindowReady();
        }

        public void Dispose()
        {
            if (Ready) Raylib.CloseWindow();
        }
    }

    private readonly Window window;

    public ChangedAreaRedrawTests(Window window) => this.window = window;

    private static Image Box(Transform parent, EngineColor color, float x, float y, float w, float h, Sprite? sprite = null) =>
        RendererPixelTests.Box(parent, color, x, y, w, h, sprite);

    private static Sprite Soft()
    {
        // A round spot with soft edges, filtered: its edge pixels blend with what lies beneath.
        var tex = new Engine.UI.Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, to the middle of the 32 by 32
                // texture.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16));
                // Opaque up to a distance of 14, clear from 15, a ramp between. Pixel (30, 16)
                // lies about 14.51 away and gets an alpha of about 0.49.
                tex.SetPixel(x, y, new EngineColor(1, 0.8f, 0.2f, Math.Clamp(15 - d, 0, 1)));
            }
        tex.Apply();
        return new Sprite(tex);
    }

    /// <summary>
    /// The parts of the scene that Change alters. Build fills them all before it returns, which is
    /// why they may start as null!.
    /// </summary>
    private sealed class Scene
    {
        public Image Mover = null!, Ring = null!, Hidden = null!, Under = null!;
        public RectTransform MaskedContent = null!;
        public Label Text = null!;
        public Transform Top = null!;
        public readonly List<Image> Dots = new();
    }

    private static Scene Build()
    {
        var s = new Scene();
        var canvas = UIFactory.Canvas("Main");
        Box(canvas.Transform, new EngineColor(0.2f, 0.3f, 0.5f), 0, 0, 1920, 1080);
        // Created before the see-through box, which lies over it: a new colour here must also show
        // through that box.
        s.Under = Box(canvas.Transform, new EngineColor(0.9f, 0.1f, 0.1f), 200, 200, 400, 300);
        Box(canvas.Transform, new EngineColor(1, 1, 1, 0.4f), 300, 250, 400, 300);            // see-through, over the red
        // The fractional position keeps the edges off whole units, so filtered edge pixels are
        // part of the comparison. Each Soft() call makes its own texture, so repainting this one
        // leaves the other spots alone.
        s.Mover = Box(canvas.Transform, EngineColor.White, 900.3f, 500.7f, 97, 97, Soft());
        s.Ring = Box(canvas.Transform, new EngineColor(0.2f, 0.9f, 0.4f), 1400, 700, 200, 200, Soft());
        s.Ring.Type = ImageType.Filled;
        s.Ring.FillMethod = FillMethod.Radial360;
        s.Ring.FillAmount = 0.3f;
        s.Hidden = Box(canvas.Transform, new EngineColor(0.5f, 0, 0.8f), 1200, 100, 150, 150);
        var mask = UIFactory.Node("Mask", canvas.Transform);
        mask.Place(Vector2.Zero, new Vector2(100, 800), new Vector2(500, 180), Vector2.Zero);
        mask.GameObject.AddComponent<RectMask>();
        // The content is 900 wide inside a mask 500 wide, so sliding it brings in parts that were
        // cut off, while nothing may appear outside the mask.
        s.MaskedContent = (RectTransform)Box(mask, new EngineColor(0, 1, 1), 0, 0, 900, 180, Soft()).Transform;
        s.Text = UIFactory.Label(canvas.Transform, "Text", "Pot 1 500", 64, EngineColor.White);
        ((RectTransform)s.Text.Transform).Place(Vector2.Zero, new Vector2(700, 100), new Vector2(700, 150), Vector2.Zero);
        s.Text.Shadow = true;
        // Starts empty; "show on top" puts the first box into it.
        s.Top = UIFactory.Canvas("Top", sortOrder: 10).Transform;
        // More small pictures than changed places are kept apart, in rows along the top.
        for (int i = 0; i < FrameRecording.MaxAreas + 4; i++)
            s.Dots.Add(Box(canvas.Transform, EngineColor.White, 60 + i % 13 * 140, 1000 - i / 13 * 60, 20, 20, Soft()));
        return s;
    }

    /// <summary>
    /// Each name but "nothing" needs a case in Change. A name without one would alter nothing and
    /// fail the test's check that the fingerprint changed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "text", "fill", "masked", "hide", "show on top", "colour beneath a see-through box", "nothing", "most of the window", "two far apart", "more places than are kept apart", "picture repainted",
    };

    private static void Change(Scene s, string change)
    {
        switch (change)
        {
            // The redraw has to cover both the old place, where the backdrop returns, and the new
            // one.
            case "move": ((RectTransform)s.Mover.Transform).AnchoredPosition += new Vector2(13.4f, -7.1f); break;
            case "text": s.Text.Text = "Pot 12 500 000"; break;
            // Only the filled share changes, from 0.3 to 0.71; position and size stay as they
            // were.
            case "fill": s.Ring.FillAmount = 0.71f; break;
            case "masked": s.MaskedContent.AnchoredPosition += new Vector2(-37.5f, 0); break;
            case "hide": s.Hidden.GameObject.SetActive(false); break;
            case "show on top": Box(s.Top, new EngineColor(1, 1, 0, 0.8f), 1000, 300, 120, 90); break;
            case "colour beneath a see-through box": s.Under.Color = new EngineColor(0.1f, 0.7f, 0.1f); break;
            // 1900 by 1000 is about 92 percent of the 1920 by 1080 backdrop, enough that the test
            // expects the whole window to be redrawn.
            case "most of the window": ((RectTransform)s.Under.Transform).SizeDelta = new Vector2(1900, 1000); break;
            case "two far apart":
                Change(s, "move");
                // Dot 11 sits in the first row at x = 60 + 11 * 140 = 1600, y = 1000, well away
                // from the mover. The index needs FrameRecording.MaxAreas to be at least 8.
                s.Dots[11].Color = new EngineColor(1, 0, 0);
                break;
            case "picture repainted":
                // Recolours the left 16 of 32 columns inside the same texture object. The image,
                // its sprite and its place stay the same, so the change must be noticed from the
                // texture's content.
                var tex = s.Mover.Sprite!.Texture;
                for (int y = 0; y < tex.Height; y++)
                    for (int x = 0; x < 16; x++) tex.SetPixel(x, y, new EngineColor(0, 0.4f, 1));
                tex.Apply();
                break;
            case "more places than are kept apart":
                foreach (var dot in s.Dots) ((RectTransform)dot.Transform).AnchoredPosition += new Vector2(0.5f, -3.3f);
                break;
        }
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. It counts all differing pixels and keeps the
    /// first, row by row from the top, for the message. The caller still owns both images and must
    /// unload them.
    /// </summary>
    private static void AssertSamePixels(Raylib_cs.Image actual, Raylib_cs.Image expected)
    {
        int differing = 0;
        (int X, int Y, Raylib_cs.Color Actual, Raylib_cs.Color Expected)? first = null;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = Raylib.GetImageColor(actual, x, y);
                var b = Raylib.GetImageColor(expected, x, y);
                if (a.R == b.R && a.G == b.G && a.B == b.B) continue;
                differing++;
                first ??= (x, y, a, b);
            }
        Assert.True(differing == 0, $"{differing} pixels differ, first at {first}");
    }

    // framebuffer copy (else drawn as a picture)
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWindowShowsTheKeptPicturePixelForPixel(bool framebufferCopy)
    {
        Assert.True(window.Ready, "no window");
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        // The switch is static, so the old value is put back in the finally block for the tests
        // that follow.
        bool before = UIRenderer.UseFramebufferCopy;
        UIRenderer.UseFramebufferCopy = framebufferCopy;
        try
        {
            var scene = Build();
            // Declared inside the try, so the renderer is disposed before the finally block resets
            // the engine.
            using var renderer = new UIRenderer();
            Runtime.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
            Change(scene, "move");
            Runtime.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw();
            // Raylib collects draw calls in a batch. It must be flushed before the screen is read,
            // and the reading must come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var shown = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            // Proves that the second frame was a partial redraw; after a full one the comparison
            // would say nothing about the kept picture's reuse.
            Assert.InRange(renderer.LastRedrawnPixels, 1, W * H / 2);
            var kept = renderer.KeptPicture();
            try
            {
                AssertSamePixels(shown, kept);
            }
            finally
            {
                // The images hold unmanaged memory, so they are released even when the comparison
                // throws.
                Raylib.UnloadImage(shown);
                Raylib.UnloadImage(kept);
            }
        }
        finally
        {
            UIRenderer.UseFramebufferCopy = before;
            Runtime.Reset(new ManualClock());
        }
    }

    [DisplayFact]
    public void AfterAFrameWithoutCanvasesTheSameCanvasesAreDrawnAgainWhole()
    {
        Assert.True(window.Ready, "no window");
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        try
        {
            var scene = Build();
            using var renderer = new UIRenderer();
            // Takes the fingerprint after the step and before the drawing, and returns it so that
            // frames can be compared.
            long? Frame()
            {
                Runtime.Step(1f / 60f);
                long? fingerprint = renderer.Fingerprint();
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
                return fingerprint;
            }
            Frame();
            long? shown = Frame();
            // Under's parent is the "Main" canvas, so these two are all the canvases Build made.
            var canvases = new[] { scene.Under.Transform.Parent!.GameObject, scene.Top.GameObject };
            foreach (var c in canvases) c.SetActive(false);
            Frame(); // the bare loader's screen, as between scenes
            foreach (var c in canvases) c.SetActive(true);
            // The scene is the same as in the frame called shown, yet its fingerprint must differ:
            // an equal one would count as unchanged, and the bare screen would stay.
            Assert.NotEqual(shown, Frame());
            Assert.Equal((long)W * H, renderer.LastRedrawnPixels);
        }
        finally
        {
            Runtime.Reset(new ManualClock());
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Changes))]
    public void AfterAChangeTheKeptPictureEqualsTheWholeFrameDrawnAgain(string change)
    {
        Assert.True(window.Ready, "no window");
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        try
        {
            var scene = Build();
            using var renderer = new UIRenderer();
            // As the window does it: the frame's fingerprint first, then the drawing.
            long? Frame()
            {
                Runtime.Step(1f / 60f);
                long? fingerprint = renderer.Fingerprint();
                Raylib.BeginDrawing();
                renderer.Draw();
                Raylib.EndDrawing();
                return fingerprint;
            }
            long? first = Frame();
            long? unchanged = Frame();
            // The second frame has the same content, so not one pixel may be drawn again.
            Assert.Equal(0, renderer.LastRedrawnPixels);
            Assert.Equal(first, unchanged); // so the window neither draws nor presents it
            Change(scene, change);
            long? changed = Frame();
            if (change == "nothing") Assert.Equal(unchanged, changed);
            else Assert.NotEqual(unchanged, changed);
            // Three outcomes: no pixels for "nothing", all 230,400 for "most of the window", and
            // between 1 and 115,200 for the rest.
            if (change == "nothing") Assert.Equal(0, renderer.LastRedrawnPixels);
            else if (change == "most of the window") Assert.Equal((long)W * H, renderer.LastRedrawnPixels);
            else Assert.InRange(renderer.LastRedrawnPixels, 1, W * H / 2);
            if (change == "most of the window") Frame(); // drawn onto the window; the next frame fills the kept picture again

            var kept = renderer.KeptPicture();
            // The reference picture: DrawCanvases draws the current scene into a fresh texture,
            // cleared to the renderer's own background colour, without using the kept picture.
            var target = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(UIRenderer.Background);
            renderer.DrawCanvases(H);
            Raylib.EndTextureMode();
            var whole = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture is stored bottom row first, so it is turned over before its rows
            // are compared with the kept picture's.
            Raylib.ImageFlipVertical(ref whole);
            try
            {
                AssertSamePixels(kept, whole);
            }
            finally
            {
                Raylib.UnloadImage(kept);
                Raylib.UnloadImage(whole);
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Runtime.Reset(new ManualClock());
        }
    }
}

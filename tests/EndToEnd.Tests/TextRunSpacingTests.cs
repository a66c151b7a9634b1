/*
 * Draws one two-coloured label into an off-screen texture with the real renderer, then scans the
 * pixels to see whether the gap between the white run and the red run is still there. A hidden
 * window comes first, because raylib needs a graphics context before it can make or draw to
 * textures. The label is built, the engine advances one frame, the canvas is drawn, and the
 * texture is copied into an image whose pixels can be read. The gap found is compared with the
 * width the text measurer gives for a blank.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace EndToEndTests;

/// <summary>
/// A label of two colours at a small size (a statistic's caption and its coloured value at 800 x 600): the value
/// starts where the layout put it, so the blank after the caption stays visible.
/// </summary>
public class TextRunSpacingTests
{
    private const int W = 640, H = 360;

    [DisplayTheory]
    [InlineData(28.8f)] // 9.6 pixels: drawn from the 10-pixel glyphs
    [InlineData(31.2f)] // 10.4 pixels: drawn from the 10-pixel glyphs
    [InlineData(43.5f)] // 14.5 pixels
    public void TheBlankBeforeAColouredValueIsKept(float size)
    {
        Runtime.Reset(new ManualClock());
        Screen.Width = W;
        Screen.Height = H;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "text spacing test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            var canvas = UIFactory.Canvas("Main");
            var text = UIFactory.Label(canvas.Transform, "Text", "HHHHHHHHHHHHHHHHHHHH <color=#FF0000FF>H</color>", size, EngineColor.White, TextAnchor.MiddleLeft);
            text.RichText = true;
            text.Wrap = false;
            ((RectTransform)text.Transform).Place(Vector2.Zero, new Vector2(30, 500), new Vector2(1800, 200), Vector2.Zero);
            Runtime.Step(1f / 60f);

            using var renderer = new UIRenderer();
            var target = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.DrawCanvases(H);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture is read back with its bottom row first, and the flip sets it
            // upright. The scan below compares columns only.
            Raylib.ImageFlipVertical(ref image);
            try
            {
                // Start values that no column can have: if a colour is never found, -1 or
                // int.MaxValue remains and the first assertion fails before the gap is judged.
                int lastWhite = -1, firstRed = int.MaxValue;
                for (int x = 0; x < W; x++)
                {
                    for (int y = 0; y < H; y++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 120 && c.G > 120 && c.B > 120) lastWhite = Math.Max(lastWhite, x);
                        if (c.R > 120 && c.G < 60 && c.B < 60) firstRed = Math.Min(firstRed, x);
                    }
                }
                Assert.True(lastWhite > 0 && firstRed < W, $"the text was not drawn (white to {lastWhite}, red from {firstRed})");
                // The label's size is in canvas units, three to a pixel in this window, so 28.8 is
                // measured as 9.6 pixels. Passing 60 % of a blank is enough, which leaves room for
                // soft glyph edges and rounding to whole columns.
                float blank = TextMetrics.Measurer.Width(text.Font, text.FontStyle, " ", size / 3f);
                Assert.True(firstRed - lastWhite > blank * 0.6f, $"the blank is gone: white ends at {lastWhite}, red starts at {firstRed}, a blank is {blank:0.0} px");
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the next size can open its own window.
            Raylib.CloseWindow();
            Runtime.Reset(new ManualClock());
        }
    }
}

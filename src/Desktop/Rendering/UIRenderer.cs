using System;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the engine's active canvases in sort order over the background colour, and feeds the window's
/// input to the event system. Knows nothing of the game: only canvases, graphics and text.
/// </summary>
public sealed class UIRenderer : IFrameRenderer
{
    private static readonly Raylib_cs.Color Background = new(14, 20, 32, 255);

    private readonly TextureCache textures = new();
    private readonly FontSet fonts = new();
    private readonly RaylibPainter painter;
    private readonly IFrameRenderer? whenEmpty;
    private readonly FrameFingerprint fingerprint = new();

    /// <param name="whenEmpty">What to draw while no canvas is active (the bare loader), if anything.</param>
    public UIRenderer(IFrameRenderer? whenEmpty = null)
    {
        this.whenEmpty = whenEmpty;
        painter = new RaylibPainter(textures, fonts);
        if (fonts.HasFont) TextMetrics.Install(fonts);
    }

    /// <summary>The measurer the renderer's fonts give, for headless use of the same metrics.</summary>
    internal ITextMeasurer Measurer => fonts;

    public int TexturesLoaded => textures.Count;

    public long TextureBytes => textures.Bytes;

    public int LastTriangles => painter.Triangles;

    public int LastGlyphs => painter.Glyphs;

    public int LastTextureSwitches => painter.TextureSwitches;

    public void FeedInput() => InputFeeder.Feed();

    public void Draw()
    {
        Raylib.ClearBackground(Background);
        // A scene without any canvas (the bare loader) shows the status screen instead of nothing.
        if (UIGraph.Layers().Count == 0) whenEmpty?.Draw();
        else DrawCanvases(Raylib.GetScreenHeight());
    }

    public long? Fingerprint() =>
        UIGraph.Layers().Count == 0 ? whenEmpty?.Fingerprint() : fingerprint.Take(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the canvases into whatever target is bound (the window or a render texture).</summary>
    public void DrawCanvases(int targetHeight)
    {
        painter.Begin(targetHeight);
        try
        {
            UIGraph.Draw(painter);
        }
        finally
        {
            painter.End();
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        whenEmpty?.Dispose();
        if (ReferenceEquals(TextMetrics.Measurer, fonts)) TextMetrics.Install(new TextMetrics.EstimatedMeasurer());
    }
}

using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the engine's active canvases in sort order over the background colour, and feeds the window's
/// input to the event system. Knows nothing of the game: only canvases, graphics and text.
/// The window's picture is kept in an off-screen copy: each frame is recorded, compared with the last one, and
/// only the rectangles where something changed are drawn again into the copy, which is then put on the window.
/// A frame that changes most of the window is drawn straight onto it.
/// </summary>
public sealed class UIRenderer : IFrameRenderer
{
    internal static readonly Raylib_cs.Color Background = new(14, 20, 32, 255);

    private readonly TextureCache textures = new();
    private readonly FontSet fonts = new();
    private readonly RaylibPainter painter;
    private readonly IFrameRenderer? whenEmpty;
    private FrameRecording recording;
    private FrameRecording previous;
    private RenderTexture2D copy;
    private bool copyCurrent;
    private int fontsVersion = -1;
    private int recordedWidth, recordedHeight;
    private readonly List<FrameRecording.PixelBox> areas = new();

    /// <summary>Past this share of the window changed, a frame is drawn straight onto the window.</summary>
    private const double DrawWholeShare = 0.6;

    /// <param name="whenEmpty">What to draw while no canvas is active (the bare loader), if anything.</param>
    public UIRenderer(IFrameRenderer? whenEmpty = null)
    {
        this.whenEmpty = whenEmpty;
        painter = new RaylibPainter(textures, fonts);
        recording = new FrameRecording(TextWidth);
        previous = new FrameRecording(TextWidth);
        if (fonts.HasFont) TextMetrics.Install(fonts);
    }

    /// <summary>The measurer the renderer's fonts give, for headless use of the same metrics.</summary>
    internal ITextMeasurer Measurer => fonts;

    public int TexturesLoaded => textures.Count;

    public long TextureBytes => textures.Bytes;

    public int LastTriangles => painter.Triangles;

    public int LastGlyphs => painter.Glyphs;

    public int LastTextureSwitches => painter.TextureSwitches;

    /// <summary>Window pixels drawn again in the last frame (the whole window when it was drawn straight onto it).</summary>
    public long LastRedrawnPixels { get; private set; }

    /// <summary>The kept picture of the window, top row first (the caller unloads it).</summary>
    internal Raylib_cs.Image KeptPicture()
    {
        var image = Raylib.LoadImageFromTexture(copy.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    private float TextWidth(Engine.UI.Font font, FontStyle style, string text, float pixelSize) => fonts.Width(font, style, text, pixelSize);

    public void FeedInput() => InputFeeder.Feed();

    public void Draw()
    {
        // A scene without any canvas (the bare loader) shows the status screen instead of nothing.
        if (!UIGraph.HasLayers)
        {
            Raylib.ClearBackground(Background);
            whenEmpty?.Draw();
            copyCurrent = false;
            // The window no longer shows the last recorded frame: whatever comes next is drawn whole.
            previous.Clear();
            recordedWidth = recordedHeight = 0;
            return;
        }
        DrawChanges(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Whether <see cref="recording"/> holds this frame already (recorded for its fingerprint).</summary>
    private bool recordedAhead;

    /// <summary>Bumped for every frame that would look different from the one drawn last.</summary>
    private long shownVersion;

    private void DrawChanges(int width, int height)
    {
        if (!recordedAhead) recording.Record();
        recordedAhead = false;
        var window = new FrameRecording.PixelBox(0, 0, width, height);
        bool sameWindow = SameWindow(width, height);
        recordedWidth = width;
        recordedHeight = height;
        fontsVersion = fonts.Version;
        long changed = sameWindow ? recording.ChangedSince(previous, window, areas) : window.Area;
        // From here on the frame being drawn is the one to compare the next with.
        (previous, recording) = (recording, previous);
        DrawRecorded(width, height, window, sameWindow, changed);
    }

    private bool SameWindow(int width, int height) => width == recordedWidth && height == recordedHeight && fonts.Version == fontsVersion;

    private void DrawRecorded(int width, int height, FrameRecording.PixelBox window, bool sameWindow, long changed)
    {
        // A new window size starts in the kept picture: most frames after it change little.
        if ((sameWindow && changed > window.Area * DrawWholeShare) || window.IsEmpty)
        {
            Raylib.ClearBackground(Background);
            Replay(null, height);
            copyCurrent = false;
            LastRedrawnPixels = window.Area;
            return;
        }
        if (copy.Id == 0 || copy.Texture.Width != width || copy.Texture.Height != height)
        {
            if (copy.Id != 0) Raylib.UnloadRenderTexture(copy);
            copy = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(copy.Texture, TextureFilter.Point);
            copyCurrent = false;
        }
        if (!copyCurrent || !sameWindow)
        {
            areas.Clear();
            areas.Add(window);
            changed = window.Area;
        }
        LastRedrawnPixels = changed;
        Raylib.BeginTextureMode(copy);
        foreach (var area in areas)
        {
            Raylib.BeginScissorMode(area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);
            Raylib.ClearBackground(Background);
            Raylib.EndScissorMode();
            Replay(area, height);
        }
        Raylib.EndTextureMode();
        copyCurrent = true;
        PutOnWindow(width, height);
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>Whether the graphics library's framebuffer copy can be called (else the copy is drawn as a picture).</summary>
    private static bool framebufferCopy = true;

    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>The kept picture, pixel for pixel and without blending, onto the window.</summary>
    private void PutOnWindow(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (framebufferCopy)
        {
            try
            {
                // Both framebuffers have their origin at the bottom left: a straight copy, no flip.
                Rlgl.BindFramebuffer(GlReadFramebuffer, copy.Id);
                Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
                BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
                Rlgl.BindFramebuffer(GlFramebuffer, 0);
                return;
            }
            catch (EntryPointNotFoundException)
            {
                Rlgl.BindFramebuffer(GlFramebuffer, 0);
                framebufferCopy = false;
            }
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(copy.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Tests: draws the kept picture onto the window the other way (as a picture, not a framebuffer copy).</summary>
    internal static bool UseFramebufferCopy
    {
        get => framebufferCopy;
        set => framebufferCopy = value;
    }

    private void Replay(FrameRecording.PixelBox? area, int height)
    {
        painter.Begin(height);
        try
        {
            previous.Replay(painter, area);
        }
        finally
        {
            painter.End();
        }
    }

    /// <summary>
    /// Records the frame and compares it with the one drawn last: the same number while nothing would change on
    /// the window, a new one as soon as something would. The drawing that follows uses this recording.
    /// </summary>
    public long? Fingerprint()
    {
        if (!UIGraph.HasLayers) return whenEmpty?.Fingerprint();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        recording.Record();
        recordedAhead = true;
        var window = new FrameRecording.PixelBox(0, 0, width, height);
        bool unchanged = SameWindow(width, height) && recording.ChangedSince(previous, window, areas) == 0;
        return unchanged ? shownVersion : ++shownVersion;
    }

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
        if (copy.Id != 0) Raylib.UnloadRenderTexture(copy);
        copy = default;
        textures.Dispose();
        fonts.Dispose();
        whenEmpty?.Dispose();
        if (ReferenceEquals(TextMetrics.Measurer, fonts)) TextMetrics.Install(new TextMetrics.EstimatedMeasurer());
    }
}

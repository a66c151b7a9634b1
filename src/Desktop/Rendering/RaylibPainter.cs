/*
 * Turns the triangles, text runs and clip rectangles of one UI frame into rlgl quads with
 * premultiplied colours. Begin resets the counters and sets blending and culling, the drawing and
 * clip calls follow, and End closes open clips, submits the batch and restores the state. Texture
 * ids come from TextureCache, glyph atlases and advances from FontSet. Triangles and text share
 * the last texture id, so switches between the two are counted as well.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineTexture = Engine.UI.Texture2D;

namespace Desktop.Rendering;

/// <summary>Draws what the user-interface walk asks for with raylib's immediate mode, premultiplied.</summary>
internal sealed class RaylibPainter : IUIPainter
{
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    /// <summary>
    /// Each entry is already cut down to the one below it, so the top alone is the effective clip.
    /// </summary>
    private readonly Stack<Engine.Rect> clips = new();
    private int targetHeight;

    public RaylibPainter(TextureCache textures, FontSet fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public int Triangles { get; private set; }

    public int Glyphs { get; private set; }

    /// <summary>Texture changes in the last frame (each one starts a new draw call).</summary>
    public int TextureSwitches { get; private set; }

    /// <summary>
    /// Zero after Begin, so the frame's first texture counts as a switch: picture, picture, atlas,
    /// picture gives three.
    /// </summary>
    private uint lastTexture;

    public void Begin(int height)
    {
        targetHeight = height;
        clips.Clear();
        Triangles = Glyphs = TextureSwitches = 0;
        lastTexture = 0;
        // Triangles may wind either way; with culling on, those facing away would vanish.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void End()
    {
        while (clips.Count > 0) PopClip();
        // Batched quads take the blend and culling state in force when submitted, so they must go
        // out before it is restored.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Greys before clamping, then scales by alpha and truncates: (1, 0.5, 0) at alpha 0.5 gives
    /// 127, 63, 0, 127.
    /// </summary>
    private static (byte, byte, byte, byte) Premultiplied(EngineColor c, bool grey)
    {
        float r = c.R, g = c.G, b = c.B;
        if (grey)
        {
            float l = r * 0.3f + g * 0.59f + b * 0.11f;
            r = g = b = l;
        }
        float a = Math.Clamp(c.A, 0f, 1f);
        return ((byte)(Math.Clamp(r, 0, 1) * a * 255), (byte)(Math.Clamp(g, 0, 1) * a * 255), (byte)(Math.Clamp(b, 0, 1) * a * 255), (byte)(a * 255));
    }

    public void DrawTriangles(EngineTexture? texture, bool grey, ReadOnlySpan<UIVertex> vertices)
    {
        // A null texture yields raylib's default one, so plain fills take the same path as
        // pictures.
        uint id = textures.Id(texture, grey);
        if (id != lastTexture) { TextureSwitches++; lastTexture = id; }
        // Textured triangles go through raylib's quad batch (a triangle is a quad with its last corner repeated),
        // the path that keeps the bound texture.
        Rlgl.CheckRenderBatchLimit(vertices.Length / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        // One or two leftover vertices are ignored: 7 vertices draw 2 triangles.
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Vertex(vertices[i], grey);
            Vertex(vertices[i + 1], grey);
            Vertex(vertices[i + 2], grey);
            Vertex(vertices[i + 2], grey);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Triangles += vertices.Length / 3;
    }

    private static void Vertex(in UIVertex v, bool grey)
    {
        // Colour and texture coordinate must be set first, as Vertex2f stores the current ones
        // with the corner.
        var (r, g, b, a) = Premultiplied(v.Color, grey);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public unsafe void DrawText(Engine.UI.Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, EngineColor color, bool grey)
    {
        // The atlas needs a whole size of at least 1: 0.4 becomes 1, and 12.5 rounds to the even
        // 12.
        int px = Math.Max(1, (int)MathF.Round(pixelSize));
        fonts.Require(style, text);
        var atlas = fonts.Atlas(style, px);
        if (atlas.Texture.Id != lastTexture) { TextureSwitches++; lastTexture = atlas.Texture.Id; }
        var (r, g, b, a) = Premultiplied(color, grey);
        var tint = new Raylib_cs.Color(r, g, b, a);
        float baseline = topLeft.Y + fonts.BaselineFromTop(style, px);
        float y = MathF.Round(baseline - fonts.AscentEm(style) * px);
        float x = topLeft.X;
        var index = fonts.GlyphIndex(atlas);
        float texW = atlas.Texture.Width, texH = atlas.Texture.Height, pad = atlas.GlyphPadding;
        // All glyphs of the run in one batch of quads (what raylib's per-glyph call does, minus its lookups).
        Rlgl.CheckRenderBatchLimit(text.Length * 4);
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair is one code point, and i++ skips its second half.
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
            // Spaces, control characters and code points missing from the atlas draw nothing but
            // still advance x.
            if (cp > 32 && index.TryGetValue(cp, out var gi))
            {
                var rec = atlas.Recs[gi];
                var glyph = atlas.Glyphs[gi];
                // Only the drawn position is rounded, so errors don't add up: with advances of
                // 7.4, glyphs land at 0, 7 and 15.
                float x0 = MathF.Round(x) + glyph.OffsetX - pad, y0 = y + glyph.OffsetY - pad;
                // Quad and atlas area both grow by the padding on each side, keeping one texel per
                // pixel: width 10 with padding 4 gives 18.
                float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH, u1 = (rec.X - pad + w) / texW, v1 = (rec.Y - pad + h) / texH;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y0 + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x0 + w, y0 + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x0 + w, y0);
                Glyphs++;
            }
            // Glyphs come from the atlas of the whole pixel size, but they advance at the size the layout measured:
            // rounded advances made a run wider than its place, and at small sizes the next run (a coloured value
            // after "Biggest pot won: ") covered the blank between them.
            x += fonts.Advance(style, cp, pixelSize);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void PushClip(Engine.Rect pixels)
    {
        var r = pixels;
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            float x0 = Math.Max(o.X, r.X), y0 = Math.Max(o.Y, r.Y);
            float x1 = Math.Min(o.XMax, r.XMax), y1 = Math.Min(o.YMax, r.YMax);
            // Clips that don't overlap give zero size, not a negative one: 10 to 50 against 60 to
            // 80 has width 0.
            r = new Engine.Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0) Raylib.EndScissorMode();
        else Apply(clips.Peek());
    }

    private void Apply(Engine.Rect r)
    {
        // Quads already batched belong to the old clip, so they are submitted before the scissor
        // changes.
        Rlgl.DrawRenderBatchActive();
        // Rounds outward so partly covered edge pixels stay visible: 10.4 to 20.2 becomes x 10,
        // width 11.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(r.YMax) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }
}

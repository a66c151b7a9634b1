using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The game's fonts: metrics for layout (so measuring needs no window) and, once a window exists, glyph
/// atlases at each whole pixel size drawn, built once with every code point known so far and rebuilt
/// only when new code points appear. Atlases are premultiplied for the renderer's blending.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    public const float LineHeightEm = 1.25f;

    private sealed class Face
    {
        public OpenTypeFile? File;
        public readonly SortedSet<int> Codepoints = new();
        public readonly Dictionary<int, Raylib_cs.Font> Atlases = new();
        public int Generation;
        public readonly Dictionary<int, int> AtlasGeneration = new();
        public readonly Dictionary<int, int> LastUsed = new();
    }

    private readonly Dictionary<uint, Dictionary<int, int>> glyphIndexes = new();

    private readonly Face regular = new();
    private readonly Face bold = new();
    private bool disposed;

    public FontSet()
    {
        Load(regular, FontLocator.Find(false));
        Load(bold, FontLocator.Find(true));
        if (bold.File == null) bold.File = regular.File;
        foreach (var face in new[] { regular, bold })
        {
            for (int c = 32; c < 127; c++) face.Codepoints.Add(c);
            for (int c = 0xA0; c < 0x180; c++) face.Codepoints.Add(c);
            for (int c = 0x400; c < 0x460; c++) face.Codepoints.Add(c);
            foreach (var c in "–—‘’“”•…€₽¥£×÷←→↑↓★☆♠♥♦♣✓") face.Codepoints.Add(c);
            foreach (var c in LocalisationCodepoints()) face.Codepoints.Add(c);
        }
    }

    public bool HasFont => regular.File != null;

    /// <summary>Changes whenever new code points make the atlases be built again.</summary>
    public int Version => regular.Generation + bold.Generation;

    public string Description => regular.File == null ? "built-in" : $"{regular.File.UnitsPerEm} upem";

    private static void Load(Face face, FontLocator.FontFile? file)
    {
        if (file == null) return;
        try
        {
            face.File = new OpenTypeFile(System.IO.File.ReadAllBytes(file.Value.Path), file.Value.Index);
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("[Fonts] cannot read " + file.Value.Path + ": " + e.Message);
        }
    }

    /// <summary>Every character of the packaged language files, so their atlases are complete from the start.</summary>
    private static IEnumerable<int> LocalisationCodepoints()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources", "Languages");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            string text;
            try { text = System.IO.File.ReadAllText(file); }
            catch (IOException) { continue; }
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
                if (cp >= 32) yield return cp;
            }
        }
    }

    private Face FaceOf(FontStyle style) => style == FontStyle.Bold ? bold : regular;

    public float Width(Engine.UI.Font font, FontStyle style, ReadOnlySpan<char> text, float size)
    {
        var f = FaceOf(style).File;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += f == null ? (TextLayout.IsWide((char)cp) ? 1f : 0.55f) : f.Advance(cp);
        }
        return w * size;
    }

    public float LineHeight(Engine.UI.Font font, FontStyle style, float size) => size * LineHeightEm;

    /// <summary>Distance from a line box's top to the baseline, so capitals sit in the middle of the box.</summary>
    public float BaselineFromTop(FontStyle style, float pixelSize)
    {
        var f = FaceOf(style).File;
        float cap = f == null ? 0.72f : (float)f.CapHeight / f.UnitsPerEm;
        return (LineHeightEm + cap) / 2 * pixelSize;
    }

    public float AscentEm(FontStyle style)
    {
        var f = FaceOf(style).File;
        return f == null ? 0.9f : (float)f.Ascent / f.UnitsPerEm;
    }

    /// <summary>Advance of one code point at a pixel size.</summary>
    public float Advance(FontStyle style, int codepoint, float pixelSize)
    {
        var f = FaceOf(style).File;
        return (f == null ? 0.55f : f.Advance(codepoint)) * pixelSize;
    }

    /// <summary>Notes code points before drawing; returns whether any was new (atlases will be rebuilt).</summary>
    public bool Require(FontStyle style, string text)
    {
        var face = FaceOf(style);
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
            if (cp < 32) continue;
            if (face.Codepoints.Add(cp)) added = true;
        }
        if (added) face.Generation++;
        return added;
    }

    /// <summary>The atlas at a whole pixel size, built on first use (needs a window).</summary>
    public Raylib_cs.Font Atlas(FontStyle style, int pixelSize)
    {
        var face = FaceOf(style);
        if (face.File == null) return Raylib.GetFontDefault();
        face.LastUsed[pixelSize] = Engine.Time.FrameCount;
        if (face.Atlases.TryGetValue(pixelSize, out var font) && face.AtlasGeneration[pixelSize] == face.Generation) return font;
        if (face.Atlases.TryGetValue(pixelSize, out var old))
        {
            glyphIndexes.Remove(old.Texture.Id);
            Raylib.UnloadFont(old);
        }
        else if (face.Atlases.Count >= MaxAtlasesPerFace) Evict(face);
        // The rasteriser sizes glyphs by ascent-to-descent height, not by the em: ask for the height that gives this em size.
        var f = face.File;
        int height = Math.Max(1, (int)MathF.Round(pixelSize * (float)(f.Ascent - f.Descent) / f.UnitsPerEm));
        font = Build(face, height);
        IndexGlyphs(font);
        face.Atlases[pixelSize] = font;
        face.AtlasGeneration[pixelSize] = face.Generation;
        return font;
    }

    /// <summary>Where each code point sits in an atlas's glyph table (raylib's own lookup is a linear search).</summary>
    public IReadOnlyDictionary<int, int> GlyphIndex(Raylib_cs.Font atlas)
    {
        if (!glyphIndexes.TryGetValue(atlas.Texture.Id, out var map)) map = IndexGlyphs(atlas);
        return map;
    }

    private unsafe Dictionary<int, int> IndexGlyphs(Raylib_cs.Font font)
    {
        var map = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) map.TryAdd(font.Glyphs[i].Value, i);
        glyphIndexes[font.Texture.Id] = map;
        return map;
    }

    /// <summary>Sizes kept per style; resizing the window through many sizes drops the longest unused.</summary>
    private const int MaxAtlasesPerFace = 40;

    private void Evict(Face face)
    {
        int now = Engine.Time.FrameCount;
        foreach (var size in face.Atlases.Keys.ToList())
        {
            if (face.LastUsed.TryGetValue(size, out var used) && now - used < 2) continue;
            glyphIndexes.Remove(face.Atlases[size].Texture.Id);
            Raylib.UnloadFont(face.Atlases[size]);
            face.Atlases.Remove(size);
            face.AtlasGeneration.Remove(size);
            face.LastUsed.Remove(size);
        }
    }

    private static unsafe Raylib_cs.Font Build(Face face, int pixelSize)
    {
        var cps = face.Codepoints.Where(face.File!.HasGlyph).ToArray();
        var data = face.File.Data;
        Raylib_cs.Font font;
        var type = face.File.IsCff ? ".otf" : ".ttf";
        font = Raylib.LoadFontFromMemory(type, data, pixelSize, cps, cps.Length);
        if (font.Texture.Id == 0) return Raylib.GetFontDefault();
        // Premultiply the atlas so glyph edges blend like every other picture.
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var face in new[] { regular, bold })
        {
            foreach (var f in face.Atlases.Values)
                if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            face.Atlases.Clear();
        }
    }
}

using System;
using System.Collections.Generic;
using Raylib_cs;
using EngineTexture = Engine.UI.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's pictures: uploaded once (premultiplied, with mipmaps so small cards stay
/// smooth), again only after the picture's next Apply; grey copies made on first use.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public Texture2D Grey;
        public int Version = -1;
        public int GreyVersion = -1;
    }

    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinearMipmapNearest = 0x2701;

    // The entry rides on the engine texture itself, so a picture the game lets go of can be collected;
    // the sweep then frees its GPU copy.
    private readonly List<(WeakReference<EngineTexture> Owner, Entry Entry)> entries = new();
    private int lookups;

    public int Count => entries.Count;

    /// <summary>Pixel bytes of the uploaded pictures (each also has its picture's managed copy; mipmaps add a third).</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            foreach (var (_, e) in entries)
            {
                total += (long)e.Texture.Width * e.Texture.Height * 4;
                total += (long)e.Grey.Width * e.Grey.Height * 4;
            }
            return total;
        }
    }

    public uint Id(EngineTexture? texture, bool grey)
    {
        if (texture == null) return Rlgl.GetTextureIdDefault();
        if (++lookups % 20000 == 0) Sweep();
        if (texture.RendererData is not Entry e)
        {
            e = new Entry();
            texture.RendererData = e;
            entries.Add((new WeakReference<EngineTexture>(texture), e));
        }
        if (e.Version != texture.Version)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            e.Texture = Upload(texture, false);
            e.Version = texture.Version;
        }
        if (!grey) return e.Texture.Id;
        if (e.GreyVersion != texture.Version)
        {
            if (e.Grey.Id != 0) Raylib.UnloadTexture(e.Grey);
            e.Grey = Upload(texture, true);
            e.GreyVersion = texture.Version;
        }
        return e.Grey.Id;
    }

    private static unsafe Texture2D Upload(EngineTexture source, bool grey)
    {
        var src = source.Pixels;
        var pixels = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            int r = src[i], g = src[i + 1], b = src[i + 2];
            if (grey)
            {
                int l = (r * 77 + g * 150 + b * 29) >> 8;
                r = g = b = l;
            }
            pixels[i] = (byte)(r * a / 255);
            pixels[i + 1] = (byte)(g * a / 255);
            pixels[i + 2] = (byte)(b * a / 255);
            pixels[i + 3] = (byte)a;
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (source.FilterMode == Engine.UI.FilterMode.Point)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
        }
        else
        {
            // Mipmaps keep shrunk pictures smooth; the nearest level, filtered bilinearly, costs half of
            // trilinear filtering on a software renderer and looks the same at the sizes drawn.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Frees the GPU copies of pictures nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner.TryGetTarget(out _)) continue;
            Unload(entries[i].Entry);
            entries.RemoveAt(i);
        }
    }

    private static void Unload(Entry e)
    {
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        if (e.Grey.Id != 0) Raylib.UnloadTexture(e.Grey);
        e.Texture = default;
        e.Grey = default;
        e.Version = e.GreyVersion = -1;
    }

    public void Dispose()
    {
        foreach (var (owner, e) in entries)
        {
            Unload(e);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.RendererData, e)) t.RendererData = null;
        }
        entries.Clear();
    }
}

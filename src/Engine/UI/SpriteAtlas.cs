using System;
using System.Collections.Generic;
using System.Linq;

namespace Engine.UI;

/// <summary>
/// Packs many small pictures into a few large textures, so that drawing them needs few texture changes
/// (each change costs a draw call). Edge pixels are repeated into the gap around each picture, so
/// filtering and smaller mipmap levels do not pull in a neighbour's colours.
/// </summary>
public static class SpriteAtlas
{
    /// <summary>
    /// New sprites on shared pages for the given ones (same border, name and scale). Pictures larger than
    /// <paramref name="maxItem"/> on either side stay on their own texture and map to themselves.
    /// </summary>
    public static Dictionary<Sprite, Sprite> Pack(IEnumerable<Sprite> sprites, int pageSize = 2048, int padding = 8, int maxItem = 1024, string name = "Atlas")
    {
        var result = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        var items = sprites.Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>()
            .OrderByDescending(s => s.PixelRect.Height).ThenByDescending(s => s.PixelRect.Width).ToList();
        var placements = new List<(Sprite Sprite, int Page, int X, int Y)>();
        int page = 0, x = 0, y = 0, shelf = 0;
        foreach (var s in items)
        {
            int w = (int)s.PixelRect.Width + padding * 2, h = (int)s.PixelRect.Height + padding * 2;
            if (w - padding * 2 > maxItem || h - padding * 2 > maxItem || w > pageSize || h > pageSize)
            {
                result[s] = s;
                continue;
            }
            if (x + w > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + h > pageSize) { page++; x = 0; y = 0; shelf = 0; }
            placements.Add((s, page, x, y));
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var pages = new List<Texture2D>();
        for (int p = 0; p <= page && placements.Count > 0; p++)
        {
            // Trim the last page's height to what it uses.
            int used = placements.Where(e => e.Page == p).Max(e => e.Y + (int)e.Sprite.PixelRect.Height + padding * 2);
            int height = 1;
            while (height < used) height *= 2;
            pages.Add(new Texture2D(pageSize, Math.Min(pageSize, height), $"{name}{p}"));
        }
        foreach (var (s, p, px, py) in placements)
        {
            var target = pages[p];
            Blit(s, target, px + padding, py + padding, padding);
            var rect = new Rect(px + padding, py + padding, s.PixelRect.Width, s.PixelRect.Height);
            result[s] = new Sprite(target, rect, s.Border, s.Name, s.PixelsPerUnit);
        }
        foreach (var t in pages) t.Apply();
        return result;
    }

    private static void Blit(Sprite s, Texture2D target, int tx, int ty, int padding)
    {
        var src = s.Texture;
        int sx = (int)s.PixelRect.X, sy = (int)s.PixelRect.Y, w = (int)s.PixelRect.Width, h = (int)s.PixelRect.Height;
        for (int y = -padding; y < h + padding; y++)
        {
            int cy = Math.Clamp(y, 0, h - 1) + sy;
            int dy = ty + y;
            if (dy < 0 || dy >= target.Height) continue;
            for (int x = -padding; x < w + padding; x++)
            {
                int cx = Math.Clamp(x, 0, w - 1) + sx;
                int dx = tx + x;
                if (dx < 0 || dx >= target.Width) continue;
                int si = (cy * src.Width + cx) * 4, di = (dy * target.Width + dx) * 4;
                target.Pixels[di] = src.Pixels[si];
                target.Pixels[di + 1] = src.Pixels[si + 1];
                target.Pixels[di + 2] = src.Pixels[si + 2];
                target.Pixels[di + 3] = src.Pixels[si + 3];
            }
        }
    }
}

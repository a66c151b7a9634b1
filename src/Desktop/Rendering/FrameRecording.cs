using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;
using EngineColor = Engine.Color;
using EngineTexture = Engine.UI.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// One frame's drawing as a list of commands (triangles, text runs), each with the window rectangle it can touch
/// and a hash of everything that decides its pixels, so that two frames can be compared command by command and
/// only the part of the window that changed drawn again. Replays into any painter. Reuses its buffers: recording
/// a frame like the last one allocates nothing.
/// </summary>
internal sealed class FrameRecording : IUIPainter
{
    /// <summary>A pixel rectangle, top-left origin, whole pixels, right and bottom exclusive.</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public static readonly PixelBox Empty = new(0, 0, 0, 0);

        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

        public PixelBox Union(PixelBox o) =>
            IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public PixelBox Intersect(PixelBox o)
        {
            var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
            return r.IsEmpty ? Empty : r;
        }

        public bool Overlaps(PixelBox o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public Engine.Rect ToRect() => new(X0, Y0, X1 - X0, Y1 - Y0);

        /// <summary>The whole pixels a rectangle touches, with a pixel to spare on each side.</summary>
        public static PixelBox Around(float x0, float y0, float x1, float y1)
        {
            if (!(x1 >= x0 && y1 >= y0)) return Empty; // also NaN
            return new((int)MathF.Floor(Math.Max(x0, -1e7f)) - 1, (int)MathF.Floor(Math.Max(y0, -1e7f)) - 1,
                (int)MathF.Ceiling(Math.Min(x1, 1e7f)) + 1, (int)MathF.Ceiling(Math.Min(y1, 1e7f)) + 1);
        }
    }

    internal struct Command
    {
        public bool IsText;
        public EngineTexture? Texture;
        public int TextureVersion;
        public FilterMode TextureFilter;
        public bool Grey;
        public int VertexStart, VertexCount;
        public Font? Font;
        public FontStyle Style;
        public string? Text;
        public Vector2 TopLeft;
        public float PixelSize;
        public EngineColor Color;
        public int Clip;            // index into the clip table, -1 for none
        public PixelBox Bounds;     // what the command can touch, cut to its clip
        public int Hash;
    }

    private readonly Func<Font, FontStyle, string, float, float> textWidth;
    private Command[] commands = new Command[256];
    private UIVertex[] vertices = new UIVertex[4096];
    private PixelBox[] clipBoxes = new PixelBox[16];
    private Engine.Rect[] clipRects = new Engine.Rect[16];
    private int[] clipStack = new int[16];
    private int clipDepth, clipCount, vertexCount;

    /// <param name="textWidth">Advance of a text run in pixels at a pixel size (the renderer's fonts).</param>
    public FrameRecording(Func<Font, FontStyle, string, float, float> textWidth) => this.textWidth = textWidth;

    public int Count { get; private set; }

    public ref readonly Command this[int i] => ref commands[i];

    public void Clear()
    {
        Count = vertexCount = clipDepth = clipCount = 0;
        // Let go of what the last frame drew, so recorded pictures and strings can be collected.
        Array.Clear(commands);
    }

    /// <summary>Records a whole frame of the user interface.</summary>
    public void Record()
    {
        Clear();
        UIGraph.Draw(this);
        while (clipDepth > 0) PopClip();
    }

    private int CurrentClip => clipDepth == 0 ? -1 : clipStack[clipDepth - 1];

    private ref Command Add()
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }

    private PixelBox CutToClip(PixelBox box) => CurrentClip < 0 ? box : box.Intersect(clipBoxes[CurrentClip]);

    public void DrawTriangles(EngineTexture? texture, bool grey, ReadOnlySpan<UIVertex> source)
    {
        if (source.Length == 0) return;
        if (vertexCount + source.Length > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + source.Length));
        source.CopyTo(vertices.AsSpan(vertexCount));
        var hash = new HashCode();
        hash.Add(1);
        hash.Add(texture == null ? 0 : RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture?.Version ?? 0);
        hash.Add(texture?.FilterMode ?? FilterMode.Bilinear);
        hash.Add(grey);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var v in source)
        {
            hash.Add(v.Position.X);
            hash.Add(v.Position.Y);
            hash.Add(v.Uv.X);
            hash.Add(v.Uv.Y);
            hash.Add(v.Color);
            x0 = Math.Min(x0, v.Position.X);
            y0 = Math.Min(y0, v.Position.Y);
            x1 = Math.Max(x1, v.Position.X);
            y1 = Math.Max(y1, v.Position.Y);
        }
        int clip = CurrentClip;
        hash.Add(clip < 0 ? default : clipRects[clip]);
        ref var c = ref Add();
        c = new Command
        {
            Texture = texture,
            TextureVersion = texture?.Version ?? 0,
            TextureFilter = texture?.FilterMode ?? FilterMode.Bilinear,
            Grey = grey,
            VertexStart = vertexCount,
            VertexCount = source.Length,
            Clip = clip,
            Bounds = CutToClip(PixelBox.Around(x0, y0, x1, y1)),
            Hash = hash.ToHashCode(),
        };
        vertexCount += source.Length;
    }

    public void DrawText(Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, EngineColor color, bool grey)
    {
        if (text.Length == 0) return;
        // Glyphs may reach past the advance and the line box: an em to spare on every side.
        float width = textWidth(font, style, text, pixelSize);
        float em = Math.Max(pixelSize, 1f);
        var box = PixelBox.Around(topLeft.X - em, topLeft.Y - em, topLeft.X + width + em, topLeft.Y + 2.5f * em);
        int clip = CurrentClip;
        var hash = new HashCode();
        hash.Add(2);
        hash.Add(RuntimeHelpers.GetHashCode(font));
        hash.Add(style);
        hash.Add(text);
        hash.Add(topLeft.X);
        hash.Add(topLeft.Y);
        hash.Add(pixelSize);
        hash.Add(color);
        hash.Add(grey);
        hash.Add(clip < 0 ? default : clipRects[clip]);
        ref var c = ref Add();
        c = new Command
        {
            IsText = true,
            Font = font,
            Style = style,
            Text = text,
            TopLeft = topLeft,
            PixelSize = pixelSize,
            Color = color,
            Grey = grey,
            Clip = clip,
            Bounds = CutToClip(box),
            Hash = hash.ToHashCode(),
        };
    }

    public void PushClip(Engine.Rect pixels)
    {
        var r = pixels;
        if (clipDepth > 0)
        {
            var o = clipRects[CurrentClip];
            float x0 = Math.Max(o.X, r.X), y0 = Math.Max(o.Y, r.Y);
            float x1 = Math.Min(o.XMax, r.XMax), y1 = Math.Min(o.YMax, r.YMax);
            r = new Engine.Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (clipCount == clipRects.Length)
        {
            Array.Resize(ref clipRects, clipCount * 2);
            Array.Resize(ref clipBoxes, clipCount * 2);
        }
        clipRects[clipCount] = r;
        // The scissor the painter sets: whole pixels, outward.
        int bx = (int)MathF.Floor(r.X), by = (int)MathF.Floor(r.Y);
        clipBoxes[clipCount] = new PixelBox(bx, by, Math.Max(bx, (int)MathF.Ceiling(r.XMax)), Math.Max(by, (int)MathF.Ceiling(r.YMax)));
        if (clipDepth == clipStack.Length) Array.Resize(ref clipStack, clipDepth * 2);
        clipStack[clipDepth++] = clipCount++;
    }

    public void PopClip()
    {
        if (clipDepth > 0) clipDepth--;
    }

    /// <summary>
    /// Most rectangles a frame's changes are kept in; past it the closest two are joined. Enough for a field of
    /// small pictures that all move a pixel at once (a drifting background) to be drawn again each on its own.
    /// </summary>
    public const int MaxAreas = 48;

    /// <summary>
    /// The window rectangles whose pixels may differ between the frame <paramref name="before"/> recorded and this
    /// one: where a command of either frame was added, removed or changed, in at most <see cref="MaxAreas"/>
    /// rectangles that do not overlap, cut to <paramref name="window"/>. Frames with as many commands are
    /// compared place by place; otherwise everything between their common start and common end counts.
    /// Returns the pixels they cover.
    /// </summary>
    public long ChangedSince(FrameRecording before, PixelBox window, List<PixelBox> areas)
    {
        areas.Clear();
        if (before.Count == Count)
        {
            for (int i = 0; i < Count; i++)
            {
                ref readonly var a = ref before.commands[i];
                ref readonly var b = ref commands[i];
                if (Same(before, a, b)) continue;
                AddArea(areas, a.Bounds.Intersect(window));
                AddArea(areas, b.Bounds.Intersect(window));
            }
        }
        else
        {
            int start = 0, n = Math.Min(before.Count, Count);
            while (start < n && Same(before, before.commands[start], commands[start])) start++;
            int endBefore = before.Count, end = Count;
            while (endBefore > start && end > start && Same(before, before.commands[endBefore - 1], commands[end - 1])) { endBefore--; end--; }
            for (int i = start; i < endBefore; i++) AddArea(areas, before.commands[i].Bounds.Intersect(window));
            for (int i = start; i < end; i++) AddArea(areas, commands[i].Bounds.Intersect(window));
        }
        long total = 0;
        foreach (var a in areas) total += a.Area;
        return total;
    }

    /// <summary>
    /// Adds a rectangle to a set of rectangles that do not overlap: joined with any it overlaps (again until
    /// none does), and past the limit the two whose join adds the fewest pixels are joined.
    /// </summary>
    private static void AddArea(List<PixelBox> areas, PixelBox box)
    {
        if (box.IsEmpty) return;
        for (int i = 0; i < areas.Count; i++)
        {
            if (!areas[i].Overlaps(box)) continue;
            box = box.Union(areas[i]);
            areas.RemoveAt(i);
            i = -1; // the larger box may now reach others
        }
        areas.Add(box);
        if (areas.Count <= MaxAreas) return;
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
            {
                long added = areas[i].Union(areas[j]).Area - areas[i].Area - areas[j].Area;
                if (added < best) { best = added; bi = i; bj = j; }
            }
        var joined = areas[bi].Union(areas[bj]);
        areas.RemoveAt(bj);
        areas.RemoveAt(bi);
        AddArea(areas, joined);
    }

    /// <summary>
    /// Whether a command of the earlier frame draws exactly what one of this frame draws: the hash rules most
    /// differences out at once, the fields and vertices themselves decide (so no two hashes alike can hide a change).
    /// </summary>
    private bool Same(FrameRecording before, in Command a, in Command b)
    {
        if (a.Hash != b.Hash || a.Bounds != b.Bounds || a.IsText != b.IsText || a.Grey != b.Grey) return false;
        var clipA = a.Clip < 0 ? default : before.clipRects[a.Clip];
        var clipB = b.Clip < 0 ? default : clipRects[b.Clip];
        if ((a.Clip < 0) != (b.Clip < 0) || clipA != clipB) return false;
        if (a.IsText)
            return ReferenceEquals(a.Font, b.Font) && a.Style == b.Style && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
                && a.TopLeft == b.TopLeft && a.PixelSize.Equals(b.PixelSize) && a.Color == b.Color;
        return ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion && a.TextureFilter == b.TextureFilter
            && before.vertices.AsSpan(a.VertexStart, a.VertexCount).SequenceEqual(vertices.AsSpan(b.VertexStart, b.VertexCount));
    }

    /// <summary>
    /// Draws the commands that touch <paramref name="area"/> (every command when none is given) through the painter,
    /// each in its own clip, all of them cut to the area. The painter's frame is begun and ended by the caller.
    /// </summary>
    public void Replay(IUIPainter painter, PixelBox? area)
    {
        if (area is { } a) painter.PushClip(a.ToRect());
        int open = -1;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var c = ref commands[i];
            if (area is { } cut && !c.Bounds.Overlaps(cut)) continue;
            if (c.Clip != open)
            {
                if (open >= 0) painter.PopClip();
                open = c.Clip;
                if (open >= 0) painter.PushClip(clipRects[open]);
            }
            if (c.IsText) painter.DrawText(c.Font!, c.Style, c.Text!, c.TopLeft, c.PixelSize, c.Color, c.Grey);
            else painter.DrawTriangles(c.Texture, c.Grey, vertices.AsSpan(c.VertexStart, c.VertexCount));
        }
        if (open >= 0) painter.PopClip();
        if (area != null) painter.PopClip();
    }
}

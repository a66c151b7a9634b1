using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>What a painter is asked to draw, in window pixels (origin top-left, y down).</summary>
public interface IUIPainter
{
    /// <summary>Triangles, three vertices each; texture none means plain colour.</summary>
    void DrawTriangles(Texture2D? texture, bool grey, ReadOnlySpan<UIVertex> vertices);

    /// <summary>One run of text; <paramref name="topLeft"/> is the top of its line box.</summary>
    void DrawText(Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, Color color, bool grey);

    /// <summary>Limits drawing to a rectangle (window pixels) until the matching <see cref="PopClip"/>; nested clips intersect.</summary>
    void PushClip(Rect pixels);

    void PopClip();
}

/// <summary>
/// Walks the active canvases in drawing order, once for drawing and once for pointer hits, so that
/// what is seen on top is what takes a press. Positions are canvas units until handed to a painter.
/// </summary>
public static class UIGraph
{
    /// <summary>A graphic that can take a press, in drawing order (later is on top).</summary>
    public readonly record struct HitEntry(Graphic Graphic, Rect WorldRect, Rect? Clip, Vector2 Pivot, Vector2 Scale, Rect LocalRect);

    private static readonly UIMesh mesh = new();
    private static UIVertex[] scratch = new UIVertex[1024];

    private struct Frame
    {
        public Vector2 Position;   // world pivot, canvas units
        public Vector2 Scale;
        public float Rotation;     // radians, summed
        public Vector2 Size;       // own size
        public Vector2 Pivot;      // own pivot fraction
        public float Alpha;
        public bool Raycasts;
        public Rect? Clip;         // world canvas units
    }

    private static readonly List<(Canvas c, int order, int seq)> layerOrder = new();
    private static readonly List<Canvas> layerRoots = new();
    private static readonly List<HitEntry> hitBuffer = new();

    /// <summary>The canvases that start a layer, in drawing order.</summary>
    public static List<Canvas> Layers() => new(OrderedLayers());

    /// <summary>Whether any canvas is there to draw.</summary>
    public static bool HasLayers => OrderedLayers().Count > 0;

    /// <summary>The layers in drawing order, in a list reused by the next call (a frame's drawing allocates nothing).</summary>
    private static List<Canvas> OrderedLayers()
    {
        layerOrder.Clear();
        int seq = 0;
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.IsActiveAndEnabled || !c.IsLayerRoot) continue;
            layerOrder.Add((c, c.SortOrder, seq++));
        }
        // Equal sort orders keep the order of their roots (then of creation).
        layerOrder.Sort(static (a, b) =>
        {
            int k = a.order.CompareTo(b.order);
            if (k != 0) return k;
            k = RootIndex(a.c).CompareTo(RootIndex(b.c));
            return k != 0 ? k : a.seq.CompareTo(b.seq);
        });
        layerRoots.Clear();
        foreach (var e in layerOrder) layerRoots.Add(e.c);
        layerOrder.Clear();
        return layerRoots;
    }

    private static int RootIndex(Canvas c) => c.Transform.Root.GetSiblingIndex();

    /// <summary>Draws every active canvas through the painter.</summary>
    public static void Draw(IUIPainter painter)
    {
        var layers = OrderedLayers();
        for (int i = 0; i < layers.Count; i++) Walk(layers[i], painter, null);
    }

    /// <summary>Every graphic that takes presses, bottom first.</summary>
    public static List<HitEntry> HitList() => new(Hits());

    private static List<HitEntry> Hits()
    {
        hitBuffer.Clear();
        var layers = OrderedLayers();
        for (int i = 0; i < layers.Count; i++) Walk(layers[i], null, hitBuffer);
        return hitBuffer;
    }

    /// <summary>The topmost graphic under a point in canvas units, or none.</summary>
    public static Graphic? Raycast(Vector2 point)
    {
        var hits = Hits();
        Graphic? found = null;
        for (int i = hits.Count - 1; i >= 0 && found == null; i--)
        {
            var h = hits[i];
            if (!h.WorldRect.Contains(point)) continue;
            if (h.Clip is { } clip && !clip.Contains(point)) continue;
            var local = new Vector2(h.Scale.X == 0 ? 0 : (point.X - h.Pivot.X) / h.Scale.X, h.Scale.Y == 0 ? 0 : (point.Y - h.Pivot.Y) / h.Scale.Y);
            if (!h.Graphic.HitTest(local, h.LocalRect)) continue;
            found = h.Graphic;
        }
        // The buffer would keep the graphics alive until the next walk.
        hits.Clear();
        return found;
    }

    private static void Walk(Canvas canvas, IUIPainter? painter, List<HitEntry>? hits)
    {
        var t = canvas.Transform;
        var frame = new Frame
        {
            Position = Flat(t.Position),
            Scale = Flat(t.LossyScale),
            Rotation = 0,
            Alpha = t.Parent == null ? 1f : CanvasGroup.CombinedAlpha(t.Parent.GameObject),
            Raycasts = t.Parent == null || CanvasGroup.AllowsRaycasts(t.Parent.GameObject),
            Clip = null,
        };
        if (t is RectTransform rt)
        {
            frame.Size = rt.Size;
            frame.Pivot = rt.IsRootCanvas ? new Vector2(0.5f, 0.5f) : rt.Pivot;
        }
        Visit(t, frame, canvas, painter, hits, isLayerRoot: true);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Visit(Transform t, Frame f, Canvas layer, IUIPainter? painter, List<HitEntry>? hits, bool isLayerRoot)
    {
        var go = t.GameObject;
        // Groups on this object.
        foreach (var c in go.components)
        {
            if (c is CanvasGroup g && !c.IsDestroyed)
            {
                if (g.IgnoreParentGroups) { f.Alpha = g.Alpha; f.Raycasts = g.BlocksRaycasts; }
                else { f.Alpha *= g.Alpha; f.Raycasts &= g.BlocksRaycasts; }
            }
        }
        var localRect = new Rect(-f.Size.X * f.Pivot.X, -f.Size.Y * f.Pivot.Y, f.Size.X, f.Size.Y);
        var worldRect = WorldRect(f, localRect);
        bool clipped = false;
        foreach (var c in go.components)
        {
            if (c is RectMask m && m.Enabled && !c.IsDestroyed)
            {
                var clip = f.Clip is { } outer ? Intersect(outer, worldRect) : worldRect;
                f.Clip = clip;
                if (painter != null) { painter.PushClip(ToPixels(clip)); clipped = true; }
                break;
            }
        }
        foreach (var c in go.components)
        {
            if (c is not Graphic gr || !gr.Enabled || c.IsDestroyed) continue;
            if (f.Clip is { } cl && (cl.Width <= 0 || cl.Height <= 0)) break;
            if (hits != null && gr.RaycastTarget && f.Raycasts)
                hits.Add(new HitEntry(gr, worldRect, f.Clip, f.Position, f.Scale, localRect));
            if (painter != null && f.Alpha > 0f) Paint(gr, f, localRect, painter);
        }
        for (int i = 0; i < t.children.Count; i++)
        {
            var child = t.children[i];
            if (!child.GameObject.ActiveSelf) continue;
            var cc = child.GameObject.GetComponent<Canvas>();
            if (cc != null && cc.OverrideSorting && cc.Enabled) continue; // drawn as its own layer
            var cf = f;
            var lp = child is RectTransform r && t is RectTransform ? r.LocalPivotIn(f.Size, f.Pivot) : Flat(child.LocalPosition);
            cf.Position = f.Position + f.Scale * lp;
            cf.Scale = f.Scale * Flat(child.LocalScale);
            cf.Rotation = f.Rotation + child.LocalEulerZ * MathF.PI / 180f;
            if (child is RectTransform crt)
            {
                cf.Size = crt.ChildSize(f.Size);
                cf.Pivot = crt.Pivot;
            }
            else
            {
                cf.Size = Vector2.Zero;
                cf.Pivot = new Vector2(0.5f, 0.5f);
            }
            Visit(child, cf, layer, painter, hits, false);
        }
        if (clipped) painter!.PopClip();
    }

    private static Rect WorldRect(in Frame f, Rect local)
    {
        float x0 = f.Position.X + local.X * f.Scale.X, x1 = f.Position.X + local.XMax * f.Scale.X;
        float y0 = f.Position.Y + local.Y * f.Scale.Y, y1 = f.Position.Y + local.YMax * f.Scale.Y;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A rectangle in canvas units as window pixels (top-left origin).</summary>
    public static Rect ToPixels(Rect canvas)
    {
        var a = UIScreen.CanvasToScreen(new Vector2(canvas.X, canvas.YMax));
        var b = UIScreen.CanvasToScreen(new Vector2(canvas.XMax, canvas.Y));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static void Paint(Graphic g, in Frame f, Rect localRect, IUIPainter painter)
    {
        var tint = g.DrawColor;
        tint = tint with { A = tint.A * f.Alpha };
        if (tint.A <= 0.001f) return;
        bool grey = g.Material == UIMaterial.Blocked;
        if (g is Label label)
        {
            PaintLabel(label, f, localRect, tint, grey, painter);
            return;
        }
        mesh.Clear();
        g.PopulateMesh(mesh, localRect, tint);
        int n = mesh.Vertices.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new UIVertex[Math.Max(n, scratch.Length * 2)];
        float s = UIScreen.Scale, h = Screen.Height;
        float cos = MathF.Cos(f.Rotation), sin = MathF.Sin(f.Rotation);
        bool rotated = f.Rotation != 0;
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var p = v.Position * f.Scale;
            if (rotated) p = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
            p += f.Position;
            scratch[i] = v with { Position = new Vector2(p.X * s, h - p.Y * s) };
        }
        painter.DrawTriangles(g.MainTexture, grey, scratch.AsSpan(0, n));
    }

    private static void PaintLabel(Label label, in Frame f, Rect localRect, Color tint, bool grey, IUIPainter painter)
    {
        if (label.Text.Length == 0) return;
        var layout = label.LayoutFor(localRect.Width, localRect.Height);
        float s = UIScreen.Scale;
        float sy = MathF.Abs(f.Scale.Y), sx = f.Scale.X;
        float pixelSize = layout.FontSize * sy * s;
        if (pixelSize < 1f) return;
        float lineGap = (layout.LineHeight - TextMetrics.Measurer.LineHeight(label.Font, label.FontStyle, layout.FontSize) * 1f) / 2;
        // Indexed loops: drawing a screen that did not change allocates nothing.
        var lines = layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                var color = run.Color is { } rc ? rc with { A = rc.A * tint.A } : tint;
                // Top-left of the run in canvas units: rect's upper-left corner, then down by the line's top.
                var local = new Vector2(localRect.X + run.X, localRect.YMax - line.Top - lineGap);
                var world = f.Position + local * new Vector2(sx, sy);
                var px = UIScreen.CanvasToScreen(world);
                if (label.Shadow)
                {
                    var so = label.ShadowOffset * s * sy;
                    var sc = label.ShadowColor with { A = label.ShadowColor.A * tint.A };
                    painter.DrawText(label.Font, label.FontStyle, run.Text, px + new Vector2(so.X, -so.Y), pixelSize, sc, grey);
                }
                painter.DrawText(label.Font, label.FontStyle, run.Text, px, pixelSize, color, grey);
            }
        }
    }
}

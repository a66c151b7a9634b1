using System.Numerics;

/// <summary>
/// Signed distances in pixels (negative inside) of the shapes the art is drawn from. Shapes combine by
/// taking the minimum (union), the maximum (intersection) or max(a, -b) (cut-out).
/// </summary>
internal delegate float Shape(float x, float y);

internal static class Sdf
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse; the distance is a close estimate, exact on the axes.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-5f) return -MathF.Min(rx, ry);
        float qx = (x - cx) / (rx * rx), qy = (y - cy) / (ry * ry);
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        return k0 * (k0 - 1f) / k1;
    };

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius) => (x, y) =>
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hw = (x1 - x0) / 2 - radius, hh = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hw, qy = MathF.Abs(y - cy) - hh;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    public static Shape Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0);

    /// <summary>Distance to a segment, minus half the width: a stroke with round ends.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float width) => (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - width / 2;

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        float h = len <= 0 ? 0 : Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A stroke along a polyline (or several), with round joins and ends.</summary>
    public static Shape Stroke(IReadOnlyList<Vector2[]> lines, float width)
    {
        var segs = new List<(float, float, float, float)>();
        foreach (var line in lines)
            for (int i = 0; i + 1 < line.Length; i++) segs.Add((line[i].X, line[i].Y, line[i + 1].X, line[i + 1].Y));
        var arr = segs.ToArray();
        float half = width / 2;
        return (x, y) =>
        {
            float best = float.MaxValue;
            foreach (var (ax, ay, bx, by) in arr)
            {
                float d = SegmentDistance(x, y, ax, ay, bx, by);
                if (d < best) best = d;
            }
            return best - half;
        };
    }

    /// <summary>A filled polygon (any simple outline), by distance to its edges and an even-odd inside test.</summary>
    public static Shape Polygon(params Vector2[] pts) => (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            float d = SegmentDistance(x, y, a.X, a.Y, b.X, b.Y);
            if (d < best) best = d;
            if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    /// <summary>Union with a rounded seam of radius k between the shapes.</summary>
    public static Shape SmoothUnion(Shape a, Shape b, float k) => (x, y) =>
    {
        float d1 = a(x, y), d2 = b(x, y);
        float h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
        return d2 + (d1 - d2) * h - k * h * (1 - h);
    };

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Shape Subtract(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The band of a shape's outline, of the given width, centred on it.</summary>
    public static Shape Outline(Shape a, float width) => (x, y) => MathF.Abs(a(x, y)) - width / 2;

    /// <summary>The shape grown (positive) or shrunk (negative) by an amount.</summary>
    public static Shape Offset(Shape a, float by) => (x, y) => a(x, y) - by;

    public static Shape Translate(Shape a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Points of an elliptic arc; angles in degrees, 0 right, 90 down (image rows grow downwards).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 28)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }
}

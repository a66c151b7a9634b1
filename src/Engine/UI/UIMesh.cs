using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of a drawn triangle: position, texture coordinate (0..1 from the top-left) and colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Triangles a graphic emits, three vertices each, in its own pivot-relative units.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();

    public void Clear() => Vertices.Clear();

    public void Triangle(UIVertex a, UIVertex b, UIVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>A quad from (x0,y0) to (x1,y1) with texture corners (u0,v0) top-left … (u1,v1) bottom-right.</summary>
    public void Quad(float x0, float y0, float x1, float y1, Vector2 uvBottomLeft, Vector2 uvTopRight, Color color)
    {
        var bl = new UIVertex(new Vector2(x0, y0), uvBottomLeft, color);
        var br = new UIVertex(new Vector2(x1, y0), new Vector2(uvTopRight.X, uvBottomLeft.Y), color);
        var tr = new UIVertex(new Vector2(x1, y1), uvTopRight, color);
        var tl = new UIVertex(new Vector2(x0, y1), new Vector2(uvBottomLeft.X, uvTopRight.Y), color);
        Triangle(bl, br, tr);
        Triangle(bl, tr, tl);
    }
}

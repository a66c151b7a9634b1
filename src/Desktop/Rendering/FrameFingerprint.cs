using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;
using EngineColor = Engine.Color;
using EngineTexture = Engine.UI.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// A painter that draws nothing and sums up what a frame would draw: every triangle, text run, texture (with its
/// version) and clip, in order. Two frames with the same fingerprint look the same, so the window need not draw
/// the second one.
/// </summary>
internal sealed class FrameFingerprint : IUIPainter
{
    private HashCode hash;

    public long Take(int width, int height)
    {
        hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        UIGraph.Draw(this);
        return hash.ToHashCode();
    }

    public void DrawTriangles(EngineTexture? texture, bool grey, ReadOnlySpan<UIVertex> vertices)
    {
        AddTexture(texture);
        hash.Add(grey);
        hash.Add(vertices.Length);
        foreach (ref readonly var v in vertices)
        {
            Add(v.Position);
            Add(v.Uv);
            Add(v.Color);
        }
    }

    public void DrawText(Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, EngineColor color, bool grey)
    {
        hash.Add(RuntimeHelpers.GetHashCode(font));
        hash.Add(style);
        hash.Add(text);
        Add(topLeft);
        hash.Add(pixelSize);
        Add(color);
        hash.Add(grey);
    }

    public void PushClip(Engine.Rect pixels)
    {
        hash.Add(1);
        hash.Add(pixels.X);
        hash.Add(pixels.Y);
        hash.Add(pixels.Width);
        hash.Add(pixels.Height);
    }

    public void PopClip() => hash.Add(2);

    private void AddTexture(EngineTexture? texture)
    {
        if (texture == null)
        {
            hash.Add(0);
            return;
        }
        hash.Add(RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture.Version);
        hash.Add(texture.FilterMode);
    }

    private void Add(Vector2 v)
    {
        hash.Add(v.X);
        hash.Add(v.Y);
    }

    private void Add(EngineColor c)
    {
        hash.Add(c.R);
        hash.Add(c.G);
        hash.Add(c.B);
        hash.Add(c.A);
    }
}

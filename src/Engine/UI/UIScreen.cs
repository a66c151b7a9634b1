using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// How the reference resolution maps to the window. The canvas keeps the reference size along the
/// tighter axis and grows along the other, so edge-anchored elements stay at the window's edges.
/// </summary>
public static class UIScreen
{
    public static Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale
    {
        get
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            return Math.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y);
        }
    }

    /// <summary>Size of a full-window canvas in canvas units.</summary>
    public static Vector2 CanvasSize
    {
        get
        {
            float s = Scale;
            return new Vector2(Math.Max(1, Screen.Width) / s, Math.Max(1, Screen.Height) / s);
        }
    }

    /// <summary>Canvas units (origin lower-left, y up) to window pixels (origin top-left, y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 p)
    {
        float s = Scale;
        return new Vector2(p.X * s, Screen.Height - p.Y * s);
    }

    /// <summary>Window pixels (origin top-left) to canvas units (origin lower-left).</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixels)
    {
        float s = Scale;
        return new Vector2(pixels.X / s, (Screen.Height - pixels.Y) / s);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A region of a texture to draw, with an optional nine-slice border (pixels left, bottom, right, top)
/// whose corners keep their size when the image is stretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? pixelRect = null, Vector4 border = default, string? name = null, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture) => new(texture);

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>Region in pixels; X and Y from the texture's top-left corner.</summary>
    public Rect PixelRect { get; }

    /// <summary>Nine-slice border in pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 Border { get; }

    /// <summary>Texture pixels per canvas unit when the border is drawn.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 Size => new(PixelRect.Width, PixelRect.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates 0..1 (from the top-left) of a point given as fractions of the region (from the lower-left).</summary>
    public Vector2 Uv(float fx, float fy) =>
        new((PixelRect.X + fx * PixelRect.Width) / Texture.Width, (PixelRect.Y + (1 - fy) * PixelRect.Height) / Texture.Height);

    public override string ToString() => Name;
}

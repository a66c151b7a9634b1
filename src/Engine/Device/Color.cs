/*
 * Value types for colours and rectangles, with colours also readable from and writable to
 * hexadecimal text. TryParseHtml does the parsing and reports failure by its result, while Hex
 * wraps it for text that must be valid and throws instead. ToHtml goes the other way. The colour
 * constructor and operators clamp no channel, so callers keep the 0 to 1 range themselves.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holds t within the two ends, so 1.5 gives b rather than a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the checks, so a refused text leaves the caller with white.
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Adds an opaque alpha byte so both lengths unpack alike: "#FF8000" becomes 0xFF8000FF,
        // giving R 1, G 128/255, B 0, A 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) => TryParseHtml(text, out var c) ? c : throw new FormatException(text);

    /// <summary>
    /// Writes eight digits with alpha last for channels in 0..1; 0.5 becomes 127.5, rounds to 128
    /// and prints as "80".
    /// </summary>
    public string ToHtml() =>
        "#" + ((int)MathF.Round(R * 255)).ToString("X2", CultureInfo.InvariantCulture) + ((int)MathF.Round(G * 255)).ToString("X2", CultureInfo.InvariantCulture) +
        ((int)MathF.Round(B * 255)).ToString("X2", CultureInfo.InvariantCulture) + ((int)MathF.Round(A * 255)).ToString("X2", CultureInfo.InvariantCulture);
}

/// <summary>An axis-aligned rectangle: X and Y of its lower-left corner (y grows up), width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// All four edges count as inside, so rectangles that touch share the points of their common
    /// edge.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

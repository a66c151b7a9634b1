using System;

namespace Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>
/// A typeface by name. The renderer decides which file draws it; "Default" is the game's one family
/// (Latin, Cyrillic and CJK). Glyph sizes come from <see cref="TextMetrics.Measurer"/>.
/// </summary>
public sealed class Font
{
    public static readonly Font Default = new("Default");

    public Font(string name) => Name = name ?? "Default";

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>Glyph measurements, in the unit of the size given (canvas units in, canvas units out).</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of the text at the given size.</summary>
    float Width(Font font, FontStyle style, ReadOnlySpan<char> text, float size);

    /// <summary>Distance between two baselines at the given size.</summary>
    float LineHeight(Font font, FontStyle style, float size);
}

/// <summary>Where labels measure their text. Headless runs use an estimate; the window host installs its fonts.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimatedMeasurer();

    /// <summary>Raised when the measurer changes so labels lay themselves out again.</summary>
    public static int Generation { get; private set; }

    public static void Install(ITextMeasurer measurer)
    {
        Measurer = measurer ?? new EstimatedMeasurer();
        Generation++;
    }

    /// <summary>A fixed-pitch guess: 0.55 em for most characters, 1 em for CJK.</summary>
    public sealed class EstimatedMeasurer : ITextMeasurer
    {
        public float Width(Font font, FontStyle style, ReadOnlySpan<char> text, float size)
        {
            float w = 0;
            foreach (var ch in text) w += (TextLayout.IsWide(ch) ? 1f : 0.55f) * size;
            return w;
        }

        public float LineHeight(Font font, FontStyle style, float size) => size * 1.2f;
    }
}

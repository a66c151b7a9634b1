/*
 * Turns a string into positioned, coloured runs for a box of a given size. Layout first has
 * ParseColorTags cut the text into coloured spans, then splits these at line breaks into logical
 * lines, and WrapLine breaks each of those to the box width if wrapping is on. Only then are lines
 * counted, truncated, measured and aligned. The code keeps no state between calls; widths and line
 * heights come from TextMetrics.Measurer, and width and height checks allow 0.01 for rounding
 * errors.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A piece of one colour on one line; X is from the left of the label's rectangle.</summary>
public readonly record struct TextRun(string Text, float X, Color? Color);

/// <summary>A laid-out line; Top is measured down from the top of the label's rectangle.</summary>
public sealed record TextLine(float Top, float Width, IReadOnlyList<TextRun> Runs);

/// <summary>The result of laying text out in a box.</summary>
public sealed record TextLayoutResult(float FontSize, float LineHeight, IReadOnlyList<TextLine> Lines, float Width, float Height, bool Fits);

/// <summary>
/// Lays text into a box: hard line breaks, word wrapping (CJK breaks between characters), alignment,
/// truncation and best fit. Of rich text only the colour tag &lt;color=#RRGGBBAA&gt; is understood,
/// and only when asked; everything else is drawn as written.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Tests for the character ranges, mostly East Asian, next to which WrapLine may break a line
    /// without a space.
    /// </summary>
    public static bool IsWide(char ch) =>
        (ch >= 0x1100 && ch <= 0x115F) || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3) ||
        (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) || (ch >= 0xFF00 && ch <= 0xFF60) || (ch >= 0xFFE0 && ch <= 0xFFE6);

    /// <summary>Splits text into coloured spans. Without rich text the whole text is one span.</summary>
    public static List<(string Text, Color? Color)> ParseColorTags(string text, bool richText)
    {
        var spans = new List<(string, Color?)>();
        // With no opening tag there is nothing to colour, and a lone closing tag stays in the text
        // as written.
        if (!richText || text.IndexOf("<color=", StringComparison.OrdinalIgnoreCase) < 0)
        {
            spans.Add((text, null));
            return spans;
        }
        // Open colours are stacked so that tags can nest: a closing tag brings back the colour
        // around it. A colour left open lasts to the end of the text.
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.Compare(text, i, "<color=", 0, 7, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    int close = text.IndexOf('>', i + 7);
                    if (close > 0)
                    {
                        // The value may be quoted. If it does not parse, or the tag has no '>',
                        // control falls through and the '<' is added as ordinary text.
                        var value = text.Substring(i + 7, close - i - 7).Trim('"', '\'');
                        if (Color.TryParseHtml(value, out var c))
                        {
                            // The text gathered so far belongs to the old colour, so it must be
                            // flushed before the stack changes. "a<color=#FF0000>b</color>c" gives
                            // "a" without colour, "b" in red and "c" without colour.
                            Flush();
                            stack.Push(c);
                            i = close + 1;
                            continue;
                        }
                    }
                }
                else if (stack.Count > 0 && string.Compare(text, i, "</color>", 0, 8, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    Flush();
                    stack.Pop();
                    i += 8;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            // Adjacent tags leave nothing between them, and no empty span is added for that.
            if (sb.Length == 0) return;
            spans.Add((sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
    }

    private readonly record struct Piece(string Text, Color? Color);

    /// <summary>Lays out at one size; lines that do not fit vertically are dropped when truncating.</summary>
    public static TextLayoutResult Layout(string text, Font font, FontStyle style, float size, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wrap, bool truncate, bool richText, float lineSpacing = 1f)
    {
        var m = TextMetrics.Measurer;
        float lineHeight = m.LineHeight(font, style, size) * lineSpacing;
        var spans = ParseColorTags(text ?? string.Empty, richText);
        // Each logical line is a list of pieces (text with colour); wrapping splits pieces at break points.
        var logical = new List<List<Piece>> { new() };
        foreach (var (t, c) in spans)
        {
            // A span can hold several lines, and a line several spans: the first part continues
            // the current line, and each later part starts a new one. "a\n\nb" gives three lines,
            // the middle one without pieces, so blank lines keep their height.
            var parts = t.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) logical.Add(new List<Piece>());
                if (parts[p].Length > 0) logical[^1].Add(new Piece(parts[p], c));
            }
        }

        var lines = new List<List<Piece>>();
        foreach (var line in logical)
        {
            if (!wrap) { lines.Add(line); continue; }
            WrapLine(line, font, style, size, boxWidth, lines);
        }

        // Judged on the full line count before truncation, so the result still tells that text was
        // cut off.
        bool fits = lines.Count * lineHeight <= boxHeight + 0.01f;
        var result = new List<TextLine>();
        float maxWidth = 0;
        int count = lines.Count;
        if (truncate)
        {
            // Only whole lines are kept: a box 50 high with lines of 20 keeps two. A box lower
            // than one line keeps none.
            int fitCount = Math.Max(0, (int)Math.Floor((boxHeight + 0.01f) / lineHeight));
            if (fitCount < count) count = fitCount;
        }
        var widths = new float[count];
        for (int i = 0; i < count; i++)
        {
            float w = 0;
            foreach (var piece in lines[i]) w += m.Width(font, style, piece.Text, size);
            widths[i] = w;
            if (w > maxWidth) maxWidth = w;
            // Only unwrapped lines are tested against the width, since WrapLine has already broken
            // the others to it.
            if (!wrap && w > boxWidth + 0.01f) fits = false;
        }
        float totalHeight = count * lineHeight;
        // Uses the height of the kept lines. Three lines of 20 in a box of 100 start at 0, 20 or
        // 40 for upper, middle and lower. Text taller than the box gets a negative top, so middle
        // alignment overflows equally at both ends.
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (boxHeight - totalHeight) / 2,
            _ => boxHeight - totalHeight,
        };
        for (int i = 0; i < count; i++)
        {
            float x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (boxWidth - widths[i]) / 2,
                _ => boxWidth - widths[i],
            };
            var runs = new List<TextRun>();
            foreach (var piece in lines[i])
            {
                runs.Add(new TextRun(piece.Text, x, piece.Color));
                // Each run starts where the measured width of the one before it ends.
                x += m.Width(font, style, piece.Text, size);
            }
            result.Add(new TextLine(top + i * lineHeight, widths[i], runs));
        }
        // Height covers all lines, including those dropped by truncation, while Width covers only
        // the kept ones.
        return new TextLayoutResult(size, lineHeight, result, maxWidth, lines.Count * lineHeight, fits);
    }

    /// <summary>
    /// Appends one or more lines to output for a single logical line. It cuts the pieces into
    /// units, then fills lines greedily with as many units as fit.
    /// </summary>
    private static void WrapLine(List<Piece> line, Font font, FontStyle style, float size, float boxWidth, List<List<Piece>> output)
    {
        var m = TextMetrics.Measurer;
        // Words: units that may not be split (unless a single word is wider than the box).
        var words = new List<Piece>();
        foreach (var piece in line)
        {
            int start = 0;
            var s = piece.Text;
            for (int i = 0; i < s.Length; i++)
            {
                // A unit ends after a space, after a wide character or just before one. The space
                // stays with the word before it, so "to be" gives "to " and "be".
                bool breakAfter = s[i] == ' ' || IsWide(s[i]) || (i + 1 < s.Length && IsWide(s[i + 1]));
                if (breakAfter)
                {
                    words.Add(new Piece(s.Substring(start, i + 1 - start), piece.Color));
                    start = i + 1;
                }
            }
            if (start < s.Length) words.Add(new Piece(s.Substring(start), piece.Color));
        }
        var current = new List<Piece>();
        float width = 0;
        foreach (var word in words)
        {
            float w = m.Width(font, style, word.Text, size);
            // Trailing spaces do not count when testing the fit. In a box of 50, a line at 40
            // still takes a word that is 10 wide, or 13 with its space.
            float trimmed = m.Width(font, style, word.Text.TrimEnd(' '), size);
            if (current.Count > 0 && width + trimmed > boxWidth + 0.01f)
            {
                output.Add(TrimLine(current));
                current = new List<Piece>();
                width = 0;
            }
            // By now the line is empty, so a word that is still too wide cannot be helped by
            // moving it down. A single character cannot be split and is placed as it is.
            if (current.Count == 0 && trimmed > boxWidth + 0.01f && word.Text.Length > 1)
            {
                // A word longer than the line: break it between characters.
                var sb = new StringBuilder();
                foreach (var ch in word.Text)
                {
                    var next = sb.ToString() + ch;
                    // The length test puts at least one character on each line, so a box narrower
                    // than a character yields no empty lines.
                    if (sb.Length > 0 && m.Width(font, style, next, size) > boxWidth + 0.01f)
                    {
                        output.Add(new List<Piece> { new(sb.ToString(), word.Color) });
                        sb.Clear();
                    }
                    sb.Append(ch);
                }
                // The rest of the word opens the current line instead of being output, so the next
                // words can follow it.
                current.Add(new Piece(sb.ToString(), word.Color));
                width = m.Width(font, style, sb.ToString(), size);
                continue;
            }
            current.Add(word);
            width += w;
        }
        // Runs even when there are no words, which keeps an empty logical line as an empty output
        // line.
        output.Add(TrimLine(current));
    }

    private static List<Piece> TrimLine(List<Piece> pieces)
    {
        // Merge neighbours of one colour and drop the trailing blank.
        var merged = new List<Piece>();
        foreach (var p in pieces)
        {
            // Merging comes before trimming because only the last piece is trimmed: "a " and " "
            // of one colour become "a  ", then "a". It also gives one run per stretch of colour
            // instead of one per word.
            if (merged.Count > 0 && merged[^1].Color == p.Color) merged[^1] = new Piece(merged[^1].Text + p.Text, p.Color);
            else merged.Add(p);
        }
        if (merged.Count > 0)
        {
            var last = merged[^1];
            var t = last.Text.TrimEnd(' ');
            // A last piece of nothing but spaces is removed, so no empty run is made.
            if (t.Length == 0) merged.RemoveAt(merged.Count - 1);
            else merged[^1] = new Piece(t, last.Color);
        }
        return merged;
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>Small stateless numeric and text helpers.</summary>
public static class Helper
{
    /// <summary>
    /// Wraps <paramref name="value"/> into [min, max] by at most one period: max + 1 gives min,
    /// min − 1 gives max. Used to step through seat indices.
    /// </summary>
    public static int ClampRepeat(int value, int min, int max)
    {
        if (min == max)
        {
            return max;
        }
        if (value > max)
        {
            return value - (max - min + 1);
        }
        if (value < min)
        {
            return value + (max - min + 1);
        }
        return value;
    }

    /// <summary>
    /// Rounds to a multiple of <paramref name="roundNumber"/>; goes to the next multiple away from zero
    /// only when the remainder is more than a third of the step (1234 → 1300, 1233 → 1200).
    /// </summary>
    public static int RoundTo(double number, int roundNumber)
    {
        int r = (int)Math.Round(number, MidpointRounding.ToEven);
        int a = r % roundNumber;
        if (a == 0)
        {
            return r;
        }
        if (roundNumber / 3 < Math.Abs(a))
        {
            return r >= 1 ? r - a + roundNumber : r - a - roundNumber;
        }
        return r - a;
    }

    public static float ULerp(float from, float to, float t) => from + (to - from) * t;

    public static Vector3 ULerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public static int NthPowerOfTwo(int n)
    {
        int result = 1;
        for (int i = 0; i < n; i++)
        {
            result *= 2;
        }
        return result;
    }

    /// <summary>0xRRGGBB to a colour with alpha 1.</summary>
    public static Color ColorFromInt(int colorInt)
    {
        float red = (colorInt / 65536) / 255f;
        float green = (colorInt / 256 - (colorInt / 65536) * 256) / 255f;
        float blue = (colorInt % 256) / 255f;
        return new Color(red, green, blue, 1f);
    }

    /// <summary>A colour to 0xRRGGBB; alpha is ignored.</summary>
    public static int IntFromColor(Color color) =>
        (int)(color.R * 255) * 65536 + (int)(color.G * 255) * 256 + (int)(color.B * 255);

    public static float ProgressWithinBounds(float curr, float min, float max) => (curr - min) / (max - min);

    public static float ProgressWithinBoundsClamped(float curr, float min, float max) =>
        ProgressWithinBounds(Math.Clamp(curr, Math.Min(min, max), Math.Max(min, max)), min, max);

    public static float GetInwardTaperedValue(float value, float minValue, float targetRangeStart, float targetRangeEnd,
        float maxValue, float middle)
    {
        if (value < targetRangeStart)
        {
            return 1f - (1f - middle) * ProgressWithinBoundsClamped(value, minValue, targetRangeStart);
        }
        if (value < targetRangeEnd)
        {
            return middle;
        }
        return middle + (1f - middle) * ProgressWithinBoundsClamped(value, targetRangeEnd, maxValue);
    }

    /// <summary>
    /// A normally distributed value (sine form of the Box–Muller transform) from the engine's shared
    /// generator. A first uniform of exactly 0 would give an infinite result, so it is drawn again.
    /// </summary>
    public static double GetGaussianRandom(double mean, double stdDev) => GetGaussianRandom(mean, stdDev, () => Random.Value);

    internal static double GetGaussianRandom(double mean, double stdDev, Func<float> uniform)
    {
        double u1 = uniform();
        while (u1 <= 0.0)
        {
            u1 = uniform();
        }
        double u2 = uniform();
        return mean + stdDev * Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Sin(2.0 * Math.PI * u2);
    }

    public static int CyclicDistance(int a, int b, int length)
    {
        if (a == b)
        {
            return 0;
        }
        int d = Math.Abs(a - b);
        return Math.Min(d, Math.Abs(length - d));
    }

    public static List<int> GetOrderedIntList(int from, int toExclusive)
    {
        var list = new List<int>(Math.Max(0, toExclusive - from));
        for (int i = from; i < toExclusive; i++)
        {
            list.Add(i);
        }
        return list;
    }

    /// <summary>One entry per character: true exactly for "1".</summary>
    public static bool[] ParseStringToBoolArray(string text)
    {
        var result = new bool[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            result[i] = text[i] == '1';
        }
        return result;
    }

    /// <summary>One entry per character: its character code minus 48.</summary>
    public static int[] ParseStringToIntArray(string text)
    {
        var result = new int[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            result[i] = text[i] - 48;
        }
        return result;
    }

    /// <summary>The text split at the delimiter, each piece a decimal integer; a bad piece throws FormatException.</summary>
    public static int[] ParseStringToIntArray(string text, char delimiter)
    {
        string[] pieces = text.Split(delimiter);
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            result[i] = int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return result;
    }

    /// <summary>
    /// Pieces taken in (key, value) pairs; a repeated key keeps its first value; an unpaired last piece
    /// is ignored.
    /// </summary>
    public static Dictionary<string, string> ParseStringToDictionary(string? text, char delimiter)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }
        string[] pieces = text.Split(delimiter);
        for (int i = 0; i + 1 < pieces.Length; i += 2)
        {
            result.TryAdd(pieces[i], pieces[i + 1]);
        }
        return result;
    }

    public static int? TryParseNullableInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : null;

    public static string BoolArrayToString(bool[] bools)
    {
        var sb = new StringBuilder();
        foreach (bool b in bools)
        {
            sb.Append(b ? "True" : "False");
        }
        return sb.ToString();
    }

    public static string IntArrayToString(int[]? array, char separator)
    {
        if (array == null || array.Length == 0)
        {
            return "";
        }
        return string.Join(separator, array.Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    public static string IntArrayToString(int[]? array)
    {
        if (array == null || array.Length == 0)
        {
            return "";
        }
        return string.Concat(array.Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>key, separator, value for each entry, entries joined by the separator.</summary>
    public static string DictionaryToString<TKey, TValue>(Dictionary<TKey, TValue> dict, char separator)
        where TKey : notnull
    {
        var sb = new StringBuilder();
        foreach (var pair in dict)
        {
            sb.Append(pair.Key).Append(separator).Append(pair.Value).Append(separator);
        }
        return sb.RemoveLast().ToString();
    }

    public static string PrintDictionary(Dictionary<string, string>? dict) => PrintDictionary<string>(dict);

    public static string PrintDictionary<TValue>(Dictionary<string, TValue>? dict)
    {
        if (dict == null)
        {
            return "";
        }
        var sb = new StringBuilder();
        foreach (var pair in dict)
        {
            sb.Append(pair.Key).Append(" => ").Append(pair.Value?.ToString() ?? "").Append('\n');
        }
        return sb.ToString();
    }
}

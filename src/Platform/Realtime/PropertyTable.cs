using System;
using System.Collections.Generic;

namespace Platform.Realtime;

/// <summary>
/// A table of custom properties: string keys, values of type string, int, long, double, bool or a nested
/// <see cref="PropertyTable"/>. A null value in a write deletes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>Nested tables the service takes inside one value.</summary>
    public const int MaxNesting = RealtimeLimits.MaxNesting;

    /// <summary>Longest key of a room's or player's properties the service takes.</summary>
    public const int MaxKeyLength = RealtimeLimits.MaxKeyLength;

    /// <summary>
    /// True for the values the service carries (null included): finite doubles only, and nested tables whose
    /// values are carried too, at most <see cref="MaxNesting"/> deep.
    /// </summary>
    public static bool IsSupported(object? value) => IsSupported(value, 0);

    static bool IsSupported(object? value, int depth)
    {
        switch (value)
        {
            case null or string or int or long or bool:
                return true;
            case double d:
                return double.IsFinite(d);
            case PropertyTable table:
                if (depth >= MaxNesting) return false;
                foreach (var nested in table.Values)
                    if (!IsSupported(nested, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A key the service takes for a room's or player's property.</summary>
    public static bool IsSupportedKey(string key) => key.Length > 0 && key.Length <= MaxKeyLength;

    /// <summary>A deep copy, so later changes of nested tables do not reach the copy.</summary>
    public PropertyTable Copy()
    {
        var copy = new PropertyTable();
        foreach (var (key, value) in this) copy[key] = value is PropertyTable nested ? nested.Copy() : value;
        return copy;
    }

    /// <summary>
    /// Equality as the service judges expected values: by the values' wire texts, so types count (an int 5 is not
    /// a long 5), nested tables compare whatever the order of their keys, and -0.0 differs from 0.0.
    /// A value the service does not carry equals nothing.
    /// </summary>
    public static bool ValueEquals(object? a, object? b) =>
        IsSupported(a) && IsSupported(b) && string.Equals(WireCodec.ValueText(a), WireCodec.ValueText(b), StringComparison.Ordinal);
}

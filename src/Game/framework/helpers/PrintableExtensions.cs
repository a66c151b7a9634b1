/*
 * Builds readable text from a sequence in a single pass: the shorter ToPrintableString overloads
 * fill in the null-tolerant item formatter, the horizontal layout or both, then hand over to the
 * overload that takes both.
 */
using System.Text;

/// <summary>Layout of a printable collection.</summary>
public enum PrintDir
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Debug text forms of collections: { a, b, c } horizontally, one item a line vertically.</summary>
public static class PrintableExtensions
{
    public static string ToString(object? item) => item?.ToString() ?? "null";

    public static string ToPrintableString<T>(this IEnumerable<T>? collection) =>
        ToPrintableString(collection, item => ToString(item), PrintDir.Horizontal);

    public static string ToPrintableString<T>(this IEnumerable<T>? collection, PrintDir dir) =>
        ToPrintableString(collection, item => ToString(item), dir);

    /// <summary>
    /// Null items reach func as they are, so func must cope with them itself.
    /// </summary>
    public static string ToPrintableString<T>(this IEnumerable<T>? collection, Func<T, string> func) =>
        ToPrintableString(collection, func, PrintDir.Horizontal);

    public static string ToPrintableString<T>(this IEnumerable<T>? collection, Func<T, string> func, PrintDir dir)
    {
        if (collection == null)
        {
            return "<nullCollection>";
        }
        string opening, separator, ending;
        if (dir == PrintDir.Vertical)
        {
            (opening, separator, ending) = ("{\n  ", ",\n  ", "\n}");
        }
        else
        {
            (opening, separator, ending) = ("{ ", ", ", " }");
        }
        var sb = new StringBuilder(opening);
        bool any = false;
        foreach (T item in collection)
        {
            any = true;
            sb.Append(func(item)).Append(separator);
        }
        // An empty sequence has to leave here, since the removal below would cut into the opening
        // brace instead of a separator.
        if (!any)
        {
            return "{}";
        }
        // Each item was followed by a separator, so the last is dropped before closing: "{ a, b, "
        // becomes "{ a, b }".
        return sb.RemoveLast(separator.Length).TrimEnd().Append(ending).ToString();
    }
}

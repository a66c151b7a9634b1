using System.Text;

/// <summary>Helpers on a growing text buffer; each returns the same buffer.</summary>
public static class StringBuilderExtensions
{
    /// <summary>Removes the last <paramref name="count"/> characters; nothing when the text is shorter.</summary>
    public static StringBuilder RemoveLast(this StringBuilder builder, int count)
    {
        if (count > 0 && builder.Length >= count)
        {
            builder.Length -= count;
        }
        return builder;
    }

    public static StringBuilder RemoveLast(this StringBuilder builder) => builder.RemoveLast(1);

    public static StringBuilder TrimEnd(this StringBuilder builder)
    {
        int length = builder.Length;
        while (length > 0 && char.IsWhiteSpace(builder[length - 1]))
        {
            length--;
        }
        builder.Length = length;
        return builder;
    }
}

namespace Contracts.Realtime;

/// <summary>
/// The tags of typed property values on the wire: [tag, value], the value of a table an object whose keys are in
/// ordinal order; null stands for none.
/// </summary>
public static class ValueTags
{
    public const string Text = "s";
    public const string Int = "i";
    public const string Long = "l";
    public const string Double = "d";
    public const string Bool = "b";
    public const string Table = "h";
}

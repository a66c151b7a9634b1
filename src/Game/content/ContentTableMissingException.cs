/// <summary>A balance table the content cache cannot give: not in the table list, or no copy of it exists.</summary>
public sealed class ContentTableMissingException : Exception
{
    public ContentTableMissingException(string table) : base($"no table \"{table}\" is available")
    {
        Table = table;
    }

    public string Table { get; }
}

using System.Globalization;

/// <summary>The table and the buy-in a player sat down with; its text form is name + "/" + buy-in.</summary>
public class TableStats
{
    public const string DATA_SEPARATOR = "/";

    public Table? table;
    public long buyIn;

    public TableStats() { }

    public string GetStringToSave()
        => table == null ? "" : table.name + DATA_SEPARATOR + buyIn.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a saved text against the defined tables; see the overload.</summary>
    public static TableStats? GetTableStatsFromString(string? save)
        => GetTableStatsFromString(save, GameData.Instance.definedTables);

    /// <summary>
    /// Reads a text made by <see cref="GetStringToSave"/>: none for the empty text and for any text not of
    /// the form name "/" whole number (stored texts can be damaged). A name no table has gives a record
    /// without a table.
    /// </summary>
    public static TableStats? GetTableStatsFromString(string? save, IEnumerable<Table> tables)
    {
        if (string.IsNullOrEmpty(save))
        {
            return null;
        }
        string[] pieces = save.Split(DATA_SEPARATOR);
        if (pieces.Length != 2
            || !long.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long buyIn))
        {
            return null;
        }
        return new TableStats
        {
            table = tables.FirstOrDefault(t => t.name == pieces[0]),
            buyIn = buyIn,
        };
    }
}

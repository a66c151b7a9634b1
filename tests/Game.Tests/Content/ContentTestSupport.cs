using Engine;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Content;

/// <summary>Tables written in tests the way the sheets are: a free first line, headers on line 2.</summary>
static class Sheet
{
    /// <summary>Joins a header line and data lines; cells are separated by "|" for readability.</summary>
    public static string Text(string headers, params string[] rows)
    {
        int width = headers.Split('|').Length;
        var lines = new List<string> { string.Join("\t", Enumerable.Repeat("", width)), headers.Replace('|', '\t') };
        lines.AddRange(rows.Select(r => r.Replace('|', '\t')));
        return string.Join("\n", lines);
    }

    public static TSVData Parse(string headers, params string[] rows) => TSVData.GetDataFromTSVText(Text(headers, rows), -1);
}

/// <summary>A configuration object whose loaders read the tables a test hands them.</summary>
public abstract class ConfigTestBase : GameTestBase
{
    protected readonly Dictionary<string, TSVData> Tables = new();
    protected readonly GameData Data;

    protected ConfigTestBase()
    {
        Data = new GameObject("config").AddComponent<GameData>();
        Data.tableSource = name => Tables.TryGetValue(name, out TSVData? t) ? t : null;
    }

    protected void Set(string table, string headers, params string[] rows) => Tables[table] = Sheet.Parse(headers, rows);
}

using Data.Utils;
using Nalto.GoogleDriveAccess;

namespace GameTests.Content;

/// <summary>The line, cell, header and marker rules of tab-separated balance tables.</summary>
public class TsvTextTests
{
    static string Rows(TSVData data)
        => string.Join(" | ", data.Select(row => string.Join(",", row.Select(p => p.Key + "=" + p.Value))));

    public static TheoryData<string, int, string> Parses => new()
    {
        // title line of two cells, headers on line 2
        { "Title\t\nid\tvalue\n1\t10\n2\t20", -1, "id=1,value=10 | id=2,value=20" },
        { "Title\t\nid\tvalue\r\n1\t10\n2\t20", -1, "id=1,value=10 | id=2,value=20" },
        // a carriage return without a line feed stays in the cell it ends
        { "t\t\nid\tvalue\n1\t10\r", -1, "id=1,value=10\r" },
        { "t\t\nid\tvalue\n#IGNORE\t\n1\t10", -1, "id=1,value=10" },
        { "t\t\nid\tvalue\n1\t10\n#EOF\t\n2\t20", -1, "id=1,value=10" },
        // a marker must be the whole first cell
        { "t\t\nid\tvalue\n #EOF\t1", -1, "id= #EOF,value=1" },
        { "t\t\nid\tvalue\n#ignore\t1", -1, "id=#ignore,value=1" },
        // empty header gives no column; headers are trimmed
        { "t\t\t\nid\t\t value \n1\tx\t10", -1, "id=1,value=10" },
        // a repeated header keeps the left-most column
        { "t\t\nid\tid \n1\t2", -1, "id=1" },
        // a header of blanks is a column with the empty key
        { "t\t\nid\t  \n1\t2", -1, "id=1,=2" },
        // cells beyond the width of line 1 are dropped
        { "t\t\nid\tvalue\textra\n1\t10\t99", -1, "id=1,value=10" },
        // cells are not trimmed
        { "t\t\nid\tvalue\n1\t 5", -1, "id=1,value= 5" },
        // header line chosen by the caller; lines before it are not read
        { "a\tb\nc\td\nid\tvalue\n1\t10", 3, "id=1,value=10" },
        { "id\tvalue\n1\t10", 1, "id=1,value=10" },
        // header on the last line, or beyond the text: no rows
        { "a\tb\nc\td\nid\tvalue", 3, "" },
        { "a\tb\nc\td\nid\tvalue", 5, "" },
        { "", -1, "" },
        // a one-column table accepts empty lines (one cell each)
        { "t\nid\n1\n\n3", -1, "id=1 | id= | id=3" },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void TextsParseIntoRowsByHeader(string text, int headerLine, string expected)
    {
        Assert.Equal(expected, Rows(TSVData.GetDataFromTSVText(text, headerLine)));
    }

    public static TheoryData<string> ShortLines => new()
    {
        "Title\t\nid\tvalue\n1\t10\n2\t20\n",      // a final line break ends in an empty line
        "t\t\nid\tvalue\n1",                       // a data line short of a cell
        "t\t\t\nid\tvalue",                        // the header line shorter than line 1
        "t\t\nid\tvalue\n1\t10\n#EOF\t\n2",        // lines after #EOF are checked too
        "t\t\nid\tvalue\n#IGNORE\n1\t10",          // and ignored lines
    };

    [Theory]
    [MemberData(nameof(ShortLines))]
    public void ALineShorterThanTheFirstFailsTheWholeTable(string text)
    {
        Assert.Throws<TSVFormatException>(() => TSVData.GetDataFromTSVText(text, -1));
        Assert.False(TSVData.TryGetDataFromTSVText(text, -1, out TSVData? data));
        Assert.Null(data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void HeaderLineMustBeCountedFromOne(int headerLine)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TSVData.GetDataFromTSVText("a\tb\nc\td", headerLine));
        Assert.False(TSVData.TryGetDataFromTSVText("a\tb\nc\td", headerLine, out _));
    }

    [Fact]
    public void MatrixHasExactlyTheWidthOfLineOne()
    {
        string[][] m = TSVData.GetMatrixFromTSVText("a\tb\n1\t2\t3\n\t");
        Assert.Equal(new[] { 3, 2 }, new[] { m.Length, m[1].Length });
        Assert.Equal(new[] { "1", "2" }, m[1]);
        Assert.Equal(new[] { "", "" }, m[2]);
    }

    [Fact]
    public void MissingColumnIsAnErrorButTryGetValueIsNot()
    {
        TSVData.Row row = TSVData.GetDataFromTSVText("t\t\nid\tvalue\n1\t10", -1)[0];
        Assert.Throws<KeyNotFoundException>(() => row["name"]);
        Assert.False(row.TryGetValue("name", out _));
        Assert.True(row.TryGetValue("value", out string? value));
        Assert.Equal("10", value);
        Assert.Equal(0, GameDataUtils.GetInt(row, "name"));
        Assert.Equal(10, GameDataUtils.GetInt(row, "value"));
    }

    [Fact]
    public void DebugTextsListColumnsInOrder()
    {
        TSVData.Row row = TSVData.GetDataFromTSVText("t\t\nid\tvalue\n1\t10", -1)[0];
        Assert.Equal("[id, value]", row.DebugKeysString());
        Assert.Equal("[1, 10]", row.DebugValsString());
        Assert.Equal("{\n\tid: 1\n\tvalue: 10\n}", row.ToDebugString());
        Assert.Equal("{\n}", new TSVData.Row().ToDebugString());
        Assert.Equal("[]", TSVData.Row.ToPrintableString(new List<string>()));
        Assert.Equal("[a, b]", TSVData.Row.ToPrintableString(new List<string> { "a", "b" }));
        Assert.Equal("[a, b, c]", Nalto.GoogleDriveAccess.ListExtensions.ToPrintableString(new List<string> { "a", "b", "c" }));
        Assert.Equal("[1, 2]", Nalto.GoogleDriveAccess.ListExtensions.ToPrintableString(new List<int> { 1, 2 }, i => i.ToString()));
    }

    [Fact]
    public void GroupsFollowFirstAppearanceAndKeepRowOrder()
    {
        TSVData data = TSVData.GetDataFromTSVText("t\t\nk\tn\nx\t1\ny\t2\nx\t3", -1);
        var groups = GameDataUtils.GetGroupedRows(data, row => row["k"]);
        Assert.Equal(new[] { "x", "y" }, groups.Keys);
        Assert.Equal(new[] { "1", "3" }, groups["x"].Select(r => r["n"]));
        Assert.Single(groups["y"]);
        Assert.Throws<KeyNotFoundException>(() => GameDataUtils.GetGroupedRows(data, row => row["missing"]));
    }

    [Fact]
    public void FileReadingHonoursAByteOrderMark()
    {
        string path = Path.Combine(Path.GetTempPath(), "tsv-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(path, "t\t\nid\tvalue\n1\t10", new System.Text.UTF8Encoding(true));
            Assert.Equal("id=1,value=10", Rows(TSVData.GetDataFromTSVFile(path, -1)));
            Assert.Equal(3, TSVData.GetMatrixFromTSVFile(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

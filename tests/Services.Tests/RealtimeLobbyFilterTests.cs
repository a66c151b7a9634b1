/*
 * Feeds filter strings to LobbyFilter.Parse and checks its contract: an accepted string gives a
 * tree and a null error, a refused one gives a null tree and, where the test looks at it, an
 * error. Matches asks for column values through a callback, so a tree can be tried against the
 * shared Room table or an inline lambda. Refusals cover bad syntax, unknown columns and input that
 * is too long, too deep or too repetitive.
 */
using Services.Realtime;

namespace ServicesTests;

public class RealtimeLobbyFilterTests
{
    /// <summary>
    /// The value types matter: C1 is an int, C2 a long and C3 a double. Numbers compare across
    /// types, so C3 &lt; 2 holds for 1.5, while text is not converted: C1 = "2" is false against
    /// the int 2.
    /// </summary>
    static readonly Dictionary<string, object?> Room = new()
    {
        ["C0"] = "table_1",
        ["C1"] = 2,
        ["C2"] = 5000L,
        ["C3"] = 1.5,
        ["C4"] = true,
    };

    /// <summary>
    /// An absent column reads as null, which makes C9 = "x" false and its NOT true. These keys are
    /// case-sensitive, so the filter on c0 matches only if the tree asks for C0.
    /// </summary>
    static object? Column(string name) => Room.TryGetValue(name, out var value) ? value : null;

    [Theory]
    [InlineData("", true)]
    [InlineData("C0 = \"table_1\"", true)]
    [InlineData("C0 = \"table_2\"", false)]
    [InlineData("C0 = \"TABLE_1\"", false)]
    [InlineData("C0 = 'table_1'", true)]
    [InlineData("c0 = \"table_1\"", true)]
    [InlineData("C0 = \"table_1\" AND C1 = 2", true)]
    [InlineData("C0 = \"table_1\" AND C1 = 3", false)]
    [InlineData("C0 = \"table_1\" and C1 = 2", true)]
    [InlineData("C1 = 2 OR C1 = 3", true)]
    [InlineData("NOT C1 = 2", false)]
    [InlineData("(C1 = 3 OR C1 = 2) AND C4 = TRUE", true)]
    [InlineData("C1 <> 2", false)]
    [InlineData("C1 != 3", true)]
    [InlineData("C2 >= 5000", true)]
    [InlineData("C2 > 5000", false)]
    [InlineData("C3 < 2", true)]
    [InlineData("C3 = 1.5", true)]
    [InlineData("2 = C1", true)]
    [InlineData("3 > C1", true)]
    [InlineData("C9 = \"x\"", false)]
    [InlineData("NOT C9 = \"x\"", true)]
    [InlineData("C1 = \"2\"", false)]
    [InlineData("C0 = 1", false)]
    [InlineData("C0 = \"table_1\"\"\"", false)]
    public void ParsedFiltersMatchRoomsByTheirListedColumns(string filter, bool matches)
    {
        var tree = LobbyFilter.Parse(filter, out var error);
        Assert.Null(error);
        Assert.NotNull(tree);
        Assert.Equal(matches, tree!.Matches(Column));
    }

    [Theory]
    [InlineData("C0 = \"x\" OR 1=1")]
    [InlineData("C0 = \"x\"; DROP TABLE rooms")]
    [InlineData("C0 = \"x\" -- comment")]
    [InlineData("C0 = \"x")]
    [InlineData("C0 = x")]
    [InlineData("C0 =")]
    [InlineData("= \"x\"")]
    [InlineData("C10 = 1")]
    [InlineData("X0 = 1")]
    [InlineData("C0 == \"x\"")]
    [InlineData("C0 = \"x\" AND")]
    [InlineData("(C0 = \"x\"")]
    [InlineData("C0 = \"x\")")]
    [InlineData("C0 LIKE \"%\"")]
    [InlineData("C0 = \"x\" C1 = 2")]
    [InlineData("C0 = \"\\u0000\" ' OR ''='")]
    public void HostileOrMalformedFiltersAreRefused(string filter)
    {
        Assert.Null(LobbyFilter.Parse(filter, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void QuotesInsideTextStayText()
    {
        // A doubled quote is one quote character of the value, never the end of the text.
        var tree = LobbyFilter.Parse("C0 = \"a\"\" OR \"\"b\"", out _)!;
        Assert.True(tree.Matches(name => name == "C0" ? "a\" OR \"b" : null));
        Assert.False(tree.Matches(name => name == "C0" ? "a" : null));
    }

    [Fact]
    public void OversizedAndDeeplyNestedFiltersAreRefused()
    {
        // The value alone has MaxLength characters; the six before it and the closing quote put
        // the filter seven over.
        Assert.Null(LobbyFilter.Parse("C0 = \"" + new string('a', LobbyFilter.MaxLength) + "\"", out _));
        Assert.Null(LobbyFilter.Parse(new string('(', 40) + "C1 = 2" + new string(')', 40), out _));
        Assert.Null(LobbyFilter.Parse(string.Join(" AND ", Enumerable.Repeat("C1 = 2", 40)), out _));
        Assert.Null(LobbyFilter.Parse(string.Concat(Enumerable.Repeat("NOT ", 40)) + "C1 = 2", out _));
    }
}

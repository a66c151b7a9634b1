/*
 * Checks the rules of Table, TableStats and IntRange on objects built in place, with no sheet
 * loaded. TableStats saves as "name/buyIn" and is read back against a list of tables, which turns
 * the name into the table object again. The play count reports its changes through a static
 * delegate, which its test swaps out and puts back.
 */
namespace GameTests.Content;

/// <summary>Table definitions, the saved table-and-buy-in text, and level ranges.</summary>
public class TableDefinitionTests
{
    [Fact]
    public void DefaultsFitARoomOfNineSeats()
    {
        var table = new Table();
        Assert.Equal(("Table", Table.Mode.Holdem, 50, 1000L, 2000L, Table.Speed.Normal), (table.name, table.mode, table.stakes,
            table.buyIn, table.buyInMax, table.speed));
        Assert.Equal(9, table.playersMax);
        // The short constructor takes no seat count, so the default of nine must hold there too.
        Assert.Equal(9, new Table("debug", 50, 5000).playersMax);
    }

    [Fact]
    public void ShortConstructorSetsBothBuyIns()
    {
        var table = new Table("A", 50, 5000);
        // The third argument fills both buyIn and buyInMax; the level range 5 to 250 comes from
        // the defaults.
        Assert.Equal(("A", 50, 5000L, 5000L, 5, 250), (table.name, table.stakes, table.buyIn, table.buyInMax,
            table.aiLevelRange.min, table.aiLevelRange.max));
        Assert.False(new Table("", 0, 0).IsValid);
        Assert.True(table.IsValid);
    }

    [Fact]
    public void SettingThePlayCountSavesIt()
    {
        int saves = 0;
        var save = Table.savePlayAmounts;
        // The delegate is static and shared by all tables, so it is replaced by a counter here and
        // restored in the finally block even when an assertion fails.
        Table.savePlayAmounts = () => saves++;
        try
        {
            var table = new Table { PlayAmount = 3 };
            // One assignment must call the delegate exactly once.
            Assert.Equal((3, 1), (table.PlayAmount, saves));
        }
        finally
        {
            Table.savePlayAmounts = save;
        }
    }

    static readonly List<Table> Defined = new() { new Table("A", 50, 2500), new Table("B", 100, 5000) };

    [Fact]
    public void StatsRoundTripThroughTheirText()
    {
        var stats = new TableStats { table = Defined[0], buyIn = 2500 };
        Assert.Equal("A/2500", stats.GetStringToSave());
        TableStats back = TableStats.GetTableStatsFromString("A/2500", Defined)!;
        // The name is resolved to the listed object itself, not to a copy.
        Assert.Same(Defined[0], back.table);
        Assert.Equal(2500, back.buyIn);

        // Stats without a table save as empty text, which reads back as null and not as empty
        // stats.
        Assert.Equal("", new TableStats().GetStringToSave());
        Assert.Null(TableStats.GetTableStatsFromString("", Defined));
    }

    [Fact]
    public void AStatsTextOfAGoneTableKeepsTheBuyIn()
    {
        TableStats back = TableStats.GetTableStatsFromString("Z/700", Defined)!;
        // A well-formed text whose table is unknown still gives stats, unlike a malformed one, so
        // callers must expect a null table.
        Assert.Null(back.table);
        Assert.Equal(700, back.buyIn);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("A/")]
    [InlineData("A/lots")]
    [InlineData("A/2500/3")]
    [InlineData("A/99999999999999999999")]
    [InlineData("/")]
    public void AStoredStatsTextThatDoesNotReadGivesNoStats(string save)
    {
        // The text needs exactly two parts and a number that fits: the 20-digit amount exceeds a
        // 64-bit integer and gives null instead of an overflow exception.
        Assert.Null(TableStats.GetTableStatsFromString(save, Defined));
    }

    [Theory]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    [InlineData(10, true, true)]
    [InlineData(7, false, true)]
    [InlineData(11, true, false)]
    public void RangeContainsItsEndsOnlyWhenInclusive(int value, bool inclusive, bool expected)
    {
        // The flag matters only at the ends: 5 is inside 5 to 10 when inclusive and outside when
        // not, while 7 is inside either way.
        Assert.Equal(expected, new IntRange(5, 10).ContainsValue(value, inclusive));
    }
}

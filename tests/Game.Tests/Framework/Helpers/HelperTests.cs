/*
 * Compares the results of static number, colour, parsing and text helpers, and of extension
 * methods for arrays, lists and string builders, with literal values. Each test calls its helper
 * directly and needs no engine world, so neither class has a base class or shared fields. The
 * expected values fix what callers get at the edges: null or empty input, a missing match, a range
 * of one value, a count longer than the text.
 */
using System.Text;

namespace GameTests.Framework.Helpers;

public class HelperTests
{
    /// <summary>
    /// The period is max - min + 1. For 0..8 it is 9, so 12 becomes 3 and -1 becomes 8. For 3..5 it
    /// is 3, so 13 becomes 10 and stays outside the range. A range of one value gives that value.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 8, 0)]
    [InlineData(-1, 0, 8, 8)]
    [InlineData(5, 3, 3, 3)]
    [InlineData(12, 0, 8, 3)]
    [InlineData(4, 0, 8, 4)]
    [InlineData(13, 3, 5, 10)]
    public void ClampRepeatWrapsByOnePeriodAtMost(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Helper.ClampRepeat(value, min, max));
    }

    /// <summary>
    /// A third of 100 is 33.3, so 1234 goes to 1300 and 1233 to 1200. With step 6 the third is 2,
    /// yet 2.5 still gives 0: the fraction alone does not carry it past the limit.
    /// </summary>
    [Theory]
    [InlineData(1234.0, 100, 1300)]
    [InlineData(1233.0, 100, 1200)]
    [InlineData(-1234.0, 100, -1300)]
    [InlineData(-1233.0, 100, -1200)]
    [InlineData(1200.0, 100, 1200)]
    [InlineData(2.5, 10, 0)]
    [InlineData(2.5, 6, 0)]
    [InlineData(35.5, 100, 100)]
    public void RoundToGoesAwayFromZeroOnlyPastAThirdOfTheStep(double number, int step, int expected)
    {
        Assert.Equal(expected, Helper.RoundTo(number, step));
    }

    [Fact]
    public void ColourRoundTripsThroughItsInteger()
    {
        // Red is 255, green 128 and blue 0. The integer holds no alpha, so the colour comes back
        // opaque.
        int rgb = 0xFF8000;
        Engine.Color c = Helper.ColorFromInt(rgb);
        Assert.Equal(1f, c.R);
        Assert.Equal(128f / 255f, c.G, 6);
        Assert.Equal(0f, c.B);
        Assert.Equal(1f, c.A);
        Assert.Equal(rgb, Helper.IntFromColor(c));
    }

    /// <summary>
    /// From 1 to 8 in a ring of 9 is 7 steps directly but 9 - 7 = 2 the other way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9, 0)]
    [InlineData(1, 8, 9, 2)]
    [InlineData(2, 7, 9, 4)]
    [InlineData(7, 2, 9, 4)]
    public void CyclicDistanceTakesTheShorterWay(int a, int b, int length, int expected)
    {
        Assert.Equal(expected, Helper.CyclicDistance(a, b, length));
    }

    [Fact]
    public void DictionaryParseKeepsFirstValueAndIgnoresUnpairedPiece()
    {
        var d = Helper.ParseStringToDictionary("a,1,b,2,a,3,c", ',');
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, d);
        Assert.Empty(Helper.ParseStringToDictionary("", ','));
        Assert.Empty(Helper.ParseStringToDictionary(null, ','));
    }

    [Fact]
    public void IntArrayParsesDigitsOrDelimitedPieces()
    {
        Assert.Equal(new[] { 1, 0, 9 }, Helper.ParseStringToIntArray("109"));
        Assert.Equal(new[] { 12, -3, 40 }, Helper.ParseStringToIntArray("12;-3;40", ';'));
        Assert.Throws<FormatException>(() => Helper.ParseStringToIntArray("1;x", ';'));
        // A character other than a digit gives false here, where the delimited integer form
        // throws.
        Assert.Equal(new[] { true, false, false }, Helper.ParseStringToBoolArray("10x"));
    }

    [Fact]
    public void TextFormsOfArraysAndDictionaries()
    {
        Assert.Equal("1,2,3", Helper.IntArrayToString(new[] { 1, 2, 3 }, ','));
        Assert.Equal("123", Helper.IntArrayToString(new[] { 1, 2, 3 }));
        Assert.Equal("", Helper.IntArrayToString(null, ','));
        Assert.Equal("TrueFalse", Helper.BoolArrayToString(new[] { true, false }));
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // The same delimiter separates key from value and pair from pair, so only position tells
        // them apart.
        Assert.Equal("a:1:b:2", Helper.DictionaryToString(d, ':'));
        Assert.Equal("", Helper.DictionaryToString(new Dictionary<string, int>(), ':'));
        Assert.Equal("a => 1\nb => 2\n", Helper.PrintDictionary(d));
        Assert.Equal("k => \n", Helper.PrintDictionary<string?>(new Dictionary<string, string?> { ["k"] = null }));
        Assert.Equal("", Helper.PrintDictionary((Dictionary<string, string>?)null));
    }

    [Fact]
    public void SmallNumericHelpers()
    {
        Assert.Equal(1, Helper.NthPowerOfTwo(0));
        Assert.Equal(1, Helper.NthPowerOfTwo(-3));
        Assert.Equal(32, Helper.NthPowerOfTwo(5));
        Assert.Equal(new List<int> { 3, 4, 5 }, Helper.GetOrderedIntList(3, 6));
        Assert.Empty(Helper.GetOrderedIntList(6, 6));
        Assert.Equal(42, Helper.TryParseNullableInt("42"));
        Assert.Null(Helper.TryParseNullableInt("4x"));
        // (25 - 10) / (20 - 10) = 1.5, so this form reports values beyond the bounds and the
        // clamped one stops at 1.
        Assert.Equal(1.5f, Helper.ProgressWithinBounds(25, 10, 20));
        Assert.Equal(1f, Helper.ProgressWithinBoundsClamped(25, 10, 20));
        Assert.Equal(15f, Helper.ULerp(10f, 20f, 0.5f));
    }

    /// <summary>
    /// The value falls from 1 at 0 to 0.5 at 10, stays there up to 20 and is back at 1 from 30 on.
    /// At 5 it is halfway down, 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.75f)]
    [InlineData(10f, 0.5f)]
    [InlineData(15f, 0.5f)]
    [InlineData(25f, 0.75f)]
    [InlineData(40f, 1f)]
    public void InwardTaperIsMiddleInsideTheRangeAndRisesOutside(float value, float expected)
    {
        Assert.Equal(expected, Helper.GetInwardTaperedValue(value, 0f, 10f, 20f, 30f, 0.5f), 5);
    }
}

public class CollectionHelperTests
{
    [Fact]
    public void ArraySearchesUseElementEquality()
    {
        Card[] cards = { new Card(CardSuit.Hearts, CardRank.Two), new Card(CardSuit.Spades, CardRank.Ace) };
        // The card searched for is a new object, so the match depends on equality of suit and
        // rank, not on the reference.
        Assert.True(cards.Contains(new Card(CardSuit.Spades, CardRank.Ace)));
        Assert.Equal(1, cards.FindIndex(c => c.rank == CardRank.Ace));
        Assert.Equal(-1, cards.FindIndex(c => c.rank == CardRank.King));
        Assert.Null(cards.Find(c => c.rank == CardRank.King));
        Assert.Equal(new[] { 2, 3, 4 }, new[] { 1, 2, 3, 4 }.FindAll(i => i > 1));
        Assert.Equal(new[] { "1", "2" }, new[] { 1, 2 }.GetFilteredArray(i => i.ToString()));
    }

    [Fact]
    public void RemoveCollectionRemovesFirstOccurrenceOfEach()
    {
        var list = new List<int> { 1, 2, 1, 3, 1 };
        // The first 1 leaves { 2, 1, 3, 1 }, the second leaves { 2, 3, 1 }, and 4 has no match and
        // is passed over.
        list.RemoveCollection(new List<int> { 1, 1, 4 });
        Assert.Equal(new List<int> { 2, 3, 1 }, list);
        list.RemoveCollection(null);
        Assert.Equal(3, list.Count);
        Assert.Equal(2, list.Count(i => i < 3));
        // Despite its name this converts each element and drops none.
        Assert.Equal(new List<int> { 4, 6, 2 }, list.GetFilteredList(i => i * 2));
    }

    [Fact]
    public void PrintableStringForms()
    {
        Assert.Equal("{ a, b, c }", new List<string> { "a", "b", "c" }.ToPrintableString());
        Assert.Equal("{\n  a,\n  b\n}", new List<string> { "a", "b" }.ToPrintableString(PrintDir.Vertical));
        Assert.Equal("{}", new List<string>().ToPrintableString());
        Assert.Equal("<nullCollection>", ((List<string>?)null).ToPrintableString());
        Assert.Equal("{ x, null }", new List<string?> { "x", null }.ToPrintableString());
        Assert.Equal("{ 2, 4 }", new[] { 1, 2 }.ToPrintableString(i => (i * 2).ToString()));
    }

    [Fact]
    public void StringBuilderTrimming()
    {
        Assert.Equal("ab", new StringBuilder("abcd").RemoveLast(2).ToString());
        // A count longer than the text leaves the builder as it was.
        Assert.Equal("ab", new StringBuilder("ab").RemoveLast(3).ToString());
        Assert.Equal("a", new StringBuilder("ab").RemoveLast().ToString());
        Assert.Equal("a b", new StringBuilder("a b \n\t ").TrimEnd().ToString());
    }
}

/*
 * Pins how GameDataUtils turns cell text into numbers, flags and enum members, and how EnumParser
 * maps keywords to enum values. The lenient conversions answer unreadable text with zero or false,
 * while the strict ones and ToEnum throw FormatException. Each theory row runs as a case of its
 * own and calls the static method directly. The only shared state touched is the current culture,
 * which one test swaps and puts back.
 */
using System.Globalization;
using Data.Utils;

namespace GameTests.Content;

/// <summary>Lenient and strict conversions of cells, and the keyword tables.</summary>
public class CellConversionTests
{
    /// <summary>
    /// Surrounding spaces and a sign are accepted, while a decimal part, a group separator or an
    /// inner space gives 0. Overflow does not wrap: 2147483647 still reads, and one more gives 0. A
    /// caller therefore cannot tell a cell holding 0 from one that failed.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  42  ", 42)]
    [InlineData("+42", 42)]
    [InlineData("-7", -7)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("4.0", 0)]
    [InlineData("1,000", 0)]
    [InlineData("abc", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("4 2", 0)]
    [InlineData(null, 0)]
    public void ToIntReadsWholeNumbersOrGivesZero(string? text, int expected)
    {
        Assert.Equal(expected, GameDataUtils.ToInt(text));
    }

    [Theory]
    [InlineData("12345678901", 12345678901L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("1.5", 0L)]
    public void ToLongReadsSixtyFourBits(string text, long expected)
    {
        Assert.Equal(expected, GameDataUtils.ToLong(text));
    }

    /// <summary>
    /// A text that fits neither reading gives 0: "1,234.5" fails with a decimal comma and then
    /// reads as 1234.5 with a point, but "1.234,5" fails both ways. NaN and 1e50, which is too
    /// large for a float, also give 0, so no non-finite value gets through.
    /// </summary>
    [Theory]
    [InlineData("1,5", 1.5f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("0,25", 0.25f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1e2", 100f)]
    [InlineData(" -2.5 ", -2.5f)]
    [InlineData("1,234", 1.234f)]            // a single comma is a decimal comma, as the sheets are written
    [InlineData("1,234.5", 1234.5f)]         // a point as decimal makes the comma a group separator
    [InlineData("1.234,5", 0f)]
    [InlineData("", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("1e50", 0f)]
    public void ToFloatTriesTheDecimalCommaThenThePoint(string text, float expected)
    {
        Assert.Equal(expected, GameDataUtils.ToFloat(text));
    }

    /// <summary>
    /// The text is compared as it stands, without the trimming that ToInt does, so " 1" is false
    /// here although ToInt accepts spaces around a number.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void ToBoolIsTrueOnlyForOne(string text, bool expected)
    {
        Assert.Equal(expected, GameDataUtils.ToBool(text));
    }

    /// <summary>
    /// Overflow raises the same FormatException as empty or malformed text, so a caller has one
    /// exception type to handle. Outer spaces are still accepted, as " -3 " shows.
    /// </summary>
    [Fact]
    public void StrictConversionsFailOnTextsThatDoNotRead()
    {
        Assert.Equal(12345678901L, GameDataUtils.ToLongStrict("12345678901"));
        Assert.Equal(-3, GameDataUtils.ToIntStrict(" -3 "));
        Assert.Throws<FormatException>(() => GameDataUtils.ToLongStrict(""));
        Assert.Throws<FormatException>(() => GameDataUtils.ToIntStrict("2147483648"));
        Assert.Throws<FormatException>(() => GameDataUtils.ToFloatStrict("4,99 USD"));
        Assert.Throws<FormatException>(() => GameDataUtils.ToFloatStrict(""));
        Assert.Equal(1234.5f, GameDataUtils.ToFloatStrict("1,234.5"));
    }

    /// <summary>
    /// German and French write a decimal comma. A parse that followed the device culture would take
    /// the point in "4.99" for a group separator under de-DE and read 499.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void StrictFloatReadsThePointOnEveryDeviceCulture(string culture)
    {
        // The culture outlives this method on its thread, so it is restored even when an assertion
        // fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(4.99f, GameDataUtils.ToFloatStrict("4.99"));
            Assert.Equal(0.25f, GameDataUtils.ToFloat("0,25"));
            Assert.Equal(0.25f, GameDataUtils.ToFloat("0.25"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Names are case-sensitive. Enum.Parse alone would accept "7" as an undefined value, so the
    /// conversion must also check that the number belongs to a member.
    /// </summary>
    [Fact]
    public void ToEnumTakesNamesAndNumbersOfMembersOnly()
    {
        Assert.Equal(Table.Mode.Tournament, GameDataUtils.ToEnum<Table.Mode>("Tournament"));
        Assert.Equal(Table.Mode.Tournament, GameDataUtils.ToEnum<Table.Mode>("1"));
        Assert.Throws<FormatException>(() => GameDataUtils.ToEnum<Table.Mode>("tournament"));
        Assert.Throws<FormatException>(() => GameDataUtils.ToEnum<Table.Mode>("7"));
    }

    /// <summary>
    /// Parsing is wrapped in delegates so that it runs inside the test, and results are typed as
    /// object because the rows return different enums. A miss looks the same as the default
    /// keyword: "monday " with its trailing space becomes Sunday, not an error.
    /// </summary>
    public static TheoryData<Func<object>, object> Keywords => new()
    {
        { () => EnumParser.ParseTableMode("tournament"), Table.Mode.Tournament },
        { () => EnumParser.ParseTableMode("Tournament"), Table.Mode.Holdem },
        { () => EnumParser.ParseSpeed("fast"), Table.Speed.Fast },
        { () => EnumParser.ParseSpeed("slow"), Table.Speed.Normal },
        { () => EnumParser.ParseAIAction("fold"), AIBehaviourAction.Fold },
        { () => EnumParser.ParseAIAction("Fold"), AIBehaviourAction.Call },
        { () => EnumParser.ParseAIAction("call20"), AIBehaviourAction.Call20 },
        { () => EnumParser.ParseAICondition("Somebody raises after you"), AIBehaviourCondition.SomebodyRaisesAfterYou },
        { () => EnumParser.ParseAICondition(""), AIBehaviourCondition.None },
        { () => EnumParser.ParseAICondition("all players fold"), AIBehaviourCondition.None },
        { () => EnumParser.ParseDayOfWeek("friday"), DayOfWeek.Friday },
        { () => EnumParser.ParseDayOfWeek("monday "), DayOfWeek.Sunday },
        { () => EnumParser.ParseDayOfWeek(null), DayOfWeek.Sunday },
        { () => EnumParser.ParseIAPType("special"), IAPType.Special },
        { () => EnumParser.ParseIAPType("gold"), IAPType.Soft },
    };

    [Theory]
    [MemberData(nameof(Keywords))]
    public void KeywordsMatchExactlyAndAMissGivesTheZeroMember(Func<object> parse, object expected)
    {
        Assert.Equal(expected, parse());
    }
}

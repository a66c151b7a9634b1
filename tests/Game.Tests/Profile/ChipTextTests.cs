/*
 * Pins the text that ValueShortForm produces for chip amounts. One table drives ShortState,
 * NormalState and FullState under the invariant culture, and separate tests cover the padding of
 * the full form, a comma culture and amounts too large for a long. The tests that change
 * CultureInfo.CurrentCulture put the former value back in a finally block, so a failed assertion
 * can't leak a culture into later code.
 */
using System.Globalization;
using System.Numerics;

namespace GameTests.Profile;

/// <summary>The short, normal and full chip texts, their cuts (never rounding up), caps and decimal separator.</summary>
public class ChipTextTests
{
    /// <summary>
    /// Columns are amount, short, normal and full text. The short form abbreviates from 1000, the
    /// normal form from 1000000. Decimals are cut and trailing zeros dropped: 1019999 is 1.019999M
    /// and shows 1.01M, while 1009999 shows 1M. Negative amounts get neither abbreviation nor
    /// padding.
    /// </summary>
    public static TheoryData<long, string, string, string> Examples => new()
    {
        { 0, "0", "0", "   0" },
        { 998, "998", "998", "   998" },
        { 999, "999", "999", "   999" },
        { 1000, "1K", "1000", "  1 000" },
        { 1050, "1.05K", "1050", "  1 050" },
        { 1500, "1.5K", "1500", "  1 500" },
        { 1999, "1.99K", "1999", "  1 999" },
        { 12345, "12.34K", "12345", "  12 345" },
        { 999999, "999.99K", "999999", "  999 999" },
        { 1000000, "1M", "1M", " 1 000 000" },
        { 1009999, "1M", "1M", " 1 009 999" },
        { 1019999, "1.01M", "1.01M", " 1 019 999" },
        { 1234567, "1.23M", "1.23M", " 1 234 567" },
        { 999999999, "999.99M", "999.99M", " 999 999 999" },
        { 1000000000, "1B", "1B", "1 000 000 000" },
        { 1234567890, "1.23B", "1.23B", "1 234 567 890" },
        { 999999999999, "999.99B", "999.99B", "999 999 999 999" },
        { 1000000000000, "+ 999.99B", "+ 999.99B", "+ 999 999 999 999" },
        { -5000, "-5000", "-5000", "-5 000" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void EveryFormFollowsItsTable(long amount, string shortText, string normalText, string fullText)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The same amount goes in as a long and as a BigInteger, and both must give the same
            // text.
            Assert.Equal(shortText, ValueShortForm.ShortState(amount));
            Assert.Equal(shortText, ValueShortForm.ShortState(new BigInteger(amount)));
            Assert.Equal(normalText, ValueShortForm.NormalState(amount));
            Assert.Equal(normalText, ValueShortForm.NormalState(new BigInteger(amount)));
            Assert.Equal(fullText, ValueShortForm.FullState(new BigInteger(amount)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheFullFormAlwaysWritesItsThreeGroupBlanks()
    {
        // Runs through 1, 17, 177 and so on up to 177777777777, one amount for each length from 1
        // to 12 digits.
        for (long amount = 1; amount <= 999999999999; amount = amount * 10 + 7)
        {
            string text = ValueShortForm.FullState(amount);
            Assert.Equal(3, text.Count(c => c == ' '));
            // With the blanks removed only the plain digits may remain, so padding and grouping
            // use nothing but spaces.
            Assert.Equal(amount.ToString(CultureInfo.InvariantCulture), text.Replace(" ", ""));
        }
    }

    [Fact]
    public void TheDecimalSeparatorFollowsTheDeviceCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("1,05K", ValueShortForm.ShortState(1050));
            Assert.Equal("1,23M", ValueShortForm.NormalState(1234567));
            // The caps are fixed texts, and the full form has no decimals at all.
            Assert.Equal("+ 999.99B", ValueShortForm.NormalState(1000000000000));
            Assert.Equal("  1 050", ValueShortForm.FullState(1050));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void AmountsBeyondSixtyFourBitsShowTheCapsAndNeverThrow()
    {
        // 10^30 is far above long.MaxValue, about 9.2 × 10^18, so a narrowing conversion would
        // overflow.
        BigInteger huge = BigInteger.Pow(10, 30);
        Assert.Equal("+ 999.99B", ValueShortForm.ShortState(huge));
        Assert.Equal("+ 999.99B", ValueShortForm.NormalState(huge));
        Assert.Equal("+ 999 999 999 999", ValueShortForm.FullState(huge));
        // The cap applies to large positive amounts only; a negative one is written out in full.
        Assert.Equal("-" + BigInteger.Pow(10, 30).ToString(CultureInfo.InvariantCulture), ValueShortForm.ShortState(-huge));
    }
}

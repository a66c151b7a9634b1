namespace GameTests.Tables;

/// <summary>
/// The opponents' single-precision bluff chance and their whole-number limits, at exact bit patterns and
/// at the largest inputs that work and the first that would overflow.
/// </summary>
public class OpponentArithmeticTests
{
    static float F(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    static uint Bits(float value) => BitConverter.SingleToUInt32Bits(value);

    // Expected patterns were worked out operation by operation in single precision, apart from this code.
    public static TheoryData<long, long, float, TablePosition, uint> DefaultParameterCases => new()
    {
        { 6000, 1000, 0.5f, TablePosition.Late, 0x3EA5BD5B },
        { 6000, 1000, 0.5f, TablePosition.Early, 0x3DDCFC7A },
        { 3000, 1000, 0.3f, TablePosition.Blinds, 0x3F13C3D2 },
        { 10000, 0, 0.9f, TablePosition.Mid, 0x3E19C0F7 },       // no chips of its own: the lowest stack share
        { 2000, 1000, 0.69f, TablePosition.Late, 0x3F3F1CEB },
        { 7, 3, 0.2f, TablePosition.Mid, 0x3EAAC0B3 },             // quotient 2, remainder 1
        { 600000, 1000, 0.05f, TablePosition.Blinds, 0x3313D61C },
        { 1000, 1000, 0.7f, TablePosition.Blinds, 0x3F7FFFFF },    // both at their upper clamps
        { 6000, 1000, 0.5f, (TablePosition)9, 0x00000000 },        // no position factor
    };

    [Theory]
    [MemberData(nameof(DefaultParameterCases))]
    public void BluffChanceBitPatterns(long total, long own, float potential, TablePosition position, uint expected)
    {
        float chance = AIPlayer.CalculateBluffChance(new AIBluffParameters(), total, own, potential, position);
        Assert.Equal(expected.ToString("X8"), Bits(chance).ToString("X8"));
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.65f)]
    [InlineData(1f)]
    public void AtTheUpperPotentialClampTheInnerRootCountsAsZero(float potential)
    {
        // with 0.05 and 0.6 the inner difference at 0.6 is -2^-24 in single precision: NaN unless counted as 0
        var p = new AIBluffParameters { maxEhsFactor = 0.6f };
        float chance = AIPlayer.CalculateBluffChance(p, 6000, 1000, potential, TablePosition.Late);
        Assert.Equal("3EC938A8", Bits(chance).ToString("X8"));
    }

    public static TheoryData<string, AIBluffParameters> ParametersWithoutAChance => new()
    {
        { "equal stack clamps", new AIBluffParameters { minStackFactor = 0.3f, maxStackFactor = 0.3f } },
        { "equal potential clamps", new AIBluffParameters { minEhsFactor = 0.4f, maxEhsFactor = 0.4f } },
        { "weights adding to 0", new AIBluffParameters { stackModifier = 1f, ehsModifier = -1f } },
        { "an infinite weight", new AIBluffParameters { stackModifier = float.PositiveInfinity } },
        { "a NaN factor", new AIBluffParameters { latePositionModifier = float.NaN } },
    };

    [Theory]
    [MemberData(nameof(ParametersWithoutAChance))]
    public void WhereTheFormulaHasNoValueTheChanceIs0(string name, AIBluffParameters p)
    {
        float chance = AIPlayer.CalculateBluffChance(p, 6000, 1000, 0.5f, TablePosition.Late);
        Assert.True(Bits(chance) == 0, name + ": " + chance);
    }

    [Fact]
    public void HugeTableCashKeepsTheSumExact()
    {
        // nine stacks of the largest amount: their sum does not fit 64 bits
        System.Int128 total = (System.Int128)long.MaxValue * 9;
        float chance = AIPlayer.CalculateBluffChance(new AIBluffParameters(), total, long.MaxValue, 0.5f, TablePosition.Late);
        float reference = AIPlayer.CalculateBluffChance(new AIBluffParameters(), 9000, 1000, 0.5f, TablePosition.Late);
        Assert.Equal(Bits(reference), Bits(chance));
    }

    public static TheoryData<uint, int> Thresholds => new()
    {
        { Bits(0.5f), 50 },            // rolls 0 to 50 bluff: 51 of 101
        { Bits(0f), 0 },                // a chance of 0 still bluffs on a roll of 0
        { Bits(0.999f), 99 },
        { Bits(-0.5f), -50 },           // never
        { Bits(float.NaN), 0 },
        { Bits(3e7f), int.MaxValue },   // 3e9 does not fit: the largest threshold, on every processor
        { Bits(-3e7f), int.MinValue },
        { Bits(float.PositiveInfinity), int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void BluffThresholdIsDefinedForEveryChance(uint chanceBits, int expected)
    {
        Assert.Equal(expected, AIPlayer.BluffThreshold(F(chanceBits)));
    }

    [Theory]
    [InlineData(50, 999, false)]
    [InlineData(50, 1000, true)]
    [InlineData(0, 0, true)]
    [InlineData(461168601842738790, long.MaxValue, true)]   // 20 × price = 9223372036854775800, the largest that fits
    [InlineData(461168601842738791, long.MaxValue, false)]  // 20 × price passes 2^63: it exceeds every stack
    [InlineData(long.MaxValue, long.MaxValue, false)]
    public void CallUpToTwentyTimesThePriceNeverWraps(long price, long cash, bool calls)
    {
        Assert.Equal(calls, AIPlayer.CallUpToTwentyTimes(price, cash));
    }

    [Theory]
    [InlineData(4, 100, 400)]
    [InlineData(10, 922337203685477580, 9223372036854775800)]
    [InlineData(10, 922337203685477581, long.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(-3, 100, 0)]
    public void RaiseAmountsSaturate(int multiplier, long blind, long expected)
    {
        Assert.Equal(expected, AIPlayer.RaiseAmount(multiplier, blind));
    }

    [Theory]
    [InlineData(12345, 0, 12345)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, 1, 0x7FFFFFFF ^ unchecked((int)0x9E3779B1) & 0x7FFFFFFF)]
    public void TurnSeedsStayInTheIntRangeAndHandZeroKeepsTheSeed(int seed, int hand, int expected)
    {
        Assert.Equal(expected, AIPlayer.TurnSeed(seed, hand));
        for (int h = 0; h < 1000; h += 37)
            Assert.InRange(AIPlayer.TurnSeed(int.MaxValue - h, h), 0, int.MaxValue);
    }
}

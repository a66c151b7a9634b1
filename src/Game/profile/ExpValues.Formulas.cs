/// <summary>
/// The experience formulas: the experience that leaves a level, the chips that level-up pays, and the
/// experience of a won hand. All arithmetic is single precision, every conversion to a whole number
/// truncates towards zero.
/// </summary>
public partial class ExpValues
{
    /// <summary>Experience needed to leave <paramref name="currentLv"/>; at least 1, at most the 64-bit range.</summary>
    public long ExpToLvUp(int currentLv) => Grow(ProfileConfig.Vars.firstLvUpExpAmount, expToLv, currentLv);

    /// <summary>Chips paid when leaving <paramref name="currentLv"/>; at least 1, at most the 64-bit range.</summary>
    public long SoftFromLvUp(int currentLv) => Grow(ProfileConfig.Vars.firstLvUpSoftAmount, softFromLv, currentLv);

    /// <summary>
    /// Experience for a won hand: winnings / <see cref="expFromWin"/> + (big blind div <see cref="expFromWin"/>)
    /// + 1.5, truncated. A won hand always gains at least one point: winnings below zero (a split pot smaller
    /// than the player's own bet) count as none.
    /// </summary>
    public long ExpFromWin(long winnings, long big_blind)
    {
        long perPoint = expFromWin > 0 ? expFromWin : 1;
        long won = Math.Max(0, winnings);
        long blind = Math.Max(0, big_blind);
        return WholeNumbers.SaturateToLong((float)won / (float)perPoint + (float)(blind / perPoint) + 1.5f);
    }

    /// <summary>
    /// first for levels below 2, else the previous level's value × (growth + 1) + 0.5, truncated; walked up
    /// from level 1 as the recursive definition does.
    /// </summary>
    static long Grow(long first, float growth, int level)
    {
        long value = Math.Max(1, first);
        for (int lv = 2; lv <= level && value < long.MaxValue; lv++)
            value = NextLevel(value, growth);
        return value;
    }

    /// <summary>The threshold of the next level from this level's.</summary>
    internal long NextExpToLvUp(long current) => NextLevel(current, expToLv);

    /// <summary>The reward of the next level from this level's.</summary>
    internal long NextSoftFromLvUp(long current) => NextLevel(current, softFromLv);

    static long NextLevel(long value, float growth) => Math.Max(1, WholeNumbers.SaturateToLong((float)value * (growth + 1.0f) + 0.5f));
}

/// <summary>
/// The chip rewards of tournament places: a base reward grown by the winnings multiplier, rounded half up.
/// Results are held in range: a reward is never negative and never wraps past the largest whole number.
/// </summary>
internal static class TournamentRewards
{
    /// <summary>The player's winnings multiplier (VIP row plus owned trophies); 1 without a VIP row.</summary>
    public static float Bonus => PlayerData.VipStats?.GetGlobalChipWinningBonus() ?? 1f;

    /// <summary>A normal round's reward: the product in double precision, truncated, inside 0..long.MaxValue.</summary>
    public static long Normal(IReadOnlyList<long> rewards, int place, float bonus)
    {
        if (place < 0 || place >= rewards.Count)
            return 0;
        double value = (double)rewards[place] * (double)bonus + 0.5;
        if (double.IsNaN(value) || value <= 0)
            return 0;
        return value >= 9.2233720368547758E18 ? long.MaxValue : (long)value;
    }

    /// <summary>A daily tournament's reward: the product in single precision, truncated, inside 0..int.MaxValue.</summary>
    public static int Daily(IReadOnlyList<int> rewards, int place, float bonus)
    {
        if (place < 0 || place >= rewards.Count)
            return 0;
        float value = (float)rewards[place] * bonus + 0.5f;
        if (float.IsNaN(value) || value <= 0)
            return 0;
        return value >= 2147483648f ? int.MaxValue : (int)value;
    }
}

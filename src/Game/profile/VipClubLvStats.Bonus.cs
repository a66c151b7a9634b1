/// <summary>The winnings multiplier of a VIP level together with the trophies the player owns.</summary>
public partial class VipClubLvStats
{
    /// <summary>
    /// The level's <see cref="chipWinning"/> plus, for every trophy definition, owned amount × its upgrade, in
    /// single precision. Every owned trophy counts, not only those of the tournament being played.
    /// </summary>
    public float GetGlobalChipWinningBonus()
    {
        float bonus = chipWinning;
        foreach (Trophie trophy in ProfileConfig.Data.definedTrophies)
            bonus += (float)trophy.amount * trophy.chipWinningUpgrade;
        return bonus;
    }
}

/// <summary>The profile's side of the seat cash: the winnings multiplier and the chip wallet.</summary>
public sealed class ProfileWallet : IProfileChips
{
    public static readonly ProfileWallet Instance = new ProfileWallet();

    ProfileWallet()
    {
    }

    /// <summary>The multiplier of the player's VIP row with his trophies; none when the level has no row.</summary>
    public float? GetGlobalChipWinningBonus() => PlayerData.VipStats?.GetGlobalChipWinningBonus();

    public void ChangeSoft(long cashDelta) => PlayerData.ChangeSoft(cashDelta);
}

/// <summary>
/// The profile's chip calls that the local player's seat cash is mirrored into. The player profile
/// installs its implementation in <see cref="ProfileChips.Current"/>; without one nothing is mirrored.
/// </summary>
public interface IProfileChips
{
    /// <summary>
    /// The factor applied to the local player's positive table winnings (single precision), or null when
    /// the player's VIP level has no record.
    /// </summary>
    float? GetGlobalChipWinningBonus();

    /// <summary>Adds the delta (which may be negative) to the player's chips, announces and stores it.</summary>
    void ChangeSoft(long cashDelta);
}

/// <summary>Where the seat cash finds the player's profile chips.</summary>
public static class ProfileChips
{
    public static IProfileChips? Current { get; set; }
}

/// <summary>The table when the hole cards have been dealt: every seat, the local cards and the dealer.</summary>
public class StartNewGameInformation
{
    /// <summary>One record per view seat 0..8, empty seats included.</summary>
    public SeatUpdateInformation[] seatsUpdateInformation = new SeatUpdateInformation[GameUIBridge.MaxPlayers];

    /// <summary>The local hole cards; none when the local player is not dealt in.</summary>
    public Card[]? playerCards;

    /// <summary>The local hand's type as the enumeration member's name.</summary>
    public string? cardStrengthName;

    public int cardStrenght;
    public int dealerPosition;

    /// <summary>The hand's big blind (a tournament's blind follows its level); 0 leaves the view's as it is.</summary>
    public long bigBlindValue;

    /// <summary>The local player has no chips left in a tournament and is not dealt in: his play there is over.</summary>
    public bool localPlayerOut;
}

/// <summary>One view seat's result when a hand ends.</summary>
public class EndGamePlayerInformation
{
    public SeatUpdateInformation seatUpdateInformation = new();

    /// <summary>The hole cards turned over at a showdown; empty otherwise; none for an empty seat or a player outside the hand.</summary>
    public Card[]? cardsOnHand;

    public int cardStrength;
    public bool isWinner;
    public long howMuchWon;

    /// <summary>Per community card, in dealing order: one of the seat's highlighted winning cards.</summary>
    public bool[] winCardsOnTable = Array.Empty<bool>();

    /// <summary>Per hole card: one of the seat's highlighted winning cards.</summary>
    public bool[] winCardsOnHand = Array.Empty<bool>();

    /// <summary>The hand-name localisation id after a showdown; empty without one.</summary>
    public string cardsName = "";
}

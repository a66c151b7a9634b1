/// <summary>Card suit. The integer values are part of the card order number and of stored data.</summary>
public enum CardSuit
{
    Hearts = 0,
    Spades = 1,
    Diamonds = 2,
    Clubs = 3,
}

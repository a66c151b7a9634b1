/// <summary>Card rank. There is no member 1: the Ace is 14 (A-2-3-4-5 still ranks as a straight).</summary>
public enum CardRank
{
    Invalid = 0,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
    Eight = 8,
    Nine = 9,
    Ten = 10,
    Jack = 11,
    Queen = 12,
    King = 13,
    Ace = 14,
}

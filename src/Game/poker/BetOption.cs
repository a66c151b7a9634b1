/// <summary>What a player did with a bet. The integers travel in snapshots and remote calls.</summary>
public enum BetOption
{
    None = 0,
    Fold = 1,
    Call = 2,
    Raise = 3,
    AllIn = 4,
    AllInRaise = 5,
    ForcedBet = 6,
    Win = 7,
    CallFold = 8,
    BetReturn = 9,
}

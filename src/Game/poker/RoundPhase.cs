/// <summary>
/// Phases of a hand. The integers travel in snapshots and room properties; the betting phases are
/// exactly the odd values 3, 5, 7 and 9, and phases compare by their integer order.
/// </summary>
public enum RoundPhase
{
    NotStarted = 0,
    Start = 1,
    Deal = 2,
    PreFlopBet = 3,
    Flop = 4,
    PreTurnBet = 5,
    Turn = 6,
    PreRiverBet = 7,
    River = 8,
    PostRiverBet = 9,
    Showdown = 10,
    WillEnd = 11,
    End = 12,
}

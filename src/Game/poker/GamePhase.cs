/// <summary>The table's phase of play; its integer is what snapshots and the room's "g_p" property carry.</summary>
public enum GamePhase
{
    NotStarted = 0,
    StartingNew = 1,
    WaitingForNewRound = 2,
    StartingNewRound = 3,
    WaitingForPlayers = 4,
    Ready = 5,
    Playing = 6,
    EndRound = 7,
    EndGame = 8,
}

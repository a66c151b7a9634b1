/// <summary>Whether the player of a room seat can be dealt into the next hand, and if not, why.</summary>
public enum PlayerReadyResult
{
    Unknown = 0,
    PlayerNotInRoom = 1,
    PlayerNoCash = 2,
    PlayerNotLoaded = 3,
    PlayerNoSeed = 4,
    Ready = 5,
}

/// <summary>Why a matchmaking request failed; handed to the request's failure callback with a message.</summary>
public enum MatchmakingError
{
    Busy = 0,
    InvalidParams = 1,
    StoppedByUser = 2,
    ConnectionFailure = 3,
    InvalidRoom = 4,
    CantCreateRoom = 5,
    RoomFull = 6,
    Unknown = 7,
}

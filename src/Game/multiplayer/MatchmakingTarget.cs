/// <summary>The kind of room a matchmaking request seeks; each has its own lobby.</summary>
public enum MatchmakingTarget
{
    /// <summary>Lobby "priv", of the default lobby type; rooms joined by name.</summary>
    PrivateRoom = 0,
    /// <summary>Lobby "normalmm" (filtered): cash tables.</summary>
    NormalGame = 1,
    /// <summary>Lobby "tournsng" (filtered): a round of a sit-and-go tournament.</summary>
    TournamentSitNGo = 2,
    /// <summary>Lobby "tourndaily" (filtered): a daily tournament.</summary>
    TournamentDaily = 3,
}

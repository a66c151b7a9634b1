/// <summary>The game's fixed constants.</summary>
public static class GameRules
{
    /// <summary>Community cards dealt at the flop.</summary>
    public static readonly int flopCardCount = 3;

    /// <summary>Community cards dealt at the turn.</summary>
    public static readonly int turnCardCount = 1;

    /// <summary>Community cards dealt at the river.</summary>
    public static readonly int riverCardCount = 1;

    /// <summary>Cards burnt before the flop, the turn and the river.</summary>
    public static readonly int cardsBurntBetweenDeals = 1;

    /// <summary>The most players at a table: the table's seat array and the bound of a room's player count.</summary>
    public static readonly int maxTablePlayers = 9;

    /// <summary>Number of table positions and view seats (seat keys 0..8).</summary>
    public static readonly int maxTablePositions = 9;

    /// <summary>Seconds between a new table's start and the earliest start of its first hand.</summary>
    public static readonly float initialTimeToStartGame = 1.0f;

    /// <summary>Seconds after joining within which a room player must have loaded the table.</summary>
    public static readonly float timeToLoadSceneBeforeKicking = 6.0f;

    /// <summary>Real-time poll interval of the wait for enough ready players before a hand.</summary>
    public static readonly float heartbeatIntervalTime = 1.0f;

    /// <summary>The master counts as alive while its last heartbeat is younger than this on the network clock.</summary>
    public static readonly float timeToWaitForMasterHeartbeat = 5.0f;

    public static readonly float timeBetweenRounds = 2.0f;

    /// <summary>Seconds an empty tournament room stays open at the realtime service.</summary>
    public static readonly int tournamentRoomTtl = 30;

    /// <summary>Waits for round parameters that may end with a stale master heartbeat before leaving.</summary>
    public static readonly int acceptableHeartbeatTimeoutLimit = 3;

    /// <summary>At tournament blind level L (from 1) the blind is the table blind times entry L - 1.</summary>
    public static readonly int[] variableBlindsMultipliers = [1, 2, 3, 4, 5, 6, 8, 10, 15, 20, 30, 40, 50, 60, 80];

    /// <summary>The number of blind multipliers; blind levels stop increasing at it.</summary>
    public static readonly int variableBlindsMaxLevel = variableBlindsMultipliers.Length;
}

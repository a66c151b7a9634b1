/// <summary>
/// What a computer opponent reads from and does at its table. The table controller provides it; an offline
/// table (the self-play arena, tests) can provide it without rooms.
/// </summary>
public interface IAITable
{
    /// <summary>The hand in progress; none between hands.</summary>
    GameRound? CurrentRound { get; }

    /// <summary>The id of the player whose bet the table waits for; none between turns.</summary>
    string? WaitingForBettingPlayerId { get; }

    /// <summary>The big blind in force.</summary>
    long CurrentBlindValue { get; }

    /// <summary>Debug switch: opponents wait for a step signal instead of a thinking time.</summary>
    bool ManualAITurns { get; }

    /// <summary>Every player seated at the table, people and computer opponents.</summary>
    IReadOnlyList<GamePlayer> SeatedPlayers { get; }

    GamePlayer? GetPlayer(string playerId);

    /// <summary>The hand's current bet minus the player's bets in the hand.</summary>
    long GetCallPriceForPlayer(string playerId);

    /// <summary>Applies a table player's action on this device only (nothing is sent).</summary>
    void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount);

    /// <summary>Starts the strength calculation of the participant's best hand, sampling with the seed.</summary>
    void RunStrengthCalculationForPlayer(string playerId, int seed);

    /// <summary>Finishes, within this frame, a running strength calculation of the participant's best hand.</summary>
    void CompleteStrengthCalculationForPlayer(string playerId);

    /// <summary>Raised with the player's id just before a timed-out turn is folded automatically.</summary>
    event Action<string> WillAutofoldEvent;

    /// <summary>Raised at the start of every hand, before the blinds.</summary>
    event Action NewRoundStartedEvent;
}

/// <summary>What the queued-bet actor needs of the table controller.</summary>
public interface IQueuedBetTable
{
    /// <summary>The first seated player with that id, or null.</summary>
    GamePlayer? GetPlayer(string id);

    /// <summary>The id of the player whose bet the betting loop waits for; null between turns.</summary>
    string? CurrentBettingPlayerId { get; }

    /// <summary>Raised with the player's id when the betting loop really has to wait for his action.</summary>
    event Action<string> PlayerTurnStartedEvent;

    /// <summary>Performs the player's pre-selected action through the table's own bet entry and clears it.</summary>
    void ActOnQueuedBet(GamePlayer player);
}

using System.Collections;

/// <summary>
/// Applies a player's pre-selected action half a second after his turn starts, through the table's own
/// bet entry, when it is still his turn then. Nothing happens once the actor or the table is gone.
/// </summary>
public class QueuedBetActor : MonoBehaviour
{
    public IQueuedBetTable? game;

    /// <summary>Real-time delay before the pre-selected action is performed.</summary>
    public float betDelay = 0.5f;

    /// <summary>The player whose turn last started.</summary>
    public GamePlayer? player;

    public static string GetTag() => "[QueuedBetActor] ";

    public void Setup(IQueuedBetTable game)
    {
        if (this.game != null)
            this.game.PlayerTurnStartedEvent -= PlayerTurnStarted;
        this.game = game;
        game.PlayerTurnStartedEvent += PlayerTurnStarted;
    }

    public void PlayerTurnStarted(string bettingPlayerId)
    {
        if (this == null || IsTableGone)
            return;
        player = game?.GetPlayer(bettingPlayerId);
        if (player == null || player.queuedBetOption == QueuedBetOption.None)
            return;
        StopAllCoroutines();
        StartCoroutine(DoQueuedBetAction());
    }

    /// <summary>Waits <see cref="betDelay"/> of real time, then acts for the player whose turn started it if the turn is still his.</summary>
    public IEnumerator DoQueuedBetAction()
    {
        GamePlayer? actingPlayer = player;
        yield return new WaitForSecondsRealtime(betDelay);
        if (this == null || IsTableGone || game == null || actingPlayer == null)
            yield break;
        if (game.CurrentBettingPlayerId == actingPlayer.id)
            game.ActOnQueuedBet(actingPlayer);
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        if (game != null)
            game.PlayerTurnStartedEvent -= PlayerTurnStarted;
    }

    private bool IsTableGone => game is EngineObject table && table == null;
}

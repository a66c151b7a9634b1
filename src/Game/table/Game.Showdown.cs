/// <summary>
/// The end of a hand, decided by every device from the same hand: the winner by default, the showdown, the
/// division of the pots and the crediting of the table players. Nothing is sent; each device writes only the
/// room cash it owns.
/// </summary>
public partial class Game
{
    /// <summary>When only one participant has not folded, he wins every pot he reached; no further street is dealt.</summary>
    public void CheckForWinnerByDefault()
    {
        var round = currentRound;
        var winner = round.GetWinnerByDefault(round.phase, round.bettingRoundIndex);
        if (winner != null) round.SetWinnerByDefault(winner.id);
    }

    /// <summary>Best hands refreshed, then each pot's winners among those still in it, in a stable order.</summary>
    public void Showdown()
    {
        RefreshBestHands();
        currentRound.ChooseShowdownWinners();
    }

    public void FinalizeRound()
    {
        PrepareWinners();
        GiveWinningsToPlayers();
        if (isFastForwarding)
        {
            isFastForwarding = false;
            FastForwardingFinishedEvent();
        }
    }

    public void PrepareWinners() => currentRound.PrepareWinners();

    /// <summary>Credits every participant's winnings ("winnings", bonus allowed) and returned chips ("returns", no bonus) once.</summary>
    public void GiveWinningsToPlayers() => currentRound.GiveWinningsToPlayers(CreditWinnings);

    void CreditWinnings(string playerId, long amount, string source, bool allowBonus)
    {
        var player = GetPlayer(playerId);
        if (player == null)
        {
            Debug.LogWarning(GetTag() + playerId + " won " + amount + " (" + source + ") but no longer sits at the table");
            return;
        }
        ChangePlayerCash(player, amount, source, true, allowBonus);
    }

    public void MarkRoundEnded() => SetGamePhase(GamePhase.EndRound);

    /// <summary>The master announces the next hand half a second from now; other devices do nothing.</summary>
    public void StartNewRoundSynced()
    {
        if (!IsMaster || gameRoom == null) return;
        gameRoom.NextRoundStartTime = NetworkClock.Now + 0.5;
        gameRoom.ApplyChanges();
    }
}

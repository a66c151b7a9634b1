using Platform.Realtime;

/// <summary>
/// Tipping the dealer: five big blinds from the tipper's table stack, shown on every device. The tipper's device
/// takes nothing when he presses the button; it sends "Tip", and every device, the sender's included, shows the
/// tip when the call comes back from the server, for the sender's own seat only. The chips are taken by the
/// sender's device alone, as it owns his seat cash, and only at a break where the other devices are sure to read
/// the new seat cash before they deal the next hand (the next hand announced, at least a second before its
/// start); a tip sent in the middle of a hand waits for that break, and is checked then against the stack: a
/// stack that has become too short drops it. The other devices take the new stack from the room, as after every
/// change of a seat's cash between hands, so no device lowers a stack in the middle of a hand.
/// </summary>
public partial class Game
{
    /// <summary>The tip in big blinds.</summary>
    public const int TipInBlinds = 5;

    /// <summary>Tips of the local player shown but not yet taken from his stack, oldest first.</summary>
    readonly List<(string langId, int seat)> pendingTips = new();

    /// <summary>Five big blinds; a blind so large that this would not fit is a cost nobody can pay.</summary>
    public long TipCost => WholeNumbers.SaturatingProduct(TipInBlinds, Math.Max(0, CurrentBlindValue));

    /// <summary>The local player's stack less the tips he has sent that are still to be taken.</summary>
    long CashAfterPendingTips(GamePlayer player)
    {
        long owed = WholeNumbers.SaturatingProduct(pendingTips.Count, TipCost);
        return owed == long.MaxValue ? long.MinValue : player.cash - owed;
    }

    /// <summary>The local tip, from the table view's button: sent when the stack covers it, nothing otherwise.</summary>
    public void Tip()
    {
        var local = LocalPlayer;
        if (local == null || CashAfterPendingTips(local) < TipCost) return;
        var langId = LocalizationManager.currentLangId;
        if (photonView != null && Client.InRoom)
            photonView.Rpc(nameof(Tip), RpcTarget.AllViaServer, langId, local.seatIndex);
        else
            ReceiveTip(langId, local.seatIndex, localPlayerId);
    }

    /// <summary>The remote call "Tip": the seat must be the sender's own.</summary>
    [RemoteCall]
    public void Tip(string langId, int seatIndex, RpcInfo info)
    {
        string? senderId = Client.OfflineMode ? localPlayerId : info.Sender?.UserId;
        ReceiveTip(langId, seatIndex, senderId);
    }

    /// <summary>A tip that reached this device: shown, and on the sender's own device kept to be taken at the next safe break.</summary>
    public void ReceiveTip(string? langId, int seatIndex, string? senderId)
    {
        if (seatIndex < 0 || seatIndex >= GameRules.maxTablePlayers)
        {
            Debug.LogWarning(GetTag() + "a tip for seat " + seatIndex + " from " + (senderId ?? "an unknown member") + " ignored: no such seat");
            return;
        }
        var player = senderId == null ? null : GetPlayer(senderId);
        if (player == null || player.seatIndex != seatIndex)
        {
            Debug.LogWarning(GetTag() + "a tip for seat " + seatIndex + " from " + (senderId ?? "an unknown member") + " ignored: not the sender's seat");
            return;
        }
        if (player.isLocalPlayer) pendingTips.Add((langId ?? "", seatIndex));
        var local = LocalPlayer;
        TipEvent(langId ?? "", seatIndex, local != null && CashAfterPendingTips(local) >= TipCost);
        ApplyDueTips();
    }

    /// <summary>
    /// A break at which a change of seat cash reaches every device before the next hand: the hand is over here,
    /// the room has announced the next one and it starts in more than <see cref="TopOffQuietTime"/> seconds.
    /// </summary>
    bool IsSafeBreak()
    {
        if (gameRoom == null) return true;
        if (currentRound.phase is not (RoundPhase.NotStarted or RoundPhase.End)) return false;
        if (ReadNextRoundIndex() == currentRound.roundIndex) return false;
        return !TooCloseToNextHand();
    }

    /// <summary>Takes the local player's kept tips, in the order they were sent, when this is a safe break.</summary>
    public void ApplyDueTips()
    {
        if (pendingTips.Count == 0 || !IsSafeBreak()) return;
        var tips = pendingTips.ToList();
        pendingTips.Clear();
        foreach (var (_, seat) in tips) ApplyTip(seat);
    }

    void ApplyTip(int seat)
    {
        var player = LocalPlayer;
        long cost = TipCost;
        if (player == null || player.seatIndex != seat)
        {
            Debug.Log(GetTag() + "a tip dropped: the local player no longer sits at seat " + seat);
            return;
        }
        if (player.cash < cost)
        {
            Debug.Log(GetTag() + player.id + "'s tip dropped: " + player.cash + " chips do not cover " + cost);
            return;
        }
        Debug.Log(GetTag() + player.id + " tips " + cost);
        ChangePlayerCash(player, -cost, CashSource.Tip, true, true);
    }
}

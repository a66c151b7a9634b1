using Platform.Realtime;

/// <summary>
/// Tipping the dealer: five big blinds from the tipper's table stack, shown on every device. The tipper's device
/// takes nothing when he presses the button; it sends "Tip" first, and every device, the sender's included, takes
/// the tip from the sender's own seat when the call comes back from the server, so all of them take it at the
/// same point of play: at once between hands, or at the end of the hand in play when the call arrived (the hand
/// index is the latest whose parameters had arrived, which the server orders the same way for all). The cost is
/// checked then; a stack that has become too short drops the tip everywhere.
/// </summary>
public partial class Game
{
    /// <summary>The tip in big blinds.</summary>
    public const int TipInBlinds = 5;

    readonly List<(string langId, int seat, string playerId, int hand)> pendingTips = new();

    public long TipCost => TipInBlinds * CurrentBlindValue;

    /// <summary>The local tip, from the table view's button: sent when the stack covers it, nothing otherwise.</summary>
    public void Tip()
    {
        var local = LocalPlayer;
        if (local == null || local.cash < TipCost) return;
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

    /// <summary>A tip that reached this device: taken now between hands, else kept for the end of the hand; a seat that is not the sender's is ignored.</summary>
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
        int hand = Math.Max(currentRound.roundIndex, nextRoundParams?.index ?? 0);
        pendingTips.Add((langId ?? "", seatIndex, player.id, hand));
        ApplyDueTips();
    }

    bool HandInPlay => currentRound.phase is not (RoundPhase.NotStarted or RoundPhase.End);

    /// <summary>Takes every kept tip whose hand has ended here, in the order they arrived.</summary>
    public void ApplyDueTips()
    {
        if (HandInPlay) return;
        int index = currentRound.roundIndex;
        for (int i = 0; i < pendingTips.Count;)
        {
            var tip = pendingTips[i];
            if (tip.hand > index)
            {
                i++;
                continue;
            }
            pendingTips.RemoveAt(i);
            ApplyTip(tip.langId, tip.seat, tip.playerId);
        }
    }

    void ApplyTip(string langId, int seat, string playerId)
    {
        var player = GetPlayer(playerId);
        long cost = TipCost;
        if (player == null || player.seatIndex != seat)
        {
            Debug.Log(GetTag() + playerId + "'s tip dropped: he no longer sits at seat " + seat);
            return;
        }
        if (player.cash < cost)
        {
            Debug.Log(GetTag() + playerId + "'s tip dropped: " + player.cash + " chips do not cover " + cost);
            return;
        }
        Debug.Log(GetTag() + playerId + " tips " + cost);
        ChangePlayerCash(player, -cost, CashSource.Tip, true, true);
        var local = LocalPlayer;
        TipEvent(langId, seat, local != null && local.cash >= TipCost);
    }
}

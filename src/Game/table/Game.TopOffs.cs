/// <summary>
/// Refilling stacks between hands at cash tables: the local player up to his buy-in from the chips of his wallet
/// that are not on the table (the wallet already holds the stack, so it does not change), and, on the master,
/// computer opponents that lost everything up to the table's buy-in a limited number of times. A refill is
/// written only while the other devices cannot have dealt the next hand yet; otherwise it waits for the next break.
/// </summary>
public partial class Game
{
    /// <summary>Network seconds before the next hand's start within which no refill is made.</summary>
    public const double TopOffQuietTime = 1.0;

    public void HandleTopOffs()
    {
        ApplyDueTips();
        if (!allowBuyIns) return;
        if (TooCloseToNextHand())
        {
            Debug.Log(GetTag() + "the next hand starts within " + TopOffQuietTime + " s; refills wait for the next break");
            return;
        }
        var local = LocalPlayer;
        if (local != null)
        {
            if (local.cash == 0 && PlayerData.AutoRebuyEnabled) TopOffPlayer(local);
            else if (local.cash < LocalBuyIn() && PlayerData.AutoTopOffEnabled) TopOffPlayer(local);
        }

        if (!IsAiWrangler || gameRoom == null) return;
        var removed = new List<string>();
        foreach (var p in players)
        {
            if (!p.isAi || p.cash != 0) continue;
            if (p.howMuchAICanRebuy >= 1)
            {
                p.howMuchAICanRebuy--;
                TopOffPlayer(p);
            }
            else
            {
                removed.Add(p.id);
            }
        }
        foreach (var id in removed)
        {
            Debug.Log(GetTag() + id + " has no chips and no refills left; removed from the room");
            gameRoom.RemoveAI(id);
            gameRoom.ApplyChanges();
        }
    }

    bool TooCloseToNextHand()
    {
        if (gameRoom == null) return false;
        double start = Safe(() => gameRoom.NextRoundStartTime, 0.0, "next hand start");
        return start > 0 && NetworkClock.Now > start - TopOffQuietTime;
    }

    long LocalBuyIn() => localRoomPlayer == null ? 0 : NotNegative(Safe(() => localRoomPlayer.BuyIn, 0L, "local buy-in"), "local buy-in");

    /// <summary>
    /// Refills one player to his target (the local player's buy-in, else the table's); the local player's refill
    /// is limited to the wallet's chips that are not on the table, so it may lower a stack to a smaller wallet.
    /// </summary>
    public void TopOffPlayer(GamePlayer player)
    {
        long target = player.isLocalPlayer ? LocalBuyIn() : ReadTableBuyIn();
        if (player.cash >= target) return;
        long amount = target - player.cash;
        if (player.isLocalPlayer)
        {
            long wallet = PlayerData.GetSoftLong();
            amount = wallet <= 0 ? 0 : Math.Min(amount, wallet - player.cash);
        }
        Debug.Log(GetTag() + "refill of " + player.id + ": " + amount);
        ChangePlayerCash(player, amount, CashSource.TopOff, false, false);
    }

    /// <summary>How many refills a new computer opponent gets: none for half of them, else the configured row of a roll in 0..100.</summary>
    public int RollHowMuchAutoBuyIns() => RollHowMuchAutoBuyIns(GameData.Instance.aiBuyIn, Random.Range(0, 2), Random.Range(0, 101));

    public static int RollHowMuchAutoBuyIns(IReadOnlyList<AIBuyInCase> cases, int coin, int roll)
    {
        if (coin == 0) return 0;
        foreach (var c in cases)
            if (c.minRoll <= roll && roll <= c.maxRoll) return c.aiRebuyAmount;
        return 0;
    }
}

using Platform.Realtime;

/// <summary>
/// Turns the table's events into the player's lasting record: statistics, experience and best hand after each
/// hand, the winners' lines in the table's message list, the room being played (so an interrupted match can be
/// resumed), the table result when the player leaves, and every 30 s the time stamp of the match in progress.
/// It only listens and writes; it never changes the game. A hand replayed after a resynchronisation is
/// counted once.
/// </summary>
public class PlayerMetaReporter : MonoBehaviour
{
    public const float TimeReportInterval = 30f;

    /// <summary>
    /// The table's message list: adds one line. A late-bound hook: the table's chat list
    /// (<see cref="ChatItemController"/>) sets it while it exists; with none the winners' lines are skipped.
    /// </summary>
    public static Action<string>? messageList;

    /// <summary>Whether the device has internet (the connectivity service's answer).</summary>
    public static Func<bool> isInternetConnected = () => Loader.isInternetConnected();

    static bool messageListMissingLogged;

    public Game? game;

    /// <summary>Hands already counted, by room and hand index.</summary>
    readonly HashSet<string> countedHands = new(StringComparer.Ordinal);

    public static string GetTag() => "[PlayerMetaReporter] ";

    public void Setup(Game game)
    {
        this.game = game;
        game.RoundEndedEvent += RoundEnded;
        game.FirstRoundReadyEvent += FirstRoundReady;
        game.WillLeaveGameEvent += WillLeaveGame;
        StartCoroutine(ReportTimeIngame());
    }

    protected override void OnDestroy()
    {
        if (game != null)
        {
            game.RoundEndedEvent -= RoundEnded;
            game.FirstRoundReadyEvent -= FirstRoundReady;
            game.WillLeaveGameEvent -= WillLeaveGame;
        }
        StopAllCoroutines();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        StopAllCoroutines();
        StartCoroutine(ReportTimeIngame());
    }

    public void StartReportingTimeIngame() => StartCoroutine(ReportTimeIngame());

    public void FirstRoundReady()
    {
        var table = game;
        if (table == null) return;
        var room = table.gameRoom;
        // Tournament flows record their own rooms; the offline debug table is no match to come back to.
        if (room == null || room.IsInTournamentMode || RealtimeNetwork.Client.OfflineMode) return;
        var tableStats = new TableStats { table = table.table, buyIn = table.localRoomPlayer?.BuyIn ?? 0 };
        PlayTableController.StartRoom(tableStats, new RoomStats { roomId = room.Name ?? "" });
        Debug.Log(GetTag() + "room recorded for resumption");
    }

    public void RoundEnded()
    {
        var table = game;
        if (table == null) return;
        var round = table.currentRound;
        if (!countedHands.Add((table.gameRoom?.Name ?? "") + "/" + round.roundIndex))
        {
            Debug.Log(GetTag() + "hand " + round.roundIndex + " was counted already");
            return;
        }
        bool byDefault = round.WasWonByDefault();
        foreach (var p in round.participatingPlayers)
        {
            if (p.winner) AddWinnerLine(table, p, byDefault);
            if (p.id != table.LocalPlayer?.id) continue;
            PlayerData.HandsPlayed += 1;
            if (!p.winner)
            {
                PlayerData.TotalLose += 1;
                continue;
            }
            if (p.winValue > PlayerData.BiggestPotWon) PlayerData.BiggestPotWon = p.winValue;
            PlayerData.TotalWinningAmountFromHand += p.winValue;
            PlayerData.ExpPoints += ProfileConfig.Data.expValues.ExpFromWin(p.TotalWinnings - p.BetValue, table.CurrentBlindValue);
            PlayerData.TotalWin += 1;
            if (p.BestHand != null && IsBetterStoredHand(table.HandEvaluator, PlayerData.BestWinningHand, p.BestHand))
                PlayerData.BestWinningHand = new List<Card>(p.BestHand.cards);
        }
    }

    /// <summary>
    /// Whether this hand replaces the stored best hand: always over nothing stored; a hand of more than two
    /// cards over a stored two-card hand; never a two-card hand over a longer one (their values are not on one
    /// scale); otherwise only a strictly better (lower) value.
    /// </summary>
    public static bool IsBetterStoredHand(CardHandEvaluator evaluator, List<Card>? stored, EvaluatedCardHand hand)
    {
        if (stored == null || stored.Count == 0) return true;
        int count = hand.cards.Length;
        if (stored.Count == 2 && count > 2) return true;
        if (count == 2 && stored.Count != 2) return false;
        var storedHand = evaluator.Evaluate(stored);
        return storedHand == null || hand.handValue < storedHand.handValue;
    }

    static void AddWinnerLine(Game table, RoundPlayer p, bool byDefault)
    {
        var add = messageList;
        if (add == null)
        {
            if (!messageListMissingLogged) Debug.Log(GetTag() + "this table shows no message list; its winner lines are not shown");
            messageListMissingLogged = true;
            return;
        }
        string amount = ValueShortForm.Money(p.winValue);
        string name = table.GetPlayer(p.id)?.nickName ?? "";
        string text = byDefault || p.BestHand == null
            ? LocalizationManager.GetText("lirena_wins", name, amount)
            : LocalizationManager.GetText("lirena_wins_with", name, amount, string.Join(", ", p.BestHand.cards.Select(c => c.DisplayText)));
        add(text);
    }

    public void WillLeaveGame(bool disconnected)
    {
        var table = game;
        var local = table?.LocalPlayer;
        if (table == null || local == null) return;
        if (table.IsTournament)
        {
            int place = table.gameRoom?.GetTournamentPlaceForSeat(local.seatIndex) ?? 0;
            if (place == 1) SessionInfo.GameWon();
            else SessionInfo.GameLost();
            return;
        }
        long buyIn = table.localRoomPlayer?.BuyIn ?? 0;
        long net = unchecked(local.cashWithBonuses - buyIn);
        var tableStats = new TableStats { table = table.table, buyIn = buyIn };
        if (disconnected) PlayTableController.TempRoomResult(tableStats, net);
        else PlayTableController.RoomResult(tableStats, net);
        if (net <= 0) SessionInfo.GameLost();
        else SessionInfo.GameWon();
        Debug.Log(GetTag() + (disconnected ? "provisional" : "final") + " table result " + net);
    }

    public IEnumerator ReportTimeIngame()
    {
        while (true)
        {
            if (isInternetConnected() && RealtimeNetwork.Client.InRoom && !string.IsNullOrEmpty(PlayerData.RoomId))
                PlayerData.GameSavedTime = ServerTimeController.TimeOnServer;
            yield return new WaitForSecondsRealtime(TimeReportInterval);
        }
    }

    internal static void ResetForTests()
    {
        messageList = null;
        isInternetConnected = () => Loader.isInternetConnected();
        messageListMissingLogged = false;
    }
}

public partial class Game
{
    public PlayerMetaReporter? metaReporter;

    void CreatePlayerMetaReporter()
    {
        var go = new GameObject("PlayerMetaReporter");
        go.Transform.SetParent(Transform, false);
        metaReporter = go.AddComponent<PlayerMetaReporter>();
        metaReporter.Setup(this);
    }
}

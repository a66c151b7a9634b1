/*
 * Stands in for the real table view so tests can check what reaches it. The fixture creates the
 * recording view under the name given by GamePlayUIController.ObjectName, then the bridge, and
 * subscribes the bridge to the offline table's game. Calls made on the view are then kept as short
 * strings in order, with their argument objects beside them. Tests seat players through the
 * fixture, act on the table and read the two lists; disposing the fixture disposes the table.
 */
using Engine;
using GameTests.Tables;

namespace GameTests.TableView;

/// <summary>A view that records every call the facade passes to it.</summary>
public sealed class RecordingView : GamePlayUIController
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Holds only non-null arguments, so its indexes do not line up with those of calls.
    /// </summary>
    public readonly List<object> records = new();
    public float dealTime = 1.5f;
    public Action<string>? onCall;

    /// <summary>
    /// The lists are filled before onCall runs, so a handler already finds the current call at the
    /// end of them.
    /// </summary>
    void Log(string call, object? record = null)
    {
        calls.Add(call);
        if (record != null) records.Add(record);
        onCall?.Invoke(call);
    }

    /// <summary>
    /// Searches by type and takes the newest match; it throws when no record of that type has
    /// arrived.
    /// </summary>
    public T Last<T>() => records.OfType<T>().Last();

    /// <summary>
    /// The game information is logged first and the players after it, so
    /// Last&lt;InitPlayerInformation&gt;() gives the last player of the array.
    /// </summary>
    public override void SetInitPlayersInformation(InitPlayerInformation[] players, GamePlayInformation info) { Log("Init " + players.Length, info); foreach (var p in players) records.Add(p); }
    public override void StartNewGame(StartNewGameInformation info) => Log("StartNewGame", info);
    public override void AddCardsOnTable(Card[] cards) => Log("AddCards " + cards.Length);
    public override void UpdatePotValue(long value) => Log("Pot " + value);
    public override void AddOpponent(InitPlayerInformation info) => Log("AddOpponent " + info.seatUpdateInformation.seatNumber, info);
    public override void RemoveOpponent(int seat) => Log("RemoveOpponent " + seat);
    public override void AddLocalPlayer(InitPlayerInformation info) => Log("AddLocal", info);
    public override void UpdateSeatInformation(SeatUpdateInformation info) => Log("Seat " + info.seatNumber, info);
    public override void SetPlayerTurnStarted(int seat, float secondsLeft) => Log("Turn " + seat);
    public override void TipReceive(string langId, string playerName, int seatNumber, long cash, bool tipEnabled) => Log("Tip " + playerName + " " + seatNumber);
    /// <summary>
    /// The whole array is stored as one record, so it is found as EndGamePlayerInformation[] and
    /// not by its element type.
    /// </summary>
    public override void EndGame(EndGamePlayerInformation[] infos) => Log("EndGame", infos);
    public override void ChangeCallButtonValue(long value) => Log("Call " + value);
    public override float DealAnimationTime() { Log("DealTime"); return dealTime; }
    public override void SetLocalPlayerCardStrength(string id, int percent) => Log("Strength " + id);
    public override void SetCardDeal(int seat, bool dealtIn) => Log("Deal " + seat + " " + dealtIn);
    public override void CheckCurrentCardOnTable(Card[] cards) => Log("CheckCards " + cards.Length);
    public override void CheckNumberCardsOnTable(Card[] cards) => Log("CheckNumber " + cards.Length);
    public override void SetDealer(int seat) => Log("Dealer " + seat);
}

/// <summary>An offline table with the bridge listening and a recording view behind the facade.</summary>
public sealed class TableViewFixture : IDisposable
{
    public readonly OfflineTable t = new();
    public readonly RecordingView view;
    public readonly GameUIBridge bridge;

    public TableViewFixture(bool subscribe = true)
    {
        view = new GameObject(GamePlayUIController.ObjectName).AddComponent<RecordingView>();
        bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
        // Passing false leaves the bridge unsubscribed, for tests that choose the moment
        // themselves.
        if (subscribe) bridge.Subscribe(t.game);
    }

    /// <summary>Seats players at the given room seats (the local player at 0) and refreshes the table.</summary>
    public void SeatPlayers(params (int seat, string id, long cash)[] seats)
    {
        t.Lock(true);
        foreach (var (seat, id, cash) in seats) t.Seat(seat, id, cash);
        // The refresh comes after the loop, so one pass covers the whole group of seats.
        t.game.RefreshPlayers(false);
    }

    /// <summary>
    /// The last character is the suit and all before it the rank: "Kd" is the king of diamonds, and
    /// "10h" parses to the same rank number as its digits. A suit letter other than h, s or d gives
    /// clubs, while an unknown rank letter throws in int.Parse.
    /// </summary>
    public static Card C(string text)
    {
        var rank = text[..^1] switch
        {
            "A" => CardRank.Ace,
            "K" => CardRank.King,
            "Q" => CardRank.Queen,
            "J" => CardRank.Jack,
            "T" => CardRank.Ten,
            var n => (CardRank)int.Parse(n, System.Globalization.CultureInfo.InvariantCulture),
        };
        var suit = text[^1] switch { 'h' => CardSuit.Hearts, 's' => CardSuit.Spades, 'd' => CardSuit.Diamonds, _ => CardSuit.Clubs };
        return new Card(suit, rank);
    }

    /// <summary>
    /// Repeated spaces are ignored, and a text without cards gives an empty list.
    /// </summary>
    public static List<Card> Cards(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C).ToList();

    public void Dispose() => t.Dispose();
}

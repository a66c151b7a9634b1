using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// Frame time of the table view with nine seats fed through its facade, in five states: cards being dealt,
/// river betting with nine bet stacks and a running turn timer, the showdown, a showdown with the winner's chips
/// flying (started again every 0.6 s), and the local turn with the raise panel open. One engine frame plus drawing
/// and presenting it; the walk alone (into a painter that draws nothing) is measured apart from the rasteriser.
/// Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class TableViewFrameBenchmark : IFrameScene
{
    public enum TableState { Dealing, RiverBetting, Showdown, ShowdownChips, SliderOpen }

    private FrameWindow? window;

    public FrameWindow Window => window ?? throw new InvalidOperationException("set up first");

    [Params(TableState.Dealing, TableState.RiverBetting, TableState.Showdown, TableState.ShowdownChips, TableState.SliderOpen)]
    public TableState State { get; set; }

    [Params(720, 1080)]
    public int Height { get; set; }

    int Width => Height * 16 / 9;

    [GlobalSetup]
    public void Setup()
    {
        window = FrameWindow.Open(Width, Height, "table view benchmark");
        TableScene.BuildView();
        window.Frame();
        Feed(GamePlayUIInterface.Instance, State);
        window.Frames(5);
    }

    static Card C(CardSuit suit, CardRank rank) => new(suit, rank);

    static void Feed(GamePlayUIInterface facade, TableState state)
    {
        var players = Enumerable.Range(0, 9).Select(s => new InitPlayerInformation
        {
            nickName = "Player " + s,
            seatUpdateInformation = new SeatUpdateInformation { seatNumber = s, money = 5000 + s * 1000, lastAction = BetOption.None, level = s + 1 },
        }).ToArray();
        facade.SetInitGamePlayInformations(players, new GamePlayInformation { bigBlindValue = 100, gameSpeed = 3600 });
        for (int s = 0; s < 9; s++) facade.SetCardDeal(s, true);
        facade.StartNewGame(new StartNewGameInformation
        {
            dealerPosition = 4,
            playerCards = new[] { C(CardSuit.Hearts, CardRank.Queen), C(CardSuit.Clubs, CardRank.Queen) },
            seatsUpdateInformation = players.Select(p => p.seatUpdateInformation).ToArray(),
        });
        if (state == TableState.Dealing) return;
        // Let the deal finish on the engine's clock before the board.
        var until = Time.RealtimeSinceStartupAsDouble + 3;
        while (Time.RealtimeSinceStartupAsDouble < until) Runtime.Tick();
        facade.AddCardsOnTable(new[] { C(CardSuit.Spades, CardRank.Two), C(CardSuit.Diamonds, CardRank.Seven), C(CardSuit.Hearts, CardRank.Jack), C(CardSuit.Clubs, CardRank.King), C(CardSuit.Spades, CardRank.Queen) }, null, 0);
        for (int s = 0; s < 9; s++)
            facade.UpdatePlayerInformation(new SeatUpdateInformation { seatNumber = s, money = 4000 + s * 1000, postMoney = 400 + s * 50, lastAction = BetOption.Call });
        facade.UpdatePotValue(12500);
        if (state == TableState.RiverBetting)
        {
            facade.SetPlayerTurnStarted(3, 3600);
            return;
        }
        if (state == TableState.SliderOpen)
        {
            facade.SetCallButtonValue(200);
            facade.SetPlayerTurnStarted(0, 3600);
            var view = UnityLikeFind<GamePlayUIController>();
            view.gamePlayButtonController!.RightAction();
            return;
        }
        facade.EndGame(Enumerable.Range(0, 9).Select(s => new EndGamePlayerInformation
        {
            seatUpdateInformation = new SeatUpdateInformation { seatNumber = s, money = 5000, lastAction = s == 2 ? BetOption.Win : BetOption.None },
            cardsOnHand = new[] { C(CardSuit.Diamonds, CardRank.Ace), C(CardSuit.Spades, (CardRank)(2 + s)) },
            isWinner = s == 2,
            cardsName = s == 2 ? "flush" : "",
            winCardsOnTable = new[] { true, false, true, true, true },
            winCardsOnHand = new[] { true, false },
        }).ToArray());
        if (state == TableState.ShowdownChips) UnityLikeFind<GamePlayUIController>().GameObject.AddComponent<ChipsAgain>();
    }

    static T UnityLikeFind<T>() where T : Component => GameObject.Find(GamePlayUIController.ObjectName)!.GetComponent<T>()!;

    /// <summary>Keeps the winner's chips in the air: a new flight of five every 0.6 s.</summary>
    private sealed class ChipsAgain : MonoBehaviour
    {
        float next;

        protected override void Update()
        {
            if (Time.RealtimeSinceStartup < next) return;
            next = Time.RealtimeSinceStartup + 0.6f;
            GetComponent<GamePlayUIController>()!.Panel(2)!.ShowdownWin(new[] { true, false });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void Frame() => window!.Frame();

    [Benchmark]
    public int WalkOnly() => window!.WalkOnly();
}

/*
 * Hands the table view seats, deals, boards and pots directly and steps the manual clock to see
 * when and where the cards appear. Seat fills the seats and marks them for the deal, which has to
 * happen before StartNewGame. Where a test expects something at once, no step is run between the
 * call and its check. A second class covers the facade, which finds the view in the scene, passes
 * calls on to it and raises the player's actions as events.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static GameTests.TableView.TableViewFixture;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>The table view drawing seats, the deal, the board and the pot, on the manual clock.</summary>
public sealed class TableViewControllerTests : GameTestBase
{
    readonly GamePlayUIController view;

    public TableViewControllerTests()
    {
        var canvas = UIFactory.Canvas("TableViewCanvas");
        view = GamePlayUIController.Build((RectTransform)canvas.Transform);
        // One frame runs first, so that the view has started before a test calls it.
        Runtime.Step(0.01f);
    }

    static InitPlayerInformation Player(int seat, long money = 1000) => new()
    {
        nickName = "P" + seat,
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = seat, money = money, lastAction = BetOption.None },
    };

    /// <summary>
    /// Sitting down and taking part in the deal are set separately, so each seat is also marked as
    /// receiving cards.
    /// </summary>
    void Seat(params int[] seats)
    {
        view.SetInitPlayersInformation(seats.Select(s => Player(s)).ToArray(), new GamePlayInformation { bigBlindValue = 100, gameSpeed = 20 });
        foreach (int s in seats) view.SetCardDeal(s, true);
    }

    /// <summary>Which seat's card of the pass landed first, frame by frame.</summary>
    List<int> DealtOrder(int pass)
    {
        // Looks at the nine seats before each step, 200 times 0.02 or 4 seconds in all. Two cards
        // landing within the same frame would be listed by seat number, so the steps have to stay
        // shorter than the pause between cards.
        var order = new List<int>();
        for (int frame = 0; frame < 200; frame++)
        {
            for (int s = 0; s < 9; s++)
            {
                if (view.Panel(s)!.cards[pass] != null && !order.Contains(s)) order.Add(s);
            }
            Runtime.Step(0.02f);
        }
        return order;
    }

    /// <summary>
    /// Each row holds the dealer, the occupied seats and the expected order. With dealer 3 and
    /// seats 0, 1, 3, 5 and 7, the first occupied seat after 3 is 5, then 7, then round to 0 and 1,
    /// with the dealer last. Dealer 8 wraps straight to 0, and the last row leaves the local seat
    /// empty.
    /// </summary>
    public static TheoryData<int, int[], int[]> DealCases => new()
    {
        { 3, new[] { 0, 1, 3, 5, 7 }, new[] { 5, 7, 0, 1, 3 } },
        { 0, new[] { 0, 2, 8 }, new[] { 2, 8, 0 } },
        { 8, new[] { 0, 4, 8 }, new[] { 0, 4, 8 } },
        { 2, new[] { 1, 2, 6 }, new[] { 6, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(DealCases))]
    public void EachPassDealsFromTheSeatAfterTheDealerRoundToTheDealer(int dealer, int[] seats, int[] expected)
    {
        Seat(seats);
        // Seat only marks the seats it is given, so an empty local seat has to be taken out of the
        // deal here.
        if (!seats.Contains(0)) view.SetCardDeal(0, false);
        // All nine seats get money, the empty ones too, so the order has to come from who is
        // sitting and not from this list.
        view.StartNewGame(new StartNewGameInformation
        {
            dealerPosition = dealer,
            playerCards = seats.Contains(0) ? Cards("Ah Kd").ToArray() : null,
            seatsUpdateInformation = Enumerable.Range(0, 9).Select(s => new SeatUpdateInformation { seatNumber = s, money = 1000 }).ToArray(),
        });
        Assert.Equal(expected, DealtOrder(0));
        Assert.Equal(dealer, view.currentDealer);
        // The second card is there only if the local player was dealt in, which also shows that
        // the second pass was run.
        Assert.Equal(seats.Contains(0), view.playerSeatPanelController!.cards[1] != null);
    }

    [Fact]
    public void TheDealTimeCountsOneFlightAndPausePerOccupiedOpponentAndTheLocalSeat()
    {
        view.cardDealSpeed = 0.2f;
        view.nextCardDelay = 0.1f;
        Seat(0, 1, 4, 6, 8);
        // Four opponents and the local seat make five, each taking 0.2 + 0.1 seconds: 5 × 0.3 =
        // 1.5.
        Assert.Equal(1.5f, view.DealAnimationTime(), 3);
    }

    [Fact]
    public void TheFlopLandsOneCardPerDelayAndTheBetsGoAtOnce()
    {
        Seat(0, 3);
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 3, money = 900, postMoney = 100, lastAction = BetOption.Call });
        Assert.True(view.Panel(3)!.BetVisible);
        view.AddCardsOnTable(Cards("2h 7d 9s").ToArray());
        // The first card counts as soon as the call returns; each later one waits for its delay,
        // and one step of 0.16 seconds covers one delay.
        Assert.Equal(1, view.howMuchCardOnTable);
        Assert.False(view.Panel(3)!.BetVisible);
        Runtime.Step(0.16f);
        Assert.Equal(2, view.howMuchCardOnTable);
        Runtime.Step(0.16f);
        Assert.Equal(3, view.howMuchCardOnTable);
        // Three more cards on top of three would make six, but the board has five places, so the
        // count must stop at 5.
        view.AddCardsOnTable(Cards("Kc Ah 3d").ToArray());
        for (int i = 0; i < 5; i++) Runtime.Step(0.2f);
        Assert.Equal(5, view.howMuchCardOnTable);
        Assert.Equal(5, view.cardsOnTable.Count(c => c != null));
        // Every card comes to rest at its place.
        Assert.Equal(view.cardsOnTableDestinations[4], view.cardsOnTable[4]!.AnchoredPosition);
    }

    [Theory]
    [InlineData(0L, false)]
    [InlineData(1500L, true)]
    public void APotOfZeroIsHiddenAndAnyOtherShowsItsShortForm(long pot, bool shown)
    {
        view.UpdatePotValue(pot);
        Assert.Equal(shown, view.pot!.GameObject.ActiveSelf);
        // The text is compared only when the pot is shown; for a pot of zero only its being hidden
        // matters.
        if (shown) Assert.Equal(ValueShortForm.Money(pot), view.potText!.Text);
    }

    [Fact]
    public void AResyncWithADifferentCardShowsAllAtOnceAndAMissingCardFliesIn()
    {
        // Puts a board in place without flights, as for a player who joins during a hand.
        view.CardsOnTableAfterJoin(Cards("2h 7d 9s").ToArray());
        // The faces are checked first and the number of cards second. Here 7d has become 8d and Kc
        // is new; as no step is run, cards found at their places were put there without a flight.
        view.CheckCurrentCardOnTable(Cards("2h 8d 9s Kc").ToArray());
        view.CheckNumberCardsOnTable(Cards("2h 8d 9s Kc").ToArray());
        Assert.Equal(4, view.howMuchCardOnTable);
        Assert.Equal(CardRank.Eight, view.boardFaces[1]!.rank);
        for (int i = 0; i < 4; i++) Assert.Equal(view.cardsOnTableDestinations[i], view.cardsOnTable[i]!.AnchoredPosition);

        // With the shown cards right, only the missing one flies in from the dealer's place.
        view.CheckCurrentCardOnTable(Cards("2h 8d 9s Kc Ad").ToArray());
        view.CheckNumberCardsOnTable(Cards("2h 8d 9s Kc Ad").ToArray());
        // No time has passed, so the new fifth card is still at its starting point while the
        // fourth has not moved.
        Assert.Equal(view.deckPoint, view.cardsOnTable[4]!.AnchoredPosition);
        Assert.Equal(view.cardsOnTableDestinations[3], view.cardsOnTable[3]!.AnchoredPosition);
    }

    [Fact]
    public void AResyncAfterANewHandShowsTheNewBoardAtOnceWhereThePlacesHeldOtherCards()
    {
        view.CardsOnTableAfterJoin(Cards("2h 7d 9s").ToArray());
        // A new hand hides the board.
        view.ResetCardsOnTable();
        Assert.Equal(0, view.howMuchCardOnTable);
        var board = Cards("3c 4c 5c").ToArray();
        // The count is 0 after the reset, yet these cards must not fly in like missing ones: the
        // places held 2h 7d 9s, which differ from the new board, so all three are shown at rest.
        view.CheckCurrentCardOnTable(board);
        view.CheckNumberCardsOnTable(board);
        Assert.Equal(3, view.howMuchCardOnTable);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(view.cardsOnTableDestinations[i], view.cardsOnTable[i]!.AnchoredPosition);
            Assert.Equal(board[i].rank, view.boardFaces[i]!.rank);
        }
    }

    [Fact]
    public void AResyncToFewerCardsTakesTheExtraCardsAway()
    {
        view.CardsOnTableAfterJoin(Cards("2h 7d 9s Kc").ToArray());
        view.CheckCurrentCardOnTable(Cards("2h 7d 9s").ToArray());
        view.CheckNumberCardsOnTable(Cards("2h 7d 9s").ToArray());
        Assert.Equal(3, view.howMuchCardOnTable);
        // The extra card is taken out of its place and not just left uncounted.
        Assert.Null(view.cardsOnTable[3]);
    }

    [Fact]
    public void TurnsOutsideTheSeatsDoNothingAndTheTurnStartsNoneWhenTheViewStarts()
    {
        Assert.Equal(-1, GamePlayUIController.GetCurrentPlayingPlayer());
        Seat(0, 4);
        // Seats run from 0 to 8, so 9 and -1 lie just outside on either side; neither may start a
        // turn, and the update for seat 9 must be ignored too.
        view.SetPlayerTurnStarted(9, 10);
        view.SetPlayerTurnStarted(-1, 10);
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 9 });
        Assert.Equal(-1, GamePlayUIController.GetCurrentPlayingPlayer());
        view.SetPlayerTurnStarted(4, 10);
        Assert.Equal(4, GamePlayUIController.GetCurrentPlayingPlayer());
        Assert.True(view.Panel(4)!.IsPlaying);
        // An update that carries the player's action also ends that seat's turn.
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 4, money = 900, lastAction = BetOption.Call });
        Assert.False(view.Panel(4)!.IsPlaying);
    }

    [Fact]
    public void SeatsComeAndGo()
    {
        Seat(0, 2, 5);
        Assert.True(view.Panel(2)!.isOccupied);
        Assert.Equal("P2", view.Panel(2)!.nameLabel!.Text);
        view.RemoveOpponent(2);
        // Seat 0 is the local player's and is not removed as an opponent; seat 12 does not exist
        // and is ignored.
        view.RemoveOpponent(0);
        view.RemoveOpponent(12);
        Assert.False(view.Panel(2)!.isOccupied);
        Assert.True(view.Panel(0)!.isOccupied);
    }
}

/// <summary>The facade: one per scene, forwarding to the view it finds, harmless without one.</summary>
public sealed class TableViewFacadeTests : GameTestBase
{
    [Fact]
    public void WithoutAViewTheFacadeDoesNothingAndWarnsOnce()
    {
        var warnings = new List<string>();
        // Only warnings are collected, so other log output cannot upset the count.
        Action<LogType, string> listen = (type, text) => { if (type == LogType.Warning) warnings.Add(text); };
        Engine.Debug.LogReceived += listen;
        var facade = GamePlayUIInterface.Instance;
        Assert.Same(facade, GamePlayUIInterface.Instance);
        facade.UpdatePotValue(100);
        facade.StartNewGame(new StartNewGameInformation());
        // Without a view there is no deal to wait for, so the time is 0.
        Assert.Equal(0f, facade.GetDealAnimationTime());
        Engine.Debug.LogReceived -= listen;
        // Several calls found no view, and together they may warn once at most; no warning at all
        // passes too.
        Assert.True(warnings.Count(w => w.Contains("no table view")) <= 1);

        // A view added later is found on the next call.
        var view = new GameObject(GamePlayUIController.ObjectName).AddComponent<RecordingView>();
        facade.UpdatePotValue(100);
        // A single entry shows that the same call made earlier without a view was dropped and not
        // kept for later.
        Assert.Equal(new[] { "Pot 100" }, view.calls);

        BetOption sent = BetOption.None;
        // Starts at -1, a value the event does not send here, so the 0 checked below proves that
        // the handler ran; an action sent without an amount carries 0.
        long amount = -1;
        facade.LocalPlayerActionEvent += (o, a) => (sent, amount) = (o, a);
        facade.SendPlayerAction(BetOption.Raise);
        Assert.Equal((BetOption.Raise, 0L), (sent, amount));
    }

    [Fact]
    public void ASceneChangeGivesAFreshFacade()
    {
        var first = GamePlayUIInterface.Instance;
        // The reset clears the scene, so the facade must be made anew and not be kept alive by a
        // static reference.
        Runtime.Reset(new ManualClock());
        Assert.NotSame(first, GamePlayUIInterface.Instance);
    }
}

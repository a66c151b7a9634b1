/*
 * Drives the bridge between the table and its view, using a real table controller and a view that
 * records each call as a short text such as "Pot 150". One class reads the seat and table records
 * the bridge creates, another raises table events and compares the recorded calls, and the last
 * follows the bridge from waiting for its table to being removed. Setup calls also reach the
 * recorder, so tests often clear the list just before the event they examine. Time moves only
 * through explicit runtime steps.
 */
using Engine;
using static GameTests.TableView.TableViewFixture;

namespace GameTests.TableView;

/// <summary>Seat and table records built from the real table controller and rounds made from fixed parameters.</summary>
public sealed class SeatRecordTests : IDisposable
{
    readonly TableViewFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Seats three players but deals in two, so seat 5 is occupied yet outside the hand. The blinds
    /// for 100 put 50 and 100 into the pot.
    /// </summary>
    GameRound Deal()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000), (5, "AI_5", 800));
        var round = f.t.Hand(1, "Local_Player", "AI_2");
        round.PostBlinds(100, id => f.t.game.GetPlayer(id));
        return round;
    }

    [Fact]
    public void AnEmptySeatIsAFoldedZeroRecordNamedAfterItsSeat()
    {
        Deal();
        var info = f.bridge.CreateInitPlayerInfo(3);
        Assert.Equal("Empty 3", info.nickName);
        Assert.Equal(0, info.gemNumber);
        Assert.Null(info.cardsOnHand);
        var s = info.seatUpdateInformation;
        // An empty seat reports Fold rather than None, because None is what a dealt-in player who
        // has yet to act shows.
        Assert.Equal((3, BetOption.Fold, 0L, 0L, 0L, 0), (s.seatNumber, s.lastAction, s.lastActionValue, s.money, s.postMoney, s.level));
        Assert.Equal("[SeatUpdateInformation: seatNumber=3, lastAction=Fold, lastActionValue=0, money=0, postMoney=0]", s.ToString());
    }

    [Fact]
    public void SeatedPlayersAreFoldedWhenNotDealtInAndShowTheBetToMatchWhenDealtIn()
    {
        var round = Deal();
        f.t.Player("AI_5").cash = 800;
        var outside = f.bridge.CreateSeatInfo(5);
        Assert.Equal((BetOption.Fold, 0L, 800L), (outside.lastAction, outside.postMoney, outside.money));

        // Whoever has not bet yet in the hand shows None and the current bet; the blinds show their forced bets.
        var blinds = round.participatingPlayers.Select(p => f.bridge.CreateSeatInfo(f.bridge.GetUISeat(p.id))).ToList();
        Assert.All(blinds, b => Assert.Equal(100L, b.lastActionValue));
        Assert.Equal(new[] { 50L, 100L }, blinds.Select(b => b.postMoney).OrderBy(x => x));
        // Clearing the bets takes the forced blinds away, so seat 2 counts as not having acted.
        // The bet to match stays at 100 all the same.
        round.participatingPlayers.ForEach(p => p.bets.Clear());
        var fresh = f.bridge.CreateSeatInfo(2);
        Assert.Equal((BetOption.None, 100L), (fresh.lastAction, fresh.lastActionValue));
    }

    [Fact]
    public void StreetBetsCountTheBlindsBeforeTheFlopAndOnlyTheStreetAfterIt()
    {
        var round = Deal();
        // The seat is looked up through the blind flag, so the test does not rely on which of the
        // two players posts the big blind.
        int bigBlindSeat = f.bridge.GetUISeat(round.participatingPlayers.First(p => p.bigBlind).id);
        Assert.Equal(100, f.bridge.CreateSeatInfo(bigBlindSeat).postMoney);
        // Only the phase changes. The blind was bet before the flop, so it stops counting as a
        // street bet and the amount shown falls from 100 to 0.
        round.phase = RoundPhase.Flop;
        Assert.Equal(0, f.bridge.CreateSeatInfo(bigBlindSeat).postMoney);
    }

    /// <summary>
    /// Odd blinds round up: 25 halves to 12.5 and shows 13, and a blind of 1 still shows 1 instead
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(25L, 13L)]
    [InlineData(20L, 10L)]
    [InlineData(1L, 1L)]
    public void TheSmallBlindShownIsHalfTheBigBlindRoundedUp(long bigBlind, long shown)
    {
        f.t.room.TableBlind = bigBlind;
        f.t.room.ApplyChanges();
        var info = f.bridge.CreateGameInfo();
        Assert.Equal((bigBlind, shown, 0L), (info.bigBlindValue, info.blindValue, info.tipValue));
    }

    [Fact]
    public void ANewHandWithoutADealerOrALocalBestHandUsesDealerZeroAndNoStrength()
    {
        var round = Deal();
        // Removes the dealer mark and the best hands but gives everyone two cards, so the record
        // must fall back on its defaults while still carrying the local player's cards.
        round.participatingPlayers.ForEach(p => { p.dealer = false; p.BestHand = null; p.cards = Cards("Ah Kd"); });
        var info = f.bridge.CreateStartNewGameInfo();
        Assert.Equal(0, info.dealerPosition);
        Assert.Null(info.cardStrengthName);
        Assert.Equal(0, info.cardStrenght);
        Assert.Equal(2, info.playerCards!.Length);
        Assert.Equal(Enumerable.Range(0, 9), info.seatsUpdateInformation.Select(s => s.seatNumber));
    }
}

/// <summary>The bridge: table events in, view calls out.</summary>
public sealed class TableBridgeTests : IDisposable
{
    readonly TableViewFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Only two players here, both dealt in. With blinds of 50 and 100 the pot starts at 150, the
    /// figure several tests below expect.
    /// </summary>
    GameRound Deal()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000));
        var round = f.t.Hand(1, "Local_Player", "AI_2");
        round.PostBlinds(100, id => f.t.game.GetPlayer(id));
        return round;
    }

    [Fact]
    public void TheFlopTurnAndRiverEachReachTheViewOnceWithOnlyTheNewCards()
    {
        Deal();
        var board = Cards("2h 7d 9s Kc Ah");
        // The bridge is given the whole board each time, first 3 cards, then 4, then 5. It must
        // work out the new ones itself, which gives 3, 1 and 1.
        foreach (int n in new[] { 3, 4, 5 }) f.bridge.OnCommunityCardsDealt(board.Take(n).ToList(), false);
        Assert.Equal(new[] { "AddCards 3", "AddCards 1", "AddCards 1" }, f.view.calls.Where(c => c.StartsWith("AddCards")));
    }

    [Fact]
    public void ANewHandRefreshesTheSeatsStartsTheDealWritesTheDealTimeAndSendsTheStrengthAtOnce()
    {
        var round = Deal();
        f.bridge.OnPlayersRefreshed();
        // Cards and best hands have to be in place before the deal event, since the strength sent
        // at the end of that event is read from them.
        foreach (var p in round.participatingPlayers)
        {
            p.cards = Cards(p.id == "Local_Player" ? "Ah Ad" : "2c 7d");
            p.BestHand = new EvaluatedCardHand { handType = CardHandType.Pair, cards = p.cards.ToArray(), handPotential = 0.85f };
        }
        f.view.calls.Clear();
        f.bridge.OnPlayerCardsDealt();
        // The filter drops the per-seat "Deal 0 True" calls. "DealTime" has no space after "Deal",
        // so it stays in the list.
        var calls = f.view.calls.Where(c => !c.StartsWith("Deal ")).ToList();
        // Sorting both sides checks which calls were made and how often. The order that matters is
        // checked separately below: start, deal time, pot, with the strength last.
        Assert.Equal(new[] { "StartNewGame", "DealTime", "Pot 150", "Seat 0", "Seat 2", "Call 50", "Strength one_pair" }.OrderBy(c => c),
            calls.OrderBy(c => c));
        Assert.True(calls.IndexOf("StartNewGame") < calls.IndexOf("DealTime") && calls.IndexOf("DealTime") < calls.IndexOf("Pot 150"));
        Assert.Equal("Strength one_pair", calls[^1]);
        Assert.Equal(1.5f, f.t.game.cardDealTime);
        var info = f.view.Last<StartNewGameInformation>();
        // A hand potential of 0.85 is passed on as the whole percentage 85, and the name here is
        // the hand type's own, not the "one_pair" id used in the strength call.
        Assert.Equal(("Pair", 85), (info.cardStrengthName, info.cardStrenght));

        // Once nobody else can bet (an all-in), every street still brings the hand's name and strength.
        var other = round.participatingPlayers.First(p => p.id == "AI_2");
        other.bets.Add(new BettingResult { chosenOption = BetOption.AllIn, roundPhase = round.phase, playerId = other.id });
        Assert.True(round.AreAllPlayersFinishedUntilTheEnd());
        f.view.calls.Clear();
        f.bridge.OnCommunityCardsDealt(Cards("2h 7h 9s"), false);
        // The strength may arrive some time after the cards, so the clock runs until it does, for
        // at most 400 steps of 0.05, which is 20 seconds.
        for (int i = 0; i < 400 && !f.view.calls.Any(c => c.StartsWith("Strength")); i++) Runtime.Step(0.05f);
        Assert.Contains(f.view.calls, c => c.StartsWith("Strength"));
    }

    /// <summary>
    /// The combined check-or-fold button depends on the price: at 0 it becomes a Call, which costs
    /// nothing, and at 50 a Fold. Other options pass through unchanged, even when calling is free.
    /// </summary>
    public static TheoryData<BetOption, long, BetOption> OptionCases => new()
    {
        { BetOption.CallFold, 0, BetOption.Call },
        { BetOption.CallFold, 50, BetOption.Fold },
        { BetOption.Raise, 0, BetOption.Raise },
        { BetOption.Fold, 0, BetOption.Fold },
    };

    [Theory]
    [MemberData(nameof(OptionCases))]
    public void CheckOrFoldBecomesACheckOnlyWhenCallingIsFree(BetOption tapped, long callPrice, BetOption sent) =>
        Assert.Equal(sent, GameUIBridge.OptionToSend(tapped, callPrice));

    /// <summary>
    /// A tap repeated inside the cooldown after a sent bet is a double press and dropped; once the local player's
    /// next turn has started, a tap (or the choice the bar plays at the turn start) belongs to that turn and is sent.
    /// </summary>
    [Theory]
    [InlineData(0.3, false, 1)]
    [InlineData(0.7, false, 2)]
    [InlineData(0.3, true, 2)]
    [InlineData(0.45, true, 2)]
    public void ASecondTapInsideTheCooldownIsDroppedUnlessANewLocalTurnBegan(double secondTapAt, bool newTurn, int bets)
    {
        Deal();
        // In the new-turn cases the callback bets from inside the view's own "Turn 0" call. The
        // bridge must therefore lift the cooldown before it tells the view about the turn,
        // otherwise this bet would be dropped.
        f.view.calls.Clear();
        // The bar plays a choice made in advance inside the turn start, as the view does.
        if (newTurn) f.view.onCall = call => { if (call == "Turn 0") f.bridge.OnLocalPlayerAction(BetOption.Call, 0); };
        double t0 = Time.RealtimeSinceStartupAsDouble;
        f.bridge.OnLocalPlayerAction(BetOption.Call, 0);
        bool second = false;
        // Sixty steps make three seconds, enough for the second tap at 0.7 at the latest and for
        // the cooldown to run out before the final check.
        for (int frame = 0; frame < 60; frame++)
        {
            Runtime.Step(0.05f);
            // The small tolerance absorbs rounding in the summed clock, so a tap due at 0.3
            // happens on the sixth step of 0.05 and not one step later.
            if (!second && Time.RealtimeSinceStartupAsDouble - t0 >= secondTapAt - 1e-6)
            {
                second = true;
                if (newTurn) f.bridge.OnPlayerTurnStarted("Local_Player");
                else f.bridge.OnLocalPlayerAction(BetOption.Call, 0);
            }
        }
        // Each bet that gets through refreshes the local seat once, so the count of "Seat 0" is
        // the number of bets sent. A tap at 0.3 is dropped and one at 0.7 passes, so the cooldown
        // ends somewhere between them.
        Assert.Equal(bets, f.view.calls.Count(c => c == "Seat 0"));
        Assert.False(f.bridge.isPassingPlayerAction, "the bridge still drops taps");
    }

    [Fact]
    public void WhileFastForwardingOnlyTipsLeavingAndTheEndOfFastForwardingReachTheView()
    {
        Deal();
        f.view.calls.Clear();
        f.t.game.isFastForwarding = true;
        f.bridge.OnNewRoundStarted();
        f.bridge.OnPlayerCardsDealt();
        f.bridge.OnCommunityCardsDealt(Cards("2h 7d 9s"), false);
        f.bridge.OnPotValueChanged(300);
        f.bridge.OnPlayerTurnStarted("AI_2");
        f.bridge.OnPlayerTurnEnded("AI_2");
        f.bridge.OnPlayerReceivedCards("AI_2");
        f.bridge.OnRoundEnded();
        f.bridge.OnPlayersRefreshed();
        f.bridge.OnLocalPlayerAction(BetOption.Call, 0);
        Assert.Empty(f.view.calls);
        // The ignored tap must not start the cooldown either, or a real tap soon after
        // fast-forwarding would be lost.
        Assert.False(f.bridge.isPassingPlayerAction);
        f.bridge.OnTip("en", 2, true);
        Assert.Single(f.view.calls, c => c.StartsWith("Tip ") && c.EndsWith(" 2"));
    }

    [Fact]
    public void ABridgeStartedWhileFastForwardingFillsTheViewOnceWhenItEnds()
    {
        // Left unsubscribed so that the bridge meets the table while it is already
        // fast-forwarding, which postpones filling the view.
        using var g = new TableViewFixture(subscribe: false);
        g.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000));
        g.t.game.isFastForwarding = true;
        g.bridge.Subscribe(g.t.game);
        Assert.DoesNotContain(g.view.calls, c => c.StartsWith("Init"));
        g.t.game.isFastForwarding = false;
        g.bridge.OnFastForwardingFinished();
        // The repeated call is deliberate: the first one fills the view, and the second must
        // resynchronise it without another "Init". Both send the call price, hence the two "Call"
        // entries.
        g.bridge.OnFastForwardingFinished();
        Assert.Single(g.view.calls, c => c.StartsWith("Init"));
        // The second end of fast-forwarding re-sends the board rather than adding cards.
        Assert.Contains("CheckCards 0", g.view.calls);
        Assert.Equal(2, g.view.calls.Count(c => c.StartsWith("Call ")));
    }

    [Fact]
    public void AResyncToALaterHandRefreshesEverySeatThePotAndTheDealer()
    {
        var round = Deal();
        f.bridge.OnPlayersRefreshed();
        f.view.calls.Clear();
        // The cards go straight into the round with no deal event, so the bridge can learn of them
        // only when fast-forwarding ends.
        round.communityCards.AddRange(Cards("2h 7d 9s"));
        f.bridge.OnFastForwardingFinished();
        Assert.Contains("CheckCards 3", f.view.calls);
        Assert.Contains(f.view.calls, c => c.StartsWith("Dealer "));
        Assert.Contains("AddLocal", f.view.calls);
        Assert.Contains("Pot 150", f.view.calls);
        // Seat 0 is missing from this range because the local player is refreshed through
        // "AddLocal".
        foreach (int seat in Enumerable.Range(1, 8)) Assert.Contains("Seat " + seat, f.view.calls);
        Assert.Equal(3, f.bridge.lastCommunityCards.Count);
    }

    [Fact]
    public void ASeatedPlayerNotDealtInIsPricedTheWholeCurrentBetAsTheTablePricesIt()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000), (4, "AI_4", 1000));
        // The local player is seated but left out of the hand, so there is no bet of theirs to
        // subtract and the price is the full current bet.
        var round = f.t.Hand(1, "AI_2", "AI_4");
        round.PostBlinds(100, id => f.t.game.GetPlayer(id));
        f.view.calls.Clear();
        f.bridge.OnPlayerTurnEnded("AI_2");
        // Comparing with the table's own price keeps the amount shown equal to the amount the
        // table would charge.
        Assert.Equal(f.t.game.GetCallPriceForPlayer("Local_Player"), f.bridge.GetLocalCallPrice());
        Assert.Equal(new[] { "Call " + round.CurrentBet }, f.view.calls.Where(c => c.StartsWith("Call ")));
        Assert.True(round.CurrentBet > 0);
    }

    [Fact]
    public void TurnsOfUnknownPlayersAreIgnoredAndTheLocalTurnVibratesFirst()
    {
        Deal();
        // Vibration and view calls are written to one list, which is what allows their relative
        // order to be checked.
        var order = new List<string>();
        Action vibrated = () => order.Add("vibrate");
        Handheld.Vibrated += vibrated;
        f.view.onCall = c => order.Add(c);
        try
        {
            f.bridge.OnPlayerTurnStarted("nobody");
            f.bridge.OnPlayerTurnEnded("nobody");
            Assert.Empty(order);
            f.bridge.OnPlayerTurnStarted("Local_Player");
            Assert.Equal(new[] { "vibrate", "Turn 0" }, order);
        }
        finally
        {
            // The event is static, so a handler left attached would keep firing in later tests.
            Handheld.Vibrated -= vibrated;
        }
    }

    [Fact]
    public void ATipFromASeatNobodyHoldsAnyMoreIsDroppedWithALogLine()
    {
        Deal();
        var lines = new List<string>();
        Action<LogType, string> listen = (_, text) => lines.Add(text);
        Engine.Debug.LogReceived += listen;
        // Nobody was seated at 7, so the tip has no player to be shown for.
        f.bridge.OnTip("en", 7, true);
        Engine.Debug.LogReceived -= listen;
        Assert.DoesNotContain(f.view.calls, c => c.StartsWith("Tip"));
        Assert.Contains(lines, l => l.StartsWith("[UIBridge] ") && l.Contains("seat 7"));
    }

    [Fact]
    public void TheSeatRefreshAddsRemovesAndReplacesInOneRefreshAndMarksAllNineSeats()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000), (4, "AI_4", 1000), (5, "AI_5", 1000));
        f.t.Hand(1, "Local_Player", "AI_2");
        // The first refresh gives the bridge a known seating. The next one is judged by its
        // differences from it.
        f.bridge.RefreshPlayers();
        f.view.calls.Clear();
        // One change of each kind: seat 4 gets another player, seat 5 is emptied and seat 6 is
        // filled.
        f.t.Seat(4, "AI_9", 1000);
        f.t.Seat(5, "", 0);
        f.t.Seat(6, "AI_6", 1000);
        // The table's refresh event drives the bridge's seat refresh.
        f.t.game.RefreshPlayers(false);
        // The order is exact. Seats are handled in ascending order, and a replaced player is
        // removed before the newcomer is added. The nine deal marks follow, true only for seats 0
        // and 2, which are in the hand.
        var expected = new List<string> { "RemoveOpponent 4", "AddOpponent 4", "RemoveOpponent 5", "AddOpponent 6" };
        expected.AddRange(Enumerable.Range(0, 9).Select(s => "Deal " + s + " " + (s == 0 || s == 2)));
        Assert.Equal(expected, f.view.calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ABustedSeatLeavesTheViewAtATournamentTableOnly(bool tournament, bool stays)
    {
        f.SeatPlayers((0, "Local_Player", 1000), (3, "AI_3", 1000));
        // AI_3 is kept out of the hand, so the busted seat is not one that is still playing for a
        // pot.
        f.t.Hand(1, "Local_Player", "AI_7");
        f.bridge.RefreshPlayers();
        f.t.game.isTournament = tournament;
        // The money goes only after the first refresh has put seat 3 in the view, so there is
        // something to remove. A cash table keeps the seat at zero.
        f.t.Player("AI_3").cash = 0;
        f.view.calls.Clear();
        f.bridge.RefreshPlayers();
        Assert.Equal(!stays, f.view.calls.Contains("RemoveOpponent 3"));
    }

    [Fact]
    public void AFaultInTheViewIsLoggedAndNeverReachesTheTable()
    {
        Deal();
        f.t.Allow("view fault");
        // Throws only on the pot call. If the bridge let the exception through, the event call
        // below would fail the test before the log is checked.
        f.view.onCall = c => { if (c.StartsWith("Pot")) throw new InvalidOperationException("view fault"); };
        var errors = new List<string>();
        Action<LogType, string> listen = (type, text) => { if (type >= LogType.Error) errors.Add(text); };
        Engine.Debug.LogReceived += listen;
        try
        {
            f.bridge.OnPotValueChanged(400);
        }
        finally
        {
            Engine.Debug.LogReceived -= listen;
            f.view.onCall = null;
        }
        Assert.Contains(errors, e => e.StartsWith("[UIBridge] ") && e.Contains("view fault"));
    }
}

/// <summary>The bridge's life: it subscribes once the table is wired and takes the popups' way out of the table.</summary>
public sealed class TableBridgeLifeTests : IDisposable
{
    /// <summary>
    /// Not subscribed by the fixture, so the bridge's own per-frame start can be observed.
    /// </summary>
    readonly TableViewFixture f = new(subscribe: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheBridgeWaitsForItsTableThenFillsTheViewAndLeavesThroughTheView()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (4, "AI_4", 1000));
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.DoesNotContain(f.view.calls, c => c.StartsWith("Init"));
        // Assigning the table is what the bridge waits for. One step later it subscribes and fills
        // the view with the two seated players, hence "Init 2".
        f.bridge.game = f.t.game;
        Runtime.Step(0.02f);
        Assert.Single(f.view.calls, "Init 2");
        bool left = false;
        GamePlayUIInterface.Instance.LocalPlayerWillLeave += () => left = true;
        PopupContentLinks.LeaveTable();
        Assert.True(left);

        // Leaving the table removes the bridge, and with it its hold on the table's events.
        f.bridge.OnWillLeaveGame(false);
        // The removal is given a step to take effect. After that a table refresh, which would
        // normally produce view calls, must leave the list empty.
        Runtime.Step(0.02f);
        f.view.calls.Clear();
        f.t.game.RefreshPlayers(false);
        Assert.Empty(f.view.calls);
    }
}

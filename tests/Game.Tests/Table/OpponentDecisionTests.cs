/*
 * Puts a computer opponent into a prepared betting situation and checks the option and amount it
 * enters. NewOpponent creates it with a fixed seed, Seat deals a round and replays earlier bets
 * from a short string, and Decide runs its turn and reads back the single entry the fake table
 * recorded. The table and the GameData are shared within a test, so settings such as the bluff
 * factors must be changed before the decision, and the recorded entries cleared before another
 * one. Later tests cover state that outlasts a decision: raise counts, bluffs, random draws and
 * the persona.
 */
using Engine;
using GameTests.Framework;
using GameTests.Poker;

namespace GameTests.Tables;

/// <summary>
/// Computer-opponent decisions as fixtures: the phase's bets, the opponent's position, cards and hand
/// potential, the price and its chips, and the option and amount it enters.
/// </summary>
public class OpponentDecisionTests : GameTestBase
{
    /// <summary>
    /// Serves as the id of both the dealt player and the AIPlayer component; Seat looks the player
    /// up by it and Decide checks the recorded entry against it.
    /// </summary>
    const string Ai = "AI_1";
    readonly GameData data;
    readonly OpponentTable table = new();

    /// <summary>
    /// The log event is static, so the handler added here has to be removed again in Dispose.
    /// </summary>
    public OpponentDecisionTests()
    {
        data = OpponentConfig.Build(new GameObject("config"));
        Engine.Debug.LogReceived += OnWarning;
    }

    /// <summary>
    /// The data must be assigned before SetPersona, which looks the id up in it. A fixed seed makes
    /// the draws repeatable; tests that need different ones pass their own.
    /// </summary>
    AIPlayer NewOpponent(int seed = 4242, string id = Ai)
    {
        AIPlayer ai = new GameObject(id).AddComponent<AIPlayer>();
        ai.game = table;
        ai.data = data;
        ai.id = id;
        ai.SetPersona("1");
        ai.SetRNGData(seed, 0);
        return ai;
    }

    /// <summary>Deals p1, p2 and the opponent, logs the bets ("p1:F p2:R300 AI_1:C0"), gives the opponent its hand.</summary>
    RoundPlayer Seat(RoundPhase phase, string bets, TablePosition position, string cards, float potential, long cash, bool withHand = true)
    {
        // Every call deals a fresh round, while an AIPlayer made earlier keeps its own fields.
        // That is how the tests play a second hand with the same opponent.
        GameRound round = table.Deal(phase, ("p1", 10000), ("p2", 10000), (Ai, cash));
        RoundPlayer me = round.GetPlayer(Ai)!;
        me.cards = TestCards.List(cards);
        // With withHand false no hand is assigned, and the potential argument has no effect.
        if (withHand)
            me.BestHand = new EvaluatedCardHand { handStrengthAvailable = true, handStrength = potential, handPotential = potential };
        // Removing empty entries lets "" mean that nobody has bet yet; otherwise it would yield
        // one empty item with no option letter to read.
        foreach (string bet in bets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = bet.Split(':');
            // The first character after the colon picks the option. An unknown letter throws, so a
            // typing mistake in a fixture fails loudly instead of testing another situation.
            BetOption option = parts[1][0] switch
            {
                'F' => BetOption.Fold,
                'C' => BetOption.Call,
                'R' => BetOption.Raise,
                'A' => BetOption.AllIn,
                'B' => BetOption.ForcedBet,
                _ => throw new ArgumentException(bet),
            };
            // What follows the letter is the amount, and nothing there counts as 0: "p1:F" is a
            // fold of 0, "p2:R300" a raise of 300.
            table.Bet(parts[0], option, long.Parse(parts[1][1..] is "" ? "0" : parts[1][1..], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Set after the bets so that the position of the test case is the one in force, including
        // values outside the enum's four, such as 7.
        me.tablePosition = position;
        table.WaitingForBettingPlayerId = Ai;
        return me;
    }

    (BetOption option, long amount) Decide(AIPlayer ai, RoundPlayer me)
    {
        // BeginTurn has to come before MakeMove because it prepares the turn's random draws from
        // the seed, the hand and the bet index. Single throws unless exactly one entry was
        // recorded, so a test that decides twice must clear table.Entered in between.
        GameRound round = table.CurrentRound!;
        ai.BeginTurn(round, me);
        ai.MakeMove(round.phase, me);
        var entered = table.Entered.Single();
        Assert.Equal(("ai", Ai), (entered.source, entered.id));
        return (entered.option, entered.amount);
    }

    /// <summary>
    /// In rows that expect a raise the amount is not compared, since it depends on the roll. The
    /// call20 rows sit on both sides of their limit: a price of 50 needs 20 × 50 = 1000 chips, so
    /// 999 folds, and a price of 300 needs 6000, so 5999 folds. A fold with nothing to pay is
    /// expected as a call of 0, which is a check.
    /// </summary>
    public static TheoryData<string, RoundPhase, string, TablePosition, string, float, long, BetOption, long> Fixtures => new()
    {
        // name, phase, bets before, position, cards, potential, chips → option, amount
        { "pair of aces, everybody folded: raise", RoundPhase.PreFlopBet, "p1:F p2:F", TablePosition.Early, "As Ah", 0.85f, 5000, BetOption.Raise, 0 },
        { "nothing to call, fold row: check", RoundPhase.PreFlopBet, "", TablePosition.Early, "7s 2h", 0.3f, 5000, BetOption.Call, 0 },
        { "min-raise before the flop turns a fold into a call", RoundPhase.PreFlopBet, "p1:R100", TablePosition.Mid, "7s 2h", 0.3f, 5000, BetOption.Call, 0 },
        { "a larger raise does not", RoundPhase.PreFlopBet, "p1:R300", TablePosition.Mid, "7s 2h", 0.3f, 5000, BetOption.Fold, 0 },
        { "a forced bet in the phase is looked at and is no fold", RoundPhase.PreFlopBet, "p1:B50 p2:B100", TablePosition.Early, "As Ah", 0.85f, 5000, BetOption.Fold, 0 },
        { "suited ace-king finds the suited group", RoundPhase.PreFlopBet, "p1:C50", TablePosition.Late, "As Ks", 0.6f, 999, BetOption.Call, 0 },
        { "offsuit ace-king: call20 folds at 999 chips for 50", RoundPhase.PreFlopBet, "p1:C50", TablePosition.Late, "As Kd", 0.6f, 999, BetOption.Fold, 0 },
        { "offsuit ace-king: call20 calls at 1000 chips for 50", RoundPhase.PreFlopBet, "p1:C50", TablePosition.Late, "Ks Ad", 0.6f, 1000, BetOption.Call, 0 },
        { "call20 with nothing to call checks", RoundPhase.PreFlopBet, "p1:R0", TablePosition.Late, "Ks Ad", 0.6f, 10, BetOption.Call, 0 },
        { "cards no group lists: fold", RoundPhase.PreFlopBet, "p1:C50", TablePosition.Late, "9s 4d", 0.3f, 5000, BetOption.Fold, 0 },
        { "strong hand after the flop, everybody folded: raise", RoundPhase.PreTurnBet, "p1:F", TablePosition.Blinds, "9s 4d", 0.85f, 5000, BetOption.Raise, 0 },
        { "a raise after the opponent's own bet: call20 calls", RoundPhase.PreTurnBet, "AI_1:C0 p1:R300", TablePosition.Blinds, "9s 4d", 0.8f, 6000, BetOption.Call, 0 },
        { "a raise after the opponent's own bet: call20 folds", RoundPhase.PreTurnBet, "AI_1:C0 p1:R300", TablePosition.Blinds, "9s 4d", 0.8f, 5999, BetOption.Fold, 0 },
        { "an earlier raise (not acted yet): call", RoundPhase.PreRiverBet, "p1:R300", TablePosition.Early, "9s 4d", 0.99f, 5000, BetOption.Call, 0 },
        { "potential below every threshold, bet to call: fold", RoundPhase.PreTurnBet, "p1:C200", TablePosition.Mid, "9s 4d", 0.29f, 5000, BetOption.Fold, 0 },
        { "potential below every threshold, nothing to call: check", RoundPhase.PostRiverBet, "p1:F", TablePosition.Mid, "9s 4d", 0.1f, 5000, BetOption.Call, 0 },
        { "a position outside the four folds (checks)", RoundPhase.PreTurnBet, "p1:F", (TablePosition)7, "9s 4d", 0.9f, 5000, BetOption.Call, 0 },
        { "a call before: the called row folds", RoundPhase.PreTurnBet, "p1:C200 p2:F", TablePosition.Late, "9s 4d", 0.45f, 5000, BetOption.Fold, 0 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DecisionFixtures(string name, RoundPhase phase, string bets, TablePosition position, string cards,
        float potential, long cash, BetOption option, long amount)
    {
        AIPlayer ai = NewOpponent();
        data.aiBluffParameters.latePositionModifier = -1f; // never bluffs here
        RoundPlayer me = Seat(phase, bets, position, cards, potential, cash);
        var entered = Decide(ai, me);
        Assert.True(entered.option == option, name + ": " + entered.option);
        // The persona's raise tiers give 2, 3 or 4 big blinds of 100, and the roll decides which.
        if (option == BetOption.Raise)
            Assert.Contains(entered.amount, new long[] { 200, 300, 400 });
        else
            Assert.Equal(amount, entered.amount);
    }

    /// <summary>
    /// A raise is allowed while the count is below the limit. At 3 of 3 the raise is entered as a
    /// call of 0; at 2 of 3 it goes through and brings the count to 3.
    /// </summary>
    [Fact]
    public void RaisesBeyondThePhaseLimitBecomeCalls()
    {
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        // The stored phase must equal the phase being played, or the opponent would take this for
        // a new phase and replace the count and limit set below.
        ai.raisesCountPhase = RoundPhase.PreTurnBet;
        ai.raisesLimit = 3;
        ai.raisesCount = 3;
        Assert.Equal((BetOption.Call, 0L), Decide(ai, me));

        table.Entered.Clear();
        me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        ai.raisesCount = 2;
        Assert.Equal(BetOption.Raise, Decide(ai, me).option);
        Assert.Equal(3, ai.raisesCount);
    }

    /// <summary>
    /// Sixty seeds are enough to see each limit from 2 to 4. The smallest limit still leaves room
    /// for the second raise, since the count is 1 at that point, so the count reaches 2 for every
    /// seed.
    /// </summary>
    [Fact]
    public void ANewPhaseDrawsALimitOfTwoToFourAndANewHandInTheSamePhaseKeepsTheCount()
    {
        var limits = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            table.Entered.Clear();
            AIPlayer ai = NewOpponent(seed);
            RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
            Decide(ai, me);
            limits.Add(ai.raisesLimit);
            Assert.Equal((1, RoundPhase.PreTurnBet), (ai.raisesCount, ai.raisesCountPhase));

            // the next hand's first decision in the same phase continues the count
            table.Entered.Clear();
            me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
            // Remembered before the second decision, because an unchanged limit shows that no new
            // one was drawn although a new round was dealt.
            int limit = ai.raisesLimit;
            Decide(ai, me);
            Assert.Equal(limit, ai.raisesLimit);
            Assert.Equal(2, ai.raisesCount);
        }
        Assert.Equal(new[] { 2, 3, 4 }, limits.OrderBy(l => l));
    }

    /// <summary>
    /// A raise of 100 equals one big blind and softens the fold into a call. The flag belongs to
    /// that situation alone and must be worked out again on the next turn, or the raise to 500
    /// would be called as well.
    /// </summary>
    [Fact]
    public void TheMinRaiseFlagDoesNotCarryIntoALaterTurn()
    {
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreFlopBet, "p1:R100", TablePosition.Mid, "7s 2h", 0.3f, 5000);
        Assert.Equal((BetOption.Call, 0L), Decide(ai, me));
        Assert.True(ai.gameState.somebodyRaisesByOneBigBlind);

        // later in the phase a full raise comes after the opponent's call
        table.Entered.Clear();
        // There is no new Seat here: the bet joins the same round, so the opponent's second turn
        // sees it as coming after its own move.
        table.Bet("p2", BetOption.Raise, 500);
        Assert.Equal((BetOption.Fold, 0L), Decide(ai, me));
        Assert.False(ai.gameState.somebodyRaisesByOneBigBlind);
        Assert.True(ai.gameState.somebodyRaisesAfterYou);
    }

    /// <summary>
    /// Counting starts after the opponent's raise of 300, which leaves out the two forced bets.
    /// What remains is p1's fold and p2's all-in, and the all-in counts as a call, not as a raise.
    /// </summary>
    [Fact]
    public void TheSituationCountsTheBetsSinceTheOpponentsOwnLastBet()
    {
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreFlopBet, "p1:B50 p2:B100 AI_1:R300 p1:F p2:A9900", TablePosition.Late, "As Ah", 0.85f, 5000);
        // Called directly instead of through Decide, so the situation is worked out without a move
        // being entered.
        ai.RefreshGameState(table.CurrentRound!, me, table.CurrentRound!.GetPlayersInOrder());
        AIPlayer.GameState s = ai.gameState;
        Assert.Equal((1, 1, 0), (s.playersFolded, s.playersCalled, s.playersRaised));
        Assert.Equal((false, true, false, false), (s.allPlayersFolded, s.someoneCalled, s.someoneRaised, s.somebodyRaisesAfterYou));
        // The highlights mark p1 and p2, whose bets were counted, and leave out the opponent
        // itself.
        Assert.Equal(new[] { true, true, false }, table.CurrentRound!.participatingPlayers.Select(p => p.debugHighlight));
        Assert.Equal(table.CurrentRound!.GetPlayersInOrder().IndexOf(me), s.playerOrder);
        Assert.Equal("[GameState: playersFolded=1, playersCalled=1, playersRaised=0, playerOrder=" + s.playerOrder
            + ", allPlayersFolded=False, someoneCalled=True, someoneRaised=False, someoneRaisedAfterYou=False]", s.ToString());
    }

    /// <summary>
    /// Amounts reveal which tables decided: the bluff raise table gives 500 or 600, the persona's
    /// own gives 200 to 400. The opponent subscribes to the new-round event when the bluff starts
    /// and must unsubscribe when it ends.
    /// </summary>
    [Fact]
    public void ABluffSwitchesToTheBluffTablesUntilTheNextHand()
    {
        data.aiBluffParameters.latePositionModifier = 100f; // a chance far above 1: every roll bluffs
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Late, "9s 4d", 0.4f, 5000);
        var (option, amount) = Decide(ai, me);
        Assert.Equal(BetOption.Raise, option);
        Assert.Contains(amount, new long[] { 500, 600 });
        Assert.Equal("True|b", ai.GetBluffState());
        Assert.Equal(1, table.NewRoundSubscribers);

        // while the bluff lasts the bluff tables decide, from every position
        table.Entered.Clear();
        // From an early position with a potential of 0.1 the persona's own rows would not raise,
        // so a raise here comes from the bluff tables. Dealing through Seat does not raise the
        // new-round event, which is why the bluff is still on.
        me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.1f, 5000);
        Assert.Equal(BetOption.Raise, Decide(ai, me).option);
        // Still one subscriber: deciding again during a bluff must not subscribe a second time.
        Assert.Equal(1, table.NewRoundSubscribers);

        table.RaiseNewRound();
        Assert.Equal("False|", ai.GetBluffState());
        Assert.Equal(0, table.NewRoundSubscribers);
    }

    [Fact]
    public void AFailedBluffRollFoldsInsteadOfTakingTheRowsOwnAction()
    {
        // A negative position factor makes the bluff chance negative. Its threshold then lies
        // below 0, and no roll from 0 to 100 can be at or under it.
        data.aiBluffParameters.latePositionModifier = -1f;
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Late, "9s 4d", 0.4f, 5000);
        Assert.Equal((BetOption.Call, 0L), Decide(ai, me)); // the row says call; the failed bluff folds, which checks
        Assert.Equal("False|", ai.GetBluffState());
        Assert.Equal(0, table.NewRoundSubscribers);
    }

    [Fact]
    public void BluffTablesMissingForTheIdDropTheBluffAtOnce()
    {
        data.aiBluffParameters.latePositionModifier = 100f;
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Late, "9s 4d", 0.4f, 5000);
        // A chance of 2 becomes a threshold of 200, above the highest roll of 100, so the roll
        // itself succeeds. The bluff is dropped because the id "half" lacks tables it needs, and
        // no subscription may be left behind.
        ai.TrySetBluff(2f, "half");
        Assert.Equal("False|", ai.GetBluffState());
        Assert.Equal(0, table.NewRoundSubscribers);
    }

    /// <summary>
    /// Both opponents must use the same roll and differ only in the table it is looked up in. The
    /// amounts are therefore compared with each table's own answer, times the big blind of 100.
    /// </summary>
    [Fact]
    public void TheSameRollPicksTheTierOfThePersonasAndOfTheBluffRaiseTable()
    {
        // the same seed, hand and bet index: one opponent plays from its persona, the other bluffs
        AIPlayer plain = NewOpponent(777, Ai);
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        long personaAmount = Decide(plain, me).amount;

        table.Entered.Clear();
        AIPlayer bluffer = NewOpponent(777, Ai);
        me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        // The bluff is forced before the turn begins, and its roll must not shift the raise roll
        // drawn later in Decide.
        bluffer.TrySetBluff(2f, "b");
        long bluffAmount = Decide(bluffer, me).amount;

        // Repeats the opponent's draw independently. Hand 0 leaves the seed at 777, the 1 is the
        // bet index after p1's fold, and the upper bound 101 is exclusive, so rolls run from 0 to
        // 100.
        var roll = new BetterRandom(AIPlayer.TurnSeed(777, 0), 1).Next(0, 101);
        Assert.Equal(data.aiRaiseTables.Single(t => t.id == "R").GetRaise(roll) * 100L, personaAmount);
        Assert.Equal(data.aiRaiseTables.Single(t => t.id == "b").GetRaise(roll) * 100L, bluffAmount);
    }

    /// <summary>
    /// Each pass builds a new opponent and a new round from identical inputs, as two devices would.
    /// A factor of 0.5 leaves the bluff to the roll, so the comparison covers its outcome along
    /// with the thinking time, the raise limit and the amount.
    /// </summary>
    [Fact]
    public void TwoDevicesWithTheSameSeedAndBetIndexDrawTheSame()
    {
        var runs = new List<(float think, int limit, string bluff, long amount)>();
        for (int device = 0; device < 2; device++)
        {
            table.Entered.Clear();
            data.aiBluffParameters.latePositionModifier = 0.5f;
            AIPlayer ai = NewOpponent(31337);
            RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F p2:F", TablePosition.Late, "9s 4d", 0.4f, 5000);
            GameRound round = table.CurrentRound!;
            // Written out instead of calling Decide, because the thinking time has to be drawn
            // between the start of the turn and the move.
            ai.BeginTurn(round, me);
            float think = ai.DrawThinkingTime();
            ai.MakeMove(round.phase, me);
            runs.Add((think, ai.raisesLimit, ai.GetBluffState(), table.Entered.Single().amount));
        }
        Assert.Equal(runs[0], runs[1]);
        Assert.InRange(runs[0].think, 1f, 3.95f);
    }

    /// <summary>
    /// Only the hand number changes, with the bet index fixed at 1, so differing thinking times
    /// must come from the hand being mixed into the seed. More than 6 different values out of 12
    /// leaves room for chance repeats. The stored seed must still be 99 afterwards, because the
    /// mixing may not overwrite it.
    /// </summary>
    [Fact]
    public void TheHandsNumberChangesTheDrawsAtTheSameBetIndex()
    {
        AIPlayer ai = NewOpponent(99);
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        var thinking = new HashSet<float>();
        for (int hand = 0; hand < 12; hand++)
        {
            table.CurrentRound!.roundIndex = hand;
            ai.BeginTurn(table.CurrentRound, me);
            Assert.Equal(1, table.CurrentRound.nextBetIndex);
            thinking.Add(ai.DrawThinkingTime());
        }
        Assert.True(thinking.Count > 6, "thinking times over 12 hands: " + string.Join(", ", thinking));
        Assert.Equal(99, ai.RNGSeed);
    }

    /// <summary>
    /// An unknown id falls back to the first persona and logs a warning. With no personas at all
    /// the opponent has none, and then it folds even a pair of aces when there is a bet to pay.
    /// </summary>
    [Fact]
    public void APersonaIdNamingNoPersonaPlaysTheFirstOne()
    {
        AIPlayer ai = NewOpponent();
        ai.SetPersona("no such");
        Assert.Equal("1", ai.persona!.id);
        Assert.Contains(LoggedWarnings, w => w.Contains("no such", StringComparison.Ordinal));

        data.aiPersonas.Clear();
        ai.SetPersona("1");
        Assert.Null(ai.persona);
        RoundPlayer me = Seat(RoundPhase.PreFlopBet, "p1:R300", TablePosition.Mid, "As Ah", 0.9f, 5000);
        Assert.Equal((BetOption.Fold, 0L), Decide(ai, me));
    }

    /// <summary>
    /// The room's record replaces the persona and the seed but leaves the random state at the 3 set
    /// before, so both calls contribute to the final values.
    /// </summary>
    [Fact]
    public void ANewSeatPlaysPersona1UntilTheRoomsRecordArrives()
    {
        var tableObject = new GameObject("table");
        AIPlayer ai = AIPlayer.Create(tableObject.Transform, table, "AI_7", data);
        Assert.Same(tableObject.Transform, ai.Transform.Parent);
        Assert.Equal(("AI_7", "1"), (ai.id, ai.persona!.id));

        ai.SetRNGData(5, 3);
        ai.ApplyRoomRecord(new MultiplayerPokerActor.ExtraInfo { personaId = "2", seed = 9 });
        Assert.Equal(("2", 9, 3), (ai.persona!.id, ai.RNGSeed, ai.RNGState));
    }

    /// <summary>
    /// Persona 2 has no raise table, so the multiplier falls back to 1 and the raise is one big
    /// blind, 100.
    /// </summary>
    [Fact]
    public void APersonaWithoutItsRaiseTableRaisesOneBlind()
    {
        AIPlayer ai = NewOpponent();
        ai.SetPersona("2");
        Assert.Null(ai.persona!.raiseTable);
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:F", TablePosition.Early, "9s 4d", 0.9f, 5000);
        Assert.Equal((BetOption.Raise, 100L), Decide(ai, me));
    }

    /// <summary>
    /// The 0.9 passed here never reaches the opponent, because no hand is assigned. It folds to the
    /// bet of 200 as if its potential were 0, and it must not start a strength calculation to fill
    /// the gap.
    /// </summary>
    [Fact]
    public void AMissingBestHandCountsAsNoPotential()
    {
        AIPlayer ai = NewOpponent();
        RoundPlayer me = Seat(RoundPhase.PreTurnBet, "p1:C200", TablePosition.Early, "9s 4d", 0.9f, 5000, withHand: false);
        Assert.Equal((BetOption.Fold, 0L), Decide(ai, me));
        Assert.Empty(table.StrengthRuns);
    }

    /// <summary>
    /// Field initializers run before the constructor's body, so the list exists by the time the
    /// handler is subscribed.
    /// </summary>
    readonly List<string> LoggedWarnings = new();

    /// <summary>
    /// Keeps warnings only, so other log output cannot satisfy an assertion that looks for one.
    /// </summary>
    void OnWarning(LogType type, string text)
    {
        if (type == LogType.Warning)
            LoggedWarnings.Add(text);
    }

    public override void Dispose()
    {
        // Without this the static event would keep the finished test object alive and go on adding
        // later tests' warnings to its list.
        Engine.Debug.LogReceived -= OnWarning;
        base.Dispose();
    }
}

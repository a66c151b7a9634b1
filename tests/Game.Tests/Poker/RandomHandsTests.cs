/*
 * Runs one seeded simulation on two Device tables. For each hand the test fills seats, builds the
 * round parameters and calls PlayHand once per device, with a different callback as the source of
 * actions: the first rolls them and records them in a list, the second reads them back from a
 * shuffled inbox. PlayHand applies what the callback returns, so both tables go through the same
 * steps. A single Random drives the test, so adding, removing or reordering a draw changes all
 * that follows it.
 */
using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

/// <summary>
/// Plays thousands of seeded hands with random legal actions on two engines: the first picks the actions,
/// the second receives them only as remote bets in a shuffled, partly duplicated order. Chips must be
/// conserved and both engines must stay identical, snapshot text included.
/// </summary>
public class RandomHandsTests
{
    /// <summary>
    /// The index is the value of nextBetIndex read just before the bet is applied, which is the
    /// place the bet takes in the hand's log.
    /// </summary>
    private readonly record struct RemoteBet(int index, string playerId, BetOption option, long raise);

    /// <summary>One device's table: its seated players and the hand in play.</summary>
    private sealed class Device
    {
        public readonly List<GamePlayer> seated = new();
        /// <summary>
        /// PlayHand replaces the round for each hand, while the seated players and their cash carry
        /// over.
        /// </summary>
        public GameRound round = new();
        public readonly CardHandEvaluator evaluator = new();

        /// <summary>
        /// An id that nobody at this table has makes First throw, which fails the test.
        /// </summary>
        public GamePlayer Seat(string id) => seated.First(p => p.id == id);

        /// <summary>
        /// Seat cash is part of the text beside the round, so comparing two snapshots also shows a
        /// payout that differs between the devices.
        /// </summary>
        public string Snapshot() => new GameSnapshot
        {
            gamePhase = GamePhase.Playing,
            players = seated.Select(p => new PlayerSnapshot { id = p.id, moneys = p.cash, seatIndex = p.seatIndex }).ToArray(),
            roundSnapshot = round.ToRoundSnapshot(),
        }.SerializeToJson();
    }

    private const long Blind = 20;

    /// <summary>Seat cash only, as at a tournament table: the profile is not involved.</summary>
    private static readonly GameRound.SeatCashChange OwnCash = (p, delta, source, bonus) => p.ChangeCash(delta, source, false, bonus);

    [Theory]
    [InlineData(1, 1500)]
    [InlineData(2, 1500)]
    public void SeededRandomHandsConserveChipsAndStayIdenticalAcrossDevices(int masterSeed, int hands)
    {
        var rng = new System.Random(masterSeed);
        var a = new Device();
        var b = new Device();
        int nextId = 0;
        var last = new GameRound();
        int wonByDefaultAboveAnAllIn = 0;

        for (int hand = 0; hand < hands; hand++)
        {
            // Fill empty seats (busted players leave) with new players of varied stacks.
            for (int seat = 0; seat < GameRules.maxTablePlayers; seat++)
            {
                // The draw happens only for an empty seat, because the left side short-circuits.
                // One empty seat in three, on average, stays empty for this hand.
                if (a.seated.Any(p => p.seatIndex == seat) || rng.Next(3) == 0)
                    continue;
                string id = "p" + nextId++;
                // The upper bounds are exclusive: a quarter of the newcomers get 1 to 59 chips,
                // the others 100 to 2999. The short stacks, some below the blind of 20, bring
                // about all-ins of different heights.
                long cash = rng.Next(4) == 0 ? rng.Next(1, 60) : rng.Next(100, 3000);
                // Each device needs its own player object; with a shared one, every cash change
                // would be made twice on the same stack.
                foreach (Device d in new[] { a, b })
                {
                    var player = new GamePlayer { id = id, seatIndex = seat };
                    player.SetInitialCash(cash);
                    d.seated.Add(player);
                }
            }
            if (a.seated.Count < 2)
                continue;

            var parameters = new RoundCreationParams
            {
                index = hand,
                seed = rng.Next(1, int.MaxValue),
                dealerSeatIndex = last.dealerSeatIndex + 1,
                players = a.seated.Select(p => p.id).ToArray(),
                lastRoundPlayers = last.participatingPlayers.Select(p => p.id).ToArray(),
            };
            // Every device reads the same text.
            RoundCreationParams received = RoundCreationParams.FromJson(parameters.ToJson())!;
            // Measured before the blinds are posted, so the sum can be compared with the seats'
            // cash after the payout.
            long chipsBefore = a.seated.Sum(p => p.cash);

            var sent = new List<RemoteBet>();
            PlayHand(a, received, (device, player) =>
            {
                // Now and then a peer's fold arrives out of turn (remote bets are applied by index alone).
                var others = device.round.participatingPlayers
                    .Where(p => p.id != player.id && device.round.CanPlayerMakeBets(p, device.round.phase)).ToList();
                if (others.Count > 0 && rng.Next(100) < 4)
                {
                    GamePlayer other = device.Seat(others[rng.Next(others.Count)].id);
                    // The index has to be read before the fold is applied, since applying it moves
                    // nextBetIndex. If the next index is 9, the fold is sent as 9 and the player's
                    // own bet below as 10.
                    sent.Add(new RemoteBet(device.round.nextBetIndex, other.id, BetOption.Fold, 0));
                    device.round.ApplyPlayerAction(other, BetOption.Fold, 0, OwnCash);
                }
                (BetOption option, long raise) = PickAction(rng, device.round, player);
                // This bet is recorded and returned but not applied here; PlayHand applies it, and
                // doing so here as well would log it twice.
                sent.Add(new RemoteBet(device.round.nextBetIndex, player.id, option, raise));
                return (option, raise);
            });

            // The second device gets the bets out of order, some twice.
            var inbox = sent.Concat(sent.Where(_ => rng.Next(10) == 0))
                .OrderBy(m => m.index + rng.Next(6)).ToList();
            // The inbox is sorted by index plus 0 to 5, so bet 7 may come before bet 3 (keys 7 and
            // 8), but bet 9 cannot. The position lives outside the callback because reading goes
            // on where the previous turn stopped.
            int delivered = 0;
            PlayHand(b, received, (device, player) =>
            {
                // Wait for the player's bet; bets of others that come due on the way are applied as they come.
                while (true)
                {
                    RemoteBet m;
                    // Held bets come first on each pass. A bet already taken from the inbox may
                    // never arrive again, so reading on while it is due would run past the end of
                    // the inbox.
                    GameRound.QueuedBet? due = device.round.TakeDueQueuedBet();
                    if (due != null)
                    {
                        m = new RemoteBet(due.index, due.playerId!, due.option, due.value);
                    }
                    else
                    {
                        m = inbox[delivered++];
                        RemoteBetDecision decision = device.round.ReceiveRemoteBet(m.index, m.playerId, m.option, m.raise);
                        Assert.NotEqual(RemoteBetDecision.Refused, decision);
                        // Queued and Dropped both lead to the next message: a queued bet comes
                        // back through TakeDueQueuedBet, a dropped one is a copy of a bet already
                        // logged.
                        if (decision != RemoteBetDecision.ApplyNow)
                            continue;
                    }
                    if (m.playerId == player.id)
                        return (m.option, m.raise);
                    // A due bet of somebody else is a fold out of turn. It must be applied here,
                    // or the next index would never reach the bet this turn is waiting for.
                    device.round.ApplyPlayerAction(device.Seat(m.playerId), m.option, m.raise, OwnCash);
                }
            });

            // Whatever is still held is stale once the hand is over.
            Assert.Null(b.round.TakeDueQueuedBet());
            // The call above returns null and still clears stale entries, so leftover duplicates
            // must be gone by now.
            Assert.Empty(b.round.queuedBets);
            GameRound round = a.round;
            Assert.Equal(a.Snapshot(), b.Snapshot());
            Assert.True(chipsBefore == a.seated.Sum(p => p.cash), "chips were not conserved:\n" + Describe(round));
            Assert.Equal(round.participatingPlayers.Sum(p => p.BetValue), round.participatingPlayers.Sum(p => p.TotalWinnings));
            Assert.All(a.seated, p => Assert.True(p.cash >= 0));
            // Only winValue has to be zero: a folded player can still get chips back through
            // returnedValue.
            Assert.All(round.participatingPlayers.Where(p => p.Folded), p => Assert.Equal(0, p.winValue));
            if (round.WasWonByDefault() && round.pots.Any(p => p.returnedToContributors))
                wonByDefaultAboveAnAllIn++;

            // A device that rebuilds the hand from the snapshot text gets the same hand.
            GameSnapshot loaded = GameSnapshot.DeserializeFromJson(a.Snapshot())!;
            // Rebuilding comes before the busted players are removed below, so the seats of all
            // who played the hand are still in the list.
            var rebuilt = new GameRound();
            Assert.True(rebuilt.LoadFromSnapshot(loaded.roundSnapshot!, a.seated));
            rebuilt.phase = round.phase;
            Assert.Equal(round.ToRoundSnapshot().bets!.Length, rebuilt.bets.Count);
            Assert.Equal(round.CurrentBet, rebuilt.CurrentBet);
            Assert.Equal(round.dealerSeatIndex, rebuilt.dealerSeatIndex);

            last = round;
            foreach (Device d in new[] { a, b })
                d.seated.RemoveAll(p => p.cash == 0);
        }

        // Makes sure the seeds still produce the rare case of levels handed back after a win by
        // default; without it the checks above could pass without ever meeting one.
        Assert.True(wonByDefaultAboveAnAllIn > 0, "the random play never folded above an all-in");
    }

    /// <summary>
    /// Text for the conservation check only. It is built for each hand, even when the check holds,
    /// so it must not change the round.
    /// </summary>
    private static string Describe(GameRound round) =>
        string.Join("\n", round.pots.Select(p => p.ToString()))
        + "\n" + string.Join("\n", round.participatingPlayers.Select(p =>
            p.id + " in " + p.BetValue + " won " + p.winValue + " back " + p.returnedValue + ": "
            + string.Join(", ", p.bets.Select(b => b.chosenOption + " " + b.amount + " in " + b.roundPhase))));

    private static (BetOption, long) PickAction(System.Random rng, GameRound round, GamePlayer player)
    {
        int roll = rng.Next(100);
        if (roll < 12)
            return (BetOption.Fold, 0);
        // Raises are 20 to 140 chips. From betting round index 4 on, rolls 12 to 29 fall through
        // to the all-in branch, so small raises cannot prolong the phase further.
        if (roll < 30 && round.GetBettingRoundIndex(round.phase) < 4)
            return (BetOption.Raise, Blind * rng.Next(1, 8));
        if (roll < 33)
            return (BetOption.AllInRaise, player.cash);
        return (BetOption.Call, 0);
    }

    /// <summary>The hand as the table plays it: blinds, deal, four betting phases, streets, showdown, payout.</summary>
    private static void PlayHand(Device device, RoundCreationParams parameters, Func<Device, GamePlayer, (BetOption, long)> act)
    {
        var round = new GameRound();
        device.round = round;
        var players = device.seated.Where(p => parameters.players!.Contains(p.id)).ToList();
        round.Setup(parameters.index, players, parameters.dealerSeatIndex, parameters.lastRoundPlayers!.ToList());
        // State 0 is the start of the seed's draw sequence. Both devices have to begin there to
        // deal the same cards.
        round.deck.SetRNGState(parameters.seed, 0);
        foreach (GamePlayer player in players)
            player.MarkNewRoundStarted();
        GameRound.SeatCashChange changeCash = OwnCash;

        round.phase = RoundPhase.Start;
        round.PostBlinds(Blind, id => device.Seat(id), changeCash);
        round.phase = RoundPhase.Deal;
        round.DealInitialCards();

        (RoundPhase bet, RoundPhase street, int cards)[] phases =
        [
            (RoundPhase.PreFlopBet, RoundPhase.Flop, GameRules.flopCardCount),
            (RoundPhase.PreTurnBet, RoundPhase.Turn, GameRules.turnCardCount),
            (RoundPhase.PreRiverBet, RoundPhase.River, GameRules.riverCardCount),
            (RoundPhase.PostRiverBet, RoundPhase.Showdown, 0),
        ];
        foreach ((RoundPhase bet, RoundPhase street, int cards) in phases)
        {
            round.phase = bet;
            // Continues at the betting round of the last bet logged in this phase, or at 0 if
            // there is none yet.
            round.bettingRoundIndex = round.GetOrderedBets(bet).LastOrDefault()?.bettingRoundIndex ?? 0;
            // The acting order depends on the phase, so it is refreshed only after the phase has
            // been set.
            round.RefreshPlayerOrder();
            int guard = 0;
            // Goes round the table until the phase is finished. The condition is evaluated again
            // for each seat, because a callback may have applied other players' folds as well.
            for (int i = 0; !round.IsBettingRoundFinished(bet, round.bettingRoundIndex); i = (i + 1) % round.playersInOrder.Count)
            {
                Assert.True(guard++ < 2000, "the betting phase never ended");
                RoundPlayer next = round.playersInOrder[i];
                if (round.HasPlayerFinishedBetting(next, bet, round.bettingRoundIndex))
                    continue;
                GamePlayer seat = device.Seat(next.id);
                (BetOption option, long raise) = act(device, seat);
                round.ApplyPlayerAction(seat, option, raise, changeCash);
            }
            // The pots must match the bets of this phase before a winner by default is set, since
            // that assigns winners to the existing pots.
            round.RefreshPots();
            RoundPlayer? winner = round.GetWinnerByDefault(bet, round.bettingRoundIndex);
            if (winner != null)
            {
                round.SetWinnerByDefault(winner.id);
                break;
            }
            // The last phase has no cards to deal, so the deck stays untouched and the showdown
            // follows.
            if (cards > 0)
            {
                round.phase = street;
                round.BurnCards(GameRules.cardsBurntBetweenDeals);
                round.DealCommunityCards(cards);
            }
        }

        if (!round.HasWinner())
        {
            round.phase = RoundPhase.Showdown;
            // Each participant needs a BestHand, from his own cards and the community cards,
            // before ChooseShowdownWinners compares them. A hand won by default skips this, as the
            // board may be incomplete.
            foreach (RoundPlayer player in round.participatingPlayers)
                player.BestHand = device.evaluator.Evaluate(player.cards.Concat(round.communityCards).ToList());
            round.ChooseShowdownWinners();
        }
        // PrepareWinners turns the pots' winners into amounts per player, and only then can
        // GiveWinningsToPlayers credit them to the seats.
        round.PrepareWinners();
        round.GiveWinningsToPlayers((id, amount, source, bonus) => changeCash(device.Seat(id), amount, source, bonus));
        round.phase = RoundPhase.End;
    }
}

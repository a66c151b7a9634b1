/*
 * Covers how a stored game is picked and rebuilt. ChooseMostCommonState votes among texts paired
 * with checksums, LoadBets takes a bet log into a round, and LoadFromSnapshot restores a round
 * from participants, bets and deck seed. Input that fails a check must be refused whole, leaving
 * the round empty instead of half filled. The rebuild test goes all the way from a played round
 * through JSON to a second round and compares their texts and dealt cards.
 */
using static GameTests.Poker.PokerFixture;
using GameTests.Tables;

namespace GameTests.Poker;

public class SnapshotLoadTests
{
    /// <summary>
    /// Pairs a text with its own checksum, as a consistent entry that counts as a vote.
    /// </summary>
    private static (string? state, long checksum) Stored(string text) => (text, GameSnapshot.GetChecksum(text));

    /// <summary>
    /// Empty texts earn no vote, so two of them give null. With single votes or equal counts the
    /// earliest entry wins, and it need not be the first in the list: in Z, Y, X, X, Y the tie is
    /// between Y and X, and Y came before X.
    /// </summary>
    public static TheoryData<string[], string?> Choices => new()
    {
        { ["X", "Y", "X"], "X" },
        { ["X", "Y", "Z"], "X" },
        // two votes each: the checksum that appeared first wins
        { ["Y", "X", "X", "Y"], "Y" },
        { ["Z", "Y", "X", "X", "Y"], "Y" },
        { ["", "Y", "X", "X"], "X" },
        { ["", ""], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheMostCommonSnapshotIsChosenAndTiesGoToTheFirstSeen(string[] states, string? expected)
    {
        Assert.Equal(expected, GameSnapshot.ChooseMostCommonState(states.Select(Stored)));
    }

    [Fact]
    public void ATextThatDisagreesWithItsChecksumIsNotCounted()
    {
        // The forged text has two entries against one for Y, so it would win if its mismatched
        // checksum were ignored.
        var stored = new (string?, long)[] { ("forged", GameSnapshot.GetChecksum("X")), ("forged", GameSnapshot.GetChecksum("X")), Stored("Y") };
        Assert.Equal("Y", GameSnapshot.ChooseMostCommonState(stored));
        Assert.Null(GameSnapshot.ChooseMostCommonState(new[] { ((string?)null, 0L) }));
    }

    private static List<BettingResult?> Bets(params (int index, string id, long amount)[] bets) =>
        bets.Select(b => (BettingResult?)new BettingResult
        {
            // Indexes below 2 stand for the blinds, posted as forced bets in the Start phase;
            // later ones are pre-flop calls.
            betIndex = b.index,
            playerId = b.id,
            roundPhase = b.index < 2 ? RoundPhase.Start : RoundPhase.PreFlopBet,
            chosenOption = b.index < 2 ? BetOption.ForcedBet : BetOption.Call,
            amount = b.amount,
        }).ToList();

    [Fact]
    public void LoadedBetsGiveTotalsCurrentBetAndTheNextIndex()
    {
        GameRound round = Round([1, 4, 6], 5);
        // Totals per player are s1 50 + 250 + 40 = 340, s4 100 + 200 = 300 and s6 300 + 0 = 300.
        // The current bet is the highest total, 340, and the next index is the last one plus 1, so
        // 7.
        List<BettingResult?> bets = Bets((0, "s1", 50), (1, "s4", 100), (2, "s6", 300), (3, "s1", 250), (4, "s4", 200), (5, "s6", 0), (6, "s1", 40));

        Assert.True(round.LoadBets(bets));

        Assert.Equal(7, round.nextBetIndex);
        Assert.Equal(340, round.CurrentBet);
        Assert.Equal(340, round.P(1).BetValue);
        // The round and the player refer to the same bet objects, but the round keeps its own
        // list, so later changes to the caller's list do not reach it.
        Assert.Same(bets[2], round.P(6).bets[0]);
        Assert.Same(bets[2], round.bets[2]);
        Assert.NotSame(bets, round.bets);
    }

    [Fact]
    public void NoBetsLeaveTheIndexAtZero()
    {
        GameRound round = Round([1, 4, 6], 5);
        Assert.True(round.LoadBets(new List<BettingResult?>()));
        // A null log counts as an empty one and is accepted.
        Assert.True(round.LoadBets(null));
        Assert.Equal(0, round.nextBetIndex);
        Assert.Equal(0, round.CurrentBet);
    }

    /// <summary>
    /// The last two cases differ in where the sum breaks: one player's total passes long.MaxValue,
    /// or three totals that each fit add up to about one and a half times that limit. The largest
    /// int index is refused too, as no next index could follow it.
    /// </summary>
    public static TheoryData<string, List<BettingResult?>> BadLogs => new()
    {
        { "a bet of somebody outside the hand", Bets((0, "s1", 50), (1, "stranger", 100)) },
        { "a negative amount", Bets((0, "s1", 50), (1, "s4", -100)) },
        { "an index far ahead of its place", Bets((0, "s1", 50), (1_000_000, "s4", 100)) },
        { "the largest index", Bets((int.MaxValue, "s1", 50)) },
        { "a negative index", Bets((-1, "s1", 50)) },
        { "an index that does not increase", Bets((0, "s1", 50), (0, "s4", 100)) },
        { "a missing entry", [.. Bets((0, "s1", 50)), null] },
        { "amounts that overflow a total", Bets((0, "s1", long.MaxValue), (1, "s1", 1)) },
        { "amounts whose pots overflow", Bets((0, "s1", long.MaxValue / 2), (1, "s4", long.MaxValue / 2), (2, "s6", long.MaxValue / 2)) },
    };

    [Theory]
    [MemberData(nameof(BadLogs))]
    public void ABetLogFromAnotherDeviceThatCannotBeTrueIsRefusedWhole(string why, List<BettingResult?> bets)
    {
        GameRound round = Round([1, 4, 6], 5);

        Assert.False(round.LoadBets(bets), why);

        // The valid first entry of a log must not survive either, neither in the round nor with a
        // player.
        Assert.Empty(round.bets);
        Assert.All(round.participatingPlayers, p => Assert.Empty(p.bets));
        Assert.Equal(0, round.nextBetIndex);
    }

    [Fact]
    public void AGapLeftByAReversedBetStillLoads()
    {
        GameRound round = Round([1, 4, 6], 5);
        // Index 2 is missing. A small gap is allowed as long as indexes increase, and numbering
        // continues after the last one, at 4.
        Assert.True(round.LoadBets(Bets((0, "s1", 50), (1, "s4", 100), (3, "s6", 100))));
        Assert.Equal(4, round.nextBetIndex);
    }

    [Fact]
    public void ARoundRebuiltFromItsSnapshotMatchesTheOriginal()
    {
        List<GamePlayer> players = Players(1, 4, 6);
        var original = new GameRound();
        original.Setup(7, players, 5, ["s1", "s4", "s6"]);
        // Done after Setup so that the snapshot carries 4242 as deck seed, from which the rebuilt
        // round deals the same cards.
        original.deck.SetRNGState(4242, 0);
        original.phase = RoundPhase.Start;
        original.PostBlinds(100, id => players.First(p => p.id == id));
        original.phase = RoundPhase.PreFlopBet;
        original.ApplyPlayerAction(players[2], BetOption.Raise, 200);
        // The blinds and the raise took indexes 0 to 2, so index 5 is ahead of its turn and waits
        // in queuedBets; nextBetIndex stays 3.
        original.ReceiveRemoteBet(5, "s4", BetOption.Call, 0);
        original.participatingPlayers[1].winningsReceived = true;

        string text = new GameSnapshot { roundSnapshot = original.ToRoundSnapshot() }.SerializeToJson();
        GameSnapshot read = GameSnapshot.DeserializeFromJson(text)!;

        var rebuilt = new GameRound();
        // The seated players come in another order and with an extra seat 8, so participants have
        // to be matched by id, not by position.
        Assert.True(rebuilt.LoadFromSnapshot(read.roundSnapshot!, Players(6, 4, 1, 8)));
        // Set by the test itself, so the comparison below does not rest on LoadFromSnapshot
        // restoring the phase.
        rebuilt.phase = original.phase;

        Assert.Equal(text, new GameSnapshot { roundSnapshot = rebuilt.ToRoundSnapshot() }.SerializeToJson());
        Assert.Equal(6, rebuilt.DealerSeatIndex);
        Assert.Equal(original.CurrentBet, rebuilt.CurrentBet);
        Assert.Equal(3, rebuilt.nextBetIndex);
        Assert.Equal(new[] { 5 }, rebuilt.queuedBets.Select(q => q.index));
        Assert.True(rebuilt.P(4).winningsReceived);

        original.DealInitialCards();
        // The order is set to start with the player after the big blind before dealing. The index
        // plus 1 equals the player count when the big blind is last, hence the clamp call.
        rebuilt.RefreshPlayerOrder(rebuilt.ClampRepeatPlayerIndex(rebuilt.participatingPlayers.IndexOf(rebuilt.BigBlindPlayer!) + 1));
        rebuilt.DealInitialCards();
        // Equal hands for equal positions need both the same deck sequence and the same player
        // order.
        Assert.Equal(string.Join(" ", original.participatingPlayers.SelectMany(p => p.cards)),
            string.Join(" ", rebuilt.participatingPlayers.SelectMany(p => p.cards)));
    }

    [Fact]
    public void TheDealerOfASnapshotIsFoundAgainWhenNobodyCouldDeal()
    {
        var original = new GameRound();
        original.Setup(1, Players(2, 5, 7), 3, null);
        // Seat 3 is empty, so the dealer becomes seat 5; the rebuilt round must arrive at that
        // seat again.
        Assert.Equal(5, original.DealerSeatIndex);

        var rebuilt = new GameRound();
        Assert.True(rebuilt.LoadFromSnapshot(original.ToRoundSnapshot(), Players(2, 5, 7)));
        Assert.Equal(5, rebuilt.DealerSeatIndex);
    }

    public static TheoryData<string, string[]> BadParticipants => new()
    {
        { "a participant who is not seated", ["s1", "s9"] },
        { "a participant named twice", ["s1", "s1", "s4"] },
        { "nobody", [] },
    };

    [Theory]
    [MemberData(nameof(BadParticipants))]
    public void ASnapshotWhoseParticipantsAreNotSeatedIsNotLoaded(string why, string[] ids)
    {
        var round = new GameRound();
        var snapshot = new RoundSnapshot { participatingPlayerIds = ids, deckSeed = 5 };
        Assert.False(round.LoadFromSnapshot(snapshot, Players(1, 4, 6)), why);
        Assert.Empty(round.participatingPlayers);
    }

    [Fact]
    public void ASnapshotWithARefusedBetLogLeavesTheRoundEmpty()
    {
        var round = new GameRound();
        var snapshot = new RoundSnapshot
        {
            participatingPlayerIds = ["s1", "s4"],
            bets = [new BettingResult { betIndex = 0, playerId = "s9", amount = 50 }],
        };
        Assert.False(round.LoadFromSnapshot(snapshot, Players(1, 4)));
        Assert.Empty(round.participatingPlayers);
        Assert.Empty(round.bets);
    }
}

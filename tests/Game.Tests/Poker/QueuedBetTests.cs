/*
 * Checks how a GameRound treats remote bets that arrive before, at or after their turn.
 * AtIndexFive logs five bets, so the next one due has index 5. The tests then offer bets to
 * ReceiveRemoteBet, which only answers what to do with them; the caller logs a bet itself through
 * AddPlayerBetAction, and that moves the next index on by one. TakeDueQueuedBet hands back a held
 * bet once the next index has reached it.
 */
using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class QueuedBetTests
{
    /// <summary>Seats 1, 4, 6 with five bets already logged.</summary>
    private static GameRound AtIndexFive()
    {
        GameRound round = Round([1, 4, 6], 5);
        round.phase = RoundPhase.PreFlopBet;
        // The seats take turns as s1, s4, s6, s1, s4, which uses up indexes 0 to 4 and leaves
        // index 5 to s6.
        for (int i = 0; i < 5; i++)
            round.AddPlayerBetAction("s" + new[] { 1, 4, 6 }[i % 3], BetOption.Call, 0);
        return round;
    }

    [Fact]
    public void AnEarlyBetWaitsUntilTheBetsAheadOfItAreLogged()
    {
        GameRound round = AtIndexFive();

        Assert.Equal(RemoteBetDecision.Queued, round.ReceiveRemoteBet(7, "s4", BetOption.Raise, 200));
        Assert.Null(round.TakeDueQueuedBet());
        Assert.Equal(RemoteBetDecision.ApplyNow, round.ReceiveRemoteBet(5, "s6", BetOption.Call, 0));
        round.AddPlayerBetAction("s6", BetOption.Call, 0);
        Assert.Null(round.TakeDueQueuedBet());
        round.AddPlayerBetAction("s1", BetOption.Call, 0);

        GameRound.QueuedBet due = round.TakeDueQueuedBet()!;
        Assert.Equal((7, "s4", BetOption.Raise, 200L), (due.index, due.playerId, due.option, due.value));
        Assert.Empty(round.queuedBets);
        // Taking bet 7 does not log it, so 7 is still the next index. A late copy of bet 5 lies
        // behind that and is Dropped, not Refused.
        Assert.Equal(RemoteBetDecision.Dropped, round.ReceiveRemoteBet(5, "s6", BetOption.Call, 0));
    }

    [Fact]
    public void BetsArrivingInReverseAreAppliedAsTheirTurnsCome()
    {
        GameRound round = AtIndexFive();
        Assert.Equal(RemoteBetDecision.Queued, round.ReceiveRemoteBet(6, "s1", BetOption.Call, 0));
        Assert.Equal(RemoteBetDecision.ApplyNow, round.ReceiveRemoteBet(5, "s6", BetOption.Call, 0));
        round.AddPlayerBetAction("s6", BetOption.Call, 0);

        Assert.Equal(6, round.TakeDueQueuedBet()!.index);
    }

    [Fact]
    public void ADueBetHeldBehindALaterOneIsStillFound()
    {
        GameRound round = AtIndexFive();
        // Holding 7 before 6 puts the later bet at the head of the queue, so the search for the
        // due bet has to look past the first entry.
        round.ReceiveRemoteBet(7, "s4", BetOption.Call, 0);
        round.ReceiveRemoteBet(6, "s1", BetOption.Raise, 100);
        Assert.Equal(RemoteBetDecision.ApplyNow, round.ReceiveRemoteBet(5, "s6", BetOption.Call, 0));
        round.AddPlayerBetAction("s6", BetOption.Call, 0);

        Assert.Equal(6, round.TakeDueQueuedBet()!.index);
        Assert.Equal(new[] { 7 }, round.queuedBets.Select(q => q.index));
        round.AddPlayerBetAction("s1", BetOption.Raise, 100);
        Assert.Equal(7, round.TakeDueQueuedBet()!.index);
    }

    [Fact]
    public void StaleEntriesAreDroppedAndOnlyOneIsTakenPerCall()
    {
        GameRound round = AtIndexFive();
        round.ReceiveRemoteBet(6, "s1", BetOption.Call, 0);
        round.ReceiveRemoteBet(6, "s1", BetOption.Call, 0);
        round.ReceiveRemoteBet(7, "s4", BetOption.Call, 0);
        // These two bets move the next index to 7. Both held copies of bet 6 are then stale, and a
        // single call discards them and returns bet 7.
        round.AddPlayerBetAction("s6", BetOption.Call, 0);
        round.AddPlayerBetAction("s1", BetOption.Call, 0);

        Assert.Equal(7, round.TakeDueQueuedBet()!.index);
        Assert.Empty(round.queuedBets);
    }

    public static TheoryData<string, int, string?, long> Refused => new()
    {
        { "somebody outside the hand", 6, "stranger", 0 },
        { "no player at all", 6, null, 0 },
        { "a negative raise", 6, "s1", -100 },
        { "a negative raise due now", 5, "s1", -1 },
        { "an index far ahead of the hand", 5 + GameRound.MaxQueuedBetLead + 1, "s1", 0 },
        { "the largest index", int.MaxValue, "s1", 0 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RemoteBetsNoHonestDeviceSendsAreRefused(string why, int index, string? playerId, long value)
    {
        GameRound round = AtIndexFive();
        Assert.True(RemoteBetDecision.Refused == round.ReceiveRemoteBet(index, playerId, BetOption.Raise, value), why);
        Assert.Empty(round.queuedBets);
    }

    [Fact]
    public void AnIndexJustWithinTheLeadIsHeld()
    {
        GameRound round = AtIndexFive();
        Assert.Equal(RemoteBetDecision.Queued, round.ReceiveRemoteBet(5 + GameRound.MaxQueuedBetLead, "s1", BetOption.Call, 0));
    }

    [Fact]
    public void TheQueueDoesNotGrowWithoutBound()
    {
        GameRound round = AtIndexFive();
        // The limit counts entries, not different indexes: copies of the same bet each take a
        // place until MaxQueuedBets is reached.
        for (int i = 0; i < GameRound.MaxQueuedBets; i++)
            Assert.Equal(RemoteBetDecision.Queued, round.ReceiveRemoteBet(6, "s1", BetOption.Call, 0));

        Assert.Equal(RemoteBetDecision.Refused, round.ReceiveRemoteBet(6, "s1", BetOption.Call, 0));
        Assert.Equal(GameRound.MaxQueuedBets, round.queuedBets.Count);
    }

    [Fact]
    public void LoadedQueuesKeepTheirOrderAndLeaveOutWhatWouldBeRefused()
    {
        GameRound round = AtIndexFive();
        GameRound.QueuedBet[] entries =
        [
            new() { index = 8, playerId = "s4", option = BetOption.Call },
            null!,
            new() { index = 6, playerId = "nobody" },
            new() { index = 6, playerId = "s1", value = -5 },
            new() { index = 1_000, playerId = "s1" },
            new() { index = 6, playerId = "s1", option = BetOption.Raise, value = 300 },
        ];

        // The result counts the entries left out: the null, the unknown player, the negative value
        // and the index too far ahead. The two kept stay in the given order, 8 before 6, without
        // sorting by index.
        Assert.Equal(4, round.LoadQueuedBets(entries));
        Assert.Equal(new[] { 8, 6 }, round.queuedBets.Select(q => q.index));
    }
}

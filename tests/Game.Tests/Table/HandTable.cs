using Engine;

namespace GameTests.Tables;

/// <summary>
/// An offline table whose hand is played by the table's own routine: the test seats players, starts the hand
/// and answers each turn the loop waits for, the local player's through the action entry (round trip through
/// the offline room), everybody else's as a bet arriving from his own device.
/// </summary>
public sealed class HandTable : IDisposable
{
    public const long Blind = 100;
    public const float FrameStep = 0.05f;

    public readonly OfflineTable t = new();
    public readonly List<(string id, RoundPhase phase)> turns = new();
    public readonly List<string> events = new();
    public readonly List<string> log = new();
    bool done;

    public HandTable()
    {
        t.room.TableBlind = Blind;
        t.room.ApplyChanges();
        var game = t.game;
        Engine.Debug.LogReceived += (type, text) => log.Add(text);
        game.PlayerTurnStartedEvent += id => turns.Add((id, game.currentRound.phase));
        game.RoundEndedEvent += () => events.Add("RoundEnded " + game.currentRound.phase);
        game.FastForwardingFinishedEvent += () => events.Add("FastForwardingFinished " + game.currentRound.phase);
        game.CommunityCardsDealtEvent += (cards, replaying) => events.Add("CommunityCardsDealt " + cards.Count + " " + replaying);
    }

    public Game Game => t.game;

    public GameRound Round => t.game.currentRound;

    /// <summary>Seats the players in order from seat 0 with their cash and creates hand 1 of them all.</summary>
    public GameRound Seat(params (string id, long cash)[] seats)
    {
        t.Lock(true);
        for (int n = 0; n < seats.Length; n++) t.Seat(n, seats[n].id, seats[n].cash);
        t.game.RefreshPlayers(false);
        t.game.RefreshCash();
        return t.Hand(1, seats.Select(s => s.id).ToArray());
    }

    /// <summary>Starts the hand; <paramref name="startNew"/> false plays a loaded hand.</summary>
    public void Start(bool startNew = true)
    {
        done = false;
        t.game.StartCoroutine(Wrapped(startNew));
    }

    System.Collections.IEnumerator Wrapped(bool startNew)
    {
        yield return t.game.DoRound(startNew);
        done = true;
    }

    public bool Done => done;

    public void Frame() => Runtime.Step(FrameStep);

    /// <summary>Frames until the condition holds (game time only; a bound of frames so only a hang fails).</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame();
        Assert.True(condition(), what + " did not happen");
    }

    /// <summary>The turn the loop waits for now, or none.</summary>
    public string? Waiting => t.game.WaitingForBettingPlayerId;

    /// <summary>Answers the awaited turn: the local player through his action entry, others as a bet from their device.</summary>
    public void Act(BetOption option, long raise = 0)
    {
        var id = Waiting ?? throw new Xunit.Sdk.XunitException("no turn awaited");
        int index = Round.nextBetIndex;
        if (id == t.game.localPlayerId)
            t.game.AddBet(id, option, raise);
        else
            Assert.Equal(BetVerdict.Applied, Remote(Round.nextBetIndex, id, (int)option, raise, id));
        Until(() => Done || (Round.nextBetIndex > index && Waiting != id), id + "'s action applied");
    }

    public BetVerdict Remote(int index, string playerId, int option, long raise, string? sender, bool senderIsMaster = false) =>
        t.game.ReceiveBet(index, playerId, option, raise, sender, senderIsMaster);

    /// <summary>Plays the hand to its end, each awaited turn answered by <paramref name="decide"/>.</summary>
    public void PlayOut(Func<string, (BetOption option, long raise)> decide)
    {
        for (int i = 0; i < 20000 && !Done; i++)
        {
            if (Waiting is { } id)
            {
                var (option, raise) = decide(id);
                Act(option, raise);
            }
            else
            {
                Frame();
            }
        }
        Assert.True(Done, "the hand did not end: " + Round.phase + " waiting " + Waiting + " betting " + t.game.bettingPlayerId + " next " + Round.nextBetIndex + " expected " + t.room.ExpectedBetIndex + " gamePhase " + t.game.gamePhase + "\n" + string.Join("\n", Round.bets) + string.Join("\n", log.TakeLast(15)));
    }

    public void AwaitTurn() => Until(() => Waiting != null, "a turn awaited");

    public void Dispose() => t.Dispose();
}

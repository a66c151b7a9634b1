/*
 * Drives GameTimer and QueuedBetActor through simulated frames without real waiting. The
 * constructor installs a manual clock and a network time held in a field; Frame advances both,
 * while the actor tests step only the runtime. Timers are checked for firing once, after their
 * end. The actor is attached to a FakeTable that announces turns and records each queued bet acted
 * on, so the tests can see whether a pre-selected action ran, was dropped or had its owner
 * destroyed.
 */
using Engine;

namespace GameTests.Poker;

public class TimerAndActorTests : IDisposable
{
    private readonly ManualClock clock = new();
    /// <summary>
    /// NetworkClock reads this field through a lambda, so changing it moves network time at once.
    /// </summary>
    private double networkTime = 100.0;

    public TimerAndActorTests()
    {
        Runtime.Reset(clock);
        NetworkClock.Source = () => networkTime;
    }

    public void Dispose()
    {
        // The runtime and the network clock are static, so they are put back after each test to
        // keep this one's time out of later ones.
        NetworkClock.Source = null;
        Runtime.Reset();
    }

    private static GameTimer NewTimer(out List<int> fired)
    {
        var timer = new GameObject("SyncTimeoutTimer").AddComponent<GameTimer>();
        var list = new List<int>();
        // Stores the frame number of each firing, so the list's length is the number of firings.
        timer.Elapsed += () => list.Add(Time.FrameCount);
        fired = list;
        return timer;
    }

    private void Frame(double networkSeconds)
    {
        // Network time moves before the step, so components updated in this frame already see the
        // new time.
        networkTime += networkSeconds;
        Runtime.Step((float)networkSeconds);
    }

    [Fact]
    public void ATimerEndsOnceInTheFirstFramePastItsEndOnTheNetworkClock()
    {
        GameTimer timer = NewTimer(out List<int> fired);
        Assert.False(timer.Enabled);

        timer.StartTimer(5);
        Assert.Equal(5f, timer.TimeUntilEnd);
        Assert.Equal(105.0, timer.endTime);

        for (int i = 0; i < 5; i++)
            Frame(1.0);
        // Five frames bring the time to exactly 105, the end itself. The timer fires only once the
        // time is past it, at 105.01 in the next frame.
        Assert.Empty(fired);
        Assert.Equal(0f, timer.TimeUntilEnd, 3);

        Frame(0.01);
        Assert.Single(fired);
        Assert.False(timer.Enabled);
        Frame(1.0);
        Frame(1.0);
        Assert.Single(fired);
        // The end time is kept after firing, so the remaining time goes on below zero.
        Assert.True(timer.TimeUntilEnd < 0);
    }

    [Fact]
    public void AStoppedTimerStaysSilentAndARestartCountsFromTheNewStart()
    {
        GameTimer timer = NewTimer(out List<int> fired);
        timer.StartTimer(5);
        Frame(2.0);
        timer.Stop();
        Frame(10.0);
        Assert.Empty(fired);

        // Time is now 112, so this start ends at 117. The restart at 116 moves the end to 121; at
        // 120 the timer is silent although 117 has passed, and at 121.5 it fires once.
        timer.StartTimer(5);
        Frame(4.0);
        Assert.Empty(fired);
        timer.StartTimer(5);
        Frame(4.0);
        Assert.Empty(fired);
        Frame(1.5);
        Assert.Single(fired);
    }

    [Fact]
    public void ForceCompleteRaisesOnceEvenWhenNeverStarted()
    {
        GameTimer timer = NewTimer(out List<int> fired);
        // Raises the event at once without a start, and leaves nothing running that could fire
        // again during the next 100 seconds.
        timer.ForceComplete();
        Frame(100.0);
        Assert.Single(fired);
    }

    [Fact]
    public void EveryHandlerStillSubscribedRuns()
    {
        GameTimer timer = NewTimer(out List<int> fired);
        int second = 0;
        int removed = 0;
        // A named local function, because removing a handler needs an equal delegate, which a
        // second lambda would not be.
        void Removed() => removed++;
        timer.Elapsed += () => second++;
        timer.Elapsed += Removed;
        timer.Elapsed -= Removed;

        timer.ForceComplete();

        Assert.Single(fired);
        Assert.Equal(1, second);
        Assert.Equal(0, removed);
    }

    [Fact]
    public void ATimerWhoseObjectIsGoneNeverFires()
    {
        GameTimer timer = NewTimer(out List<int> fired);
        timer.StartTimer(1);
        EngineObject.Destroy(timer.GameObject);
        // The object is destroyed and a frame passes before the one-second timer is due, so the
        // later silence is owed to the destruction.
        Frame(0.1);

        Frame(5.0);
        // Neither completing nor starting a destroyed timer may raise the event, yet its tag must
        // still be readable.
        timer.ForceComplete();
        timer.StartTimer(1);
        Frame(5.0);

        Assert.Empty(fired);
        Assert.Equal("[GameTimer/SyncTimeoutTimer] ", timer.GetTag());
    }

    /// <summary>
    /// Stands in for the game table: it holds players by id and notes actions instead of placing
    /// bets.
    /// </summary>
    private sealed class FakeTable : MonoBehaviour, IQueuedBetTable
    {
        public readonly Dictionary<string, GamePlayer> players = new();
        public readonly List<string> acted = new();

        public string? CurrentBettingPlayerId { get; set; }

        /// <summary>
        /// The empty handler lets the event be raised without a null check. It also counts as one
        /// entry, which is why HasListeners looks for more than one.
        /// </summary>
        public event Action<string> PlayerTurnStartedEvent = delegate { };

        public GamePlayer? GetPlayer(string id) => players.GetValueOrDefault(id);

        public void ActOnQueuedBet(GamePlayer player)
        {
            // The option is noted before the queued bet is cleared.
            acted.Add(player.id + ":" + player.queuedBetOption);
            player.ClearQueuedBet();
        }

        public void StartTurn(string id)
        {
            // The current player changes before the event goes out, so handlers already see the
            // new turn.
            CurrentBettingPlayerId = id;
            PlayerTurnStartedEvent(id);
        }

        /// <summary>Announces a turn start without moving the table's turn.</summary>
        public void RaiseTurnStarted(string id) => PlayerTurnStartedEvent(id);

        public bool HasListeners => PlayerTurnStartedEvent.GetInvocationList().Length > 1;
    }

    private static (FakeTable table, QueuedBetActor actor) Table()
    {
        var tableObject = new GameObject("Game");
        FakeTable table = tableObject.AddComponent<FakeTable>();
        foreach (string id in new[] { "a", "b" })
            table.players[id] = new GamePlayer { id = id };
        var actorObject = new GameObject("QueuedBetActor");
        actorObject.Transform.SetParent(tableObject.Transform);
        QueuedBetActor actor = actorObject.AddComponent<QueuedBetActor>();
        actor.Setup(table);
        return (table, actor);
    }

    [Fact]
    public void APreSelectedCallIsMadeHalfASecondAfterTheTurnStarts()
    {
        (FakeTable table, QueuedBetActor actor) = Table();
        table.players["a"].SetQueuedBettingOption(QueuedBetOption.CallAny, 0);

        table.StartTurn("a");
        Runtime.Step(0.3f);
        // Nothing may happen after 0.3 seconds; after 0.6 the delay is over and the action is made
        // once.
        Assert.Empty(table.acted);
        Runtime.Step(0.3f);

        Assert.Equal(new[] { "a:CallAny" }, table.acted);
        Assert.Same(table.players["a"], actor.player);
    }

    [Fact]
    public void NothingHappensWhenTheTurnMovedOnMeanwhile()
    {
        (FakeTable table, _) = Table();
        table.players["a"].SetQueuedBettingOption(QueuedBetOption.CallAny, 0);

        table.StartTurn("a");
        Runtime.Step(0.2f);
        // The turn passes to b while the action of a is still waiting, so that action must be
        // dropped when its delay ends.
        table.StartTurn("b");
        Runtime.RunFrames(60);

        Assert.Empty(table.acted);
    }

    [Fact]
    public void AnotherPlayersTurnDoesNotMakeThePendingActionHis()
    {
        (FakeTable table, _) = Table();
        table.players["a"].SetQueuedBettingOption(QueuedBetOption.CheckOrFold, 0);

        table.StartTurn("a");
        Runtime.Step(0.1f);
        // Only the event names b; the table's current player is still a. Since b has no
        // pre-selection, the waiting action of a must remain and run for a.
        table.RaiseTurnStarted("b");
        Runtime.RunFrames(60);

        Assert.Equal(new[] { "a:CheckOrFold" }, table.acted);
    }

    [Fact]
    public void APlayerWithoutPreSelectionIsLeftAlone()
    {
        (FakeTable table, QueuedBetActor actor) = Table();
        table.StartTurn("a");
        // GetPlayer returns null for this id, and the actor has to cope with that and keep no
        // player.
        table.StartTurn("nobody");
        Runtime.RunFrames(60);

        Assert.Empty(table.acted);
        Assert.Null(actor.player);
    }

    [Fact]
    public void AGoneActorOrTableNeverActs()
    {
        (FakeTable table, QueuedBetActor actor) = Table();
        table.players["a"].SetQueuedBettingOption(QueuedBetOption.CallAny, 0);
        table.StartTurn("a");
        EngineObject.Destroy(actor.GameObject);
        Runtime.RunFrames(60);
        Assert.Empty(table.acted);
        // Destroying the actor must also remove its handler from the table's event, not just
        // cancel the waiting action.
        Assert.False(table.HasListeners);

        (FakeTable other, QueuedBetActor otherActor) = Table();
        other.players["a"].SetQueuedBettingOption(QueuedBetOption.CallAny, 0);
        other.StartTurn("a");
        // Here only the table component goes, and the actor lives on with an action pending, so it
        // has to notice the missing table before acting.
        EngineObject.DestroyImmediate(other);
        Runtime.RunFrames(60);
        Assert.Empty(other.acted);
    }
}

using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// "AddBet" calls as members' clients put them on a real host's wire: crafted ones a hostile member sends, and the
/// last-moment race of a player's own action against the master's timeout fold, in both orders the service can
/// choose. Every device must reach the same verdict and the same hand.
/// </summary>
public sealed class BetsOnTheWireTests : HostTest
{
    const int Fold = 1;
    const int Call = 2;
    const int Raise = 3;

    readonly GameHarness table;

    public BetsOnTheWireTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    static string Room() => "wire-test-" + Guid.NewGuid().ToString("N");

    static (int index, string player, int option, long raise) Bet(int index, string player, int option, long raise) => (index, player, option, raise);

    static void Send(HarnessDevice device, (int index, string player, int option, long raise) bet) => device.Send(bet.index, bet.player, bet.option, bet.raise);

    /// <summary>Refusals logged by the table's checks and by the hand's own (an index far ahead).</summary>
    static int Refusals(HarnessDevice device) => device.Count(" refused: ") + device.Count("Refused the remote bet");

    static string? StacksAfter(HarnessDevice device, int hand) =>
        device.Stacks().Split('\n').FirstOrDefault(l => l.StartsWith("[Game] stacks after hand " + hand.ToString(CultureInfo.InvariantCulture) + ":", StringComparison.Ordinal));

    /// <summary>Three devices at one table; the third never acts himself. Frames until it is his turn.</summary>
    (HarnessDevice master, HarnessDevice peer, HarnessDevice idle, int hand, int index) AtIdlePlayersTurn()
    {
        var master = table.AddTableDevice("1");
        var peer = table.AddTableDevice("2");
        var idle = table.AddTableDevice("3");
        table.ToTableMenu(master, peer, idle);
        idle.Autoplay(false);
        table.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L), (idle, 4, 1000L));
        string idleId = idle.Id();
        table.Expect(() => new[] { master, peer, idle }.All(d => d.Turn().EndsWith("," + idleId, StringComparison.Ordinal)),
            "the idle player's turn on every device", 120);
        var turn = idle.Turn().Split(',');
        return (master, peer, idle, int.Parse(turn[0], CultureInfo.InvariantCulture), int.Parse(turn[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the call from one device and, only once the service has relayed it, the next from the other.</summary>
    void InServerOrder(HarnessDevice first, (int, string, int, long) firstBet, HarnessDevice second, (int, string, int, long) secondBet, HarnessDevice[] all)
    {
        var before = all.ToDictionary(d => d, d => d.Arrived());
        Send(first, firstBet);
        Within(() => second.Arrived() > before[second], "the first call relayed to the second sender");
        Send(second, secondBet);
        Within(() => all.All(d => d.Arrived() >= before[d] + 2), "both calls relayed to every device");
    }

    /// <summary>Waits in real time without running a frame: the table's clock stands still meanwhile.</summary>
    static void Within(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) Assert.Fail(what + " did not happen");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void CraftedBetsAreRefusedByEveryDeviceAndTheHonestActionStillSettlesTheTurn()
    {
        var (master, peer, idle, hand, index) = AtIdlePlayersTurn();
        var all = new[] { master, peer, idle };
        string idleId = idle.Id();
        var refusedBefore = all.ToDictionary(d => d, Refusals);
        var crafted = new[]
        {
            Bet(index, idleId, Call, 0),        // in another member's name
            Bet(index, idleId, Fold, 0),        // a fold for him, but not from the master
            Bet(index, idleId, Raise, 1_000),   // a raise for him
            Bet(index, "AI_17", Call, 0),       // a computer opponent's action
            Bet(index, peer.Id(), 99, 0),  // an option nobody chooses
            Bet(index, peer.Id(), Raise, -50),
            Bet(index + 500, peer.Id(), Call, 0),
        };
        long arrived = idle.Arrived();
        foreach (var bet in crafted) Send(peer, bet);
        Within(() => idle.Arrived() >= arrived + crafted.Length, "the crafted calls relayed");
        table.Frame();
        table.Frame();

        foreach (var device in all)
        {
            Assert.Equal(refusedBefore[device] + crafted.Length, Refusals(device));
            Assert.Equal("", device.BetAt(index));
            Assert.EndsWith("," + idleId, device.Turn());
        }

        Send(idle, Bet(index, idleId, Call, 0));
        table.Expect(() => all.All(d => d.BetAt(index) != ""), "the honest call logged everywhere");
        foreach (var device in all)
            Assert.Equal(hand + ":" + idleId + ":Call", device.BetAt(index));
        Assert.All(all, d => Assert.Equal("", d.Problems()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALastMomentActionAndTheMastersTimeoutFoldSettleTheTurnTheWayTheServiceOrderedThem(bool actionFirst)
    {
        var (master, peer, idle, hand, index) = AtIdlePlayersTurn();
        var all = new[] { master, peer, idle };
        // The last moment: his turn has just run out on the room's clock, and the master's own timeout is still
        // its safety offset away (a fold of the master's before the turn's end is no timeout and is refused).
        table.Expect(() => master.TurnTimeLeft() < 0, "the idle player's turn run out");
        string idleId = idle.Id();
        var call = Bet(index, idleId, Call, 0);
        var fold = Bet(index, idleId, Fold, 0);
        if (actionFirst) InServerOrder(idle, call, master, fold, all);
        else InServerOrder(master, fold, idle, call, all);

        string at = index.ToString(CultureInfo.InvariantCulture);
        table.Expect(() => all.All(d => d.BetAt(index) != ""), "the turn settled on every device");
        string expected = hand + ":" + idleId + ":" + (actionFirst ? "Call" : "Fold");
        foreach (var device in all)
        {
            Assert.Equal(expected, device.BetAt(index));
            Assert.Equal(1, device.Count("dropped: bet " + at + " is settled"));
        }

        // The hand goes on to the same end everywhere.
        table.Expect(() => all.All(d => StacksAfter(d, hand) != null), "the hand played out", 120);
        var stacks = all.Select(d => StacksAfter(d, hand)).ToList();
        Assert.All(stacks, s => Assert.Equal(stacks[0], s));
        Assert.All(all, d => Assert.Equal("", d.Problems()));
    }
}

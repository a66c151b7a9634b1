using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// "AddBet" calls as members' clients put them on a real host's wire: crafted ones a hostile member sends, and the
/// last-moment race of a player's own action against the master's timeout fold, in both orders the service can
/// choose. Every device must reach the same verdict and the same hand.
/// </summary>
public sealed class BetsOnTheWireTests : IClassFixture<StartupHost>, IDisposable
{
    const int Fold = 1;
    const int Call = 2;
    const int Raise = 3;

    readonly TableDevices devices;

    public BetsOnTheWireTests(StartupHost host)
    {
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    static string Room() => "wire-test-" + Guid.NewGuid().ToString("N");

    static long Arrived(TableProcess device) => long.Parse(device.Do("arrived")!, CultureInfo.InvariantCulture);

    static string Bet(int index, string player, int option, long raise) =>
        string.Join(",", index.ToString(CultureInfo.InvariantCulture), player, option.ToString(CultureInfo.InvariantCulture), raise.ToString(CultureInfo.InvariantCulture));

    /// <summary>Refusals logged by the table's checks and by the hand's own (an index far ahead).</summary>
    static int Refusals(TableProcess device) => TableDevices.Count(device, " refused: ") + TableDevices.Count(device, "Refused the remote bet");

    static string? StacksAfter(TableProcess device, int hand) =>
        device.Do("stacks")!.Split('\n').FirstOrDefault(l => l.StartsWith("[Game] stacks after hand " + hand.ToString(CultureInfo.InvariantCulture) + ":", StringComparison.Ordinal));

    /// <summary>Three devices at one table; the third never acts himself. Frames until it is his turn.</summary>
    (TableProcess master, TableProcess peer, TableProcess idle, int hand, int index) AtIdlePlayersTurn()
    {
        var master = devices.Add("1");
        var peer = devices.Add("2");
        var idle = devices.Add("3");
        devices.ToMenu(master, peer, idle);
        idle.Do("autoplay", "0");
        devices.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L), (idle, 4, 1000L));
        string idleId = idle.Do("id")!;
        devices.Until(() => new[] { master, peer, idle }.All(d => d.Do("turn")!.EndsWith("," + idleId, StringComparison.Ordinal)),
            "the idle player's turn on every device", 120);
        var turn = idle.Do("turn")!.Split(',');
        return (master, peer, idle, int.Parse(turn[0], CultureInfo.InvariantCulture), int.Parse(turn[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the call from one device and, only once the service has relayed it, the next from the other.</summary>
    void InServerOrder(TableProcess first, string firstBet, TableProcess second, string secondBet, TableProcess[] all)
    {
        var before = all.ToDictionary(d => d, Arrived);
        first.Do("send", firstBet);
        Within(() => Arrived(second) > before[second], "the first call relayed to the second sender");
        second.Do("send", secondBet);
        Within(() => all.All(d => Arrived(d) >= before[d] + 2), "both calls relayed to every device");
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
        string idleId = idle.Do("id")!;
        var refusedBefore = all.ToDictionary(d => d, Refusals);
        var crafted = new[]
        {
            Bet(index, idleId, Call, 0),        // in another member's name
            Bet(index, idleId, Fold, 0),        // a fold for him, but not from the master
            Bet(index, idleId, Raise, 1_000),   // a raise for him
            Bet(index, "AI_17", Call, 0),       // a computer opponent's action
            Bet(index, peer.Do("id")!, 99, 0),  // an option nobody chooses
            Bet(index, peer.Do("id")!, Raise, -50),
            Bet(index + 500, peer.Do("id")!, Call, 0),
        };
        long arrived = Arrived(idle);
        foreach (var bet in crafted) peer.Do("send", bet);
        Within(() => Arrived(idle) >= arrived + crafted.Length, "the crafted calls relayed");
        devices.Frame();
        devices.Frame();

        foreach (var device in all)
        {
            Assert.Equal(refusedBefore[device] + crafted.Length, Refusals(device));
            Assert.Equal("", device.Do("betAt", index.ToString(CultureInfo.InvariantCulture)));
            Assert.EndsWith("," + idleId, device.Do("turn")!);
        }

        idle.Do("send", Bet(index, idleId, Call, 0));
        devices.Until(() => all.All(d => d.Do("betAt", index.ToString(CultureInfo.InvariantCulture)) != ""), "the honest call logged everywhere");
        foreach (var device in all)
            Assert.Equal(hand + ":" + idleId + ":Call", device.Do("betAt", index.ToString(CultureInfo.InvariantCulture)));
        Assert.All(all, d => Assert.Equal("", d.Do("problems")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALastMomentActionAndTheMastersTimeoutFoldSettleTheTurnTheWayTheServiceOrderedThem(bool actionFirst)
    {
        var (master, peer, idle, hand, index) = AtIdlePlayersTurn();
        var all = new[] { master, peer, idle };
        string idleId = idle.Do("id")!;
        string call = Bet(index, idleId, Call, 0);
        string fold = Bet(index, idleId, Fold, 0);
        if (actionFirst) InServerOrder(idle, call, master, fold, all);
        else InServerOrder(master, fold, idle, call, all);

        string at = index.ToString(CultureInfo.InvariantCulture);
        devices.Until(() => all.All(d => d.Do("betAt", at) != ""), "the turn settled on every device");
        string expected = hand + ":" + idleId + ":" + (actionFirst ? "Call" : "Fold");
        foreach (var device in all)
        {
            Assert.Equal(expected, device.Do("betAt", at));
            Assert.Equal(1, TableDevices.Count(device, "dropped: bet " + at + " is settled"));
        }

        // The hand goes on to the same end everywhere.
        devices.Until(() => all.All(d => StacksAfter(d, hand) != null), "the hand played out", 120);
        var stacks = all.Select(d => StacksAfter(d, hand)).ToList();
        Assert.All(stacks, s => Assert.Equal(stacks[0], s));
        Assert.All(all, d => Assert.Equal("", d.Do("problems")));
    }
}

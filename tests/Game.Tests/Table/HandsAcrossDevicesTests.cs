/*
 * Plays whole hands between several devices in one room of a real host and checks that they report
 * the same stacks for each hand. Each test adds devices, brings them to the table menu, switches
 * refills or autoplay where needed, seats them with AtTable and then polls with Expect until the
 * awaited state shows. Stacks turns a device's text report into a lookup by hand number, so
 * results are compared hand by hand even when one device has finished more hands than another.
 * Counts of log phrases show which device folded an idle player and that none fell out of step.
 */
using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>Hands played to their end by devices at one table on a real host: the same bets, the same stacks everywhere.</summary>
public sealed class HandsAcrossDevicesTests : HostTest
{
    readonly GameHarness table;

    public HandsAcrossDevicesTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    static string Room() => "hands-test-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// The fifth space-separated word of a line, less its colon, is the hand number ("3:" gives 3),
    /// and the text after ": " is the stacks. ToDictionary throws on a repeated key, so a hand
    /// reported twice fails the test.
    /// </summary>
    static Dictionary<int, string> Stacks(HarnessDevice device) =>
        device.Stacks().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture), l => l.Split(": ")[1]);

    /// <summary>
    /// Sums the number after each equals sign: "a=900,b=1100" gives 2000.
    /// </summary>
    static long Total(string stacks) => stacks.Split(',').Sum(s => long.Parse(s.Split('=')[1], CultureInfo.InvariantCulture));

    [Fact]
    public void TwoPlayersWhoCallEveryTurnEndEachHandWithTheSameStacksOnBothDevices()
    {
        var master = table.AddTableDevice("1");
        var peer = table.AddTableDevice("2");
        table.ToTableMenu(master, peer);
        // No refills between hands, so the chips at the table stay the two buy-ins.
        master.Refills(false);
        peer.Refills(false);
        table.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        table.Expect(() => Stacks(master).Count >= 3 && Stacks(peer).Count >= 3, "three hands played out on both devices", 120);

        var a = Stacks(master);
        var b = Stacks(peer);
        for (int hand = 1; hand <= 3; hand++)
        {
            // True with a message instead of Equal, so that a mismatch prints both devices' logs.
            Assert.True(a[hand] == b[hand], "hand " + hand + ": " + a[hand] + " / " + b[hand] + "\n" + master.Log() + "\n\n" + peer.Log());
            Assert.Equal(2000, Total(a[hand]));
        }
        // Calling every turn, each hand reaches the river's betting: no hand ends without its showdown.
        Assert.Equal(0, master.Count("folded by time"));
        Assert.Equal(0, master.Count("out of step"));
        Assert.Equal(0, peer.Count("out of step"));
        Assert.Equal("", master.Problems());
        Assert.Equal("", peer.Problems());
    }

    [Fact]
    public void APlayerWhoNeverActsIsFoldedByTheMasterEverywhereAndLeavesACashTableAtTheThirdTime()
    {
        var master = table.AddTableDevice("1");
        var idle = table.AddTableDevice("2");
        table.ToTableMenu(master, idle);
        // Switched off before seating, so he already leaves his first turn unanswered.
        idle.Autoplay(false);
        table.AtTable(Room(), (master, 0, 1000L), (idle, 2, 1000L));
        table.Expect(() => Stacks(master).Count >= 1 && Stacks(idle).Count >= 1, "a hand played out on both devices", 120);
        Assert.Equal(Stacks(master)[1], Stacks(idle)[1]);

        table.Expect(() => idle.State().Contains("left=1") || idle.State().Contains("scene=Menu"), "the idle player leaving", 120);
        Assert.Equal(1, idle.Count("3 turns in a row folded by time"));
        var a = Stacks(master);
        // Walks the idle player's hands because the master may have finished more; a hand the
        // master lacks throws here.
        foreach (var (hand, stacks) in Stacks(idle)) Assert.Equal(a[hand], stacks);
        Assert.Equal(0, master.Count("out of step"));
    }

    [Fact]
    public void WhenTheMasterLeavesDuringAnIdlePlayersTurnTheNewMasterFoldsHimAndTheHandGoesOn()
    {
        var master = table.AddTableDevice("1");
        var peer = table.AddTableDevice("2");
        var idle = table.AddTableDevice("3");
        table.ToTableMenu(master, peer, idle);
        idle.Autoplay(false);
        table.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L), (idle, 4, 1000L));
        table.Expect(() => idle.MyTurn(), "the idle player's turn", 120);
        int before = Stacks(peer).Count;

        // Taken before the master leaves, so the later equality proves he settled no further turn
        // himself.
        int foldsSent = master.Count("'s turn ran out");
        master.Leave();
        table.Expect(() => Stacks(peer).Count > before && Stacks(idle).Count > before, "the hand played out without the master", 120);
        // The idle player's turn was settled by the device that became master during it.
        Assert.Equal(foldsSent, master.Count("'s turn ran out"));
        // At least one, since the idle player can time out again in later hands.
        Assert.True(peer.Count("'s turn ran out") >= 1);
        var a = Stacks(peer);
        foreach (var (hand, stacks) in Stacks(idle)) Assert.Equal(a[hand], stacks);
        Assert.Equal(0, peer.Count("out of step"));
        Assert.Equal(0, idle.Count("out of step"));
    }
}

using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>Hands played to their end by devices at one table on a real host: the same bets, the same stacks everywhere.</summary>
public sealed class HandsAcrossDevicesTests : IClassFixture<StartupHost>, IDisposable
{
    readonly TableDevices devices;

    public HandsAcrossDevicesTests(StartupHost host)
    {
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    static string Room() => "hands-test-" + Guid.NewGuid().ToString("N");

    static Dictionary<int, string> Stacks(TableProcess device) =>
        device.Do("stacks")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture), l => l.Split(": ")[1]);

    static long Total(string stacks) => stacks.Split(',').Sum(s => long.Parse(s.Split('=')[1], CultureInfo.InvariantCulture));

    [Fact]
    public void TwoPlayersWhoCallEveryTurnEndEachHandWithTheSameStacksOnBothDevices()
    {
        var master = devices.Add("1");
        var peer = devices.Add("2");
        devices.ToMenu(master, peer);
        // No refills between hands, so the chips at the table stay the two buy-ins.
        master.Do("refills", "0");
        peer.Do("refills", "0");
        devices.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        devices.Until(() => Stacks(master).Count >= 3 && Stacks(peer).Count >= 3, "three hands played out on both devices", 120);

        var a = Stacks(master);
        var b = Stacks(peer);
        for (int hand = 1; hand <= 3; hand++)
        {
            Assert.True(a[hand] == b[hand], "hand " + hand + ": " + a[hand] + " / " + b[hand] + "\n" + master.Do("log") + "\n\n" + peer.Do("log"));
            Assert.Equal(2000, Total(a[hand]));
        }
        // Calling every turn, each hand reaches the river's betting: no hand ends without its showdown.
        Assert.Equal(0, TableDevices.Count(master, "folded by time"));
        Assert.Equal(0, TableDevices.Count(master, "out of step"));
        Assert.Equal(0, TableDevices.Count(peer, "out of step"));
        Assert.Equal("", master.Do("problems"));
        Assert.Equal("", peer.Do("problems"));
    }

    [Fact]
    public void APlayerWhoNeverActsIsFoldedByTheMasterEverywhereAndLeavesACashTableAtTheThirdTime()
    {
        var master = devices.Add("1");
        var idle = devices.Add("2");
        devices.ToMenu(master, idle);
        idle.Do("autoplay", "0");
        devices.AtTable(Room(), (master, 0, 1000L), (idle, 2, 1000L));
        devices.Until(() => Stacks(master).Count >= 1 && Stacks(idle).Count >= 1, "a hand played out on both devices", 120);
        Assert.Equal(Stacks(master)[1], Stacks(idle)[1]);

        devices.Until(() => idle.State.Contains("left=1") || idle.State.Contains("scene=Menu"), "the idle player leaving", 120);
        Assert.Equal(1, TableDevices.Count(idle, "3 turns in a row folded by time"));
        var a = Stacks(master);
        foreach (var (hand, stacks) in Stacks(idle)) Assert.Equal(a[hand], stacks);
        Assert.Equal(0, TableDevices.Count(master, "out of step"));
    }

    [Fact]
    public void WhenTheMasterLeavesDuringAnIdlePlayersTurnTheNewMasterFoldsHimAndTheHandGoesOn()
    {
        var master = devices.Add("1");
        var peer = devices.Add("2");
        var idle = devices.Add("3");
        devices.ToMenu(master, peer, idle);
        idle.Do("autoplay", "0");
        devices.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L), (idle, 4, 1000L));
        devices.Until(() => idle.Is("myTurn"), "the idle player's turn", 120);
        int before = Stacks(peer).Count;

        int foldsSent = TableDevices.Count(master, "'s turn ran out");
        master.Do("leave");
        devices.Until(() => Stacks(peer).Count > before && Stacks(idle).Count > before, "the hand played out without the master", 120);
        // The idle player's turn was settled by the device that became master during it.
        Assert.Equal(foldsSent, TableDevices.Count(master, "'s turn ran out"));
        Assert.True(TableDevices.Count(peer, "'s turn ran out") >= 1);
        var a = Stacks(peer);
        foreach (var (hand, stacks) in Stacks(idle)) Assert.Equal(a[hand], stacks);
        Assert.Equal(0, TableDevices.Count(peer, "out of step"));
        Assert.Equal(0, TableDevices.Count(idle, "out of step"));
    }
}

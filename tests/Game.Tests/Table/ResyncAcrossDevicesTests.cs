using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Devices that come to a hand already in play on a real host: a newcomer rebuilds the table from the others'
/// snapshots and ends the hand with their stacks; a player who leaves in the middle of his hand and comes back
/// plays it on; a newcomer at a seat still held by a player of the hand waits for the next one.
/// </summary>
public sealed class ResyncAcrossDevicesTests : IClassFixture<StartupHost>, IDisposable
{
    readonly TableDevices devices;

    public ResyncAcrossDevicesTests(StartupHost host)
    {
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    static string Room() => "resync-test-" + Guid.NewGuid().ToString("N");

    static Dictionary<int, string> Stacks(TableProcess device) =>
        device.Do("stacks")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture), l => l.Split(": ")[1]);

    static int HandInPlay(TableProcess device) => TableDevices.Hands(device).Keys.Max();

    void Join(TableProcess device, string room, string claim)
    {
        device.Do("join", room);
        devices.Until(() => device.Is("inRoom"), device.DebugId + " in the room");
        device.Do(claim.Contains(',', StringComparison.Ordinal) ? "claim" : "rejoin", claim);
        device.Do("table");
        devices.Until(() => device.State.Contains("init=1"), device.DebugId + " at the table");
    }

    [Fact]
    public void ANewcomerDuringAHandRebuildsItFromTheSnapshotsAndEndsItWithTheSameStacks()
    {
        var master = devices.Add("1");
        var idle = devices.Add("2");
        var newcomer = devices.Add("3");
        devices.ToMenu(master, idle, newcomer);
        // The idle player's turns last the whole turn time, so the hand is still in play when the newcomer comes.
        idle.Do("autoplay", "0");
        string room = Room();
        devices.AtTable(room, (master, 0, 1000L), (idle, 2, 1000L));
        devices.Until(() => idle.Is("myTurn"), "the idle player's turn");
        int hand = HandInPlay(master);

        Join(newcomer, room, "4,1000");

        Assert.Equal(1, TableDevices.Count(newcomer, "resync (table start): loaded hand " + hand.ToString(CultureInfo.InvariantCulture)));
        devices.Until(() => Stacks(newcomer).ContainsKey(hand) && Stacks(master).ContainsKey(hand), "the hand's end on the newcomer");
        Assert.Equal(Stacks(master)[hand], Stacks(newcomer)[hand]);
        // The next hand is dealt to all three alike.
        devices.Until(() => TableDevices.Hands(newcomer).ContainsKey(hand + 1) && TableDevices.Hands(master).ContainsKey(hand + 1), "the next hand on the newcomer and the master");
        Assert.Equal(TableDevices.Hands(master)[hand + 1], TableDevices.Hands(newcomer)[hand + 1]);
        Assert.Contains("players ", TableDevices.Hands(newcomer)[hand + 1]);
        Assert.Equal(3, TableDevices.Hands(newcomer)[hand + 1].Split(" players ")[1].Split(',').Length);
        Assert.Equal(0, TableDevices.Count(newcomer, "out of step"));
        Assert.Equal("", newcomer.Do("problems"));
    }

    [Fact]
    public void APlayerWhoLeavesDuringHisHandAndComesBackPlaysItOnWithTheSameStacks()
    {
        var master = devices.Add("1");
        var player = devices.Add("2");
        var idle = devices.Add("3");
        devices.ToMenu(master, player, idle);
        idle.Do("autoplay", "0");
        string room = Room();
        devices.AtTable(room, (master, 0, 1000L), (player, 2, 1000L), (idle, 4, 1000L));
        devices.Until(() => idle.Is("myTurn"), "the idle player's turn");
        int hand = HandInPlay(master);

        player.Do("leave");
        devices.Until(() => player.Is("menu"), "the menu after leaving");
        Join(player, room, "2");

        Assert.Equal(1, TableDevices.Count(player, "resync (table start): loaded hand " + hand.ToString(CultureInfo.InvariantCulture)));
        devices.Until(() => Stacks(player).ContainsKey(hand) && Stacks(master).ContainsKey(hand) && Stacks(idle).ContainsKey(hand), "the hand's end everywhere");
        Assert.Equal(Stacks(master)[hand], Stacks(player)[hand]);
        Assert.Equal(Stacks(master)[hand], Stacks(idle)[hand]);
        Assert.Equal("", player.Do("problems"));
    }

    [Fact]
    public void ANewcomerAtASeatStillHeldByAPlayerOfTheHandSeesTheRoundWaitingPopup()
    {
        var master = devices.Add("1");
        var leaver = devices.Add("2");
        var idle = devices.Add("3");
        var newcomer = devices.Add("4");
        devices.ToMenu(master, leaver, idle, newcomer);
        idle.Do("autoplay", "0");
        string room = Room();
        devices.AtTable(room, (master, 0, 1000L), (leaver, 2, 1000L), (idle, 4, 1000L));
        devices.Until(() => idle.Is("myTurn"), "the idle player's turn");

        string leaverId = leaver.Do("id")!;
        leaver.Do("leave");
        devices.Until(() => string.IsNullOrEmpty(master.Do("seats")!.Split(',')[2]), "the leaver's seat given up");
        // He still plays the hand on every device that stays, as a missing player.
        devices.Until(() => master.Do("missing") == leaverId && idle.Do("missing") == leaverId, "the leaver missing everywhere");
        Join(newcomer, room, "2,1000");

        devices.Until(() => newcomer.Do("popups")!.Length > 0, "a popup on the newcomer");
        Assert.Contains(newcomer.Do("text", "round_waiting")!, newcomer.Do("popups"));
        Assert.Equal(leaverId, newcomer.Do("missing"));
    }
}

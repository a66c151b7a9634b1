using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Devices that come to a hand already in play on a real host: a newcomer rebuilds the table from the others'
/// snapshots and ends the hand with their stacks; a player who leaves in the middle of his hand and comes back
/// plays it on; a newcomer at a seat still held by a player of the hand waits for the next one.
/// </summary>
public sealed class ResyncAcrossDevicesTests : HostTest
{
    readonly GameHarness table;

    public ResyncAcrossDevicesTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    static string Room() => "resync-test-" + Guid.NewGuid().ToString("N");

    static Dictionary<int, string> Stacks(HarnessDevice device) =>
        device.Stacks().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture), l => l.Split(": ")[1]);

    static int HandInPlay(HarnessDevice device) => device.Hands().Keys.Max();

    [Fact]
    public void ANewcomerDuringAHandRebuildsItFromTheSnapshotsAndEndsItWithTheSameStacks()
    {
        var master = table.AddTableDevice("1");
        var idle = table.AddTableDevice("2");
        var newcomer = table.AddTableDevice("3");
        table.ToTableMenu(master, idle, newcomer);
        // The idle player's turns last the whole turn time, so the hand is still in play when the newcomer comes.
        idle.Autoplay(false);
        string room = Room();
        table.AtTable(room, (master, 0, 1000L), (idle, 2, 1000L));
        table.Expect(() => idle.MyTurn(), "the idle player's turn");
        int hand = HandInPlay(master);

        table.Enter(newcomer, room, 4, 1000);

        Assert.Equal(1, newcomer.Count("resync (table start): loaded hand " + hand.ToString(CultureInfo.InvariantCulture)));
        table.Expect(() => Stacks(newcomer).ContainsKey(hand) && Stacks(master).ContainsKey(hand), "the hand's end on the newcomer");
        Assert.Equal(Stacks(master)[hand], Stacks(newcomer)[hand]);
        // The next hand is dealt to all three alike.
        table.Expect(() => newcomer.Hands().ContainsKey(hand + 1) && master.Hands().ContainsKey(hand + 1), "the next hand on the newcomer and the master");
        Assert.Equal(master.Hands()[hand + 1], newcomer.Hands()[hand + 1]);
        Assert.Contains("players ", newcomer.Hands()[hand + 1]);
        Assert.Equal(3, newcomer.Hands()[hand + 1].Split(" players ")[1].Split(',').Length);
        Assert.Equal(0, newcomer.Count("out of step"));
        Assert.Equal("", newcomer.Problems());
    }

    [Fact]
    public void APlayerWhoLeavesDuringHisHandAndComesBackPlaysItOnWithTheSameStacks()
    {
        var master = table.AddTableDevice("1");
        var player = table.AddTableDevice("2");
        var idle = table.AddTableDevice("3");
        table.ToTableMenu(master, player, idle);
        idle.Autoplay(false);
        string room = Room();
        table.AtTable(room, (master, 0, 1000L), (player, 2, 1000L), (idle, 4, 1000L));
        table.Expect(() => idle.MyTurn(), "the idle player's turn");
        int hand = HandInPlay(master);

        player.Leave();
        table.Expect(() => player.InMenu(), "the menu after leaving");
        table.Enter(player, room, 2);

        Assert.Equal(1, player.Count("resync (table start): loaded hand " + hand.ToString(CultureInfo.InvariantCulture)));
        table.Expect(() => Stacks(player).ContainsKey(hand) && Stacks(master).ContainsKey(hand) && Stacks(idle).ContainsKey(hand), "the hand's end everywhere");
        Assert.Equal(Stacks(master)[hand], Stacks(player)[hand]);
        Assert.Equal(Stacks(master)[hand], Stacks(idle)[hand]);
        Assert.Equal("", player.Problems());
    }

    [Fact]
    public void ANewcomerAtASeatStillHeldByAPlayerOfTheHandSeesTheRoundWaitingPopup()
    {
        var master = table.AddTableDevice("1");
        var leaver = table.AddTableDevice("2");
        var idle = table.AddTableDevice("3");
        var newcomer = table.AddTableDevice("4");
        table.ToTableMenu(master, leaver, idle, newcomer);
        idle.Autoplay(false);
        string room = Room();
        table.AtTable(room, (master, 0, 1000L), (leaver, 2, 1000L), (idle, 4, 1000L));
        table.Expect(() => idle.MyTurn(), "the idle player's turn");

        string leaverId = leaver.Id();
        leaver.Leave();
        table.Expect(() => string.IsNullOrEmpty(master.Seats()[2]), "the leaver's seat given up");
        // He still plays the hand on every device that stays, as a missing player.
        table.Expect(() => master.Missing() == leaverId && idle.Missing() == leaverId, "the leaver missing everywhere");
        table.Enter(newcomer, room, 2, 1000);

        table.Expect(() => newcomer.Popups().Length > 0, "a popup on the newcomer");
        Assert.Contains(newcomer.Text("round_waiting"), newcomer.Popups());
        Assert.Equal(leaverId, newcomer.Missing());
    }
}

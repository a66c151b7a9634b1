using System.Globalization;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Devices at one table on a real host, each a program of its own: the master's parameters reach everybody, the
/// master's duties pass on with the role, and a device leaves for the reasons the table gives and for no other.
/// </summary>
public sealed class TableAcrossDevicesTests : IClassFixture<StartupHost>, IDisposable
{
    readonly TableDevices devices;

    public TableAcrossDevicesTests(StartupHost host)
    {
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    const string ConnectionErrorText = "Could not connect to the server. Please try again.";

    static string Room() => "table-test-" + Guid.NewGuid().ToString("N");

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryDevicePlaysTheSameHandsFromTheMastersParameters(int count)
    {
        var all = Enumerable.Range(1, count).Select(i => devices.Add(i.ToString(CultureInfo.InvariantCulture))).ToArray();
        devices.ToMenu(all);
        devices.AtTable(Room(), all.Select((d, i) => (d, i * 2, 1000L)).ToArray());
        devices.Until(() => all.All(d => TableDevices.Hands(d).ContainsKey(20)), "20 hands everywhere", 120);

        var master = TableDevices.Hands(all[0]);
        for (int hand = 1; hand <= 20; hand++)
        {
            foreach (var other in all.Skip(1))
                Assert.Equal(master[hand], TableDevices.Hands(other)[hand]);
            // Every device takes part in every hand.
            Assert.Equal(count, master[hand].Split(" players ")[1].Split(',').Length);
        }
        Assert.Contains(" dealer 0 ", master[1]);
        foreach (var d in all) Assert.Equal("", d.Do("problems"));
    }

    [Fact]
    public void AMemberWhoseDeviceNeverLoadsTheTableIsDisconnected6SecondsAfterJoining()
    {
        var master = devices.Add("1");
        var stuck = devices.Add("2");
        devices.ToMenu(master, stuck);
        string room = Room();
        devices.AtTable(room, (master, 0, 1000L));
        stuck.Do("join", room);
        devices.Until(() => stuck.Is("inRoom"), "the second device in the room");
        double joined = double.Parse(stuck.Do("claim", "2,1000")!, CultureInfo.InvariantCulture);

        devices.Until(() => !stuck.Is("inRoom"), "the device that never loaded dropped");
        double droppedAt = double.Parse(stuck.Do("now")!, CultureInfo.InvariantCulture);
        Assert.InRange(droppedAt - joined, 6.0, 6.0 + 5.0);
        Assert.Contains("not loaded", master.Do("log"));
        Assert.Contains("init=1", master.State);
    }

    [Fact]
    public void ParametersFromAMemberWhoIsNotTheMasterAreIgnoredAndNobodyLeaves()
    {
        var master = devices.Add("1");
        var peer = devices.Add("2");
        devices.ToMenu(master, peer);
        devices.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        devices.Until(() => TableDevices.Hands(peer).ContainsKey(2), "two hands");

        var forged = new RoundCreationParams { index = 3, seed = 77, players = new[] { "nobody" }, lastRoundPlayers = Array.Empty<string>() };
        peer.Do("sendParams", forged.ToJson());
        devices.Until(() => TableDevices.Count(master, "who is not the master, ignored") == 1
            && TableDevices.Count(peer, "who is not the master, ignored") == 1, "the forged parameters refused");
        devices.Until(() => TableDevices.Hands(peer).ContainsKey(5), "three more hands");
        Assert.DoesNotContain(TableDevices.Hands(peer).Values, h => h.Contains(" seed 77 "));
        Assert.Equal(TableDevices.Hands(master)[3], TableDevices.Hands(peer)[3]);
        Assert.Contains("left=0", master.State);
        Assert.Contains("left=0", peer.State);
    }

    [Fact]
    public void WhenTheMasterLeavesTheNewOneKeepsTheHeartbeatAndNobodyWaitingLeaves()
    {
        var first = devices.Add("1");
        var second = devices.Add("2");
        var broke = devices.Add("3");
        devices.ToMenu(first, second, broke);
        // The third device has no chips on its seat: it waits for hands without playing.
        devices.AtTable(Room(), (first, 0, 1000L), (second, 2, 1000L), (broke, 4, 0L));
        devices.Until(() => TableDevices.Hands(second).ContainsKey(1), "a hand");

        first.Do("leave");
        devices.Until(() => second.State.Contains("master=1") && second.Do("phase") == "WaitingForPlayers", "the new master waiting for players");
        // Long past four silent periods of 5 s.
        devices.For(40);
        Assert.Contains("left=0", second.State);
        Assert.Contains("left=0", broke.State);
        Assert.Equal(0, TableDevices.Count(broke, "no heartbeat from the master"));
        Assert.Equal(0, TableDevices.Count(broke, "stayed silent"));
    }

    [Fact]
    public void APeerLeavesAtTheFourthSilentPeriodOfAMasterThatHangs()
    {
        var master = devices.Add("1");
        var peer = devices.Add("2");
        devices.ToMenu(master, peer);
        devices.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        devices.Until(() => TableDevices.Hands(peer).ContainsKey(2), "two hands");
        // Hang the master in the pause after it announced the next hand.
        devices.Until(() => master.Do("phase") == "WaitingForNewRound"
            && double.Parse(master.Do("untilNext")!, CultureInfo.InvariantCulture) > 1, "the master in a pause");
        master.Frozen = true;

        devices.Until(() => peer.State.Contains("left=1") || peer.State.Contains("scene=Menu"), "the peer leaving");
        Assert.Equal(3, TableDevices.Count(peer, "more silences tolerated"));
        Assert.Equal(1, TableDevices.Count(peer, "stayed silent too long"));
    }

    [Fact]
    public void ChipsBookedOnTheSeatOfAPlayerWhoLeftReachHisWalletOnceWhenHeIsBack()
    {
        var master = devices.Add("1");
        var player = devices.Add("2");
        devices.ToMenu(master, player);
        string room = Room();
        devices.AtTable(room, (master, 0, 1000L), (player, 2, 1000L));
        devices.Until(() => TableDevices.Hands(player).ContainsKey(1), "a hand");
        var wallet = System.Numerics.BigInteger.Parse(player.Do("wallet")!, CultureInfo.InvariantCulture);
        // He leaves with his stack of the running hand (his blind may be in the pot).
        long leftWith = long.Parse(player.Do("tableCash")!, CultureInfo.InvariantCulture);

        player.Do("leave");
        devices.Until(() => player.Is("menu"), "the menu after leaving");
        int handsBefore = TableDevices.Hands(player).Count;
        // The master books the hand's winnings on the seat he left.
        devices.Until(() => master.Do("phase") == "WaitingForPlayers", "the master alone");
        master.Do("seatCash", "2,1500");
        devices.Frame();

        player.Do("join", room);
        devices.Until(() => player.Is("inRoom"), "back in the room");
        player.Do("rejoin", "2");
        player.Do("table");
        devices.Until(() => player.State.Contains("init=1"), "back at the table");
        // Checked at the credit itself: the hands after it move his stack and wallet as play does.
        devices.Until(() => TableDevices.Count(player, "won at this table after leaving") == 1, "the booked chips credited");
        // The table rebuilt from the master's snapshot ends the hand he left as it ended, then takes the seat's
        // cash of the break (the master waits for players past the announced start).
        devices.Until(() => player.Do("tableCash") == "1500", "the booked chips on the table");
        Assert.Equal(wallet + (1500 - leftWith), System.Numerics.BigInteger.Parse(player.Do("wallet")!, CultureInfo.InvariantCulture));
        devices.Until(() => TableDevices.Hands(player).Count >= handsBefore + 2, "two hands after coming back");
        Assert.Equal(1, TableDevices.Count(player, "won at this table after leaving"));
    }

    [Fact]
    public void TheTableSceneOpenedBeforeAnyMenuPlaysOfflineAndAfterAMenuItShowsTheConnectionPopupAndGoesBack()
    {
        var device = devices.Add("1");
        device.Do("start", TableScene.Name);
        // Looked at during the first hand: after it an opponent who lost everything may leave its seat.
        devices.Until(() => TableDevices.Hands(device).Count > 0, "the offline table dealing hands", 120);
        var offline = device.Do("offline")!;
        foreach (var part in new[] { "offline=1", "room=OfflineDebug", "seat0=Local_Player", "table=1", "menu=Menu_first_iteration", "local=Local_Player" })
            Assert.Contains(part, offline);
        var values = offline.Split(';').ToDictionary(p => p.Split('=')[0], p => p.Split('=')[1]);
        // Hands are played: the seat holds the buy-in as the hands so far moved it, never more than the whole table's.
        Assert.InRange(long.Parse(values["cash0"], CultureInfo.InvariantCulture), 0, 9 * long.Parse(values["buyin"], CultureInfo.InvariantCulture));

        // The other eight seats hold computer opponents, each played with the persona and seed of its room record.
        var opponents = Enumerable.Range(1, 8).Select(n => "AI_" + n.ToString(CultureInfo.InvariantCulture)).ToArray();
        var seats = device.Do("seats")!.Split(',');
        Assert.Equal("Local_Player", seats[0]);
        Assert.Equal(opponents, seats.Skip(1).Order());
        var played = device.Do("aiPlayers")!.Split(',');
        Assert.Equal(opponents, played.Select(a => a.Split(':')[0]).Order());
        foreach (var a in played)
        {
            var parts = a.Split(':');
            Assert.Equal(device.Do("record", parts[0]), parts[1] + ":" + parts[2]);
        }
        // Everybody is dealt in.
        var first = TableDevices.Hands(device).MinBy(h => h.Key).Value;
        Assert.Equal(9, first.Split(" players ")[1].Split(',').Length);

        device.Do("leave");
        // Opened without the loader, the menu has no profile load behind it; the realtime client is online again.
        devices.Until(() => device.State == "scene=Menu_first_iteration" && device.Is("connected") && !device.Do("offlineMode")!.Equals("1"), "the menu after leaving the offline table", 120);

        // After a menu the same scene without a room says so and goes back.
        device.Do("start", TableScene.Name);
        devices.Until(() => device.State.Contains("connectionPopup=1"), "the connection popup at the table");
        devices.Until(() => device.State == "scene=Menu_first_iteration", "the menu again");
        Assert.Contains(ConnectionErrorText, device.Do("popups"));
        Assert.Equal("", device.Do("problems"));
    }

    [Fact]
    public void AloneAtATableThePlayerSeesTheWaitingPopupAndItsButtonClosesIt()
    {
        var device = devices.Add("1");
        devices.ToMenu(device);
        devices.AtTable(Room(), (device, 0, 1000L));
        devices.Until(() => device.Do("phase") == "WaitingForPlayers" && device.Do("popups") != "", "the waiting popup");
        devices.Until(() => device.Is("pressPopup"), "the waiting popup's button pressed");
        devices.Until(() => device.Do("popups") == "", "the waiting popup closed");
        Assert.Equal("", device.Do("problems"));
    }
}

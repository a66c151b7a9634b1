using System.Globalization;
using GameTests.Harness;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// Devices at one table on a real host, each a program of its own: the master's parameters reach everybody, the
/// master's duties pass on with the role, and a device leaves for the reasons the table gives and for no other.
/// </summary>
public sealed class TableAcrossDevicesTests : HostTest
{
    readonly GameHarness table;

    public TableAcrossDevicesTests(StartupHost host) : base(host) => table = new GameHarness(host.Server);

    public override void Dispose()
    {
        table.Dispose();
        base.Dispose();
    }

    const string ConnectionErrorText = "Could not connect to the server. Please try again.";

    static string Room() => "table-test-" + Guid.NewGuid().ToString("N");

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryDevicePlaysTheSameHandsFromTheMastersParameters(int count)
    {
        var all = Enumerable.Range(1, count).Select(i => table.AddTableDevice(i.ToString(CultureInfo.InvariantCulture))).ToArray();
        table.ToTableMenu(all);
        table.AtTable(Room(), all.Select((d, i) => (d, i * 2, 1000L)).ToArray());
        table.Expect(() => all.All(d => d.Hands().ContainsKey(20)), "20 hands everywhere", 120);

        var master = all[0].Hands();
        for (int hand = 1; hand <= 20; hand++)
        {
            foreach (var other in all.Skip(1))
                Assert.Equal(master[hand], other.Hands()[hand]);
            // Every device takes part in every hand.
            Assert.Equal(count, master[hand].Split(" players ")[1].Split(',').Length);
        }
        Assert.Contains(" dealer 0 ", master[1]);
        foreach (var d in all) Assert.Equal("", d.Problems());
    }

    [Fact]
    public void AMemberWhoseDeviceNeverLoadsTheTableIsDisconnected6SecondsAfterJoining()
    {
        var master = table.AddTableDevice("1");
        var stuck = table.AddTableDevice("2");
        table.ToTableMenu(master, stuck);
        string room = Room();
        table.AtTable(room, (master, 0, 1000L));
        stuck.Join(room);
        table.Expect(() => stuck.InRoom(), "the second device in the room");
        double joined = stuck.Claim(2, 1000);

        table.Expect(() => !stuck.InRoom(), "the device that never loaded dropped");
        double droppedAt = stuck.Now();
        Assert.InRange(droppedAt - joined, 6.0, 6.0 + 5.0);
        Assert.Contains("not loaded", master.Log());
        Assert.Contains("init=1", master.State());
    }

    [Fact]
    public void ParametersFromAMemberWhoIsNotTheMasterAreIgnoredAndNobodyLeaves()
    {
        var master = table.AddTableDevice("1");
        var peer = table.AddTableDevice("2");
        table.ToTableMenu(master, peer);
        table.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        table.Expect(() => peer.Hands().ContainsKey(2), "two hands");

        var forged = new RoundCreationParams { index = 3, seed = 77, players = new[] { "nobody" }, lastRoundPlayers = Array.Empty<string>() };
        peer.SendParams(forged.ToJson());
        table.Expect(() => master.Count("who is not the master, ignored") == 1
            && peer.Count("who is not the master, ignored") == 1, "the forged parameters refused");
        table.Expect(() => peer.Hands().ContainsKey(5), "three more hands");
        Assert.DoesNotContain(peer.Hands().Values, h => h.Contains(" seed 77 "));
        Assert.Equal(master.Hands()[3], peer.Hands()[3]);
        Assert.Contains("left=0", master.State());
        Assert.Contains("left=0", peer.State());
    }

    [Fact]
    public void WhenTheMasterLeavesTheNewOneKeepsTheHeartbeatAndNobodyWaitingLeaves()
    {
        var first = table.AddTableDevice("1");
        var second = table.AddTableDevice("2");
        var broke = table.AddTableDevice("3");
        table.ToTableMenu(first, second, broke);
        // The third device has no chips on its seat: it waits for hands without playing.
        table.AtTable(Room(), (first, 0, 1000L), (second, 2, 1000L), (broke, 4, 0L));
        table.Expect(() => second.Hands().ContainsKey(1), "a hand");

        first.Leave();
        table.Expect(() => second.State().Contains("master=1") && second.Phase() == "WaitingForPlayers", "the new master waiting for players");
        // Long past four silent periods of 5 s.
        table.ForGameTime(40);
        Assert.Contains("left=0", second.State());
        Assert.Contains("left=0", broke.State());
        Assert.Equal(0, broke.Count("no heartbeat from the master"));
        Assert.Equal(0, broke.Count("stayed silent"));
    }

    [Fact]
    public void APeerLeavesAtTheFourthSilentPeriodOfAMasterThatHangs()
    {
        var master = table.AddTableDevice("1");
        var peer = table.AddTableDevice("2");
        table.ToTableMenu(master, peer);
        table.AtTable(Room(), (master, 0, 1000L), (peer, 2, 1000L));
        table.Expect(() => peer.Hands().ContainsKey(2), "two hands");
        // Hang the master in the pause after it announced the next hand.
        table.Expect(() => master.Phase() == "WaitingForNewRound"
            && master.UntilNext() > 1, "the master in a pause");
        master.Frozen = true;

        table.Expect(() => peer.State().Contains("left=1") || peer.State().Contains("scene=Menu"), "the peer leaving");
        Assert.Equal(3, peer.Count("more silences tolerated"));
        Assert.Equal(1, peer.Count("stayed silent too long"));
    }

    [Fact]
    public void ChipsBookedOnTheSeatOfAPlayerWhoLeftReachHisWalletOnceWhenHeIsBack()
    {
        var master = table.AddTableDevice("1");
        var player = table.AddTableDevice("2");
        table.ToTableMenu(master, player);
        string room = Room();
        table.AtTable(room, (master, 0, 1000L), (player, 2, 1000L));
        table.Expect(() => player.Hands().ContainsKey(1), "a hand");
        var wallet = System.Numerics.BigInteger.Parse(player.Wallet(), CultureInfo.InvariantCulture);
        // He leaves with his stack of the running hand (his blind may be in the pot).
        long leftWith = long.Parse(player.TableCash(), CultureInfo.InvariantCulture);

        player.Leave();
        table.Expect(() => player.InMenu(), "the menu after leaving");
        int handsBefore = player.Hands().Count;
        // The master books the hand's winnings on the seat he left.
        table.Expect(() => master.Phase() == "WaitingForPlayers", "the master alone");
        master.SeatCash(2, 1500);
        table.Frame();

        player.Join(room);
        table.Expect(() => player.InRoom(), "back in the room");
        player.Rejoin(2);
        player.OpenTable();
        table.Expect(() => player.State().Contains("init=1"), "back at the table");
        // Checked at the credit itself: the hands after it move his stack and wallet as play does.
        table.Expect(() => player.Count("won at this table after leaving") == 1, "the booked chips credited");
        // The table rebuilt from the master's snapshot ends the hand he left as it ended, then takes the seat's
        // cash of the break (the master waits for players past the announced start).
        table.Expect(() => player.TableCash() == "1500", "the booked chips on the table");
        Assert.Equal(wallet + (1500 - leftWith), System.Numerics.BigInteger.Parse(player.Wallet(), CultureInfo.InvariantCulture));
        table.Expect(() => player.Hands().Count >= handsBefore + 2, "two hands after coming back");
        Assert.Equal(1, player.Count("won at this table after leaving"));
    }

    [Fact]
    public void TheTableSceneOpenedBeforeAnyMenuPlaysOfflineAndAfterAMenuItShowsTheConnectionPopupAndGoesBack()
    {
        var device = table.AddTableDevice("1");
        device.Start(TableScene.Name);
        // Looked at during the first hand: after it an opponent who lost everything may leave its seat.
        table.Expect(() => device.Hands().Count > 0, "the offline table dealing hands", 120);
        var offline = device.Offline();
        foreach (var part in new[] { "offline=1", "room=OfflineDebug", "seat0=Local_Player", "table=1", "menu=Menu_first_iteration", "local=Local_Player" })
            Assert.Contains(part, offline);
        var values = offline.Split(';').ToDictionary(p => p.Split('=')[0], p => p.Split('=')[1]);
        // Hands are played: the seat holds the buy-in as the hands so far moved it, never more than the whole table's.
        Assert.InRange(long.Parse(values["cash0"], CultureInfo.InvariantCulture), 0, 9 * long.Parse(values["buyin"], CultureInfo.InvariantCulture));

        // The other eight seats hold computer opponents, each played with the persona and seed of its room record.
        var opponents = Enumerable.Range(1, 8).Select(n => "AI_" + n.ToString(CultureInfo.InvariantCulture)).ToArray();
        var seats = device.Seats();
        Assert.Equal("Local_Player", seats[0]);
        Assert.Equal(opponents, seats.Skip(1).Order());
        var played = device.AiPlayers();
        Assert.Equal(opponents, played.Select(a => a.Split(':')[0]).Order());
        foreach (var a in played)
        {
            var parts = a.Split(':');
            Assert.Equal(device.Record(parts[0]), parts[1] + ":" + parts[2]);
        }
        // Everybody is dealt in.
        var first = device.Hands().MinBy(h => h.Key).Value;
        Assert.Equal(9, first.Split(" players ")[1].Split(',').Length);

        device.Leave();
        // Opened without the loader, the menu has no profile load behind it; the realtime client is online again.
        table.Expect(() => device.State() == "scene=Menu_first_iteration" && device.Connected() && !device.OfflineMode(), "the menu after leaving the offline table", 120);

        // After a menu the same scene without a room says so and goes back.
        device.Start(TableScene.Name);
        table.Expect(() => device.State().Contains("connectionPopup=1"), "the connection popup at the table");
        table.Expect(() => device.State() == "scene=Menu_first_iteration", "the menu again");
        Assert.Contains(ConnectionErrorText, device.Popups());
        Assert.Equal("", device.Problems());
    }

    [Fact]
    public void AloneAtATableThePlayerSeesTheWaitingPopupAndItsButtonClosesIt()
    {
        var device = table.AddTableDevice("1");
        table.ToTableMenu(device);
        table.AtTable(Room(), (device, 0, 1000L));
        table.Expect(() => device.Phase() == "WaitingForPlayers" && device.Popups() != "", "the waiting popup");
        table.Expect(() => device.PressPopup(), "the waiting popup's button pressed");
        table.Expect(() => device.Popups() == "", "the waiting popup closed");
        Assert.Equal("", device.Problems());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorLineOfADeviceAtTheTableFailsTheTestUnlessTheTestAllowsIt(bool allowed)
    {
        var device = table.AddTableDevice("1");
        table.ToTableMenu(device);
        table.AtTable(Room(), (device, 0, 1000L));
        device.Do(() => Engine.Debug.LogError("a deliberate error at the table"));
        if (allowed) table.Log.Allow("deliberate error");

        var failure = Record.Exception(() => table.Dispose());
        if (allowed) Assert.Null(failure);
        else Assert.Contains("a deliberate error at the table", Assert.IsAssignableFrom<Xunit.Sdk.XunitException>(failure).Message);
        // The fixture's own end of the test finds the log checked.
        table.Log.Clear();
    }
}

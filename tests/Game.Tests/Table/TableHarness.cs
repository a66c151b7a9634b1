using GameTests.Harness;

namespace GameTests.Tables;

/// <summary>
/// Devices at one poker table on a <see cref="GameHarness"/>: the clock follows real time while the devices sign
/// in (so the services' replies arrive as they would), then moves by <see cref="TableStep"/> a frame once they sit
/// at the table, so the table's seconds pass quickly and every wait of the test is on game time; only a hang meets
/// the real-time bound. Each device's side is <see cref="TableAgent"/>; these extensions call it.
/// <code>
/// using var table = new GameHarness(host.Server);
/// var master = table.AddTableDevice("1");
/// var peer = table.AddTableDevice("2");
/// table.ToTableMenu(master, peer);
/// table.AtTable("room", (master, 0, 1000L), (peer, 2, 1000L));
/// table.Expect(() => peer.Hands().ContainsKey(2), "two hands");
/// </code>
/// </summary>
public static class TableHarness
{
    public const float TableStep = 0.05f;

    /// <summary>A device for a table test, on its own data folder (an earlier device's folder: that device started again).</summary>
    public static HarnessDevice AddTableDevice(this GameHarness harness, string debugId, string? dataRoot = null)
    {
        var device = harness.AddDevice(debugId, dataRoot);
        device.Do(() => TableAgent.Install());
        return device;
    }

    /// <summary>One frame at the harness's pace, then a moment for the network threads.</summary>
    public static void Frame(this GameHarness harness)
    {
        harness.Frame(harness.FixedStep ?? harness.FrameSeconds);
        Thread.Sleep(1);
    }

    /// <summary>Frames for so many seconds of game time.</summary>
    public static void ForGameTime(this GameHarness harness, double seconds)
    {
        double end = harness.GameTime + seconds;
        harness.Expect(() => harness.GameTime >= end, seconds + " s of table time", 120);
    }

    /// <summary>Every device from its first scene to the menu, signed in to the realtime service.</summary>
    public static void ToTableMenu(this GameHarness harness, params HarnessDevice[] these)
    {
        foreach (var d in these) d.Start();
        harness.Expect(() => these.All(d => d.InMenu()), "the menu on every device", 120);
    }

    /// <summary>
    /// The devices meet in the room in this order (the first is the master) and claim their seats with the cash
    /// given; then all open the table together, and the clock moves by fixed steps from here on.
    /// </summary>
    public static void AtTable(this GameHarness harness, string room, params (HarnessDevice device, int seat, long cash)[] seats)
    {
        foreach (var (device, seat, cash) in seats)
        {
            device.Join(room);
            harness.Expect(() => device.InRoom(), device.DebugId + " in the room");
            device.Claim(seat, cash);
        }
        harness.Frame();
        harness.Frame();
        harness.FixedStep = TableStep;
        foreach (var (device, _, _) in seats) device.OpenTable();
        // The table starts only after the loader that opened it saw the hand-shake and removed itself.
        harness.Expect(() => seats.All(s => s.device.State().Contains("init=1")), "every table started");
        Assert.All(seats, s => Assert.False(s.device.Loader()));
    }

    /// <summary>
    /// A device comes to the table in play: into the room, onto a seat (claimed with <paramref name="cash"/>, or
    /// without it the seat he left), and the table opened; waits until it has started.
    /// </summary>
    public static void Enter(this GameHarness harness, HarnessDevice device, string room, int seat, long? cash = null)
    {
        device.Join(room);
        harness.Expect(() => device.InRoom(), device.DebugId + " in the room");
        if (cash is long chips) device.Claim(seat, chips);
        else device.Rejoin(seat);
        device.OpenTable();
        harness.Expect(() => device.State().Contains("init=1"), device.DebugId + " at the table");
    }

    // The device's table side, one call each (see TableAgent).

    public static void Start(this HarnessDevice d, string scene) => d.Do(() => TableAgent.Start(scene));

    public static void Autoplay(this HarnessDevice d, bool on, bool allIn = false) => d.Do(() => TableAgent.Autoplay(on, allIn));

    public static void Policy(this HarnessDevice d, int seed) => d.Do(() => TableAgent.Policy(seed));

    public static bool Tournament(this HarnessDevice d, string id, bool hard = false) => d.Run(() => TableAgent.Tournament(id, hard));

    public static bool Daily(this HarnessDevice d, string id) => d.Run(() => TableAgent.Daily(id));

    public static string DailyState(this HarnessDevice d) => d.Run(TableAgent.DailyState);

    public static string Progress(this HarnessDevice d, string id) => d.Run(() => TableAgent.Progress(id));

    public static string Round(this HarnessDevice d) => d.Run(TableAgent.Round);

    public static string LogAll(this HarnessDevice d, string text) => d.Run(() => TableAgent.LogAll(text));

    public static void Refills(this HarnessDevice d, bool on) => d.Do(() => TableAgent.Refills(on));

    public static bool MyTurn(this HarnessDevice d) => d.Run(TableAgent.MyTurn);

    public static long[] Published(this HarnessDevice d) => d.Run(TableAgent.Published);

    public static Dictionary<int, string> EndSnapshots(this HarnessDevice d) => d.Run(TableAgent.EndSnapshots);

    public static string Stacks(this HarnessDevice d) => d.Run(TableAgent.Stacks);

    public static double Now(this HarnessDevice d) => d.Run(TableAgent.Now);

    public static bool InMenu(this HarnessDevice d) => d.Run(TableAgent.InMenu);

    public static void Join(this HarnessDevice d, string room) => d.Do(() => TableAgent.Join(room));

    public static bool InRoom(this HarnessDevice d) => d.Run(TableAgent.InRoom);

    public static bool OfflineMode(this HarnessDevice d) => d.Run(TableAgent.OfflineMode);

    public static bool Connected(this HarnessDevice d) => d.Run(TableAgent.Connected);

    public static double Claim(this HarnessDevice d, int seat, long cash) => d.Run(() => TableAgent.Claim(seat, cash));

    public static void Rejoin(this HarnessDevice d, int seat) => d.Do(() => TableAgent.Rejoin(seat));

    public static void SeatCash(this HarnessDevice d, int seat, long cash) => d.Do(() => TableAgent.SeatCash(seat, cash));

    public static string Wallet(this HarnessDevice d) => d.Run(TableAgent.Wallet);

    public static string TableCash(this HarnessDevice d) => d.Run(TableAgent.TableCash);

    public static void OpenTable(this HarnessDevice d) => d.Do(TableAgent.OpenTable);

    public static string State(this HarnessDevice d) => d.Run(TableAgent.State);

    public static bool Loader(this HarnessDevice d) => d.Run(TableAgent.Loader);

    public static string Phase(this HarnessDevice d) => d.Run(TableAgent.Phase);

    public static double UntilNext(this HarnessDevice d) => d.Run(TableAgent.UntilNext);

    /// <summary>The "[Game] hand ..." lines of a device, by hand index.</summary>
    public static Dictionary<int, string> Hands(this HarnessDevice d) => d.Run(TableAgent.Hands);

    public static int Count(this HarnessDevice d, string text) => d.Run(() => TableAgent.Count(text));

    public static string Log(this HarnessDevice d) => d.Run(TableAgent.Log);

    public static string Problems(this HarnessDevice d) => d.Run(TableAgent.Problems);

    public static void Opponents(this HarnessDevice d, bool on) => d.Do(() => TableAgent.Opponents(on));

    public static string[] Seats(this HarnessDevice d) => d.Run(TableAgent.Seats);

    public static string? Record(this HarnessDevice d, string id) => d.Run(() => TableAgent.Record(id));

    public static string[] AiPlayers(this HarnessDevice d) => d.Run(TableAgent.AiPlayers);

    public static void Leave(this HarnessDevice d) => d.Do(TableAgent.Leave);

    public static void Send(this HarnessDevice d, int index, string playerId, int option, long raise) =>
        d.Do(() => TableAgent.Send(index, playerId, option, raise));

    public static long Arrived(this HarnessDevice d) => d.Run(TableAgent.Arrived);

    public static string Id(this HarnessDevice d) => d.Run(TableAgent.Id);

    public static string Turn(this HarnessDevice d) => d.Run(TableAgent.Turn);

    public static double TurnTimeLeft(this HarnessDevice d) => d.Run(TableAgent.TurnTimeLeft);

    public static string BetAt(this HarnessDevice d, int at) => d.Run(() => TableAgent.BetAt(at));

    public static void SendParams(this HarnessDevice d, string json) => d.Do(() => TableAgent.SendParams(json));

    public static string Offline(this HarnessDevice d) => d.Run(TableAgent.Offline);

    public static string CashLog(this HarnessDevice d, string playerId) => d.Run(() => TableAgent.CashLog(playerId));

    public static string Missing(this HarnessDevice d) => d.Run(TableAgent.Missing);

    public static string Text(this HarnessDevice d, string id) => d.Run(() => TableAgent.Text(id));

    public static string Popups(this HarnessDevice d) => d.Run(TableAgent.Popups);

    public static bool PressPopup(this HarnessDevice d) => d.Run(TableAgent.PressPopup);

    public static bool Answer(this HarnessDevice d, string textId, int index) => d.Run(() => TableAgent.Answer(textId, index));

    public static void Cut(this HarnessDevice d) => d.Do(TableAgent.Cut);
}

using System.Globalization;
using Game.Tests.Startup;

namespace Game.Tests.Tables;

/// <summary>
/// Four devices at one table on a real host, each a whole game in its own load context, with seeded stand-in
/// players (fold, call, raise, all-in, tips, turns that run out, actions in a turn's last 100 ms) and seeded
/// disruptions (a newcomer mid-hand, a player leaving mid-hand and coming back, the master leaving mid-turn).
/// After each hand every device that played it from its start began it with the same stacks and ended it with
/// the same stacks, its chips summing as before; nobody falls out of step.
/// </summary>
public sealed class DeterminismTests : IClassFixture<StartupHost>, IDisposable
{
    readonly TableDevices devices;

    public DeterminismTests(StartupHost host)
    {
        host.Clear();
        devices = new TableDevices(host);
    }

    public void Dispose() => devices.Dispose();

    /// <summary>"[Game] stacks {before|after} hand N: id=cash,..." by hand index.</summary>
    static Dictionary<int, string> Lines(TableProcess device, string which) =>
        device.Do("log-all", "[Game] stacks " + which + " hand ")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .GroupBy(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.Last().Split(": ")[1]);

    static long Sum(string stacks) => stacks.Split(',').Sum(s => long.Parse(s.Split('=')[1], CultureInfo.InvariantCulture));

    static int Hand(TableProcess device) => TableDevices.Hands(device).Keys.DefaultIfEmpty(0).Max();

    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 24)]
    public void EveryDeviceEndsEveryHandAlikeThroughJoinsLeavesAndAMasterWhoLeaves(int seed, int hands)
    {
        var all = Enumerable.Range(1, 4).Select(i => devices.Add(i.ToString(CultureInfo.InvariantCulture))).ToArray();
        devices.ToMenu(all);
        string room = "determinism-" + seed + "-" + Guid.NewGuid().ToString("N");
        for (int i = 0; i < all.Length; i++) all[i].Do("policy", (seed * 100 + i).ToString(CultureInfo.InvariantCulture));
        var rng = new System.Random(seed);
        var (master, second, third, late) = (all[0], all[1], all[2], all[3]);
        devices.AtTable(room, (master, 0, 1000L), (second, 2, 1000L), (third, 4, 1000L));

        int joinAt = 2 + rng.Next(2), leaveAt = 5 + rng.Next(2), backAt = leaveAt + 2, masterAt = backAt + 3 + rng.Next(2);
        bool joined = false, left = false, back = false, masterLeft = false;
        var playing = new List<TableProcess> { master, second, third };
        TableProcess Lead() => playing[0];
        devices.Until(() =>
        {
            int hand = Hand(Lead());
            bool midHand = Lead().Do("phase") == "Playing" && Lead().Do("round") is "PreFlopBet" or "PreTurnBet" or "PreRiverBet";
            if (!joined && hand >= joinAt && midHand)
            {
                joined = true;
                Enter(late, room, "6,1000");
                playing.Add(late);
            }
            else if (!left && hand >= leaveAt && midHand)
            {
                left = true;
                third.Do("leave");
                playing.Remove(third);
            }
            else if (left && !back && hand >= backAt && midHand && third.Is("menu"))
            {
                back = true;
                Enter(third, room, "4");
                playing.Add(third);
            }
            else if (back && !masterLeft && hand >= masterAt && midHand)
            {
                masterLeft = true;
                master.Do("leave");
                playing.Remove(master);
            }
            return masterLeft && Hand(Lead()) >= hands;
        }, hands + " hands with every disruption", 300);
        devices.Until(() => playing.All(d => Lines(d, "after").ContainsKey(hands)), "hand " + hands + " ended everywhere", 120);

        var report = new List<string>();
        var before = all.Select(d => Lines(d, "before")).ToArray();
        var after = all.Select(d => Lines(d, "after")).ToArray();
        for (int hand = 1; hand <= hands; hand++)
        {
            var begun = Enumerable.Range(0, all.Length).Where(i => before[i].ContainsKey(hand)).ToList();
            var ended = Enumerable.Range(0, all.Length).Where(i => after[i].ContainsKey(hand)).ToList();
            if (begun.Select(i => before[i][hand]).Distinct().Count() > 1)
                report.Add("hand " + hand + " began differently: " + string.Join(" | ", begun.Select(i => all[i].DebugId + ": " + before[i][hand])));
            if (ended.Select(i => after[i][hand]).Distinct().Count() > 1)
                report.Add("hand " + hand + " ended differently: " + string.Join(" | ", ended.Select(i => all[i].DebugId + ": " + after[i][hand])));
            foreach (int i in begun.Intersect(ended))
                if (Sum(before[i][hand]) != Sum(after[i][hand]))
                    report.Add("hand " + hand + " on " + all[i].DebugId + " changed the chips: " + before[i][hand] + " -> " + after[i][hand]);
        }
        foreach (var d in all)
        {
            // Without cut connections a device rebuilds its table only when it comes to it.
            var resyncs = d.Do("log-all", "[Game] resync (")!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in resyncs.Where(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + ": " + line);
            if (resyncs.Any(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + " why: " + d.Do("log-all", "out of step (") + d.Do("log-all", "did not publish this device's turn"));
            var problems = d.Do("problems");
            if (!string.IsNullOrEmpty(problems)) report.Add(d.DebugId + " logged problems: " + problems);
        }
        Assert.True(report.Count == 0, "seed " + seed + ":\n" + string.Join("\n", report));
        // Every disruption happened, and the newcomer and the returning player were rebuilt from snapshots.
        Assert.True(TableDevices.Count(late, "resync (table start): loaded hand") >= 1, late.Do("log"));
        Assert.True(TableDevices.Count(third, "resync (table start): loaded hand") >= 1, third.Do("log"));
    }

    void Enter(TableProcess device, string room, string claim)
    {
        device.Do("join", room);
        devices.Until(() => device.Is("inRoom"), device.DebugId + " in the room");
        device.Do(claim.Contains(',', StringComparison.Ordinal) ? "claim" : "rejoin", claim);
        device.Do("table");
        devices.Until(() => device.State.Contains("init=1"), device.DebugId + " at the table");
    }
}

using System.Globalization;
using GameTests.Harness;

namespace GameTests.Tables;

/// <summary>
/// One seeded run of several devices at one table: seeded stand-in players, and the disruptions a table lives
/// through (a newcomer in the middle of a hand, a player who leaves in the middle of a hand and comes back, the
/// master leaving in the middle of a turn, then the next master's connection cut in the middle of a turn and that
/// device back at its seat through the menu's offer to return to the interrupted game). It answers with what went wrong: hands that began or ended with
/// other stacks on some device, hands whose end published another snapshot on some device, chips that appeared or vanished in a hand, resynchronisations other than a
/// device coming to the table, and error lines; nothing when every device agreed.
/// </summary>
public static class DeterminismRun
{
    /// <summary>"[Game] stacks {before|after} hand N: id=cash,..." by hand index.</summary>
    static Dictionary<int, string> Lines(HarnessDevice device, string which) =>
        device.LogAll("[Game] stacks " + which + " hand ").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .GroupBy(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.Last().Split(": ")[1]);

    /// <summary>The snapshot each hand's end published on a device: checksum and text by hand index.</summary>
    static Dictionary<int, (string checksum, string text)> EndSnapshots(HarnessDevice device) =>
        device.EndSnapshots().ToDictionary(e => e.Key, e => (e.Value.Split(' ', 2)[0], e.Value.Split(' ', 2)[1]));

    static long Sum(string stacks) => stacks.Split(',').Sum(s => long.Parse(s.Split('=')[1], CultureInfo.InvariantCulture));

    static int Hand(HarnessDevice device) => device.Hands().Keys.DefaultIfEmpty(0).Max();

    /// <summary>
    /// Plays <paramref name="hands"/> hands with <paramref name="count"/> devices (at least 4) that have reached the
    /// menu; the last one comes to the table in the middle of a hand.
    /// </summary>
    public static List<string> Play(GameHarness table, HarnessDevice[] all, int seed, int hands)
    {
        if (all.Length < 4) throw new ArgumentException("a run needs at least four devices");
        string room = "determinism-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        for (int i = 0; i < all.Length; i++) all[i].Policy(seed * 100 + i);
        var rng = new System.Random(seed);
        var master = all[0];
        var leaver = all[2];
        var late = all[^1];
        var playing = all[..^1].ToList();
        table.AtTable(room, playing.Select((d, i) => (d, i, 1000L)).ToArray());

        int joinAt = 2 + rng.Next(2), leaveAt = 5 + rng.Next(2), backAt = leaveAt + 2, masterAt = backAt + 3 + rng.Next(2), cutAt = masterAt + 2 + rng.Next(2);
        bool joined = false, left = false, back = false, masterLeft = false, cut = false, offerTaken = false, reconnected = false;
        // The master once the first has left: the longest member.
        var cutOff = all[1];
        table.Expect(() =>
        {
            var lead = playing[0];
            int hand = Hand(lead);
            bool midHand = lead.Phase() == "Playing" && lead.Round() is "PreFlopBet" or "PreTurnBet" or "PreRiverBet";
            if (!joined && hand >= joinAt && midHand)
            {
                joined = true;
                table.Enter(late, room, all.Length - 1, 1000);
                playing.Add(late);
            }
            else if (joined && !left && hand >= leaveAt && midHand)
            {
                left = true;
                leaver.Leave();
                playing.Remove(leaver);
            }
            else if (left && !back && hand >= backAt && midHand && leaver.InMenu())
            {
                back = true;
                table.Enter(leaver, room, 2);
                playing.Add(leaver);
            }
            else if (back && !masterLeft && hand >= masterAt && midHand)
            {
                masterLeft = true;
                master.Leave();
                playing.Remove(master);
            }
            else if (masterLeft && !cut && hand >= cutAt && midHand)
            {
                cut = true;
                cutOff.Cut();
                playing.Remove(cutOff);
            }
            else if (cut && !offerTaken)
            {
                // The table tells of the lost connection and goes to the menu, which offers the interrupted game.
                cutOff.Answer("connection_error_pure", 0);
                offerTaken = cutOff.Answer("normal_reconnect", 1);
            }
            else if (offerTaken && !reconnected && cutOff.State().Contains("init=1"))
            {
                reconnected = true;
                playing.Add(cutOff);
            }
            return reconnected && Hand(playing[0]) >= hands;
        }, hands + " hands with every disruption", 60 + hands * 10);
        table.Expect(() => playing.All(d => Lines(d, "after").ContainsKey(hands) && EndSnapshots(d).ContainsKey(hands)), "hand " + hands + " ended everywhere", 120);

        var report = new List<string>();
        var before = all.Select(d => Lines(d, "before")).ToArray();
        var after = all.Select(d => Lines(d, "after")).ToArray();
        for (int hand = 1; hand <= hands; hand++)
        {
            var begun = Enumerable.Range(0, all.Length).Where(i => before[i].ContainsKey(hand)).ToList();
            var ended = Enumerable.Range(0, all.Length).Where(i => after[i].ContainsKey(hand)).ToList();
            if (begun.Select(i => before[i][hand]).Distinct().Count() > 1)
            {
                report.Add("hand " + hand + " began differently: " + string.Join(" | ", begun.Select(i => all[i].DebugId + ": " + before[i][hand])));
                foreach (var id in before[begun[0]][hand].Split(',').Select(s => s.Split('=')[0]))
                    report.Add("  " + id + "'s cash: " + string.Join(" | ", begun.Select(i => all[i].DebugId + ": " + all[i].CashLog(id))));
            }
            if (ended.Select(i => after[i][hand]).Distinct().Count() > 1)
                report.Add("hand " + hand + " ended differently: " + string.Join(" | ", ended.Select(i => all[i].DebugId + ": " + after[i][hand])));
            foreach (int i in begun.Intersect(ended))
                if (Sum(before[i][hand]) != Sum(after[i][hand]))
                    report.Add("hand " + hand + " on " + all[i].DebugId + " changed the chips: " + before[i][hand] + " -> " + after[i][hand]);
        }
        var ends = all.Select(EndSnapshots).ToArray();
        for (int hand = 1; hand <= hands; hand++)
        {
            var saw = Enumerable.Range(0, all.Length).Where(i => ends[i].ContainsKey(hand)).ToList();
            foreach (int i in Enumerable.Range(0, all.Length).Where(i => after[i].ContainsKey(hand) && !ends[i].ContainsKey(hand)))
                report.Add("hand " + hand + " ended on " + all[i].DebugId + " without a snapshot of its end");
            if (saw.Select(i => ends[i][hand].checksum).Distinct().Count() > 1)
                report.Add("hand " + hand + " ended with other snapshots: "
                    + string.Join("\n  ", saw.Select(i => all[i].DebugId + ": " + ends[i][hand].checksum + " " + ends[i][hand].text)));
        }
        foreach (var d in all)
        {
            // Without cut connections a device rebuilds its table only when it comes to it.
            var resyncs = d.LogAll("[Game] resync (").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in resyncs.Where(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + ": " + line);
            // One rebuild at most each time the device came to the table (the first devices may start the table
            // instead), however many looks it took for a snapshot that caught up with the room.
            int arrivals = d == cutOff || d == leaver ? 2 : 1;
            var starts = resyncs.Where(l => l.StartsWith("[Game] resync (table start): ", StringComparison.Ordinal) && !l.Contains("trying again", StringComparison.Ordinal)).ToList();
            if (starts.Count > arrivals)
                report.Add(d.DebugId + " rebuilt its table " + starts.Count + " times on " + arrivals + " arrivals: " + string.Join(" | ", starts));
            if (resyncs.Any(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + " why: " + d.LogAll("out of step (") + d.LogAll("did not publish this device's turn"));
            var problems = d.Problems();
            if (!string.IsNullOrEmpty(problems)) report.Add(d.DebugId + " logged problems: " + problems);
        }
        if (late.Count("resync (table start): loaded hand") < 1) report.Add("the newcomer was not rebuilt from a snapshot");
        if (leaver.Count("resync (table start): loaded hand") < 1) report.Add("the returning player was not rebuilt from a snapshot");

        return report;
    }
}

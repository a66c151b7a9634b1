using System.Globalization;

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
    static Dictionary<int, string> Lines(TableProcess device, string which) =>
        device.Do("log-all", "[Game] stacks " + which + " hand ")!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .GroupBy(l => int.Parse(l.Split(' ')[4].TrimEnd(':'), CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.Last().Split(": ")[1]);

    /// <summary>The snapshot each hand's end published on a device: checksum and text by hand index.</summary>
    static Dictionary<int, (string checksum, string text)> EndSnapshots(TableProcess device) =>
        device.Do("endSnapshots")!.Split('\u001e', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 3))
            .ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => (p[1], p[2]));

    static long Sum(string stacks) => stacks.Split(',').Sum(s => long.Parse(s.Split('=')[1], CultureInfo.InvariantCulture));

    static int Hand(TableProcess device) => TableDevices.Hands(device).Keys.DefaultIfEmpty(0).Max();

    /// <summary>
    /// Plays <paramref name="hands"/> hands with <paramref name="count"/> devices (at least 4) that have reached the
    /// menu; the last one comes to the table in the middle of a hand.
    /// </summary>
    public static List<string> Play(TableDevices devices, TableProcess[] all, int seed, int hands)
    {
        if (all.Length < 4) throw new ArgumentException("a run needs at least four devices");
        string room = "determinism-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        for (int i = 0; i < all.Length; i++) all[i].Do("policy", (seed * 100 + i).ToString(CultureInfo.InvariantCulture));
        var rng = new System.Random(seed);
        var master = all[0];
        var leaver = all[2];
        var late = all[^1];
        var playing = all[..^1].ToList();
        devices.AtTable(room, playing.Select((d, i) => (d, i, 1000L)).ToArray());

        int joinAt = 2 + rng.Next(2), leaveAt = 5 + rng.Next(2), backAt = leaveAt + 2, masterAt = backAt + 3 + rng.Next(2), cutAt = masterAt + 2 + rng.Next(2);
        bool joined = false, left = false, back = false, masterLeft = false, cut = false, offerTaken = false, reconnected = false;
        // The master once the first has left: the longest member.
        var cutOff = all[1];
        devices.Until(() =>
        {
            var lead = playing[0];
            int hand = Hand(lead);
            bool midHand = lead.Do("phase") == "Playing" && lead.Do("round") is "PreFlopBet" or "PreTurnBet" or "PreRiverBet";
            if (!joined && hand >= joinAt && midHand)
            {
                joined = true;
                Enter(devices, late, room, (all.Length - 1).ToString(CultureInfo.InvariantCulture) + ",1000");
                playing.Add(late);
            }
            else if (joined && !left && hand >= leaveAt && midHand)
            {
                left = true;
                leaver.Do("leave");
                playing.Remove(leaver);
            }
            else if (left && !back && hand >= backAt && midHand && leaver.Is("menu"))
            {
                back = true;
                Enter(devices, leaver, room, "2");
                playing.Add(leaver);
            }
            else if (back && !masterLeft && hand >= masterAt && midHand)
            {
                masterLeft = true;
                master.Do("leave");
                playing.Remove(master);
            }
            else if (masterLeft && !cut && hand >= cutAt && midHand)
            {
                cut = true;
                cutOff.Do("cut");
                playing.Remove(cutOff);
            }
            else if (cut && !offerTaken)
            {
                // The table tells of the lost connection and goes to the menu, which offers the interrupted game.
                cutOff.Do("answer", "connection_error_pure,0");
                offerTaken = cutOff.Is("answer", "normal_reconnect,1");
            }
            else if (offerTaken && !reconnected && cutOff.State.Contains("init=1"))
            {
                reconnected = true;
                playing.Add(cutOff);
            }
            return reconnected && Hand(playing[0]) >= hands;
        }, hands + " hands with every disruption", 60 + hands * 10);
        devices.Until(() => playing.All(d => Lines(d, "after").ContainsKey(hands) && EndSnapshots(d).ContainsKey(hands)), "hand " + hands + " ended everywhere", 120);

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
                    report.Add("  " + id + "'s cash: " + string.Join(" | ", begun.Select(i => all[i].DebugId + ": " + all[i].Do("cashlog", id))));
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
            var resyncs = d.Do("log-all", "[Game] resync (")!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in resyncs.Where(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + ": " + line);
            // One rebuild at most each time the device came to the table (the first devices may start the table
            // instead), however many looks it took for a snapshot that caught up with the room.
            int arrivals = d == cutOff || d == leaver ? 2 : 1;
            var starts = resyncs.Where(l => l.StartsWith("[Game] resync (table start): ", StringComparison.Ordinal) && !l.Contains("trying again", StringComparison.Ordinal)).ToList();
            if (starts.Count > arrivals)
                report.Add(d.DebugId + " rebuilt its table " + starts.Count + " times on " + arrivals + " arrivals: " + string.Join(" | ", starts));
            if (resyncs.Any(l => !l.StartsWith("[Game] resync (table start)", StringComparison.Ordinal)))
                report.Add(d.DebugId + " why: " + d.Do("log-all", "out of step (") + d.Do("log-all", "did not publish this device's turn"));
            var problems = d.Do("problems");
            if (!string.IsNullOrEmpty(problems)) report.Add(d.DebugId + " logged problems: " + problems);
        }
        if (TableDevices.Count(late, "resync (table start): loaded hand") < 1) report.Add("the newcomer was not rebuilt from a snapshot");
        if (TableDevices.Count(leaver, "resync (table start): loaded hand") < 1) report.Add("the returning player was not rebuilt from a snapshot");

        return report;
    }

    static void Enter(TableDevices devices, TableProcess device, string room, string claim)
    {
        device.Do("join", room);
        devices.Until(() => device.Is("inRoom"), device.DebugId + " in the room");
        device.Do(claim.Contains(',', StringComparison.Ordinal) ? "claim" : "rejoin", claim);
        device.Do("table");
        devices.Until(() => device.State.Contains("init=1"), device.DebugId + " at the table");
    }
}

extern alias TableTests;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Services.Realtime;
using TableTests::GameTests.Harness;
using TableTests::GameTests.Startup;
using TableTests::GameTests.Tables;

/// <summary>
/// The table's determinism soak: seeded runs of several devices at one table on a real host, each device a whole
/// game in its own load context, with the determinism test's stand-in players and disruptions, one fresh table per
/// run of 40 hands until the hands asked for are played. The first mismatch is printed with its seed and the exit
/// code is 1. Each run also reports what the realtime host sent per hand (bytes and messages, from the first seat
/// taken to the last hand's end, the devices' sign-in left out).
/// <c>dotnet run -c Release --project bench/Bench -- soak --devices 6 --hands 10000 --seed S</c>
/// </summary>
public static class Soak
{
    const int HandsPerTable = 40;

    public static int Run(string[] args)
    {
        int devicesCount = Option(args, "--devices", 4);
        int hands = Option(args, "--hands", 200);
        int seed = Option(args, "--seed", 1);
        if (devicesCount < 4 || devicesCount > 9)
        {
            Console.Error.WriteLine("--devices must be 4 to 9");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        using var host = new StartupHost();
        var realtime = host.Host.Services.GetRequiredService<RealtimeService>();
        long tableBytes = 0, tableMessages = 0;
        int played = 0;
        for (int run = 0; played < hands; run++)
        {
            int runSeed = seed + run;
            int runHands = Math.Min(HandsPerTable, Math.Max(12, hands - played));
            using var table = new GameHarness(host.Server);
            var all = Enumerable.Range(1, devicesCount).Select(i => table.AddTableDevice(i.ToString(CultureInfo.InvariantCulture))).ToArray();
            table.ToTableMenu(all);
            long bytes = realtime.BytesSent, messages = realtime.MessagesSent;
            var report = DeterminismRun.Play(table, all, runSeed, runHands);
            // The error lines of the devices and the host are mismatches too; the run reports them, not its end.
            report.AddRange(table.Log.Unallowed.Select(l => "logged: " + l));
            table.Log.Clear();
            bytes = realtime.BytesSent - bytes;
            messages = realtime.MessagesSent - messages;
            var published = all.Select(d => d.Published()).ToArray();
            long texts = published.Sum(p => p[0]), characters = published.Sum(p => p[1]);
            tableBytes += bytes;
            tableMessages += messages;
            played += runHands;
            Console.WriteLine("seed " + runSeed + ": " + runHands + " hands, " + (report.Count == 0 ? "every device agreed" : report.Count + " mismatches")
                + ", relayed " + PerHand(bytes, runHands) + " bytes and " + PerHand(messages, runHands) + " messages a hand"
                + " (the devices published " + PerHand(texts, runHands) + " snapshots of " + PerHand(characters, runHands) + " characters a hand, each sent to every other member)"
                + " (" + played + " hands in " + watch.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s)");
            if (report.Count > 0)
            {
                foreach (var line in report) Console.WriteLine("  " + line);
                return 1;
            }
        }
        Console.WriteLine("relayed per hand over " + played + " hands at " + devicesCount + " devices: " + PerHand(tableBytes, played) + " bytes, "
            + PerHand(tableMessages, played) + " messages");
        return 0;
    }

    static string PerHand(long total, int hands) => (total / (double)Math.Max(1, hands)).ToString("F0", CultureInfo.InvariantCulture);

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}

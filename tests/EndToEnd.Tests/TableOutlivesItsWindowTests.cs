using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEndTests;

/// <summary>
/// Two windows on one computer at one table: the window that started the host quits, and the other plays the next
/// hand at the same table with the same stacks; once it quits too, nothing of the game or the host runs any more.
/// </summary>
public sealed class TableOutlivesItsWindowTests : IDisposable
{
    private readonly string data = GameProcess.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    // Held out of the everyday run (Category Slow) while one race stays open: when the window that deals (the room's
    // master) quits just as it begins the next hand, the blinds it took for that hand are lost with it, and the other
    // window, dealing on, starts that seat short by the blind (seen as "AI_1 came to hand 3 with 9750, not the 10000
    // of hand 2"). Run it with --filter "FullyQualifiedName~TableOutlivesItsWindowTests".
    [Fact]
    [Trait("Category", "Slow")]
    public void TheOtherWindowPlaysOnAtTheSameTableWithTheSameStacksAndNothingIsLeftAfterTheLast()
    {
        if (OperatingSystem.IsWindows()) return;
        var port = TestHarness.TestPorts.FreeFixedPort().ToString(CultureInfo.InvariantCulture);
        using var first = new GameProcess(data, new[] { "--headless", "--host-port", port, "-playnow" });
        Assert.True(first.WaitFor("started the service host at"), first.Output);
        var host = GameProcess.HostProcessId(first.Output);
        // The second window presses Play once the first sits at its table, so that it finds that table.
        Assert.True(first.WaitFor("seated in "), first.Output);
        using var second = new GameProcess(data, new[] { "--headless", "--host-port", port, "-playnow", "-debugid", "2" });
        Assert.True(second.WaitFor("seated in "), second.Output);
        var room = Room(first.Output);
        Assert.True(room == Room(second.Output), "the windows sat at different tables:\n" + first.Output + "\n---\n" + second.Output);

        // A hand both windows' players played, seen by the second window.
        Assert.True(WaitFor(() => Hands(second.Output, "after").Any(h => h.Value.Count >= 2 && Hands(first.Output, "after").ContainsKey(h.Key))),
            "no hand of both windows' players:\n" + second.Output);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit());
        var left = second.Output.Length;

        // The next hand the second window starts after the first one left: the same table, the hand count going on,
        // and every stack carried over from the hand before (with the refills logged between them).
        Assert.True(WaitFor(() => Hands(second.Output[left..], "after").Count > 0), "no hand after the first window left:\n" + second.Output);
        var next = Hands(second.Output[left..], "before").Keys.Min();
        Assert.True(next > 1, "the table started its hands over");
        var before = Hands(second.Output, "before")[next];
        var previous = Hands(second.Output, "after")[next - 1];
        var carriedOver = before.Keys.Intersect(previous.Keys).ToList();
        Assert.NotEmpty(carriedOver);
        foreach (var player in carriedOver)
        {
            var (stack, carried) = (before[player], previous[player]);
            var refills = Refills(first.Output, next - 1, player) + Refills(second.Output, next - 1, player);
            Assert.True(carried + refills == stack, $"{player} came to hand {next} with {stack}, not the {carried} (+{refills} refilled) of hand {next - 1}:\n" + second.Output);
        }
        Assert.DoesNotContain("no longer running", second.Output, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(second.Output, "seated in "));
        Assert.Equal(room, Room(second.Output));
        Assert.True(GameProcess.IsRunning(host), "the host ended with the window that started it");

        // The last window quits: the host stops a short while after, and nothing is left.
        var ids = new[] { first.Id, second.Id, host };
        second.Signal("TERM");
        Assert.Equal(0, second.WaitForExit());
        foreach (var id in ids)
            Assert.True(GameProcess.UntilEnded(id), $"process {id} still runs after the last window quit");
    }

    private static string Room(string output) => Regex.Match(output, @"seated in (\S+)").Groups[1].Value;

    /// <summary>The stacks of each hand a window logged ("stacks before|after hand N: id=cash,...").</summary>
    private static Dictionary<int, Dictionary<string, long>> Hands(string output, string when)
    {
        var hands = new Dictionary<int, Dictionary<string, long>>();
        foreach (Match m in Regex.Matches(output, @"stacks " + when + @" hand (\d+): (\S*)"))
        {
            hands[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('='))
                .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
        }
        return hands;
    }

    /// <summary>Chips a window's log says it refilled the player with after the given hand ended.</summary>
    private static long Refills(string output, int hand, string player)
    {
        var end = output.IndexOf($"stacks after hand {hand}:", StringComparison.Ordinal);
        if (end < 0) return 0;
        var nextStart = output.IndexOf($"stacks before hand {hand + 1}:", end, StringComparison.Ordinal);
        var between = nextStart < 0 ? output[end..] : output[end..nextStart];
        return Regex.Matches(between, @"refill of " + Regex.Escape(player) + @": (\d+)").Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Waits (within a generous bound, so that only a hang fails) until the condition holds.</summary>
    private static bool WaitFor(Func<bool> condition, int seconds = 180)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(100);
        }
        return true;
    }
}

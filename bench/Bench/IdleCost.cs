using System.IO;
using System.Threading;
using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// What the game costs at rest, on a returning player's home menu: starts the program in a window (on this display;
/// use xvfb-run without one) on a fresh data folder and its own host, three times over the same folder. The first
/// start is a new player's (the welcome banner and the tutorial), the second shows the day's special offer; both
/// only leave their marks in the profile. The third start is measured: once the home menu is up and has settled,
/// the CPU time the program uses over a stretch of doing nothing. Reports CPU seconds per minute of rest and the
/// share of a core, the frames drawn of those run, the working set, and the memory mappings that hold the most of it.
/// <code>dotnet run -c Release --project bench/Bench -- idle [seconds] [--width W --height H] [--program PATH/Poker.dll] [--table]</code>
/// <c>--program</c> measures another build of the game (an older one, for a side-by-side figure). <c>--table</c>
/// measures play instead: the third start presses quick play and sits at a table with computer opponents, and
/// every minute the processor time of that minute and the memory the game holds after a full collection are
/// reported (<c>idle 300 --table</c>: five minutes of play; <c>idle 3600 --table</c>: the hour-long soak).
/// </summary>
public static class IdleCost
{
    private static readonly string ThisBuild = Path.Combine(AppContext.BaseDirectory, "Poker.dll");

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the idle measurement reads /proc: Linux only");
            return 2;
        }
        int seconds = 60;
        int width = 1280, height = 720;
        bool table = false;
        string program = ThisBuild;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--program": program = Path.GetFullPath(args[++i]); break;
                case "--table": table = true; break;
                default: seconds = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        var data = Path.Combine(Path.GetTempPath(), "poker-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A new player's start, then the special offer's: each leaves its mark, so the third start is the
            // plain home menu a returning player sees.
            for (int start = 0; start < 2; start++)
                if (Start(program, data, width, height, settle: 4, seconds: 0) != 0) return 1;
            if (!table)
            {
                Console.WriteLine($"idle: a returning player's home menu at {width}x{height}, {program}");
                return Start(program, data, width, height, settle: 10, seconds: seconds);
            }
            Console.WriteLine($"play: a returning player at a table with computer opponents (quick play), {seconds} s at {width}x{height}, {program}; each minute the processor time and, after a full collection, the memory held");
            return Start(program, data, width, height, settle: 10, seconds: seconds, table: true);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the game, waits for the menu and <paramref name="settle"/> seconds more, measures for <paramref name="seconds"/> (none: no figures), stops it.</summary>
    private static int Start(string program, string data, int width, int height, int settle, int seconds, bool table = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--host-port", "0", "--data", data, "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (table) psi.ArgumentList.Add("-playnow");
        // Only this build reports its memory (an older one does not know the option).
        if (table && program == ThisBuild) psi.ArgumentList.Add("--memory-report");
        if (table && program == ThisBuild) psi.ArgumentList.Add("60");
        // The first hand dealt (every build says so), or the menu opened.
        string arrived = table ? "[Game] hand 1 seed" : "opening Menu_first_iteration";
        var output = new StringBuilder();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (!Text(output).Contains(arrived, StringComparison.Ordinal))
            {
                if (game.HasExited || watch.Elapsed > TimeSpan.FromMinutes(2))
                {
                    Console.Error.WriteLine("the game did not reach the menu:\n" + Text(output));
                    return 1;
                }
                Thread.Sleep(200);
            }
            Thread.Sleep(TimeSpan.FromSeconds(settle)); // the menu's entry animations and first downloads
            if (seconds == 0) return 0;
            double cpu0 = CpuSeconds(game.Id);
            var wall = Stopwatch.StartNew();
            if (table)
            {
                // A line a minute: the processor time of that minute and the game's own memory line.
                int reported = 0;
                double before = cpu0;
                for (int minute = 1; minute * 60 <= seconds; minute++)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(60));
                    double now = CpuSeconds(game.Id);
                    var memory = Text(output).Split('\n').Where(l => l.Contains("[Desktop] memory after", StringComparison.Ordinal)).ToList();
                    Console.WriteLine($"minute {minute}: {(now - before) / 60:0.000} of a core; {(memory.Count > reported ? memory[^1].Trim() : "no memory line yet")}");
                    reported = memory.Count;
                    before = now;
                }
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds - wall.Elapsed.TotalSeconds)));
            }
            else
            {
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
            }
            double cpu = CpuSeconds(game.Id) - cpu0;
            double perMinute = cpu / wall.Elapsed.TotalMinutes;
            game.Refresh();
            Console.WriteLine($"{(table ? "at the table" : "idle menu")}: {perMinute:0.00} CPU seconds per minute ({perMinute / 60:0.000} of a core) over {wall.Elapsed.TotalSeconds:0} s");
            Console.WriteLine($"working set: {game.WorkingSet64 / (1024 * 1024)} MB, resident by mapping ([anonymous]: the managed heap and the runtime's own; [heap]: native allocations, the software renderer's textures among them):");
            foreach (var (name, kb) in LargestMappings(game.Id, 12))
                Console.WriteLine($"  {kb / 1024,6} MB  {name}");
        }
        finally
        {
            if (!game.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
                if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
            if (seconds > 0)
                foreach (var line in Text(output).Split('\n'))
                    if (line.StartsWith("[Desktop] drew", StringComparison.Ordinal)) Console.WriteLine(line.Trim());
        }
        return 0;
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>User and system time of the process, from /proc/PID/stat (fields 14 and 15, in clock ticks).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    /// <summary>Resident memory per mapped file (anonymous memory as "[anonymous]"), largest first.</summary>
    private static IEnumerable<(string name, long kb)> LargestMappings(int pid, int count)
    {
        var totals = new Dictionary<string, long>();
        string current = "[anonymous]";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                current = parts.Length >= 6 ? Path.GetFileName(string.Join(' ', parts.Skip(5))) : "[anonymous]";
                if (current.Length == 0) current = "[anonymous]";
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:")
            {
                totals[current] = totals.GetValueOrDefault(current) + long.Parse(parts[1], CultureInfo.InvariantCulture);
            }
        }
        return totals.OrderByDescending(t => t.Value).Take(count).Select(t => (t.Key, t.Value));
    }
}

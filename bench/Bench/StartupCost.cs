using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;

/// <summary>
/// How long the real program takes from its launch to the first frame of the menu on screen, warm: the same data
/// folder started again, so the runtime, the libraries and the kept pictures are on hand, as for a player who
/// plays again. A first (cold) start fills the data folder and is not counted. Each start reports the wall time
/// from the launch to the program's word that the frame is drawn, and the processor time it had used by then (all
/// threads); with
/// <c>--program</c> another build (an older one) is started in turn with this one, on a data folder of its own.
/// <code>xvfb-run -a dotnet run -c Release --project bench/Bench -- startup [starts] [--program PATH/Poker.dll]</code>
/// </summary>
public static class StartupCost
{
    private const string Marker = "first frame of Menu_first_iteration drawn ";
    private const string OlderMarker = "opening Menu_first_iteration";

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the start measurement reads /proc: Linux only");
            return 2;
        }
        int starts = 5;
        var programs = new List<string> { Path.Combine(AppContext.BaseDirectory, "Poker.dll") };
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--program") programs.Add(Path.GetFullPath(args[++i]));
            else starts = int.Parse(args[i], CultureInfo.InvariantCulture);
        }
        var folders = programs.Select(_ => Path.Combine(Path.GetTempPath(), "poker-start-" + Guid.NewGuid().ToString("N"))).ToList();
        var results = programs.Select(_ => new List<(double Wall, double Cpu)>()).ToList();
        try
        {
            for (int run = 0; run <= starts; run++)
            {
                for (int p = 0; p < programs.Count; p++)
                {
                    var result = Start(programs[p], folders[p]);
                    if (result == null) return 1;
                    if (run == 0) continue; // the cold start
                    results[p].Add(result.Value);
                    Console.WriteLine($"  {Path.GetFileName(Path.GetDirectoryName(programs[p]))} start {run}: {result.Value.Wall:0} ms to the menu's first frame, {result.Value.Cpu:0} ms of processor time");
                }
            }
            for (int p = 0; p < programs.Count; p++)
            {
                var wall = results[p].Select(r => r.Wall).Order().ToList();
                var cpu = results[p].Select(r => r.Cpu).Order().ToList();
                Console.WriteLine($"warm start of {programs[p]}: median {wall[wall.Count / 2]:0} ms (from {wall[0]:0} to {wall[^1]:0}), processor time median {cpu[cpu.Count / 2]:0} ms");
            }
        }
        finally
        {
            foreach (var f in folders)
                try { if (Directory.Exists(f)) Directory.Delete(f, true); } catch (IOException) { }
        }
        return 0;
    }

    private static (double Wall, double Cpu)? Start(string program, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--host-port", "0", "--data", data })
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        string? line = null;
        bool tellsFrames = false;
        double cpuAtLine = 0, wallAtLine = 0;
        var launch = Stopwatch.StartNew();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output)
            {
                output.AppendLine(e.Data);
                if (line != null) return;
                if (e.Data.Contains("[Desktop] first frame of ", StringComparison.Ordinal)) tellsFrames = true;
                // A build that does not tell its frames (an older one) is taken at the menu's opening, a little
                // before its first frame.
                if (e.Data.Contains(Marker, StringComparison.Ordinal) || (!tellsFrames && e.Data.Contains(OlderMarker, StringComparison.Ordinal)))
                {
                    cpuAtLine = CpuMilliseconds(game.Id);
                    wallAtLine = launch.Elapsed.TotalMilliseconds;
                    line = e.Data;
                }
            }
        };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                lock (output)
                    if (line != null) break;
                if (game.HasExited || watch.Elapsed > TimeSpan.FromMinutes(2))
                {
                    lock (output) Console.Error.WriteLine("the game did not show the menu:\n" + output);
                    return null;
                }
                Thread.Sleep(20);
            }
            lock (output) return (wallAtLine, cpuAtLine);
        }
        finally
        {
            if (!game.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
                if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
    }

    private static double CpuMilliseconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }
}

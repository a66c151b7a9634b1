using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEndTests;

/// <summary>The desktop program as a child process on its own data folder, its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    public GameProcess(string dataDir, IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Poker.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataDir);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public string Output
    {
        get { lock (gate) return output.ToString(); }
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (gate) output.AppendLine(line);
    }

    /// <summary>Waits (within a generous bound, so that only a hang fails) until the output holds the text.</summary>
    public bool WaitFor(string text, int seconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited || watch.Elapsed.TotalSeconds > seconds) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return true;
    }

    public int? WaitForExit(int seconds = 90)
    {
        if (!process.WaitForExit(seconds * 1000)) return null;
        process.WaitForExit(); // the output is read to its end
        return process.ExitCode;
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }


    /// <summary>The process id of the host a window said it started last ("... as process N (data: DIR)").</summary>
    public static int HostProcessId(string output)
    {
        var matches = System.Text.RegularExpressions.Regex.Matches(output, @"as process (\d+) \(data: ");
        Assert.True(matches.Count > 0, "no host process in the output:\n" + output);
        return int.Parse(matches[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a process of that id runs (one that ended but was not reaped yet does not).</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var state = stat[stat.LastIndexOf(')') + 2];
            return state is not ('Z' or 'X');
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Waits (within a generous bound, so that only a process that stays fails) until the process has ended.</summary>
    public static bool UntilEnded(int pid, int seconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (IsRunning(pid))
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Ends a process at once, as a crash would.</summary>
    public static void Kill(int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-KILL", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "poker-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

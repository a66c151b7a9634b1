using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Starts the service host program (src/Server, built beside the game) for the windows of this computer: on the
/// port and data root of this window, with its ad options, stopping <see cref="IdleSeconds"/> after the last window
/// left. Its lines after start-up are passed on to this window's output, prefixed "[Host] ", while the window runs.
/// </summary>
internal static class HostProcess
{
    /// <summary>How long the host waits, with no window attached, before it stops.</summary>
    public const int IdleSeconds = 5;

    /// <summary>The longest a start may take before it counts as failed (only a hang reaches it).</summary>
    public static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    private const string ListeningPrefix = "listening on ";

    private const string DamagedPrefix = "The service host could not start: ";

    /// <summary>How a start ended: the address and process of the host, or why there is none.</summary>
    public sealed record Outcome(Uri? BaseUrl, int ProcessId, bool DataDamaged, string Reason);

    /// <summary>Starts the host and waits until it answers or has ended.</summary>
    public static Outcome Start(int port, string dataRoot, string? adsMode, int adSeconds) => Launch(port, dataRoot, adsMode, adSeconds)();

    /// <summary>
    /// Starts the host's process and returns at once; the function returned waits until it answers or has ended
    /// (the caller may do other work meanwhile).
    /// </summary>
    public static Func<Outcome> Launch(int port, string dataRoot, string? adsMode, int adSeconds)
    {
        var info = ProgramStart();
        if (info == null)
            return () => new Outcome(null, 0, false, "the service host program is not beside the game in " + AppContext.BaseDirectory);
        foreach (var arg in ServiceHostCommandLine.ForWindow(port, dataRoot, adsMode, adSeconds, IdleSeconds))
            info.ArgumentList.Add(arg);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = AppContext.BaseDirectory;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return () => new Outcome(null, 0, false, "the service host program could not be started: " + e.Message);
        }
        process.StandardInput.Close();
        var errors = new ErrorLines();
        var errorsDone = errors.Read(process.StandardError);
        var listening = Task.Run(() => WaitForListening(process.StandardOutput));
        return () => Finish(process, listening, errors, errorsDone);
    }

    private static Outcome Finish(Process process, Task<Uri?> listening, ErrorLines errors, Task errorsDone)
    {
        var url = listening.Wait(StartBound) ? listening.Result : null;
        if (url != null)
        {
            // The process object stays open with its streams: the host's lines are passed on while this window runs.
            errors.Started();
            _ = Forward(process.StandardOutput);
            return new Outcome(url, process.Id, false, "");
        }
        using (process)
        {
            if (!process.WaitForExit(StartBound))
            {
                process.Kill(entireProcessTree: true);
                return new Outcome(null, 0, false, $"the service host did not answer within {StartBound.TotalSeconds:0} s");
            }
            errorsDone.Wait(TimeSpan.FromSeconds(5));
            var text = errors.Kept;
            // Exit code 2 with this line: a data file of the host cannot be read (and is left as it is).
            var reason = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(DamagedPrefix, StringComparison.Ordinal));
            bool damaged = process.ExitCode == 2 && reason != null;
            return new Outcome(null, 0, damaged, damaged ? reason![DamagedPrefix.Length..] : $"exit code {process.ExitCode}: {text}");
        }
    }

    /// <summary>
    /// How to run the host program: with the same dotnet host as the game when the game runs through it, else
    /// through the program's own launcher beside the game (as `dotnet run` starts the game), else through dotnet.
    /// </summary>
    private static ProcessStartInfo? ProgramStart()
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "Server.dll");
        if (!File.Exists(dll))
            return null;
        var self = Environment.ProcessPath;
        var name = Path.GetFileNameWithoutExtension(self);
        if (self != null && string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
            return new ProcessStartInfo(self) { ArgumentList = { dll } };
        var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "Server.exe" : "Server");
        if (File.Exists(launcher))
            return new ProcessStartInfo(launcher);
        return new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
    }

    /// <summary>The host's address once it says it answers; null when it ended (or hung) before.</summary>
    private static Uri? WaitForListening(StreamReader output)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartBound)
        {
            var line = output.ReadLineAsync();
            if (!line.Wait(StartBound - deadline.Elapsed) || line.Result == null)
                return null;
            if (line.Result.StartsWith(ListeningPrefix, StringComparison.Ordinal)
                && Uri.TryCreate(line.Result[ListeningPrefix.Length..].Trim(), UriKind.Absolute, out var url))
                return url;
            Console.WriteLine("[Host] " + line.Result);
        }
        return null;
    }

    private static async Task Forward(StreamReader output)
    {
        try
        {
            string? line;
            while ((line = await output.ReadLineAsync().ConfigureAwait(false)) != null)
                Console.WriteLine("[Host] " + line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The host's error lines: kept until it answers (they say why it did not), passed on after.</summary>
    private sealed class ErrorLines
    {
        private readonly StringBuilder kept = new();
        private bool started;

        public string Kept
        {
            get { lock (kept) return kept.ToString().Trim(); }
        }

        public void Started()
        {
            lock (kept)
            {
                started = true;
                foreach (var line in kept.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    Console.Error.WriteLine("[Host] " + line.TrimEnd('\r'));
                kept.Clear();
            }
        }

        public async Task Read(StreamReader errors)
        {
            try
            {
                string? line;
                while ((line = await errors.ReadLineAsync().ConfigureAwait(false)) != null)
                {
                    lock (kept)
                    {
                        if (!started)
                        {
                            if (kept.Length < 8192)
                                kept.AppendLine(line);
                            continue;
                        }
                    }
                    Console.Error.WriteLine("[Host] " + line);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }
}

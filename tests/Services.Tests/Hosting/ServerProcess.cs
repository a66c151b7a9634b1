using System.Diagnostics;
using System.Threading.Tasks;

namespace ServicesTests.Hosting;

/// <summary>The service host run as its own process (the Server program beside the tests), killed hard on demand.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <param name="dataRoot">The data root, as the program's --data names it: the host keeps its files in its "host" folder.</param>
    /// <param name="environment">Variables the server gets besides this process's own.</param>
    /// <param name="arguments">Further command-line options of the server.</param>
    public static async Task<ServerProcess> Start(string dataRoot, int port = 0, bool faults = false, IReadOnlyDictionary<string, string>? environment = null,
        IEnumerable<string>? arguments = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataRoot })
            info.ArgumentList.Add(arg);
        if (faults)
            info.ArgumentList.Add("--test-faults");
        foreach (var arg in arguments ?? Array.Empty<string>())
            info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        var line = process.StandardOutput.ReadLineAsync();
        if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromMinutes(1))) != line || line.Result == null || !line.Result.StartsWith("listening on ", StringComparison.Ordinal))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not start: " + await process.StandardError.ReadToEndAsync());
        }
        return new ServerProcess(process, new Uri(line.Result["listening on ".Length..]));
    }

    /// <summary>The server's resident set (VmRSS of /proc/PID/status) in bytes, read now.</summary>
    public long ResidentBytes
    {
        get
        {
            foreach (var line in File.ReadLines("/proc/" + process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            throw new InvalidOperationException("no VmRSS line");
        }
    }

    /// <summary>The server's working set in bytes, read now.</summary>
    public long WorkingSet
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>Sends a signal ("TERM", "INT"...) to the process, as a service manager or Ctrl+C would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}") { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>The exit code once the process ended within the time given; null when it still runs.</summary>
    public async Task<int?> WaitForExit(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or a power cut would (no shutdown code runs).</summary>
    public void KillHard()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10000);
        }
    }

    public void Dispose()
    {
        KillHard();
        process.Dispose();
    }
}

/*
 * Drives the program through GameProcess from outside: each test starts it on a data folder of its
 * own, waits for a text in its output or for its exit, then checks the exit code and what is left
 * on disk. Ports are 0 unless a test needs a known one. Folders are noted as they are handed out
 * and deleted in Dispose, after the test's using declarations have ended the processes.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Services.Hosting;

namespace EndToEndTests;

/// <summary>The program as a player meets it: signals, a missing display, a damaged or taken host, a host that goes away.</summary>
public class FirstRunTests : IDisposable
{
    private readonly List<string> folders = new();

    /// <summary>
    /// Only a path is made here; the folder itself does not exist until the program or the test
    /// creates it.
    /// </summary>
    private string Data()
    {
        var dir = GameProcess.NewDataDir();
        folders.Add(dir);
        return dir;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalRunsTheQuitPathAndExitsZero(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A child inherits an ignored interrupt from its parent, in which case the signal would
        // never reach the quit path and the test could prove nothing.
        if (signal == "INT" && TestHarness.ProcessSignals.InterruptIgnored()) return;
        var data = Data();
        using var game = new GameProcess(data, new[] { "--headless", "--host-port", "0" });
        Assert.True(game.WaitFor("opening Menu_first_iteration"), game.Output);
        // Single also demands that exactly one JSON file is there by the time the menu opens.
        // Deleting it means that a file found after the exit must have been written since, which
        // ties it to the quit.
        var prefs = Directory.GetFiles(Path.Combine(data, "prefs")).Single(f => f.EndsWith(".json", StringComparison.Ordinal));
        File.Delete(prefs);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("quitting", game.Output);
        // The quit path saved the preferences again.
        Assert.True(File.Exists(prefs), game.Output);
    }

    [Fact]
    public void WithoutADisplayTheWindowIsNotTriedAndTheReasonIsGiven()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var data = Data();
        // A null value removes the variable from the child's environment, so the test works the
        // same on a machine that has a display.
        using var game = new GameProcess(data, new[] { "--frames", "3", "--host-port", "0" },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("could not open a window", game.Output);
        Assert.Contains("xvfb-run", game.Output);
        Assert.False(Directory.Exists(Path.Combine(data, "host")), "a host was started for a window that cannot open");
    }

    [Fact]
    public void AnUnknownSceneListsTheScenes()
    {
        using var game = new GameProcess(Data(), new[] { "--headless", "--scene", "x", "--host-port", "0" });
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("unknown scene 'x'; the scenes are: ", game.Output);
        Assert.Contains("gallery", game.Output);
        Assert.Contains("maintenance", game.Output);
    }

    [Fact]
    public void ATakenPortGivesOnlyTheClearMessage()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it occupied for the
        // whole run of the game.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var game = new GameProcess(Data(), new[] { "--headless", "--frames", "5", "--host-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Assert.Equal(1, game.WaitForExit());
            var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Single fails if any other line, such as a log entry or a stack trace, comes with the
            // message. Trim drops the carriage return that Windows line ends leave after the
            // split.
            Assert.Equal($"port {port} is taken by another program: start with --host-port N for another port (0 picks a free one)", Assert.Single(lines).Trim());
        }
        finally
        {
            listener.Stop();
        }
    }

    [DisplayFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithOneLine()
    {
        // Not even root can create a directory under /proc, so the write fails whatever user runs
        // the test.
        using var game = new GameProcess(Data(), new[] { "--frames", "5", "--host-port", "0", "--screenshot", "/proc/no-such/shot.png" });
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("could not write the screenshot /proc/no-such/shot.png", game.Output);
        // Lines of a .NET stack trace begin this way, so their absence shows the failure was
        // reported without one.
        Assert.DoesNotContain("   at ", game.Output);
    }

    [Fact]
    public void ADamagedHostDatabaseIsNamedInTheLogAndLeftAsItIs()
    {
        var data = Data();
        var db = Path.Combine(data, "host", Services.GameBackend.BackendStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        // Random bytes lack the SQLite file header, so the file cannot be opened as a database.
        var bytes = RandomNumberGenerator.GetBytes(20_000);
        File.WriteAllBytes(db, bytes);
        using var game = new GameProcess(data, new[] { "--headless", "--frames", "30", "--host-port", "0" });
        // The game still runs its 30 frames and exits with 0: a host that cannot start is logged,
        // not fatal.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("the service host cannot start: the host's data file " + db + " cannot be read", game.Output);
        Assert.DoesNotContain("[Exception]", game.Output);
        Assert.Equal(bytes, File.ReadAllBytes(db));
    }

    [Fact]
    public void TheHostOutlivesTheWindowThatStartedItAndAJoinedWindowStartsItAgainWhenItsProcessEnds()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Data();
        // A fixed port is needed because both windows must name the same one, and the restarted
        // host has to answer at the same address.
        var port = TestHarness.TestPorts.FreeFixedPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var url = new Uri($"http://127.0.0.1:{port}/");
        using var owner = new GameProcess(data, new[] { "--headless", "--host-port", port });
        Assert.True(owner.WaitFor("started the service host at"), owner.Output);
        Assert.Contains("(data: " + Path.Combine(data, "host") + ")", owner.Output);
        var host = GameProcess.HostProcessId(owner.Output);
        // Same folder and port, but another debug id. It starts only after the owner reported its
        // host, so it joins instead of starting one.
        using var second = new GameProcess(data, new[] { "--headless", "--host-port", port, "-debugid", "2" });
        Assert.True(second.WaitFor("joined the service host at"), second.Output);
        Assert.True(second.WaitFor("opening Menu_first_iteration"), second.Output);

        // The window that started the host quits; the host stays for the window still attached.
        owner.Signal("TERM");
        Assert.Equal(0, owner.WaitForExit());
        Assert.True(GameProcess.IsRunning(host), "the host ended with the window that started it");
        Assert.True(ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(30)));

        // The host's process ends (a crash): the joined window starts it again on the same port and data.
        GameProcess.Kill(host);
        Assert.True(second.WaitFor("stopped; started it again as process"), second.Output);
        Assert.Contains("(data: " + Path.Combine(data, "host") + ")", second.Output);
        // The second window only joined the first host, so the id in its output belongs to the
        // host it restarted.
        var again = GameProcess.HostProcessId(second.Output);
        Assert.True(ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(30)));
        second.Signal("TERM");
        Assert.Equal(0, second.WaitForExit());
        Assert.True(GameProcess.UntilEnded(again), "the host kept running after the last window quit");
    }

    public void Dispose()
    {
        // IOException also covers a folder that was never created, so one failed delete does not
        // stop the others.
        foreach (var dir in folders)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

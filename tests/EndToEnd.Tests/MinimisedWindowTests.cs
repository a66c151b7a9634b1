/*
 * Drives the real game on a virtual X11 screen to check minimising, restoring and closing its
 * window. The constructor starts Xvfb and then twm on a free display number, and the test launches
 * the game there and steers it with xdotool. Program, window manager and test are separate
 * processes, so each step waits for text in the game's output before the next command is sent. The
 * last step sends a close message through libX11, and Dispose then stops the helper processes and
 * deletes the data folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEndTests;

/// <summary>A test that needs a virtual screen with a window manager (Xvfb, twm and xdotool); skipped without them.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute() => Skip = Missing;

    private static readonly string[] Tools = { "Xvfb", "twm", "xdotool" };

    /// <summary>
    /// Null when the tests can run, otherwise the reason, which the constructor hands to Skip. The
    /// test class asks it too before it starts a process.
    /// </summary>
    public static string? Missing
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return "the window manager tests run on Linux";
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
            // A tool counts as present when a file of its name lies in some PATH folder. With only
            // twm absent the result is "needs twm".
            var absent = Tools.Where(t => !path.Any(p => File.Exists(Path.Combine(p, t)))).ToList();
            return absent.Count == 0 ? null : "needs " + string.Join(", ", absent);
        }
    }
}

/// <summary>
/// The real program in a window on a virtual screen with a window manager: minimising the window pauses the game,
/// which schedules its local notifications; restoring resumes it; and a close sent to the minimised window ends the
/// program at once, as closing a shown window does.
/// </summary>
public sealed class MinimisedWindowTests : IDisposable
{
    /// <summary>
    /// Kept in start order, Xvfb before twm, so that Dispose can walk it backwards and stop the
    /// window manager before its screen.
    /// </summary>
    private readonly List<Process> screen = new();
    private readonly string data = GameProcess.NewDataDir();
    private readonly string display;

    public MinimisedWindowTests()
    {
        display = ":" + FreeDisplayNumber();
        if (WindowManagerFactAttribute.Missing != null)
            return;
        screen.Add(Start("Xvfb", display, "-screen", "0", "1600x1000x24", "-nolisten", "tcp"));
        // Display ":163" gives the socket name X163. twm cannot connect before the screen listens,
        // so its start waits for this file, for at most 30 seconds.
        var socket = "/tmp/.X11-unix/X" + display[1..];
        var watch = Stopwatch.StartNew();
        while (!File.Exists(socket) && watch.Elapsed.TotalSeconds < 30)
            Thread.Sleep(50);
        var rc = Path.Combine(Path.GetTempPath(), "twmrc-" + Guid.NewGuid().ToString("N"));
        // RandomPlacement lets twm place a new window by itself; otherwise it may wait for a
        // pointer click that nobody here makes.
        File.WriteAllText(rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\n");
        screen.Add(Start("twm", "-display", display, "-f", rc));
    }

    private static int FreeDisplayNumber()
    {
        // The random start, 150 to 349, makes it unlikely that test runs side by side try the same
        // number. A number is taken if either its socket or its lock file exists.
        for (int n = 150 + Random.Shared.Next(200); ; n++)
        {
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock"))
                return n;
        }
    }

    private Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // The output is read and dropped only to keep the pipes empty: a process blocks once a
        // redirected pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, since a tool with a full output pipe would
        // never exit. The exit code is not looked at, so a search that finds nothing simply
        // returns empty text.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>The game's window: the last visible window of its process.</summary>
    private string WindowOf(GameProcess game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            // xdotool prints one window id per line. Empty output leaves null here, and the loop
            // asks again after 200 ms.
            var found = Tool("search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n').LastOrDefault(l => l.Length > 0);
            if (found != null)
                return found;
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game's window did not show; output:\n" + game.Output);
    }

    [WindowManagerFact]
    public void MinimisingPausesAndSchedulesNotificationsAndAMinimisedWindowCloses()
    {
        using var game = new GameProcess(data, new[] { "--host-port", "0", "--width", "800", "--height", "600" },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(game.WaitFor("opening Menu_first_iteration", 180), game.Output);
        // A pause before the notifications' start has nothing to schedule with; the test minimises after it.
        Assert.True(game.WaitFor("[NotificationManager] ready"), game.Output);
        var window = WindowOf(game);

        Tool("windowminimize", window);
        Assert.True(game.WaitFor("[Desktop] the window is minimised: the game pauses"), game.Output);
        Assert.True(game.WaitFor("[NotificationsPlugin] scheduled"), "no notification scheduled on the pause:\n" + string.Join("\n", game.Output.Split("\n").TakeLast(25)));

        Tool("windowmap", window);
        Assert.True(game.WaitFor("[Desktop] the window is restored: the game resumes"), game.Output);

        // Minimised again, the window is closed by the window manager: the program ends without being restored.
        Tool("windowminimize", window);
        var watch = Stopwatch.StartNew();
        // The first minimise already left this text in the output, so only a count of two proves
        // that the second one was noticed.
        while (CountOf(game.Output, "the window is minimised") < 2 && watch.Elapsed.TotalSeconds < 60)
            Thread.Sleep(50);
        Assert.Equal(2, CountOf(game.Output, "the window is minimised"));
        X11.Close(display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, game.WaitForExit(60));
        Assert.Contains("[Desktop] drew", game.Output);
        Assert.DoesNotContain("[Exception]", game.Output);
    }

    /// <summary>
    /// Counts matches that do not overlap, as the search resumes behind each match: "aa" is found
    /// twice in "aaaa". The part must not be empty, or the search would never advance.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(screen))
        {
            try
            {
                if (!p.HasExited)
                    p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        try
        {
            // A folder that cannot be deleted because a file is in use is left behind rather than
            // failing the test.
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The window manager's close: a WM_DELETE_WINDOW message to the window, as its close button sends.</summary>
    private static class X11
    {
        [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] private static extern nint OpenDisplay(nint name);
        [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] private static extern int CloseDisplay(nint display);
        [DllImport("libX11.so.6", EntryPoint = "XFlush")] private static extern int Flush(nint display);
        [DllImport("libX11.so.6", EntryPoint = "XInternAtom")] private static extern ulong InternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
        [DllImport("libX11.so.6", EntryPoint = "XSendEvent")] private static extern int SendEvent(nint display, ulong window, bool propagate, long mask, nint ev);

        /// <summary>
        /// Opens its own connection to the display, separate from the game's. The structure offsets
        /// and the 64-bit integer types fit a 64-bit Linux, where a C long has eight bytes.
        /// </summary>
        public static void Close(string display, ulong window)
        {
            var name = Marshal.StringToHGlobalAnsi(display);
            var handle = OpenDisplay(name);
            Marshal.FreeHGlobal(name);
            Assert.NotEqual(0, handle);
            var ev = Marshal.AllocHGlobal(192);
            try
            {
                // Allocated memory is not cleared, so 24 writes of eight bytes zero the whole
                // event; fields not set below, such as the serial number, would otherwise hold
                // leftovers.
                for (int i = 0; i < 192; i += 8)
                    Marshal.WriteInt64(ev, i, 0);
                Marshal.WriteInt32(ev, 0, 33); // ClientMessage
                // The offsets follow Xlib's client message: display at 24, window at 32, message
                // type at 40, format at 48 and the first data item at 56. Format 32 declares the
                // data as 32-bit items.
                Marshal.WriteInt64(ev, 24, handle);
                Marshal.WriteInt64(ev, 32, (long)window);
                Marshal.WriteInt64(ev, 40, (long)InternAtom(handle, "WM_PROTOCOLS", false));
                Marshal.WriteInt32(ev, 48, 32);
                Marshal.WriteInt64(ev, 56, (long)InternAtom(handle, "WM_DELETE_WINDOW", false));
                // With an empty event mask the server delivers the event to the client that
                // created the window, which is the game. A zero result means the event could not
                // be encoded.
                Assert.NotEqual(0, SendEvent(handle, window, false, 0, ev));
                Flush(handle);
            }
            finally
            {
                Marshal.FreeHGlobal(ev);
                CloseDisplay(handle);
            }
        }
    }
}

using System;
using System.Diagnostics;
using System.IO;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop shell: prepares the device, starts the game's first scene and runs the frame loop, in a
/// window or headless. Everything a player can do runs in the engine; this only draws and feeds input.
/// </summary>
public sealed class DesktopApp
{
    private readonly DesktopOptions options;

    public DesktopApp(DesktopOptions options) => this.options = options;

    /// <summary>Frames run so far, and the mean time one took (for the status line and smoke tests).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Shown, with exit code 2, when there is no display to open the window on.</summary>
    public const string NoWindowMessage = "could not open a window (is a display available? try xvfb-run or --headless)";

    public int Run()
    {
        if (!options.Headless && !DisplayAvailable())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return 2;
        }
        using var signals = new QuitSignals();
        this.signals = signals;
        PrepareDevice();
        Runtime.Reset(new SystemClock());
        GameStartup.KeepPicturesIn(Device.DataRoot);
        GameStartup.RegisterScenes();
        var scene = options.Scene ?? GameStartup.FirstScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; the scenes are: {string.Join(", ", SceneManager.Names)}");
            return 2;
        }
        // The pictures are drawn while the service host starts.
        using var services = ServiceConnection.Open(options, GameStartup.DrawPictures);
        if (services == null) return 1;
        using var device = new DeviceServices(services, options);
        this.device = device;
        SceneManager.LoadScene(scene);
        return options.Headless ? RunHeadless() : RunWindow();
    }

    private QuitSignals? signals;
    private DeviceServices? device;

    private bool Stopping => Runtime.QuitRequested || signals?.Requested == true;

    /// <summary>
    /// Whether a window can be opened at all. On Linux and the BSDs the window system is named by DISPLAY (X11) or
    /// WAYLAND_DISPLAY; without either, opening a window crashes inside the graphics library instead of failing.
    /// </summary>
    public static bool DisplayAvailable(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        environment ??= name => name switch
        {
            "DISPLAY" => Common.ProgramSettings.Current.Display,
            "WAYLAND_DISPLAY" => Common.ProgramSettings.Current.WaylandDisplay,
            _ => null,
        };
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }

    private void PrepareDevice()
    {
        if (options.DataDir != null) Device.DataRoot = Path.GetFullPath(options.DataDir);
        Application.CommandLineArgs = Environment.GetCommandLineArgs();
        Device.SetDebugSuffix(DebugIdHelper.DebugId);
        // A social sign-in lasts across runs, as the social network's own client keeps it.
        Platform.Social.SocialClient.Default.KeepsSessionOnDevice = true;
        Application.UrlOpener = OpenInBrowser;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
    }

    private int RunHeadless()
    {
        var watch = Stopwatch.StartNew();
        while (!Stopping && !Finished())
        {
            device?.BeforeFrame(window: false);
            Runtime.Tick();
            CountFrame();
            // Without a window nothing paces the loop; keep to about 60 frames a second of real time.
            var due = FramesRun / 60.0;
            var ahead = due - watch.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the headless loop itself keeps the pace between frames
            if (ahead > 0.001) System.Threading.Thread.Sleep(TimeSpan.FromSeconds(ahead));
#pragma warning restore RS0030
        }
        Runtime.Quit();
        return 0;
    }

    private int RunWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the pictures carry their own soft edges, and 4x MSAA costs a software renderer about 5 ms a frame.
        // Always running: without it the graphics library stops the loop inside its close check while the window is
        // minimised, so the game could neither pause (and schedule its notifications) nor take a close until restored.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, GameStartup.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoWindowMessage);
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        IFrameRenderer renderer = RendererFactory.Create();
        var audio = RaylibAudio.Open();
        var silent = AudioListener.Backend;
        if (audio != null) AudioListener.Backend = audio;
        var pacer = new FramePacer(new SystemClock());
        int code = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Stopping)
            {
                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();
                renderer.FeedInput();
                device?.BeforeFrame(window: true);
                bool last = FinishesWithThisFrame();
                bool drawn = false;
                // Where the window system says when the window must be drawn again, nothing else puts up an
                // unchanged frame: an idle screen is neither drawn nor presented.
                pacer.RefreshEvery = Rendering.WindowEventHook.ReportsRefresh ? null : FramePacer.FallbackRefreshSeconds;
                bool refresh = Rendering.WindowEventHook.TakeRefresh();
                Runtime.Tick(() =>
                {
                    // A frame that would look like the one on screen is not drawn again: an idle screen costs
                    // only its updates. The last frame of a counted run is always drawn, for its screenshot.
                    // A minimised window shows nothing: it draws only the last frame of a counted run.
                    if (device?.Minimised == true && !last) return;
                    if (!pacer.ShouldDraw(renderer.Fingerprint(), force: last || refresh || Raylib.IsWindowResized())) return;
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    Raylib.EndDrawing();
                    drawn = true;
                    ReportFirstFrame();
                    if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) code = 1;
                });
                if (!drawn) Raylib.PollInputEvents();
                CountFrame();
                ReportMemory();
                if (last) break;
                pacer.WaitForNextFrame(device?.Minimised == true ? FramePacer.MinimisedFramesPerSecond : FramePacer.FramesPerSecond);
            }
        }
        finally
        {
            var pictures = renderer is Rendering.UIRenderer ui ? $", {ui.TexturesLoaded} pictures of {ui.TextureBytes / (1024 * 1024)} MB on the graphics side" : "";
            Console.WriteLine($"[Desktop] drew {pacer.Drawn} of {FramesRun} frames; managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB{pictures}");
            Runtime.Quit();
            // Textures and fonts belong to the window's graphics context: free them before it closes.
            renderer.Dispose();
            AudioListener.Backend = silent;
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private int framesInStopScene;

    private string? sceneDrawn;

    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private double nextMemoryReport;

    /// <summary>With --memory-report: every so often, what stays held after a full collection.</summary>
    private void ReportMemory()
    {
        if (options.MemoryReport <= 0 || sinceStart.Elapsed.TotalSeconds < nextMemoryReport) return;
        nextMemoryReport = sinceStart.Elapsed.TotalSeconds + options.MemoryReport;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"[Desktop] memory after {sinceStart.Elapsed.TotalMinutes:0.0} min in {SceneManager.ActiveSceneName}: resident {self.WorkingSet64 / (1024 * 1024)} MB, managed heap {managed / (1024 * 1024)} MB");
    }

    /// <summary>Says when the first frame of each scene is on screen, counted from the program's start.</summary>
    private void ReportFirstFrame()
    {
        var scene = SceneManager.ActiveSceneName;
        if (scene == sceneDrawn) return;
        sceneDrawn = scene;
        using var self = Process.GetCurrentProcess();
        var since = DateTime.UtcNow - self.StartTime.ToUniversalTime();
        Console.WriteLine($"[Desktop] first frame of {scene} drawn {since.TotalMilliseconds:0} ms after the start");
    }

    private void CountFrame()
    {
        FramesRun++;
        if (options.UntilScene != null && SceneManager.ActiveSceneName == options.UntilScene) framesInStopScene++;
    }

    /// <summary>Whether the run has had its frames: the --frames count, or the frames in the --until-scene scene.</summary>
    private bool Finished() =>
        (options.Frames > 0 && FramesRun >= options.Frames)
        || (options.UntilScene != null && framesInStopScene >= DesktopOptions.FramesInStopScene);

    private bool FinishesWithThisFrame() =>
        (options.Frames > 0 && FramesRun + 1 >= options.Frames)
        || (options.UntilScene != null && SceneManager.ActiveSceneName == options.UntilScene && framesInStopScene + 1 >= DesktopOptions.FramesInStopScene);

    /// <summary>Writes the frame on screen as a PNG; says why and answers false when it cannot.</summary>
    private static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Raylib reports a failed write only as a false result: find out whether the file can be written first.
            using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"could not write the screenshot {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void OpenInBrowser(string url)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(url); // never through a shell
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.Debug.LogWarning("[Desktop] no browser to open the address: " + e.Message);
        }
    }
}

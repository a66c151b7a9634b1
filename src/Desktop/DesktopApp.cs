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

    public int Run()
    {
        PrepareDevice();
        using var services = ServiceConnection.Open(options);
        if (services == null) return 1;
        Runtime.Reset(new SystemClock());
        GameStartup.RegisterScenes();
        var scene = options.Scene ?? GameStartup.FirstScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'");
            return 2;
        }
        SceneManager.LoadScene(scene);
        return options.Headless ? RunHeadless() : RunWindow();
    }

    private void PrepareDevice()
    {
        if (options.DataDir != null) Device.DataRoot = Path.GetFullPath(options.DataDir);
        Application.CommandLineArgs = Environment.GetCommandLineArgs();
        Device.SetDebugSuffix(DebugIdHelper.DebugId);
        Application.UrlOpener = OpenInBrowser;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
    }

    private int RunHeadless()
    {
        var watch = Stopwatch.StartNew();
        while (!Runtime.QuitRequested && !Finished())
        {
            Runtime.Tick();
            CountFrame();
            // Without a window nothing paces the loop; keep to about 60 frames a second of real time.
            var due = FramesRun / 60.0;
            var ahead = due - watch.Elapsed.TotalSeconds;
            if (ahead > 0.001) System.Threading.Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        Runtime.Quit();
        return 0;
    }

    private int RunWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the pictures carry their own soft edges, and 4x MSAA costs a software renderer about 5 ms a frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, GameStartup.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window (is a display available? try xvfb-run or --headless)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(60);
        IFrameRenderer renderer = RendererFactory.Create();
        try
        {
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();
                renderer.FeedInput();
                bool last = FinishesWithThisFrame();
                Runtime.Tick(() =>
                {
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    Raylib.EndDrawing();
                    if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
                });
                CountFrame();
                if (last) break;
            }
        }
        finally
        {
            Runtime.Quit();
            // Textures and fonts belong to the window's graphics context: free them before it closes.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private int framesInStopScene;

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

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine($"could not write {full}");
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

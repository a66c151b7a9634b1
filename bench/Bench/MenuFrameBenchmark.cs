using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;

/// <summary>
/// Frame time of the menu scene: idle home, a frame of a screen change (the table chooser sliding in with its
/// staggered entry, then back), a frame with the buy-in slider moving, and building the scene. One engine frame
/// plus drawing and presenting it. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmark
{
    private UIRenderer? renderer;
    private int frame;

    [Params(720, 1080)]
    public int Height { get; set; }

    int Width => Height * 16 / 9;

    static System.Collections.IEnumerator NoInit()
    {
        yield break;
    }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new SystemClock());
        Screen.Width = Width;
        Screen.Height = Height;
        Application.CommandLineArgs = Array.Empty<string>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "menu benchmark");
        renderer = new UIRenderer();
        MainManuCanvasesController.initGame = NoInit;
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        MenuFirstIterationScene.Register();
        SceneManager.LoadScene(MenuFirstIterationScene.Name);
        for (int i = 0; i < 90; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer?.Dispose();
        Raylib.CloseWindow();
        Runtime.Quit();
    }

    [Benchmark]
    public void Frame()
    {
        renderer!.FeedInput();
        Runtime.Tick(() =>
        {
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
        });
    }

    /// <summary>Every 40th frame the chooser opens, every 40th after it goes back: frames of screens in motion.</summary>
    [Benchmark]
    public void ScreenChangeFrame()
    {
        var nav = MainManuCanvasesController.instance!;
        if (frame % 80 == 0) nav.SelectTableShowAction();
        else if (frame % 80 == 40) nav.BackButtonAction();
        frame++;
        Frame();
    }

    /// <summary>The buy-in screen up, its slider moving one step each frame.</summary>
    [Benchmark]
    public void BuyInSliderFrame()
    {
        var nav = MainManuCanvasesController.instance!;
        if (nav.currentMenuPanel != nav.chooseBuyInPanel)
        {
            nav.SelectTableShowAction();
            nav.BuyInPanelShowAction();
        }
        var slider = nav.chooseBuyIn!.slider!;
        frame++;
        slider.Value = slider.MinValue + frame % (int)(slider.MaxValue - slider.MinValue + 1);
        Frame();
    }

    /// <summary>Building the scene (its pictures already drawn), as each return from a table does.</summary>
    [Benchmark]
    public void BuildScene()
    {
        SceneManager.LoadScene(MenuFirstIterationScene.Name);
        Frame();
    }
}

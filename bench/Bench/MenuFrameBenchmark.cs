using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// Frame time of the menu scene: idle home, a frame of a screen change (the table chooser sliding in with its
/// staggered entry, then back), a frame with the buy-in slider moving, and building the scene. One engine frame
/// plus drawing and presenting it. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmark : IFrameScene
{
    private FrameWindow? window;

    public FrameWindow Window => window ?? throw new InvalidOperationException("set up first");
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
        window = FrameWindow.Open(Width, Height, "menu benchmark");
        MainManuCanvasesController.initGame = NoInit;
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        MenuFirstIterationScene.Register();
        SceneManager.LoadScene(MenuFirstIterationScene.Name);
        window.Frames(90);
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void Frame() => window!.Frame();

    [Benchmark]
    public int WalkOnly() => window!.WalkOnly();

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

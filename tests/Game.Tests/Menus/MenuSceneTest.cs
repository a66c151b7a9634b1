using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Profile;

namespace GameTests.Menus;

/// <summary>
/// The menu scene built in the test's own process over an in-memory profile and a configuration of a few tables
/// (normal "N1" 20/400-2000 and "N2" 100/2000-10000, fast "F1" 20/400-2000, a tournament table and a table without
/// stakes), in English, with the game's initialisation left out. Presses go through the pointer and the event
/// system as a player's do.
/// </summary>
public abstract class MenuSceneTest : ProfileTest
{
    protected MenuSceneTest()
    {
        Application.SystemLanguage = "en";
        Application.CommandLineArgs = Array.Empty<string>();
        Screen.Width = 1280;
        Screen.Height = 720;
        Input.Reset();
        Config.definedTables = new List<Table>
        {
            new() { name = "N1", stakes = 20, buyIn = 400, buyInMax = 2000, speed = Table.Speed.Normal },
            new() { name = "T1", mode = Table.Mode.Tournament, stakes = 20, buyIn = 400, buyInMax = 2000 },
            new() { name = "Z0", stakes = 0, buyIn = 100, buyInMax = 200 },
            new() { name = "F1", stakes = 20, buyIn = 400, buyInMax = 2000, speed = Table.Speed.Fast },
            new() { name = "N2", stakes = 100, buyIn = 2000, buyInMax = 10000, speed = Table.Speed.Normal },
        };
        MainManuCanvasesController.initGame = Nothing;
        Load();
        // A returning player: the tutorial and the first-open banner were seen (tests of the start undo this).
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
    }

    static System.Collections.IEnumerator Nothing()
    {
        yield break;
    }

    protected MainManuCanvasesController Nav => MainManuCanvasesController.instance!;

    /// <summary>Loads the menu scene and lets its entry animations end.</summary>
    protected MainManuCanvasesController OpenMenu(int width = 1280, int height = 720)
    {
        Screen.Width = width;
        Screen.Height = height;
        MenuFirstIterationScene.Register();
        SceneManager.LoadScene(MenuFirstIterationScene.Name);
        Settle();
        return Nav;
    }

    /// <summary>A second of frames: every motion and entry has ended.</summary>
    protected static void Settle(float seconds = 1f) => Runtime.RunFrames((int)(seconds * 60));

    /// <summary>Presses at the centre of <paramref name="target"/> through the pointer; fails when something else would take the press.</summary>
    protected static void Tap(Component target)
    {
        var centre = ((RectTransform)target.Transform).WorldRect.Center;
        var hit = UIGraph.Raycast(centre);
        Assert.True(hit != null && (hit.GameObject == target.GameObject || hit.Transform.IsChildOf(target.Transform)),
            "a press at " + target.GameObject.Name + " reaches " + (hit?.GameObject.Name ?? "nothing"));
        Input.SetPointerCanvas(centre);
        Input.PressButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    /// <summary>The button named <paramref name="path"/> under <paramref name="root"/>.</summary>
    protected static Button ButtonAt(GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path + " under " + root.Name);

    protected static bool TakesTouches(GameObject? panel) => panel != null && panel.GetComponent<CanvasGroup>()!.BlocksRaycasts;

    protected static string? State(GameObject? panel) => panel?.GetComponent<Animator>()?.CurrentStateName;

    /// <summary>The popups open now.</summary>
    protected static List<Popup> OpenPopups() =>
        EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Where(p => !p.WillClose && p.Id > 0).ToList();

    /// <summary>How many open popups have the header of <paramref name="headerId"/>.</summary>
    protected static int PopupsWith(string headerId, params string[] parameters) =>
        OpenPopups().Count(p => p.labelDisplay != null && p.labelDisplay.text == LocalizationManager.GetText(headerId, parameters));

    /// <summary>How many not-enough-chips popups are open.</summary>
    protected static int NotEnoughChipsPopups() => PopupsWith("notenough_popup_header", LocalizationManager.GetText("chips"));

    protected static void SetChips(long chips) => PlayerData.ChangeSoft(new System.Numerics.BigInteger(chips) - PlayerData.Soft);
}

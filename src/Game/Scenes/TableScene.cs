using System.Numerics;
using Platform.Realtime;

/// <summary>
/// The table scene: the background and the felt, the table object "Game" with its realtime view and the table
/// controller, and the table view above the felt: its seats, cards, action bar and panels.
/// Popups open on their own canvas above everything.
/// </summary>
public static class TableScene
{
    public const string Name = GameLoader.TableScene;

    /// <summary>Debug builds: the table view alone, fed made-up records, for looking at it.</summary>
    public const string DebugUIArgument = "-debugui";

    public static void Register() => SceneManager.Register(Name, () =>
    {
#if DEBUG
        if (Application.CommandLineArgs.Contains(DebugUIArgument))
        {
            BuildView().GameObject.AddComponent<DebugUIFeed>();
            return;
        }
#endif
        Build();
    });

    public static Game Build()
    {
        var view = BuildView();
        var table = new GameObject("Game");
        table.AddComponent<RealtimeView>();
        var game = table.AddComponent<Game>();
        var bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
        bridge.game = game;
        return game;
    }

    /// <summary>The background, the felt and the table view above it, without the table controller.</summary>
    public static GamePlayUIController BuildView()
    {
        GameArt.Load();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("TableCanvas");
        var root = (RectTransform)canvas.Transform;
        var bg = UIFactory.Image(root, "Background", Color.White, GameArt.Background);
        ((RectTransform)bg.Transform).Stretch();
        bg.RaycastTarget = false;

        // The oval felt centred a little above the middle, its rail and gold line drawn by the table art.
        var felt = UIFactory.Image(root, "Felt", Color.White, GameArt.Table);
        var size = TableArt.TableSize(GameArt.Table);
        ((RectTransform)felt.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), size * (1500 / size.X), new Vector2(0.5f, 0.5f));
        felt.RaycastTarget = false;

        var view = UIFactory.Canvas("TableViewCanvas", canvas.SortOrder + 1);
        var controller = GamePlayUIController.Build((RectTransform)view.Transform);
        GamePlayButtonsController.Build(controller, (RectTransform)view.Transform);
        return controller;
    }
}

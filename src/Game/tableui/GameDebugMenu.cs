#if DEBUG
using System.Numerics;

/// <summary>
/// Debug builds: the table's debug menu, opened from the table's debug overlay: the table controller's debug
/// operations (a forced resynchronisation, dealing the hands again, taking back the last move) and a close button.
/// </summary>
public class GameDebugMenu : MonoBehaviour
{
    public const string ObjectName = "GameDebugMenu";

    /// <summary>The table controller's debug operations, by button.</summary>
    public static readonly (string Name, Action<Game> Run)[] Operations =
    {
        (nameof(Game.DebugForceSync), game => game.DebugForceSync()),
        (nameof(Game.DebugRefreshHands), game => game.DebugRefreshHands()),
        (nameof(Game.DebugReverseMove), game => game.DebugReverseMove()),
    };

    /// <summary>The table controller the buttons act on.</summary>
    public Game? game;

    public static GameDebugMenu Spawn(RectTransform parent, Game? game)
    {
        var existing = GameObject.Find(ObjectName);
        if (existing != null) Destroy(existing);
        var panel = UIFactory.Image(parent, ObjectName, Palette.Surface.WithAlpha(0.97f), GameArt.GoldRimPanel);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 420));
        var menu = panel.GameObject.AddComponent<GameDebugMenu>();
        menu.game = game;
        var title = UIFactory.Label(panel.Transform, "Title", "Table debug", 34, Palette.Gold);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(480, 50), new Vector2(0.5f, 1));
        int i = 0;
        foreach (var (name, run) in Operations)
        {
            var b = UIFactory.Button(panel.Transform, name, name, Palette.SurfaceLight, 26, GameArt.Button);
            ((RectTransform)b.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -80 - i++ * 90), new Vector2(440, 76), new Vector2(0.5f, 1));
            b.OnClick.AddListener(() => menu.Run(name, run));
        }
        var close = UIFactory.Button(panel.Transform, "Close", "Close", Palette.Fold, 26, GameArt.Button);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(240, 64), new Vector2(0.5f, 0));
        close.OnClick.AddListener(() => Destroy(panel.GameObject));
        return menu;
    }

    void Run(string name, Action<Game> run)
    {
        if (game == null || !game)
        {
            Debug.LogWarning("[GameDebugMenu] " + name + ": no table controller at this table");
            return;
        }
        Debug.Log("[GameDebugMenu] " + name);
        run(game);
    }
}
#endif

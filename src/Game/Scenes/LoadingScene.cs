using System.Numerics;

/// <summary>
/// The first scene: the game's background, its name above a gold coin that turns, the loading text below it, and the
/// <see cref="Loader"/> that runs the start-up sequence.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    static Sprite? coinSprite;

    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>The picture behind the loading screen, made on its own (quickly) for the window's first frame.</summary>
    public static Texture2D BackgroundPicture() => TableArt.Background().Texture;

    public static Loader Build()
    {
        GameArt.Load();
        coinSprite ??= CoinArt.Coin();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("LoadingCanvas");
        var root = (RectTransform)canvas.Transform;
        var bg = UIFactory.Image(root, "Background", Color.White, GameArt.Background);
        ((RectTransform)bg.Transform).Stretch();
        bg.RaycastTarget = false;

        var glow = UIFactory.Image(root, "CoinGlow", Palette.Gold.WithAlpha(0.35f), GameArt.Glow);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 420));
        glow.RaycastTarget = false;
        var coin = UIFactory.Image(root, "Coin", Color.White, coinSprite);
        ((RectTransform)coin.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(220, 220));
        coin.RaycastTarget = false;

        var title = UIFactory.Label(root, "Title", GameStartup.WindowTitle, 96, Palette.Gold, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Shadow = true;
        title.Wrap = false;
        title.RaycastTarget = false;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(1400, 130));

        // Left-aligned in a box centred on the coin, so the dots appear without the word moving.
        var text = UIFactory.Label(root, "LoadingText", Loader.LoadingText(3), 48, Palette.Text, TextAnchor.MiddleLeft);
        text.FontStyle = FontStyle.Bold;
        text.Shadow = true;
        text.Wrap = false;
        float width = text.PreferredWidth + 8;
        text.Text = Loader.LoadingText(0);
        ((RectTransform)text.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(width, 72));

        var version = UIFactory.Label(root, "Version", BuildTimeData.GetLongVersion(), 20, Palette.TextSecondary, TextAnchor.LowerRight);
        ((RectTransform)version.Transform).Place(new Vector2(1, 0), new Vector2(-24, 16), new Vector2(600, 32), new Vector2(1, 0));

        var loader = new GameObject("Loader").AddComponent<Loader>();
        loader.coin = coin;
        loader.loadingText = text;
        return loader;
    }
}

using System.Numerics;

/// <summary>
/// The menu scene, built round its navigator <see cref="MainManuCanvasesController"/>: the moving suit
/// background "bgRed", the main canvas with its screens (home, tournament list, table chooser, buy-in, daily
/// chooser, tournament details), the overlays (shop, collection, VIP club, options, profile, avatars, friends,
/// rating window, special offer, free chips), the three bars, the loading screen, the tutorial, the level-up
/// banner and the first-open banner's template. Screens whose own controllers are not in the game yet are
/// placeholders that open and go back like the others.
/// </summary>
public static partial class MenuFirstIterationScene
{
    public const string Name = "Menu_first_iteration";

    /// <summary>The reference canvas: 1920 x 1080.</summary>
    public const float Width = 1920, Height = 1080;
    public const float TopBarHeight = 132, BottomBarHeight = 150;

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static MainManuCanvasesController Build()
    {
        GameArt.Load();
        UIFactory.EventSystem();
        Background();
        var canvas = UIFactory.Canvas("MenuCanvas");
        var root = (RectTransform)canvas.Transform;
        var menu = canvas.GameObject.AddComponent<MainManuCanvasesController>();

        var main = Panel(root, "MainCanvas", MenuAnimations.MainCanvas, elements: false);
        menu.mainCanvasPanel = main;
        var mainRt = (RectTransform)main.Transform;
        menu.chooseGameTypePanel = Home(mainRt, menu);
        // The main canvas and home take touches from the start (the start only sets their "Show").
        main.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        menu.chooseGameTypePanel.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        menu.tournamentsPanel = TournamentList(mainRt, menu);
        menu.chooseTablePanel = TableChooser(mainRt, menu);
        menu.chooseBuyInPanel = BuyIn(mainRt, menu);
        menu.chooseDailyPanel = DailyChooser(mainRt, menu);
        menu.tournamentDetailsPanel = TournamentDetailsScreen(mainRt, menu);
        WireTournamentDetails(menu);

        menu.shopCanvasPanel = Shop(root, menu);
        menu.collectionCanvasPanel = WeeklyCollection(root, menu);
        menu.vipCanvasPanel = VipClub(root, menu);
        menu.optionsCanvasPanel = Options(root, menu);
        menu.playerProfileCanvasPanel = Profile(root, menu);
        menu.friendCanvasPanel = Panel(root, "FriendCanvas", elements: false);
        menu.friendCanvasPanel.AddComponent<FriendsMenuScreen>().menu = menu;

        var bar = TopBar(root, menu);
        menu.topNormalBar = bar.GameObject;
        menu.topDailyBar = DailyTopBar(root, menu);
        menu.bottomBar = BottomBar(root, menu);
        WireCollectionCloud(menu);
        WireDailyChooser(menu);

        menu.loadingPanel = Loading(root, menu);
        menu.freeChipsPanel = FreeChips(root, menu, bar);
        menu.avatarsPanel = Avatars(root, menu);
        Tutorial(root, menu);
        LevelUpBanner(root);
        menu.firstGameOpenPopUpCanvas = FirstOpenBannerTemplate();
        DebugRow(root, menu);
        // The special offer on a canvas of its own above the menu, and the rating window over everything of the
        // menu: both opened and closed by the navigator.
        menu.specialOfferCanvasPanel = SpecialOfferPanel.Build().panel;
        menu.raterCanvasPanel = RaterPanel.Build(root, menu).raterCanvasPanel;
        return menu;
    }

    // ----- Background -----

    /// <summary>
    /// The background on a canvas of its own behind the menu, held by <see cref="BgSings"/> so it stays up while
    /// the table scene loads: the dark vignette and a field of suit signs drifting diagonally, whose animator
    /// speed the navigator's curve drives on every screen change.
    /// </summary>
    static void Background()
    {
        var canvas = UIFactory.Canvas("MenuBackground", sortOrder: -100);
        canvas.GameObject.AddComponent<BgSings>();
        var root = (RectTransform)canvas.Transform;
        var bg = UIFactory.Image(root, MainManuCanvasesController.BackgroundName, Color.White, GameArt.Background);
        ((RectTransform)bg.Transform).Stretch();
        bg.RaycastTarget = false;
        const float cell = 180;
        var pattern = UIFactory.Node("Pattern", bg.Transform);
        pattern.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(Width + cell * 2, Height + cell * 2), new Vector2(0, 0));
        int columns = (int)(Width / cell) + 3, rows = (int)(Height / cell) + 3;
        var tints = new[] { Palette.CardRed.WithAlpha(0.10f), Color.White.WithAlpha(0.045f) };
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int suit = (x + y * 2) % 4;
                var sign = UIFactory.Image(pattern, "Sign", tints[suit % 2 == 0 ? 0 : 1], GameArt.Suits[suit]);
                float offset = y % 2 == 0 ? 0 : cell / 2;
                ((RectTransform)sign.Transform).Place(new Vector2(0, 0), new Vector2(x * cell + offset - cell, y * cell - cell), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
                sign.RaycastTarget = false;
            }
        }
        // A slow creep by whole window pixels: the window shows a new position only a few times a second,
        // each a one-pixel step, and every other frame of the idle menu stays as it is on screen.
        var drift = new AnimationClip("BackgroundDrift", DriftSeconds, loop: true)
            .Ramp("Pattern", (go, v) => ((RectTransform)go.Transform).AnchoredPosition = DriftOffset(v), 0, cell, 0, DriftSeconds, Ease.Linear);
        var animator = bg.GameObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("MenuBackground").State("Drift", drift);
        var curve = bg.GameObject.AddComponent<ParticleRotate>();
        curve.bgAnim = animator;
        curve.curveMultipler = 10f;
    }

    /// <summary>The time the background takes to drift by one cell of its pattern.</summary>
    public const float DriftSeconds = 120f;

    /// <summary>
    /// The pattern's offset at <paramref name="travel"/> canvas units along its diagonal, in whole window pixels:
    /// two across for one down, the downward pixel taken in the same frame as an across one, so that the
    /// picture changes no more often than the across position does.
    /// </summary>
    public static Vector2 DriftOffset(float travel)
    {
        float scale = Math.Max(UIScreen.Scale, 1e-3f);
        float across = MathF.Round(travel * scale);
        return new Vector2(-across / scale, -MathF.Floor(across / 2f) / scale);
    }

    // ----- Panels -----

    /// <summary>
    /// A screen panel: full size, a canvas group that takes no touches while hidden, the panel animator (resting
    /// hidden) and, unless told otherwise, a staggered entry for its elements.
    /// </summary>
    public static GameObject Panel(RectTransform parent, string name, AnimatorController? controller = null, bool elements = true, Color? backdrop = null)
    {
        RectTransform node;
        if (backdrop is { } colour)
        {
            var image = UIFactory.Image(parent, name, colour);
            node = (RectTransform)image.Transform;
        }
        else
        {
            node = UIFactory.Node(name, parent);
        }
        node.Stretch();
        var group = node.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        MenuAnimations.Attach(node.GameObject, controller ?? MenuAnimations.Panel);
        if (elements)
            node.GameObject.AddComponent<PanelAnimationController>();
        return node.GameObject;
    }

    /// <summary>Makes <paramref name="element"/> one of the panel's staggered elements, in call order.</summary>
    public static T Element<T>(GameObject panel, T element) where T : Component
    {
        var entry = panel.GetComponent<PanelAnimationController>();
        if (entry == null)
            return element;
        var animator = MenuAnimations.Attach(element.GameObject, MenuAnimations.Element);
        entry.elementsAnimators = entry.elementsAnimators.Append(animator).ToArray();
        return element;
    }

    // ----- Small widgets -----

    internal static LocalizedLabel Localized(Transform parent, string name, string id, float size, Color color, TextAnchor alignment)
    {
        var label = UIFactory.Label(parent, name, LocalizationManager.GetText(id), size, color, alignment);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = id;
        return localized;
    }

    /// <summary>A button with a localised label that never leaves its face (it shrinks to fit).</summary>
    internal static Button TextButton(Transform parent, string name, string textId, Color face, float width, float height, float fontSize)
    {
        var button = UIFactory.Button(parent, name, "", face, fontSize, GameArt.Button);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(width, height);
        var label = button.GetComponentInChildren<Label>()!;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = fontSize * 0.55f;
        label.MaxSize = fontSize;
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = textId;
        localized.Refresh();
        return button;
    }

    /// <summary>A round button with an icon.</summary>
    internal static Button IconButton(Transform parent, string name, string icon, Color face, float size)
    {
        var disc = UIFactory.Image(parent, name, face, GameArt.Disc);
        ((RectTransform)disc.Transform).SizeDelta = new Vector2(size, size);
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        var image = UIFactory.Image(disc.Transform, "Icon", Palette.Text, GameArt.Icon(icon));
        ((RectTransform)image.Transform).Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>A whole card that takes presses.</summary>
    internal static Button CardButton(Image card)
    {
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        return button;
    }

    internal static Label Amount(Transform parent, string name, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIFactory.Label(parent, name, "", size, color, alignment);
        label.FontStyle = FontStyle.Bold;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = size * 0.5f;
        label.MaxSize = size;
        return label;
    }

    // ----- Debug row -----

    static void DebugRow(RectTransform root, MainManuCanvasesController menu)
    {
        var home = menu.chooseGameTypePanel!;
        var first = home.GetComponent<FirstMenuController>()!;
        var row = UIFactory.Node("DebugRow", (RectTransform)home.Transform);
        row.Place(new Vector2(0, 0), new Vector2(36, BottomBarHeight + 8), new Vector2(1040, 56), new Vector2(0, 0));
        first.debugRow = row.GameObject;
        var caption = Localized(row, "Caption", "menu_debug", 22, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)caption.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(120, 40), new Vector2(0, 0.5f));
        first.galleryButton = DebugButton(row, "Gallery", "menu_gallery", 130);
        first.maintenanceButton = DebugButton(row, "Maintenance", "menu_maintenance", 130 + 230);
        first.shopVideoButton = DebugButton(row, "ShopVideo", "menu_shop_video", 130 + 460);
        // Pressable only once the menu has bound it and a video may be watched.
        first.shopVideoButton.Interactable = false;
#if DEBUG
        // The cheat panel over the menu; the row is shown in debug builds only.
        DebugButton(row, "Cheats", "gameplay_cheats", 130 + 690).OnClick.AddListener(() => DebugUIMenu.Build(root));
#endif
    }

    static Button DebugButton(RectTransform row, string name, string textId, float x)
    {
        var button = TextButton(row, name, textId, Palette.SurfaceLight, 210, 52, 22);
        ((RectTransform)button.Transform).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(210, 52), new Vector2(0, 0.5f));
        return button;
    }
}

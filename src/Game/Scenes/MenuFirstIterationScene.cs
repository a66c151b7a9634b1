using System.Globalization;
using System.Numerics;

/// <summary>
/// The first menu scene: the top bar (avatar, nickname and level; chips and gold in capsules), the free-chips
/// card, the card that connects the social account, and in debug builds a row of buttons to the gallery and the
/// content maintenance scene.
/// </summary>
public static class MenuFirstIterationScene
{
    public const string Name = "Menu_first_iteration";

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static FirstMenuController Build()
    {
        GameArt.Load();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("MenuCanvas");
        var root = (RectTransform)canvas.Transform;
        var bg = UIFactory.Image(root, "Background", Color.White, GameArt.Background);
        ((RectTransform)bg.Transform).Stretch();
        bg.RaycastTarget = false;

        var bar = TopBar(root);
        var menu = canvas.GameObject.AddComponent<FirstMenuController>();

        var title = Localized(root, "Title", "menu_title", 64, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        title.display.Shadow = true;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1200, 90));

        FreeChipsCard(root, menu, -330);
        SocialCard(root, menu, bar, 330);
        DebugRow(root, menu);
        // The rating window, until the menu navigator holds it.
        RaterPanel.Build(root);
        return menu;
    }

    // ----- Top bar -----

    static BarInfoController TopBar(RectTransform root)
    {
        var strip = UIFactory.Image(root, "TopBar", Palette.Shade(Palette.Surface, 0.85f).WithAlpha(0.95f));
        var rt = (RectTransform)strip.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 132);
        var line = UIFactory.Image(rt, "GoldLine", Palette.RailGold.WithAlpha(0.7f));
        var lr = (RectTransform)line.Transform;
        lr.AnchorMin = new Vector2(0, 0);
        lr.AnchorMax = new Vector2(1, 0);
        lr.Pivot = new Vector2(0.5f, 0);
        lr.SizeDelta = new Vector2(0, 3);

        var bar = strip.GameObject.AddComponent<BarInfoController>();

        var avatar = ArtWidgets.Avatar(rt, FirstMenuController.ProfileAvatarNumber(), 104);
        avatar.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(104, 104), new Vector2(0, 0.5f));
        bar.avatar = avatar.Find("Picture")?.GetComponent<Image>();

        var nick = UIFactory.Label(rt, "Nickname", "", 36, Palette.Text, TextAnchor.MiddleLeft);
        nick.FontStyle = FontStyle.Bold;
        nick.Wrap = false;
        ((RectTransform)nick.Transform).Place(new Vector2(0, 0.5f), new Vector2(164, 20), new Vector2(620, 48), new Vector2(0, 0.5f));
        bar.playerNickName = nick;

        var level = Localized(rt, "Level", "menu_level", 26, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)level.Transform).Place(new Vector2(0, 0.5f), new Vector2(164, -24), new Vector2(300, 36), new Vector2(0, 0.5f));
        bar.playerLvlText = level;

        bar.hardMoneyTexts.Add(Capsule(rt, "Gold", GameArt.Icon("gold"), Palette.Gold, -36));
        bar.moneyText.Add(Capsule(rt, "Chips", GameArt.Chips[1][1], Color.White, -36 - 340 - 24, 340));
        return bar;
    }

    /// <summary>A dark capsule at the bar's right with an icon and an amount; returns the amount's label.</summary>
    static Label Capsule(RectTransform bar, string name, Sprite icon, Color iconTint, float right, float width = 260)
    {
        var pill = UIFactory.Image(bar, name + "Capsule", Palette.Shade(Palette.Surface, 0.55f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(width, 68), new Vector2(1, 0.5f));
        var disc = UIFactory.Image(pill.Transform, "IconDisc", Palette.Shade(Palette.Surface, 0.6f), GameArt.Disc);
        ((RectTransform)disc.Transform).Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var image = UIFactory.Image(disc.Transform, "Icon", iconTint, icon);
        ((RectTransform)image.Transform).Stretch(8, 8, 8, 8);
        var amount = UIFactory.Label(pill.Transform, "Amount", "", 32, Palette.Text, TextAnchor.MiddleRight);
        amount.FontStyle = FontStyle.Bold;
        amount.Wrap = false;
        amount.BestFit = true;
        amount.MinSize = 18;
        amount.MaxSize = 32;
        ((RectTransform)amount.Transform).Stretch(76, 4, 26, 4);
        return amount;
    }

    // ----- Free chips -----

    static RectTransform Card(RectTransform root, string name, float x, bool goldRim)
    {
        var card = goldRim
            ? UIFactory.Image(root, name, Color.White, GameArt.GoldRimPanel)
            : UIFactory.Image(root, name, Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -70), new Vector2(600, 540));
        return rt;
    }

    static void FreeChipsCard(RectTransform root, FirstMenuController menu, float x)
    {
        var rt = Card(root, "FreeChipsCard", x, goldRim: true);
        var card = rt.GameObject.GetComponent<Image>()!;
        menu.freeChipsCard = card.GameObject;

        var title = Localized(rt, "Title", "menu_free_chips", 40, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(560, 56));

        var glow = UIFactory.Image(rt, "Glow", Palette.Gold.WithAlpha(0.25f), GameArt.Glow);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(320, 230));
        glow.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            var chip = UIFactory.Image(rt, "Chip" + i, Color.White, GameArt.Chips[new[] { 2, 1, 4 }[i]][2]);
            ((RectTransform)chip.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 96, 56 + (i == 1 ? 18 : 0)), new Vector2(120, 120));
            chip.RaycastTarget = false;
        }

        var status = Localized(rt, "Status", "loading", 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)status.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(560, 84));
        menu.freeChipsStatus = status;

        var button = UIFactory.Button(rt, "Collect", "", Palette.Raise, 34, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(380, 92));
        var label = button.GetComponentInChildren<Label>()!;
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = "menu_free_chips_collect";
        localized.localizationParams = new[] { "" };
        menu.collectButton = button;
        menu.collectLabel = localized;
    }

    // ----- Social account -----

    static void SocialCard(RectTransform root, FirstMenuController menu, BarInfoController bar, float x)
    {
        var rt = Card(root, "SocialCard", x, goldRim: false);

        var title = Localized(rt, "Title", "menu_connect_title", 40, Palette.Text, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(540, 56));

        var ids = new[] { 3, 2, 5 };
        for (int i = 0; i < ids.Length; i++)
        {
            float size = i == 1 ? 132 : 108;
            var avatar = ArtWidgets.Avatar(rt, ids[i], size, name: "Friend" + i);
            avatar.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 112, 66 + (i == 1 ? 10 : 0)), new Vector2(size, size));
            if (i == 1)
                avatar.SetAsLastSibling();
        }

        // The reward ribbon is the bar's connect badge: it shows while the reward was never granted.
        var ribbon = UIFactory.Image(rt, "Reward", Palette.Gold, GameArt.Pill);
        ((RectTransform)ribbon.Transform).Place(new Vector2(1, 1), new Vector2(18, 18), new Vector2(150, 52), new Vector2(1, 1));
        var ribbonText = Localized(ribbon.Transform, "Text", "menu_connect_reward", 28, Palette.TextOnLight, TextAnchor.MiddleCenter);
        ribbonText.localizationParams = new[] { ValueShortForm.ShortState(ProfileConfig.Vars.facebookLoginAward) };
        ribbonText.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)ribbonText.Transform).Stretch();
        bar.facebookImage = ribbon.GameObject;

        var status = Localized(rt, "Status", "menu_connect_body", 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)status.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(540, 84));
        menu.socialStatus = status;

        var button = UIFactory.Button(rt, "Connect", "", Palette.Call, 34, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(380, 92));
        var localized = button.GetComponentInChildren<Label>()!.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = "menu_connect_button";
        menu.connectButton = button;
    }

    // ----- Debug row -----

    static void DebugRow(RectTransform root, FirstMenuController menu)
    {
        var row = UIFactory.Node("DebugRow", root);
        row.Place(new Vector2(0, 0), new Vector2(36, 28), new Vector2(1020, 72), new Vector2(0, 0));
        menu.debugRow = row.GameObject;
        var caption = Localized(row, "Caption", "menu_debug", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)caption.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(130, 40), new Vector2(0, 0.5f));
        menu.galleryButton = DebugButton(row, "Gallery", "menu_gallery", 140);
        menu.maintenanceButton = DebugButton(row, "Maintenance", "menu_maintenance", 140 + 260);
        menu.playNow = PlayNowSearch.Build(root, DebugButton(row, "PlayNow", "menu_play_now", 140 + 520));
    }

    static Button DebugButton(RectTransform row, string name, string textId, float x)
    {
        var button = UIFactory.Button(row, name, "", Palette.SurfaceLight, 26, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(240, 64), new Vector2(0, 0.5f));
        var localized = button.GetComponentInChildren<Label>()!.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = textId;
        return button;
    }

    static LocalizedLabel Localized(Transform parent, string name, string id, float size, Color color, TextAnchor alignment)
    {
        var label = UIFactory.Label(parent, name, LocalizationManager.GetText(id), size, color, alignment);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = id;
        return localized;
    }
}

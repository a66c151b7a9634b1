/*
 * Builds the menu scene's overlays and banners in code: each method creates widgets, wires presses
 * and stores the widgets that change later in fields of a controller component. Options and
 * Loading return their panel, while Tutorial hands its objects over through fields of the menu
 * controller. The level-up banner stays active but transparent, whereas the tutorial and the
 * first-open banner are switched off once built. Back and Cancel go to the menu controller passed
 * in, so it has to exist before these methods run.
 */
using System.Numerics;

/// <summary>The options, the loading screen, the tutorial and the two banners of the menu scene.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>The options overlay: four rows, each an on/off indicator that its row's press switches.</summary>
    static GameObject Options(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "OptionsCanvas", backdrop: Palette.Background.WithAlpha(0.97f));
        var rt = (RectTransform)panel.Transform;
        var options = panel.AddComponent<OptionsPanelController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "menu_options", 60, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1000, 80));

        // The same rows, texts and icons as the table's settings panel.
        var rows = GamePlayButtonsController.SettingRows;
        var made = new GameObject[rows.Length];
        // Rows are 150 apart and 124 high, which leaves 26 between them: for four rows the offsets
        // from the middle are 210, 60, -90 and -240.
        for (int i = 0; i < rows.Length; i++)
        {
            // These variables are declared inside the loop, so each listener below captures its
            // own number. Capturing i instead would make every row report the value i has after
            // the loop.
            var (name, text, icon, number) = rows[i];
            var row = UIFactory.Image(rt, name, Palette.SurfaceLight, GameArt.Panel);
            ((RectTransform)row.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 210 - i * 150), new Vector2(1000, 124));
            Element(panel, row);
            var button = CardButton(row);
            button.OnClick.AddListener(() => options.ButtonClick(number));
            // The icon ends 104 from the row's left edge (40 + 64) and the switch starts 276 from
            // its right edge (36 + 240); the label's insets of 136 and 300 keep it clear of both.
            var image = UIFactory.Image(row.Transform, "Icon", Palette.Gold, GameArt.Icon(icon));
            ((RectTransform)image.Transform).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
            image.RaycastTarget = false;
            var label = Localized(row.Transform, "Text", text, 36, Palette.Text, TextAnchor.MiddleLeft);
            label.display!.Wrap = false;
            label.display.BestFit = true;
            label.display.MinSize = 22;
            label.display.MaxSize = 36;
            ((RectTransform)label.Transform).Stretch(136, 8, 300, 8);
            made[i] = OnOff(row.Transform);
        }
        // The order of SettingRows decides which indicator each field gets. Reordering the rows
        // there needs the same change here, and fewer than four rows would throw an index error.
        options.soundButton = made[0];
        options.vibrationButton = made[1];
        options.autoRebuyButton = made[2];
        options.autoTopOffButton = made[3];
        return panel;
    }

    /// <summary>An on/off indicator: "OFF" and "ON" faces side by side; the face that does not apply is covered.</summary>
    internal static GameObject OnOff(Transform row)
    {
        var pill = UIFactory.Image(row, "Switch", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(240, 72), new Vector2(1, 0.5f));
        // The pill ignores presses, as do the faces and covers in it, so a press on the switch
        // goes to the row it is placed in.
        pill.RaycastTarget = false;
        var indicator = pill.GameObject.AddComponent<OptionButton>();
        // Builds one half of the switch and returns its cover, not the face. An anchorX of 0 puts
        // the face at the left and 1 at the right, with the 4-unit inset turned inwards: 4 + 116
        // and 240 - 4 - 116 both give 120, so the faces meet in the middle.
        GameObject Face(string name, string textId, Color colour, float anchorX)
        {
            var face = UIFactory.Image(pill.Transform, name, colour, GameArt.Pill);
            ((RectTransform)face.Transform).Place(new Vector2(anchorX, 0.5f), new Vector2(anchorX == 0 ? 4 : -4, 0), new Vector2(116, 64), new Vector2(anchorX, 0.5f));
            face.RaycastTarget = false;
            var text = Localized(face.Transform, "Text", textId, 26, Palette.Text, TextAnchor.MiddleCenter);
            text.display!.FontStyle = FontStyle.Bold;
            text.display.Wrap = false;
            text.display.BestFit = true;
            text.display.MinSize = 16;
            text.display.MaxSize = 26;
            ((RectTransform)text.Transform).Stretch(6, 2, 6, 2);
            // Added after the text, so it is drawn over it. At 0.85 alpha the covered word still
            // shows faintly.
            var cover = UIFactory.Image(face.Transform, "Cover", Palette.Shade(Palette.Surface, 0.5f).WithAlpha(0.85f), GameArt.Pill);
            ((RectTransform)cover.Transform).Stretch();
            cover.RaycastTarget = false;
            return cover.GameObject;
        }
        // Each field holds the cover of the face it is named after, so "on" is shown by an active
        // cover on the off face and an inactive one on the on face. This method switches neither
        // cover off.
        indicator.offBlockImage = Face("Off", "options_off", Palette.Fold, 0);
        indicator.onBlockImage = Face("On", "options_on", Palette.Raise, 1);
        return pill.GameObject;
    }

    /// <summary>The loading screen: the turning coin, "searching" with its dots, and Cancel.</summary>
    static GameObject Loading(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "LoadingPanel", backdrop: Palette.Background.WithAlpha(0.9f));
        var rt = (RectTransform)panel.Transform;
        var glow = UIFactory.Image(rt, "CoinGlow", Palette.Gold.WithAlpha(0.3f), GameArt.Glow);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(420, 420));
        glow.RaycastTarget = false;
        var coin = UIFactory.Image(rt, "Coin", Color.White, CoinArt.Coin());
        ((RectTransform)coin.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(220, 220));
        coin.RaycastTarget = false;
        // Imitates a turning coin by scaling its width alone: 1 at 0 s, 0.08 at 0.4 s, 1 again at
        // 0.8 s, then the same once more. The first and last keys are equal, so the loop restarts
        // without a jump, and no key is zero, so the edge-on coin stays a thin line.
        var turn = new AnimationClip("CoinTurn", 1.6f, loop: true)
            .Curve("", (go, v) => go.Transform.LocalScale = new Vector3(v, 1, 1), new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 0.08f), new Keyframe(0.8f, 1), new Keyframe(1.2f, 0.08f), new Keyframe(1.6f, 1)));
        var coinAnimator = coin.GameObject.AddComponent<Animator>();
        coinAnimator.Controller = new AnimatorController("LoadingCoin").State("Turn", turn);

        var text = Localized(rt, "Text", "menu_searching", 48, Palette.Text, TextAnchor.MiddleCenter);
        text.display!.FontStyle = FontStyle.Bold;
        text.display.Shadow = true;
        ((RectTransform)text.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1000, 70));
        // A label of its own, so a change in the number of dots does not shift the centred text
        // above.
        var dots = UIFactory.Label(rt, "Dots", "", 48, Palette.Gold, TextAnchor.MiddleCenter);
        ((RectTransform)dots.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -124), new Vector2(200, 50));
        panel.AddComponent<LoadingDots>().dots = dots;

        var cancel = TextButton(rt, "Cancel", "cancel_popup_button", Palette.Fold, 340, 96, 36);
        ((RectTransform)cancel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(340, 96));
        cancel.OnClick.AddListener(menu.BackButtonAction);
        return panel;
    }

    /// <summary>The menu tutorial: a canvas (off until the start shows it) with its animated welcome panel.</summary>
    static void Tutorial(RectTransform root, MainManuCanvasesController menu)
    {
        // The dimming image is the parent of the panel, so one switch on this object shows or
        // hides everything in the tutorial.
        var canvas = UIFactory.Image(root, "TutorialCanvas", Palette.Background.WithAlpha(0.75f));
        ((RectTransform)canvas.Transform).Stretch();
        var panel = Panel((RectTransform)canvas.Transform, "TutorialPanel", elements: false);
        // Play and Close lie under this CanvasGroup, and with BlocksRaycasts off no press would
        // reach them.
        panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        var card = UIFactory.Image((RectTransform)panel.Transform, "Card", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(960, 560));
        var title = Localized(card.Transform, "Title", "menu_tutorial_title", 52, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(880, 70));
        var body = Localized(card.Transform, "Body", "menu_tutorial_body", 32, Palette.Text, TextAnchor.MiddleCenter);
        body.localizationParams = new[] { ValueShortForm.ShortState(MainManuCanvasesController.TutorialStartingChips) };
        body.display!.BestFit = true;
        body.display.MinSize = 20;
        body.display.MaxSize = 32;
        ((RectTransform)body.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 200));
        var play = TextButton(card.Transform, "Play", "play", Palette.Raise, 400, 100, 42);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(400, 100));
        play.OnClick.AddListener(menu.PlayTutorialButtonAction);
        var close = IconButton(card.Transform, "Close", "close", Palette.SurfaceLight, 72);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(72, 72), new Vector2(1, 1));
        close.OnClick.AddListener(menu.CloseTutorial);
        menu.tutorialCanvasPanel = canvas.GameObject;
        menu.tutorialPanel = panel;
        // Switches off the canvas and leaves the panel's own active flag alone, so the panel comes
        // back with the canvas.
        canvas.GameObject.SetActive(false);
    }

    /// <summary>The level-up banner under the top bar: the new level, the chips reward and the VIP points; a tap hides it.</summary>
    static void LevelUpBanner(RectTransform root)
    {
        // Hangs from the middle of the top edge by its own top, so the banner starts 24 units
        // below the top bar whatever height the bar has.
        var banner = UIFactory.Image(root, "LevelUpBanner", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)banner.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 24), new Vector2(820, 210), new Vector2(0.5f, 1));
        var controller = banner.GameObject.AddComponent<LevelUpPopupController>();
        var group = banner.GameObject.AddComponent<CanvasGroup>();
        // Hidden by transparency while the object stays active. Raycasts must be off as well, or
        // the unseen banner would swallow presses meant for the menu under it; showing it takes
        // both, since alpha alone gives a banner that cannot be tapped.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        CardButton(banner).OnClick.AddListener(controller.HideTapAction);
        var star = UIFactory.Image(banner.Transform, "Star", Palette.Gold, GameArt.Icon("star"));
        ((RectTransform)star.Transform).Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(130, 130), new Vector2(0, 0.5f));
        star.RaycastTarget = false;
        var level = Amount(star.Transform, "Level", 44, Palette.TextOnLight);
        ((RectTransform)level.Transform).Stretch(20, 20, 20, 24);
        controller.levelText = level;
        var title = Localized(banner.Transform, "Title", "levelup_title", 44, Palette.Gold, TextAnchor.MiddleLeft);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(196, -30), new Vector2(580, 60), new Vector2(0, 1));
        // The lower row runs from left to right: chips icon 196 to 252, chips amount 262 to 502,
        // VIP icon 520 to 576, VIP amount 586 to 786, within the banner's 820. Widening one amount
        // means moving what follows it.
        var chips = UIFactory.Image(banner.Transform, "ChipsIcon", Color.White, GameArt.Chips[1][1]);
        ((RectTransform)chips.Transform).Place(new Vector2(0, 0), new Vector2(196, 34), new Vector2(56, 56), new Vector2(0, 0));
        chips.RaycastTarget = false;
        var soft = Amount(banner.Transform, "Soft", 36, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)soft.Transform).Place(new Vector2(0, 0), new Vector2(262, 34), new Vector2(240, 56), new Vector2(0, 0));
        controller.softText = soft;
        var vipIcon = UIFactory.Image(banner.Transform, "VipIcon", Palette.AllIn, GameArt.Icon("star"));
        ((RectTransform)vipIcon.Transform).Place(new Vector2(0, 0), new Vector2(520, 34), new Vector2(56, 56), new Vector2(0, 0));
        vipIcon.RaycastTarget = false;
        var vip = Amount(banner.Transform, "Vip", 36, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)vip.Transform).Place(new Vector2(0, 0), new Vector2(586, 34), new Vector2(200, 56), new Vector2(0, 0));
        controller.vipText = vip;
    }

    /// <summary>
    /// The first-open banner's template, a canvas of its own (off): the nickname to edit with its hint, the
    /// connection with its reward, and close. The menu start makes one copy of it.
    /// </summary>
    static GameObject FirstOpenBannerTemplate()
    {
        // A canvas apart from the menu's root; its sort order of 500 draws it over canvases with a
        // lower one.
        var canvas = UIFactory.Canvas("FirstGameOpenPopUpCanvas", sortOrder: 500);
        var root = (RectTransform)canvas.Transform;
        var dim = UIFactory.Image(root, "Backdrop", Palette.Background.WithAlpha(0.7f));
        ((RectTransform)dim.Transform).Stretch();
        var card = UIFactory.Image(root, "Card", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 640));
        // The component sits on the canvas and points only to widgets under it, so a copy of the
        // canvas holds everything these fields refer to.
        var banner = canvas.GameObject.AddComponent<FirstGameOpenPopUp>();
        var title = Localized(card.Transform, "Title", "firstopen_title", 52, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 70));
        var nickCaption = Localized(card.Transform, "NickCaption", "firstopen_nick", 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)nickCaption.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(900, 40));
        var input = UIFactory.InputField(card.Transform, "Nickname", "", 30);
        ((RectTransform)input.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -206), new Vector2(880, 84));
        // Set here on its own: the profile's nickname field takes its limit from
        // PlayerData.MaxNickLength, so changing that value does not change this one.
        input.CharacterLimit = 64;
        banner.input = input;
        var reward = Localized(card.Transform, "Reward", "firstopen_reward", 30, Palette.Text, TextAnchor.MiddleCenter);
        reward.localizationParams = new[] { "" };
        reward.display!.BestFit = true;
        reward.display.MinSize = 18;
        reward.display.MaxSize = 30;
        ((RectTransform)reward.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(880, 90));
        banner.facebookReward = reward;
        var connect = TextButton(card.Transform, "Connect", "menu_connect_button", Palette.Call, 440, 100, 36);
        ((RectTransform)connect.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(440, 100));
        // No listener is added to connect or close here. Both buttons are handed to the banner
        // component, so their actions have to be attached through these fields.
        banner.connectButton = connect;
        var close = IconButton(card.Transform, "Close", "close", Palette.SurfaceLight, 72);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(72, 72), new Vector2(1, 1));
        banner.closeButton = close;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}

/*
 * Builds in code the object trees that popups are made from and registers their builders with
 * Resources. PopupManager.Init calls EnsureRegistered before it spawns the canvas; BuildCanvas
 * then loads the popup templates by path into the manager's list, from which NewPopup picks one by
 * type. Both popup builders get their frame and animators from PopupRoot, then add texts and a
 * button row and fill in the references through which the popup component works. Message and
 * button labels start empty and get their words on each popup. The class keeps no state of its
 * own; what lasts is the registration.
 */
using System.Numerics;
using Engine.UI;

/// <summary>
/// The code-built templates of the popup canvas, the normal and account-switch popups and the three
/// button looks, registered as packaged templates under their resource paths. Layout is in the
/// 1920x1080 reference resolution.
/// </summary>
public static class PopupTemplates
{
    public const string NormalPopupPath = "Prefabs/Popups/NormalPopup";
    public const string AccountSwitchPopupPath = "Prefabs/Popups/AccountSwitchPopup";

    /// <summary>Above every screen canvas.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>How long closing waits for the exit animation.</summary>
    public const float ExitAnimationTime = PopupAnimations.ExitTime + 0.05f;

    /// <summary>
    /// Must run before the canvas is spawned from PopupManager.MainPath. Repeated calls are
    /// harmless, because the canvas path stands for the whole set: once it exists, nothing is
    /// registered again.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (Resources.Exists(PopupManager.MainPath)) return;
        Resources.RegisterTemplate(NormalPopupPath, BuildNormalPopup);
        Resources.RegisterTemplate(AccountSwitchPopupPath, BuildAccountSwitchPopup);
        Resources.RegisterTemplate(PopupButton.NormalButtonPrefabPath, () => BuildButton(PopupButton.Variant.Normal));
        Resources.RegisterTemplate(PopupButton.GreenButtonPrefabPath, () => BuildButton(PopupButton.Variant.Green));
        Resources.RegisterTemplate(PopupButton.VideoButtonPrefabPath, () => BuildButton(PopupButton.Variant.VideoAd));
        // Stays last: the check at the top takes this path as proof that the others are
        // registered, and BuildCanvas loads the two popup templates by their paths.
        Resources.RegisterTemplate(PopupManager.MainPath, BuildCanvas);
    }

    private static GameObject BuildCanvas()
    {
        var canvas = UIFactory.Canvas("PopupCanvas", CanvasSortOrder);
        var manager = canvas.GameObject.AddComponent<PopupManager>();
        // A path that yields no template, or one without a Popup on its root object, is dropped
        // rather than kept as null. GetPopupPrefab then finds no entry of that type, and NewPopup
        // returns null instead of a popup.
        manager.popupPrefabs = new[] { NormalPopupPath, AccountSwitchPopupPath }
            .Select(path => Resources.LoadTemplate(path)?.GetComponent<Popup>())
            .Where(p => p != null)
            .Select(p => p!)
            .ToArray();
        return canvas.GameObject;
    }

    /// <summary>
    /// Heights measured from the bottom of the 580-high panel: the button row spans 30 to 130, the
    /// body 155 to 445 and the header 478 to 558, with the gold line at 468 in the gap. Enlarging
    /// one of them means moving its neighbours.
    /// </summary>
    private static GameObject BuildNormalPopup()
    {
        var root = PopupRoot<NormalPopUpController>("NormalPopup", PopupType.Normal, new Vector2(1000, 580), out var content);
        var popup = root.GetComponent<NormalPopUpController>()!;
        // The lookup goes by the name PopupRoot gives the panel, so renaming it there breaks this
        // line and its twin in the account-switch builder.
        popup.animatorPanel = root.Transform.Find("Panel")!.GameObject.GetComponent<Animator>();

        // The top-centre anchor has to match the one PopupPresentation writes back to a titled
        // header each frame; position, size and colours it captures from here.
        popup.labelDisplay = Text(content, "Header", 50, PopupArt.Gold, FontStyle.Bold, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(880, 80));
        var divider = Divider(popup.labelDisplay.Transform);
        popup.bodyDisplay = Text(content, "Body", 34, PopupArt.Text, FontStyle.Normal, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(860, 290));
        popup.bodyGroup = popup.bodyDisplay.Transform;
        popup.buttonListParent = ButtonRow(content, new Vector2(0, 80));
        // Only this popup gets the per-frame layout; the account-switch popup keeps the
        // arrangement it is built with.
        var presentation = root.AddComponent<PopupPresentation>();
        presentation.popup = popup;
        presentation.divider = divider;
        presentation.emblem = Emblem(content);
        return root;
    }

    private static GameObject BuildAccountSwitchPopup()
    {
        var root = PopupRoot<AccountSwitchPopupController>("AccountSwitchPopup", PopupType.AccountSwitch, new Vector2(1180, 760), out var content);
        var popup = root.GetComponent<AccountSwitchPopupController>()!;
        popup.animatorPanel = root.Transform.Find("Panel")!.GameObject.GetComponent<Animator>();

        popup.labelDisplay = Text(content, "Header", 50, PopupArt.Gold, FontStyle.Bold, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(1000, 80));
        Divider(popup.labelDisplay.Transform);
        popup.bodyDisplay = Text(content, "Body", 32, PopupArt.Text, FontStyle.Normal, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1040, 130));
        popup.bodyGroup = popup.bodyDisplay.Transform;

        // Two account cards side by side, each above the button that chooses it.
        popup.CurrentAccountDisplay = AccountCard(content, "CurrentAccount", new Vector2(-270, -20));
        popup.LinkedAccountDisplay = AccountCard(content, "LinkedAccount", new Vector2(270, -20));
        // The wider spacing lines the buttons up with the cards: two 300-wide buttons with 240
        // between them have centres 540 apart, which is -270 and 270, the cards' x positions. The
        // current account's button is listed first and so falls under the left card.
        var row = ButtonRow(content, new Vector2(0, 80));
        ((HorizontalLayoutGroup)row.GameObject.GetComponent<LayoutGroup>()!).Spacing = 240;
        popup.buttonListParent = row;

        var close = UIFactory.Image(content, "CancelButton", Color.White, PopupArt.CloseButton);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(64, 64), new Vector2(1, 1));
        close.GameObject.AddComponent<Button>().TargetGraphic = close;
        var cross = UIFactory.Label(close.Transform, "Text", "\u00D7", 44, PopupArt.Gold);
        ((RectTransform)cross.Transform).Stretch();
        // Sits outside the button row, so it is reached through cancelButton and not as one of the
        // listed buttons. It has no LocalizedLabel, so its labelDisplay stays unset.
        popup.cancelButton = close.GameObject.AddComponent<PopupButton>();
        popup.cancelButton.buttonImage = close;
        return root;
    }

    /// <summary>The shared frame: a full-screen object with a dimmed backdrop and a centred rounded panel.</summary>
    private static GameObject PopupRoot<T>(string name, PopupType type, Vector2 panelSize, out Transform content) where T : Popup, new()
    {
        var root = UIFactory.Node(name);
        root.Stretch();
        root.GameObject.AddComponent<CanvasGroup>();
        var animator = root.GameObject.AddComponent<Animator>();
        // Unscaled time keeps the animation running while the game's time scale is zero; the
        // panel's animator needs the same setting to stay in step.
        animator.UnscaledTime = true;
        animator.MaximumStep = PopupAnimations.MaximumStep;
        animator.Controller = PopupAnimations.Root;

        var backdrop = UIFactory.Image(root, "Backdrop", PopupArt.Backdrop);
        ((RectTransform)backdrop.Transform).Stretch();
        // The full-screen backdrop takes the pointer hits, so presses beside the panel don't reach
        // the screens underneath.
        backdrop.RaycastTarget = true;

        var panel = UIFactory.Image(root, "Panel", Color.White, PopupArt.Panel);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), panelSize);
        panel.RaycastTarget = true;
        var panelAnimator = panel.GameObject.AddComponent<Animator>();
        panelAnimator.UnscaledTime = true;
        panelAnimator.MaximumStep = PopupAnimations.MaximumStep;
        panelAnimator.Controller = PopupAnimations.Panel;

        var inner = UIFactory.Node("Content", panel.Transform);
        inner.Stretch();
        inner.GameObject.AddComponent<CanvasGroup>();
        content = inner;

        var popup = root.GameObject.AddComponent<T>();
        // GetPopupPrefab selects by this value, and the first entry of a type wins, so each
        // template needs its own.
        popup.type = type;
        popup.background = backdrop;
        popup.exitAnimationTime = ExitAnimationTime;
        return root.GameObject;
    }

    private static LocalizedLabel Text(Transform parent, string name, float size, Color color, FontStyle style, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = UIFactory.Label(parent, name, string.Empty, size, color);
        label.FontStyle = style;
        label.Wrap = true;
        label.BestFit = true;
        label.MinSize = 20;
        // PopupPresentation reads MaxSize as the label's normal font size, so it must hold the
        // intended size; longer texts shrink from there down to 20.
        label.MaxSize = size;
        ((RectTransform)label.Transform).Place(anchor, position, box, new Vector2(0.5f, 0.5f));
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.display = label;
        return localized;
    }

    /// <summary>A thin gold line under the header; it goes with the header when a popup has no title.</summary>
    private static Transform Divider(Transform header)
    {
        // Being a child of the header, the line moves and disappears with it.
        var line = UIFactory.Image(header, "Divider", PopupArt.GoldLine.WithAlpha(0.55f));
        ((RectTransform)line.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, -10), new Vector2(560, 3), new Vector2(0.5f, 0.5f));
        return line.Transform;
    }

    /// <summary>A gold-rimmed disc with an "i", at the title's place of a popup without title.</summary>
    private static Transform Emblem(Transform content)
    {
        var disc = UIFactory.Image(content, "Emblem", Color.White, PopupArt.CloseButton);
        ((RectTransform)disc.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(84, 84), new Vector2(0.5f, 0.5f));
        disc.RaycastTarget = false;
        var mark = UIFactory.Label(disc.Transform, "Mark", "i", 50, PopupArt.Gold);
        mark.FontStyle = FontStyle.Bold;
        ((RectTransform)mark.Transform).Stretch();
        // Starts hidden; PopupPresentation turns it on when the popup shows no title.
        disc.GameObject.SetActive(false);
        return disc.Transform;
    }

    /// <summary>
    /// Starts empty. Buttons are centred as a group: a 300-wide and a 340-wide one with the 48 gap
    /// take 688 of the 960 width.
    /// </summary>
    private static Transform ButtonRow(Transform parent, Vector2 position)
    {
        var row = UIFactory.Node("Buttons", parent);
        row.Place(new Vector2(0.5f, 0), position, new Vector2(960, 100), new Vector2(0.5f, 0.5f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 48;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    private static LocalizedLabel AccountCard(Transform parent, string name, Vector2 position)
    {
        var card = UIFactory.Image(parent, name + "Card", Color.White, PopupArt.AccountCard);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), position, new Vector2(440, 220));
        var label = UIFactory.Label(card.Transform, name, string.Empty, 30, PopupArt.Text);
        label.Wrap = true;
        label.BestFit = true;
        label.MinSize = 18;
        label.MaxSize = 30;
        label.LineSpacing = 1.1f;
        ((RectTransform)label.Transform).Stretch(24, 18, 24, 18);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.display = label;
        return localized;
    }

    private static GameObject BuildButton(PopupButton.Variant variant)
    {
        var node = UIFactory.Node(variant switch
        {
            PopupButton.Variant.Green => "PopupGreenButton",
            PopupButton.Variant.VideoAd => "PopupVideoButton",
            _ => "PopupNormalButton",
        });
        node.SizeDelta = new Vector2(variant == PopupButton.Variant.VideoAd ? 340 : 300, 92);
        var face = node.GameObject.AddComponent<Image>();
        face.Sprite = PopupArt.ButtonFace(variant);
        face.Type = ImageType.Sliced;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;

        var label = UIFactory.Label(node, "Text", string.Empty, 34, PopupArt.Text);
        label.FontStyle = FontStyle.Bold;
        label.Shadow = true;
        label.BestFit = true;
        label.MinSize = 18;
        label.MaxSize = 34;
        label.Wrap = false;
        float left = 16;
        if (variant == PopupButton.Variant.VideoAd)
        {
            var icon = UIFactory.Image(node, "PlayIcon", Color.White, PopupArt.PlayIcon);
            ((RectTransform)icon.Transform).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
            // The icon starts at 24 and is 52 wide, so it ends at 76; 84 leaves a gap of 8 before
            // the text.
            left = 84;
        }
        ((RectTransform)label.Transform).Stretch(left, 8, 16, 8);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.display = label;

        // Both references are needed later: PopupPresentation hides the face and recolours the
        // label when the button only reports a state in progress.
        var popupButton = node.GameObject.AddComponent<PopupButton>();
        popupButton.labelDisplay = localized;
        popupButton.buttonImage = face;
        return node.GameObject;
    }
}

/*
 * Creates the special-offer UI in code and hands back the controller that drives it. Build loads
 * the art, makes the canvas, attaches the controller to it, then adds the widgets from back to
 * front and stores the changing ones in the controller's fields. Amounts, prices and the bonus
 * start as empty text, while the title and the Buy label take theirs from localization ids. No
 * click handlers are attached here, and the class itself keeps no state between calls.
 */
using System.Numerics;

/// <summary>
/// Builds the special-offer panel on a canvas of its own above the menu and below the popups: a dimmed backdrop and a
/// gold-rimmed content card with the title, the bonus ribbon, the chips of the pack, the VIP points, the former and the
/// offer price, Buy and a close button. It starts hidden; its <see cref="SpecialOfferController"/> opens it.
/// </summary>
public static class SpecialOfferPanel
{
    public const int SortOrder = 500;
    public const string CanvasName = "SpecialOfferCanvas";

    public static SpecialOfferController Build()
    {
        // Runs first because the sprites used below are read from GameArt.
        GameArt.Load();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas(CanvasName, SortOrder);
        var root = (RectTransform)canvas.Transform;
        // The controller sits on the canvas object rather than on the panel, so deactivating the
        // panel does not deactivate the controller's own object.
        var controller = canvas.GameObject.AddComponent<SpecialOfferController>();

        var panel = UIFactory.Node("SpecialOfferPanel", root);
        panel.Stretch();
        controller.panel = panel.GameObject;
        var dim = UIFactory.Image(panel, "Dim", new Color(0f, 0f, 0f, 0.65f));
        ((RectTransform)dim.Transform).Stretch();

        var card = UIFactory.Image(panel, "Card", Color.White, GameArt.GoldRimPanel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(860, 700));

        var title = Localized(rt, "Title", "special_offer_title", 52, Palette.Gold);
        title.FontStyle = FontStyle.Bold;
        title.Shadow = true;
        Place(title, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 70));

        // Offset 20 left and 24 up from the card's top-left corner, so the ribbon overhangs the
        // edge; the close button does the same at the top right.
        var ribbon = UIFactory.Image(rt, "BonusRibbon", Palette.AllIn, GameArt.Pill);
        ((RectTransform)ribbon.Transform).Place(new Vector2(0, 1), new Vector2(-20, 24), new Vector2(250, 64), new Vector2(0, 1));
        controller.bonusPercent = UIFactory.Label(ribbon.Transform, "BonusPercent", "", 30, Palette.TextOnLight);
        controller.bonusPercent.FontStyle = FontStyle.Bold;
        ((RectTransform)controller.bonusPercent.Transform).Stretch(8, 0, 8, 0);

        var glow = UIFactory.Image(rt, "Glow", Palette.Gold.WithAlpha(0.28f), GameArt.Glow);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(420, 230));
        glow.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            // Takes chip sets 3, 4 and 5 in turn. The x positions are -104, 0 and 104, and the
            // middle chip is raised from 132 to 152. At 128 wide with a step of 104, neighbours
            // overlap by 24.
            var chip = UIFactory.Image(rt, "Chip" + i, Color.White, GameArt.Chips[new[] { 3, 4, 5 }[i]][2]);
            ((RectTransform)chip.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 104, 132 + (i == 1 ? 20 : 0)), new Vector2(128, 128));
            chip.RaycastTarget = false;
        }

        controller.softAmount = UIFactory.Label(rt, "SoftAmount", "", 64, Palette.Gold);
        controller.softAmount.FontStyle = FontStyle.Bold;
        controller.softAmount.Shadow = true;
        Place(controller.softAmount, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(700, 80));

        controller.vipPointsAmount = UIFactory.Label(rt, "VipPoints", "", 30, Palette.TextSecondary);
        Place(controller.vipPointsAmount, new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(600, 44));

        controller.priceWithoutPromo = UIFactory.Label(rt, "PriceWithoutPromo", "", 30, Palette.TextSecondary);
        Place(controller.priceWithoutPromo, new Vector2(0.5f, 0.5f), new Vector2(0, -92), new Vector2(600, 44));
        // A child of the price label, so it moves and hides with it. Its width is fixed at 230 and
        // does not follow the length of the price text.
        var strike = UIFactory.Image(controller.priceWithoutPromo.Transform, "Strike", Palette.Fold.WithAlpha(0.85f));
        ((RectTransform)strike.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 4));
        strike.RaycastTarget = false;

        controller.price = UIFactory.Label(rt, "Price", "", 48, Palette.Text);
        controller.price.FontStyle = FontStyle.Bold;
        Place(controller.price, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 64));

        controller.buyButton = UIFactory.Button(rt, "Buy", "", Palette.Raise, 38, GameArt.Button);
        ((RectTransform)controller.buyButton.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(420, 100));
        // The button is made with an empty caption, so the localized component goes on its inner
        // label. The lookup relies on UIFactory.Button creating a Label; without one this line
        // throws.
        var buyLabel = controller.buyButton.GetComponentInChildren<Label>()!.GameObject.AddComponent<LocalizedLabel>();
        buyLabel.localizationId = "special_offer_buy";

        controller.closeButton = UIFactory.Button(rt, "Close", "", Palette.SurfaceLight, 30, GameArt.Disc);
        ((RectTransform)controller.closeButton.Transform).Place(new Vector2(1, 1), new Vector2(24, 24), new Vector2(76, 76), new Vector2(1, 1));
        var cross = UIFactory.Image(controller.closeButton.Transform, "Icon", Palette.Text, GameArt.Icon("close"));
        ((RectTransform)cross.Transform).Stretch(18, 18, 18, 18);
        // The icon covers much of the button, so it is left out of raycasts and presses reach the
        // button's own graphic.
        cross.RaycastTarget = false;

        // Only the panel is hidden, once everything is built; the canvas stays active.
        panel.GameObject.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Sets the translated text at once and also records the id on a LocalizedLabel, so the label
    /// keeps its key.
    /// </summary>
    static Label Localized(Transform parent, string name, string id, float size, Color color)
    {
        var label = UIFactory.Label(parent, name, LocalizationManager.GetText(id), size, color);
        label.GameObject.AddComponent<LocalizedLabel>().localizationId = id;
        return label;
    }

    /// <summary>
    /// Works only for widgets whose Transform is a RectTransform; the cast throws for others.
    /// </summary>
    static void Place(Component widget, Vector2 anchor, Vector2 position, Vector2 size) =>
        ((RectTransform)widget.Transform).Place(anchor, position, size);
}

using System.Globalization;
using System.Numerics;
using static GalleryScene;

/// <summary>
/// Gallery page: one button per popup of the catalogue; pressing it opens that popup as the game shows
/// it (close it with its buttons or Escape), then the panels that show like popups (the menu's special offer).
/// "-popup N" on the command line opens button N at start.
/// </summary>
internal static class GalleryPopupsPage
{
    /// <summary>The catalogue, with sample arguments where an entry needs them.</summary>
    public static readonly (string Name, Action Open)[] Entries =
    {
        ("Not enough chips", PopupContent.NotEnoughSoftPopup),
        ("Not enough gold", PopupContent.NotEnoughHardPopup),
        ("Purchase check", () => PopupContent.PurchaseVerificationPopup()),
        ("Daily table", PopupContent.DailyTablePopup),
        ("Buy-in", PopupContent.BuyInPopup),
        ("Table", PopupContent.TablePopup),
        ("Collection", PopupContent.CollectionPopup),
        ("VIP club", PopupContent.VipClubPopup),
        ("Reconnecting", () => PopupContent.ReconnectingPopup(false, null, null)),
        ("Reconnecting (tournament)", () => PopupContent.ReconnectingPopup(true, null, null)),
        ("No internet", () => PopupContent.NoInternetConnectionPopup()),
        ("Connection failure", () => PopupContent.CreateConnectionFailurePopup()),
        ("Unknown error", () => PopupContent.UnknownErrorPopup()),
        ("Search cancelled", () => PopupContent.SearchCancelErrorPopup()),
        ("Tournament reward", () => PopupContent.TournamentRewardPopup(2)),
        ("Table full", PopupContent.TableFullPopup),
        ("No chips: watch a video", PopupContent.NoSoftVideoAdPopup),
        ("Tournament locked", () => PopupContent.TournamentLockedPopup("12")),
        ("Account switch", () => PopupContent.AccountSwitchPopup("Level 12 · 80K chips", "Level 3 · 2.5K chips", null, null, null)),
        ("Chips received", () => PopupContent.ReceivedSoftPopup(25000)),
        ("Update available", () => PopupContent.SNUAPopup("https://example.org/update")),
        ("Waiting for opponent", () => PopupContent.WaitingForOpponentPopup()),
        ("Connect to Facebook", () => PopupContent.ConnectToFacebookPopup()),
        ("Thanks for feedback", () => PopupContent.ThanksForFeedbackPopup()),
        ("Away from table", PopupContent.AFKPopup),
        ("One device only", () => PopupContent.OneDevicePopup(null)),
    };

    /// <summary>Panels that show like popups without being in the catalogue, numbered after it.</summary>
    public static readonly (string Name, Action Open)[] Panels =
    {
        ("Special offer (menu panel)", OpenSpecialOffer),
    };

    /// <summary>The page's buttons: the catalogue, then the panels.</summary>
    public static (string Name, Action Open)[] All => Entries.Concat(Panels).ToArray();

    /// <summary>The menu's special-offer panel, for the player's chips now (built here once, as the menu builds it).</summary>
    internal static void OpenSpecialOffer()
    {
        var offer = SpecialOfferController.instance ?? SpecialOfferPanel.Build();
        offer.OpenPanel();
    }

    public static void Build(RectTransform page, GalleryController controller)
    {
        var s = Section(page, "Popup catalogue (press one to open it; close with its buttons, Escape or \"Close popup\")", 40, 24, 1840, 936);
        // Centred: on a wide window the page is wider than the catalogue.
        s.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1840, 936), new Vector2(0.5f, 1));
        var grid = UIFactory.Node("Grid", s);
        At(grid, 24, 72, 1792, 840);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(430, 84);
        g.CellSpacing = new Vector2(24, 20);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 4;
        var all = All;
        for (int i = 0; i < all.Length; i++)
        {
            var (name, open) = all[i];
            var b = UIFactory.Button(grid, name, (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + name, i % 2 == 0 ? Palette.SurfaceLight : Palette.Shade(Palette.SurfaceLight, 1.2f), 26);
            b.GetComponentInChildren<Label>()!.BestFit = true;
            b.GetComponentInChildren<Label>()!.MaxSize = 26;
            b.OnClick.AddListener(() => Open(name, open));
        }
        controller.StartPopup = StartPopup();
    }

    internal static void Open(string name, Action open)
    {
        try
        {
            open();
        }
        catch (Exception e)
        {
            Debug.LogError("[Gallery] the popup " + name + " could not be shown: " + e.Message);
        }
    }

    private static int StartPopup()
    {
        var args = Application.CommandLineArgs;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "-popup" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Entries.Length + Panels.Length)
                return n;
        return 0;
    }
}

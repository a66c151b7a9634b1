/*
 * Builds the gallery's frame, a background, a header with tabs and a stack of page nodes, and lets
 * one static class per page fill its node. Build makes all five pages up front; a tab then only
 * switches which node is active, so what a page holds survives flipping. One GalleryController on
 * the canvas is handed to the pages for the state and motion they share. Section, At and Caption
 * at the end are the placement helpers the pages import with "using static".
 */
using System.Globalization;
using System.Numerics;

/// <summary>
/// The gallery: every widget of the toolkit, every generated picture and the popups, on pages a person
/// can flip through with the tabs at the top (or open at a page with "-page N" on the command line).
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// The order is a contract with Build, which pairs these titles by index with five hard-coded
    /// page builders. A new title needs its own builder call there, and its place also decides
    /// which "-page" number opens it.
    /// </summary>
    public static readonly string[] Pages = { "Widgets", "Cards & chips", "Table", "Avatars & icons", "Popups" };

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        // The art is loaded first because the lines below, and the page builders, pass GameArt
        // members straight to the widgets they make.
        GameArt.Load();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("GalleryCanvas");
        var root = canvas.Transform;
        var bg = UIFactory.Image(root, "Background", Color.White, GameArt.Background);
        ((RectTransform)bg.Transform).Stretch();
        var controller = canvas.GameObject.AddComponent<GalleryController>();

        var header = UIFactory.Image(root, "Header", Palette.Shade(Palette.Surface, 0.8f));
        var hr = (RectTransform)header.Transform;
        hr.AnchorMin = new Vector2(0, 1);
        hr.AnchorMax = new Vector2(1, 1);
        hr.Pivot = new Vector2(0.5f, 1);
        // With the anchors spread from 0 to 1 across the top edge, a width of 0 here means "as
        // wide as the parent"; 96 is the real height.
        hr.SizeDelta = new Vector2(0, 96);
        var title = UIFactory.Label(hr, "Title", "Gallery", 48, Palette.Gold, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(260, 80), new Vector2(0, 0.5f));

        var tabs = UIFactory.Node("Tabs", hr);
        // The row is fixed at 1480 wide. Shared evenly by five tabs with four gaps of 12, that is
        // about 286 each, so more tabs or longer titles squeeze the text.
        tabs.Place(new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(1480, 72), new Vector2(1, 0.5f));
        var row = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        var group = tabs.GameObject.AddComponent<ToggleGroup>();

        var area = UIFactory.Node("Pages", root);
        // The 96 left free is the header's height, so the two numbers must change together.
        area.Stretch(0, 0, 0, 96);
        var pages = new List<RectTransform>();
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = UIFactory.Node("Page" + (i + 1), area);
            page.Stretch();
            pages.Add(page);
        }
        GalleryWidgetsPage.Build(pages[0], controller);
        GalleryCardsPage.Build(pages[1], controller);
        GalleryTablePage.Build(pages[2], controller);
        GalleryAvatarsPage.Build(pages[3], controller);
        GalleryPopupsPage.Build(pages[4], controller);

        int start = StartPage();
        for (int i = 0; i < Pages.Length; i++)
        {
            // A copy for the handler to capture. The loop variable is shared by the closures and
            // would be 5 for them all once the loop is over.
            int index = i;
            var tab = Tab(tabs, Pages[i]);
            tab.Group = group;
            tab.OnValueChanged.AddListener(on =>
            {
                // The tab being switched off reports too; only the one switched on may choose the
                // page.
                if (!on) return;
                for (int p = 0; p < pages.Count; p++) pages[p].GameObject.SetActive(p == index);
            });
            // Sets the first tab without running the handler above, which is why the pages are
            // shown and hidden separately below.
            tab.SetIsOnWithoutNotify(i == start);
        }
        for (int p = 0; p < pages.Count; p++) pages[p].GameObject.SetActive(p == start);
    }

    /// <summary>
    /// Gives the zero-based page to open. The first "-page" followed by a whole number from 1 to
    /// the page count wins: "-page 3" gives 2, while "-page 9" is passed over and the result falls
    /// back to 0. Stopping one short of the end keeps args[i + 1] in range.
    /// </summary>
    private static int StartPage()
    {
        var args = Application.CommandLineArgs;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "-page" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Pages.Length)
                return n - 1;
        return 0;
    }

    /// <summary>
    /// Two stacked pills make a tab: the plain face takes the clicks, and the gold one is the
    /// toggle's graphic, seen while the tab is on. The label is added last so that it draws over
    /// both.
    /// </summary>
    private static Toggle Tab(Transform parent, string text)
    {
        var face = UIFactory.Image(parent, text, Palette.SurfaceLight, GameArt.Pill);
        var on = UIFactory.Image(face.Transform, "Selected", Palette.Gold, GameArt.Pill);
        ((RectTransform)on.Transform).Stretch();
        on.RaycastTarget = false;
        var label = UIFactory.Label(face.Transform, "Label", text, 28, Palette.Text);
        label.FontStyle = FontStyle.Bold;
        ((RectTransform)label.Transform).Stretch();
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Graphic = on;
        return toggle;
    }

    // ----- Shared helpers of the pages -----

    /// <summary>A titled panel placed by its top-left corner (x, y below the page's top) with a size.</summary>
    internal static RectTransform Section(Transform page, string title, float x, float y, float w, float h)
    {
        var panel = UIFactory.Image(page, title, Palette.Surface.WithAlpha(0.92f), GameArt.Panel);
        var rt = (RectTransform)panel.Transform;
        // Anchor and pivot are both the top-left corner and y grows upwards, hence the minus: a y
        // of 24 becomes -24. The title fills the panel's top down to 52, so contents start at
        // about that height.
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        var label = UIFactory.Label(rt, "Title", title, 28, Palette.Gold, TextAnchor.MiddleLeft);
        label.FontStyle = FontStyle.Bold;
        ((RectTransform)label.Transform).Place(new Vector2(0, 1), new Vector2(24, -8), new Vector2(w - 48, 44), new Vector2(0, 1));
        return rt;
    }

    /// <summary>Places a child by its top-left corner inside a section.</summary>
    internal static T At<T>(T component, float x, float y, float w, float h) where T : Component
    {
        ((RectTransform)component.Transform).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return component;
    }

    /// <summary>
    /// A RectTransform argument picks this overload over the generic one, as C# prefers the
    /// non-generic match; the placing is the same.
    /// </summary>
    internal static RectTransform At(RectTransform rt, float x, float y, float w, float h)
    {
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return rt;
    }

    /// <summary>
    /// The height follows from the text size, one line at 1.4 times it: size 20 gives a box 28
    /// high.
    /// </summary>
    internal static Label Caption(Transform parent, string text, float x, float y, float w, float size = 20, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var l = UIFactory.Label(parent, "Caption", text, size, Palette.TextSecondary, align);
        At(l, x, y, w, size * 1.4f);
        return l;
    }
}

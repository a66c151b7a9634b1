/*
 * Builds a complete screen in code and wires its buttons to the components that do the work. Build
 * calls one method per panel, and two objects link them: the Control made by TokenSection also
 * serves the test load, and the TSVFileItemList made by TablesSection takes the clicks of
 * CacheSection. CacheSection runs last because it may start a refresh at once. When a full refresh
 * ends without failures, its handler calls CheckGameLoads and shows the answer. Section and At
 * place things by distance from the top left corner.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Nalto.GoogleDriveAccess;
using Nalto.GoogleDriveAccess.UI;

/// <summary>
/// The content maintenance screen ("--scene maintenance"): the service-account token with its button, a test
/// load of one table, every table of the list with its own refresh and status light, "refresh all" and
/// "clear cache". After a full refresh it loads the game's configuration from the refreshed cache and says
/// whether every table loads. "-refreshall" on the command line starts a full refresh when the screen opens.
/// </summary>
public static class ContentMaintenanceScene
{
    public const string Name = "maintenance";
    public const string RefreshAllArgument = "-refreshall";

    const float HeaderHeight = 96;
    const float RowHeight = 76;

    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>Builds the screen and gives its canvas.</summary>
    public static Canvas Build()
    {
        // Comes first because the code below hands GameArt.Background, Panel, Disc and Pill to the
        // elements as it creates them.
        GameArt.Load();
        UIFactory.EventSystem();
        Canvas canvas = UIFactory.Canvas("MaintenanceCanvas");
        Transform root = canvas.Transform;
        canvas.GameObject.AddComponent<LoggerUI>();
        var background = UIFactory.Image(root, "Background", Color.White, GameArt.Background);
        ((RectTransform)background.Transform).Stretch();

        Header(root);
        var page = UIFactory.Node("Page", root);
        // Leaves the height of the header free, so the y values of the sections count from its
        // lower edge.
        page.Stretch(0, 0, 0, HeaderHeight);

        // The left column stacks three panels with gaps of 16: y 24 to 324, 340 to 560 and 576 to
        // 960. The tables panel beside it spans 24 to 960. A new height for one panel means moving
        // those below it.
        Control control = TokenSection(page);
        TestLoadSection(page, control);
        TSVFileItemList list = TablesSection(page);
        CacheSection(page, list);
        return canvas;
    }

    static void Header(Transform root)
    {
        var header = UIFactory.Image(root, "Header", Palette.Shade(Palette.Surface, 0.8f));
        var rt = (RectTransform)header.Transform;
        // Both anchors lie on the top edge, at its left and right ends, so a SizeDelta width of 0
        // means the full width of the parent. The pivot at the top makes the bar hang down from
        // that edge.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, HeaderHeight);
        var title = UIFactory.Label(rt, "Title", "Content maintenance", 48, Palette.Gold, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(720, 80), new Vector2(0, 0.5f));
        var service = UIFactory.Label(rt, "Service", "Spreadsheet service: " + ContentAccessSettings.ServiceBaseUrl.AbsoluteUri, 24,
            Palette.TextSecondary, TextAnchor.MiddleRight);
        ((RectTransform)service.Transform).Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(1000, 60), new Vector2(1, 0.5f));
    }

    static Control TokenSection(RectTransform page)
    {
        var s = Section(page, "Service account", 40, 24, 600, 300);
        var control = s.GameObject.AddComponent<Control>();
        control.authBG = s.GetComponent<Image>();
        var status = UIFactory.Label(s, "AuthStatus", "", 26, Palette.Text, TextAnchor.UpperLeft);
        At(status, 24, 64, 552, 144);
        control.authStatusLabel = status;
        var unit = UIFactory.Label(status.Transform, "Unit", Control.ExpiryUnit, 26, Palette.TextSecondary, TextAnchor.UpperLeft);
        unit.Wrap = false;
        control.expiryUnitLabel = unit;
        var button = UIFactory.Button(s, "AuthButton", Control.AuthCaption, Palette.Call, 30);
        At(button, 24, 220, 270, 64);
        // The caption is found by the child name "Text"; if the button has no such child,
        // authButtonLabel is null.
        control.authButtonLabel = button.Transform.Find("Text")?.GetComponent<Label>();
        button.OnClick.AddListener(control.AuthAction);
        // Called only after the background and label fields are assigned, so the first refresh has
        // them all to work with.
        control.RefreshAuth();
        return control;
    }

    static void TestLoadSection(RectTransform page, Control control)
    {
        var s = Section(page, "Test load", 40, 340, 600, 220);
        var field = UIFactory.InputField(s, "TableName", "Internal name, e.g. tables");
        At(field, 24, 60, 552, 60);
        control.inputField = field;
        var button = UIFactory.Button(s, "TestLoad", "Load", Palette.Call, 28);
        At(button, 24, 136, 160, 60);
        button.OnClick.AddListener(control.TestLoad);
        var result = UIFactory.Label(s, "TestResult", "", 22, Palette.TextSecondary, TextAnchor.MiddleLeft);
        // The button ends at 24 + 160 = 184, so the result starts 16 further on and ends at 576,
        // leaving the panel's margin of 24.
        At(result, 200, 136, 376, 60);
        control.testLoadLabel = result;
    }

    static TSVFileItemList TablesSection(RectTransform page)
    {
        var s = Section(page, "Tables", 680, 24, 1200, 936);
        string[] titles = { "Name", "Internal name", "Last refresh" };
        // Each x is 20, the left edge of the scroll view, more than that of the matching label in
        // RowTemplate: 64 gives 84, 434 gives 454 and 784 gives 804. The widths are the same
        // there, so change both places together.
        float[] xs = { 84, 454, 804 };
        float[] ws = { 360, 340, 200 };
        for (int i = 0; i < titles.Length; i++)
        {
            var caption = UIFactory.Label(s, "Column " + titles[i], titles[i], 22, Palette.TextSecondary, TextAnchor.MiddleLeft);
            At(caption, xs[i], 60, ws[i], 36);
        }
        var scroll = UIFactory.ScrollView(s, "Rows", out RectTransform content, 6);
        At(scroll, 20, 104, 1160, 812);
        scroll.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.7f);
        // Room on the right for the bar that shows the list goes on.
        scroll.Viewport!.Stretch(8, 8, 26, 8);
        ScrollIndicator.Add(scroll, 10, Palette.Shade(Palette.Surface, 1.4f), Palette.TextSecondary, GameArt.Pill);

        var list = s.GameObject.AddComponent<TSVFileItemList>();
        list.anchor = content;
        var templates = UIFactory.Node("Templates", s);
        // The parent is switched off so that the template row under it does not show as a row of
        // its own.
        templates.GameObject.SetActive(false);
        list.listPrefab = RowTemplate(templates).GameObject;
        return list;
    }

    static RectTransform RowTemplate(Transform parent)
    {
        var face = UIFactory.Image(parent, "Row", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)face.Transform;
        rt.SizeDelta = new Vector2(1144, RowHeight);
        face.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var item = face.GameObject.AddComponent<TSVFileItem>();

        var light = UIFactory.Image(rt, "Status", Palette.TextSecondary, GameArt.Disc);
        ((RectTransform)light.Transform).Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(28, 28), new Vector2(0, 0.5f));
        item.statusIndicator = light;

        item.nameDisplay = RowLabel(rt, "Name", 64, 360, 28, Palette.Text);
        item.nameDisplay.FontStyle = FontStyle.Bold;
        item.internalNameDisplay = RowLabel(rt, "InternalName", 434, 340, 24, Palette.TextSecondary);
        item.lastModifiedDateDisplay = RowLabel(rt, "LastModified", 784, 200, 20, Palette.Text);
        item.lastModifiedDateDisplay.LineSpacing = 1.05f;

        // In a row 1144 wide the button covers x 992 to 1128. The date label ends at 784 + 200 =
        // 984, which leaves 8 between them.
        var button = UIFactory.Button(rt, "Refresh", "Refresh", Palette.Raise, 24);
        ((RectTransform)button.Transform).Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(136, 52), new Vector2(1, 0.5f));
        button.OnClick.AddListener(item.RefreshAction);
        return rt;
    }

    static Label RowLabel(RectTransform row, string name, float x, float width, float size, Color color)
    {
        var label = UIFactory.Label(row, name, "", size, color, TextAnchor.MiddleLeft);
        // Without this a long name would break into further lines inside a row of fixed height.
        label.Wrap = false;
        ((RectTransform)label.Transform).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, RowHeight - 8), new Vector2(0, 0.5f));
        return label;
    }

    static void CacheSection(RectTransform page, TSVFileItemList list)
    {
        var s = Section(page, "Cache", 40, 576, 600, 384);
        var refreshAll = UIFactory.Button(s, "RefreshAll", "Refresh all", Palette.Raise, 30);
        At(refreshAll, 24, 64, 270, 72);
        refreshAll.OnClick.AddListener(list.RefreshAll);
        var clear = UIFactory.Button(s, "ClearCache", "Clear cache", Palette.Fold, 30);
        At(clear, 306, 64, 270, 72);
        clear.OnClick.AddListener(list.ClearCache);
        var progress = UIFactory.Label(s, "RefreshStatus", "Refresh every table from the spreadsheet service, or clear the cache to go back to the packaged tables.",
            24, Palette.TextSecondary, TextAnchor.UpperLeft);
        At(progress, 24, 160, 552, 200);
        list.refreshAllLabel = progress;
        // The label is the one the list itself writes to as refreshAllLabel. After any failed file
        // the handler leaves that text alone and skips the check; otherwise it replaces the text
        // with the list's description and the result of CheckGameLoads. A refresh with no files
        // counts as free of failures.
        list.RefreshAllFinished += downloader =>
        {
            if (downloader.finishedFiles.Any(f => !f.Succeeded))
            {
                return;
            }
            progress.Text = list.DescribeRefreshAll() + "\n" + CheckGameLoads();
        };
        // Stays at the end, after the label and the RefreshAllFinished handler are attached; a
        // refresh started earlier could finish without its result being shown.
        if (Application.CommandLineArgs.Contains(RefreshAllArgument))
        {
            list.RefreshAll();
        }
    }

    /// <summary>Loads the game's configuration from the cache as the game does, and tells whether every table loads.</summary>
    public static string CheckGameLoads()
    {
        // Loading needs a GameData component, so a temporary object carries one. The finally block
        // destroys it even when loading throws, and no probe stays behind in the scene.
        var probe = new GameObject("ConfigurationCheck");
        try
        {
            List<string> failed = probe.AddComponent<GameData>().LoadAllTables();
            return failed.Count == 0
                ? "The game loads all " + GameData.TableNames.Count.ToString(CultureInfo.InvariantCulture) + " tables."
                : "These tables do not load: " + string.Join(", ", failed);
        }
        finally
        {
            EngineObject.Destroy(probe);
        }
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner and y is negated, so callers give y as a
    /// positive distance downwards. The title takes y 8 to 52, which is why the contents of the
    /// panels start at 60 or lower.
    /// </summary>
    static RectTransform Section(Transform page, string title, float x, float y, float w, float h)
    {
        var panel = UIFactory.Image(page, title, Palette.Surface.WithAlpha(0.92f), GameArt.Panel);
        var rt = (RectTransform)panel.Transform;
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        var label = UIFactory.Label(rt, "Title", title, 28, Palette.Gold, TextAnchor.MiddleLeft);
        label.FontStyle = FontStyle.Bold;
        ((RectTransform)label.Transform).Place(new Vector2(0, 1), new Vector2(24, -8), new Vector2(w - 48, 44), new Vector2(0, 1));
        return rt;
    }

    /// <summary>
    /// Uses the same top left coordinates as Section, but relative to the component's own parent: y
    /// 64 becomes a position of -64, 64 below the parent's top edge.
    /// </summary>
    static void At(Component component, float x, float y, float w, float h)
        => ((RectTransform)component.Transform).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
}

#if DEBUG
using System.Globalization;
using System.Numerics;

/// <summary>The cheat panel of the menu (debug builds only): chips, gold, experience, VIP points, free chips, test modes.</summary>
public partial class DebugUIMenu
{
    public const string ObjectName = "DebugUIMenu";

    public Label? fakeMatchButtonText, winMatchButtonText, fakeDayOfWeekButtonText;

    protected override void Start() => RefreshLabels();

    void RefreshLabels()
    {
        if (fakeMatchButtonText != null) fakeMatchButtonText.Text = "fakeMatch=" + Bool(fakeMatch);
        if (winMatchButtonText != null) winMatchButtonText.Text = "WinMatch=" + Bool(winMatch);
        if (fakeDayOfWeekButtonText != null) fakeDayOfWeekButtonText.Text = "fakeDayOfWeek=" + Bool(fakeDayOfWeekBool);
    }

    static string Bool(bool b) => b ? "True" : "False";

    public void SwitchFakeMatch()
    {
        fakeMatch = !fakeMatch;
        RefreshLabels();
    }

    public void SwitchWinMatch()
    {
        winMatch = !winMatch;
        RefreshLabels();
    }

    public void SwitchDayOfWeek()
    {
        fakeDayOfWeekBool = !fakeDayOfWeekBool;
        RefreshLabels();
    }

    void SetDay(DayOfWeek day)
    {
        fakeDayOfWeek = day;
        FakeResetMenu();
    }

    public void SetDebugDayOfWeekMonday() => SetDay(DayOfWeek.Monday);
    public void SetDebugDayOfWeekTuesday() => SetDay(DayOfWeek.Tuesday);
    public void SetDebugDayOfWeekWednesday() => SetDay(DayOfWeek.Wednesday);
    public void SetDebugDayOfWeekThursday() => SetDay(DayOfWeek.Thursday);
    public void SetDebugDayOfWeekFriday() => SetDay(DayOfWeek.Friday);
    public void SetDebugDayOfWeekSaturday() => SetDay(DayOfWeek.Saturday);
    public void SetDebugDayOfWeekSunday() => SetDay(DayOfWeek.Sunday);

    public void FakeResetMenu() => SceneManager.LoadScene(MenuFirstIterationScene.Name);

    public void AddSoft1k() => PlayerData.ChangeSoft(1000);
    public void AddSoft10k() => PlayerData.ChangeSoft(10000);
    public void AddSoft100k() => PlayerData.ChangeSoft(100000);
    public void AddSoft1M() => PlayerData.ChangeSoft(1000000);
    public void AddSoft10M() => PlayerData.ChangeSoft(10000000);

    public void AddHard10() => PlayerData.Hard += 10;

    public void ResertCurrency()
    {
        PlayerData.Hard = 0;
        PlayerData.ChangeSoft(-PlayerData.Soft);
    }

    public void AddExpPoints() => LvUp.LvUpDebug();

    public void AddExpPoints10() => PlayerData.ExpPoints += 10;

    /// <summary>The points of the next VIP level; nothing at the highest.</summary>
    public void AddVipPoints()
    {
        var next = GameData.Instance.definedVipClubLvs.FirstOrDefault(l => l.vipLevel == PlayerData.VipClubLv + 1);
        if (next != null) PlayerData.VipClubPoints = next.pointsToAchieve;
    }


    public void ResetFreeCollection() => FreeChipsController.Reset();

    public void ResetToMegaBonus() => FreeChipsController.ResetForMegaBonus();

    /// <summary>The panel with a row of buttons per operation, over the menu.</summary>
    public static DebugUIMenu Build(RectTransform parent)
    {
        var panel = UIFactory.Image(parent, ObjectName, Palette.Surface.WithAlpha(0.97f), GameArt.GoldRimPanel);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 760));
        var menu = panel.GameObject.AddComponent<DebugUIMenu>();
        (string text, Action act)[] rows =
        {
            ("fakeMatch", menu.SwitchFakeMatch), ("WinMatch", menu.SwitchWinMatch), ("fakeDayOfWeek", menu.SwitchDayOfWeek),
            ("+1K", menu.AddSoft1k), ("+10K", menu.AddSoft10k), ("+100K", menu.AddSoft100k), ("+1M", menu.AddSoft1M), ("+10M", menu.AddSoft10M),
            ("+10 gold", menu.AddHard10), ("Reset currency", menu.ResertCurrency), ("Level up", menu.AddExpPoints), ("+10 exp", menu.AddExpPoints10),
            ("Next VIP", menu.AddVipPoints), ("VIP day -31", DebugUIMenu.DayOfAccomplishmentsMaxVipLvOld), ("Free chips now", menu.ResetFreeCollection),
            ("Mega bonus now", menu.ResetToMegaBonus), ("Mon", menu.SetDebugDayOfWeekMonday), ("Tue", menu.SetDebugDayOfWeekTuesday),
            ("Wed", menu.SetDebugDayOfWeekWednesday), ("Thu", menu.SetDebugDayOfWeekThursday), ("Fri", menu.SetDebugDayOfWeekFriday),
            ("Sat", menu.SetDebugDayOfWeekSaturday), ("Sun", menu.SetDebugDayOfWeekSunday), ("Reload menu", menu.FakeResetMenu),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (text, act) = rows[i];
            var b = UIFactory.Button(panel.Transform, text, text, Palette.SurfaceLight, 24, GameArt.Button);
            ((RectTransform)b.Transform).Place(new Vector2(0, 1), new Vector2(30 + i % 4 * 340, -90 - i / 4 * 100), new Vector2(320, 80), new Vector2(0, 1));
            b.OnClick.AddListener(() => act());
            if (i == 0) menu.fakeMatchButtonText = b.GetComponentInChildren<Label>();
            if (i == 1) menu.winMatchButtonText = b.GetComponentInChildren<Label>();
            if (i == 2) menu.fakeDayOfWeekButtonText = b.GetComponentInChildren<Label>();
        }
        var title = UIFactory.Label(panel.Transform, "Title", "Cheats", 36, Palette.Gold);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 50), new Vector2(0.5f, 1));
        var close = UIFactory.Button(panel.Transform, "Close", "Close", Palette.Fold, 26, GameArt.Button);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-20, -14), new Vector2(160, 60), new Vector2(1, 1));
        close.OnClick.AddListener(() => Destroy(panel.GameObject));
        return menu;
    }
}
#endif

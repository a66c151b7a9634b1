using System.Globalization;

/// <summary>
/// The VIP club screen: one panel per level of the VIP table with its picture, name, the points it needs and its
/// five multipliers, a mark on the player's level, and a bar of seven equal segments with the player's points.
/// The panels are built on the first opening; later openings move the mark and redraw the bar.
/// </summary>
public class VipPanelController : MonoBehaviour, IMenuScreen
{
    /// <summary>Segments of the progress bar; the current level's width is one segment.</summary>
    public const int BarSegments = 7;

    /// <summary>Builds one level panel under the given parent (the scene's template).</summary>
    public Func<Transform, VipTierPanelController>? vipTierPanelPref;
    public Transform? vipTierPanelParent;
    public Sprite[] tierImages = Array.Empty<Sprite>();
    public string[] vipStatusLangId = Array.Empty<string>();
    public Slider? progressBar;
    public Label? expText;
    public bool wasPopulate;
    public int currentSetLevel = 1;
    public VipTierPanelController[] controllers = Array.Empty<VipTierPanelController>();

    static string GetTag() => "[VipPanelController] ";

    public void OnMenuOpen(string mode) => Populate();

    public void Populate()
    {
        var rows = ProfileConfig.Data.definedVipClubLvs;
        int level = PlayerData.VipClubLv;
        if (!wasPopulate)
        {
            controllers = new VipTierPanelController[rows.Count];
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                if (vipTierPanelPref == null || vipTierPanelParent == null) break;
                var panel = vipTierPanelPref(vipTierPanelParent);
                if (tierImages.Length > 0) panel.SetTierImage(tierImages[Math.Clamp(row.vipLevel - 1, 0, tierImages.Length - 1)]);
                else panel.SetNormalBackground();
                panel.SetTierName(GetLangId(row.vipLevel));
                panel.SetTierExpNeed(ValueShortForm.ShortState(row.pointsToAchieve));
                panel.SetChipsWinning(Times(row.chipWinning));
                panel.SetChipPurchases(Times(row.chipPurchases));
                panel.SetGoldPurchases(Times(row.goldPurchases));
                panel.SetDailyTournamentsFreeTries("X " + row.dailyTournamentsFreeTries.ToString(CultureInfo.InvariantCulture));
                panel.SetFreeChipsBonus(Times(row.freeChipsBonus));
                controllers[i] = panel;
                if (row.vipLevel == level)
                {
                    panel.SetCurrentLevel();
                    currentSetLevel = level;
                }
            }
            wasPopulate = true;
        }
        else if (currentSetLevel != level)
        {
            PanelOf(currentSetLevel)?.SetNormalBackground();
            PanelOf(level)?.SetCurrentLevel();
            currentSetLevel = level;
        }
        var (value, maximum) = Progress(rows, level, PlayerData.VipClubPoints);
        if (progressBar != null)
        {
            progressBar.MinValue = 0;
            progressBar.MaxValue = maximum;
            progressBar.Value = value;
        }
        if (expText != null) expText.Text = PlayerData.VipClubPoints.ToString(CultureInfo.InvariantCulture);
    }

    VipTierPanelController? PanelOf(int level)
    {
        var rows = ProfileConfig.Data.definedVipClubLvs;
        for (int i = 0; i < controllers.Length && i < rows.Count; i++)
            if (rows[i].vipLevel == level) return controllers[i];
        return null;
    }

    /// <summary>"X " and the multiplier, written the same whatever the system's culture.</summary>
    public static string Times(float factor) => "X " + factor.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The bar as (value, maximum): seven segments as wide as the current level's span of points, the levels below
    /// it filled. The first level's segments are as wide as the second level's threshold; the table's last row is
    /// the top level, whose bar is full. Shorter or odd tables give a bar, never an error.
    /// </summary>
    public static (float value, float maximum) Progress(IReadOnlyList<VipClubLvStats> rows, int level, long points)
    {
        if (rows.Count == 0) return (0, 1);
        if (level >= rows.Count) return (1, 1);
        long p = Math.Clamp(points, 0, int.MaxValue);
        if (level <= 1)
        {
            long first = rows.Count > 1 ? Math.Max(1, rows[1].pointsToAchieve) : 100;
            long max = BarSegments * first;
            return (Math.Min(p, max), max);
        }
        long from = rows[level - 1].pointsToAchieve;
        long span = Math.Max(1, (long)rows[level].pointsToAchieve - from);
        long maximum = BarSegments * span;
        long value = Math.Clamp((level - 1) * span + (p - from), 0, maximum);
        return (value, maximum);
    }

    /// <summary>The localisation id of a level's name; levels without one of their own are named by number.</summary>
    public string GetLangId(int vipLevel) =>
        vipLevel >= 1 && vipLevel <= vipStatusLangId.Length ? vipStatusLangId[vipLevel - 1] : "vip_level_n";

    /// <summary>The same for a row id read as a level number ("3" or "vip_3").</summary>
    public string GetLangId(string vipId)
    {
        var digits = new string(vipId.Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? GetLangId(n) : "vip_level_n";
    }

    public void InfoButtonAction()
    {
        Debug.Log(GetTag() + "information");
        PopupContent.VipClubPopup();
    }
}

/// <summary>One level's panel on the VIP club screen.</summary>
public class VipTierPanelController : MonoBehaviour
{
    public Image? tierImage;
    public LocalizedLabel? tierName;
    public Label? tierExpNeed;

    /// <summary>Chip winnings, chip purchases, gold purchases, free daily-tournament entries, free-chips bonus.</summary>
    public Label[] texts = Array.Empty<Label>();

    /// <summary>The mark of the player's level: alpha 1 shown, 0 hidden.</summary>
    public CanvasGroup? currentLevel;

    public void SetTierImage(Sprite sprite)
    {
        if (tierImage != null) tierImage.Sprite = sprite;
        SetNormalBackground();
    }

    public void SetTierName(string localizationId) => tierName?.Refresh(localizationId);

    public void SetTierExpNeed(string text)
    {
        if (tierExpNeed != null) tierExpNeed.Text = text;
    }

    void Set(int n, string text)
    {
        if (n < texts.Length) texts[n].Text = text;
    }

    public void SetChipsWinning(string text) => Set(0, text);

    public void SetChipPurchases(string text) => Set(1, text);

    public void SetGoldPurchases(string text) => Set(2, text);

    public void SetDailyTournamentsFreeTries(string text) => Set(3, text);

    public void SetFreeChipsBonus(string text) => Set(4, text);

    public void SetCurrentLevel()
    {
        if (currentLevel != null) currentLevel.Alpha = 1;
    }

    public void SetNormalBackground()
    {
        if (currentLevel != null) currentLevel.Alpha = 0;
    }

    public bool IsMarked => currentLevel != null && currentLevel.Alpha >= 1;
}

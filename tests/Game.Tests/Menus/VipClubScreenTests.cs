/*
 * Checks the VIP club screen at three depths. The bar arithmetic is called as a static function
 * with made-up level tables, so it needs no screen. Opening and filling run on a screen assembled
 * by hand from bare engine objects, with the profile and level rows that Load provides. The row-id
 * lookup needs just the controller and its list of text ids. Load has to come before the screen is
 * opened or populated, and each built panel is recorded in a list the test owns.
 */
using Engine;
using Engine.UI;
using GameTests.Profile;

namespace GameTests.Menus;

/// <summary>The VIP club screen: its bar over the levels, the level mark across openings, the texts in any culture.</summary>
public sealed class VipClubScreenTests : ProfileTest
{
    /// <summary>
    /// Turns bare thresholds into level rows numbered from 1; the last two arguments grow with the
    /// index, so the third row gets 1.2 and 1.5.
    /// </summary>
    static List<VipClubLvStats> Levels(params int[] thresholds) =>
        thresholds.Select((points, i) => Vip(i + 1, points, 1f + i / 10f, 1f + i / 4f)).ToList();

    /// <summary>
    /// Columns are thresholds, level, points, expected value and expected maximum. The maximum is
    /// seven spans and the value is (level - 1) spans plus the points past the level's threshold:
    /// 600 points at level 3 of four give 2 * 400 + 100 = 900 of 2800. Points beyond the maximum
    /// are cut to it, as 5000 at level 1 shows. Equal thresholds count as a span of 1.
    /// </summary>
    public static TheoryData<int[], int, long, float, float> Bars => new()
    {
        // The packaged thresholds; level 1's segments are as wide as level 2's threshold.
        { new[] { 0, 100, 300, 700, 1500, 3000, 6000 }, 1, 40, 40, 700 },
        { new[] { 0, 100, 300, 700, 1500, 3000, 6000 }, 1, 5000, 700, 700 },
        // Level 3 between 300 and 700: span 400, seven of them, two filled and 150 points into the third.
        { new[] { 0, 100, 300, 700, 1500, 3000, 6000 }, 3, 450, 950, 2800 },
        { new[] { 0, 100, 300, 700, 1500, 3000, 6000 }, 6, 3000, 15000, 21000 },
        // The top level is full whatever the points.
        { new[] { 0, 100, 300, 700, 1500, 3000, 6000 }, 7, 6001, 1, 1 },
        // A refreshed table of four levels: its last row is the top.
        { new[] { 0, 200, 500, 900 }, 1, 100, 100, 1400 },
        { new[] { 0, 200, 500, 900 }, 3, 600, 900, 2800 },
        { new[] { 0, 200, 500, 900 }, 4, 900, 1, 1 },
        { new[] { 0, 200, 500, 900 }, 9, 900, 1, 1 },
        // Equal thresholds give a bar, not a division by zero; an empty table an empty bar.
        { new[] { 0, 100, 100, 700 }, 2, 100, 1, 7 },
        { Array.Empty<int>(), 1, 10, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void TheBarHasSevenSegmentsOfTheCurrentLevelsSpan(int[] thresholds, int level, long points, float value, float maximum)
    {
        var (v, max) = VipPanelController.Progress(Levels(thresholds), level, points);
        Assert.Equal((value, maximum), (v, max));
    }

    /// <summary>
    /// The factory stands in for a prefab: it wires the parts a tier panel needs and adds each one
    /// to the caller's list, so a second build would show up as extra entries.
    /// </summary>
    static VipPanelController Screen(List<VipTierPanelController> made)
    {
        var vip = new GameObject("Vip").AddComponent<VipPanelController>();
        vip.vipTierPanelParent = new GameObject("Levels").Transform;
        vip.vipStatusLangId = new[] { "vip_level_1", "vip_level_2", "vip_level_3" };
        vip.vipTierPanelPref = parent =>
        {
            var go = new GameObject("Level");
            go.Transform.SetParent(parent);
            var tier = go.AddComponent<VipTierPanelController>();
            tier.currentLevel = go.AddComponent<CanvasGroup>();
            tier.tierExpNeed = new GameObject("Need").AddComponent<Label>();
            tier.texts = Enumerable.Range(0, 5).Select(_ => new GameObject("Text").AddComponent<Label>()).ToArray();
            made.Add(tier);
            return tier;
        };
        vip.progressBar = new GameObject("Bar").AddComponent<Slider>();
        vip.expText = new GameObject("Points").AddComponent<Label>();
        return vip;
    }

    [Fact]
    public void TheMarkFollowsThePlayersLevelFromOneOpeningToTheNextAndThePanelsAreBuiltOnce()
    {
        Load();
        var made = new List<VipTierPanelController>();
        var vip = Screen(made);
        vip.OnMenuOpen("");
        Assert.Equal(3, made.Count);
        Assert.Equal(new[] { true, false, false }, made.Select(t => t.IsMarked));
        Assert.Equal("0", vip.expText!.Text);

        // 520 points reach the third and last level, so the mark moves, the list still holds three
        // panels, and the bar is full.
        PlayerData.VipClubPoints = 520;
        vip.OnMenuOpen("");
        Assert.Equal(3, made.Count);
        Assert.Equal(new[] { false, false, true }, made.Select(t => t.IsMarked));
        Assert.Equal("520", vip.expText.Text);
        Assert.Equal(1f, vip.progressBar!.Value / vip.progressBar.MaxValue);
    }

    [Fact]
    public void MultipliersReadTheSameUnderACultureWithADecimalComma()
    {
        Load();
        InCulture("ru-RU", () =>
        {
            var made = new List<VipTierPanelController>();
            Screen(made).Populate();
            // Under ru-RU a culture-dependent format would print "X 1,5"; the zero shows that a
            // whole number gets no decimals.
            Assert.Equal("X 1.5", made[1].texts[4].Text);
            Assert.Equal("X 1.5", made[1].texts[0].Text);
            Assert.Equal("X 0", made[1].texts[3].Text);
        });
    }

    /// <summary>
    /// An id may be a bare number or end in one after an underscore. A number past the three known
    /// texts, or no number, falls back to vip_level_n.
    /// </summary>
    [Theory]
    [InlineData("3", "vip_level_3")]
    [InlineData("vip_2", "vip_level_2")]
    [InlineData("vip_9", "vip_level_n")]
    [InlineData("top", "vip_level_n")]
    public void RowIdsNameTheirLevel(string id, string expected)
    {
        var vip = new GameObject("Vip").AddComponent<VipPanelController>();
        vip.vipStatusLangId = new[] { "vip_level_1", "vip_level_2", "vip_level_3" };
        Assert.Equal(expected, vip.GetLangId(id));
    }
}

/*
 * Fills the menu with long values in each of two languages, opens several panels at once and asks
 * each label's own layout whether its text fits.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>No text of the menu leaves its box, in English or Russian, with large amounts and every screen filled.</summary>
public class MenuTextFitTests : MenuSceneTest
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void EveryLabelFitsItsBox(string language)
    {
        Application.SystemLanguage = language;
        LocalizationManager.SwitchTo(language);
        // Lets the first-open banner appear, so that its labels are measured too.
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 0);
        SetChips(123_456_789_012);
        PlayerData.Hard = 9_876_543;
        // Sixteen of a letter that is among the widest in most fonts, to make the name as broad as
        // its length allows.
        PlayerData.Nick = "WWWWWWWWWWWWWWWW";
        OpenMenu();
        Assert.Equal(language, LocalizationManager.currentLangId);
        BarInfoController.canShowVideoAdAfterWin = () => true;
        BarInfoController.softAmountFromVideoAdAfterWin = () => 1_250_000;
        BarInfoController.instance!.CheckIfShowAdButton();
        BarInfoController.instance.SetFriendCount(150);
        Nav.tutorialCanvasPanel!.SetActive(true);
        EngineObject.FindObjectOfType<LevelUpPopupController>()!.ShowLevelUpPopup("1234", "$" + ValueShortForm.ShortState(99_999_999));
        Nav.SelectTableShowAction();
        Nav.BuyInPanelShowAction();
        Settle();

        var labels = EngineObject.FindObjectsOfType<Label>(includeInactive: true).Where(l => l.Text.Length > 0).ToList();
        // A floor on the count: if the scene came up almost empty, the check below would pass with
        // nothing measured.
        Assert.True(labels.Count > 60, "only " + labels.Count + " labels");
        var overflowing = labels.Where(l => !l.CurrentLayout.Fits).Select(l => Path(l) + ": \"" + l.Text + "\"").ToList();
        Assert.True(overflowing.Count == 0, "texts that leave their box:\n" + string.Join("\n", overflowing));
    }

    /// <summary>
    /// Walks from the label up to the root and inserts each name in front, so the failure message
    /// reads root first, as in "Canvas/Panel/Label".
    /// </summary>
    static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent)
            names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }
}

/*
 * Builds the tournament list from the profile config and fills in each button's prize, entry cost,
 * pictures and lock state. SetTournamentsPanel makes the buttons through the template delegate,
 * hands each its tournament, then adds pictures and ribbon texts matched by position in the list.
 * The button keeps its lock state in the alpha of its block group, which both IsLocked and the
 * click handler read back. A click passes the button's object, that alpha and the level text to
 * the main menu, which shows the details. The template delegate and the parent must be set before
 * the panel is built, or no buttons appear.
 */
using System.Globalization;

/// <summary>
/// The tournament list: one button per normal tournament with its pictures, two-part name, the final round's
/// first prize and the entry cost; a tournament above the player's level shows greyed with the level it needs.
/// </summary>
public class ChooseTournamentPanel : MonoBehaviour
{
    /// <summary>Makes one button under the given parent (the scene's template).</summary>
    public Func<Transform, TournamentButtonController>? tournamentButtonPref;
    public Transform? parentForTournaments;
    public MainManuCanvasesController? mainMenu;
    /// <summary>
    /// These arrays go by list position, not by tournament id: with 3 pictures and 5 tournaments,
    /// the third picture serves tournaments 3 to 5.
    /// </summary>
    public Sprite[] cityImages = Array.Empty<Sprite>();
    public Sprite[] prizeImages = Array.Empty<Sprite>();
    public Sprite[] flags = Array.Empty<Sprite>();
    public string[] firstRibbonTexts = Array.Empty<string>();
    public string[] secontRibbonTexts = Array.Empty<string>();
    /// <summary>
    /// Runs parallel to tournamentsButtons: the same index gives a button and its tournament.
    /// </summary>
    public TournamentNormal[] normalTournaments = Array.Empty<TournamentNormal>();
    public TournamentButtonController[] tournamentsButtons = Array.Empty<TournamentButtonController>();

    /// <summary>Element i, or the last one for a tournament beyond the array's end; none for an empty array.</summary>
    public static T? Pick<T>(T[] items, int i) where T : class => items.Length == 0 ? null : items[Math.Min(i, items.Length - 1)];

    /// <summary>Builds the buttons; the returned animators run from the last tournament to the first.</summary>
    public Animator[] SetTournamentsPanel()
    {
        var tournaments = ProfileConfig.Data.definedTournamentsNormal;
        int count = tournaments.Count;
        tournamentsButtons = new TournamentButtonController[count];
        normalTournaments = new TournamentNormal[count];
        var animators = new Animator[count];
        for (int i = 0; i < count; i++)
        {
            // Stopping here leaves the remaining array slots null, which is why later reads of the
            // buttons and animators check for null.
            if (tournamentButtonPref == null || parentForTournaments == null) break;
            var button = tournamentButtonPref(parentForTournaments);
            // ButtonNamed finds a button by this name, so the prefix and the id form a lookup key.
            button.GameObject.Name = "Tournament_" + tournaments[i].tournamentId;
            tournamentsButtons[i] = button;
            button.SetTournamentInfo(tournaments[i]);
            // An empty array gives no match, so the button keeps whatever the template shows; the
            // same holds for the four below.
            if (Pick(prizeImages, i) is { } prize) button.SetPrizeImage(prize);
            if (Pick(firstRibbonTexts, i) is { } first) button.SetFirstRibbonText(first);
            if (Pick(secontRibbonTexts, i) is { } second) button.SetSecondRibbonText(second);
            if (Pick(cityImages, i) is { } city) button.SetCityImage(city);
            if (Pick(flags, i) is { } flag) button.SetFlagImage(flag);
            button.ChangeTextsSize();
            normalTournaments[i] = tournaments[i];
            // Filled from the back: of 3 tournaments, the first goes to slot 2 and the last to
            // slot 0. A button without an animator gets one, so each button built adds an entry.
            animators[count - 1 - i] = button.GetComponent<Animator>() ?? button.GameObject.AddComponent<Animator>();
            var target = button;
            // The alpha and level text are read at the click, not now, so the details get the lock
            // state of that moment.
            button.button?.OnClick.AddListener(() => mainMenu?.TournamentDetailsShowAction(target.GameObject, target.block?.Alpha ?? 0, target.lvlLock?.Text ?? ""));
        }
        return animators.Where(a => a != null).ToArray();
    }

    /// <summary>
    /// Null before the panel is built, or when no button has the name.
    /// </summary>
    public TournamentButtonController? ButtonNamed(string name) => tournamentsButtons.FirstOrDefault(b => b != null && b.GameObject.Name == name);
}

/// <summary>One normal tournament's button on the tournament list.</summary>
public class TournamentButtonController : MonoBehaviour
{
    public Label? firstPrizeText;
    public LocalizedLabel? firstRibbonText, secondRibbonText;
    public LocalizedLabel? buyInText;
    public Image? prizeImage, flagImage, cityImage, ribbonImage, firstPrizeImage, moneyBackgroundImage;
    public Button? button;
    public Color blockColor = new(0.45f, 0.45f, 0.5f, 1f);
    public CanvasGroup? block;
    public Label? lvlLock;
    public TournamentNormal? tournamentInfo;
    public string firstPrize = "";

    public void SetTournamentInfo(TournamentNormal tournament)
    {
        // A negative final round index means there is no round to read a reward from, so the prize
        // shows as zero.
        long prize = tournament.FinalRoundIndex >= 0 ? tournament.GetReward(tournament.FinalRoundIndex, 0) : 0;
        SetFirstPrize(prize);
        SetBuyIn(tournament.GetBuyIn());
        tournamentInfo = tournament;
        // Reaching the level is enough: with a lock of 5, level 4 is locked and level 5 is open.
        bool locked = PlayerData.ExpLv < tournament.levelLock;
        if (block != null) block.Alpha = locked ? 1 : 0;
        if (!locked) return;
        if (lvlLock != null) lvlLock.Text = tournament.levelLock.ToString(CultureInfo.InvariantCulture);
        foreach (var image in new[] { prizeImage, flagImage, cityImage, ribbonImage, firstPrizeImage, moneyBackgroundImage })
            if (image != null) SetGrayImages(image);
        if (firstPrizeText != null) firstPrizeText.Shadow = false;
    }

    /// <summary>
    /// The text is also kept in a field, so GetFirstPrize works without a label.
    /// </summary>
    public void SetFirstPrize(long prize)
    {
        firstPrize = "$" + ValueShortForm.ShortState(prize);
        if (firstPrizeText != null) firstPrizeText.Text = firstPrize;
    }

    /// <summary>
    /// Passes the label's own localization id back with the amount as its argument, so the wording
    /// stays and only the number changes.
    /// </summary>
    public void SetBuyIn(int buyIn) => buyInText?.Refresh(buyInText.localizationId, new[] { "$" + ValueShortForm.ShortState(buyIn) });

    public void SetPrizeImage(Sprite sprite) { if (prizeImage != null) prizeImage.Sprite = sprite; }

    public void SetFlagImage(Sprite sprite) { if (flagImage != null) flagImage.Sprite = sprite; }

    public void SetCityImage(Sprite sprite) { if (cityImage != null) cityImage.Sprite = sprite; }

    public void SetFirstRibbonText(string id) => firstRibbonText?.Refresh(id);

    public void SetSecondRibbonText(string id) => secondRibbonText?.Refresh(id);

    public void SetGrayImages(Image image) => image.Color = blockColor;

    /// <summary>Name sizes by language: the longer words of some languages get smaller type.</summary>
    public void ChangeTextsSize()
    {
        // After the scaling below, the default sizes become 39 and 30, "ru" 27 and 24, "ja" 33 and
        // 27.
        var (first, second) = LocalizationManager.currentLangId switch
        {
            "ru" => (18f, 16f),
            "ja" => (22f, 18f),
            _ => (26f, 20f),
        };
        // The sizes are for a 1280-wide screen; the menu is laid out at 1920.
        if (firstRibbonText?.display != null) firstRibbonText.display.MaxSize = first * 1.5f;
        if (secondRibbonText?.display != null) secondRibbonText.display.MaxSize = second * 1.5f;
    }

    public Sprite? GetPrizeImage() => prizeImage?.Sprite;

    /// <summary>
    /// Joins the texts as displayed, not the localization ids; a missing part counts as empty but
    /// the space stays.
    /// </summary>
    public string GetTournamentName() => (firstRibbonText?.display?.Text ?? "") + " " + (secondRibbonText?.display?.Text ?? "");

    public string GetFirstPrize() => firstPrize;

    public TournamentNormal? GetTournamentInfo() => tournamentInfo;

    /// <summary>
    /// Holds only after SetTournamentInfo has set the alpha; a button without a block group never
    /// counts as locked.
    /// </summary>
    public bool IsLocked => block != null && block.Alpha >= 1;
}

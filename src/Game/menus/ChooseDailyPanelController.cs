using System.Globalization;

/// <summary>
/// The daily chooser: today's daily tournaments on a slider, with the selected one's blinds, entry cost, first
/// prize and the weekly-collection tokens a win earns; the free entries left today and the countdown to the next
/// ones; and Play, which turns gold-priced once no free entry is left.
/// </summary>
public class ChooseDailyPanelController : MonoBehaviour, IMenuScreen
{
    public MainManuCanvasesController? menu;
    public Slider? slider;
    public Sprite[] chipsSprite = Array.Empty<Sprite>();
    public LocalizedLabel[] nextFreeDailyTimeTexts = Array.Empty<LocalizedLabel>();
    public Label? freeEntriesText;
    public LocalizedLabel? dayOfWeekText;
    public Label? firstPrizeText;
    public Label? tokenAmounText;
    public Label? stakesText;
    public Label? buyInText;
    public Image? chipsImage;
    public WeeklyCollectionController? weeklyController;
    public Color normalPlayFace = Palette.Raise, hardPlayFace = Palette.Gold;
    public Image? buttonImage;
    public LocalizedLabel? buttonText;
    public Color hardButtonTextColor = Palette.TextOnLight;
    public Color hardButtonShadowTextColor = new(1, 1, 1, 0.3f);
    public TournamentDaily[] tables = Array.Empty<TournamentDaily>();
    public Color normalTextColor = Palette.Text;

    /// <summary>Play and the slider's buttons, which need a tournament to act on.</summary>
    public readonly List<Selectable> needATournament = new();

    /// <summary>The slider and its buttons: shown only when today has more than one tournament to choose from.</summary>
    public readonly List<GameObject> choosers = new();

    /// <summary>The gold icon beside the price on the gold face of Play.</summary>
    public GameObject? goldIcon;

    /// <summary>Shown instead of the details on a weekday without daily tournaments.</summary>
    public GameObject? noneToday;

    DateTime listDay;
    long shownCountdown = -1;

    static string GetTag() => "[ChooseDailyPanelController] ";

    protected override void Start()
    {
        if (buttonText?.display != null) normalTextColor = buttonText.display.Color;
        PlayerData.OnSoftCurrencyChanged += UpdateInfo;
    }

    protected override void OnDestroy() => PlayerData.OnSoftCurrencyChanged -= UpdateInfo;

    public void OnMenuOpen(string mode) => UpdateInfo();

    static int Weekday() => TournamentDailyController.DayOfWeekToInt(TournamentDailyController.GetDayOfWeek());

    public void UpdateInfo()
    {
        if (freeEntriesText != null) freeEntriesText.Text = TournamentDailyController.FreeDailyEntry.ToString(CultureInfo.InvariantCulture);
        int d = Weekday();
        var names = weeklyController?.daysNameLangIds ?? Array.Empty<string>();
        if (d >= 1 && d <= names.Length) dayOfWeekText?.Refresh(names[d - 1]);
        if (chipsImage != null && d >= 1 && d <= chipsSprite.Length) chipsImage.Sprite = chipsSprite[d - 1];
        GetTableForDay();
        if (slider != null)
        {
            slider.MinValue = 0;
            slider.MaxValue = Math.Max(0, tables.Length - 1);
            slider.WholeNumbers = true;
        }
        // A slider with one stop cannot move: with a single tournament today there is nothing to choose.
        foreach (var part in choosers) part.SetActive(tables.Length > 1);
        ChooseTableSliderChangeAction();
    }

    public void GetTableForDay()
    {
        listDay = ProfileClock.Today;
        tables = TournamentDailyController.GetTournamentsDailyByDayOfWeek(TournamentDailyController.GetDayOfWeek()).ToArray();
    }

    TournamentDaily? Selected => tables.Length == 0 ? null : tables[Math.Clamp((int)(slider?.Value ?? 0), 0, tables.Length - 1)];

    public void ChooseTableSliderChangeAction()
    {
        var t = Selected;
        // A weekday without daily tournaments: say so, and nothing can be entered.
        noneToday?.SetActive(t == null);
        foreach (var control in needATournament) control.Interactable = t != null;
        if (t == null)
        {
            foreach (var label in new[] { stakesText, buyInText, firstPrizeText, tokenAmounText })
                if (label != null) label.Text = "";
            return;
        }
        long stakes = t.Table?.stakes ?? 0;
        long small = (long)MathF.Ceiling(stakes * 0.5f);
        if (stakesText != null) stakesText.Text = "$" + ValueShortForm.ShortState(small) + " / $" + ValueShortForm.ShortState(stakes);
        if (buyInText != null)
        {
            buyInText.Text = "$" + ValueShortForm.ShortState(t.entryCost);
            buyInText.Color = t.entryCost > PlayerData.Soft ? new Color(1, 0, 0, 1) : Color.White;
        }
        if (firstPrizeText != null) firstPrizeText.Text = "$" + ValueShortForm.ShortState(t.GetReward(0));
        if (tokenAmounText != null) tokenAmounText.Text = "x " + t.weekCoinAmount.ToString(CultureInfo.InvariantCulture);
        int cost = TournamentDailyController.HardCurencyCostToPlay(t.tournamentId);
        goldIcon?.SetActive(cost >= 1);
        if (cost < 1)
        {
            if (buttonImage != null) buttonImage.Color = normalPlayFace;
            buttonText?.Refresh("play");
            if (buttonText?.display != null)
            {
                buttonText.display.Color = normalTextColor;
                buttonText.display.Shadow = true;
            }
        }
        else
        {
            if (buttonImage != null) buttonImage.Color = hardPlayFace;
            buttonText?.Refresh("gold_play", new[] { cost.ToString(CultureInfo.InvariantCulture) });
            if (buttonText?.display != null)
            {
                buttonText.display.Color = hardButtonTextColor;
                buttonText.display.Shadow = false;
            }
        }
    }

    protected override void Update()
    {
        // The list follows the day: at the first frame of a new local day Play no longer enters yesterday's.
        if (listDay != default && ProfileClock.Today != listDay) UpdateInfo();
        bool free = TournamentDailyController.FreeDailyEntry > 0;
        // The countdown's text is built only when its second changes: an idle frame allocates nothing.
        TimeSpan left = free ? TimeSpan.Zero : TournamentDailyController.TimeToNewFreeDaily;
        long countdown = free ? -1 : FreeChipsPanelController.CountdownSeconds(left);
        if (countdown == shownCountdown && LabelsShow(free ? "free_chips_ready" : "next_in")) return;
        shownCountdown = countdown;
        string? text = free ? null : FreeChipsPanelController.CountdownText(left);
        foreach (var label in nextFreeDailyTimeTexts)
        {
            if (free) label.Refresh("free_chips_ready", label.localizationParams.Length > 0 ? new[] { "" } : Array.Empty<string>());
            else label.Refresh("next_in", new[] { text! });
        }
    }

    bool LabelsShow(string id)
    {
        foreach (var label in nextFreeDailyTimeTexts)
            if (label.localizationId != id) return false;
        return true;
    }

    public void AddSliderButtonAction()
    {
        if (slider != null) slider.Value = Math.Min(slider.MaxValue, slider.Value + 1);
    }

    public void DecSliderButtonAction()
    {
        if (slider != null) slider.Value = Math.Max(slider.MinValue, slider.Value - 1);
    }

    public void PlayNormalGameButtonAction()
    {
        var t = Selected;
        if (t == null || menu == null)
        {
            Debug.Log(GetTag() + "no daily tournament to play today");
            return;
        }
        menu.PlayTournamentDaily(t.tournamentId);
    }

    public void InfoButtonAction() => PopupContent.DailyTablePopup();
}

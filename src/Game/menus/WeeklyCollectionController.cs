using System.Globalization;

/// <summary>
/// The weekly collection screen: one tile per weekday, Monday first, whose tokens (won in that weekday's daily
/// tournaments) the player claims as chips; a claim-all for the whole week once all seven calendar pages are
/// set; and the bubble telling the menu that a weekday can be claimed. Every redraw derives from the profile.
/// </summary>
public class WeeklyCollectionController : MonoBehaviour, IMenuScreen
{
    public ChipsCollectionController[] chipsCollection = Array.Empty<ChipsCollectionController>();
    public Sprite[] chipsSprites = Array.Empty<Sprite>();
    public string[] daysNameLangIds = Array.Empty<string>();
    public LocalizedLabel? coinsForAllText;
    public Button? claimAllButton;
    public GameObject? claimAllCloud;
    public Image? allCoinsImage;
    public CanvasGroup? collectCloud;
    public Label? claimAllTextColor, softTextColor;
    public Color claimAllActiveColor = Palette.Text, claimAllDeactiveColor = Palette.TextSecondary;

    /// <summary>The grey look of the claim-all button and picture while the week is not complete.</summary>
    public Color grayTint = new(0.45f, 0.45f, 0.5f, 1f);
    public DaysCollectionController? days;

    Color? claimAllFace;

    static string GetTag() => "[WeeklyCollectionController] ";

    protected override void Start()
    {
        PopulatChips();
        SetCollectCloud();
    }

    public void OnMenuOpen(string mode) => PopulatChips();

    public void PopulatChips()
    {
        var weekdays = GameData.dayOfWeek;
        for (int k = 0; k < weekdays.Count && k < chipsCollection.Length; k++)
        {
            var tile = chipsCollection[k];
            var day = weekdays[k];
            if (k < chipsSprites.Length) tile.SetChipsImage(chipsSprites[k]);
            if (k < daysNameLangIds.Length) tile.SetDayText(daysNameLangIds[k]);
            int tokens = PlayerData.GetDayOfWeekTokens(day);
            tile.SetAmount(tokens);
            if (tokens > 0) tile.SetCanClaim(PlayerData.WeekTokenReward(day));
            else tile.SetNotYet();
        }
        SetBottomInformation();
    }

    void SetBottomInformation()
    {
        // Asked afresh at every redraw: an account switch while the screen is open changes the answer.
        bool possible = PlayerData.CanWeekCollectionPageFromCallendarReward();
        if (claimAllButton != null)
        {
            claimAllButton.Interactable = possible;
            if (claimAllButton.TargetGraphic is { } face)
            {
                claimAllFace ??= face.Color;
                face.Color = possible ? claimAllFace.Value : grayTint;
            }
        }
        if (allCoinsImage != null) allCoinsImage.Color = possible ? Color.White : grayTint;
        claimAllCloud?.SetActive(possible);
        foreach (var label in new[] { claimAllTextColor, softTextColor })
        {
            if (label == null) continue;
            label.Color = possible ? claimAllActiveColor : claimAllDeactiveColor;
            label.Shadow = possible;
        }
        long whole = WholeNumbers.SaturateToLong((float)ProfileConfig.Data.DayOfWeekTokensWholeCollection * (PlayerData.VipStats?.chipWinning ?? 1f));
        coinsForAllText?.Refresh(coinsForAllText.localizationId, new[] { ValueShortForm.ShortState(whole) });
    }

    public void SetCollectCloud()
    {
        if (collectCloud == null) return;
        collectCloud.Alpha = GameData.dayOfWeek.Any(day => PlayerData.GetDayOfWeekTokens(day) > 0) ? 1 : 0;
    }

    /// <summary>Claims weekday <paramref name="i"/> (1 Monday … 7 Sunday); any other number claims nothing.</summary>
    public void CollectTokenForDay(int i)
    {
        if (i >= 1 && i <= 7)
        {
            var day = DaysCollectionController.GetDay(i);
            Debug.Log(GetTag() + "claiming " + day.ToString() + ": " + PlayerData.GetDayOfWeekTokens(day).ToString(CultureInfo.InvariantCulture) + " tokens");
            PlayerData.CollectWeekToken(day);
        }
        SetCollectCloud();
        PopulatChips();
    }

    public void CollectAllWeekRewardButtonAction()
    {
        // The button takes presses only while the week is complete; a stale press (the profile changed since
        // the last redraw) pays nothing.
        if (!PlayerData.CanWeekCollectionPageFromCallendarReward())
        {
            Debug.LogWarning(GetTag() + "claim-all pressed while the week is not complete");
            PopulatChips();
            return;
        }
        PlayerData.CollectWeekCollectionPageFromCallendar();
        SetCollectCloud();
        SetBottomInformation();
        days?.RefreshAll();
    }

    public void InfoButtonAction() => PopupContent.CollectionPopup();
}

/// <summary>One weekday's tile on the weekly collection screen.</summary>
public class ChipsCollectionController : MonoBehaviour
{
    public Image? chipsImage;
    public Image? buttonImage;
    public LocalizedLabel? dayText;
    public Label? amountText;
    public LocalizedLabel? claimText;
    public GameObject? claimedText;
    public Color blockColor = new(0.5f, 0.5f, 0.55f, 1f);
    public GameObject? markImage;
    public Button? button;
    public GameObject? cloudMarkImage;

    public void SetChipsImage(Sprite sprite)
    {
        if (chipsImage != null) chipsImage.Sprite = sprite;
    }

    public void SetDayText(string id) => dayText?.Refresh(id);

    public void SetAmount(int tokens)
    {
        if (amountText != null) amountText.Text = "x" + tokens.ToString(CultureInfo.InvariantCulture);
    }

    Color? buttonFace, dayFace;

    /// <summary>Tints the tile: white leaves every part its own colour, another colour greys it.</summary>
    public void SetBlock(Color color, bool blocked)
    {
        if (button != null) button.Interactable = !blocked;
        if (chipsImage != null) chipsImage.Color = color;
        if (dayText?.display != null)
        {
            dayFace ??= dayText.display.Color;
            dayText.display.Color = dayFace.Value * color;
        }
        if (buttonImage != null)
        {
            buttonFace ??= buttonImage.Color;
            buttonImage.Color = buttonFace.Value * color;
        }
        var claimed = claimedText?.GetComponent<Label>();
        if (claimed != null) claimed.Color = color;
    }

    public void SetCanClaim(long reward)
    {
        SetBlock(Color.White, false);
        button?.GameObject.SetActive(true);
        claimedText?.SetActive(false);
        claimText?.GameObject.SetActive(true);
        claimText?.Refresh(claimText.localizationId, new[] { ValueShortForm.ShortState(reward) });
        cloudMarkImage?.SetActive(true);
        markImage?.SetActive(false);
    }

    public void SetNotYet()
    {
        SetBlock(blockColor, true);
        button?.GameObject.SetActive(false);
        cloudMarkImage?.SetActive(false);
        markImage?.SetActive(false);
    }

    public void SetClaimed()
    {
        SetBlock(blockColor, true);
        button?.GameObject.SetActive(true);
        claimedText?.SetActive(true);
        claimText?.GameObject.SetActive(false);
        cloudMarkImage?.SetActive(false);
        markImage?.SetActive(true);
    }

    public bool CanClaim => button != null && button.GameObject.ActiveSelf && button.Interactable;
}

/// <summary>
/// The seven weekdays, Monday first, with today highlighted and the weekdays whose calendar page is set checked;
/// redrawn at the first frame of a new local day and after any claim-all.
/// </summary>
public class DaysCollectionController : MonoBehaviour
{
    public Sprite? currentDaySprite;
    public Sprite? checkDay;

    /// <summary>Makes one day under the strip (the scene's template).</summary>
    public Func<Transform, DayCollectionController>? dayPref;
    public string[] daysLangIds = Array.Empty<string>();
    public DayOfWeek currentDay;
    public readonly List<DayCollectionController> days = new();

    public static event Action? RefreshAllEvent;

    public static void ResetForTests() => RefreshAllEvent = null;

    protected override void Start()
    {
        PopulateDays();
        RefreshAllEvent += Refresh;
    }

    protected override void OnDestroy() => RefreshAllEvent -= Refresh;

    protected override void Update()
    {
        if (TournamentDailyController.GetDayOfWeek() != currentDay) Refresh();
    }

    public void Refresh()
    {
        DeleteDays();
        PopulateDays();
    }

    public void RefreshAll() => RefreshAllEvent?.Invoke();

    public static DayOfWeek GetDay(int n) => n switch
    {
        2 => DayOfWeek.Tuesday,
        3 => DayOfWeek.Wednesday,
        4 => DayOfWeek.Thursday,
        5 => DayOfWeek.Friday,
        6 => DayOfWeek.Saturday,
        7 => DayOfWeek.Sunday,
        _ => DayOfWeek.Monday,
    };

    static bool PageSet(DayOfWeek day) => PlayerData.DayOfWeekPageFromCallendar.TryGetValue(day, out bool page) && page;

    public void PopulateDays()
    {
        currentDay = TournamentDailyController.GetDayOfWeek();
        int today = TournamentDailyController.DayOfWeekToInt(currentDay);
        for (int n = 1; n <= daysLangIds.Length; n++)
        {
            if (dayPref == null) break;
            var day = dayPref(Transform);
            day.SetName(daysLangIds[n - 1]);
            if (n == today)
            {
                if (PageSet(currentDay)) day.SetMark(currentDaySprite);
                else day.SetCurrent(currentDaySprite);
                // Today's picture carries its own colours.
                if (day.background != null) day.background.Color = Color.White;
            }
            else if (PageSet(GetDay(n)))
            {
                day.SetMark(checkDay);
            }
            days.Add(day);
        }
    }

    public void DeleteDays()
    {
        foreach (var day in days) EngineObject.Destroy(day.GameObject);
        days.Clear();
    }
}

/// <summary>One weekday of the day strip.</summary>
public class DayCollectionController : MonoBehaviour
{
    public LocalizedLabel? nameText;
    public Image? background;
    public GameObject? checkMark;

    public void SetName(string id) => nameText?.Refresh(id);

    public void SetMark(Sprite? sprite)
    {
        checkMark?.SetActive(true);
        SetBackground(sprite);
    }

    public void SetCurrent(Sprite? sprite) => SetBackground(sprite);

    public void SetMisDay(Sprite? sprite) => SetBackground(sprite);

    void SetBackground(Sprite? sprite)
    {
        if (background != null && sprite != null) background.Sprite = sprite;
    }

    public bool Checked => checkMark != null && checkMark.ActiveSelf;
}

using System.Collections;
using System.Globalization;

/// <summary>
/// The menu's free-chips button and the free-chips screen. The button counts down to the next collect and,
/// once one is ready, offers it with the amount in a bubble; a collect opens the screen, whose row of marks (one
/// per collect of the cycle, the last one the mega bonus) fills up with the amount received, the VIP multiplier
/// and, on the mega bonus, gold marks and a rain of chips. The rules of collecting are the free-chips
/// controller's.
/// </summary>
public class FreeChipsPanelController : MonoBehaviour, IMenuScreen
{
    public const string Show = "show", Appear = "appear", Gold = "gold", Hide = "hide", Glowing = "glowing";

    public MainManuCanvasesController? menu;

    /// <summary>The home card that holds the button; it shows while the free-chips controller runs.</summary>
    public GameObject? freeChipsCard;
    public Button? freeChipsButton;
    public GameObject? collectChipsButtonText;
    public LocalizedLabel? timerFreeChipsButtonText;
    public GameObject? freeChipsCloud;
    public Label? freeChipsCloudText;
    public Animator? softAmountImage;
    public LocalizedLabel? softAmountText;
    public Label? vipMultiplier;

    /// <summary>Make one mark and one bar piece under the given parent (the scene's templates).</summary>
    public Func<Transform, Animator>? freeCoinsCheckmarkPref, freeCoinsSliderFillPref;
    public Transform? checkmarkParent, sliderFillParent;
    public BarInfoController? barInfo;
    public GameObject? chipsRain;
    public Animator[] checkMarks = Array.Empty<Animator>();
    public Animator[] sliders = Array.Empty<Animator>();

    /// <summary>The cycle's count of collects just before the last collect: 0..N.</summary>
    public int collectedNumber;

    static string GetTag() => "[FreeChipsPanelController] ";

    static int CycleLength => Math.Max(0, ProfileConfig.Vars.collectAmountToMegaBonus);

    protected override void Start()
    {
        HideButton();
        int n = CycleLength;
        checkMarks = new Animator[n + 1];
        sliders = new Animator[n + 1];
        if (vipMultiplier != null) vipMultiplier.Text = VipPanelController.Times(PlayerData.VipStats?.freeChipsBonus ?? 1f);
        for (int k = 0; k <= n; k++)
        {
            if (freeCoinsCheckmarkPref != null && checkmarkParent != null) checkMarks[k] = freeCoinsCheckmarkPref(checkmarkParent);
            if (freeCoinsSliderFillPref != null && sliderFillParent != null) sliders[k] = freeCoinsSliderFillPref(sliderFillParent);
        }
        chipsRain?.SetActive(false);
        UpdateInfo();
    }

    protected override void Update() => UpdateInfo();

    public void OnMenuOpen(string mode)
    {
        if (mode == MenuScreenModes.Hiding) StartCoroutine(HideFreeChipsPanel());
    }

    /// <summary>Starts a collect; the press also makes the button wait for the next one.</summary>
    public void GetFreeChips()
    {
        collectedNumber = FreeChipsController.freeChipsCollected;
        FreeChipsController.CollectFreeChips(FreeCollectResult, FreeCollectError);
    }

    public void HideButton()
    {
        if (freeChipsButton != null) freeChipsButton.Interactable = false;
        freeChipsCloud?.SetActive(false);
    }

    void FreeCollectResult(int softAmount)
    {
        Debug.Log(GetTag() + "collected " + softAmount);
        StartCoroutine(CollectAnimation(softAmount));
    }

    void FreeCollectError(FreeChipsController.FreeCollectErrorType error, string msg)
    {
        Debug.Log(GetTag() + "not collected: " + error);
        UpdateInfo();
    }

    /// <summary>The button, once a frame: offered with its amount when a collect is ready, else the time left.</summary>
    public void UpdateInfo()
    {
        bool running = FreeChipsController.instance != null;
        if (freeChipsCard != null && freeChipsCard.ActiveSelf != running) freeChipsCard.SetActive(running);
        if (freeChipsButton == null || freeChipsButton.Interactable) return;
        if (FreeChipsController.FreeCollectIsReady())
        {
            freeChipsButton.Interactable = true;
            freeChipsCloud?.SetActive(true);
            if (freeChipsCloudText != null) freeChipsCloudText.Text = FreeChipsController.FreeChipsToGet().ToString(CultureInfo.InvariantCulture);
            collectChipsButtonText?.SetActive(true);
            timerFreeChipsButtonText?.GameObject.SetActive(false);
            return;
        }
        collectChipsButtonText?.SetActive(false);
        if (timerFreeChipsButtonText == null) return;
        timerFreeChipsButtonText.GameObject.SetActive(true);
        // Until the server has confirmed the time, there is nothing true to count down to.
        if (!ServerTimeController.SessionIsVerified())
        {
            if (timerFreeChipsButtonText.localizationId != "loading") timerFreeChipsButtonText.Refresh("loading");
        }
        else
        {
            SetTimer(CountdownSeconds(FreeChipsController.GetTimeSpanToCollect()));
        }
    }

    long shownTimer = -1;

    void SetTimer(long seconds)
    {
        // Rewritten only when the second changes, so an idle menu frame builds no text.
        if (seconds == shownTimer && timerFreeChipsButtonText!.localizationId == "menu_free_chips_next") return;
        shownTimer = seconds;
        timerFreeChipsButtonText!.Refresh("menu_free_chips_next", new[] { CountdownText(seconds) });
    }

    /// <summary>The whole seconds a countdown shows for the wait, rounded up; none below zero.</summary>
    public static long CountdownSeconds(TimeSpan span) => span <= TimeSpan.Zero ? 0 : (long)Math.Ceiling(span.TotalSeconds);

    /// <summary>Hours, minutes and seconds of the wait, two digits each ("03:04:05").</summary>
    public static string CountdownText(TimeSpan span) => CountdownText(CountdownSeconds(span));

    static string CountdownText(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60);

    static void Trigger(Animator? animator, string trigger) => animator?.SetTrigger(trigger);

    void TriggerUpTo(int last, string trigger)
    {
        for (int k = 0; k <= last && k < checkMarks.Length; k++)
        {
            Trigger(checkMarks[k], trigger);
            Trigger(sliders[k], trigger);
        }
    }

    IEnumerator CollectAnimation(int amount)
    {
        yield return null;
        softAmountText?.Refresh(softAmountText.localizationId, new[] { amount.ToString(CultureInfo.InvariantCulture) + " " });
        int mark = Math.Clamp(collectedNumber, 0, checkMarks.Length - 1);
        TriggerUpTo(mark - 1, Show);
        menu?.ShowFreeChipsAction();
        yield return new WaitForSeconds(1f);
        Trigger(checkMarks.ElementAtOrDefault(mark), Appear);
        Trigger(sliders.ElementAtOrDefault(mark), Appear);
        if (collectedNumber != CycleLength)
        {
            barInfo?.UpdateInfoBar();
            yield break;
        }
        yield return new WaitForSeconds(1f);
        TriggerUpTo(checkMarks.Length - 1, Gold);
        Trigger(softAmountImage, Glowing);
        yield return new WaitForSeconds(1.2f);
        chipsRain?.SetActive(true);
        barInfo?.UpdateInfoBar();
    }

    public IEnumerator HideFreeChipsPanel()
    {
        yield return new WaitForSeconds(2f);
        TriggerUpTo(collectedNumber, Hide);
        Trigger(softAmountImage, Hide);
        chipsRain?.SetActive(false);
    }
}

using System.Numerics;

/// <summary>
/// The raise panel over the right action button: chooses a bet in whole big blinds from the smallest raise above the
/// betting round's bet (the last raise's size, one big blind at least) up to everything the player has, with
/// pot-sized, half-pot, all-in and one-big-blind steps, shows the bet it makes and turns gold at the all-in maximum. The blind, pot, bet and money are class-wide values fed by
/// the table view and the seats.
/// </summary>
public class RaiseSliderController : MonoBehaviour
{
    public const string ObjectName = "RaiseSlider";

    /// <summary>Chips of one big blind; the unit of the slider.</summary>
    public static long bigBlind = 1;

    /// <summary>Chips in the pot.</summary>
    public static long potValue;

    /// <summary>Big blinds the player can bet at most (money plus this round's bet).</summary>
    public static long maxValue;

    /// <summary>Big blinds of the betting round's highest bet.</summary>
    public static long minValue;

    /// <summary>Chips the player can put in this betting round: money plus the chips already bet in it.</summary>
    public static long playerMoney;

    /// <summary>Chips of the betting round's highest bet (the raise is counted from it).</summary>
    public static long currentBet;

    /// <summary>Chips the local player's call costs at his turn.</summary>
    public static long callPrice;

    /// <summary>Chips a raise adds at least on top of the call: the last raise's size, one big blind at least.</summary>
    public static long minimumRaise;

    public Slider? slider;
    public Label? raiseValueText;
    public LocalizedLabel? rightButtonText;
    public Button? confirmButton;
    public Animator? animator;
    public CanvasGroup? raiseButton;
    public Image? fill, panelFace;
    public bool raiseButtonPanelIsOpen;

    /// <summary>The chosen position in big blinds; at the maximum the player's money in chips.</summary>
    public long raiseValue;

    public bool isAllIn;

    public static string GetTag() => "[RaiseSliderController] ";

    // ---- class-wide values ----

    public static void SetNewBigBlind(long value) => bigBlind = value;

    public static void SetPot(long value) => potValue = value;

    public static void SetMax(long max)
    {
        playerMoney = max;
        if (bigBlind != 0) maxValue = max / bigBlind;
    }

    /// <summary>
    /// The betting round's bet as a seat shows it. Within a betting round the floor only rises: a fold or a short
    /// all-in below the bet does not open the slider below what the table plays. 0 starts a new betting round.
    /// </summary>
    public static void SetMin(long min)
    {
        if (bigBlind == 0) return;
        if (min <= 0)
        {
            // A new betting round: its call and smallest raise come with the local turn.
            currentBet = callPrice = minimumRaise = 0;
        }
        else
        {
            currentBet = Math.Max(currentBet, min);
        }
        minValue = currentBet / bigBlind;
    }

    /// <summary>The table's rules for the local turn's raise: what the call costs and the smallest raise.</summary>
    public static void SetRaiseRules(long call, long minimum)
    {
        callPrice = Math.Max(0, call);
        minimumRaise = Math.Max(0, minimum);
    }

    /// <summary>The values of a new run: nothing known yet.</summary>
    public static void ResetForTests()
    {
        bigBlind = 1;
        potValue = maxValue = minValue = playerMoney = currentBet = callPrice = minimumRaise = 0;
    }

    /// <summary>Big blinds the smallest raise adds to the bet: the minimum raise rounded up to whole big blinds, 1 at least.</summary>
    static long FloorSteps()
    {
        if (bigBlind <= 0) return 1;
        long steps = minimumRaise / bigBlind + (minimumRaise % bigBlind == 0 ? 0 : 1);
        return Math.Max(1, steps);
    }

    /// <summary>A raise there is a bet to raise reads "raise"; the first chips of a betting round are a "bet".</summary>
    static string ConfirmLabel => currentBet > 0 ? ButtonLabelRaise : ButtonLabelBet;

    // ---- building ----

    static readonly AnimatorController Controller = MakeController();

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController("RaiseSlider")
            .State("SliderFillIdle").State("NormalFill").State("GoldFill").State("Hidden")
            .OnTrigger("GoldColor", "GoldFill").OnTrigger("NormalColor", "NormalFill").OnTrigger("GoDown", "Hidden");
        controller.DefaultState = "SliderFillIdle";
        return controller;
    }

    /// <summary>Builds the panel in the bar's space: its confirm button takes the right button's place.</summary>
    public static RaiseSliderController Build(RectTransform parent, Vector2 bottomRight, Vector2 size)
    {
        var face = UIFactory.Image(parent, ObjectName, Palette.Surface.WithAlpha(0.96f), GameArt.Panel);
        var rt = (RectTransform)face.Transform;
        rt.Place(new Vector2(1, 0), bottomRight, size, new Vector2(1, 0));
        var c = face.GameObject.AddComponent<RaiseSliderController>();
        c.panelFace = face;
        c.raiseButton = face.GameObject.AddComponent<CanvasGroup>();
        c.animator = face.GameObject.AddComponent<Animator>();
        c.animator.Controller = Controller;
        c.animator.StateEntered += c.OnState;

        float w = size.X, h = size.Y;
        var amount = UIFactory.Label(face.Transform, "Amount", "", 36, Palette.Gold);
        amount.FontStyle = FontStyle.Bold;
        amount.BestFit = true;
        amount.MaxSize = 36;
        amount.MinSize = 18;
        amount.Wrap = false;
        ((RectTransform)amount.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(w - 20, 46), new Vector2(0.5f, 1));
        c.raiseValueText = amount;

        var slider = UIFactory.Slider(face.Transform, "Slider", 0, 1, 0, Palette.Raise);
        slider.Direction = SliderDirection.BottomToTop;
        slider.WholeNumbers = true;
        var srt = (RectTransform)slider.Transform;
        srt.Place(new Vector2(0, 0), new Vector2(16, 108), new Vector2(56, h - 170), new Vector2(0, 0));
        foreach (var child in new[] { "Background", "Fill Area", "Handle Slide Area" })
        {
            var part = (RectTransform)srt.Find(child)!;
            bool handle = child == "Handle Slide Area";
            part.Stretch(handle ? 0 : 16, handle ? 22 : 10, handle ? 0 : 16, handle ? 22 : 10);
        }
        ((RectTransform)srt.Find("Handle Slide Area/Handle")!).SizeDelta = new Vector2(0, 44);
        ((RectTransform)srt.Find("Fill Area/Fill")!).SizeDelta = new Vector2(0, 20);
        srt.Find("Background")!.GameObject.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.55f);
        c.fill = srt.Find("Fill Area/Fill")!.GameObject.GetComponent<Image>();
        slider.OnValueChanged.AddListener(_ => c.SetValueToHandler());
        c.slider = slider;

        (string name, string text, Color color, Action<RaiseSliderController> act)[] buttons =
        {
            ("AllIn", "All in", Palette.AllIn, s => s.AllInButtonAction()),
            ("Pot", "Pot", Palette.SurfaceLight, s => s.PotButtonAction()),
            ("HalfPot", "1/2 Pot", Palette.SurfaceLight, s => s.HalfPotButtonAction()),
            ("Add", "+1 BB", Palette.SurfaceLight, s => s.AddBigBlind()),
            ("Sub", "-1 BB", Palette.SurfaceLight, s => s.SubBigBlind()),
        };
        float top = h - 62, step = (h - 62 - 104) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, color, act) = buttons[i];
            var b = UIFactory.Button(face.Transform, name, text, color, 22, GameArt.Button);
            ((RectTransform)b.Transform).Place(new Vector2(0, 0), new Vector2(88, top - (i + 1) * step + 3), new Vector2(w - 104, step - 6), new Vector2(0, 0));
            b.OnClick.AddListener(() => act(c));
        }

        var confirm = UIFactory.Button(face.Transform, "Confirm", "", Palette.Raise, 30, GameArt.Button);
        ((RectTransform)confirm.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(w - 16, 84), new Vector2(0.5f, 0));
        var confirmLabel = confirm.GetComponentInChildren<Label>()!;
        c.rightButtonText = confirmLabel.GameObject.AddComponent<LocalizedLabel>();
        c.rightButtonText.Refresh("bet");
        c.confirmButton = confirm;
        face.GameObject.SetActive(false);
        return c;
    }

    void OnState(string state)
    {
        bool gold = state == "GoldFill";
        if (fill != null) fill.Color = gold ? Palette.Gold : Palette.Raise;
        if (raiseValueText != null) raiseValueText.Color = gold ? Palette.Gold : Palette.Text;
        if (confirmButton?.TargetGraphic != null) confirmButton.TargetGraphic.Color = gold ? Palette.AllIn : Palette.Raise;
        if (rightButtonText != null) rightButtonText.Refresh(gold ? ButtonLabelAllIn : ConfirmLabel);
        if (state == "Hidden") DeactiveRaiseSlider();
    }

    const string ButtonLabelBet = "bet";
    const string ButtonLabelRaise = "raise";
    const string ButtonLabelAllIn = "all_in";

    // ---- the panel ----

    public void OpenCloseRaiseButtonPanel()
    {
        raiseButtonPanelIsOpen = !raiseButtonPanelIsOpen;
        if (!raiseButtonPanelIsOpen)
        {
            if (raiseButton != null) raiseButton.BlocksRaycasts = false;
            animator?.SetTrigger("GoDown");
            // Without a running animator (a closed scene object) the panel goes at once.
            if (animator == null || !animator.IsActiveAndEnabled) DeactiveRaiseSlider();
            return;
        }
        if (raiseButton != null) raiseButton.BlocksRaycasts = true;
        SetInitValues();
        GameObject.SetActive(true);
        animator?.Play("SliderFillIdle");
        rightButtonText?.Refresh(ConfirmLabel);
        SetSliderValue(minValue);
    }

    public bool IsSliderOpen() => raiseButtonPanelIsOpen;

    public bool IsAllIn() => isAllIn;

    public void SetInitValues()
    {
        if (slider == null) return;
        slider.MinValue = 0;
        slider.MaxValue = maxValue;
        long floor = WholeNumbers.SaturatingSum(minValue, FloorSteps());
        slider.MinValue = Math.Min(floor, maxValue);
        raiseValue = floor;
    }

    public void SetSliderValue(long value)
    {
        if (slider == null) return;
        slider.Value = value;
        SetValueToHandler();
    }

    public int GetSliderValue() => slider == null ? 0 : (int)slider.Value;

    public void SetValueToHandler()
    {
        if (slider == null) return;
        raiseValue = (long)slider.Value;
        ShowAmount(WholeNumbers.SaturatingSum(currentBet, RaiseChips()));
        FireGoldAnimation();
    }

    void ShowAmount(long chips)
    {
        if (raiseValueText != null) raiseValueText.Text = ValueShortForm.Money(chips);
    }

    public void FireGoldAnimation()
    {
        if (slider == null) return;
        if (slider.Value == slider.MaxValue)
        {
            raiseValue = playerMoney;
            ShowAmount(playerMoney);
            animator?.SetTrigger("GoldColor");
            animator?.ResetTrigger("NormalColor");
            isAllIn = true;
            return;
        }
        if (animator != null && animator.GetCurrentStateName(0) == "SliderFillIdle" && !isAllIn) return;
        animator?.SetTrigger("NormalColor");
        animator?.ResetTrigger("GoldColor");
        isAllIn = false;
    }

    /// <summary>
    /// Chips raised on top of the call. At the maximum all the player's chips, which the table plays as an all-in
    /// raise; products saturate instead of wrapping to a negative amount.
    /// </summary>
    public long GetRaiseValue() => isAllIn ? playerMoney : RaiseChips();

    long RaiseChips() => Math.Max(0, WholeNumbers.SaturatingProduct(WholeNumbers.SaturatingSum(raiseValue, -minValue), bigBlind));

    // ---- buttons ----

    public void AllInButtonAction() => SetSliderValue(maxValue);

    /// <summary>A pot-sized raise: it adds the pot as it stands once the call is in (the floor and the stack bound it).</summary>
    public void PotButtonAction()
    {
        if (bigBlind == 0) return;
        SetSliderValue(WholeNumbers.SaturatingSum(minValue, PotAfterCall() / bigBlind));
    }

    /// <summary>Half of that pot, the half rounded up.</summary>
    public void HalfPotButtonAction()
    {
        if (bigBlind == 0) return;
        long pot = PotAfterCall();
        long half = pot / 2 + pot % 2;
        SetSliderValue(WholeNumbers.SaturatingSum(minValue, half / bigBlind));
    }

    static long PotAfterCall() => WholeNumbers.SaturatingSum(potValue, callPrice);

    public void AddBigBlind()
    {
        long v = GetSliderValue();
        if (v == maxValue) return;
        SetSliderValue(v < maxValue ? v + 1 : maxValue);
    }

    public void SubBigBlind()
    {
        long v = GetSliderValue();
        if (v == minValue) return;
        SetSliderValue(v > minValue ? v - 1 : minValue);
    }

    public void DeactiveRaiseSlider() => GameObject.SetActive(false);

    public void SliderSize(bool isUp) => animator?.SetBool("sizeUp", isUp);

    public void ChangeSliderAllIn() => rightButtonText?.Refresh(ButtonLabelAllIn);

    public void ChangeSliderBet() => rightButtonText?.Refresh(ConfirmLabel);

    /// <summary>A preset for trying the panel out.</summary>
    public void DebugSlider()
    {
        minValue = 100;
        maxValue = 2000;
        potValue = 1000;
    }
}

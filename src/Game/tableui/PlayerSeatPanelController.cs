using System.Globalization;
using System.Numerics;

/// <summary>The local player's seat: the hand's name and strength bar under the cards, and the money the raise panel may bet.</summary>
public class PlayerSeatPanelController : SeatPanelController
{
    public LocalizedLabel? cardStrengthName;
    public Image? cardStrengthImage;
    public Label? strengthLabel, strengthPercent;
    public Animator? handStrengthAnimator;

    /// <summary>The hand's name and strength bar, shown while the seat holds cards.</summary>
    public GameObject? strengthBox;
    public long playerMoney;

    /// <summary>Chips in hand plus this betting round's bet.</summary>
    public long allMoneyValue;

    static readonly AnimatorController StrengthController = MakeController();

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController("HandStrength").State("Shown").State("Pending").OnTrigger("Show", "Pending").OnTrigger("Hide", "Shown");
        controller.DefaultState = "Shown";
        return controller;
    }

    protected override void BuildExtras(RectTransform content)
    {
        // Under the two face-up cards: the hand's name, then a thin bar of its strength.
        var box = UIFactory.Node("HandStrength", content);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(184, -68), new Vector2(220, 52));
        strengthLabel = UIFactory.Label(box, "Name", "", 24, Palette.Text);
        strengthLabel.FontStyle = FontStyle.Bold;
        strengthLabel.Wrap = false;
        strengthLabel.BestFit = true;
        strengthLabel.MinSize = 14;
        strengthLabel.MaxSize = 24;
        strengthLabel.Shadow = true;
        ((RectTransform)strengthLabel.Transform).Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(220, 30), new Vector2(0.5f, 1));
        cardStrengthName = strengthLabel.GameObject.AddComponent<LocalizedLabel>();
        var track = UIFactory.Image(box, "Track", new Color(0, 0, 0, 0.55f), GameArt.Pill);
        ((RectTransform)track.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(200, 14), new Vector2(0.5f, 0));
        track.RaycastTarget = false;
        cardStrengthImage = UIFactory.Image(track.Transform, "Fill", Palette.Raise, GameArt.Pill);
        ((RectTransform)cardStrengthImage.Transform).Stretch(2, 2, 2, 2);
        cardStrengthImage.Type = ImageType.Filled;
        cardStrengthImage.FillMethod = FillMethod.Horizontal;
        cardStrengthImage.FillAmount = 0;
        cardStrengthImage.RaycastTarget = false;
        handStrengthAnimator = box.GameObject.AddComponent<Animator>();
        handStrengthAnimator.Controller = StrengthController;
        strengthBox = box.GameObject;
        strengthBox.SetActive(false);
    }

    public override void SetSeatInformationOnStart(InitPlayerInformation info)
    {
        base.SetSeatInformationOnStart(info);
        nameLabel!.Text = string.IsNullOrEmpty(info.nickName) ? "You" : info.nickName;
        SetCardStrength(info.cardStrengthName ?? "", info.cardStrength);
        if (info.cardsOnHand is { Length: > 1 }) ShowPlayerCards(info.cardsOnHand);
        isCardDeal = true;
    }

    public override void SetRoundUpdateInformation(SeatUpdateInformation info)
    {
        base.SetRoundUpdateInformation(info);
        SetPostMoney(info.postMoney);
        playerMoney = info.money;
        allMoneyValue = info.money + info.postMoney;
        RaiseSliderController.SetMax(allMoneyValue);
    }

    public void SetCardStrength(string nameId, int strength)
    {
        handStrengthAnimator?.SetTrigger("Hide");
        if (cardStrengthImage != null)
        {
            Tween.KillAll(cardStrengthImage);
            Tween.Fill(cardStrengthImage, Math.Clamp(strength / 100f, 0, 1), 0.5f);
            cardStrengthImage.Color = strength >= 70 ? Palette.Raise : strength >= 40 ? Palette.Gold : Palette.Fold;
        }
        if (cardStrengthName == null) return;
        if (nameId.Length == 0) cardStrengthName.text = "";
        else cardStrengthName.Refresh(nameId);
    }

    /// <summary>The strength is on its way (new cards): the bar empties and shows it is pending.</summary>
    public void ShowHandStrengthDost()
    {
        if (cardStrengthImage != null)
        {
            Tween.KillAll(cardStrengthImage);
            Tween.Fill(cardStrengthImage, 0, 0.5f);
        }
        handStrengthAnimator?.SetTrigger("Show");
    }

    /// <summary>The cards at once, face up (a seat drawn in the middle of a hand): nothing to wait for.</summary>
    public void ShowPlayerCards(Card[] faces)
    {
        ShowHandStrengthDost();
        SetCards(faces);
        if (faces is { Length: 2 }) CardsLanded();
    }

    /// <summary>Folded cards take the hand's name and strength with them.</summary>
    public override void TurnOffCards()
    {
        base.TurnOffCards();
        SetCardStrength("", 0);
    }

    /// <summary>The seat's cards have landed face up: the hand's name and strength may show.</summary>
    public bool cardsLanded;

    /// <summary>The dealt cards are up: the hand's name and strength show from now on.</summary>
    public void CardsLanded()
    {
        cardsLanded = true;
        CardsChanged();
    }

    /// <summary>Shown only while the seat holds cards that have landed; cards taken away wait for the next deal to land.</summary>
    protected override void CardsChanged()
    {
        if (!HoldsCards) cardsLanded = false;
        strengthBox?.SetActive(HoldsCards && cardsLanded);
    }

    public new long GetPlayerMoney() => playerMoney;

    public void HideMoneyAndCards() => HideCards();

    public void SetNewRoundSlideMax() => RaiseSliderController.SetMax(playerMoney);

    /// <summary>The shown strength as text, for the hand name's line.</summary>
    public string StrengthText => cardStrengthImage == null ? "" : ((int)MathF.Round(cardStrengthImage.FillAmount * 100)).ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Numerics;

/// <summary>
/// One seat of the table view: avatar with its turn ring, name and chips, the last action, the hole cards and the
/// bet stack in front of the seat. The local seat shows its cards face up beside the avatar.
/// </summary>
public class TableSeatPanel : MonoBehaviour
{
    public int seat;
    public bool isLocal;
    public bool isOccupied;

    /// <summary>The seat takes part in the hand (gets cards in the deal).</summary>
    public bool isCardDeal;

    public long money;
    public float roundTime = 30f;

    public RectTransform? root, content, emptyPlate, holeCards, betAnchor, cardsAnchor;
    public Label? nameLabel, moneyLabel, actionLabel;
    public Image? actionPill, timerRing;
    public RectTransform? avatar, betStack;
    public RectTransform?[] cards = new RectTransform?[2];
    public Card[] shownCards = Array.Empty<Card>();
    public Label? strengthLabel;
    Tween? timer;

    public static string GetTag() => "[TableSeatPanel] ";

    /// <summary>Builds the seat's parts under the table root at the seat's place; the bet stack goes to its own place.</summary>
    public static TableSeatPanel Create(RectTransform table, int seat, Vector2 place, Vector2 betPlace)
    {
        var root = UIFactory.Node("Seat" + seat, table);
        root.Place(new Vector2(0.5f, 0.5f), place, new Vector2(200, 220));
        var panel = root.GameObject.AddComponent<TableSeatPanel>();
        panel.seat = seat;
        panel.isLocal = seat == 0;
        panel.root = root;

        var empty = UIFactory.Image(root, "Empty", new Color(0, 0, 0, 0.35f), GameArt.Disc);
        ((RectTransform)empty.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(110, 110));
        empty.RaycastTarget = false;
        var sit = UIFactory.Label(empty.Transform, "Text", "Empty", 24, Palette.TextSecondary);
        ((RectTransform)sit.Transform).Stretch();
        panel.emptyPlate = (RectTransform)empty.Transform;

        var content = UIFactory.Node("Content", root);
        content.Stretch();
        panel.content = content;

        // Cards sit behind the avatar for the other seats and beside it, face up, for the local seat.
        var cardsAnchor = UIFactory.Node("Cards", content);
        cardsAnchor.Place(new Vector2(0.5f, 0.5f), panel.isLocal ? new Vector2(176, 34) : new Vector2(78, 48), new Vector2(10, 10));
        panel.cardsAnchor = cardsAnchor;

        panel.avatar = ArtWidgets.Avatar(content, 1 + seat % 12, 120, 0);
        panel.avatar.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        panel.timerRing = ArtWidgets.TimerRing(panel.avatar, Palette.Gold, 12, 1f);
        panel.timerRing.GameObject.SetActive(false);

        var plate = UIFactory.Image(content, "Plate", new Color(0.05f, 0.07f, 0.1f, 0.88f), GameArt.Panel);
        ((RectTransform)plate.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(190, 68));
        plate.RaycastTarget = false;
        panel.nameLabel = UIFactory.Label(plate.Transform, "Name", "", 24, Palette.Text);
        panel.nameLabel.Wrap = false;
        panel.nameLabel.BestFit = true;
        panel.nameLabel.MinSize = 14;
        panel.nameLabel.MaxSize = 24;
        ((RectTransform)panel.nameLabel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(180, 32), new Vector2(0.5f, 1));
        panel.moneyLabel = UIFactory.Label(plate.Transform, "Money", "", 24, Palette.Gold);
        panel.moneyLabel.FontStyle = FontStyle.Bold;
        ((RectTransform)panel.moneyLabel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(180, 32), new Vector2(0.5f, 0));

        panel.actionPill = UIFactory.Image(content, "Action", Palette.Call, GameArt.Pill);
        ((RectTransform)panel.actionPill.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 104), new Vector2(120, 34));
        panel.actionPill.RaycastTarget = false;
        panel.actionLabel = UIFactory.Label(panel.actionPill.Transform, "Text", "", 22, Palette.Text);
        panel.actionLabel.FontStyle = FontStyle.Bold;
        ((RectTransform)panel.actionLabel.Transform).Stretch();
        panel.actionPill.GameObject.SetActive(false);

        if (panel.isLocal)
        {
            panel.strengthLabel = UIFactory.Label(content, "Hand", "", 22, Palette.Text);
            ((RectTransform)panel.strengthLabel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(184, -60), new Vector2(240, 30));
        }

        var bet = UIFactory.Node("Bet" + seat, table);
        bet.Place(new Vector2(0.5f, 0.5f), betPlace, new Vector2(10, 10));
        panel.betAnchor = bet;
        panel.SetUnoccupied();
        return panel;
    }

    /// <summary>A player sits down (or the seat is redrawn): name, chips, state, and the cards the record may show.</summary>
    public void SetSeatInformationOnStart(InitPlayerInformation info)
    {
        isOccupied = true;
        emptyPlate!.GameObject.SetActive(false);
        content!.GameObject.SetActive(true);
        nameLabel!.Text = isLocal && string.IsNullOrEmpty(info.nickName) ? "You" : info.nickName;
        SetRoundUpdateInformation(info.seatUpdateInformation);
        if (info.cardsOnHand is { Length: 2 }) ShowCardsAtOnce(info.cardsOnHand, true);
        if (isLocal && info.cardStrengthName != null) SetCardStrength(info.cardStrengthName, info.cardStrength);
    }

    public void SetUnoccupied()
    {
        isOccupied = false;
        isCardDeal = false;
        money = 0;
        SetStopPlaying();
        content!.GameObject.SetActive(false);
        // The local seat never shows an empty plate: the player is there, or watching.
        emptyPlate!.GameObject.SetActive(!isLocal);
        HideCards();
        ShowBet(0);
    }

    /// <summary>The seat's chips, last action and street bet.</summary>
    public void SetRoundUpdateInformation(SeatUpdateInformation info)
    {
        money = info.money;
        moneyLabel!.Text = "$ " + ValueShortForm.ShortState(info.money);
        var (text, color) = ActionLook(info.lastAction);
        actionPill!.GameObject.SetActive(text.Length > 0 && isOccupied);
        actionLabel!.Text = text;
        actionPill.Color = color;
        bool folded = info.lastAction == BetOption.Fold;
        foreach (var card in cards)
        {
            if (card != null && !isLocal && folded) card.GameObject.SetActive(false);
        }
        ShowBet(info.postMoney);
    }

    static (string, Color) ActionLook(BetOption option) => option switch
    {
        BetOption.Fold => ("Fold", Palette.Fold),
        BetOption.Call => ("Call", Palette.Call),
        BetOption.Raise => ("Raise", Palette.Raise),
        BetOption.AllIn or BetOption.AllInRaise => ("All in", Palette.AllIn),
        BetOption.Win => ("Win", Palette.Gold),
        _ => ("", Palette.Call),
    };

    /// <summary>Shows the chips put in on this street in front of the seat; none for 0.</summary>
    public void ShowBet(long amount)
    {
        if (betStack != null)
        {
            Destroy(betStack.GameObject);
            betStack = null;
        }
        if (amount <= 0) return;
        betStack = ArtWidgets.ChipStack(betAnchor!, amount, "$ " + ValueShortForm.ShortState(amount), 48, "Stack");
        betStack.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(77, 62));
    }

    public bool BetVisible => betStack != null;

    public void HideCards()
    {
        foreach (var card in cards)
        {
            if (card != null) Destroy(card.GameObject);
        }
        cards[0] = cards[1] = null;
        shownCards = Array.Empty<Card>();
    }

    /// <summary>Where card <paramref name="index"/> of this seat rests, in the table root's space.</summary>
    public Vector2 CardRestPosition(int index)
    {
        var basePos = root!.AnchoredPosition + cardsAnchor!.AnchoredPosition;
        return isLocal ? basePos + new Vector2(index * 68 - 34, index * -6) : basePos + new Vector2(index * 18 - 9, -index * 2);
    }

    public float CardWidth => isLocal ? 96 : 52;

    /// <summary>Puts card <paramref name="index"/> in place: a face for the local seat (when known), a back otherwise.</summary>
    public RectTransform PlaceCard(RectTransform table, int index, Card? face)
    {
        if (cards[index] != null) Destroy(cards[index]!.GameObject);
        var card = face != null
            ? ArtWidgets.Card(table, (int)face.suit, (int)face.rank - 2, CardWidth, "Hole" + seat + "_" + index)
            : ArtWidgets.CardBack(table, CardWidth, "Back" + seat + "_" + index);
        card.Place(new Vector2(0.5f, 0.5f), CardRestPosition(index), new Vector2(CardWidth, CardWidth * 1.4f));
        card.LocalEulerZ = isLocal ? 6 - index * 12 : -8 + index * 14;
        // Behind the seat's avatar for the others; the local cards above everything of the seat.
        if (!isLocal) card.SetSiblingIndex(root!.GetSiblingIndex());
        cards[index] = card;
        return card;
    }

    public void ShowCardsAtOnce(Card[] faces, bool faceUp)
    {
        var table = (RectTransform)root!.Parent!;
        for (int i = 0; i < 2; i++) PlaceCard(table, i, faceUp ? faces[i] : null);
        shownCards = faceUp ? faces : Array.Empty<Card>();
    }

    public void SetCardStrength(string handNameId, int percent)
    {
        if (strengthLabel == null) return;
        strengthLabel.Text = HandName(handNameId) + "  " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The hand name shown for a hand-name id.</summary>
    public static string HandName(string id) => id.Length == 0 ? "" : char.ToUpperInvariant(id[0]) + id[1..].Replace('_', ' ');

    public void SetRoundTime(float seconds) => roundTime = seconds > 0 ? seconds : roundTime;

    /// <summary>The turn ring runs down from the time left.</summary>
    public void SetIsPlaying(float secondsLeft)
    {
        SetStopPlaying();
        var ring = timerRing!;
        ring.GameObject.SetActive(true);
        float start = roundTime > 0 ? Math.Clamp(secondsLeft / roundTime, 0, 1) : 1;
        ring.FillAmount = start;
        timer = Tween.To(ring, f => ring.FillAmount = f, start, 0, Math.Max(0.01f, secondsLeft)).SetEase(Ease.Linear);
    }

    public void SetStopPlaying()
    {
        timer?.Kill();
        timer = null;
        timerRing?.GameObject.SetActive(false);
    }

    public bool IsPlaying => timerRing != null && timerRing.GameObject.ActiveSelf;

    public long GetPlayerMoney() => money;
}

using System.Globalization;
using System.Numerics;

/// <summary>
/// One seat of the table view: avatar with its gem, level badge and turn ring, name and chips below, the last
/// action's pill in the action's colour, the hole cards, the bet stack in front of the seat and the chips of
/// winnings and tips. The local seat (<see cref="PlayerSeatPanelController"/>) adds the hand's name and strength bar
/// and feeds the raise panel; the other seats (<see cref="OpponentSeatPanelController"/>) add the nickname.
/// </summary>
public class SeatPanelController : MonoBehaviour
{
    // ---- shared by all seats: the labels depend on what happened before in the betting round or hand ----

    /// <summary>No raise has been labelled in this betting round: the next one reads "bet".</summary>
    public static bool isBet = true;

    /// <summary>No seat has called with chips in this betting round: a call of nothing reads "check".</summary>
    public static bool isCheck = true;

    /// <summary>The hand's first forced bet has been labelled.</summary>
    public static bool wasSmallBlind;

    /// <summary>The table's full turn time in seconds.</summary>
    public static float playerRoundTime = 8f;

    /// <summary>
    /// Asks the social network for a player's picture. A late-bound hook: the social client sets it when it starts
    /// (<see cref="SocialMedia.WirePictures"/>); until then the seats show the game's own avatars. Tests set it to
    /// answer the requests themselves.
    /// </summary>
    public static Action<string, Action<Texture2D?>>? RequestSocialAvatar;

    public static void ResetForTests()
    {
        isBet = isCheck = true;
        wasSmallBlind = false;
        playerRoundTime = 8f;
        RequestSocialAvatar = null;
    }

    public int seat;
    public bool isLocal;
    public bool isOccupied;

    /// <summary>The seat takes part in the hand (gets cards in the deal).</summary>
    public bool isCardDeal;

    public long money;

    /// <summary>The seat's bet in the current betting round as last set.</summary>
    public long postMoneyValue;

    public RectTransform? root, content, emptyPlate, betAnchor, cardsAnchor, chipsPosition;
    public Label? nameLabel, moneyLabel, actionText;
    public LocalizedLabel? lastAction;
    public Image? actionPill, timerRing, avatarImage, gemImage, level;
    public Label? levelLabel;
    public RectTransform? avatar, betStack;
    public RectTransform?[] cards = new RectTransform?[2];
    public Card[] shownCards = Array.Empty<Card>();
    public PlayersCardController? cardDeal;
    public CanvasGroup? group;

    /// <summary>The avatar id the seat shows; a social picture for another id is not applied.</summary>
    public string shownAvatarId = "";

    /// <summary>The social id whose picture the seat shows or waits for.</summary>
    public string shownFacebookId = "";

    /// <summary>The social id whose picture arrived and is shown; a redraw for the same player keeps it.</summary>
    public string appliedSocialPicture = "";

    Tween? timeCounterTween;

    public static string GetTag() => "[SeatPanelController] ";

    public const float AvatarSize = 120;

    /// <summary>Builds the seat's parts under the table root at the seat's place; the bet stack goes to its own place.</summary>
    public static SeatPanelController Create(RectTransform table, int seat, Vector2 place, Vector2 betPlace)
    {
        var root = UIFactory.Node("Seat" + seat, table);
        root.Place(new Vector2(0.5f, 0.5f), place, new Vector2(200, 220));
        SeatPanelController panel = seat == 0 ? root.GameObject.AddComponent<PlayerSeatPanelController>() : root.GameObject.AddComponent<OpponentSeatPanelController>();
        panel.seat = seat;
        panel.isLocal = seat == 0;
        panel.root = root;
        panel.group = root.GameObject.AddComponent<CanvasGroup>();
        panel.group.BlocksRaycasts = false;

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
        panel.cardDeal = PlayersCardController.Attach(cardsAnchor.GameObject);

        panel.avatar = ArtWidgets.Avatar(content, 1, AvatarSize, 1);
        panel.avatar.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(AvatarSize, AvatarSize));
        panel.avatarImage = panel.avatar.Find("Picture")!.GameObject.GetComponent<Image>();
        panel.level = panel.avatar.Find("Level")?.GameObject.GetComponent<Image>();
        panel.levelLabel = panel.avatar.Find("Level/Text")?.GameObject.GetComponent<Label>();
        panel.timerRing = ArtWidgets.TimerRing(panel.avatar, Palette.Gold, 12, 1f);
        panel.timerRing.GameObject.SetActive(false);
        var gem = UIFactory.Image(panel.avatar, "Gem", Color.White, GameArt.Gems.Length > 0 ? GameArt.Gems[0] : null);
        ((RectTransform)gem.Transform).Place(new Vector2(0, 0), new Vector2(-6, -4), new Vector2(44, 44), new Vector2(0, 0));
        gem.RaycastTarget = false;
        gem.GameObject.SetActive(false);
        panel.gemImage = gem;

        var plate = UIFactory.Image(content, "Plate", new Color(0.05f, 0.07f, 0.1f, 0.88f), GameArt.Panel);
        ((RectTransform)plate.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(190, 68));
        plate.RaycastTarget = false;
        panel.nameLabel = UIFactory.Label(plate.Transform, "Name", "", 24, Palette.Text);
        panel.nameLabel.Wrap = false;
        panel.nameLabel.BestFit = true;
        panel.nameLabel.MinSize = 14;
        panel.nameLabel.MaxSize = 24;
        panel.nameLabel.RichText = false;
        ((RectTransform)panel.nameLabel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(180, 32), new Vector2(0.5f, 1));
        panel.moneyLabel = UIFactory.Label(plate.Transform, "Money", "", 24, Palette.Gold);
        panel.moneyLabel.FontStyle = FontStyle.Bold;
        panel.moneyLabel.Wrap = false;
        panel.moneyLabel.BestFit = true;
        panel.moneyLabel.MinSize = 14;
        panel.moneyLabel.MaxSize = 24;
        ((RectTransform)panel.moneyLabel.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(180, 32), new Vector2(0.5f, 0));

        panel.actionPill = UIFactory.Image(content, "Action", Palette.Call, GameArt.Pill);
        ((RectTransform)panel.actionPill.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 104), new Vector2(132, 34));
        panel.actionPill.RaycastTarget = false;
        panel.actionText = UIFactory.Label(panel.actionPill.Transform, "Text", "", 22, Palette.Text);
        panel.actionText.FontStyle = FontStyle.Bold;
        panel.actionText.Wrap = false;
        panel.actionText.BestFit = true;
        panel.actionText.MinSize = 12;
        panel.actionText.MaxSize = 22;
        ((RectTransform)panel.actionText.Transform).Stretch(8, 0, 8, 0);
        panel.lastAction = panel.actionText.GameObject.AddComponent<LocalizedLabel>();
        panel.actionPill.GameObject.SetActive(false);

        var chips = UIFactory.Node("Chips", table);
        chips.Place(new Vector2(0.5f, 0.5f), place + new Vector2(0, 30), new Vector2(40, 40));
        panel.chipsPosition = chips;

        panel.BuildExtras(content);

        var bet = UIFactory.Node("Bet" + seat, table);
        bet.Place(new Vector2(0.5f, 0.5f), betPlace, new Vector2(10, 10));
        panel.betAnchor = bet;
        panel.SetUnoccupied();
        return panel;
    }

    /// <summary>The parts a kind of seat adds.</summary>
    protected virtual void BuildExtras(RectTransform content) { }

    // ---- a seat at start ----

    /// <summary>A player sits down (or the seat is redrawn): picture, gem, name, chips and state.</summary>
    public virtual void SetSeatInformationOnStart(InitPlayerInformation info)
    {
        isOccupied = true;
        emptyPlate!.GameObject.SetActive(false);
        content!.GameObject.SetActive(true);
        SetAvatar(info.avatarId, info.facebookId);
        SetGem(info.gemNumber);
        if (info.seatUpdateInformation.lastAction >= BetOption.Call)
        {
            SetRoundUpdateInformation(info.seatUpdateInformation);
        }
        else
        {
            UpdateInformation(info.seatUpdateInformation);
            GrayPlayerSeat();
        }
    }

    /// <summary>
    /// A built-in avatar by its number 1..avatars; "0" or an empty id asks the social network for the picture.
    /// Any other id (not a number, or beyond the avatars) shows avatar 1.
    /// </summary>
    public void SetAvatar(string? avatarId, string? facebookId)
    {
        var avatars = SingletonData.Instance?.avatarImages ?? GameArt.Avatars;
        string id = avatarId ?? "";
        string social = facebookId ?? "";
        bool samePicture = shownAvatarId == id && shownFacebookId == social;
        shownAvatarId = id;
        shownFacebookId = social;
        if (id.Length == 0 || id == "0")
        {
            // Until the picture comes, a newcomer shows the first avatar, not the face of the seat's last player.
            if (!samePicture && avatarImage != null && avatars.Length > 0) avatarImage.Sprite = avatars[0];
            var request = RequestSocialAvatar;
            if (request == null || social.Length == 0 || (samePicture && appliedSocialPicture == social)) return;
            request(social, texture =>
            {
                // The seat may have changed hands while the picture was on its way.
                if (texture == null || shownAvatarId != id || shownFacebookId != social || avatarImage == null) return;
                avatarImage.Sprite = Sprite.Create(texture);
                appliedSocialPicture = social;
            });
            return;
        }
        int n = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed >= 1 && parsed <= avatars.Length ? parsed : 1;
        if (avatarImage != null && avatars.Length > 0) avatarImage.Sprite = avatars[n - 1];
    }

    public void SetGem(int gemNumber)
    {
        var prizes = SingletonData.Instance?.prizes ?? GameArt.Gems;
        bool show = gemNumber >= 1 && gemNumber <= prizes.Length;
        if (gemImage == null) return;
        gemImage.GameObject.SetActive(show);
        if (show) gemImage.Sprite = prizes[gemNumber - 1];
    }

    public virtual void SetUnoccupied()
    {
        isOccupied = false;
        isCardDeal = false;
        money = 0;
        SetStopPlaying();
        content!.GameObject.SetActive(false);
        // The local seat never shows an empty plate: the player is there, or watching.
        emptyPlate!.GameObject.SetActive(!isLocal);
        HideCards();
        SetPostMoney(0);
        SetBlocked(false);
    }

    // ---- round updates ----

    public virtual void SetRoundUpdateInformation(SeatUpdateInformation info)
    {
        UpdateInformation(info);
        SetActionText(info);
    }

    public void SetRoundUpdateIfInactiveAfterStart(SeatUpdateInformation info)
    {
        UpdateInformation(info);
        GrayPlayerSeat();
    }

    /// <summary>Money, level and the raise panel's floor from the seat's bet.</summary>
    public void UpdateInformation(SeatUpdateInformation info)
    {
        money = info.money;
        moneyLabel!.Text = ValueShortForm.Money(info.money);
        if (levelLabel != null) levelLabel.Text = info.level.ToString(CultureInfo.InvariantCulture);
        if (info.postMoney != 0)
        {
            RaiseSliderController.SetMin(info.postMoney);
            postMoneyValue = info.postMoney;
        }
    }

    /// <summary>The seat's plain look of a new hand: no action shown, nothing greyed.</summary>
    public void SetIdle()
    {
        actionPill?.GameObject.SetActive(false);
        SetBlocked(false);
    }

    /// <summary>A seat that has not acted yet or has folded: drawn greyed.</summary>
    public void GrayPlayerSeat() => SetBlocked(true);

    /// <summary>Greys the picture and plate, as a seat out of the hand.</summary>
    public void SetBlocked(bool blocked)
    {
        if (content == null) return;
        foreach (var g in content.GetComponentsInChildren<Image>(true))
        {
            if (g == timerRing || g.GameObject.Name is "Glow" or "Dark") continue;
            g.Material = blocked ? UIMaterial.Blocked : UIMaterial.Default;
        }
    }

    /// <summary>The text id of a last action; it reads the labels before it in the betting round or hand.</summary>
    public string GetActionIdText(BetOption option)
    {
        switch (option)
        {
            case BetOption.Fold: return "fold";
            case BetOption.Call:
                if (postMoneyValue <= 0 && isCheck) return "check";
                isCheck = false;
                return "call";
            case BetOption.Raise:
                if (!isBet) return "raise";
                isBet = false;
                return "bet";
            case BetOption.AllIn:
            case BetOption.AllInRaise:
                return "all_in";
            case BetOption.ForcedBet:
                // Once the hand's big blind is known (every hand's start gives it), a forced bet of that size is the
                // big blind and a smaller one the small blind, however often a seat is drawn again.
                bool bigBlind = RaiseSliderController.bigBlind > 1 ? postMoneyValue >= RaiseSliderController.bigBlind : wasSmallBlind;
                if (!bigBlind)
                {
                    wasSmallBlind = true;
                    return "small_blind";
                }
                wasSmallBlind = false;
                // The big blind is the bet before the flop: the first raise over it is a raise.
                isBet = false;
                if (postMoneyValue > 0) RaiseSliderController.SetNewBigBlind(postMoneyValue);
                return "big_blind";
            case BetOption.Win: return "gameplay_win";
            default: return "";
        }
    }

    public void SetActionText(SeatUpdateInformation info)
    {
        if (info.lastAction == BetOption.None) return;
        // The seat's bet decides "check" against "call" and gives the big blind its value.
        postMoneyValue = info.postMoney;
        string id = GetActionIdText(info.lastAction);
        if (lastAction != null)
        {
            if (id.Length > 0) lastAction.Refresh(id);
            else lastAction.text = "";
        }
        actionPill!.GameObject.SetActive(id.Length > 0 && isOccupied);
        ChangeIndicatorColor(info.lastAction);
        SetBlocked(false);
        if (info.lastAction == BetOption.Fold)
        {
            SetBlocked(true);
            TurnOffCards();
        }
    }

    /// <summary>The colour slot of an action: 1 fold, 2 call, 3 raise, 4 all-in, 5 forced bet, 0 the others.</summary>
    public static int ColorSlot(BetOption option) => option switch
    {
        BetOption.Fold => 1,
        BetOption.Call => 2,
        BetOption.Raise => 3,
        BetOption.AllIn or BetOption.AllInRaise => 4,
        BetOption.ForcedBet => 5,
        _ => 0,
    };

    public void ChangeIndicatorColor(BetOption option)
    {
        var colors = SingletonData.Instance?.buttonColors ?? GameArt.ButtonColors;
        int k = ColorSlot(option);
        if (actionPill != null && k < colors.Length) actionPill.Color = option == BetOption.Win ? Palette.Gold : colors[k];
        // Gold pills read better with dark text.
        if (actionText != null) actionText.Color = option is BetOption.Win or BetOption.ForcedBet ? Palette.TextOnLight : Palette.Text;
    }

    // ---- the bet stack ----

    /// <summary>Shows the chips put in on this betting round in front of the seat; none for 0.</summary>
    public void SetPostMoney(long amount)
    {
        postMoneyValue = amount;
        ShowBet(amount);
    }

    public long GetPostMoney() => postMoneyValue;

    /// <summary>Draws the bet stack without touching the remembered bet (hidden at a new betting round).</summary>
    public void ShowBet(long amount)
    {
        if (betStack != null)
        {
            Destroy(betStack.GameObject);
            betStack = null;
        }
        if (amount <= 0) return;
        betStack = ArtWidgets.ChipStack(betAnchor!, amount, ValueShortForm.Money(amount), 48, "Stack");
        betStack.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(77, 62));
    }

    public bool BetVisible => betStack != null;

    // ---- cards ----

    public void HideCards()
    {
        foreach (var card in cards)
        {
            if (card != null) Destroy(card.GameObject);
        }
        cards[0] = cards[1] = null;
        shownCards = Array.Empty<Card>();
        if (cardDeal != null)
        {
            cardDeal.firstCard = cardDeal.secondCard = null;
            cardDeal.TurnOffCards();
        }
        CardsChanged();
    }

    /// <summary>The cards leave the table (a fold).</summary>
    public virtual void TurnOffCards()
    {
        foreach (var card in cards) card?.GameObject.SetActive(false);
        cardDeal?.TurnOffCards();
        CardsChanged();
    }

    /// <summary>The seat's cards were placed, taken away or turned off.</summary>
    protected virtual void CardsChanged() { }

    /// <summary>The seat holds a card on the table.</summary>
    public bool HoldsCards => cards.Any(c => c != null && c.GameObject.ActiveSelf);

    /// <summary>Where card <paramref name="index"/> of this seat rests, in the table root's space.</summary>
    public Vector2 CardRestPosition(int index, bool faceUp = false)
    {
        if (!isLocal && faceUp) return root!.AnchoredPosition + new Vector2(index * 46 - 23, 18);
        var basePos = root!.AnchoredPosition + cardsAnchor!.AnchoredPosition;
        return isLocal ? basePos + new Vector2(index * 68 - 34, index * -6) : basePos + new Vector2(index * 18 - 9, -index * 2);
    }

    /// <summary>The local cards are big; another seat's backs are small, its shown faces readable over the avatar.</summary>
    public float CardSize(bool faceUp) => isLocal ? 96 : faceUp ? 66 : 52;

    public float CardWidth => CardSize(false);

    /// <summary>Puts card <paramref name="index"/> in place: a face for the local seat (when known), a back otherwise.</summary>
    public RectTransform PlaceCard(RectTransform table, int index, Card? face)
    {
        if (cards[index] != null) Destroy(cards[index]!.GameObject);
        bool up = face != null;
        float width = CardSize(up);
        var card = up
            ? ArtWidgets.Card(table, (int)face!.suit, (int)face.rank - 2, width, "Hole" + seat + "_" + index)
            : ArtWidgets.CardBack(table, width, "Back" + seat + "_" + index);
        card.Place(new Vector2(0.5f, 0.5f), CardRestPosition(index, up), new Vector2(width, width * 1.4f));
        card.LocalEulerZ = isLocal ? 6 - index * 12 : up ? -5 + index * 10 : -8 + index * 14;
        // Backs behind the seat's avatar for the others; faces (and the local cards) above everything of the seat.
        if (!isLocal && !up) card.SetSiblingIndex(root!.GetSiblingIndex());
        cards[index] = card;
        var view = CardSpritesController.Attach(card);
        if (face != null) view.SetCardGraphics(face.suit, face.rank);
        if (cardDeal != null)
        {
            if (index == 0) cardDeal.firstCard = view;
            else cardDeal.secondCard = view;
            cardDeal.isCardsActive = true;
        }
        CardsChanged();
        return card;
    }

    /// <summary>Both cards at once, faces up or backs; a face-up pair plays its reveal.</summary>
    public void ShowCardsAtOnce(Card[] faces, bool faceUp)
    {
        var table = (RectTransform)root!.Parent!;
        for (int i = 0; i < 2; i++) PlaceCard(table, i, faceUp ? faces[i] : null);
        shownCards = faceUp ? faces : Array.Empty<Card>();
        if (faceUp)
        {
            if (isLocal) cardDeal?.ShowPlayerCardsAnimation();
            else cardDeal?.ShowOpponentCardsAnimation();
        }
    }

    /// <summary>With exactly two cards, the pair shows their faces.</summary>
    public void SetCards(Card[] faces)
    {
        if (faces is not { Length: 2 }) return;
        ShowCardsAtOnce(faces, true);
    }

    public PlayersCardController? GetPlayerCardController() => cardDeal;

    public void SetPlayerCardController(PlayersCardController controller) => cardDeal = controller;

    public void SetIsCardDeal(bool dealt) => isCardDeal = dealt;

    public bool GetIsCardDeal() => isCardDeal;

    public void SetChips(RectTransform anchor) => chipsPosition = anchor;

    public void SetPostMoneyReference(RectTransform anchor) => betAnchor = anchor;

    // ---- the turn timer ----

    public static void SetRoundTime(float seconds)
    {
        if (seconds > 0) playerRoundTime = seconds;
    }

    public static float GetRoundTime() => playerRoundTime;

    /// <summary>The turn ring runs down from the time left: full for a whole turn, part-empty for one joined late.</summary>
    public void SetIsPlaying(float secondsLeft)
    {
        SetStopPlaying();
        var ring = timerRing!;
        ring.GameObject.SetActive(true);
        float start = secondsLeft == playerRoundTime ? 1f : Math.Clamp(secondsLeft / playerRoundTime, 0, 1);
        ring.FillAmount = start;
        timeCounterTween = Tween.To(ring, f => ring.FillAmount = RingStep(f), start, 0, Math.Max(0.01f, secondsLeft)).SetEase(Ease.Linear);
    }

    /// <summary>Steps of the turn ring in a whole turn: it runs down in 3° steps, so the table is drawn again a
    /// dozen times a second for it rather than every frame, and only where the ring is.</summary>
    public const int RingSteps = 120;

    /// <summary>The ring's fill at its last whole step.</summary>
    public static float RingStep(float fill) => MathF.Round(fill * RingSteps) / RingSteps;

    /// <summary>The ring stops where it is.</summary>
    public void SetStopPlaying()
    {
        timeCounterTween?.Kill();
        timeCounterTween = null;
        timerRing?.GameObject.SetActive(false);
    }

    public bool IsPlaying => timerRing != null && timerRing.GameObject.ActiveSelf;

    public long GetPlayerMoney() => money;

    public void SetDealer(bool shown) { }

    // ---- chips, showdown and tips ----

    public const int ChipsPerMove = 5;
    public const float ChipFlight = 0.3f;
    public const float ChipGap = 0.1f;

    /// <summary>Chips in flight, for the frame's drawing and for tests.</summary>
    public int chipsInFlight;

    /// <summary>Five chips fly one after another: to the seat from the destination, or for a tip from the seat to it.</summary>
    public IEnumerator ChipsMove(Vector2 destination, bool isTip)
    {
        if (chipsPosition == null) yield break;
        var parent = (RectTransform)chipsPosition.Parent!;
        var chips = new RectTransform[ChipsPerMove];
        for (int i = 0; i < ChipsPerMove; i++)
        {
            var chip = UIFactory.Image(parent, "Chip", Color.White, GameArt.Chips.Length > 0 ? GameArt.Chips[i % GameArt.Chips.Length][0] : null);
            chip.RaycastTarget = false;
            chips[i] = (RectTransform)chip.Transform;
            chips[i].Place(new Vector2(0.5f, 0.5f), chipsPosition.AnchoredPosition, new Vector2(40, 40));
            chip.GameObject.SetActive(false);
        }
        foreach (var chip in chips)
        {
            chip.GameObject.SetActive(true);
            chipsInFlight++;
            var from = isTip ? chipsPosition.AnchoredPosition : destination;
            var to = isTip ? destination : chipsPosition.AnchoredPosition;
            chip.AnchoredPosition = from;
            Tween.AnchorPosition(chip, to, ChipFlight).SetEase(Ease.OutSine);
            var flying = chip;
            Tween.Delayed(flying, ChipFlight, () =>
            {
                chipsInFlight--;
                Destroy(flying.GameObject);
            });
            yield return new WaitForSeconds(ChipGap);
        }
    }

    static Vector2 AnchorIn(GameObject? point, Vector2 fallback)
    {
        if (point == null) return fallback;
        var rt = (RectTransform)point.Transform;
        return rt.AnchoredPosition - new Vector2(960, 540);
    }

    public void ShowdownWin(bool[] winCards)
    {
        ChangeIndicatorColor(BetOption.Win);
        StartCoroutine(ChipsMove(AnchorIn(SingletonData.Instance?.chipsStartPosition, new Vector2(0, 60)), false));
        cardDeal?.AnimShowdownCards(true, winCards);
    }

    public void ShowdownLose()
    {
        GrayPlayerSeat();
        CardsToDarkAnim();
    }

    public void CardsToDarkAnim() => cardDeal?.AnimShowdownCards(false, null);

    public void Tip() => StartCoroutine(ChipsMove(AnchorIn(SingletonData.Instance?.tipEndPosition, new Vector2(0, 360)), true));
}

using System.Numerics;

/// <summary>
/// Draws the state of the table: nine seats, the five community-card places, the pot, the dealing of hole cards,
/// the laying of community cards and the turn timer of the seat that acts, and drives the action bar, the raise
/// panel's values and the table's sounds. Decides nothing about the game; every call comes through the table view
/// facade. The end of a hand and the tips are drawn in GamePlayUIController.Showdown.cs.
/// </summary>
public partial class GamePlayUIController : MonoBehaviour
{
    public const string ObjectName = "GamePlayUIController";
    public const int Seats = 9;
    public const int BoardCards = 5;

    /// <summary>Felt centre in the view's space (reference resolution 1920x1080, y up).</summary>
    public static readonly Vector2 FeltCentre = new(0, 70);

    /// <summary>Seat places round the felt: seat 0 at the bottom centre, the others clockwise.</summary>
    public static readonly Vector2[] SeatPlaces =
    {
        new(0, -330), new(-520, -290), new(-830, -60), new(-770, 230), new(-290, 350),
        new(290, 350), new(770, 230), new(830, -60), new(520, -290),
    };

    public GameObject? debug;
    public AudioController? audioSource;
    public PlayerSeatPanelController? playerSeatPanelController;
    public OpponentSeatPanelController[] opponentsSeats = Array.Empty<OpponentSeatPanelController>();
    public RectTransform? table;
    public RectTransform?[] cardsOnTable = new RectTransform?[BoardCards];
    public Vector2[] cardsOnTableDestinations = new Vector2[BoardCards];
    public RectTransform? pot;
    public Label? potText;
    public RectTransform? dealerButton;
    public Vector2 deckPoint = FeltCentre + new Vector2(0, 290);
    public float cardDealSpeed = 0.25f;
    public float cardPutOnTableSpeed = 0.25f;
    public float nextCardDelay = 0.1f;
    public float cardOnTableDelay = 0.15f;
    public float betsToPotSpeed = 0.3f;
    public GamePlayButtonsController? gamePlayButtonController;

    /// <summary>The seat whose turn runs; −1 for none.</summary>
    public static int currentPlayingPlayer = -1;

    public int howMuchCardOnTable;
    public int currentDealer;
    public readonly Queue<Card> cardSetToTable = new();
    public readonly Card?[] boardFaces = new Card?[BoardCards];
    public readonly CardSpritesController?[] boardViews = new CardSpritesController?[BoardCards];
    public long callValue;
    public long bigBlind;

    public static string GetTag() => "[GamePlayUIController] ";

    public static int GetCurrentPlayingPlayer() => currentPlayingPlayer;

    /// <summary>The panel that draws a seat; none outside 0..8.</summary>
    public SeatPanelController? Panel(int seat) =>
        seat == 0 ? playerSeatPanelController : seat >= 1 && seat < Seats && seat - 1 < opponentsSeats.Length ? (SeatPanelController)opponentsSeats[seat - 1] : null;

    IEnumerable<SeatPanelController> AllPanels => opponentsSeats.Cast<SeatPanelController>().Prepend(playerSeatPanelController!).Where(p => p != null);

    /// <summary>Builds the view under the canvas: the seats, the board places, the pot and the dealer button.</summary>
    public static GamePlayUIController Build(RectTransform canvasRoot)
    {
        GameArt.Load();
        var table = UIFactory.Node(ObjectName, canvasRoot);
        table.Stretch();
        var controller = table.GameObject.AddComponent<GamePlayUIController>();
        controller.table = table;

        var potRoot = UIFactory.Node("Pot", table);
        potRoot.Place(new Vector2(0.5f, 0.5f), FeltCentre + new Vector2(0, 140), new Vector2(116, 94));
        controller.pot = potRoot;
        for (int i = 0; i < BoardCards; i++) controller.cardsOnTableDestinations[i] = FeltCentre + new Vector2((i - 2) * 124, -10);

        controller.opponentsSeats = new OpponentSeatPanelController[Seats - 1];
        for (int seat = 0; seat < Seats; seat++)
        {
            var place = SeatPlaces[seat];
            var bet = FeltCentre + (place - FeltCentre) * (seat == 0 ? 0.52f : 0.6f);
            var panel = SeatPanelController.Create(table, seat, place, bet);
            if (seat == 0) controller.playerSeatPanelController = (PlayerSeatPanelController)panel;
            else controller.opponentsSeats[seat - 1] = (OpponentSeatPanelController)panel;
        }
        var dealer = UIFactory.Image(table, "Dealer", Color.White, GameArt.DealerButton);
        controller.dealerButton = (RectTransform)dealer.Transform;
        controller.dealerButton.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        dealer.RaycastTarget = false;
        dealer.GameObject.SetActive(false);
        controller.BuildShowdown(table);
        controller.audioSource = table.GameObject.AddComponent<AudioController>();
        controller.audioSource.toss = SoundArt.Tosses;
        controller.audioSource.cardPlayerSwitch = SoundArt.CardTurn;
        controller.audioSource.click_action = SoundArt.Click;
        return controller;
    }

    protected override void Awake() => currentPlayingPlayer = -1;

    protected override void Start()
    {
        debug?.SetActive(false);
        gamePlayButtonController ??= GetComponent<GamePlayButtonsController>();
        ResetShowdown();
        ResetCardsOnTable();
        UpdatePotValue(0);
        foreach (var panel in opponentsSeats) panel.SetUnoccupied();
        playerSeatPanelController?.ShowBet(0);
        playerSeatPanelController?.HideCards();
    }

    // ---- the pot ----

    public virtual void UpdatePotValue(long value)
    {
        if (pot == null) return;
        foreach (Transform child in pot.Children.ToList()) Destroy(child.GameObject);
        potText = null;
        pot.GameObject.SetActive(value != 0);
        RaiseSliderController.SetPot(value);
        if (value == 0) return;
        var stack = ArtWidgets.ChipStack(pot, value, ValueShortForm.Money(value), 72, "Stack");
        stack.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(116, 94));
        potText = stack.Find("Amount/Text")?.GameObject.GetComponent<Label>();
    }

    // ---- seats ----

    public virtual void SetInitPlayersInformation(InitPlayerInformation[] players, GamePlayInformation info)
    {
        foreach (var record in players)
        {
            if (record.seatUpdateInformation.seatNumber == 0) AddLocalPlayer(record);
            else AddOpponent(record);
        }
        if (info.cardsOnTable.Length > 0) AddCardsOnTable(info.cardsOnTable);
        UpdatePotValue(info.potValuel);
        bigBlind = info.bigBlindValue;
        if (info.bigBlindValue > 0) RaiseSliderController.bigBlind = info.bigBlindValue;
        if (info.bigBlindValue > 0) SetTipPrice(TipPrice(info.bigBlindValue));
        SeatPanelController.SetRoundTime(info.gameSpeed);
    }

    public void SetInitPlayersInformation(InitPlayerInformation info) => AddOpponent(info);

    public virtual void AddOpponent(InitPlayerInformation info)
    {
        int seat = info.seatUpdateInformation.seatNumber;
        if (seat < 1 || seat >= Seats) return;
        Panel(seat)!.SetSeatInformationOnStart(info);
    }

    public virtual void AddLocalPlayer(InitPlayerInformation info)
    {
        var action = info.seatUpdateInformation.lastAction;
        if (action == BetOption.None || action == BetOption.Fold) gamePlayButtonController?.DeactivePlayerButtons();
        playerSeatPanelController?.SetSeatInformationOnStart(info);
    }

    public void UpdateLocalPLayerInformation(InitPlayerInformation info) => AddLocalPlayer(info);

    public virtual void RemoveOpponent(int seat)
    {
        if (seat < 1 || seat >= Seats) return;
        Panel(seat)!.SetUnoccupied();
    }

    public virtual void SetCardDeal(int seat, bool dealtIn)
    {
        var panel = Panel(seat);
        if (panel != null) panel.isCardDeal = dealtIn;
    }

    public virtual void UpdateSeatInformation(SeatUpdateInformation info) => UpdateSeat(info, true);

    /// <summary>A seat's update: its turn ends (unless the end of the hand draws it), its panel and the bar follow.</summary>
    void UpdateSeat(SeatUpdateInformation info, bool endTurn)
    {
        var panel = Panel(info.seatNumber);
        if (panel == null) return;
        var bar = gamePlayButtonController;
        if (info.seatNumber == 0)
        {
            if (endTurn)
            {
                panel.SetStopPlaying();
                bar?.SetAnimationOnActiveButtons("Normal");
            }
            var tip = tipButton?.GetComponent<Button>();
            if (!lockTip && tip != null) tip.Interactable = info.money >= CurrentTipPrice;
            panel.SetRoundUpdateInformation(info);
            bar?.ResetTextOnButtons();
            if (info.lastAction == BetOption.Fold)
            {
                bar?.DeactivePlayerButtons();
                if (bar?.raiseSliderController != null && bar.raiseSliderController.IsSliderOpen()) bar.OpenCloseRaiseSlider();
            }
            return;
        }
        if (endTurn) panel.SetStopPlaying();
        panel.SetRoundUpdateInformation(info);
        bar?.ChangeButtonsTextIfAction(info.lastAction);
    }

    /// <summary>What a tip costs at this table as the table gave it; 0 while it has not.</summary>
    public long tipPrice;

    /// <summary>What a tip costs: the table's price, else five of the big blinds the seats showed.</summary>
    public long CurrentTipPrice => tipPrice > 0 ? tipPrice : TipPrice(RaiseSliderController.bigBlind);

    /// <summary>The table's price of a tip (it follows the blind), shown on the tip button.</summary>
    public virtual void SetTipPrice(long price)
    {
        tipPrice = Math.Max(0, price);
        gamePlayButtonController?.ShowTipPrice(tipPrice);
    }

    /// <summary>The chips a tip needs: five big blinds (saturating).</summary>
    public static long TipPrice(long bigBlindValue) => bigBlindValue > long.MaxValue / 5 ? long.MaxValue : 5 * bigBlindValue;

    public virtual void SetPlayerTurnStarted(int seat, float secondsLeft)
    {
        var panel = Panel(seat);
        if (panel == null) return;
        currentPlayingPlayer = seat;
        if (seat != 0)
        {
            panel.SetIsPlaying(secondsLeft);
            return;
        }
        var bar = gamePlayButtonController;
        if (bar == null || bar.GetSelectedButton() == BetOption.None) panel.SetIsPlaying(secondsLeft);
        if (bar == null) return;
        bar.CloseEverythingForTurn();
        bar.SwitchOnForTurn();
        bar.SetButtonWhenPlayerTurn();
        bar.SendActionIfButtonIsSelected();
        bar.CheckIfShowTutorial();
        bar.ActivePlayerButtons();
    }

    public virtual void SetDealer(int seat)
    {
        if (dealerButton == null) return;
        if (seat < 0 || seat >= Seats) seat = 0;
        currentDealer = seat;
        var place = SeatPlaces[seat];
        var towardCentre = FeltCentre + (place - FeltCentre) * 0.72f;
        var side = Vector2.Normalize(new Vector2(-(place - FeltCentre).Y, (place - FeltCentre).X));
        // The local cards lie to the right of seat 0: its button goes to the left.
        if (seat == 0) side = -side;
        // Seat 0's button sits clear of its action pill, which is as wide as its avatar's plate.
        dealerButton.AnchoredPosition = towardCentre + side * (seat == 0 ? 140 : 90);
        dealerButton.GameObject.SetActive(true);
    }

    public virtual void ChangeCallButtonValue(long value)
    {
        callValue = value;
        gamePlayButtonController?.ChangeCallButtonValue(value);
    }

    public virtual void SetRaiseRules(long callPrice, long minimumRaise) => RaiseSliderController.SetRaiseRules(callPrice, minimumRaise);

    public virtual void SetLocalPlayerCardStrength(string id, int percent) => playerSeatPanelController?.SetCardStrength(id, percent);

    public long GetPlayerMoney() => playerSeatPanelController?.GetPlayerMoney() ?? 0;

    // ---- a new hand and the deal ----

    public virtual void StartNewGame(StartNewGameInformation info)
    {
        SeatPanelController.wasSmallBlind = false;
        SeatPanelController.isBet = SeatPanelController.isCheck = true;
        if (info.bigBlindValue > 0)
        {
            bigBlind = info.bigBlindValue;
            RaiseSliderController.bigBlind = info.bigBlindValue;
        }
        RaiseSliderController.SetMin(0);
        gamePlayButtonController?.DeactivePlayerButtons();
        gamePlayButtonController?.SetOutOfPlay(info.localPlayerOut);
        ResetAnimations();
        foreach (var record in info.seatsUpdateInformation)
        {
            if (record == null) continue;
            if (record.seatNumber != 0) Panel(record.seatNumber)?.HideCards();
            UpdateSeatInformation(record);
        }
        playerSeatPanelController?.HideCards();
        SetDealer(info.dealerPosition);
        ResetCardsOnTable();
        UpdatePotValue(0);
        localCards = info.playerCards is { Length: 2 } ? info.playerCards : null;
        gamePlayButtonController?.StartNewGame();
        DealCardsToPlayers();
    }

    Card[]? localCards;

    public void DealCardsToPlayers() => StartCoroutine(DealRoutine());

    /// <summary>The seats in dealing order for one pass: after the dealer up to 8, then 0, then 1 up to the dealer.</summary>
    public static List<int> DealOrder(int dealer)
    {
        var order = new List<int>();
        for (int s = dealer + 1; s < Seats; s++) order.Add(s);
        order.Add(0);
        for (int s = 1; s <= dealer && s < Seats; s++) order.Add(s);
        return order;
    }

    IEnumerator DealRoutine()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (int seat in DealOrder(currentDealer))
            {
                var panel = Panel(seat);
                if (panel == null) continue;
                if (seat != 0 && !panel.isCardDeal) continue;
                if (panel.isCardDeal)
                {
                    FlyCard(panel, pass, seat == 0 ? localCards?[pass] : null);
                    audioSource?.DealCard();
                }
                yield return new WaitForSeconds(nextCardDelay);
            }
        }
        audioSource?.EndDeal();
        yield return new WaitForSeconds(0.5f);
        var local = playerSeatPanelController;
        if (local != null && local.isCardDeal)
        {
            audioSource?.ShowCard();
            local.cardDeal?.ShowPlayerCardsAnimation();
            local.CardsLanded();
            gamePlayButtonController?.ActivePlayerButtons();
        }
    }

    void FlyCard(SeatPanelController panel, int index, Card? face)
    {
        var card = panel.PlaceCard(table!, index, face);
        panel.cardDeal?.DealCard();
        var rest = card.AnchoredPosition;
        card.AnchoredPosition = deckPoint;
        Tween.AnchorPosition(card, rest, cardDealSpeed).SetEase(Ease.OutSine);
        if (face != null && index == 1) panel.shownCards = localCards ?? Array.Empty<Card>();
    }

    /// <summary>The time the table waits for the deal: one card flight and pause per occupied seat and the local one.</summary>
    public virtual float DealAnimationTime() => (cardDealSpeed + nextCardDelay) * (1 + opponentsSeats.Count(p => p.isOccupied));

    // ---- community cards ----

    public void ResetCardsOnTable()
    {
        howMuchCardOnTable = 0;
        for (int i = 0; i < BoardCards; i++)
        {
            if (cardsOnTable[i] != null) Destroy(cardsOnTable[i]!.GameObject);
            cardsOnTable[i] = null;
            // The place keeps the card it showed last: a resync that finds another card there shows the round's
            // cards at once.
            boardViews[i] = null;
        }
    }

    public virtual void AddCardsOnTable(Card[] cards)
    {
        lock (cardSetToTable)
        {
            foreach (var card in cards) cardSetToTable.Enqueue(card);
        }
        StartCoroutine(LayCards());
        AfterCards();
    }

    public void AddCardsOnTable(Card card) => AddCardsOnTable(new[] { card });

    IEnumerator LayCards()
    {
        while (true)
        {
            Card next;
            lock (cardSetToTable)
            {
                if (cardSetToTable.Count == 0) yield break;
                next = cardSetToTable.Dequeue();
            }
            AddOneCardOnTable(next);
            yield return new WaitForSeconds(cardOnTableDelay);
        }
    }

    public void AddOneCardOnTable(Card card)
    {
        if (howMuchCardOnTable >= BoardCards) return;
        audioSource?.SetCardOnTable(howMuchCardOnTable);
        var view = PlaceBoardCard(howMuchCardOnTable, card);
        boardViews[howMuchCardOnTable]?.animator?.SetTrigger("Deal");
        view.AnchoredPosition = deckPoint;
        Tween.AnchorPosition(view, cardsOnTableDestinations[howMuchCardOnTable], cardPutOnTableSpeed).SetEase(Ease.OutSine);
        howMuchCardOnTable++;
    }

    RectTransform PlaceBoardCard(int index, Card card)
    {
        if (cardsOnTable[index] != null) Destroy(cardsOnTable[index]!.GameObject);
        var view = ArtWidgets.Card(table!, (int)card.suit, (int)card.rank - 2, 110, "Board" + index);
        view.Place(new Vector2(0.5f, 0.5f), cardsOnTableDestinations[index], new Vector2(110, 154));
        cardsOnTable[index] = view;
        boardFaces[index] = card;
        boardViews[index] = CardSpritesController.Attach(view);
        boardViews[index]!.SetCardGraphics(card.suit, card.rank);
        return view;
    }

    /// <summary>A new betting round: the street's bets fly into the pot while the stacks hide at once.</summary>
    void AfterCards()
    {
        SeatPanelController.isBet = SeatPanelController.isCheck = true;
        playerSeatPanelController?.SetNewRoundSlideMax();
        RaiseSliderController.SetMin(0);
        playerSeatPanelController?.ShowHandStrengthDost();
        gamePlayButtonController?.TurnOffButtonAfterAddCard();
        foreach (var panel in AllPanels)
        {
            if (!panel.BetVisible) continue;
            var copy = EngineObject.Instantiate(panel.betStack!.GameObject, table, false);
            var rt = (RectTransform)copy.Transform;
            // The street's bets slide under the board on their way to the pot, never over its cards.
            int under = LowestBoardCardIndex();
            if (under >= 0) rt.SetSiblingIndex(under);
            rt.AnchoredPosition = panel.betAnchor!.AnchoredPosition;
            Tween.AnchorPosition(rt, pot!.AnchoredPosition, betsToPotSpeed).SetEase(Ease.InOutSine).OnComplete(() => Destroy(copy));
            panel.ShowBet(0);
        }
    }

    /// <summary>The place among the table's children of the board card drawn first; −1 without board cards.</summary>
    int LowestBoardCardIndex()
    {
        int lowest = -1;
        foreach (var card in cardsOnTable)
        {
            if (card == null || card.Parent != table) continue;
            int index = card.GetSiblingIndex();
            if (lowest < 0 || index < lowest) lowest = index;
        }
        return lowest;
    }

    public void CardsOnTableAfterJoin(Card[] cards)
    {
        foreach (var card in cards)
        {
            if (howMuchCardOnTable >= BoardCards) return;
            PlaceBoardCard(howMuchCardOnTable, card);
            howMuchCardOnTable++;
        }
    }

    public virtual void CheckCurrentCardOnTable(Card[] cards)
    {
        for (int i = 0; i < cards.Length && i < BoardCards; i++)
        {
            var shown = boardFaces[i];
            if (shown == null || (shown.suit == cards[i].suit && shown.rank == cards[i].rank)) continue;
            ResetCardsOnTable();
            CardsOnTableAfterJoin(cards);
        }
    }

    /// <summary>Lays the missing cards without delay; cards beyond the given ones (a later hand loaded) are taken away.</summary>
    public virtual void CheckNumberCardsOnTable(Card[] cards)
    {
        if (howMuchCardOnTable > cards.Length)
        {
            ResetCardsOnTable();
            CardsOnTableAfterJoin(cards);
        }
        for (int i = howMuchCardOnTable; i < cards.Length && i < BoardCards; i++) AddOneCardOnTable(cards[i]);
    }

    public void SetDebug(string text) { }
}

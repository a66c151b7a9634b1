using Engine;
using Engine.UI;
using GameTests.Tables;

namespace GameTests.TableView;

/// <summary>
/// The action bar of the table scene at a hand on the offline table, with the bridge between the table and the view,
/// pressed through the pointer as a player does.
/// </summary>
public sealed class ActionBarTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly GamePlayUIController view;
    readonly GamePlayButtonsController bar;

    public ActionBarTests()
    {
        view = TableScene.BuildView();
        bar = view.GetComponent<GamePlayButtonsController>()!;
        // The tutorial is for a first turn on a device; these hands are not about it.
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
    }

    readonly GameUIBridge bridge;

    /// <summary>Seats the players, fills the view from the table as a joined table does, and starts hand 1.</summary>
    void Start(params (string id, long cash)[] seats) => StartHand(1, seats);

    /// <summary>The same with hand <paramref name="index"/> (its own seed) dealt.</summary>
    void StartHand(int index, params (string id, long cash)[] seats)
    {
        h.Seat(seats);
        if (index != 1) h.t.Hand(index, seats.Select(s => s.id).ToArray());
        // The view sets its table up on its first frame, as in the scene, before the bridge fills it.
        h.Frame();
        h.Game.Initialized = true;
        bridge.Subscribe(h.Game);
        h.Start();
    }

    public void Dispose() => h.Dispose();

    void Tap(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        h.Frame();
        Input.BeginFrame();
        Input.PressButton(0);
        h.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        h.Frame();
        Input.BeginFrame();
    }

    Button SliderButton(string name) => bar.raiseSliderController!.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    string Label(GamePlayButton button) => button.buttonInfo!.buttonText!.display!.Text;

    /// <summary>Heads-up the small blind (the dealer) acts first before the flop: the local player at seat 0.</summary>
    void LocalTurnPreFlop(long cash = 1000)
    {
        Start((Local, cash), ("bob", 1000));
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local player's turn");
        h.Frame();
    }

    BettingResult NextLocalBet(int before)
    {
        h.Until(() => h.Round.bets.Count > before, "the pressed bet applied");
        var bet = h.Round.bets[before];
        Assert.Equal(Local, bet.playerId);
        return bet;
    }

    [Theory]
    [InlineData("Left", BetOption.Fold)]
    [InlineData("Mid", BetOption.Call)]
    public void AtTheLocalTurnTheLeftButtonFoldsAndTheMiddleOneCalls(string button, BetOption expected)
    {
        LocalTurnPreFlop();
        Assert.Equal("Fold", Label(bar.leftButton!));
        Assert.Equal("Call $50", Label(bar.midButton!));
        // The big blind is the bet to raise before the flop.
        Assert.Equal("Raise", Label(bar.rightButton!));

        int bets = h.Round.bets.Count;
        Tap(button == "Left" ? bar.leftButton! : bar.midButton!);
        Assert.Equal(expected, NextLocalBet(bets).chosenOption);
    }

    [Fact]
    public void TheRightButtonOpensTheRaisePanelWhoseConfirmBetsTheTotalItShows()
    {
        LocalTurnPreFlop();
        var slider = bar.raiseSliderController!;
        Tap(bar.rightButton!);
        Assert.True(slider.IsSliderOpen() && slider.GameObject.ActiveSelf, "the raise panel did not open");
        // The big blind of 100 is the betting round's bet: the panel opens one big blind above it.
        Assert.Equal("$200", slider.raiseValueText!.Text);
        Tap(SliderButton("Add"));
        Assert.Equal("$300", slider.raiseValueText.Text);

        int bets = h.Round.bets.Count;
        Tap(slider.confirmButton!);
        var bet = NextLocalBet(bets);
        Assert.Equal(BetOption.Raise, bet.chosenOption);
        // The small blind had 50 in: the raise brings the local bet to the 300 shown.
        h.Frame();
        Assert.Equal(300, h.Round.participatingPlayers.First(p => p.id == Local).BetValue);
        Assert.False(slider.IsSliderOpen());
    }

    [Fact]
    public void AtTheMaximumThePanelTurnsGoldAndBetsEveryChip()
    {
        LocalTurnPreFlop(cash: 5000);
        var slider = bar.raiseSliderController!;
        Tap(bar.rightButton!);
        Tap(SliderButton("AllIn"));
        h.Frame();
        Assert.True(slider.IsAllIn());
        Assert.Equal("GoldFill", slider.animator!.CurrentStateName);
        Assert.Equal(ValueShortForm.Money(5000), slider.raiseValueText!.Text);

        int bets = h.Round.bets.Count;
        Tap(slider.confirmButton!);
        var bet = NextLocalBet(bets);
        Assert.Equal(BetOption.AllInRaise, bet.chosenOption);
        h.Frame();
        Assert.Equal(0, h.Game.LocalPlayer!.cash);
        Assert.True(bar.isButtonsDeactive, "the bar stays on after an all-in");
    }

    [Fact]
    public void FacingABetOfTheWholeStackTheMiddleButtonCallsItAllIn()
    {
        LocalTurnPreFlop();
        int bets = h.Round.bets.Count;
        Tap(bar.midButton!);
        NextLocalBet(bets);
        h.Until(() => h.Waiting == "bob", "bob's turn before the flop");
        h.Act(BetOption.Call);
        // Heads-up bob acts first on the flop: he bets what the local player has left.
        h.Until(() => h.Round.phase == RoundPhase.PreTurnBet && h.Waiting == "bob", "bob's turn on the flop");
        h.Act(BetOption.Raise, 900);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn facing the bet");
        h.Frame();
        Assert.Equal("Call $900", Label(bar.midButton!));
        Assert.True(bar.midButton!.Interactable, "the call of the whole stack is greyed out");
        Assert.Equal("All in", Label(bar.rightButton!));
        bets = h.Round.bets.Count;
        Tap(bar.midButton);
        Assert.Equal(BetOption.AllIn, NextLocalBet(bets).chosenOption);
        h.Frame();
        Assert.Equal(0, h.Game.LocalPlayer!.cash);
        Assert.True(bar.isButtonsDeactive, "the bar stays on after the all-in call");
    }

    [Fact]
    public void TheBarLooksDifferentOnTheLocalTurnFromWhileOthersAct()
    {
        FlopWithBobToAct();
        var waiting = new[] { bar.leftButton!, bar.midButton!, bar.rightButton! }.Select(b => b.face!.Color).ToArray();
        Assert.All(new[] { bar.leftButton!, bar.midButton!, bar.rightButton! }, b => Assert.True(b.Interactable));
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn on the flop");
        h.Frame();
        var turn = new[] { bar.leftButton!, bar.midButton!, bar.rightButton! };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("NormalActive", turn[i].animator!.CurrentStateName);
            Assert.NotEqual(waiting[i], turn[i].face!.Color);
        }
        int bets = h.Round.bets.Count;
        Tap(bar.midButton!);
        NextLocalBet(bets);
        h.Frame();
        Assert.Equal(waiting[1], bar.midButton!.face!.Color);
    }

    [Fact]
    public void TheTipButtonShowsWhatATipCostsAndATapSendsIt()
    {
        LocalTurnPreFlop();
        var tip = bar.tipButton!.GetComponent<Button>()!;
        Assert.True(tip.Interactable);
        // Five big blinds of 100.
        var price = tip.Transform.Find("Price/Text")?.GameObject.GetComponent<Label>();
        Assert.NotNull(price);
        Assert.Equal("$500", price!.Text);
        Assert.Equal(500, h.Game.TipCost);
        var tips = new List<int>();
        h.Game.TipEvent += (lang, seat, enabled) => tips.Add(seat);
        Tap(tip);
        h.Until(() => tips.Count > 0, "the tip sent");
        Assert.Equal(new[] { h.Game.LocalPlayer!.seatIndex }, tips);
    }

    string Tag(string id) => view.Panel(bridge.GetUISeat(id))!.actionText!.Text;

    [Fact]
    public void BeforeTheFlopTheBlindsAreTheBetToRaiseAndThePotButtonsRaiseByThePot()
    {
        LocalTurnPreFlop();
        var slider = bar.raiseSliderController!;
        Tap(bar.rightButton!);
        Assert.Equal("Raise", slider.rightButtonText!.display!.Text);
        // The pot of 150 with the local call of 50 in is 200: a pot-sized raise bets 300, half of it 200.
        Tap(SliderButton("Pot"));
        Assert.Equal("$300", slider.raiseValueText!.Text);
        Tap(SliderButton("HalfPot"));
        Assert.Equal("$200", slider.raiseValueText.Text);
        Tap(bar.rightButton!);
        Assert.False(slider.IsSliderOpen());

        int bets = h.Round.bets.Count;
        Tap(bar.midButton!);
        NextLocalBet(bets);
        h.Until(() => h.Waiting == "bob", "bob's turn before the flop");
        h.Act(BetOption.Raise, 200);
        Assert.Equal(LocalizationManager.GetText("raise"), Tag("bob"));
    }

    [Fact]
    public void FacingARaiseThePanelOffersAtLeastAFullReRaise()
    {
        FlopWithBobToAct(cash: 10_000);
        // bob bets 200, carl raises by 600 to 800.
        h.Act(BetOption.Raise, 200);
        Assert.Equal(LocalizationManager.GetText("bet"), Tag("bob"));
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Raise, 600);
        Assert.Equal(LocalizationManager.GetText("raise"), Tag("carl"));
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn facing the raise");
        h.Frame();
        Assert.Equal("Raise", Label(bar.rightButton!));

        var slider = bar.raiseSliderController!;
        Tap(bar.rightButton!);
        Assert.Equal("$1.4K", slider.raiseValueText!.Text);
        Tap(SliderButton("Sub"));
        Assert.Equal("$1.4K", slider.raiseValueText.Text);
        // The pot of 1 300 with the call of 800 in is 2 100: a pot-sized raise goes to 2 900.
        Tap(SliderButton("Pot"));
        Assert.Equal("$2.9K", slider.raiseValueText.Text);
        Tap(SliderButton("HalfPot"));
        Assert.Equal("$1.8K", slider.raiseValueText.Text);

        int bets = h.Round.bets.Count;
        Tap(slider.confirmButton!);
        var bet = NextLocalBet(bets);
        Assert.Equal(BetOption.Raise, bet.chosenOption);
        Assert.Equal(1_800, bet.amount);
    }

    string HandName(RoundPlayer p) => LocalizationManager.GetText(GameUIBridge.HandTypeToLocalizationId(p.BestHand!.handType));

    [Fact]
    public void TheHandsNameWaitsForTheCardsToLandAndFollowsTheBoardAfterAnAllIn()
    {
        StartHand(2, (Local, 1000), ("bob", 1000), ("carl", 1000), ("dave", 1000));
        var seat0 = (PlayerSeatPanelController)view.playerSeatPanelController!;
        h.Until(() => seat0.HoldsCards, "the local cards dealt");
        Assert.False(seat0.strengthBox!.ActiveSelf, "the hand's name shows before the cards have landed");
        // dave acts first before the flop and calls.
        h.Until(() => h.Waiting == "dave", "dave's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local player's turn");
        h.Until(() => seat0.strengthBox.ActiveSelf, "the hand's name once the cards are up");
        var local = h.Round.participatingPlayers.First(p => p.id == Local);
        string before = HandName(local);
        Assert.Equal(before, seat0.cardStrengthName!.display!.Text);

        // All in before the flop through the raise panel; bob calls, the others fold and the board is dealt without betting.
        Tap(bar.rightButton!);
        Tap(SliderButton("AllIn"));
        int bets = h.Round.bets.Count;
        Tap(bar.raiseSliderController!.confirmButton!);
        Assert.Equal(BetOption.AllInRaise, NextLocalBet(bets).chosenOption);
        h.Until(() => h.Waiting == "bob", "bob's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Fold);
        h.Until(() => h.Waiting == "dave", "dave's turn facing the all-in");
        h.Act(BetOption.Fold);
        h.Until(() => h.Round.communityCards.Count == 5, "the board dealt");
        string after = HandName(local);
        Assert.True(before != after, string.Join(" ", local.cards) + " | " + string.Join(" ", h.Round.communityCards) + " | " + local.BestHand!.handType + " " + h.Round.participatingPlayers.Count);
        h.Until(() => seat0.cardStrengthName.display.Text == after, "the hand's name with the whole board");
    }

    /// <summary>Three seats, the local player the dealer: everybody calls before the flop, then bob acts first on it.</summary>
    void FlopWithBobToAct(long cash = 1000)
    {
        Start((Local, cash), ("bob", cash), ("carl", cash));
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn before the flop");
        h.Frame();
        Tap(bar.midButton!);
        h.Until(() => h.Waiting == "bob", "bob's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Round.phase >= RoundPhase.Flop && h.Waiting == "bob" && GamePlayUIController.GetCurrentPlayingPlayer() != 0, "bob's turn on the flop");
        h.Frame();
    }

    [Fact]
    public void ACheckOrFoldChosenDuringAnOpponentsTurnIsPlayedAtTheLocalTurnAndFoldsFacingARaise()
    {
        FlopWithBobToAct();
        Assert.Equal("Fold/Check", Label(bar.leftButton!));
        Tap(bar.leftButton!);
        Assert.Equal(BetOption.CallFold, bar.selectedButton);
        Assert.True(bar.leftButton!.isTurnOn, "the chosen button is not lit");
        Assert.Equal("PressHold", bar.leftButton.animator!.CurrentStateName);
        // Lit in the action's colour, the label stays readable on it: white, not the face's own colour.
        Assert.Equal(Palette.Text, bar.leftButton.buttonInfo!.buttonText!.display!.Color);
        Assert.NotEqual(bar.leftButton.face!.Color, bar.leftButton.buttonInfo.buttonText!.display!.Color);
        // The same press again clears the choice; a third chooses it again.
        Tap(bar.leftButton);
        Assert.Equal(BetOption.None, bar.selectedButton);
        Assert.Equal("Normal", bar.leftButton.animator.CurrentStateName);
        Tap(bar.leftButton);

        h.Act(BetOption.Raise, 100);
        h.Until(() => h.Waiting == "carl", "carl's turn");
        Assert.Equal("Fold", Label(bar.leftButton));
        int bets = h.Round.bets.Count;
        h.Act(BetOption.Call);
        var bet = NextLocalBet(bets + 1);
        Assert.Equal(BetOption.Fold, bet.chosenOption);
        Assert.Equal(BetOption.None, bar.selectedButton);
    }

    [Fact]
    public void AChosenCallLapsesWhenThePriceChangesAndTheTurnWaitsForAPress()
    {
        FlopWithBobToAct();
        Tap(bar.midButton!);
        Assert.Equal(BetOption.Call, bar.selectedButton);
        h.Act(BetOption.Raise, 100);
        Assert.Equal(BetOption.None, bar.selectedButton);
        Assert.Equal("Call $100", Label(bar.midButton!));
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn on the flop");
        int bets = h.Round.bets.Count;
        for (int i = 0; i < 40; i++) h.Frame();
        Assert.Equal(bets, h.Round.bets.Count);
        Assert.True(bar.midButton!.Interactable, "the bar is not waiting for a press");
        Tap(bar.midButton);
        Assert.Equal(BetOption.Call, NextLocalBet(bets).chosenOption);
    }

    [Fact]
    public void TheLocalSeatRedrawnBeforeItsFirstActionStillGetsALiveBarAtItsTurn()
    {
        // Four seats, the local player the dealer: dave acts first before the flop, the local player next.
        Start((Local, 1000), ("bob", 1000), ("carl", 1000), ("dave", 1000));
        h.Until(() => h.Waiting == "dave", "dave's turn");
        // A resynchronisation redraws the local seat while it has not acted in the hand yet.
        var redraw = bridge.CreateInitPlayerInfo(0);
        Assert.Equal(BetOption.None, redraw.seatUpdateInformation.lastAction);
        GamePlayUIInterface.Instance.UpdateLocalPlayerInformation(redraw);
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local player's turn");
        h.Frame();
        Assert.True(bar.midButton!.Interactable, "the bar stays dead at the local turn");
        Assert.Equal("Call $100", Label(bar.midButton));
        int bets = h.Round.bets.Count;
        Tap(bar.midButton);
        Assert.Equal(BetOption.Call, NextLocalBet(bets).chosenOption);
    }

    void Press(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        h.Frame();
        Input.BeginFrame();
        Input.PressButton(0);
        h.Frame();
        Input.BeginFrame();
    }

    void Release()
    {
        Input.ReleaseButton(0);
        h.Frame();
        Input.BeginFrame();
        h.Frame();
    }

    public static TheoryData<string> PanelPresses => new() { "HandTypes", "Settings/Sound" };

    /// <summary>The panels close for the local turn, but a press already on a panel's control when the turn starts lands.</summary>
    [Theory]
    [MemberData(nameof(PanelPresses))]
    public void APressOnAPanelUnderWayAsTheTurnStartsIsNotLost(string control)
    {
        FlopWithBobToAct();
        Tap(GameObject.Find("MenuButton")!.GetComponent<Button>()!);
        Assert.True(bar.menuButtonsListIsOpen, "the menu did not open");
        bool sound = PlayerData.SoundEnabled;
        Component target;
        if (control == "HandTypes")
        {
            target = bar.menuButtonsList!.Transform.Find("HandTypes")!.GameObject.GetComponent<Button>()!;
        }
        else
        {
            Tap(bar.menuButtonsList!.Transform.Find("Settings")!.GameObject.GetComponent<Button>()!);
            for (int i = 0; i < 12; i++) h.Frame();
            Assert.True(bar.settingIsOpen, "the settings did not open");
            target = bar.mainSettingAnimator!.Transform.Find("Card/Rows/Sound")!.GameObject.GetComponent<Button>()!;
        }
        Press(target);
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == "carl", "carl's turn");
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn on the flop");
        h.Frame();
        Release();
        if (control == "HandTypes")
        {
            Assert.True(GamePlayButtonsController.cardsIsOpen, "the press on the menu's row was lost");
        }
        else
        {
            Assert.Equal(!sound, PlayerData.SoundEnabled);
            PlayerData.SoundEnabled = sound;
        }
        // The panel that was open when the turn started goes once the press is done; the bar takes presses.
        for (int i = 0; i < 12; i++) h.Frame();
        Assert.False(bar.menuButtonsListIsOpen || bar.settingIsOpen, "the panel stays over the local turn");
        int bets = h.Round.bets.Count;
        Tap(bar.midButton!);
        Assert.Equal(BetOption.Call, NextLocalBet(bets).chosenOption);
    }

    int BoardShown() => view.boardViews.Count(b => b != null);

    /// <summary>Answers turns until the betting of a street is done: the local player through the bar, the others call.</summary>
    void PlayStreet(RoundPhase until)
    {
        for (int i = 0; i < 400 && !h.Done && h.Round.phase < until; i++)
        {
            if (h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0 && !bar.isButtonsDeactive)
            {
                int bets = h.Round.bets.Count;
                Tap(bar.midButton!);
                // What the table plays is what was pressed, never a fold at the end of the turn's time.
                Assert.Equal(BetOption.Call, NextLocalBet(bets).chosenOption);
            }
            else if (h.Waiting is { } id && id != Local)
            {
                h.Act(BetOption.Call);
            }
            else
            {
                h.Frame();
            }
        }
    }

    [Fact]
    public void StreetByStreetTheViewShowsTheTablesCardsBetsAndTheShowdown()
    {
        Start((Local, 1000), ("bob", 1000), ("carl", 1000));
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local turn before the flop");
        var local = h.Round.participatingPlayers.First(p => p.id == Local);
        var seat0 = view.playerSeatPanelController!;
        Assert.Equal(local.cards.Select(c => (c.suit, c.rank)), seat0.shownCards.Select(c => (c.suit, c.rank)));
        Assert.Equal(0, BoardShown());
        int before = h.Round.bets.Count;
        Tap(bar.midButton!);
        NextLocalBet(before);
        h.Frame();
        Assert.True(seat0.BetVisible, "the local call shows no bet in front of the seat");

        (RoundPhase street, int cards)[] streets = { (RoundPhase.Flop, 3), (RoundPhase.Turn, 4), (RoundPhase.River, 5) };
        foreach (var (street, cards) in streets)
        {
            PlayStreet(street);
            h.Until(() => BoardShown() == cards && h.Waiting != null, street + "'s cards laid");
            for (int i = 0; i < cards; i++) Assert.True(view.boardViews[i]!.CheckIsCardMatch(h.Round.communityCards[i].suit, h.Round.communityCards[i].rank), street + " card " + i);
            // A new betting round: the street's bets went into the pot.
            Assert.False(view.Panel(1)!.BetVisible || view.Panel(2)!.BetVisible, "bets stay in front of the seats on the " + street);
            Assert.Equal(ValueShortForm.Money(h.Round.GetTotalPotValue()), view.potText!.Text);
            string handName = LocalizationManager.GetText(GameUIBridge.HandTypeToLocalizationId(local.BestHand!.handType));
            h.Until(() => seat0.cardStrengthName!.display!.Text == handName, "the local hand's name under its cards on the " + street);
        }

        PlayStreet(RoundPhase.Showdown);
        h.Until(() => h.Done && view.showdownAnimator!.CurrentStateName == "Showdown", "the showdown");
        Assert.True(bar.isButtonsDeactive, "the bar stays on after the hand");
        var winners = h.Round.participatingPlayers.Where(p => p.winner).ToList();
        Assert.NotEmpty(winners);
        Assert.False(h.Round.WasWonByDefault());
        // Everybody called to the end: the opponents' cards are turned up and the losers greyed.
        foreach (var p in h.Round.participatingPlayers.Where(p => p.id != Local))
        {
            var panel = view.Panel(bridge.GetUISeat(p.id))!;
            Assert.Equal(p.cards.Select(c => (c.suit, c.rank)), panel.shownCards.Select(c => (c.suit, c.rank)));
        }
        h.Until(() => !view.presentingWinners, "the winners presented");
        // The last winner stays on screen: the hand's name above the board, the win on the seat, the winning board cards lifted.
        var last = winners[^1];
        Assert.Equal(LocalizationManager.GetText(GameUIBridge.HandTypeToLocalizationId(last.BestHand!.handType)), view.cardNameText!.display!.Text);
        Assert.Equal(1, view.showdownCardName!.Alpha);
        foreach (var w in winners)
        {
            var panel = view.Panel(bridge.GetUISeat(w.id))!;
            Assert.Equal(LocalizationManager.GetText("gameplay_win"), panel.actionText!.Text);
        }
        var used = last.BestHand.GetCardsUsedInType();
        for (int i = 0; i < 5; i++)
        {
            var card = h.Round.communityCards[i];
            bool inType = used.Any(c => c.suit == card.suit && c.rank == card.rank);
            bool inBestFive = last.BestHand.cards.Any(c => c.suit == card.suit && c.rank == card.rank);
            if (inType) Assert.Equal("CardSizeUp", view.boardViews[i]!.State);
            else if (!inBestFive) Assert.Equal("CardDark", view.boardViews[i]!.State);
        }
    }
}

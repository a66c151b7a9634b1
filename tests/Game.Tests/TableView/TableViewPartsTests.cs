/*
 * Checks what a player sees and hears at the table by calling the view's operations directly, with
 * no game or bridge behind it. Each test gets a newly built view and a recording sound backend,
 * seats players, sends updates, and then advances time by hand with Step or Run before it reads
 * panels, cards and labels. Animations and queued presentations move only with that clock, so the
 * lengths of the runs are part of what is tested. Preferences, the sound backend and some
 * controller fields are static, which is why setup and cleanup touch them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static GameTests.TableView.TableViewFixture;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>Every clip a source plays and every cut-off, in order.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// Clips and cut-offs share one list because their order matters: a test can then see that a
    /// "stop" came before a clip.
    /// </summary>
    public readonly List<string> played = new();

    public void Play(AudioSource source, AudioClip clip, float volume) => played.Add(clip.Name);

    public void Stop(AudioSource source) => played.Add("stop");

    /// <summary>
    /// Builds a new list on each read, so a result taken earlier does not grow with later sounds.
    /// </summary>
    public List<string> Clips => played.Where(p => p != "stop").ToList();
}

/// <summary>The seats, cards, showdown, tips and sounds of the table view fed through its operations, on the manual clock.</summary>
public sealed class TableViewPartsTests : GameTestBase
{
    readonly GamePlayUIController view;
    readonly RecordingAudio audio = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the backend that was in
    /// place before the recording one replaces it.
    /// </summary>
    readonly IAudioBackend audioBefore = AudioListener.Backend;

    /// <summary>
    /// The template data, the backend and the tutorial preference are in place before the view is
    /// built, and one step then lets it start up. The preference marks the tutorial as already
    /// seen, so that the overlay stays out of the other tests' turns.
    /// </summary>
    public TableViewPartsTests()
    {
        SingletonData.RegisterTemplate();
        AudioListener.Backend = audio;
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        view = TableScene.BuildView();
        Step();
    }

    public override void Dispose()
    {
        // The backend is static and would otherwise go on recording into this test's list after
        // the test ends.
        AudioListener.Backend = audioBefore;
        base.Dispose();
    }

    static void Step(float seconds = 0.02f) => Runtime.Step(seconds);

    /// <summary>
    /// Splits the time into 0.05 s steps so that animations and waits pass through their
    /// intermediate states instead of jumping. Time moves in whole steps, so a run can end slightly
    /// past the requested length; tests leave margins such as 0.1 s for this.
    /// </summary>
    static void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f) Runtime.Step(0.05f);
    }

    /// <summary>
    /// The last action is None, so a player made here counts as not having acted yet. The avatar id
    /// is text and starts counting at 1.
    /// </summary>
    static InitPlayerInformation Player(int seat, long money = 1000, string avatar = "2", int gem = 0) => new()
    {
        nickName = "P" + seat,
        avatarId = avatar,
        gemNumber = gem,
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = seat, money = money, level = 7, lastAction = BetOption.None },
    };

    /// <summary>
    /// Every test seated this way plays with a big blind of 100 and a game speed of 8. Expected
    /// values elsewhere rest on these: five big blinds are 500, and a turn with 4 s left is half
    /// gone.
    /// </summary>
    void Seat(params int[] seats) =>
        view.SetInitPlayersInformation(seats.Select(s => Player(s)).ToArray(), new GamePlayInformation { bigBlindValue = 100, gameSpeed = 8 });

    /// <summary>
    /// The bet travels in postMoney, apart from the money left. An update that names no money sets
    /// the seat back to 1000, so tests that care about the stack must pass it.
    /// </summary>
    static SeatUpdateInformation Update(int seat, BetOption action, long bet = 0, long money = 1000) =>
        new() { seatNumber = seat, lastAction = action, postMoney = bet, money = money, level = 7 };

    /// <summary>
    /// Reads the localization id and not the shown text, so the checks do not depend on the
    /// language. It throws if the seat has no panel or no action label yet.
    /// </summary>
    string LabelId(int seat) => view.Panel(seat)!.lastAction!.localizationId;

    // ---- seats ----

    [Fact]
    public void ActionLabelsFollowWhatCameBeforeInTheBettingRoundAndTheHand()
    {
        Seat(0, 1, 2, 3);
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), dealerPosition = 3 });
        // Both blinds arrive as the same ForcedBet action, 50 and then 100, so the view has to
        // tell them apart itself.
        view.UpdateSeatInformation(Update(1, BetOption.ForcedBet, 50));
        Assert.Equal("small_blind", LabelId(1));
        view.UpdateSeatInformation(Update(2, BetOption.ForcedBet, 100));
        Assert.Equal("big_blind", LabelId(2));
        Assert.Equal(100, RaiseSliderController.bigBlind);

        // Before the flop the big blind is the bet: the first raise over it is a raise.
        view.UpdateSeatInformation(Update(3, BetOption.Raise, 300));
        Assert.Equal("raise", LabelId(3));
        view.UpdateSeatInformation(Update(1, BetOption.Raise, 900));
        Assert.Equal("raise", LabelId(1));

        // The flop: a new betting round, a check until somebody calls with chips.
        view.AddCardsOnTable(Cards("2h 7c Kd").ToArray());
        // A Call that puts in no chips reads as a check only while nobody has bet in this round.
        // The same zero-chip update for seat 1 is sent again below, after seat 2's 200 and seat
        // 3's call, and then reads "call".
        view.UpdateSeatInformation(Update(1, BetOption.Call, 0));
        Assert.Equal("check", LabelId(1));
        // The action sent is Raise, but on a fresh street there is nothing to raise over, so the
        // label is "bet". Before the flop the same action read "raise" because the blinds already
        // counted as a bet.
        view.UpdateSeatInformation(Update(2, BetOption.Raise, 200));
        Assert.Equal("bet", LabelId(2));
        view.UpdateSeatInformation(Update(3, BetOption.Call, 200));
        Assert.Equal("call", LabelId(3));
        view.UpdateSeatInformation(Update(1, BetOption.Call, 0));
        Assert.Equal("call", LabelId(1));
        view.UpdateSeatInformation(Update(2, BetOption.Fold, 200));
        Assert.Equal("fold", LabelId(2));
        // The checks above compare ids; this one confirms that the id also reaches the pill as
        // translated text.
        Assert.Equal("Fold", view.Panel(2)!.actionText!.Text);
    }

    /// <summary>
    /// Slots index SingletonData's buttonColors. Both all-in actions share slot 4, and CallFold
    /// takes slot 0, so reordering that array changes the pills' colours.
    /// </summary>
    [Theory]
    [InlineData(BetOption.Fold, 1)]
    [InlineData(BetOption.Call, 2)]
    [InlineData(BetOption.Raise, 3)]
    [InlineData(BetOption.AllIn, 4)]
    [InlineData(BetOption.AllInRaise, 4)]
    [InlineData(BetOption.ForcedBet, 5)]
    [InlineData(BetOption.CallFold, 0)]
    public void TheActionPillTakesTheActionsColourSlot(BetOption option, int slot)
    {
        Seat(0, 4);
        view.UpdateSeatInformation(Update(4, option, 100));
        Assert.Equal(SingletonData.Instance!.buttonColors[slot], view.Panel(4)!.actionPill!.Color);
    }

    [Fact]
    public void ATurnJoinedWithHalfItsTimeLeftStartsTheRingHalfFullAndEmptiesItInThatTime()
    {
        Seat(0, 4);
        // The ring's start is the time left over the game speed: 4 / 8 = 0.5. After 2 s it shows 2
        // / 8 = 0.25, compared to one decimal because the fill moves in steps and the clock may
        // overshoot.
        view.SetPlayerTurnStarted(4, 4f);
        var ring = view.Panel(4)!.timerRing!;
        Assert.Equal(0.5f, ring.FillAmount, 3);
        Run(2f);
        Assert.Equal(0.25f, ring.FillAmount, 1);
        // Together the runs last about 4.2 s, past the 4 s that were left, so this also checks
        // that the fill stops at zero.
        Run(2.2f);
        Assert.Equal(0f, ring.FillAmount, 3);
        // A full turn on the same seat must refill the ring, with nothing left over from the turn
        // that ran out.
        view.SetPlayerTurnStarted(4, 8f);
        Assert.Equal(1f, ring.FillAmount, 3);
    }

    [Fact]
    public void TheTurnRingRunsDownInWholeStepsSoMostFramesOfATurnLeaveItAsItIs()
    {
        Seat(0, 4);
        view.SetPlayerTurnStarted(4, 8f);
        var ring = view.Panel(4)!.timerRing!;
        var fills = new List<float>();
        // 480 frames of 1/60 s cover the full 8 s turn.
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            Runtime.Step(1f / 60f);
            // Multiplying the fill by the number of steps must give a whole number, to two
            // decimals for rounding; a smoothly falling ring would fail here.
            float steps = ring.FillAmount * SeatPanelController.RingSteps;
            Assert.Equal(MathF.Round(steps), steps, 2);
            fills.Add(ring.FillAmount);
        }
        // Pairs each frame's fill with the next one's and counts the pairs that differ. The first
        // fill is recorded after a step has already run, so a change made in that step goes
        // uncounted, and the range below leaves room for it.
        int changes = fills.Zip(fills.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, SeatPanelController.RingSteps - 2, SeatPanelController.RingSteps);
        Assert.Equal(0f, fills[^1], 3);
    }

    /// <summary>Every amount at the table reads one way: "$" and the short form, on the seat, its bet and the pot.</summary>
    [Theory]
    [InlineData(47000, 1250, 5000, "$47K", "$1.25K", "$5K")]
    [InlineData(1_250_000, 998, 15750, "$1.25M", "$998", "$15.75K")]
    public void SeatBetAndPotReadTheOneMoneyForm(long money, long bet, long pot, string seatText, string betText, string potText)
    {
        Seat(0, 5);
        view.UpdateSeatInformation(Update(5, BetOption.Call, bet, money));
        view.UpdatePotValue(pot);
        var panel = view.Panel(5)!;
        Assert.Equal(seatText, panel.moneyLabel!.Text);
        // The amount label is reached by its path under the bet stack, so renaming those objects
        // breaks this test.
        Assert.Equal(betText, panel.betStack!.Find("Amount/Text")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(potText, view.potText!.Text);
        Assert.Equal("7", panel.levelLabel!.Text);
    }

    /// <summary>
    /// Ids count from 1 and the images from 0, so "3" shows index 2. Text that is no number, a
    /// number past the end and a negative one all fall back to index 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("3", 2)]
    [InlineData("1", 0)]
    [InlineData("abc", 0)]
    [InlineData("99", 0)]
    [InlineData("-4", 0)]
    public void AnAvatarIdShowsThatBuiltInAvatarOrTheFirstWhenItNamesNone(string id, int index)
    {
        Seat(0);
        view.AddOpponent(Player(6, avatar: id));
        Assert.Same(SingletonData.Instance!.avatarImages[index], view.Panel(6)!.avatarImage!.Sprite);
    }

    [Fact]
    public void ASocialPictureArrivingAfterTheSeatChangedHandsIsNotApplied()
    {
        var asked = new List<Action<Texture2D?>>();
        // Replaces the picture request with one that only stores the callback, so the test decides
        // when, and after which seat changes, a picture arrives.
        SeatPanelController.RequestSocialAvatar = (fb, done) => asked.Add(done);
        Seat(0);
        var first = Player(6, avatar: "0");
        first.facebookId = "fb1";
        view.AddOpponent(first);
        var shown = view.Panel(6)!.avatarImage!.Sprite;
        view.RemoveOpponent(6);
        view.AddOpponent(Player(6, avatar: "4"));
        // Answers the first player's request after the seat has passed to someone else. Avatar "4"
        // is index 3, and it must stay on show.
        asked[0](new Texture2D(8, 8));
        Assert.Same(SingletonData.Instance!.avatarImages[3], view.Panel(6)!.avatarImage!.Sprite);

        var second = Player(7, avatar: "");
        second.facebookId = "fb2";
        view.AddOpponent(second);
        // The player with avatar "4" made no request, so the second stored callback belongs to
        // seat 7. That seat has kept its player, so the picture is applied; the width of 8
        // identifies it as the delivered texture.
        asked[1](new Texture2D(8, 8));
        Assert.NotSame(shown, view.Panel(7)!.avatarImage!.Sprite);
        Assert.Equal(8, view.Panel(7)!.avatarImage!.Sprite!.Texture.Width);
    }

    /// <summary>
    /// Gem numbers count from 1, with 0 meaning no prize. A number beyond the prizes hides the
    /// badge just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(99, false)]
    public void TheGemBadgeShowsForAPrizeNumberOnly(int gem, bool shown)
    {
        Seat(0);
        view.AddOpponent(Player(2, gem: gem));
        var badge = view.Panel(2)!.gemImage!;
        Assert.Equal(shown, badge.GameObject.ActiveSelf);
        // The guard keeps the lookup inside the array: gem 0 would read index -1.
        if (shown) Assert.Same(SingletonData.Instance!.prizes[gem - 1], badge.Sprite);
    }

    [Fact]
    public void AnOpponentWhoHasNotActedIsGreyedWithoutCardsAndANicknameStaysPlainText()
    {
        Seat(0);
        var record = Player(3);
        // Nicknames come from players, so markup in one has to appear as typed and not colour the
        // label.
        record.nickName = "<color=red>Bob</color>";
        view.AddOpponent(record);
        var panel = view.Panel(3)!;
        Assert.True(panel.isOccupied);
        Assert.Null(panel.cards[0]);
        // The grey look is a material on the avatar image, so its sprite stays the same.
        Assert.Equal(UIMaterial.Blocked, panel.avatarImage!.Material);
        Assert.False(panel.nameLabel!.RichText);
        Assert.Equal("<color=red>Bob</color>", panel.nameLabel.Text);
    }

    // ---- cards ----

    [Theory]
    [InlineData("Kd", 2, true, 11)]
    [InlineData("2c", 3, false, 0)]
    [InlineData("Ah", 0, true, 12)]
    public void ACardTakesItsSuitPictureAndTheRankPictureOfItsColour(string text, int suit, bool red, int rank)
    {
        var card = C(text);
        view.AddCardsOnTable(new[] { card });
        var face = view.boardViews[0]!;
        var data = SingletonData.Instance!;
        Assert.Same(data.cardSuitSprites[suit], face.suitImage!.Sprite);
        Assert.Same((red ? data.cardRedRankSprites : data.cardBlackRankSprites)[rank], face.rankImage!.Sprite);
        Assert.True(face.CheckIsCardMatch(card.suit, card.rank));
    }

    [Fact]
    public void TheLocalHandsNameAndBarShowOnlyWhileTheSeatHoldsCards()
    {
        Seat(0, 1);
        var local = view.playerSeatPanelController!;
        Assert.False(local.strengthBox!.ActiveSelf, "a seat without cards shows an empty strength bar");
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), dealerPosition = 1, playerCards = Cards("Ah Kh").ToArray() });
        // Four seconds let the deal finish, since the bar appears only once the seat really holds
        // its cards.
        Run(4f);
        Assert.True(local.HoldsCards && local.strengthBox.ActiveSelf, "the dealt hand shows no strength bar");
        view.SetLocalPlayerCardStrength("high_card", 40);
        view.UpdateSeatInformation(Update(0, BetOption.Fold));
        // No step runs after the fold, so the bar has to go within the update itself.
        Assert.False(local.strengthBox.ActiveSelf, "the folded hand's bar stays on the table");
        // The next hand leaves the local player out (not dealt in).
        view.SetCardDeal(0, false);
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), dealerPosition = 1 });
        Run(4f);
        Assert.False(local.strengthBox.ActiveSelf, "a hand without local cards shows the strength bar");
    }

    [Fact]
    public void TheShowdownHighlightWaitsForTheFacesAndATurnedOnPairKeepsNone()
    {
        Seat(0, 2);
        var panel = view.Panel(2)!;
        panel.ShowCardsAtOnce(Cards("Ah Kh").ToArray(), false);
        var pair = panel.cardDeal!;
        // Asks for the highlight while the pair has not been revealed. A second later the card is
        // still idle, which shows that the request is held back and not played at once.
        pair.AnimShowdownCards(true, new[] { true, false });
        Run(1f);
        Assert.Equal("CardIdle", pair.firstCard!.State);

        pair.ShowOpponentCardsAnimation();
        // The held request takes effect once the reveal time is over: the card flagged true gets
        // the stroke, the other goes dark.
        Run(PlayersCardController.RevealSeconds + 0.1f);
        Assert.Equal("CardStroke", pair.firstCard.State);
        Assert.Equal("CardDark", pair.secondCard!.State);

        // Leaves a trigger pending on purpose. If TurnOnCards did not clear it, the next step
        // would darken a card that has just been turned on.
        pair.firstCard.animator!.SetTrigger("ToDark");
        pair.TurnOnCards();
        Step();
        Assert.Equal("CardIdle", pair.firstCard.State);
        Assert.False(pair.firstCard.animator.IsTriggerSet("ToDark"));
    }

    // ---- showdown ----

    static EndGamePlayerInformation Ending(int seat, bool winner, string name = "", string? cards = null, bool[]? onTable = null, bool[]? onHand = null) => new()
    {
        seatUpdateInformation = Update(seat, winner ? BetOption.Win : BetOption.Call, 0, 1000),
        cardsOnHand = cards == null ? null : Cards(cards).ToArray(),
        isWinner = winner,
        cardsName = name,
        winCardsOnTable = onTable ?? new bool[5],
        winCardsOnHand = onHand ?? new bool[2],
    };

    void Board()
    {
        // The 9c sits at index 3, the place the winners' flags below leave false, so board view 3
        // is the one expected to go dark.
        view.AddCardsOnTable(Cards("2h 7h Kh 9c 4h").ToArray());
        Run(1f);
    }

    [Fact]
    public void OneWinnerIsPresentedWithTheHandNameChipsAndItsCardsHighlightedUntilTheNextHand()
    {
        Seat(0, 2, 5);
        Board();
        view.EndGame(new[]
        {
            Ending(2, true, "flush", "Ah 3h", new[] { true, true, true, false, true }, new[] { true, false }),
            Ending(5, false, "", "Qs Qd"),
            Ending(0, false),
        });
        Step();
        Assert.Equal("Flush", view.cardNameText!.display!.Text);
        Assert.Equal(1f, view.showdownCardName!.Alpha);
        Assert.Equal("Showdown", view.showdownAnimator!.CurrentStateName);
        // The loser with two shown cards is greyed and its cards darken once they show; seat 0 without cards is not.
        Run(0.5f);
        Assert.Equal(UIMaterial.Blocked, view.Panel(5)!.avatarImage!.Material);
        Assert.Equal("CardDark", view.Panel(5)!.cardDeal!.firstCard!.State);
        Assert.NotEqual(UIMaterial.Blocked, view.Panel(0)!.avatarImage!.Material);

        // The winner's turn starts only after waitForNextWinner, and the extra 0.1 s lands just
        // inside it, while chips are still in the air.
        Run(view.waitForNextWinner + 0.1f);
        Assert.True(view.Panel(2)!.chipsInFlight > 0, "no chips fly to the winner");
        Assert.Equal("CardStroke", view.Panel(2)!.cardDeal!.firstCard!.State);
        Assert.Equal("CardDark", view.Panel(2)!.cardDeal!.secondCard!.State);
        Assert.Equal("CardSizeUp", view.boardViews[0]!.State);
        Assert.Equal("CardDark", view.boardViews[3]!.State);
        // One winner takes one and a half waits. After that the chips have landed and the
        // presentation is over, but the board stays enlarged until StartNewGame clears it.
        Run(view.waitForNextWinner * 1.5f + 0.2f);
        Assert.False(view.presentingWinners);
        Assert.Equal("CardSizeUp", view.boardViews[0]!.State);
        Assert.Equal(0, view.Panel(2)!.chipsInFlight);

        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>() });
        Assert.Equal("ShowdownIdle", view.showdownAnimator.CurrentStateName);
    }

    [Fact]
    public void ASplitPotPresentsTheFirstWinnerThenShrinksItBackBeforeTheSecond()
    {
        Seat(0, 2, 5);
        Board();
        view.EndGame(new[]
        {
            Ending(2, true, "flush", "Ah 3h", new[] { true, true, true, false, true }, new[] { true, false }),
            Ending(5, true, "flush", "Ad 3d", new[] { true, true, true, false, true }, new[] { false, false }),
        });
        // With w for waitForNextWinner, this run ends just after 2w. The first winner's turn began
        // at 1w and is being undone: its own card darkens, the enlarged board cards shrink and the
        // dark 9c returns to idle.
        Run(view.waitForNextWinner * 2 + 0.1f);
        Assert.Equal("CardDark", view.Panel(2)!.cardDeal!.firstCard!.State);
        Assert.Equal("CardSizeDown", view.boardViews[0]!.State);
        Assert.Equal("CardIdle", view.boardViews[3]!.State);
        // Now about 2.5w have passed, which is when the second winner begins and the same board
        // cards grow again.
        Run(view.waitForNextWinner * 0.5f);
        Assert.Equal("CardSizeUp", view.boardViews[0]!.State);
        Assert.True(view.Panel(5)!.chipsInFlight > 0, "no chips fly to the second winner");
        // Both winners in (1 + 1.5 × winners) s, inside the table's pause between hands.
        Run(view.waitForNextWinner * 1.5f + 0.1f);
        Assert.False(view.presentingWinners);
    }

    [Fact]
    public void AHandWonWithoutShowdownHidesTheHandNameAndStillPaysTheWinner()
    {
        Seat(0, 2);
        // An empty hand name is what marks a win without showdown; no cards are passed for either
        // seat.
        view.EndGame(new[] { Ending(2, true, ""), Ending(0, false) });
        Step();
        Assert.Equal(0f, view.showdownCardName!.Alpha);
        // The payout keeps the same wait as after a showdown, even though there is no hand to
        // read.
        Run(view.waitForNextWinner + 0.1f);
        Assert.True(view.Panel(2)!.chipsInFlight > 0);
    }

    // ---- tips ----

    [Fact]
    public void TipsAreShownOneAtATimeInTheOrderReceived()
    {
        Seat(0, 2, 3, 4);
        view.TipReceive("t", "Ann", 2, 900, true);
        // The first tip is still on show when the next two arrive, so they have to queue behind
        // it.
        Run(0.3f);
        view.TipReceive("t", "Ben", 3, 900, true);
        view.TipReceive("t", "Cid", 4, 900, true);
        Step();
        Assert.Equal("Ann tipped the dealer", view.tipTextLabel!.display!.Text);
        // The amount passed with a tip is the cash left to the player, and it goes straight onto
        // the seat.
        Assert.Equal(ValueShortForm.Money(900), view.Panel(2)!.moneyLabel!.Text);
        Assert.True(view.lockTip);
        // Each run ends a little way into the next tip's time, so a tip that lasted noticeably
        // longer would leave the wrong name on the line.
        Run(3.4f);
        Assert.Equal("Ben tipped the dealer", view.tipTextLabel.display.Text);
        Run(3.5f);
        Assert.Equal("Cid tipped the dealer", view.tipTextLabel.display.Text);
        Run(4f);
        // With the queue empty, both the running tip and the lock must be released, or later tips
        // would find the table still busy.
        Assert.Null(view.tiping);
        Assert.False(view.lockTip);
    }

    [Fact]
    public void TheLocalTipSetsTheRaiseMaximumFromTheCashLeftAndTheBetAndTheButtonComesBack()
    {
        Seat(0, 2);
        view.UpdateSeatInformation(Update(0, BetOption.Call, 200, 3200));
        var tip = view.tipButton!.GetComponent<Button>()!;
        // Switched off by hand, so that finding it on again at the end proves the tip's finish did
        // it.
        tip.Interactable = false;
        view.TipReceive("t", "You", 0, 3000, true);
        Step();
        // The maximum counts the chips already bet: 3000 left plus a bet of 200 gives 3200.
        Assert.Equal(3200, RaiseSliderController.playerMoney);
        Assert.Equal(ValueShortForm.Money(3000), view.Panel(0)!.moneyLabel!.Text);
        // While the tip shows, seat updates leave the button alone.
        view.UpdateSeatInformation(Update(0, BetOption.Call, 200, 3000));
        Assert.False(tip.Interactable);
        Run(3.2f);
        Assert.True(tip.Interactable);
    }

    /// <summary>
    /// The big blind is 100, so the limit is 500 and is inclusive; 499 is the highest amount that
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void TheTipButtonNeedsFiveBigBlinds(long money, bool allowed)
    {
        Seat(0, 2);
        view.UpdateSeatInformation(Update(0, BetOption.Call, 0, money));
        Assert.Equal(allowed, view.tipButton!.GetComponent<Button>()!.Interactable);
    }

    // ---- sound and vibration ----

    [Fact]
    public void TheDealRotatesTheTossSoundsAndEachSoundCutsOffThePrevious()
    {
        Seat(0, 2, 4, 6, 8);
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), dealerPosition = 0, playerCards = Cards("Ah Kd").ToArray() });
        Run(3f);
        var deal = audio.Clips.Where(c => c.StartsWith("toss") || c == "end_deal").ToList();
        // Five seats with two cards each make ten tosses. The three sounds repeat in turn, so the
        // tenth is toss0 again, and end_deal closes the deal.
        Assert.Equal(new[] { "toss0", "toss1", "toss2", "toss0", "toss1", "toss2", "toss0", "toss1", "toss2", "toss0", "end_deal" }, deal);
        Assert.Equal("card_turn", audio.Clips.Last());
        // Every sound of the table's source cuts off the one before.
        for (int i = 0; i < audio.played.Count; i += 2) Assert.Equal("stop", audio.played[i]);

        // Clearing the list leaves only the board's sounds. The flop starts again at toss0
        // although the deal ended on it, and its last card plays end_deal, as does a single later
        // card.
        audio.played.Clear();
        view.AddCardsOnTable(Cards("2h 7c Kd").ToArray());
        Run(1f);
        view.AddCardsOnTable(C("9s"));
        Run(0.5f);
        Assert.Equal(new[] { "toss0", "toss1", "end_deal", "end_deal" }, audio.Clips.Where(c => c != "click_action"));
    }

    [Fact]
    public void WithSoundOffTheTableIsSilentAndWithVibrationOffTheTurnDoesNotVibrate()
    {
        PlayerData.SoundEnabled = false;
        try
        {
            // A second view is built while sound is off, and the list is cleared after its first
            // step, so only the two calls below can add clips. The check reads Clips, which leaves
            // cut-offs out.
            var quiet = TableScene.BuildView();
            Step();
            audio.played.Clear();
            quiet.audioSource!.EndDeal();
            quiet.gamePlayButtonController!.DeactivePlayerButtons();
            Assert.Empty(audio.Clips);
        }
        finally
        {
            // The profile's setting outlives the test: the next one hears the table again.
            PlayerData.SoundEnabled = true;
        }

        // The counter is static and may already have moved, so the test compares differences and
        // not totals.
        int before = Handheld.VibrationCount;
        PlayerData.VibrationEnabled = false;
        Vibration.Vibrate();
        Assert.Equal(before, Handheld.VibrationCount);
        PlayerData.VibrationEnabled = true;
        Vibration.Vibrate();
        Assert.Equal(before + 1, Handheld.VibrationCount);
    }

    // ---- the tutorial ----

    [Fact]
    public void TheFirstTurnOnADeviceShowsTheTutorialOnceWithTheHandAfterThreeQuartersOfTheTurn()
    {
        // Undoes the constructor's setting, so that this turn counts as the first on the device.
        PlayerPrefs.DeleteKey(GamePlayButtonsController.TutorialPrefsKey);
        Seat(0, 2);
        var bar = view.gamePlayButtonController!;
        view.SetPlayerTurnStarted(0, 8f);
        Step();
        var tutorial = bar.tutorial!.GetComponent<TutorialHandControll>()!;
        // The preference is written as soon as the overlay appears, not when it ends.
        Assert.Equal(1, PlayerPrefs.GetInt(GamePlayButtonsController.TutorialPrefsKey));
        Assert.True(tutorial.cardsCloud!.ActiveSelf);
        // Three quarters of 8 s is 6 s. The clock stands at about 5.82 s after this run and 6.22 s
        // after the next, so the hand has to appear between the two.
        Run(5.8f);
        Assert.False(tutorial.hand!.ActiveSelf);
        Run(0.4f);
        Assert.True(tutorial.hand.ActiveSelf);

        // At about 10.2 s the tutorial has moved on and opened the list of hands by itself.
        Run(4f);
        Assert.True(tutorial.handsCloud!.ActiveSelf);
        Assert.True(GamePlayButtonsController.cardsIsOpen);
        Assert.Equal(1f, GameObject.Find(GamePlayButtonsController.CardsPanelName)!.GetComponent<CanvasGroup>()!.Alpha);
        // The hand ends 12 s after the turn started: the overlay goes and takes the list of hands with it.
        view.EndGame(Array.Empty<EndGamePlayerInformation>());
        Step();
        Assert.False(bar.tutorial);
        Assert.False(GamePlayButtonsController.cardsIsOpen);

        // The stored preference, and not the state of the view, must keep the tutorial away from
        // this second turn.
        view.SetPlayerTurnStarted(0, 8f);
        Step();
        Assert.False(bar.tutorialShow);
    }
}

/*
 * Drives the action bar through the same view calls a table would make and records what the bar
 * sends through LocalPlayerActionEvent, with no betting round behind it. The constructor leaves
 * each test in a running hand with the local player at seat 0, 1000 chips behind and seat 3 to
 * act, so a press at that point is only a choice made ahead. LocalTurn then hands the turn to seat
 * 0, which sends a held choice or leaves the bar waiting for a press. Tests read the result from
 * the recorded list, the button labels and the animator states.
 */
using Engine;
using Engine.UI;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>The action bar driven by the table view's calls, its decisions caught at the view facade.</summary>
public sealed class ActionBarLogicTests : GameTestBase
{
    readonly GamePlayUIController view;
    readonly GamePlayButtonsController bar;
    /// <summary>
    /// Keeps the sends in order. xUnit builds a new instance for each test case, so the list starts
    /// empty every time.
    /// </summary>
    readonly List<(BetOption option, long amount)> sent = new();

    public ActionBarLogicTests()
    {
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        view = TableScene.BuildView();
        bar = view.gamePlayButtonController!;
        GamePlayUIInterface.Instance.LocalPlayerActionEvent += (o, a) => sent.Add((o, a));
        // The view sets its table up on its first frame, so one step must pass before the seats
        // are filled.
        Runtime.Step(0.02f);
        view.SetInitPlayersInformation(new[] { Player(0), Player(3) }, new GamePlayInformation { bigBlindValue = 100, gameSpeed = 8 });
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>() });
        // Seat 0's money of 1000 is the stack that call prices are measured against in the tests:
        // 300 leaves chips over, 1000 takes them all.
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 0, money = 1000, lastAction = BetOption.ForcedBet, postMoney = 50 });
        bar.ActivePlayerButtons();
        // Seat 3 gets the turn first; with seat 0 to act, the presses would be sent at once
        // instead of being held.
        view.SetPlayerTurnStarted(3, 8);
    }

    static InitPlayerInformation Player(int seat) => new()
    {
        nickName = "P" + seat,
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = seat, money = 1000, lastAction = BetOption.Call },
    };

    static string Text(GamePlayButton b) => b.buttonInfo!.buttonText!.display!.Text;

    void LocalTurn() => view.SetPlayerTurnStarted(0, 8);

    [Theory]
    // an all-in mode (call price reaching the money) or not, the pre-selection, what the turn start sends
    [InlineData(false, BetOption.Raise, BetOption.Call)]
    [InlineData(true, BetOption.Raise, BetOption.AllIn)]
    [InlineData(false, BetOption.Call, BetOption.Call)]
    [InlineData(true, BetOption.Call, BetOption.Call)]
    [InlineData(true, BetOption.CallFold, BetOption.CallFold)]
    [InlineData(false, BetOption.Fold, BetOption.Fold)]
    public void AChoiceMadeAheadIsSentAtTheTurnStart(bool allInMode, BetOption chosen, BetOption expected)
    {
        // The left button holds CallFold until a raise is reported, then plain Fold. The price
        // alone does not switch it: the CallFold row runs at a price of 1000 without this call.
        if (chosen == BetOption.Fold) bar.ChangeButtonsTextIfAction(BetOption.Raise);
        view.ChangeCallButtonValue(allInMode ? 1000 : 300);
        if (allInMode)
        {
            // The call takes the whole stack: the middle button calls it, the right one goes all in.
            Assert.Equal("All in", Text(bar.rightButton!));
            Assert.Equal("Call $1K", Text(bar.midButton!));
            Assert.True(bar.midButton!.Interactable);
            Assert.Equal("Normal", bar.midButton.animator!.CurrentStateName);
        }
        switch (chosen)
        {
            // Ahead of the turn the right button means call any, held as Raise. At a price of 300
            // it goes out as Call, at 1000 against a stack of 1000 as AllIn.
            case BetOption.Raise: bar.RightAction(); break;
            case BetOption.Call: bar.MidAction(); break;
            default: bar.LeftAction(); break;
        }
        Assert.Equal(chosen, bar.selectedButton);
        LocalTurn();
        // Comparing the whole list also proves that nothing was sent before the turn and nothing
        // twice.
        Assert.Equal(new[] { expected }, sent.Select(s => s.option));
        Assert.Equal(BetOption.None, bar.selectedButton);
        // The pattern binds as allInMode && (chosen is Raise or Call), so the bar is expected off
        // only when the choice commits the whole stack; a fold or a smaller call leaves it on
        // here.
        Assert.Equal(allInMode && chosen is BetOption.Raise or BetOption.Call, bar.isButtonsDeactive);
    }

    [Fact]
    public void ACallChoiceLapsesOnANewPriceACallAnyDoesNotAndNewCardsClearBoth()
    {
        view.ChangeCallButtonValue(200);
        bar.MidAction();
        // The held call was for 200, so a price of 400 drops it rather than committing the player
        // to more.
        view.ChangeCallButtonValue(400);
        Assert.Equal(BetOption.None, bar.selectedButton);
        Assert.Equal("Call $400", Text(bar.midButton!));
        bar.RightAction();
        view.ChangeCallButtonValue(600);
        Assert.Equal(BetOption.Raise, bar.selectedButton);
        Assert.True(bar.rightButton!.isTurnOn);
        view.AddCardsOnTable(TableViewFixture.Cards("2h 3h 4h").ToArray());
        Assert.Equal(BetOption.None, bar.selectedButton);
        Assert.False(bar.rightButton.isTurnOn);
    }

    [Fact]
    public void AfterAFoldPricesAndOpponentsNoLongerChangeTheLabelsUntilTheNextHand()
    {
        view.ChangeCallButtonValue(0);
        Assert.Equal("Check", Text(bar.midButton!));
        LocalTurn();
        bar.LeftAction();
        Assert.Equal(BetOption.Fold, sent.Single().option);
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 0, money = 950, lastAction = BetOption.Fold });
        // With seat 0 folded, neither this price nor the raise from seat 3 may reach the labels,
        // so the middle button keeps the Check it got from the price of 0.
        view.ChangeCallButtonValue(700);
        view.UpdateSeatInformation(new SeatUpdateInformation { seatNumber = 3, money = 500, lastAction = BetOption.Raise, postMoney = 700 });
        Assert.Equal("Check", Text(bar.midButton!));
        Assert.Equal("Call any", Text(bar.rightButton!));
        foreach (var b in new[] { bar.leftButton!, bar.midButton!, bar.rightButton! })
            Assert.Equal(b.Interactable ? "Normal" : "Disable", b.animator!.CurrentStateName);
        Assert.True(bar.isButtonsDeactive);

        // A new hand lifts the freeze: the same price of 700 now changes the label.
        view.StartNewGame(new StartNewGameInformation { seatsUpdateInformation = Array.Empty<SeatUpdateInformation>() });
        view.ChangeCallButtonValue(700);
        Assert.Equal("Call $700", Text(bar.midButton!));
    }

    [Fact]
    public void AtTheTurnTheButtonsInviteAPressAndAPressActsAtOnce()
    {
        view.ChangeCallButtonValue(50);
        LocalTurn();
        Assert.Equal("Fold", Text(bar.leftButton!));
        // The blinds are in: there is a bet to raise.
        Assert.Equal("Raise", Text(bar.rightButton!));
        foreach (var b in new[] { bar.leftButton!, bar.midButton!, bar.rightButton! })
        {
            Assert.True(b.Interactable);
            Assert.Equal("NormalActive", b.animator!.CurrentStateName);
        }
        bar.MidAction();
        // The call goes out with amount 0 although the price is 50; the option alone carries the
        // decision.
        Assert.Equal((BetOption.Call, 0L), sent.Single());
        Assert.Equal(0, GamePlayButtonsController.lastCallValue);
    }
}

using Engine;
using Engine.UI;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>The raise panel's amounts from the class-wide blind, pot, bet and money, on the manual clock.</summary>
public sealed class RaiseSliderTests : GameTestBase
{
    readonly RaiseSliderController slider;

    public RaiseSliderTests()
    {
        var canvas = UIFactory.Canvas("TableViewCanvas");
        slider = RaiseSliderController.Build((RectTransform)canvas.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(260, 348));
        Runtime.Step(0.01f);
    }

    void Table(long bigBlind, long currentBet, long money, long pot = 0)
    {
        RaiseSliderController.SetNewBigBlind(bigBlind);
        RaiseSliderController.SetMin(0);
        RaiseSliderController.SetMin(currentBet);
        RaiseSliderController.SetMax(money);
        RaiseSliderController.SetPot(pot);
    }

    void Open()
    {
        slider.OpenCloseRaiseButtonPanel();
        Runtime.Step(0.01f);
    }

    string Text => slider.raiseValueText!.Text;

    [Theory]
    // bet in the round, big blind, money, smallest raise: opens the smallest raise (one big blind at least) above
    // the bet, in whole big blinds, shows the total, sends the raise on top
    [InlineData(200, 100, 5000, 0, 300, 100)]
    [InlineData(0, 100, 5000, 0, 100, 100)]
    [InlineData(100, 100, 5000, 100, 200, 100)]
    [InlineData(800, 100, 5000, 600, 1400, 600)]
    [InlineData(800, 100, 5000, 650, 1500, 700)]
    public void ThePanelOpensAtTheSmallestRaiseAboveTheBetAndSendsTheRaiseOnTopOfTheCall(long bet, long bigBlind, long money, long minimumRaise, long shown, long sent)
    {
        Table(bigBlind, bet, money);
        RaiseSliderController.SetRaiseRules(bet, minimumRaise);
        Open();
        Assert.Equal(ValueShortForm.Money(shown), Text);
        Assert.Equal(sent, slider.GetRaiseValue());
        Assert.False(slider.IsAllIn());
    }

    [Fact]
    public void AFoldOrAShortAllInBelowTheBetDoesNotLowerTheFloor()
    {
        // A raise to 400, then a seat folds with 100 in and another goes all in for 250.
        Table(100, 400, 5000);
        RaiseSliderController.SetMin(100);
        RaiseSliderController.SetMin(250);
        Open();
        Assert.Equal(4, RaiseSliderController.minValue);
        Assert.Equal("$500", Text);
        Assert.Equal(100, slider.GetRaiseValue());
        // A new betting round starts from nothing again.
        RaiseSliderController.SetMin(0);
        Assert.Equal(0, RaiseSliderController.minValue);
    }

    [Fact]
    public void AtTheMaximumThePanelTurnsGoldShowsEveryChipAndSendsThemAllAndMovingDownUndoesIt()
    {
        Table(100, 200, 5050);
        Open();
        slider.AllInButtonAction();
        Runtime.Step(0.01f);
        Assert.True(slider.IsAllIn());
        Assert.Equal("GoldFill", slider.animator!.CurrentStateName);
        Assert.Equal(ValueShortForm.Money(5050), Text);
        Assert.Equal(5050, slider.GetRaiseValue());

        // In the same frame as the gold: the all-in is undone at once, not a frame later.
        slider.SubBigBlind();
        Assert.False(slider.IsAllIn());
        Assert.Equal(49, slider.GetSliderValue());
        Runtime.Step(0.01f);
        Assert.Equal("NormalFill", slider.animator.CurrentStateName);
        Assert.Equal((49 - 2) * 100, slider.GetRaiseValue());
    }

    [Fact]
    public void BigStacksAndBlindsNeverWrapTheAmountNegative()
    {
        long bigBlind = 1L << 40, money = long.MaxValue / 2;
        Table(bigBlind, bigBlind, money);
        Open();
        slider.AllInButtonAction();
        Assert.Equal(money, slider.GetRaiseValue());
        slider.SubBigBlind();
        Assert.True(slider.GetRaiseValue() > 0);
        // Half of the largest pot still rounds up inside 64 bits.
        RaiseSliderController.SetPot(long.MaxValue);
        slider.HalfPotButtonAction();
        Assert.True(slider.GetRaiseValue() > 0);
    }

    [Theory]
    // pot, big blind, bet in the round and the call: a pot-sized raise adds the pot with the call in, half pot half
    // of it (rounded up before dividing), both counted in big blinds from the bet
    [InlineData(301, 50, 0, 0, 3, 6)]
    [InlineData(1000, 100, 0, 0, 5, 10)]
    [InlineData(1300, 100, 800, 800, 18, 29)]
    [InlineData(150, 100, 100, 50, 2, 3)]
    public void PotAndHalfPotButtonsRaiseByThePotAfterTheCall(long pot, long bigBlind, long bet, long call, int half, int whole)
    {
        Table(bigBlind, bet, 100 * bigBlind, pot);
        RaiseSliderController.SetRaiseRules(call, bigBlind);
        Open();
        slider.HalfPotButtonAction();
        Assert.Equal(half, slider.GetSliderValue());
        slider.PotButtonAction();
        Assert.Equal(whole, slider.GetSliderValue());
    }

    [Fact]
    public void StepsStopAtTheEndsAndABlindOfNothingLeavesTheValues()
    {
        Table(100, 0, 500);
        Open();
        slider.SubBigBlind();
        Assert.Equal(1, slider.GetSliderValue());
        slider.AllInButtonAction();
        slider.AddBigBlind();
        Assert.Equal(5, slider.GetSliderValue());

        RaiseSliderController.SetNewBigBlind(0);
        RaiseSliderController.SetMax(99999);
        RaiseSliderController.SetMin(99999);
        Assert.Equal(5, RaiseSliderController.maxValue);
        Assert.Equal(0, RaiseSliderController.minValue);
    }
}

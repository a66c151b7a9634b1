using Engine;
using Engine.UI;

namespace Game.Tests.TableView;

/// <summary>The raise panel's amounts from the class-wide blind, pot, bet and money, on the manual clock.</summary>
[Collection("Engine")]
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
    // bet in the round, big blind, money: opens one big blind above the bet, shows the total, sends the raise on top
    [InlineData(200, 100, 5000, 300, 100)]
    [InlineData(0, 100, 5000, 100, 100)]
    [InlineData(100, 100, 5000, 200, 100)]
    public void ThePanelOpensOneBigBlindAboveTheBetAndSendsTheRaiseOnTopOfTheCall(long bet, long bigBlind, long money, long shown, long sent)
    {
        Table(bigBlind, bet, money);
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
    // pot, big blind: half pot rounds the half up before dividing
    [InlineData(301, 50, 3, 6)]
    [InlineData(1000, 100, 5, 10)]
    public void PotAndHalfPotButtonsMoveToThePotInBigBlinds(long pot, long bigBlind, int half, int whole)
    {
        Table(bigBlind, 0, 100 * bigBlind, pot);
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

using GameTests.Startup;

namespace GameTests.Menus;

/// <summary>Rewards earned in one flow and shown by another screen, the game started from its first scene against a real host.</summary>
public sealed class MenuRewardTests : HostTest
{
    public MenuRewardTests(StartupHost host) : base(host)
    {
    }

    [Theory]
    [InlineData(nameof(MenuRewardScenarios.ADailyWonByTheFakeMatchIsPaidOnTheWeeklyCollection))]
    [InlineData(nameof(MenuRewardScenarios.APackBoughtThroughTheStoresSheetMovesTheShopToTheNextTier))]
    public void ARewardOfOneFlowShowsOnTheOtherScreen(string scenario) =>
        GameProcess.Run(typeof(MenuRewardScenarios), scenario, host.Url, host.NewDeviceRoot());

    [Fact]
    public void FreeChipsCollectedOnTheHostsTimeCountDownOnHomeAndStillDoAfterARestart()
    {
        var root = host.NewDeviceRoot();
        var chips = (string)GameProcess.Run(MenuRewardScenarios.CollectTheFreeChipsOnTheHostsTime, host.Url, root)!;
        Assert.Equal(chips, (string)GameProcess.Run(MenuRewardScenarios.StartAgainAfterTheFreeChips, host.Url, root)!);
    }
}

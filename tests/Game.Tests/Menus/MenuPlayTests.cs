/*
 * Hands each menu-to-table scenario to GameProcess with the address of the service host, which the
 * class fixture shares among the tests, and checks the text a scenario returns, if any.
 * NewDeviceRoot gives each game its own data root, except where two runs must be the same device.
 */
using GameTests.Multiplayer;
using GameTests.Startup;

namespace GameTests.Menus;

/// <summary>The ways from the menu to a table against a real service host, the game started from its first scene.</summary>
public sealed class MenuPlayTests : IClassFixture<StartupHost>
{
    private readonly StartupHost host;

    public MenuPlayTests(StartupHost host) => this.host = host;

    [Fact]
    public void APlayerChoosesATableAndABuyInSitsThereAndLeavingReturnsHome()
    {
        var recorded = (string)GameProcess.Run(MenuPlayScenarios.ChooseATableAndSitThenLeave, host.Url, host.NewDeviceRoot())!;
        // The second normal table of the packaged configuration, at one step above the buy-in screen's start.
        Assert.Matches(@"^[^/]+/\d+$", recorded);
    }

    [Fact]
    public void QuickPlayReachesATableAndLeavingItReturnsHome()
    {
        var recorded = (string)GameProcess.Run(MenuPlayScenarios.QuickPlayThenLeave, host.Url, host.NewDeviceRoot())!;
        Assert.Matches(@"^[^/]+/\d+$", recorded);
    }

    [Fact]
    public void JoiningAFriendsRoomWithEverySeatTakenShowsTheTableFullPopupOverTheJoinScreen()
    {
        var holder = GameProcess.Open();
        try
        {
            holder.Call(PlayNowScenarios.StartWithPlayNow, host.Url, host.NewDeviceRoot(), "1");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Seated gives an empty string until the holder has its seat; each pass runs Frame to
            // drive that game on, for at most 60 seconds.
            while (holder.Call(PlayNowScenarios.Seated) == "" && watch.Elapsed.TotalSeconds < 60)
                holder.Call(PlayNowScenarios.Frame);
            var full = holder.Call(PlayNowScenarios.TakeEveryFreeSeat).Split('|');
            // The first two fields of the holder's answer are passed to the joining game. The
            // holder must stay loaded meanwhile, since its seats keep the room full.
            GameProcess.Run(MenuPlayScenarios.JoinAFullRoom, host.Url, host.NewDeviceRoot(), full[0], full[1]);
        }
        finally
        {
            // An exception leaving a finally block would hide the test's own failure and skip
            // Unload, so an InvalidOperationException from Stop is swallowed.
            try { holder.Call(PlayNowScenarios.Stop); } catch (InvalidOperationException) { }
            holder.Unload();
        }
    }

    [Fact]
    public void ANetworkLostDuringTheSearchBringsTheBuyInBackUnderBothPopups() =>
        GameProcess.Run(MenuPlayScenarios.LoseTheNetworkWhileSearching, host.Url, host.NewDeviceRoot());

    [Fact]
    public void ATournamentStartedFromItsDetailsReachesItsTable()
    {
        var reached = (string)GameProcess.Run(MenuPlayScenarios.StartATournamentFromItsDetailsAndReachItsTable, host.Url, host.NewDeviceRoot())!;
        Assert.Matches(@"^[^/]+/[^/]+$", reached);
    }

    [Fact]
    public void AProfileEditedOnItsScreenIsReadBackFromTheHostByTheSameDeviceWithNothingElseLeft()
    {
        var root = host.NewDeviceRoot();
        var saved = (string)GameProcess.Run(MenuPlayScenarios.EditTheProfileOnItsScreen, host.Url, root, "Marta K")!;
        Assert.EndsWith("|Marta K|5", saved);
        // The same root makes this the same device. Comparing whole strings also covers the part
        // before the name, which the suffix check leaves open.
        var read = (string)GameProcess.Run(MenuPlayScenarios.ReadTheProfileBackWithOnlyTheAccountOnTheDevice, host.Url, root)!;
        Assert.Equal(saved, read);
    }
}

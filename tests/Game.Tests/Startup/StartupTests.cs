/*
 * Starts the game in a process of its own for each run, through GameProcess.Run with a method of
 * StartupScenarios, and checks what comes back. Runs are tied together by the device root: the
 * same folder is the same device, a new one a new player. The host's options, faults and stalled
 * or refused version requests are set up before the run, because the game meets them while it
 * starts. Where a scenario returns nothing that is used here, its own checks decide the test.
 * Otherwise a dictionary of strings or an account id is compared between runs.
 */
using System.Net.Http;
using Services.GameBackend;

namespace GameTests.Startup;

/// <summary>
/// The game started headless from its first scene to the menu against a real service host, each start in a
/// fresh process (<see cref="GameProcess"/>): accounts per device across restarts of the game and of the host,
/// the version file's verdicts, the time-out rules and the offline wait.
/// </summary>
public sealed class StartupTests : HostTest
{
    public StartupTests(StartupHost host) : base(host)
    {
    }

    /// <summary>
    /// Reads host.Url at each call, so a run after host.Restart() goes to the address then in use.
    /// Numbers in the result are text and must be parsed before adding.
    /// </summary>
    private Dictionary<string, string> ToMenu(string root, string? debugId = null, bool collect = false) =>
        (Dictionary<string, string>)GameProcess.Run(StartupScenarios.ToMenu, host.Url, root, debugId, collect)!;

    [Fact]
    public void EachDeviceKeepsItsOwnAccountAndProfileAcrossRestartsOfTheGameAndTheHost()
    {
        var root = host.NewDeviceRoot();
        // Only this run collects the free chips. The later runs leave them alone, so their chip
        // counts can be compared with this one for equality.
        var first = ToMenu(root, collect: true);
        Assert.NotEqual("", first["account"]);
        Assert.Equal("1", first["sessionCount"]);
        // A new player starts with the chips the balance tables configure, plus what the menu collected.
        Assert.Equal(long.Parse(first["configuredChips"]) + long.Parse(first["collected"]), long.Parse(first["chips"]));

        var second = ToMenu(root);
        Assert.Equal(first["account"], second["account"]);
        // Needs a number without a leading zero: PLAYER7 passes, PLAYER and PLAYER07 do not.
        Assert.Matches("^PLAYER[1-9][0-9]*$", first["nick"]);
        Assert.Equal(first["nick"], second["nick"]);
        Assert.Equal(first["chips"], second["chips"]);
        Assert.Equal("0", second["freeChipsReady"]);
        Assert.Equal("2", second["sessionCount"]);

        // The same device root is used on both sides of the restart, so the account must come back
        // from what the host has stored, not from its memory.
        host.Restart();
        var third = ToMenu(root);
        Assert.Equal(first["account"], third["account"]);
        Assert.Equal(first["nick"], third["nick"]);
        Assert.Equal(first["chips"], third["chips"]);

        // A second window on the same computer with another debug id is another device.
        var other = ToMenu(root, debugId: "2");
        Assert.NotEqual(first["account"], other["account"]);
        // This run did not collect, so its chips equal the configured amount with nothing added.
        Assert.Equal(other["configuredChips"], other["chips"]);
        Assert.Equal("1", other["sessionCount"]);
        // A further start with the same debug id must find the same account. Without this, a game
        // that made a new account at each start would pass the inequality above.
        Assert.Equal(other["account"], ToMenu(root, debugId: "2")["account"]);
    }

    [Theory]
    [InlineData("android", "3.1", "3.1")]
    [InlineData("ios", "3.1", "2.0")]
    public void TheVersionFileDecidesTheRealtimeProtocolVersion(string platform, string fileVersion, string expected)
    {
        // Set before the run because the version file is fetched during start-up. With the
        // platform set to ios, the 3.1 given here is not taken over and the run reports 2.0.
        host.VersionOptions.Platform = platform;
        host.VersionOptions.PhotonVersion = fileVersion;
        var run = ToMenu(host.NewDeviceRoot());
        Assert.Equal(expected, run["photonVersion"]);
        Assert.Equal(expected, run["keeperGameVersion"]);
    }

    [Fact]
    public void ADamagedPreferenceFileKeepsTheAccountFromItsCopyAndALostOneIsToldBeforeANewAccount()
    {
        var root = host.NewDeviceRoot();
        var first = ToMenu(root);
        ToMenu(root); // a second run leaves a last good copy beside the file
        // The pattern does not match the copy, whose name ends in .json.bak, so Single holds with
        // both files in the folder and fails if there is a second preference file.
        var prefs = Directory.GetFiles(Path.Combine(root, "prefs"), "*.json").Single();

        // Only the main file is cut short. The copy beside it is still good, so the account must
        // survive.
        File.WriteAllText(prefs, "{\"cut short");
        Assert.Equal(first["account"], ToMenu(root)["account"]);

        // Now the file and its copy are both unreadable, which leaves nothing to recover the old
        // account from. The run must therefore end with a different one.
        File.WriteAllBytes(prefs, Array.Empty<byte>());
        File.WriteAllBytes(prefs + ".bak", System.Security.Cryptography.RandomNumberGenerator.GetBytes(100));
        var account = (string)GameProcess.Run(StartupScenarios.ToldOfLostSaveDataBeforeTheLogin, host.Url, root)!;
        Assert.NotEqual(first["account"], account);
        // Each damaged file is still there: the first file, and the second one with its copy.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(root, "prefs"), "*.damaged*").Length);
    }

    [Fact]
    public void AnApplicationVersionTheFileDoesNotListStopsAtTheUpdatePopup()
    {
        // The test depends on the running application version being absent from this list. If the
        // application reaches one of these numbers, choose others.
        host.VersionOptions.ValidApplicationVersions = new List<string> { "1.01", "1.03" };
        GameProcess.Run(StartupScenarios.StopsAtTheUpdatePopup, host.Url, host.NewDeviceRoot());
    }

    [Fact]
    public void TwoTimeOutsLeaveOnePopupAndAClosedOneIsOpenedAgain()
    {
        // A count far above what one run asks for, so version requests stay unanswered until the
        // scenario sets another count through the delegate it is given.
        host.Versions.StallNext(1000);
        GameProcess.Run(StartupScenarios.TimeOutsKeepOnePopup, host.Url, host.NewDeviceRoot(),
            new Action<int>(host.Versions.StallNext), new Func<int>(() => host.Versions.Stalled));
    }

    [Fact]
    public void ARestartAfterAGoodVersionCheckDoesNotWaitForTheNewCheck()
    {
        // Nothing is stalled beforehand, because the first check has to succeed. The scenario
        // stalls later requests itself through the delegate.
        GameProcess.Run(StartupScenarios.RestartAfterAGoodCheckDoesNotWait, host.Url, host.NewDeviceRoot(),
            new Action<int>(host.Versions.StallNext), new Func<int>(() => host.Versions.Stalled));
    }

    [Fact]
    public void AFailedAccountCreationRestartsStartUpAndTheFirstInitStillCreatesTheControllers()
    {
        // Count = 1 makes one login fail, so the start-up that follows it can create the account.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "LoginWithCustomID", Count = 1 });
        GameProcess.Run(StartupScenarios.FailedCreationRestartsAndTheFirstInitCreatesTheControllers, host.Url, host.NewDeviceRoot());
    }

    [Fact]
    public void StartingOfflineWaitsForTheConnectionWithoutCheckingTheVersion()
    {
        // The count of served version files lets the scenario see that none was fetched while it
        // was offline.
        GameProcess.Run(StartupScenarios.WaitsOfflineWithoutTheVersionCheck, host.Url, host.NewDeviceRoot(),
            new Func<int>(() => host.Versions.Served));
    }

    [Fact]
    public void TheCoinTurnsHalfATurnASecondAndTheDotsCountSeconds()
    {
        // No host address is passed: the animation is checked without the service host.
        GameProcess.Run(StartupScenarios.LoadingAnimation, host.NewDeviceRoot());
    }

    [Fact]
    public void TheHostServesAVersionFileThatListsThisApplicationVersion()
    {
        using var http = new HttpClient();
        var text = http.GetStringAsync(new Uri(host.Host.BaseUrl, "photonVersion.txt")).GetAwaiter().GetResult();
        string? photon = null;
        // The game's own decision code runs here on the served text. If neither callback ran,
        // photon would stay null and the comparison below would fail.
        Nalto.PhotonVersionChecker.PhotonVersionChecker.Decide(text, Global.ApplicationVersion, "android", v => photon = v,
            (error, _) => Assert.Fail("the version file was refused: " + error));
        Assert.Equal(Global.DefaultPhotonVersion, photon);

        // A file of this name in the data directory is served in place of the usual one, without a
        // restart of the host. It is deleted in the finally block so that the host does not go on
        // serving it.
        File.WriteAllText(Path.Combine(host.DataDirectory, "photonVersion.txt"), "{\"platforms\": {}}");
        try
        {
            Assert.Equal("{\"platforms\": {}}", http.GetStringAsync(new Uri(host.Host.BaseUrl, "photonVersion.txt")).GetAwaiter().GetResult());
        }
        finally
        {
            File.Delete(Path.Combine(host.DataDirectory, "photonVersion.txt"));
        }
    }

    [Fact]
    public void APlayerConnectsASocialAccountFromTheMenuAndKeepsTheRewardAfterARestart()
    {
        var root = host.NewDeviceRoot();
        // Eight hexadecimal digits of a new Guid make the name differ from run to run, so an
        // account connected earlier on the same host does not get in the way.
        var connected = (Dictionary<string, string>)GameProcess.Run(StartupScenarios.ConnectSocialAccount, host.Url, root, "Player" + Guid.NewGuid().ToString("N")[..8])!;
        var again = ToMenu(root);
        Assert.Equal(connected["account"], again["account"]);
        // The connected run's chips are its final count, so equality after a new start shows that
        // the reward was stored and not given twice.
        Assert.Equal(connected["chips"], again["chips"]);
    }

    [Fact]
    public void ALaterInitEndsAtOnceAndRetriesALostLogin()
    {
        GameProcess.Run(StartupScenarios.LaterInitRetriesTheLogin, host.Url, host.NewDeviceRoot());
    }

    [Fact]
    public void APauseLongerThanTheBackgroundTimeOutCutsTheRealtimeConnection()
    {
        GameProcess.Run(StartupScenarios.APauseLongerThanTheBackgroundTimeOutCutsTheRealtimeConnection, host.Url, host.NewDeviceRoot());
    }

    [Fact]
    public void TheTableSceneLoaderWaitsForTheTableThenClearsOnlyTheBackActions()
    {
        GameProcess.Run(StartupScenarios.TableSceneLoader, host.NewDeviceRoot());
    }

    [Fact]
    public void ARefusedVersionFileIsAskedForAgainAtAMeasuredPace()
    {
        // The count is large enough that the retries keep being refused. The scenario judges their
        // pace from the request counter it reads through the delegate.
        host.Versions.RefuseNext(100000);
        GameProcess.Run(StartupScenarios.RefusedVersionFileRetriesAtAMeasuredPace, host.Url, host.NewDeviceRoot(),
            new Func<int>(() => host.Versions.Requests));
    }

    [Fact]
    public void AnAccountTakenByAnotherDeviceShowsTheOneDevicePopupUntilTakenBack()
    {
        GameProcess.Run(StartupScenarios.AnotherDeviceTakesTheAccount, host.Url, host.NewDeviceRoot());
    }
}

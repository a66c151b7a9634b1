/*
 * Plays one profile through three game runs against a TestHost and compares a text snapshot after
 * each load. StartGame resets the static state and points it at a device folder, LogInAndLoad
 * signs in and runs the load coroutine, and WaitUntilSent pumps frames until the store has nothing
 * left to send. The config object outlives the runs, so its progress fields are cleared by hand
 * between them. Replies arrive while frames are stepped, so each wait goes through Until.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;
using GameTests.Harness;
using TestHarness;

namespace GameTests.Profile;

/// <summary>
/// The whole profile through the cloud preference store to a real service host on loopback: saved, read back
/// after a restart of the game on the same device, and after a restart of the host on another device.
/// </summary>
public sealed class CloudProfileRoundTripTests : IDisposable
{
    readonly TestHost host = new();
    readonly string root;
    readonly GameData config;
    /// <summary>
    /// Fixed once per fixture, so the three runs see the same server time and the free-chip times
    /// stay comparable.
    /// </summary>
    readonly DateTime now = DateTime.UtcNow.AddDays(-2);
    /// <summary>
    /// Captured before the test overwrites the static value, and put back in Dispose.
    /// </summary>
    readonly long initialSoft = GlobalVars.initialSoftCurrency;
    public CloudProfileRoundTripTests()
    {
        Debug.ConsoleEnabled = false;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        root = host.Root;
        config = BuildConfig();
        StartGame(Path.Combine(root, "device-1"));
    }

    /// <summary>
    /// The second VIP level needs 100 points and multiplies free chips by 1.5, which the expected
    /// payout in the test relies on. The table, trophy and tournament give the profile one progress
    /// record of each kind to carry.
    /// </summary>
    static GameData BuildConfig()
    {
        var data = new GameObject("config").AddComponent<GameData>();
        data.definedVipClubLvs = new List<VipClubLvStats>
        {
            new() { vipLevel = 1, pointsToAchieve = 0, chipWinning = 1f, freeChipsBonus = 1f },
            new() { vipLevel = 2, pointsToAchieve = 100, chipWinning = 1.5f, freeChipsBonus = 1.5f },
        };
        data.definedTables.Add(new Table("17", 20, 1000));
        data.definedTrophies.Add(new Trophie("t1", "Bronze", 0.1f, 3, "cup"));
        data.definedTournamentsNormal.Add(new TournamentNormal { tournamentId = "cup" });
        data.DayOfWeekTokensRewards = Enumerable.Repeat(100, 7).ToList();
        EngineObject.DontDestroyOnLoad(data.GameObject);
        return data;
    }

    void StartHost() => host.Start();

    void StopHost() => host.Stop();

    /// <summary>A new run of the game on a device folder: engine, plug-in, store and profile state start empty.</summary>
    void StartGame(string device)
    {
        // The folder is chosen before the statics are reset. The settings and hooks below come
        // after NewProcess, because a reset that followed them would wipe them out.
        Device.DataRoot = device;
        GameStatics.NewProcess();
        PlayerPrefsManager.updatePeriod = 0.05f;
        PlayerPrefsManager.requestTimeout = 10f;
        ServerTimeController.sessionVerified = true;
        PlayFabPluginSettings.MaxRequestTime = 0;
        BackendClient.Default = new BackendClient(host.BaseUrl);
        ProfileConfig.source = () => config;
        ProfileClock.serverNow = () => now;
        PlayerData.ResetForTests();
        PlayerData.receivedSoftPopup = _ => { };
        PlayerData.connectionFailurePopup = () => null;
        // The config survives the restart, so without this the old progress would still be in
        // memory and the snapshot would match even if nothing had been read back.
        ResetProgress();
    }

    void ResetProgress()
    {
        config.definedTables[0].playAmount = 0;
        config.definedTrophies[0].amount = 0;
        var cup = config.definedTournamentsNormal[0];
        (cup.isStarted, cup.round, cup.totalWins) = (false, 0, 0);
    }

    /// <summary>Frames of 0.02 s until the condition holds; the clock stands still while a reply is on its way.</summary>
    static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds, 0.02f, 2);

    /// <summary>
    /// Empty component whose only use is to own the load coroutine, since StartCoroutine is called
    /// on a MonoBehaviour.
    /// </summary>
    sealed class Loader : MonoBehaviour
    {
    }

    /// <summary>
    /// Signs in, then loads the profile. A new account hands back an id, which is kept in
    /// PlayerData.CustomPlayFabID; an existing one is found through the id stored on the device. A
    /// failed sign-in fails the test with its type and message instead of running into the timeout.
    /// </summary>
    void LogInAndLoad(bool newAccount)
    {
        PlayFabAuthentication.Init(GameBackendModule.MainTitleId);
        bool done = false;
        if (newAccount)
            PlayFabAuthentication.CreateAccount(id => { PlayerData.CustomPlayFabID = id; done = true; }, (type, msg) => Assert.Fail("create: " + type + " " + msg));
        else
            PlayFabAuthentication.LoginWithCustomID(() => done = true, (type, msg) => Assert.Fail("login: " + type + " " + msg));
        Assert.True(Until(() => done), "login timed out");
        new GameObject("loader").AddComponent<Loader>().StartCoroutine(PlayerData.LoadPlayerData());
        Assert.True(Until(() => PlayerData.loaded), "load timed out");
        Assert.True(PlayerPrefsManager.IsReady);
    }

    /// <summary>Waits until every changed group has reached the host.</summary>
    static void WaitUntilSent()
    {
        // Saves are delayed, so time first moves 0.1 s past the delay to hand the changed groups
        // to the store. Only then does waiting for the store's send and remove queues to drain
        // prove anything.
        Runtime.Step(PlayerData.saveDelaySeconds + 0.1f);
        Assert.Empty(PlayerData.PendingGroups);
        Assert.True(Until(() => PlayerPrefsManager.keysToSend.Count == 0 && PlayerPrefsManager.keysToRemove.Count == 0 && PlayerPrefsManager.canStartCoroutine), "send timed out");
    }

    /// <summary>
    /// Flattens the profile to one string, so a single equality check covers all the listed values
    /// and a failure shows which one differs. Dates go in as ticks, which keeps them exact.
    /// </summary>
    string Snapshot() => string.Join("|", new object[]
    {
        PlayerData.Nick, PlayerData.Soft, PlayerData.Hard, PlayerData.ExpLv, PlayerData.ExpPoints, PlayerData.VipClubPoints,
        PlayerData.VipClubLv, PlayerData.SoundEnabled, PlayerData.TotalWin, PlayerData.CustomPlayFabID,
        string.Join(",", PlayerData.BestWinningHand), PlayerData.GetDayOfWeekTokens(DayOfWeek.Friday),
        FreeChipsController.freeChipsCollected, FreeChipsController.freeChipsCollectedTotal, FreeChipsController.nextFreeChipsCollect.Ticks,
        config.definedTables[0].playAmount, config.definedTrophies[0].amount, config.definedTournamentsNormal[0].round,
    });

    [Fact]
    public void TheWholeProfileSurvivesARestartOfTheGameAndOfTheHost()
    {
        GlobalVars.initialSoftCurrency = 150000;
        LogInAndLoad(newAccount: true);
        Assert.Equal(new BigInteger(150000), PlayerData.Soft);
        string customId = PlayerData.CustomPlayFabID;
        Assert.NotEqual("", customId);

        PlayerData.Nick = "RoundTrip";
        for (int i = 0; i < 50; i++)
            PlayerData.ChangeSoft(1000);
        PlayerData.Hard = 42;
        // Reaches levels 2 and 3 exactly (1000 + 1100 points), which pays 100 + 110 chips and adds
        // VIP points as well.
        PlayerData.ExpPoints = 2100;
        // At least 100 points now, so VIP level 2 applies and the free chips below pay 2500 × 1.5
        // = 3750.
        PlayerData.VipClubPoints = PlayerData.VipClubPoints + 100;
        PlayerData.SoundEnabled = false;
        PlayerData.TotalWin = 7;
        PlayerData.BestWinningHand = new List<Card> { Card.FromOrder(51), Card.FromOrder(50), Card.FromOrder(49), Card.FromOrder(48), Card.FromOrder(47) };
        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Friday, 3);
        int paid = 0;
        FreeChipsController.CollectFreeChips(amount => paid = amount, (type, msg) => Assert.Fail("collect: " + type));
        Assert.Equal(3750, paid);
        config.definedTables[0].PlayAmount = 4;
        config.definedTrophies[0].amount = 1;
        config.definedTournamentsNormal[0].round = 2;
        // Table, trophy and tournament progress live in the config, so their group is saved by an
        // explicit call.
        PlayerData.SaveGrefs3();
        WaitUntilSent();
        string saved = Snapshot();
        // Starting chips, 50 gains of 1000, two level rewards and the free chips: 203960 in all.
        Assert.Equal(new BigInteger(150000 + 50000 + 100 + 110 + 3750), PlayerData.Soft);

        // The game starts again on the same device.
        StartGame(Path.Combine(root, "device-1"));
        // A wallet that failed to load would now start from 1 chip instead of 150000 and break the
        // comparison.
        GlobalVars.initialSoftCurrency = 1;
        LogInAndLoad(newAccount: false);
        Assert.Equal(saved, Snapshot());

        // The host restarts, and the player comes back on a device that has no copy of the profile.
        StopHost();
        StartHost();
        StartGame(Path.Combine(root, "device-2"));
        // The new device folder holds no account id. Writing it here, after StartGame has reset
        // the state, lets the sign-in find the same account.
        PlayerPrefs.SetString(PlayFabAuthentication.CustomIdPreferenceKey, customId);
        LogInAndLoad(newAccount: false);
        Assert.Equal(saved, Snapshot());
    }

    /// <summary>
    /// The log is checked after the host has shut down, so entries written during shutdown count
    /// too. An exception here is reported as a failure of the test.
    /// </summary>
    public void Dispose()
    {
        GameStatics.NewProcess();
        GlobalVars.initialSoftCurrency = initialSoft;
        host.Dispose();
        host.Log.AssertClean();
    }
}

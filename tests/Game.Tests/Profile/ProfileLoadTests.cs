/*
 * Drives PlayerData's start-up load against stores whose answers the cases choose. StartLoad runs
 * LoadPlayerData as a coroutine, which waits until the loggedIn hook gives true and then calls the
 * store's Init; a success loads the profile, and a failure raises the failure popup and schedules
 * another attempt. Other cases skip that routine and call OnSuccess themselves, directly or
 * through the base class's Load, to check what a reload keeps, writes and announces. PlayerData is
 * static, so the base constructor resets it before each case and the order of wiring, loading and
 * flushing matters throughout.
 */
using System.Numerics;
using Engine;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Profile;

/// <summary>The start-up load, a failed synchronisation and its retries, and reloading after an account switch.</summary>
public class ProfileLoadTests : ProfileTest
{
    /// <summary>
    /// Starts false, so a load begun before a case sets it stays waiting. The hook reads this field
    /// on each call, and a later change therefore reaches a routine that is already running.
    /// </summary>
    bool loggedIn;

    public ProfileLoadTests()
    {
        // The base constructor has already run and reset PlayerData by now, so this hook is not
        // wiped by that reset.
        PlayerData.loggedIn = () => loggedIn;
    }

    /// <summary>Runs the load routine on a host object, as the start-up loader does.</summary>
    Coroutine StartLoad()
    {
        // A coroutine needs a live component to run on, hence the otherwise empty host class.
        var host = new GameObject("loader").AddComponent<LoaderHost>();
        // The routine runs at once up to its first wait. With the login done and a store that
        // answers inside Init, the profile is loaded before this call returns.
        return host.StartCoroutine(PlayerData.LoadPlayerData());
    }

    sealed class LoaderHost : MonoBehaviour
    {
    }

    [Fact]
    public void ANewPlayerStartsWithTheConfiguredProfile()
    {
        GlobalVars.initialSoftCurrency = 250000;
        loggedIn = true;
        StartLoad();
        Assert.True(PlayerData.loaded);

        Assert.Equal(new BigInteger(250000), PlayerData.Soft);
        // Hard currency starts at 0, while both levels start at 1.
        Assert.Equal((0L, 1, 1), (PlayerData.Hard, PlayerData.ExpLv, PlayerData.VipClubLv));
        Assert.True(PlayerData.SoundEnabled && PlayerData.VibrationEnabled && PlayerData.AutoRebuyEnabled && PlayerData.AutoTopOffEnabled);
        Assert.False(PlayerData.IsFacebookWasConnected);
        Assert.Empty(PlayerData.BestWinningHand);
        Assert.All(PlayerData.dayOfWeekTokens.Values, t => Assert.Equal(0, t));
        Assert.All(PlayerData.DayOfWeekPageFromCallendar.Values, Assert.False);
        // One to six digits without a leading zero, so the number lies between 1 and 999999.
        Assert.Matches("^PLAYER[1-9][0-9]{0,5}$", PlayerData.Nick);
        // Only the new name is written: the player keeps it on the next run.
        Runtime.Step(2f);
        // Distinct, because the group may be written more than once; what counts is that no other
        // group is touched by defaults.
        Assert.Equal(new[] { PlayerData.Grefs1Key }, Store.Writes.Select(w => w.key).Distinct());
        Assert.Equal(PlayerData.Nick, Stored(PlayerData.Grefs1Key)["Nick"]);
    }

    [Fact]
    public void TheLoadWaitsForTheLogin()
    {
        StartLoad();
        Runtime.RunFrames(5);
        // Five frames without a login must not reach the store at all.
        Assert.Equal(0, Store.InitCalls);
        loggedIn = true;
        Runtime.RunFrames(1);
        Assert.Equal(1, Store.InitCalls);
        Assert.True(PlayerData.loaded);
    }

    [Fact]
    public void AFailedSynchronisationTellsThePlayerAndRetriesWithoutRunningOnDefaults()
    {
        // Stored chips that differ from the starting amount show later whether the real profile or
        // the defaults were loaded.
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"Soft\":\"777\"}";
        // Two queued failures make the first and second Init fail; the third finds the queue empty
        // and succeeds.
        Store.InitOutcomes.Enqueue(ErrorType.PlayFab);
        Store.InitOutcomes.Enqueue(ErrorType.InternetNotReachable);
        loggedIn = true;
        var routine = StartLoad();

        Assert.False(PlayerData.loaded);
        Assert.Equal(1, FailurePopups);
        // Changes while nothing is loaded are never written over the stored profile.
        PlayerData.ChangeSoft(5);
        PlayerData.Nick = "Ace";
        // The first pause is 2 seconds: at 1.9 there is still one attempt, and the 0.2 after it
        // brings the second.
        Runtime.Step(1.9f);
        Assert.Equal(1, Store.InitCalls);
        Runtime.Step(0.2f);
        Assert.Equal(2, Store.InitCalls);
        Assert.False(PlayerData.loaded);
        Assert.Equal(2, PlayerData.SyncFailures);

        // The pause has doubled to 4 seconds, counted from the second attempt, so 3.9 is too early
        // and 4.1 is enough.
        Runtime.Step(3.9f);
        Assert.Equal(2, Store.InitCalls);
        Runtime.Step(0.2f);
        Assert.Equal(3, Store.InitCalls);
        Assert.True(PlayerData.loaded);
        // 777 and not 782: the 5 chips added while nothing was loaded are dropped when the stored
        // profile arrives.
        Assert.Equal(new BigInteger(777), PlayerData.Soft);
        Assert.DoesNotContain(Store.Writes, w => w.key == PlayerData.GrefsCurrencyKey);
        // The routine notices the finished load on its next frame, so it needs one more before it
        // is done.
        Runtime.RunFrames(1);
        Assert.True(routine.IsDone);
    }

    /// <summary>A store whose synchronisations answer only when the test says so.</summary>
    sealed class DeferredStore : IProfileStore
    {
        /// <summary>
        /// Callbacks in the order of the Init calls; index 0 is the oldest attempt, and a case
        /// answers them in whatever order it likes.
        /// </summary>
        public readonly List<(EmptyResult ok, Error fail)> Pending = new();
        public bool IsReady { get; set; }
        public void Init(EmptyResult onSuccess, Error onFail) => Pending.Add((onSuccess, onFail));
        public string Get(string key, string defaultValue) => defaultValue;
        public void Set(string key, string value) { }
    }

    [Fact]
    public void AnOlderAttemptOvertakenByARepeatedStartIsNoFailure()
    {
        var deferred = new DeferredStore();
        PlayerData.Store = deferred;
        loggedIn = true;
        // The start-up sequence runs the load again while the first synchronisation is still under way.
        StartLoad();
        StartLoad();
        // The second start does not wait for the first or join it; each one asks the store.
        Assert.Equal(2, deferred.Pending.Count);

        // The first attempt answers as failed (the newer one replaced it): no popup, no retry.
        deferred.Pending[0].fail(ErrorType.Other, "superseded by a newer synchronisation");
        Assert.Equal((0, 0), (FailurePopups, PlayerData.SyncFailures));
        // 40 seconds is more than the longest pause of 30, so a retry wrongly scheduled for the
        // old attempt would have shown up by now.
        Runtime.Step(40f);
        Assert.Equal(2, deferred.Pending.Count);

        // Readiness comes before the success callback, the same order in which MemoryProfileStore
        // answers.
        deferred.IsReady = true;
        deferred.Pending[1].ok();
        Assert.True(PlayerData.loaded);
        Assert.Equal(0, FailurePopups);

        // A failure of the newest attempt is still told and retried.
        PlayerData.Store = deferred;
        deferred.IsReady = false;
        StartLoad();
        deferred.Pending[2].fail(ErrorType.PlayFab, "");
        Assert.Equal((1, 1), (FailurePopups, PlayerData.SyncFailures));
        // Just past the first pause of 2 seconds: the retry is the fourth request, after the two
        // first starts and the third.
        Runtime.Step(2.1f);
        Assert.Equal(4, deferred.Pending.Count);
    }

    [Fact]
    public void RetriesGrowToTheirLongestPauseBehindOneConnectionPopup()
    {
        string language = Application.SystemLanguage;
        Application.SystemLanguage = "en";
        LocalizationManager.ResetForTests();
        PopupManager.ResetForTests();
        PopupContent.ResetForTests();
        // Replaces the base class's counting hook with the real popup, so this case looks at the
        // popup stack and not at FailurePopups.
        PlayerData.connectionFailurePopup = () => PopupContent.CreateConnectionFailurePopup();
        try
        {
            // Seven failures let the eighth attempt succeed, which is enough to reach the longest
            // pause and see it repeat.
            for (int i = 0; i < 7; i++)
                Store.InitOutcomes.Enqueue(ErrorType.PlayFab);
            loggedIn = true;
            StartLoad();
            var starts = new List<double>();
            // Already 1 here, because StartLoad made the first attempt. The list therefore begins
            // with the second attempt, and the opening pause of 2 seconds is not in it.
            int calls = Store.InitCalls;
            // The pauses add up to 2 + 4 + 8 + 16 + 3 * 30 = 120 seconds; 1300 frames of 0.1 allow
            // 130, so a missing retry ends the loop instead of hanging it.
            for (int frame = 0; frame < 1300 && Store.InitCalls < 8; frame++)
            {
                Runtime.Step(0.1f);
                if (Store.InitCalls != calls)
                {
                    calls = Store.InitCalls;
                    starts.Add(Time.RealtimeSinceStartup);
                    if (!PlayerData.loaded)
                        Assert.Single(PopupManager.Instance.stack);
                }
            }
            // Seven start times give six differences. Rounding removes the overshoot of the 0.1
            // second frames.
            var pauses = starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a)).ToList();
            Assert.Equal(new double[] { 4, 8, 16, 30, 30, 30 }, pauses);
            Assert.True(PlayerData.loaded);
            Runtime.Step(2f);
            Assert.Empty(PopupManager.Instance.stack);
        }
        finally
        {
            // The language and these managers are shared by the whole process, so they are put
            // back even when an assertion fails.
            Application.SystemLanguage = language;
            PopupManager.ResetForTests();
            PopupContent.ResetForTests();
            LocalizationManager.ResetForTests();
        }
    }

    [Fact]
    public void AnAccountSwitchKeepsNoValueOfThePreviousAccount()
    {
        Load();
        PlayerData.ChangeSoft(900000);
        PlayerData.Hard = 300;
        PlayerData.ExpPoints = 1500;
        PlayerData.SoundEnabled = false;
        PlayerData.IsFacebookWasConnected = true;
        PlayerData.CustomPlayFabID = "custom-of-first";
        FreeChipsController.freeChipsCollected = 3;
        PlayerData.FlushSaves();
        PlayerData.ChangeSoft(1); // still pending when the account changes

        // The other account stored only its nickname and chips.
        var other = new MemoryProfileStore();
        other.Values[PlayerData.Grefs1Key] = "{\"Nick\":\"Other\"}";
        other.Values[PlayerData.GrefsCurrencyKey] = "{\"Soft\":\"5000\"}";
        other.Values[PlayerData.Grefs6Key] = "{\"CustomPlayFabID\":\"custom-of-second\"}";
        // Store and account change together before OnSuccess, which is how the reload sees that
        // the pending chip belongs to somebody else.
        PlayerData.Store = other;
        Account = "account-2";
        other.IsReady = true;
        PlayerData.OnSuccess();

        Assert.Equal(("Other", new BigInteger(5000), 0L), (PlayerData.Nick, PlayerData.Soft, PlayerData.Hard));
        Assert.Equal((1, 0L), (PlayerData.ExpLv, PlayerData.ExpPoints));
        Assert.True(PlayerData.SoundEnabled);
        Assert.False(PlayerData.IsFacebookWasConnected);
        // An id held in memory normally wins over the stored one, but not when it came from the
        // previous account.
        Assert.Equal("custom-of-second", PlayerData.CustomPlayFabID);
        Assert.Equal(0, FreeChipsController.freeChipsCollected);
        PlayerData.FlushSaves();
        // Neither the chip still pending from the first account nor any reset value may reach the
        // second account's store.
        Assert.Empty(other.Writes);
    }

    [Fact]
    public void AReloadOfTheSameAccountWritesItsPendingGroupsFirst()
    {
        Load();
        PlayerData.ChangeSoft(50);
        PlayerData.OnSuccess();
        // The profile started with 100000 chips. Without the write before the reload, the 50 would
        // be lost, since the store held no chips yet.
        Assert.Equal(new BigInteger(100050), PlayerData.Soft);
        Assert.Equal("100050", Stored(PlayerData.GrefsCurrencyKey)["Soft"]);
    }

    [Fact]
    public void AKnownMainTitleIdIsSavedAndAnUnknownOneIsRead()
    {
        Store.Values[PlayerData.Grefs6Key] = "{\"CustomPlayFabID\":\"stored\",\"PurchasePlayFabID\":\"p\"}";
        // Set before the load, as a login would; this value wins over the stored one and is
        // written back. The group's other member then reads as empty although "p" was stored.
        PlayerData.CustomPlayFabID = "from-login";
        Load();
        Assert.Equal(("from-login", ""), (Stored(PlayerData.Grefs6Key)["CustomPlayFabID"], PlayerData.PurchasePlayFabID));

        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        // The first half overwrote this group, so the stored text is put back before the load that
        // has no id in memory.
        Store.Values[PlayerData.Grefs6Key] = "{\"CustomPlayFabID\":\"stored\",\"PurchasePlayFabID\":\"p\"}";
        Load();
        Assert.Equal(("stored", "p"), (PlayerData.CustomPlayFabID, PlayerData.PurchasePlayFabID));
    }

    [Fact]
    public void TheLoadRaisesOnlyTheNicknameEventOfANewName()
    {
        int events = 0;
        PlayerData.OnNickChanged += () => events++;
        // The other events weigh 100, so a total of exactly 1 means one nickname event and none of
        // the rest.
        PlayerData.OnSoftCurrencyChanged += () => events += 100;
        PlayerData.OnVipClubLvChange += () => events += 100;
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"Soft\":\"5\",\"VipClubLv\":\"2\"}";
        Store.Values[PlayerData.Grefs1Key] = "{\"TotalWin\":\"3\"}";
        Load();
        Assert.Equal(1, events);
        Assert.StartsWith("PLAYER", Stored(PlayerData.Grefs1Key)["Nick"]);

        events = 0;
        // The Stored call above has flushed the generated name; were it still pending, the reload
        // would write it over this one first.
        Store.Values[PlayerData.Grefs1Key] = "{\"Nick\":\"Ace\"}";
        PlayerData.OnSuccess();
        Assert.Equal(0, events);
    }
}

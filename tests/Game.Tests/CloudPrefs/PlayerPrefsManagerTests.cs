/*
 * Each scenario logs an account in, starts the store with InitStore, changes it through Set,
 * Delete or ClaimPurchase, and then compares what the host received and stored with what the
 * device kept. Two clocks are at work: Step moves the game time that the send delays and time-outs
 * run on, while the host answers in real time, so a step is followed by Until for an expected
 * reply or by Settle before asserting that nothing was sent. Requests are read back from
 * Server.Gate and replies are counted from the plug-in log. The store's state is static, so a test
 * simulates a program restart with NewRun and a fresh login, in that order.
 */
using System.Text.Json.Nodes;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;

namespace GameTests.CloudPrefs;

/// <summary>The synchronised preference store against a real host: batching, revisions, time-outs, failures, claims, accounts.</summary>
public sealed class PlayerPrefsManagerTests : CloudPrefsTestBase
{
    public PlayerPrefsManagerTests(CloudPrefsHost server) : base(server)
    {
    }

    /// <summary>
    /// Requests are recorded when they reach the host, so failed and still held ones are in the
    /// list too, oldest first. Index 1 is the second request of the test, whatever became of the
    /// first.
    /// </summary>
    private List<JsonObject> Updates => Server.Gate.CallsOf("UpdateUserData");

    /// <summary>
    /// Counts over the whole test, including replies that arrive after their request had timed out.
    /// Expected values are therefore running totals, not the number since the last step.
    /// </summary>
    private int Successes => PluginLog.Count(l => l.EndsWith(", SendSuccess", StringComparison.Ordinal));

    /// <summary>
    /// Uses Contains rather than EndsWith because the failure text follows the marker on the same
    /// log line.
    /// </summary>
    private int Failures => PluginLog.Count(l => l.Contains(", SendFail - ", StringComparison.Ordinal));

    /// <summary>
    /// Keeps the order in which the keys stand in the request, so tests can check the sending order
    /// as well as the selection.
    /// </summary>
    private static List<string> SentKeys(JsonObject update) => update["PlayerPrefsToSend"]!.AsObject().Select(p => p.Key).ToList();

    private static List<string> SentRemovals(JsonObject update) => update["KeysToRemove"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    private static List<string> SentClaims(JsonObject update) => update["PurchasesToClaim"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    private static int Revision(JsonObject update) => update["Revision"]!.GetValue<int>();

    /// <summary>
    /// Compares the complete stored dictionary, so a leftover or extra key on the server fails the
    /// test just as a wrong value does.
    /// </summary>
    private void AssertStored(string accountId, long revision, Dictionary<string, string> prefs)
    {
        var stored = Server.Stored(accountId);
        Assert.Equal(revision, stored.revision);
        Assert.Equal(prefs, stored.prefs);
    }

    /// <summary>
    /// InitStore returns null on success and an error otherwise. On a new account the first change
    /// after this goes out under revision 1.
    /// </summary>
    private string ReadyAccount()
    {
        var (id, _) = NewDeviceAccount();
        Assert.Null(InitStore());
        Assert.True(PlayerPrefsManager.IsReady);
        return id;
    }

    /// <summary>Moves past the send delay and waits until the request count reaches count and that many replies arrived.</summary>
    private void SendAndAnswer(int requests, int successes)
    {
        // 3.1 s is just past the 3 s delay that applies with no failed sends. After one failure
        // the delay is 6 s, so tests with failures step the clock themselves. Both counts are
        // awaited because a request is recorded before its reply has been handled, and both are
        // totals: the second round of a test passes 2, 2.
        Step(3.1f);
        Assert.True(Until(() => Updates.Count >= requests && Successes >= successes), $"expected {requests} requests and {successes} replies, saw {Updates.Count} and {Successes}");
    }

    [Fact]
    public void BeforeTheFirstSynchronisationNothingIsServedOrSent()
    {
        NewDeviceAccount();
        // Writes straight into the device mirror, whose entries carry the "PF_" prefix. If Set or
        // Delete took effect before the first synchronisation, this value would be changed or gone
        // at the end.
        PlayerPrefs.SetString("PF_kept", "local");
        PlayerPrefsManager.Set("kept", "changed");
        PlayerPrefsManager.Delete("kept");
        Assert.Equal("default", PlayerPrefsManager.Get("kept", "default"));
        // The step is well past the 3 s delay, and Settle then gives a wrongly sent request real
        // time to arrive; without it the empty list would prove nothing.
        Step(10);
        Settle();
        Assert.Empty(Updates);
        Assert.Equal("local", PlayerPrefs.GetString("PF_kept"));
    }

    [Fact]
    public void AChangeIsServedAtOnceAndReachesTheBackendAfterTheDelay()
    {
        var id = ReadyAccount();
        PlayerPrefsManager.Set("GrefsKey1", "{\"nick\":\"a\"}");
        Assert.Equal("{\"nick\":\"a\"}", PlayerPrefsManager.Get("GrefsKey1", ""));
        // 2.5 s is still short of the 3 s delay, so nothing may have left yet. The helper's
        // further 3.1 s brings the total to 5.6 s.
        Step(2.5f);
        Settle(0.1);
        Assert.Empty(Updates);
        SendAndAnswer(1, 1);
        var (revision, prefs) = Server.Stored(id);
        Assert.Equal(1, revision);
        Assert.Equal("{\"nick\":\"a\"}", prefs["GrefsKey1"]);
        // The mirror keeps the revision, the key list and the owner beside the values. The next
        // start needs them to tell whose copy this is and whether it is newer than the backend's.
        Assert.Equal(1, PlayerPrefs.GetInt("PF_Revision"));
        Assert.Equal("[\"GrefsKey1\"]", PlayerPrefs.GetString("PF_Keys"));
        Assert.Equal(id, PlayerPrefs.GetString("PF_LastUser"));
    }

    [Fact]
    public void TwelveKeysGoOutAsTwoRequestsUnderTwoRevisions()
    {
        var id = ReadyAccount();
        for (var i = 0; i < 12; i++)
            PlayerPrefsManager.Set("k" + i, "v" + i);
        // One request carries at most ten entries, so k0 to k9 leave first and k10 and k11 stay
        // queued for another round with its own delay.
        SendAndAnswer(1, 1);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "k" + i), SentKeys(Updates[0]));
        Assert.Empty(SentRemovals(Updates[0]));
        Assert.Equal(1, Revision(Updates[0]));
        // Two keys are still queued, so the revision has already moved on from 1 to 2 by the time
        // the first reply is in. The second request then uses that number.
        Assert.Equal(2, PlayerPrefsManager.revision);

        SendAndAnswer(2, 2);
        Assert.Equal(new[] { "k10", "k11" }, SentKeys(Updates[1]));
        Assert.Equal(2, Revision(Updates[1]));
        var (revision, prefs) = Server.Stored(id);
        Assert.Equal(2, revision);
        Assert.Equal(12, prefs.Count);
    }

    [Fact]
    public void TenKeysAndThreeRemovalsSendTheRemovalsInASecondRequest()
    {
        var id = ReadyAccount();
        foreach (var key in new[] { "r1", "r2", "r3" })
            PlayerPrefsManager.Set(key, "old");
        SendAndAnswer(1, 1);

        // The removals are queued before the new keys, yet the keys go first: ten of them fill the
        // request's ten places and leave none for a removal.
        foreach (var key in new[] { "r1", "r2", "r3" })
            PlayerPrefsManager.Delete(key);
        for (var i = 0; i < 10; i++)
            PlayerPrefsManager.Set("n" + i, "new");
        SendAndAnswer(2, 2);
        Assert.Equal(10, SentKeys(Updates[1]).Count);
        Assert.Empty(SentRemovals(Updates[1]));
        Assert.Equal(2, Revision(Updates[1]));

        SendAndAnswer(3, 3);
        Assert.Empty(SentKeys(Updates[2]));
        Assert.Equal(new[] { "r1", "r2", "r3" }, SentRemovals(Updates[2]));
        Assert.Equal(3, Revision(Updates[2]));
        var (revision, prefs) = Server.Stored(id);
        Assert.Equal(3, revision);
        // Three old keys plus ten new ones less three removals leaves ten.
        Assert.Equal(10, prefs.Count);
        Assert.DoesNotContain("r1", prefs.Keys);
    }

    /// <summary>A device mirror of the account with a revision, keys, values and a pending claim.</summary>
    private static void LocalMirror(string id, int revision, Dictionary<string, string> values, params string[] claims)
    {
        // The owner must be the account that logs in next, and the mirror must be written before
        // InitStore, which reads it. A mirror owned by another account is not served, as the
        // account switch test shows.
        PlayerPrefs.SetString("PF_LastUser", id);
        PlayerPrefs.SetInt("PF_Revision", revision);
        PlayerPrefs.SetString("PF_Keys", JsonMapper.ToJson(values.Keys.ToList()));
        foreach (var (key, value) in values)
            PlayerPrefs.SetString("PF_" + key, value);
        // Without claims this stores an empty JSON list, "[]", rather than leaving the entry out.
        PlayerPrefs.SetString("PF_PurchasesToClaim", JsonMapper.ToJson(claims.ToList()));
    }

    [Fact]
    public void AnEqualBackendRevisionWinsAndDropsPendingClaims()
    {
        var (id, _) = NewDeviceAccount();
        // Both sides stand at revision 7, and a tie goes to the backend. So "a" takes the server's
        // value, "b" is added, and "c", known only to the device, disappears from the mirror as
        // well.
        Server.Store(id, 7, new Dictionary<string, string> { ["a"] = "server", ["b"] = "server" });
        LocalMirror(id, 7, new Dictionary<string, string> { ["a"] = "local", ["c"] = "local" }, "chips_1");
        Assert.Null(InitStore());

        Assert.Equal("server", PlayerPrefsManager.Get("a", ""));
        Assert.Equal("server", PlayerPrefsManager.Get("b", ""));
        Assert.Equal("none", PlayerPrefsManager.Get("c", "none"));
        Assert.False(PlayerPrefs.HasKey("PF_c"));
        Assert.Equal("[]", PlayerPrefs.GetString("PF_PurchasesToClaim"));
        Assert.Contains(Warnings, w => w.Contains("purchase claims are dropped"));
        // 5 s is longer than the send delay, so a key wrongly queued by the synchronisation would
        // have gone out by now.
        Step(5);
        Settle();
        Assert.Empty(Updates);
    }

    [Fact]
    public void ANewerDeviceQueuesOnlyWhatDiffers()
    {
        var (id, _) = NewDeviceAccount();
        // Device revision 7 beats backend revision 6, so the device's copy is the wanted state.
        // "same" needs nothing, "differs" and "onlyLocal" must be sent, and "onlyServer" must be
        // removed.
        Server.Store(id, 6, new Dictionary<string, string> { ["same"] = "x", ["differs"] = "server", ["onlyServer"] = "s" });
        LocalMirror(id, 7, new Dictionary<string, string> { ["same"] = "x", ["differs"] = "local", ["onlyLocal"] = "l" });
        Assert.Null(InitStore());

        // No Set is called here: the synchronisation itself queues the differences and starts the
        // send.
        SendAndAnswer(1, 1);
        var update = Updates[0];
        Assert.Equal(new[] { "differs", "onlyLocal" }, SentKeys(update));
        Assert.Equal(new[] { "onlyServer" }, SentRemovals(update));
        // The request goes out under the device's existing revision 7; the comparison does not
        // raise it to 8.
        Assert.Equal(7, Revision(update));
        var (revision, prefs) = Server.Stored(id);
        Assert.Equal(7, revision);
        Assert.Equal(new Dictionary<string, string> { ["same"] = "x", ["differs"] = "local", ["onlyLocal"] = "l" }, prefs);
    }

    [Fact]
    public void ALateReplyIsToldApartAndAnOlderRevisionNeverOverwritesANewerOne()
    {
        var id = ReadyAccount();
        // Hold catches a single request here, so the next update passes while the first is still
        // waiting at the gate.
        Server.Gate.Hold("UpdateUserData");
        PlayerPrefsManager.Set("a", "1");
        Step(3.1f);
        Assert.True(Until(() => Server.Gate.HeldCount == 1));

        // No reply within 3 s: the request counts as lost and "a" is queued again.
        Step(3.1f);
        Assert.Contains(PluginLog, l => l.EndsWith(", TIMEOUT", StringComparison.Ordinal));
        Assert.Equal(new[] { "a" }, PlayerPrefsManager.keysToSend);

        // A newer value goes out under a newer revision (after the back-off of one failure: 6 s) and is stored.
        PlayerPrefsManager.Set("a", "2");
        Step(6.1f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal("2", Server.Stored(id).prefs["a"]);
        Assert.Equal(2, Revision(Updates[1]));

        // Another change is waiting in a new routine when the lost request finally answers.
        PlayerPrefsManager.Set("b", "x");
        Assert.NotNull(PlayerPrefsManager.sendCoroutine);
        // Lets revision 1 with the value "1" reach a server that already holds "2" under revision
        // 2. The reply still logs as a success, which is why the next line waits for a total of
        // two.
        Server.Gate.ReleaseOne();
        Assert.True(Until(() => Successes == 2));
        // The old revision did not overwrite the newer value on the server...
        Assert.Equal("2", Server.Stored(id).prefs["a"]);
        // ...its reply was recognised as late: it left the time-out list and did not stop the waiting routine.
        Assert.Empty(PlayerPrefsManager.requestTimeouts);
        Assert.NotNull(PlayerPrefsManager.sendCoroutine);
        // The expected queue holds "a" beside "b", although "a" was already stored under revision
        // 2. Sending it again only repeats the value "2", so the final comparison still holds.
        Assert.Equal(new[] { "a", "b" }, PlayerPrefsManager.keysToSend);

        SendAndAnswer(3, 3);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "2", ["b"] = "x" }, Server.Stored(id).prefs);
    }

    [Fact]
    public void FailedSendsBackOffAndRecover()
    {
        var id = ReadyAccount();
        // With Count = 2 the first two updates fail and the third gets through. The delays are
        // therefore 3 s, 6 s and 12 s, and each failed attempt still appears in Updates.
        Server.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "ExecuteCloudScript", Script = "UpdateUserData", ErrorCode = 1110, Count = 2 });
        PlayerPrefsManager.Set("a", "1");
        Step(3.1f);
        Assert.True(Until(() => Failures == 1));
        Assert.Equal(6f, PlayerPrefsManager.RetryDelay());

        // Not after 3 s, but after 6 s.
        Step(3.1f);
        Settle(0.2);
        Assert.Single(Updates);
        // Together with the 3.1 s above this makes 6.1 s, just past the doubled delay.
        Step(3f);
        Assert.True(Until(() => Failures == 2));
        Assert.Equal(2, Updates.Count);
        Assert.Equal(12f, PlayerPrefsManager.RetryDelay());

        Step(12.1f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal(3, Updates.Count);
        Assert.Equal("1", Server.Stored(id).prefs["a"]);
        // One success clears the failure count, so the delay drops from 12 s straight back to 3 s
        // instead of stepping down.
        Assert.Equal(3f, PlayerPrefsManager.RetryDelay());
    }

    [Fact]
    public void RetryDelaysGrowToTheirCap()
    {
        var delays = new List<float>();
        for (var failures = 0; failures <= 8; failures++)
        {
            // Sets the counter directly, as real failures would take minutes of game time. The
            // delay is 3 s doubled per failure and capped at 120: five failures give 96, six would
            // give 192 and so yield 120.
            PlayerPrefsManager.failedSends = failures;
            delays.Add(PlayerPrefsManager.RetryDelay());
        }
        Assert.Equal(new[] { 3f, 6f, 12f, 24f, 48f, 96f, 120f, 120f, 120f }, delays);
    }

    /// <summary>
    /// Unlike an ordinary error code, this result does not lead to a retry after the back-off. The
    /// entry stays queued, and the next change is what starts a send again.
    /// </summary>
    [Fact]
    public void AWrongSessionTicketKeepsTheEntriesAndStartsNoSendUntilTheNextChange()
    {
        var id = ReadyAccount();
        Server.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 7, Script = "UpdateUserData" });
        PlayerPrefsManager.Set("a", "1");
        Step(3.1f);
        Assert.True(Until(() => Failures == 1));
        Assert.Equal(new[] { "a" }, PlayerPrefsManager.keysToSend);
        // 60 s is ten times the 6 s delay after one failure, so a scheduled retry would have shown
        // up as a second request.
        Step(60);
        Settle();
        Assert.Single(Updates);

        PlayerPrefsManager.Set("b", "2");
        // The failure still counts, so the new change waits 6 s, not 3 s. The request then takes
        // the kept "a" along with "b".
        Step(6.1f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal(new[] { "a", "b" }, SentKeys(Updates[1]));
        Assert.Equal(2, Server.Stored(id).prefs.Count);
    }

    [Fact]
    public void ASendFallingIntoAResynchronisationWaitsAndCarriesTheMirrorsValues()
    {
        var id = ReadyAccount();
        PlayerPrefsManager.Set("a", "value");
        // Holding the download keeps the store between two states: a change is queued and its
        // delay runs, but IsReady is false.
        Server.Gate.Hold("GetAllPlayerPrefs");
        var synced = false;
        PlayerPrefsManager.PlayerPrefsSynchronization(() => synced = true, null);
        Assert.True(Until(() => Server.Gate.HeldCount == 1));
        Assert.False(PlayerPrefsManager.IsReady);

        Step(10);
        Settle();
        Assert.Empty(Updates);

        Server.Gate.ReleaseOne();
        Assert.True(Until(() => synced));
        // The send delay ran out during the 10 s above, so half a second is enough for the waiting
        // routine to go on once the store is ready.
        Step(0.5f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal("value", Updates[0]["PlayerPrefsToSend"]!["a"]!.GetValue<string>());
        Assert.Equal("value", Server.Stored(id).prefs["a"]);
    }

    [Fact]
    public void AChangeOverruledByANewerBackendCopyIsNotPushedOverItAndOtherKeysKeepTheirs()
    {
        var id = ReadyAccount();
        PlayerPrefsManager.Set("kept", "mine");
        SendAndAnswer(1, 1);

        // Unsent here: the removal of "kept" and a new key "mineOnly".
        PlayerPrefsManager.Delete("kept");
        PlayerPrefsManager.Set("mineOnly", "local");
        // Meanwhile another device stored "kept" again under a newer revision; it never wrote "mineOnly".
        Server.Store(id, 5, new Dictionary<string, string> { ["kept"] = "other device" });
        var synced = false;
        PlayerPrefsManager.PlayerPrefsSynchronization(() => synced = true, null);
        Assert.True(Until(() => synced));

        // Per key: the backend's newer "kept" wins over the older removal, which never goes out over it;
        // "mineOnly" is this device's own and is sent.
        Assert.Equal("other device", PlayerPrefsManager.Get("kept", ""));
        Assert.Equal("local", PlayerPrefsManager.Get("mineOnly", "none"));
        Step(10);
        Settle();
        // The first request is skipped because it is the one that stored "kept" at the start.
        Assert.All(Updates.Skip(1), u => Assert.DoesNotContain("kept", SentRemovals(u)));
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "other device", ["mineOnly"] = "local" }, Server.Stored(id).prefs);
    }

    [Fact]
    public void AChangeAfterABackendWinSurvivesARestartBeforeItsSend()
    {
        var (id, customId) = NewDeviceAccount();
        Assert.Null(InitStore());
        PlayerPrefsManager.Set("a", "pending");
        Server.Store(id, 5, new Dictionary<string, string> { ["a"] = "other device" });
        var synced = false;
        PlayerPrefsManager.PlayerPrefsSynchronization(() => synced = true, null);
        Assert.True(Until(() => synced));

        // A change made after the backend won raises the revision above the backend's...
        PlayerPrefsManager.Set("b", "after");
        // 6 is the backend's 5 plus one. Had the revision stayed at 5 or below, the next start
        // would take the backend's copy, since a tie goes to the backend, and "b" would be lost.
        Assert.Equal(6, PlayerPrefs.GetInt("PF_Revision"));
        // ...so when the program ends before the send, the next start still finds the device newer.
        NewRun();
        LoginAs(customId);
        Assert.Null(InitStore());
        Assert.Equal("after", PlayerPrefsManager.Get("b", ""));
        SendAndAnswer(1, 1);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "other device", ["b"] = "after" }, Server.Stored(id).prefs);
    }

    [Fact]
    public void ClaimsTravelWithTheNextRequestAndAreCheckedAgainstReceipts()
    {
        var (id, _) = NewDeviceAccount();
        Assert.Null(InitStore());

        // The player's purchase account on the purchase title validates one receipt of chips_1.
        var purchase = new BackendClient(Server.Host.BaseUrl) { TitleId = GameBackendModule.PurchaseTitleId };
        var purchaseCustomId = "purchase-" + Guid.NewGuid().ToString("N");
        var loggedIn = false;
        purchase.LoginWithCustomID(purchaseCustomId, true, false, _ => loggedIn = true, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => loggedIn));
        // The random order id makes the receipt unique to this run. The signature covers this
        // exact text, so the same string must be signed and submitted.
        var receipt = $"{{\"orderId\":\"GPA.{Guid.NewGuid():N}\",\"productId\":\"chips_1\",\"purchaseState\":0}}";
        var validated = false;
        purchase.ValidateGooglePlayPurchase(receipt, Server.Secrets.SignReceipt(receipt), _ => validated = true, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => validated));

        // This value holds the purchase account's custom id, the only link in this test between
        // the player's account and the validated receipt. It travels in the same request as the
        // claims.
        PlayerPrefsManager.Set("GrefsKey6", "{\"CustomPlayFabID\":\"x\",\"PurchasePlayFabID\":\"" + purchaseCustomId + "\"}");
        // The same product bought twice before a send: both claims travel in one request.
        PlayerPrefsManager.ClaimPurchase("chips_1");
        PlayerPrefsManager.ClaimPurchase("chips_1");
        Assert.Equal("[\"chips_1\",\"chips_1\"]", PlayerPrefs.GetString("PF_PurchasesToClaim"));
        SendAndAnswer(1, 1);
        Assert.Equal(new[] { "chips_1", "chips_1" }, SentClaims(Updates[0]));
        Assert.Empty(PlayerPrefsManager.purchasesToClaim);
        Assert.Equal("[]", PlayerPrefs.GetString("PF_PurchasesToClaim"));
        // Only one of them is backed by a validated receipt.
        Assert.Equal(new[] { ("chips_1", "verified"), ("chips_1", "refused") }, Server.Claims(id));
    }

    [Fact]
    public void AClaimOfAFailedRequestStaysAndTravelsAgain()
    {
        ReadyAccount();
        Server.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "ExecuteCloudScript", Script = "UpdateUserData", ErrorCode = 1110 });
        PlayerPrefsManager.ClaimPurchase("gold_1");
        PlayerPrefsManager.Set("a", "1");
        Step(3.1f);
        Assert.True(Until(() => Failures == 1));
        // A failure must put the claim back and empty the list of those awaiting an answer. Left
        // there, it would not travel again; dropped from both, the purchase would be lost.
        Assert.Equal(new[] { "gold_1" }, PlayerPrefsManager.purchasesToClaim);
        Assert.Empty(PlayerPrefsManager.purchasesWaitingForAnwser);
        Step(6.1f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal(new[] { "gold_1" }, SentClaims(Updates[1]));
        Assert.Empty(PlayerPrefsManager.purchasesToClaim);
    }

    [Fact]
    public void AnAccountSwitchNeitherSendsTheOldKeysNorDropsTheOldClaims()
    {
        var (first, firstCustomId) = NewDeviceAccount();
        Assert.Null(InitStore());
        PlayerPrefsManager.Set("a", "from-first");
        PlayerPrefsManager.ClaimPurchase("chips_9");

        // Another account logs in on this device before anything was sent.
        var (second, _) = NewDeviceAccount();
        Server.Store(second, 4, new Dictionary<string, string> { ["b"] = "second's" });
        Assert.Null(InitStore());
        Assert.Equal("none", PlayerPrefsManager.Get("a", "none"));
        Assert.Equal("second's", PlayerPrefsManager.Get("b", ""));
        Assert.Empty(PlayerPrefsManager.purchasesToClaim);
        Assert.Contains(Warnings, w => w.Contains("kept for it"));
        Step(10);
        Settle();
        Assert.Empty(Updates);
        AssertStored(second, 4, new Dictionary<string, string> { ["b"] = "second's" });

        // Back on the first account its claim returns and is sent for it.
        LoginAs(firstCustomId);
        Assert.Null(InitStore());
        Assert.Equal(new[] { "chips_9" }, PlayerPrefsManager.purchasesToClaim);
        PlayerPrefsManager.Set("c", "again");
        SendAndAnswer(1, 1);
        // Index 0 is the first request of the entire test, which shows again that nothing left
        // while the second account was logged in.
        Assert.Equal(new[] { "chips_9" }, SentClaims(Updates[0]));
        // No receipt was validated for chips_9, so "refused" is the expected outcome. What matters
        // is that the claim is recorded under the first account and not the second.
        Assert.Equal(new[] { ("chips_9", "refused") }, Server.Claims(first));
        Assert.Empty(Server.Claims(second));
    }

    [Fact]
    public void AnInterruptedSwitchLeavesTheNewAccountsCopyAlone()
    {
        NewDeviceAccount();
        Assert.Null(InitStore());
        PlayerPrefsManager.Set("a", "first");

        var (second, secondCustomId) = NewDeviceAccount();
        Server.Store(second, 3, new Dictionary<string, string> { ["b"] = "kept" });
        // The connection drops before the new account's copy is downloaded.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(ErrorType.InternetNotReachable, InitStore()?.type);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The second account is logged in while its copy was never loaded. If the first account's
        // "a" were still queued, this step would push it into the second account.
        Step(10);
        Settle();

        // A later start on the same device.
        NewRun();
        LoginAs(secondCustomId);
        Assert.Null(InitStore());
        Step(10);
        Settle();
        Assert.Empty(Updates);
        AssertStored(second, 3, new Dictionary<string, string> { ["b"] = "kept" });
        Assert.Equal("kept", PlayerPrefsManager.Get("b", ""));
    }

    [Fact]
    public void NoSendGoesOutWhileThePluginIsLoggedIntoAnotherAccount()
    {
        var (first, firstCustomId) = ReadyAccountWithCustomId();
        PlayerPrefsManager.Set("a", "mine");
        // A title switch logs the plug-in into the purchase account for a while.
        PlayFabAuthentication.Init(GameBackendModule.PurchaseTitleId);
        var loggedIn = false;
        PlayFabAuthentication.CreateAccount(_ => loggedIn = true, null);
        Assert.True(Until(() => loggedIn));
        // The delay runs out while the wrong account is logged in. The routine has to keep waiting
        // without dropping "a", which the send after the login below confirms.
        Step(10);
        Settle();
        Assert.Empty(Updates);

        LoginAs(firstCustomId);
        Step(0.5f);
        Assert.True(Until(() => Successes == 1));
        // The message lists the requests and the last 30 related log lines, so a failure shows
        // whether the send went missing or went to another account.
        Assert.True(Server.Stored(first).prefs.ContainsKey("a"), string.Join("\n", Updates.Select(u => u.ToJsonString())) + "\n" + string.Join("\n", PluginLog.Where(l => l.Contains("PlayerPrefsManager") || l.Contains("Helper")).TakeLast(30)));
        Assert.Equal("mine", Server.Stored(first).prefs["a"]);
    }

    [Fact]
    public void NoSendGoesOutWhileAFlowActsForAnotherAccount()
    {
        var (first, _) = ReadyAccountWithCustomId();
        PlayerPrefsManager.Set("a", "mine");
        PlayFabHelper.ActingForOtherAccount = true;
        try
        {
            Step(10);
            Settle();
            Assert.Empty(Updates);
        }
        finally
        {
            // The flag is static, so it is reset even when an assertion fails; left on, it would
            // hold back the sends of later tests too.
            PlayFabHelper.ActingForOtherAccount = false;
        }
        // The routine waited out its delay long ago: the next frame sends, and the reply is awaited with the clock
        // standing still, so the request's own time-out cannot overtake a slow host.
        Step(0.5f);
        Assert.True(Until(() => Successes == 1));
        Assert.Single(Updates);
        Assert.Equal("mine", Server.Stored(first).prefs["a"]);
    }

    private (string id, string customId) ReadyAccountWithCustomId()
    {
        var account = NewDeviceAccount();
        Assert.Null(InitStore());
        return account;
    }

    [Fact]
    public void APauseSendsPendingChangesAtOnce()
    {
        var id = ReadyAccount();
        PlayerPrefsManager.Set("a", "1");
        // Calls the registered pause handler directly, which relies on the store having been
        // started. The clock is not stepped, so a reply proves that the send did not wait for the
        // delay.
        PlayFabHelper.PlayFabController.onApplicationPause!(true);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal("1", Server.Stored(id).prefs["a"]);
        // The waiting routine must be gone, otherwise it would send again after its delay and the
        // next Set would not start one of its own.
        Assert.Null(PlayerPrefsManager.sendCoroutine);

        // A change after the pause starts a new routine of its own.
        PlayerPrefsManager.Set("b", "2");
        SendAndAnswer(2, 2);
        Assert.Equal("2", Server.Stored(id).prefs["b"]);
    }

    [Fact]
    public void APauseRequestThatNeverAnswersCountsAsLostOnResume()
    {
        var id = ReadyAccount();
        Server.Gate.Hold("UpdateUserData");
        PlayerPrefsManager.Set("a", "1");
        PlayFabHelper.PlayFabController.onApplicationPause!(true);
        Assert.True(Until(() => Server.Gate.HeldCount == 1));
        // Resuming gives up on the unanswered request at once, without the 3 s time-out passing in
        // game time, and queues its key again.
        PlayFabHelper.PlayFabController.onApplicationPause!(false);
        Assert.Equal(new[] { "a" }, PlayerPrefsManager.keysToSend);
        // The lost request counts as one failure, hence 6 s. Only one request was held, so this
        // one gets through.
        Step(6.1f);
        Assert.True(Until(() => Successes == 1));
        Assert.Equal("1", Server.Stored(id).prefs["a"]);
    }

    [Fact]
    public void APauseWhileTheRoutineWaitsForItsReplyLosesNothing()
    {
        var id = ReadyAccount();
        // Two requests must be held: the routine's, carrying "a", and the one the pause sends for
        // "b" while the routine still waits for its reply.
        Server.Gate.Hold("UpdateUserData", 2);
        PlayerPrefsManager.Set("a", "1");
        Step(3.1f);
        Assert.True(Until(() => Server.Gate.HeldCount == 1));
        PlayerPrefsManager.Set("b", "2");
        PlayFabHelper.PlayFabController.onApplicationPause!(true);
        Assert.True(Until(() => Server.Gate.HeldCount == 2));
        PlayFabHelper.PlayFabController.onApplicationPause!(false);
        // Sorted before comparing, because the order in which the two lost requests give back
        // their keys is not part of what is checked.
        Assert.Equal(new[] { "a", "b" }, PlayerPrefsManager.keysToSend.OrderBy(k => k));

        // Both answer late; the keys go out once more and everything is stored.
        Server.Gate.ReleaseAll();
        Assert.True(Until(() => Successes == 2));
        Assert.Empty(PlayerPrefsManager.requestTimeouts);
        // Two lost requests make the delay 12 s. The late replies do not take the keys out of the
        // queue, so a third request follows.
        Step(12.1f);
        Assert.True(Until(() => Successes == 3));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Server.Stored(id).prefs);
    }

    [Fact]
    public void ValuesSurviveAHostRestartAndReachAnotherDevice()
    {
        var (id, customId) = NewDeviceAccount();
        Assert.Null(InitStore());
        PlayerPrefsManager.Set("GrefsKey1", "profile");
        PlayerPrefsManager.Set("gone", "x");
        SendAndAnswer(1, 1);
        PlayerPrefsManager.Delete("gone");
        SendAndAnswer(2, 2);

        Server.Restart();
        // The restarted host may listen on a different address, so the client has to be pointed at
        // it before the next login.
        BackendClient.Default.BaseUrl = Server.Host.BaseUrl;
        AssertStored(id, 2, new Dictionary<string, string> { ["GrefsKey1"] = "profile" });

        // Another device logs into the account and gets the backend's copy.
        Device.SetDebugSuffix("second-device");
        NewRun();
        LoginAs(customId);
        Assert.Null(InitStore());
        Assert.Equal("profile", PlayerPrefsManager.Get("GrefsKey1", ""));
        Assert.Equal("none", PlayerPrefsManager.Get("gone", "none"));
        // The new device takes over the backend's revision, 1 for the two values plus 1 for the
        // removal, so its next change is numbered above what is stored.
        Assert.Equal(2, PlayerPrefsManager.revision);
    }

    [Fact]
    public void UnsentChangesSurviveARestartThroughTheRevision()
    {
        var (id, customId) = NewDeviceAccount();
        Assert.Null(InitStore());
        PlayerPrefsManager.Set("a", "unsent");
        // The program ends before the send.
        NewRun();
        LoginAs(customId);
        // The unsent change had already raised the mirror's revision to 1 while the backend has
        // stored nothing. The device counts as newer, and "a" is queued without another Set.
        Assert.Null(InitStore());
        Assert.Equal("unsent", PlayerPrefsManager.Get("a", ""));
        SendAndAnswer(1, 1);
        Assert.Equal("unsent", Server.Stored(id).prefs["a"]);
    }

    [Fact]
    public void AnUnreadableBackendCopyLeavesTheStoreNotReady()
    {
        NewDeviceAccount();
        // The download is answered, but with a result type the store cannot use. InitStore has to
        // report an error instead of treating the account as empty, which would let the device
        // overwrite the stored copy.
        Server.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 0, Script = "GetAllPlayerPrefs" });
        var failure = InitStore();
        Assert.Equal(ErrorType.ServerScript, failure?.type);
        Assert.False(PlayerPrefsManager.IsReady);
    }

    [Fact]
    public void KeysTheBackendCannotStoreAreRefusedLocally()
    {
        ReadyAccount();
        // A key of 257 characters and an empty key are both turned away before they reach the
        // queue, with one logged error each.
        PlayerPrefsManager.Set(new string('k', 257), "v");
        PlayerPrefsManager.Set("", "v");
        Assert.Empty(PlayerPrefsManager.keysToSend);
        Assert.Equal(2, Errors.Count);
        Errors.Clear();
    }
}

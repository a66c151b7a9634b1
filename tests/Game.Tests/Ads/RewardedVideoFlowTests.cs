/*
 * Plays the whole path of a rewarded video between a simulated device and a running host: the shop
 * button opens the ad, the host records the view's start and completion in ad_views, and the
 * reward id then backs a claim that pays the chips. Two clocks are moved by hand, the host's
 * through hostTime and the device's through the harness, and a full view needs both to pass the
 * ad's length. Device state is read inside device.Run, while the host's side is read straight from
 * its database. Failures come from the ads mode, which can change while the host runs, or from
 * faults armed on a single backend script.
 */
using Engine;
using Engine.UI;
using GameTests.Harness;
using GameTests.Startup;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Nalto.PlayFabPhotonPlugin;
using Services.Ads;
using Services.GameBackend;

namespace GameTests.Ads;

/// <summary>
/// A rewarded video for chips against the real host, through the menu's shop video, the ad plug-in and the ad screen:
/// paid once when watched to the end and accepted by the backend, and never for a skipped, failed, forged or
/// unsolicited reward; a claim whose answer is lost is paid once after a restart.
/// </summary>
public sealed class RewardedVideoFlowTests : IDisposable
{
    /// <summary>
    /// Both clocks are moved by this length plus 0.2 s to get just past the end of an ad.
    /// </summary>
    const int AdSeconds = 2;

    /// <summary>
    /// Stands still until a test advances it, so a view can't reach its length on the host by real
    /// time passing.
    /// </summary>
    readonly FakeTimeProvider hostTime = new(DateTimeOffset.UtcNow);
    readonly AdsOptions ads;
    readonly GameHarness table;
    /// <summary>
    /// Not read-only: a restart returns a new device that must be stored here, since the properties
    /// below read this field each time they are called.
    /// </summary>
    HarnessDevice device;

    public RewardedVideoFlowTests()
    {
        // The host gets this same instance, so changing Mode later in a test takes effect on its
        // next use.
        ads = new AdsOptions { Seconds = AdSeconds, Time = hostTime };
        table = new GameHarness(services => services.AddSingleton(ads));
        device = table.AddDevice();
    }

    public void Dispose() => table.Dispose();

    long Chips => device.Run(() => PlayerData.GetSoftLong());

    int ReceivedPopups => device.Run(() => GameDevice.OpenPopups("receivedchips_popup_header").Count);

    bool AdOpen => device.Run(() => Platform.Ads.AdScreen.IsAnyOpen);

    /// <summary>
    /// Both conditions are needed: the offer can be shown, and the menu button has caught up with
    /// it and can be pressed.
    /// </summary>
    void ToMenuWithAVideo()
    {
        table.ToMenu();
        table.Expect(() => device.Run(() => VideoAdController.CanShowVideoAdInShop() && FirstMenuController.instance!.shopVideoButton!.IsInteractable()),
            "a video ready for the shop offer");
    }

    /// <summary>
    /// Searches under the ad's canvas only. Call it inside device.Do, so that the lookup runs
    /// against that device's objects.
    /// </summary>
    static void PressInAd(string name) =>
        GameObject.Find(Platform.Ads.AdScreen.CanvasName)!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name).Press();

    /// <summary>Presses the debug row's shop video and watches the ad to its end; the ad is still open.</summary>
    void WatchToTheEnd()
    {
        // Counted before the press, so the wait below looks for one more start, whatever views the
        // database already holds.
        int started = StartedViews();
        Assert.True(device.Run(() => FirstMenuController.instance!.shopVideoButton!.Press()));
        if (!table.Until(() => AdOpen))
            Assert.Fail(device.Run(() => "pending=" + VideoAdController.OfferPending + " shop=" + VideoAdController.watchVideoAdInShop + " claim=" + VideoRewardClaim.Pending + " n=" + DeviceAgent.Device.Log.Count + " " + string.Join("\n", DeviceAgent.Device.Log.Where(l => !l.Contains("Global")).TakeLast(8))));
        // The host's clock moves only once the host has the view's start: the start request travels on its own,
        // and one that arrived after the clock moved would start the view late.
        if (!table.Until(() => StartedViews() > started))
            Assert.Fail("the host never recorded the view's start");
        // The host's clock first: the device's countdown ends with the complete request, which the host must
        // then find run to its length (an early one is retried, and a Close pressed meanwhile closes unrewarded).
        hostTime.Advance(TimeSpan.FromSeconds(AdSeconds + 0.2));
        // Device time follows, 2.2 s for the two-second ad, which ends the countdown and sends the
        // completion.
        table.Step(AdSeconds + 0.2);
        // The ad's own Close: the menu has other objects of that name.
        table.Expect(() => device.Run(() => GameObject.Find(Platform.Ads.AdScreen.CanvasName)?.GetComponentsInChildren<Button>(includeInactive: true)
            .Any(b => b.Name == "Close" && b.GameObject.ActiveInHierarchy) == true), "the ad's Close button");
    }

    /// <summary>
    /// Rows whose view was filled but not yet started have no start time and are left out.
    /// </summary>
    int StartedViews() => Db(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ad_views WHERE started_ms IS NOT NULL";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Opens a connection for each call and closes it on return, so the callback must finish its
    /// reading inside; RewardIds copies its rows to a list for that reason. Also used for an update
    /// further down.
    /// </summary>
    T Db<T>(Func<Microsoft.Data.Sqlite.SqliteConnection, T> read)
    {
        using var connection = table.Host.Get<BackendStore>().Open();
        return read(connection);
    }

    List<string> RewardIds() => Db(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT reward_id FROM ad_views WHERE reward_id IS NOT NULL";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
            ids.Add(reader.GetString(0));
        return ids;
    });

    /// <summary>
    /// Matches the key anywhere within the stored one and returns the first hit, or null when there
    /// is no row yet, which lets callers poll with it.
    /// </summary>
    string? StoredGroup(string key) => Db(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM user_data WHERE key LIKE $k";
        command.Parameters.AddWithValue("$k", "%" + key + "%");
        return command.ExecuteScalar() as string;
    });

    /// <summary>A shop reward claimed by hand (a lambda of its own, so that it captures only the id).</summary>
    static Action Claim(string rewardId, long amount) => () => VideoRewardClaim.Start(VideoRewardClaim.Shop, amount, rewardId);

    /// <summary>
    /// Waits until no profile group is pending and no key is left to send. Reading the stored
    /// profile or restarting before that could miss the latest change.
    /// </summary>
    void ExpectSaved() => table.Expect(() => device.Run(() => PlayerData.PendingGroups.Count == 0 && PlayerPrefsManager.keysToSend.Count == 0), "the profile sent");

    [Fact]
    public void AVideoWatchedToTheEndPaysOnceAndASecondClaimIsRefused()
    {
        ToMenuWithAVideo();
        // The game's own offer amount is taken before the ad, along with the balance, so the later
        // check is an exact sum and does not depend on configured values.
        long amount = device.Run(() => VideoAdController.SoftAmountFromVideoInShop());
        long before = Chips;
        WatchToTheEnd();
        device.Do(() => PressInAd("Close"));
        table.Expect(() => Chips == before + amount, "the shop video's chips");
        // The claim's answer and the ad's closing travel apart: either may come first.
        table.Expect(() => !AdOpen, "the ad closed");
        Assert.Equal(1, ReceivedPopups);
        Assert.Equal(1, device.Run(() => VideoAdController.videoShopWatched));
        Assert.False(device.Run(() => VideoRewardClaim.Pending));
        ExpectSaved();
        // The day's count reached the backend with the profile group.
        table.Expect(() => StoredGroup(PlayerData.Grefs4Key) is { } group4
            && System.Text.RegularExpressions.Regex.IsMatch(group4, "videoShopWatchedKey\\\\?\":\\\\?\"[^\"\\\\]*d1\\\\?\""), "group 4 stored with the count");

        // The same reward claimed again pays nothing.
        var rewardId = Assert.Single(RewardIds());
        // Claim gives a reward id that has already been paid, so the backend must refuse it.
        device.Do(Claim(rewardId, 1500));
        table.Expect(() => !device.Run(() => VideoRewardClaim.Pending), "the second claim answered");
        // The claim is settled by now; the extra time lets a wrong late payment show itself before
        // the balance is compared.
        table.For(0.5);
        Assert.Equal(before + amount, Chips);
        Assert.Equal(1, ReceivedPopups);
        Assert.Equal(1, device.Run(() => VideoAdController.videoShopWatched));

        // A new video is loaded for the next offer.
        table.Step(2.5);
        // The step above passes the two-second delay between a dismissal and the next video
        // request.
        table.Expect(() => device.Run(() => VideoAdController.CanShowVideoAdInShop()), "the next video");
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothing()
    {
        ToMenuWithAVideo();
        long before = Chips;
        Assert.True(device.Run(() => FirstMenuController.instance!.shopVideoButton!.Press()));
        table.Expect(() => AdOpen, "the ad on screen");
        // One second is half the ad, so the cross is pressed before any reward is due.
        table.Step(1);
        device.Do(() => PressInAd("CloseX"));
        table.Expect(() => !AdOpen && !device.Run(() => VideoAdController.OfferPending), "the offer ended");
        // Both clocks now run past the ad's full length, to show that a closed view does not
        // complete and pay afterwards.
        table.Step(AdSeconds + 1);
        hostTime.Advance(TimeSpan.FromSeconds(AdSeconds + 1));
        table.For(0.5);
        Assert.Equal(before, Chips);
        Assert.Equal(0, ReceivedPopups);
        // No view has a reward id, so there is nothing a later claim could use.
        Assert.Empty(RewardIds());
        Assert.Equal(0, device.Run(() => VideoAdController.videoShopWatched));
    }

    [Theory]
    [InlineData(AdsMode.NoFill)]
    [InlineData(AdsMode.Error)]
    public void WithoutAnAdTheOfferIsHiddenAndAVideoIsAskedForEveryTenSeconds(AdsMode mode)
    {
        // Set before the menu is reached, so that the very first request already fails.
        ads.Mode = mode;
        table.ToMenu();
        int Requests() => device.Run(() => DeviceAgent.Device.Log.Count(l => l.Contains("Requesting rewarded video", StringComparison.Ordinal)));
        int Failures() => device.Run(() => DeviceAgent.Device.Log.Count(l => l.Contains("onRewardedVideoFailed", StringComparison.Ordinal)));
        table.Expect(() => Failures() >= 1, "the first request failed");
        int first = Requests();
        for (int round = 1; round <= 2; round++)
        {
            // Each round goes just past the ten-second retry. Round 1 expects at least one request
            // more than first and two failures in all, and round 2 expects one more of each.
            table.Step(10.2);
            table.Expect(() => Requests() >= first + round && Failures() >= round + 1, "request " + round + " after ten seconds");
        }
        Assert.False(device.Run(() => VideoAdController.CanShowVideoAdInShop()));
        Assert.False(device.Run(() => FirstMenuController.instance!.shopVideoButton!.Interactable));
        // Calls the offer directly, past the disabled button: even then it must end by itself and
        // not stay pending, which would block later offers.
        device.Do(() => VideoAdController.WatchVideoAdInShop());
        table.Expect(() => !device.Run(() => VideoAdController.OfferPending), "the offer without a video ended");
        Assert.Equal(0, ReceivedPopups);
    }

    [Fact]
    public void AVideoThatFailsToPlayPaysNothingAndAnotherIsLoaded()
    {
        ToMenuWithAVideo();
        long before = Chips;
        // The video was loaded while the mode was still Fill, so it counts as ready and fails only
        // when it is shown.
        ads.Mode = AdsMode.PlayFail;
        Assert.True(device.Run(() => FirstMenuController.instance!.shopVideoButton!.Press()));
        table.Expect(() => !device.Run(() => VideoAdController.OfferPending), "the failed video ended the offer");
        Assert.False(AdOpen);
        // Back to Fill before the plug-in asks again, so that the next load succeeds.
        ads.Mode = AdsMode.Fill;
        table.Expect(() => device.Run(() => VideoAdController.CanShowVideoAdInShop()), "a new video loaded by the plug-in");
        Assert.Equal(before, Chips);
        Assert.Equal(0, ReceivedPopups);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("unfinished")]
    [InlineData("unsolicited")]
    public void RewardsNoWatchedViewBacksPayNothing(string kind)
    {
        ToMenuWithAVideo();
        long before = Chips;
        switch (kind)
        {
            case "forged":
                device.Do(Claim("0123456789abcdef0123456789abcdef", 1_000_000));
                break;
            case "unfinished":
                // The host knows this fill, but the view was never started or watched, so its id
                // must not pass as a reward.
                string fill = table.Host.Get<AdViewStore>().Fill(AdsOptions.DesktopVideoUnit, "rewardedVideo");
                device.Do(Claim(fill, 1_000_000));
                break;
            default:
                // The network reports a reward while no offer is pending.
                device.Do(() => GameObject.SendMessageTo("MoPubManager", "onRewardedVideoReceivedReward", "{\"amount\":\"5\",\"rewardId\":\"abc\"}"));
                break;
        }
        table.Expect(() => !device.Run(() => VideoRewardClaim.Pending), "the claim settled");
        // In the unsolicited case no claim need ever have been pending, so the wait above can pass
        // at once; this gives a wrong payment time to appear.
        table.For(0.5);
        Assert.Equal(before, Chips);
        Assert.Equal(0, ReceivedPopups);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimWhoseAnswerIsLostIsPaidOnceAfterARestart(bool acceptedBeforeTheLoss)
    {
        ToMenuWithAVideo();
        long amount = device.Run(() => VideoAdController.SoftAmountFromVideoInShop());
        long before = Chips;
        // The profile is brought to rest first, so the balance loaded after the restart starts
        // from the one just read.
        ExpectSaved();
        // Drops one call of the claim script only. Profile saves go on working, and the claim sent
        // after the restart gets through.
        table.Host.Faults.Arm(new FaultPlan { Kind = FaultKind.DropConnection, Operation = "ExecuteCloudScript", Script = VideoRewardClaim.ScriptName, Count = 1 });
        WatchToTheEnd();
        device.Do(() => PressInAd("Close"));
        table.Expect(() => device.Run(() => DeviceAgent.Device.Log.Any(l => l.Contains("got no answer", StringComparison.Ordinal))), "the claim without an answer");
        // Without an answer the device neither pays nor gives up: the claim stays pending in its
        // stored preferences, and that is what the restart picks up.
        Assert.True(device.Run(() => VideoRewardClaim.Pending));
        Assert.Equal(before, Chips);
        Assert.Equal(0, ReceivedPopups);
        if (acceptedBeforeTheLoss)
        {
            // The backend had accepted this very claim; only its answer was lost.
            string claimId = device.Run(() => PlayerPrefs.GetString(VideoRewardClaim.PrefsKey, ""));
            // The string read above is the whole kept claim as JSON, not just its id; it is parsed
            // below to get the claim id and reward id.
            string account = device.Run(() => PlayFabAuthentication.PlayFabId ?? "");
            var kept = System.Text.Json.Nodes.JsonNode.Parse(claimId)!;
            // Marks the view as claimed by this account under this claim id. The repeat after the
            // restart must then be recognised as the same claim and paid, not refused as a second
            // one. When this block is skipped, the repeat is the first claim the backend accepts.
            Db(c =>
            {
                using var command = c.CreateCommand();
                command.CommandText = "UPDATE ad_views SET claimed_by = $a, claim_id = $c WHERE reward_id = $r";
                command.Parameters.AddWithValue("$a", account);
                command.Parameters.AddWithValue("$c", kept["claimId"]!.GetValue<string>());
                command.Parameters.AddWithValue("$r", kept["rewardId"]!.GetValue<string>());
                return command.ExecuteNonQuery();
            });
        }

        device = table.RestartDevice(device);
        table.Expect(() => device.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.Expect(() => Chips == before + amount && !device.Run(() => VideoRewardClaim.Pending), "the kept claim paid");
        // Counted on the new device, so this popup comes from the kept claim and not from before
        // the restart.
        Assert.Equal(1, ReceivedPopups);
        Assert.Equal(1, device.Run(() => VideoAdController.videoShopWatched));
        ExpectSaved();

        // Once more: nothing more is paid.
        device = table.RestartDevice(device);
        table.Expect(() => device.Run(DeviceAgent.InMenu), "the menu after the second restart");
        table.For(1);
        Assert.Equal(before + amount, Chips);
        // The second restart finds no claim left, so the balance stands and no popup opens.
        Assert.Equal(0, ReceivedPopups);
    }

    [Fact]
    public void ChipsPaidWhileTheProfileCannotBeSavedReachTheBackendOnceItCan()
    {
        ToMenuWithAVideo();
        long amount = device.Run(() => VideoAdController.SoftAmountFromVideoInShop());
        long before = Chips;
        ExpectSaved();
        // Fails three calls of the profile save script and leaves the claim script alone, so the
        // chips are paid on the device while its profile cannot be stored.
        table.Host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "ExecuteCloudScript", Script = PlayerPrefsManager.UpdateUserDataFunction, Count = 3 });
        WatchToTheEnd();
        device.Do(() => PressInAd("Close"));
        table.Expect(() => Chips == before + amount, "the chips on screen");
        Assert.Equal(1, ReceivedPopups);
        Assert.False(device.Run(() => VideoRewardClaim.Pending));
        // The saves fail, then go through on a later try; the wallet reaches the backend with the chips once.
        table.Expect(() => table.Host.Faults.Pending == 0, "the failing saves");
        // Saves are retried after a delay, so device time moves in ten-second steps, at most 20 of
        // them or 200 s, and stops once nothing is waiting. If that was not enough, ExpectSaved
        // fails the test.
        for (int i = 0; i < 20 && !device.Run(() => PlayerData.PendingGroups.Count == 0 && PlayerPrefsManager.keysToSend.Count == 0); i++)
            table.Step(10);
        ExpectSaved();
        // The new device loads its profile from the backend, so the checks below see what was
        // stored: the chips added once and the day's count at 1.
        device = table.RestartDevice(device);
        table.Expect(() => device.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.For(1);
        Assert.Equal(before + amount, Chips);
        Assert.Equal(1, device.Run(() => VideoAdController.videoShopWatched));
        Assert.Equal(0, ReceivedPopups);
    }
}

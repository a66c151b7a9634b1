/*
 * Checks the plug-in's settings and helper functions: the access check, the log gate, the archive
 * size cap, the host object's pause and quit callbacks, and the conversion of leaderboard JSON.
 * Most of this state is static, so the tests change a setting, call the helper and read the effect
 * in a fixed order. Log output is read from `PluginLog`, which the base class supplies.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Backend;

public sealed class PluginSettingsTests : BackendGameTest
{
    public PluginSettingsTests(GameBackendFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void TheAccessCheckLooksAtInternetThenInitialisationThenLogin()
    {
        // The steps clear one obstacle at a time, and the expected error moves on to the next.
        // With no network the answer is `InternetNotReachable` although the plug-in is not
        // initialised either, which proves the order.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(ErrorType.InternetNotReachable, PlayFabHelper.CheckAccess());
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(ErrorType.PluginNotInitialized, PlayFabHelper.CheckAccess());
        // A custom check overrides the engine's reachability, which still reports a carrier
        // network here; setting it back to null restores the engine's answer.
        PlayFabPluginSettings.CheckInternetConnection = () => false;
        Assert.Equal(ErrorType.InternetNotReachable, PlayFabHelper.CheckAccess());
        PlayFabPluginSettings.CheckInternetConnection = null;
        PlayFabAuthentication.Init(MainTitle);
        // `Init` is what sets the retry time limit to 180; the retry tests in this suite depend on
        // that limit.
        Assert.Equal(180f, PlayFabPluginSettings.MaxRequestTime);
        Assert.Equal(ErrorType.UserNotLoggedIn, PlayFabHelper.CheckAccess());
        NewDeviceAccount();
        Assert.Equal(ErrorType.None, PlayFabHelper.CheckAccess());
    }

    [Fact]
    public void LogLinesCarryTheirSourceAndNeedTheGateAndASink()
    {
        PlayFabHelper.Log("hello", PlayFabHelper.LogType.PlayerPrefsManager);
        PlayFabHelper.Log("plain");
        // Without an explicit source the line is tagged `Helper`.
        Assert.Equal(new[] { "[Playfab][PlayerPrefsManager] hello", "[Playfab][Helper] plain" }, PluginLog);
        PlayFabPluginSettings.LogEnable = false;
        PlayFabHelper.Log("hidden");
        PlayFabPluginSettings.LogEnable = true;
        // The gate is open again here, so only the missing sink can stop the line; the count
        // staying at 2 covers both blocked calls.
        PlayFabPluginSettings.LogAction = null;
        PlayFabHelper.Log("nowhere");
        Assert.Equal(2, PluginLog.Count);
    }

    [Fact]
    public void TheArchiveCapIsReadAndWrittenInMegabytes()
    {
        // The cap is a static shared with other tests, so it is put back in `finally` even when an
        // assert fails.
        var saved = ArchiveFileManager.maxSize;
        try
        {
            Assert.Equal(30f, PlayFabPluginSettings.MaxPlayerPrefSizeMB);
            PlayFabPluginSettings.MaxPlayerPrefSizeMB = 10f;
            // The setting is in megabytes and the field in bytes: 10 * 1024 * 1024 = 10485760.
            Assert.Equal(10485760f, ArchiveFileManager.maxSize);
        }
        finally
        {
            ArchiveFileManager.maxSize = saved;
        }
    }

    [Fact]
    public void HostObjectPassesPauseAndQuitOn()
    {
        var seen = new List<string>();
        var controller = PlayFabHelper.PlayFabController;
        controller.onApplicationPause = paused => seen.Add("pause " + paused);
        controller.onApplicationQuit = () => seen.Add("quit");
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Runtime.Quit();
        Assert.Equal(new[] { "pause True", "pause False", "quit" }, seen);
    }

    [Fact]
    public void LeaderboardRepliesConvertFieldByField()
    {
        var rows = PlayFabHelper.PlayerLeaderboardEntryJsonToUserLeaderboardDataList("[{\"PlayFabId\":\"A\",\"DisplayName\":\"Ann\",\"StatValue\":7,\"Position\":0},{\"PlayFabId\":\"B\",\"StatValue\":3,\"Position\":1}]");
        Assert.Equal(new[] { "A", "B" }, rows.Select(r => r.playFabId));
        Assert.Equal(new[] { 7, 3 }, rows.Select(r => r.value));
        Assert.Equal("Ann", rows[0].displayName);
        // Text that is not JSON gives an empty list, not an exception or null.
        Assert.Empty(PlayFabHelper.PlayerLeaderboardEntryJsonToUserLeaderboardDataList("not json"));

        // The first entry has a readable activation time and an unreadable deactivation time; the
        // second has no name and a version that is not a number. Bad fields fall back alone, to
        // null and 0, and their entry stays in the result, so the length is 2.
        Platform.Backend.GenericJson.TryParse("{\"StatisticVersions\":[{\"StatisticName\":\"weekly\",\"Version\":3,\"ActivationTime\":\"2026-01-05T00:00:00Z\",\"DeactivationTime\":\"soon\"},{\"Version\":\"x\"}]}", out var value);
        var versions = PlayFabHelper.JsonObjectToPlayerStatisticVersion((Platform.Backend.JsonObjectValue)value!);
        Assert.Equal(2, versions.Length);
        Assert.Equal("weekly", versions[0].StatisticName);
        Assert.Equal(3u, versions[0].Version);
        Assert.Equal(new DateTime(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc), versions[0].ActivationTime);
        Assert.Null(versions[0].DeactivationTime);
        Assert.Equal(0u, versions[1].Version);
        Assert.Empty(PlayFabHelper.JsonObjectToPlayerStatisticVersion(new Platform.Backend.JsonObjectValue()));
    }
}

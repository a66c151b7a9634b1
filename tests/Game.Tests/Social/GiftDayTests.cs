using System.Globalization;
using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace GameTests.Social;

/// <summary>The gift day is decided on the server's clock, once a real server time came and the preferences are the account's.</summary>
public sealed class GiftDayTests
{
    private static Action Store(string epoch, string excluded) => () =>
    {
        PlayerPrefsManager.Set(SocialMedia.LastDailyEpochKey, epoch);
        PlayerPrefsManager.Set(SocialMedia.ExcludedGiftIdsKey, excluded);
    };

    private static bool Saved() => PlayerPrefsManager.keysToSend.Count == 0 && PlayerPrefsManager.keysToRemove.Count == 0 && PlayerPrefsManager.canStartCoroutine;

    [Fact]
    public void AFailedServerTimeLeavesTheDayUndecidedUntilARealOneArrives()
    {
        using var table = new GameHarness();
        var device = table.AddDevice();
        table.ToMenu();
        var yesterday = SocialMedia.ToEpochSeconds(DateTime.UtcNow.AddDays(-1)).ToString(CultureInfo.InvariantCulture);
        device.Do(Store(yesterday, "123,456,"));
        table.Expect(() => device.Run(Saved), "the preferences saved");

        // The next start: its server-time request fails, and the device's clock must not decide the day.
        table.Host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "GetTime", ErrorCode = 1123, Count = 5 });
        device = table.RestartDevice(device);
        table.Expect(() => device.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.Expect(() => table.Host.Faults.Pending < 5, "the failed server time");
        table.For(1);
        Assert.DoesNotContain(table.Log.Lines, l => l.Contains("Day has changed", StringComparison.Ordinal));
        Assert.Equal("123,456,", device.Run(() => PlayerPrefsManager.Get(SocialMedia.ExcludedGiftIdsKey, "")));

        // A real server time: a new day, so yesterday's recipients can be sent a gift again.
        table.Host.Faults.Clear();
        device.Do(() => ServerTimeController.instance!.UpdateTimeDifference());
        table.Expect(() => device.Run(() => SocialMedia.currentExcludedRecipents) == "" && table.Log.Lines.Any(l => l.Contains("Day has changed", StringComparison.Ordinal)), "the new gift day");
        Assert.Equal("", device.Run(() => PlayerPrefsManager.Get(SocialMedia.ExcludedGiftIdsKey, "")));
        Assert.NotEqual(yesterday, device.Run(() => PlayerPrefsManager.Get(SocialMedia.LastDailyEpochKey, "")));

        // Checked once per run: a later time reply decides nothing more.
        device.Do(() => SocialMedia.UpdateExcludedRecipents("789"));
        device.Do(() => ServerTimeController.instance!.UpdateTimeDifference());
        table.For(1);
        Assert.Equal("789,", device.Run(() => SocialMedia.currentExcludedRecipents));
    }
}

/*
 * Drives GameHarness from the outside: each test builds its own harness, adds devices, and works
 * the game inside them through lambdas given to Do and Run, whose results come back to be compared
 * here. The devices keep separate statics, but the harness steps them together and gathers their
 * log lines with the host's. Disposing the harness is a check in itself, because it throws for
 * error lines that no pattern allows.
 */
using Engine;
using Microsoft.Extensions.Logging;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Harness;

/// <summary>The harness itself: devices apart from one another, one clock for all, the error-line guard.</summary>
public sealed class GameHarnessTests
{
    /// <summary>
    /// An instance field, so that a lambda reading it has to capture the test object; a local value
    /// would be accepted, as the error-line test shows with its text.
    /// </summary>
    private readonly string marker = "test object field";

    [Fact]
    public void TwoDevicesOnOneHostReachTheMenuWithAccountsAndStaticsOfTheirOwn()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        table.ToMenu();

        // A missing account becomes an empty string, so the check below fails on it with a plain
        // message.
        var accounts = table.Devices.Select(d => d.Run(() => PlayFabAuthentication.PlayFabId ?? "")).ToList();
        Assert.All(accounts, a => Assert.NotEqual("", a));
        Assert.NotEqual(accounts[0], accounts[1]);

        // A value set in one device's game is not seen by the other's.
        alice.Do(() => PlayerData.Nick = "Alice");
        Assert.Equal("Alice", alice.Run(() => PlayerData.Nick));
        Assert.NotEqual("Alice", bob.Run(() => PlayerData.Nick));
    }

    [Fact]
    public void ADeviceStartedAgainAfterARestartOfTheHostFindsItsAccount()
    {
        using var table = new GameHarness();
        var device = table.AddDevice();
        table.ToMenu();
        var account = device.Run(() => PlayFabAuthentication.PlayFabId ?? "");

        table.RestartHost();
        // The restart hands back the device to use from here on. It takes the old one's place in
        // Devices, which therefore still holds exactly one.
        device = table.RestartDevice(device);
        Assert.Same(device, table.Devices.Single());
        table.Expect(() => device.Run(DeviceAgent.InMenu), "the menu after the restarts");
        Assert.Equal(account, device.Run(() => PlayFabAuthentication.PlayFabId ?? ""));
        Assert.Equal(table.Host.Url, device.Run(() => Platform.Backend.BackendClient.Default.BaseUrl.ToString()));
    }

    [Fact]
    public void OneClockMovesEveryDeviceByTheSameGameTime()
    {
        using var table = new GameHarness();
        var devices = new[] { table.AddDevice(), table.AddDevice("2"), table.AddDevice("3") };
        // Moves the clock off zero before measuring: 0.5 + 12.5 gives the 13.0 of GameTime below,
        // while each device's own difference is 12.5.
        table.Step(0.5);
        var before = devices.Select(d => d.Run(() => (double)Time.ScaledTime)).ToList();
        table.Step(12.5);
        var after = devices.Select(d => d.Run(() => (double)Time.ScaledTime)).ToList();
        for (int i = 0; i < devices.Length; i++)
            Assert.Equal(12.5, after[i] - before[i], 3);
        Assert.Equal(13.0, table.GameTime, 3);

        // At speed 0 frames go on while game time stands still. Waiting for five more frames shows
        // that the device is running, so the unchanged time is not just a stalled device.
        table.Speed = 0;
        int frame = devices[0].Run(() => Time.FrameCount);
        Assert.True(table.Until(() => devices[0].Run(() => Time.FrameCount) >= frame + 5));
        Assert.Equal(after[0], devices[0].Run(() => (double)Time.ScaledTime), 3);
    }

    [Fact]
    public void AnErrorLineOfADeviceOrOfTheHostFailsTheTestUnlessAPatternAllowsIt()
    {
        // No using here: Dispose is expected to throw, and the test calls it itself at the end.
        var table = new GameHarness();
        var device = table.AddDevice();
        string text = "a broken table row 7";
        device.Do(() => Debug.LogError(text));
        device.Do(() => Debug.LogWarning("only a warning"));
        table.Host.Get<ILoggerFactory>().CreateLogger("Tables").LogError("the host lost table 7");

        Assert.Equal(2, table.Log.Unallowed.Count);
        Assert.Contains(table.Log.Lines, l => l.Contains("only a warning", StringComparison.Ordinal));
        // Allowing works on lines already logged too: the count falls from two to the host's one.
        table.Log.Allow("broken table row \\d+");
        Assert.Single(table.Log.Unallowed, l => l.Contains("the host lost table 7", StringComparison.Ordinal));

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(table.Dispose);
        Assert.Contains("the host lost table 7", failure.Message);
        Assert.DoesNotContain("broken table row", failure.Message);
    }

    [Fact]
    public void ALambdaThatCapturesTheTestObjectIsRefusedWithAReason()
    {
        using var table = new GameHarness();
        var device = table.AddDevice();
        var refused = Assert.Throws<ArgumentException>(() => device.Run(() => marker.Length));
        Assert.Contains("capture local values", refused.Message);
        // Here the lambda captures nothing; it is the result that is refused, since an engine
        // object cannot leave its device.
        var gameObject = Assert.Throws<InvalidOperationException>(() => device.Run(() => (object)new GameObject("Probe")));
        Assert.Contains("lives in the device", gameObject.Message);
    }
}

namespace GameTests.CloudPrefs;

/// <summary>
/// One player on two devices against a real host, each device's runs in load contexts of their own: what one
/// device changed reaches the other, and what each device shows is what the host stores.
/// </summary>
public sealed class CloudPrefsAcrossDevicesTests : IClassFixture<CloudPrefsHost>
{
    private readonly CloudPrefsHost host;

    public CloudPrefsAcrossDevicesTests(CloudPrefsHost host)
    {
        this.host = host;
        host.Gate.ReleaseAll();
        host.Faults.Clear();
    }

    [Fact]
    public void TakingTheAccountBackResumesFromTheOtherDevicesProgress()
    {
        using var pair = new CloudDevicePair(host);
        pair.Start('A');
        Assert.True(pair.Sync('A'));
        var start = pair.Chips('A');

        // The player picks up the other device and wins twice there.
        pair.Start('B');
        pair.ChangeChips('B', 100);
        Assert.True(pair.Sync('B'));
        pair.ChangeChips('B', 100);
        Assert.True(pair.Sync('B'));

        // Back on the first device, its next save finds the account taken, and the player takes it back.
        pair.ChangeChips('A', 5);
        Assert.False(pair.Sync('A'));
        var announced = pair.On('A').Call(CloudDevice.ChipAnnouncements)!;
        Assert.True(pair.On('A').Call(CloudDevice.TakeBack)!, "no one-device popup");
        Assert.Equal(start + 200, pair.Chips('A'));
        Assert.True(pair.On('A').Call(CloudDevice.ChipAnnouncements)! > announced, "the screens were not told");

        // Play goes on from there, and the other device sees it.
        pair.ChangeChips('A', 5);
        Assert.True(pair.Sync('A'));
        Assert.Equal(start + 205, pair.Chips('A'));
        pair.Start('B');
        Assert.Equal(start + 205, pair.Chips('B'));
    }

    [Fact]
    public void AWalletChangeRefusedAsOlderShowsTheStoredWalletAtOnceAndPlayGoesOnFromIt()
    {
        using var pair = new CloudDevicePair(host);
        pair.Start('A');
        Assert.True(pair.Sync('A'));
        var start = pair.Chips('A');
        var account = pair.On('A').Call(CloudDevice.Account)!;
        pair.ChangeChips('A', 100);
        Assert.True(pair.Sync('A'));
        var before = host.Stored(account).prefs["GrefsKeyCurrency"];
        pair.ChangeChips('A', 100);
        Assert.True(pair.Sync('A'));

        // Elsewhere the wallet went back to what it was, under revisions this device has not heard of.
        host.Store(account, host.Stored(account).revision + 2, new Dictionary<string, string> { ["GrefsKeyCurrency"] = before });
        var announced = pair.On('A').Call(CloudDevice.ChipAnnouncements)!;
        pair.ChangeChips('A', 5);
        Assert.True(pair.Sync('A'));
        Assert.Equal(start + 100, pair.Chips('A'));
        Assert.True(pair.On('A').Call(CloudDevice.ChipAnnouncements)! > announced + 1, "the screens were not told");
        Assert.Contains("yields", pair.On('A').Call(CloudDevice.Warnings)!);

        pair.ChangeChips('A', 5);
        Assert.True(pair.Sync('A'));
        pair.Start('B');
        Assert.Equal(start + 105, pair.Chips('B'));
        Assert.Equal(start + 105, pair.Chips('A'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesNotSentWhenTheGameEndedReachTheHostAtTheNextStartThoughTheOtherDeviceSentMeanwhile(bool wholeSessionOffline)
    {
        using var pair = new CloudDevicePair(host);
        pair.Start('A');
        Assert.True(pair.Sync('A'));
        var start = pair.Chips('A');

        if (wholeSessionOffline)
            pair.On('A').Call(CloudDevice.Online, false);
        pair.ChangeChips('A', 50);
        // The profile has written the wallet into the store; the send is not due yet.
        pair.On('A').Call(CloudDevice.Step, 1.5f);
        if (wholeSessionOffline)
            pair.Quit('A');
        else
            pair.Stop('A');

        pair.Start('B');
        pair.On('B').Call(CloudDevice.SetNick, "OnTheOtherOne");
        Assert.True(pair.Sync('B'));
        pair.Stop('B');

        pair.Start('A');
        Assert.True(pair.Sync('A'));
        Assert.Equal(start + 50, pair.Chips('A'));
        Assert.Equal("OnTheOtherOne", pair.On('A').Call(CloudDevice.Nick));
        pair.Start('B');
        Assert.Equal(start + 50, pair.Chips('B'));
        Assert.Equal("OnTheOtherOne", pair.On('B').Call(CloudDevice.Nick));
    }

    [Theory]
    [InlineData(1, 'é', true)]
    // Three values at the limit: more than one request takes, less than an account may hold.
    [InlineData(3, 'a', false)]
    public void ValuesTooLargeForOneRequestNeverBlockTheWallet(int values, char letter, bool refused)
    {
        using var pair = new CloudDevicePair(host);
        pair.Start('A');
        Assert.True(pair.Sync('A'));
        var start = pair.Chips('A');

        var text = new string(letter, 300_000);
        for (var i = 0; i < values; i++)
            pair.Set('A', "notes" + i, text);
        Assert.Equal(refused ? values : 0, pair.On('A').Call(CloudDevice.Expect, "too large to send")!);
        pair.ChangeChips('A', 7);
        Assert.True(pair.Sync('A'), "the changes were not delivered");

        pair.Start('B');
        Assert.Equal(start + 7, pair.Chips('B'));
        for (var i = 0; i < values; i++)
            Assert.Equal(refused ? "(none)" : text, pair.Get('B', "notes" + i));
        Assert.Equal(refused ? "(none)" : text, pair.Get('A', "notes0"));
    }
    /// <summary>
    /// Steps on the two devices, then both synchronise (each starts again, the first once more after the second),
    /// and the keys "k" and "m" must hold the later write on the host and on both devices. A change made on a device
    /// yields only to a write of the same key that the other device made after it; "(none)" is a removed key.
    /// Steps: "A start", "A set k v", "A del k", "A sync" (let the delays pass and the replies come), "A stop"
    /// (a hard stop, no quit hooks), "A quit", "A off" / "A on" (the connection), "A back" (take the account back
    /// from the one-device popup that the refused send opened).
    /// </summary>
    public static TheoryData<string, string, string> Interleavings() => new()
    {
        // Same key, in turn: the change the first device made while the other held the account yields; play on it then wins.
        { "A start; A set k a1; A sync; B start; B set k b1; B sync; A set k a2; A sync; A back; A set k a3; A sync", "a3", "(none)" },
        { "A start; A set k a1; A sync; B start; B set k b1; B sync; A set k a2; A sync; A back", "b1", "(none)" },
        // Different keys while the other device holds the account: both changes stay.
        { "A start; A set k a1; A sync; B start; B set m b1; B sync; A set k a2; A sync; A back", "a2", "b1" },
        // The other device took the account but wrote nothing: the change made meanwhile goes through.
        { "A start; A set k a1; A sync; B start; B sync; A set k a2; A sync; A back", "a2", "(none)" },
        // A hard stop before the send: the change goes at the next start, unless the other device wrote that key later.
        { "A start; A sync; A set k a1; A stop; B start; B set m b1; B sync", "a1", "b1" },
        { "A start; A sync; A set k a1; A stop; B start; B set k b1; B sync", "b1", "(none)" },
        { "A start; A sync; A set k a1; A stop; B start; B sync; B stop; A start; A set m a2; A stop", "a1", "a2" },
        // Offline for a while: what the other device wrote meanwhile wins its key, the rest of the offline play stays.
        { "A start; A set k a0; A sync; A off; A set k a1; A set m a1; A sync; B start; B set k b1; B sync; A on; A sync; A back", "b1", "a1" },
        { "A start; A sync; A off; A set k a1; A quit; B start; B set m b1; B sync", "a1", "b1" },
        // A removal on the other device reaches the first one, and a removal made offline reaches the host.
        { "A start; A set k a1; A set m a1; A sync; B start; B del k; B sync; A set m a2; A sync; A back", "(none)", "a2" },
        { "A start; A set k a1; A sync; A off; A del k; A quit; B start; B set m b1; B sync", "(none)", "b1" },
    };

    [Theory]
    [MemberData(nameof(Interleavings))]
    public void AfterBothSynchroniseEachKeyHoldsTheLaterWriteOnBothDevices(string steps, string k, string m)
    {
        using var pair = new CloudDevicePair(host);
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            var device = words[0][0];
            switch (words[1])
            {
                case "start":
                    pair.Start(device);
                    break;
                case "set":
                    pair.Set(device, words[2], words[3]);
                    break;
                case "del":
                    pair.On(device).Call(CloudDevice.Delete, words[2]);
                    break;
                case "sync":
                    pair.Sync(device);
                    break;
                case "stop":
                    pair.Stop(device);
                    break;
                case "quit":
                    pair.Quit(device);
                    break;
                case "off":
                case "on":
                    pair.On(device).Call(CloudDevice.Online, words[1] == "on");
                    break;
                case "back":
                    Assert.True(pair.On(device).Call(CloudDevice.TakeBack)!, "no one-device popup at: " + step);
                    break;
                default:
                    throw new ArgumentException("unknown step " + step);
            }
        }

        foreach (var device in new[] { 'A', 'B', 'A' })
        {
            pair.Start(device);
            Assert.True(pair.Sync(device), "device " + device + " could not synchronise");
        }
        var expected = new[] { k, m };
        Assert.Equal(expected, new[] { pair.Get('A', "k"), pair.Get('A', "m") });
        Assert.Equal(expected, new[] { pair.Get('B', "k"), pair.Get('B', "m") });
    }
}

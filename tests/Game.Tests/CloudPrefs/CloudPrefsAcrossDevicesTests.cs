namespace Game.Tests.CloudPrefs;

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
        Assert.True((bool)pair.Do('A', nameof(CloudDevice.TakeBack))!, "no one-device popup");
        Assert.Equal(start + 200, pair.Chips('A'));

        // Play goes on from there, and the other device sees it.
        pair.ChangeChips('A', 5);
        Assert.True(pair.Sync('A'));
        Assert.Equal(start + 205, pair.Chips('A'));
        pair.Start('B');
        Assert.Equal(start + 205, pair.Chips('B'));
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
            pair.Do('A', nameof(CloudDevice.Online), false);
        pair.ChangeChips('A', 50);
        // The profile has written the wallet into the store; the send is not due yet.
        pair.Do('A', nameof(CloudDevice.Step), 1.5f);
        if (wholeSessionOffline)
            pair.Quit('A');
        else
            pair.Stop('A');

        pair.Start('B');
        pair.Do('B', nameof(CloudDevice.SetNick), "OnTheOtherOne");
        Assert.True(pair.Sync('B'));
        pair.Stop('B');

        pair.Start('A');
        Assert.True(pair.Sync('A'));
        Assert.Equal(start + 50, pair.Chips('A'));
        Assert.Equal("OnTheOtherOne", pair.Do('A', nameof(CloudDevice.Nick)));
        pair.Start('B');
        Assert.Equal(start + 50, pair.Chips('B'));
        Assert.Equal("OnTheOtherOne", pair.Do('B', nameof(CloudDevice.Nick)));
    }

    [Theory]
    [InlineData(1, 'é', true)]
    [InlineData(4, 'a', false)]
    public void ValuesTooLargeForOneRequestNeverBlockTheWallet(int values, char letter, bool refused)
    {
        using var pair = new CloudDevicePair(host);
        pair.Start('A');
        Assert.True(pair.Sync('A'));
        var start = pair.Chips('A');

        var text = new string(letter, 300_000);
        for (var i = 0; i < values; i++)
            pair.Set('A', "notes" + i, text);
        Assert.Equal(refused ? values : 0, (int)pair.Do('A', nameof(CloudDevice.Expect), "too large to send")!);
        pair.ChangeChips('A', 7);
        Assert.True(pair.Sync('A'), "the changes were not delivered");

        pair.Start('B');
        Assert.Equal(start + 7, pair.Chips('B'));
        for (var i = 0; i < values; i++)
            Assert.Equal(refused ? "(none)" : text, pair.Get('B', "notes" + i));
        Assert.Equal(refused ? "(none)" : text, pair.Get('A', "notes0"));
    }
}

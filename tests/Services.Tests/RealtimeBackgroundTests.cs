/*
 * Checks when a client in the background loses its connection. The client gets the time as an
 * argument in seconds to SetInBackground and UpdateBackground, so the tests move through a stay by
 * hand and the shared loop only pumps real network traffic. The first test puts a second device in
 * the same room to see the cut, or its absence, from the other end; the second checks that one
 * stay cuts only once.
 */
using System.Threading.Tasks;
using Platform.Realtime;

namespace ServicesTests;

/// <summary>The connection of an application in the background: kept for the background time-out, then cut.</summary>
public class RealtimeBackgroundTests
{
    const double Bound = RealtimeDevices.Bound;
    readonly TestLoop loop = new();

    /// <summary>
    /// Times count from the moment the application goes to the background. With a time-out of 0.12,
    /// a look at 0.10 keeps the connection and one at 0.13 cuts it; a return at 0.05 ends the stay,
    /// so 5.0 is harmless. A time-out of 0 means no cut, even after 1000 s.
    /// </summary>
    public static TheoryData<double, double?, double, bool> Cases => new()
    {
        // time-out (s), resumed at (s), looked at (s), cut
        { 0.12, null, 0.10, false },
        { 0.12, null, 0.13, true },
        { 0.12, 0.05, 5.0, false },
        { 0, null, 1000, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheConnectionIsCutOnlyOnceTheApplicationStayedInTheBackgroundPastTheTimeOut(double timeout, double? resumedAt, double lookedAt, bool cut)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = RealtimeDevices.SignIn(loop, host, "away", "stays");
        var (away, stays) = (c[0], c[1]);
        Assert.True(away.Client.CreateRoom("background", new RoomOptions { MaxPlayers = 9, PublishUserId = true }));
        loop.Until(() => away.Client.InRoom, Bound, "creation");
        RealtimeDevices.Join(loop, stays, "background");
        loop.Until(() => away.Client.CurrentRoom!.PlayerCount == 2, Bound, "everyone in");

        away.Client.BackgroundTimeout = TimeSpan.FromSeconds(timeout);
        // The stay starts at 100, and the case times are added to it: the second row looks at
        // 100.13.
        away.Client.SetInBackground(true, 100);
        Assert.True(away.Client.InBackground);
        if (resumedAt is { } back)
        {
            // This look comes while still in the background but inside the time-out, so it must
            // not cut.
            away.Client.UpdateBackground(100 + back);
            away.Client.SetInBackground(false, 100 + back);
            Assert.False(away.Client.InBackground);
        }
        away.Client.UpdateBackground(100 + lookedAt);

        if (cut)
        {
            loop.Until(() => away.Listener.Disconnects == 1 && stays.Listener.Events.Contains("playerLeft:away"), Bound, "the cut, on both sides");
            Assert.Equal(DisconnectCause.ClientTimeout, away.Listener.FailCause);
            Assert.Contains("connectionFail:ClientTimeout", away.Listener.Events);
            Assert.False(away.Client.IsConnected);
            // Coming back does not bring the connection back by itself, and a new one is left alone.
            away.Client.SetInBackground(false, 100 + lookedAt);
            away.Connect();
            loop.Until(() => away.Client.IsConnectedAndReady, Bound, "the new connection");
        }
        else
        {
            // The connection still carries writes both ways.
            away.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = "from away" });
            // The value reaches the other device only through the service, so a dead connection
            // would fail here. After this wait, the missing disconnect and leave events below mean
            // something.
            loop.Until(() => Equals(stays.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("k"), "from away"), Bound, "the write from the background");
            Assert.Equal(0, away.Listener.Disconnects);
            Assert.True(away.Client.InRoom);
            Assert.DoesNotContain("playerLeft:away", stays.Listener.Events);
        }
    }

    [Fact]
    public async Task AConnectionMadeAfterTheCutIsKeptForTheRestOfTheStayInTheBackground()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var away = RealtimeDevices.SignIn(loop, host, "away")[0];
        away.Client.BackgroundTimeout = TimeSpan.FromSeconds(0.12);
        away.Client.SetInBackground(true, 0);
        away.Client.UpdateBackground(1);
        loop.Until(() => away.Listener.Disconnects == 1, Bound, "the cut");

        away.Connect();
        loop.Until(() => away.Client.IsConnectedAndReady, Bound, "the new connection");
        // The application is still in the stay that began at 0, far past 0.12 s, yet the new
        // connection must hold because the cut was already made.
        away.Client.UpdateBackground(50);
        away.Client.CreateRoom("later", new RoomOptions { MaxPlayers = 2 });
        loop.Until(() => away.Client.InRoom, Bound, "a room on the new connection");
        Assert.Equal(1, away.Listener.Disconnects);
    }
}

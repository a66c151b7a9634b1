/*
 * Checks how the realtime sign-in keeper reacts to logins: retry waits after failed token
 * requests, the values installed in the realtime and chat clients, and which login owns a pending
 * retry. The keeper reaches its backend through static delegates, so the constructor swaps in
 * recorders and the dispose step puts the saved ones back. Time moves only when a test steps the
 * runtime on its manual clock, while network results are awaited by pumping. Each test sets up the
 * client and the token answers before it calls LoginSuccess.
 */
using System.Threading.Tasks;
using Engine;
using Platform.Backend;
using Platform.Realtime;

namespace GameTests.Multiplayer;

public class SignInTests : IDisposable
{
    readonly List<string> chat = new();
    readonly List<double> requestTimes = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these four fields hold the delegates
    /// as they were before the test replaced them.
    /// </summary>
    readonly Action<string, Action<string>, Action<BackendError>> defaultRequest = PhotonPlayerStateKeeper.requestToken;
    readonly Func<string?> defaultAccount = PhotonPlayerStateKeeper.accountId;
    readonly Action<string, string> defaultChatSignIn = PhotonPlayerStateKeeper.chatSignIn;
    readonly Action<string> defaultNickName = PlayerData.realtimeNickName;

    public SignInTests()
    {
        Runtime.Reset(new ManualClock());
        Nalto.GoogleDriveAccess.MonoSingleton<PhotonPlayerStateKeeper>.ResetForTests();
        PhotonPlayerStateKeeper.chatSignIn = (id, token) => chat.Add(id + "/" + token);
        PhotonPlayerStateKeeper.accountId = () => "acc1";
    }

    public void Dispose()
    {
        PhotonPlayerStateKeeper.requestToken = defaultRequest;
        PhotonPlayerStateKeeper.accountId = defaultAccount;
        PhotonPlayerStateKeeper.chatSignIn = defaultChatSignIn;
        PlayerData.realtimeNickName = defaultNickName;
        RealtimeNetwork.Client.Disconnect();
        RealtimeNetwork.Client = new RealtimeClient();
        NetworkClock.Source = null;
        Runtime.Reset();
        Nalto.GoogleDriveAccess.MonoSingleton<PhotonPlayerStateKeeper>.ResetForTests();
    }

    /// <summary>Fails the first <paramref name="failures"/> requests, then answers with the account's token.</summary>
    void TokensAfter(int failures)
    {
        // The request is counted before the comparison, so with 3 failures requests 1 to 3 fail
        // and the 4th succeeds. The account id is read when the answer is given, so the token
        // follows a later change of accountId.
        PhotonPlayerStateKeeper.requestToken = (appId, onToken, onError) =>
        {
            requestTimes.Add(Time.RealtimeSinceStartupAsDouble);
            if (requestTimes.Count <= failures) onError(new BackendError { Error = BackendErrorCode.ConnectionError, ErrorName = "ConnectionError" });
            else onToken("token-" + PhotonPlayerStateKeeper.accountId());
        };
    }

    [Fact]
    public async Task AFailedTokenRequestIsRetriedWithGrowingWaitsThenSignsBothClientsIn()
    {
        await using var host = await MultiplayerTestHost.StartAsync();
        RealtimeNetwork.Client = new RealtimeClient { ServerAddress = host.RealtimeAddress, AppId = PhotonPlayerStateKeeper.photonAppId };
        TokensAfter(3);
        var keeper = PhotonPlayerStateKeeper.Instance!;
        keeper.LoginSuccess();
        Assert.False(keeper.HasPhotonAuthInfo);
        // Eighty steps of 0.1 make 8 seconds, just past the last retry: requests fall at about 0,
        // 1, 3 and 7 seconds.
        for (int i = 0; i < 80; i++) Runtime.Step(0.1f);

        Assert.Equal(4, requestTimes.Count);
        // Pairs each request time with the next one; rounding to one decimal absorbs the drift of
        // summed float steps.
        var waits = requestTimes.Zip(requestTimes.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal(new[] { 1.0, 2.0, 4.0 }, waits);
        Assert.True(keeper.HasPhotonAuthInfo);
        Assert.Equal(new[] { "acc1/token-acc1" }, chat);
        Assert.True(Pump.Until(() => RealtimeNetwork.Client.IsConnectedAndReady));
        Assert.Equal("acc1", RealtimeNetwork.Client.LocalPlayer.UserId);
        Assert.Equal("2.0", RealtimeNetwork.Client.GameVersion);
    }

    [Fact]
    public async Task ALoginWhileConnectedInstallsNewValuesWithoutReconnecting()
    {
        await using var host = await MultiplayerTestHost.StartAsync();
        var client = host.Connect("acc1");
        RealtimeNetwork.Client = client;
        int connects = 0;
        // Added once the client is already connected, so the counter sees only a further connect,
        // which a reconnect would cause.
        client.AddCallbackTarget(new OnConnect(() => connects++));
        TokensAfter(0);
        var keeper = PhotonPlayerStateKeeper.Instance!;
        keeper.LoginSuccess();
        // Nothing is expected to happen, so there is no condition to wait for; the short pump
        // gives an unwanted reconnect time to show up.
        Pump.For(0.2);
        Assert.Equal(0, connects);
        Assert.Equal("token-acc1", client.AuthValues!.Parameters["token"]);
        Assert.True(client.IsConnectedAndReady);
    }

    [Fact]
    public void TheCheckStaysTrueWhenALaterTokenRequestFailsAndANewLoginStopsOldRetries()
    {
        RealtimeNetwork.Client = new RealtimeClient { ServerAddress = "ws://127.0.0.1:1/realtime" };
        TokensAfter(0);
        var keeper = PhotonPlayerStateKeeper.Instance!;
        keeper.LoginSuccess();
        Assert.True(keeper.HasPhotonAuthInfo);

        TokensAfter(int.MaxValue);
        // Drops the successful first login's request so that the final count covers only the two
        // failing logins.
        requestTimes.Clear();
        keeper.LoginSuccess();
        // The older login's retry is due 1 second after its request, so the new login at 0.5
        // seconds comes before it.
        Runtime.Step(0.5f);
        PhotonPlayerStateKeeper.accountId = () => "acc2";
        keeper.LoginSuccess();
        // Runs from 0.5 to about 2 seconds. The newer login retries at 1.5 and would next retry at
        // 3.5, while a surviving older retry at 1.0 would raise the count to 4.
        for (int i = 0; i < 15; i++) Runtime.Step(0.1f);
        // Two first requests and one retry of the newer login; the older login's retry never ran.
        Assert.Equal(3, requestTimes.Count);
        Assert.True(keeper.HasPhotonAuthInfo);
        Assert.Equal("acc2", keeper.playerPlayfabId);
    }

    sealed class OnConnect(Action action) : IRealtimeCallbacks
    {
        public void OnConnected() => action();
    }
}

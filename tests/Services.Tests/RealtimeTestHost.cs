/*
 * Runs the realtime and chat modules in a test host and gives tests what they need to drive
 * clients against it. RealtimeTestHost registers the fakes for tokens and friendships and exposes
 * the addresses. A TestClient hands its RealtimeClient the Post method of a TestLoop, so work
 * posted there runs only while the test calls Drain, Until or For. What the client then announces
 * is written down by its RecordingListener, which the test reads afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Platform.Realtime;
using Services.Chat;
using Services.Hosting;
using Services.Realtime;
using TestHarness;

namespace ServicesTests;

/// <summary>Accepts exactly the token "token-" + account id.</summary>
public sealed class FakeTokenIssuer : IRealtimeTokenIssuer
{
    public string Issue(string accountId) => "token-" + accountId;

    public bool Validate(string accountId, string token) => token == "token-" + accountId;
}

/// <summary>Friendships set by the test; accounts are friends only when a test says so.</summary>
public sealed class FakeFriendDirectory : IFriendDirectory
{
    /// <summary>
    /// Used as a set of ordered pairs; the byte carries no meaning. Befriend stores both
    /// directions, so FriendsAmong needs a single lookup per candidate whichever side asks.
    /// </summary>
    readonly ConcurrentDictionary<(string, string), byte> pairs = new();

    public void Befriend(string a, string b)
    {
        pairs[(a, b)] = 0;
        pairs[(b, a)] = 0;
    }

    public IReadOnlySet<string> FriendsAmong(string accountId, IReadOnlyCollection<string> candidates) =>
        candidates.Where(c => pairs.ContainsKey((accountId, c))).ToHashSet(StringComparer.Ordinal);
}

/// <summary>A service host with the realtime and chat modules on 127.0.0.1 and a free port.</summary>
public sealed class RealtimeTestHost : IAsyncDisposable
{
    readonly TestHost host;

    /// <summary>
    /// Private, so hosts are made through StartAsync. The same options instance goes to the module
    /// and to Options.
    /// </summary>
    RealtimeTestHost(RealtimeOptions options, bool withIssuer)
    {
        Options = options;
        host = new TestHost(
            services =>
            {
                // With withIssuer false no token issuer is registered here at all, which lets a
                // test run the service without one.
                if (withIssuer) services.AddSingleton<IRealtimeTokenIssuer>(new FakeTokenIssuer());
                services.AddSingleton<IFriendDirectory>(new FakeFriendDirectory());
            },
            () => new IServiceModule[] { new RealtimeModule(options), new ChatModule() });
    }

    public int Port => host.Host.Port;
    public RealtimeOptions Options { get; }
    public string RealtimeAddress => "ws://127.0.0.1:" + Port + "/realtime";
    public string ChatAddress => "ws://127.0.0.1:" + Port + "/chat";
    public RealtimeService Service => host.Get<RealtimeService>();
    /// <summary>
    /// The cast holds because the constructor registers a FakeFriendDirectory for this interface;
    /// registering another implementation would make it throw.
    /// </summary>
    public FakeFriendDirectory Friends => (FakeFriendDirectory)host.Get<IFriendDirectory>();

    /// <summary>The host's log lines (warnings and errors).</summary>
    public LogGuard Log => host.Log;

    /// <summary>
    /// The host is built synchronously before the task exists, so a startup exception is thrown by
    /// the call itself and not stored in the task.
    /// </summary>
    public static Task<RealtimeTestHost> StartAsync(RealtimeOptions? options = null, bool withIssuer = true) =>
        Task.FromResult(new RealtimeTestHost(options ?? new RealtimeOptions(), withIssuer));

    public ValueTask DisposeAsync()
    {
        host.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The main-thread queue of a test: clients post to it, the test pumps it.</summary>
public sealed class TestLoop
{
    /// <summary>
    /// Concurrent because Post may be called from other threads while the test's thread dequeues.
    /// </summary>
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>
    /// Also runs actions that are posted while it is draining, so it returns only once the queue is
    /// found empty. An exception from an action reaches the test and leaves the remaining actions
    /// queued.
    /// </summary>
    public void Drain()
    {
        while (queue.TryDequeue(out var action)) action();
    }

    /// <summary>Runs posted work until the condition holds; fails the test after the time limit (a hang).</summary>
    public void Until(Func<bool> condition, double seconds = 60, string? what = null)
    {
        // The condition is tested after a drain and before the clock, so it is checked at least
        // once even with a limit of 0. An action that blocks is not interrupted; the limit is
        // looked at only between rounds.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting for " + (what ?? "a condition"));
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs posted work for a while (to see that nothing more arrives).</summary>
    public void For(double seconds)
    {
        // Each round ends with a sleep, so work posted during the last one stays queued until the
        // loop is pumped again. With 0 seconds nothing is run.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Drain();
            Thread.Sleep(1);
        }
    }
}

/// <summary>Records every notification of one client, in order.</summary>
public sealed class RecordingListener : IRealtimeCallbacks
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Keeps the message of each failed create, join or random join; Events holds only the code for
    /// these.
    /// </summary>
    public readonly List<(int Code, string Message)> Failures = new();
    /// <summary>
    /// Null until a connection failure is reported, then the cause of the latest one.
    /// </summary>
    public DisconnectCause? FailCause;
    public int Disconnects;

    public void OnConnected() => Events.Add("connected");
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnFailedToConnect(DisconnectCause cause) { FailCause = cause; Events.Add("failedToConnect:" + cause); }
    public void OnConnectionFail(DisconnectCause cause) { FailCause = cause; Events.Add("connectionFail:" + cause); }
    public void OnDisconnected() { Disconnects++; Events.Add("disconnected"); }
    public void OnJoinedLobby() => Events.Add("joinedLobby");
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(int code, string message) { Failures.Add((code, message)); Events.Add("createFailed:" + code); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(int code, string message) { Failures.Add((code, message)); Events.Add("joinFailed:" + code); }
    public void OnJoinRandomFailed(int code, string message) { Failures.Add((code, message)); Events.Add("randomFailed:" + code); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(RealtimePlayer player) => Events.Add("entered:" + player.UserId);
    public void OnPlayerLeftRoom(RealtimePlayer player) => Events.Add("playerLeft:" + player.UserId);
    /// <summary>
    /// Shares its prefix with the plain "master" entry of OnConnectedToMaster, so a search for
    /// "master" must compare the whole text to tell them apart.
    /// </summary>
    public void OnMasterClientSwitched(RealtimePlayer newMaster) => Events.Add("master:" + newMaster.UserId);
    /// <summary>
    /// Keys are sorted ordinally so the text doesn't depend on the table's order: b=2 with a
    /// removed a gives "room:a=,b=2", a null value printing as nothing.
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable changed) =>
        Events.Add("room:" + string.Join(",", changed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    public void OnPlayerPropertiesUpdate(RealtimePlayer player, PropertyTable changed) =>
        Events.Add("player:" + player.UserId + ":" + string.Join(",", changed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    public void OnMaxCcuReached() => Events.Add("maxCcu");
}

/// <summary>A client with its listener, signed in as one account.</summary>
public sealed class TestClient
{
    /// <summary>
    /// Prepares the client without connecting. For account "a" the default token is "token-a",
    /// which FakeTokenIssuer accepts; pass another token to test a refusal. The listener is
    /// attached here, before Connect can be called, so it is in place for the first notification.
    /// </summary>
    public TestClient(TestLoop loop, RealtimeTestHost host, string account, string? token = null, string version = "2.0")
    {
        Account = account;
        Client = new RealtimeClient(loop.Post) { ServerAddress = host.RealtimeAddress, AppId = "test-app", NickName = "nick-" + account };
        Client.AuthValues = new AuthenticationValues { UserId = account };
        Client.AuthValues.AddAuthParameter("username", account);
        Client.AuthValues.AddAuthParameter("token", token ?? "token-" + account);
        Client.AddCallbackTarget(Listener);
        Version = version;
    }

    public string Account { get; }
    public string Version { get; }
    public RealtimeClient Client { get; }
    public RecordingListener Listener { get; } = new();

    /// <summary>
    /// Asserts only that the attempt was accepted; the test must then pump the loop to see the
    /// outcome in Listener.
    /// </summary>
    public void Connect() => Assert.True(Client.Connect(Version));
}

/// <summary>Raw sockets signed in to a test host with the token its issuer accepts.</summary>
public static class RawRealtimeSockets
{
    /// <summary>
    /// Builds the token by the same rule as FakeTokenIssuer, so a change to that rule must be made
    /// here and in TestClient too.
    /// </summary>
    public static Task<RawRealtimeSocket> SignInAsync(RealtimeTestHost host, string account) =>
        RawRealtimeSocket.SignInAsync(host.RealtimeAddress, account, "token-" + account);
}

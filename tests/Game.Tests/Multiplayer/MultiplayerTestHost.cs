/*
 * Runs a real service host inside the test process so that realtime clients can sign in over a
 * loopback websocket. The host's constructor registers the realtime module, a text endpoint and a
 * token issuer that accepts predictable tokens. Clients are built with the matching token, then
 * connected while Pump runs engine frames until they are ready. A test starts the host first,
 * since every address is built from its port, and disposes it last.
 */
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Platform.Realtime;
using Services.Hosting;
using Services.Realtime;
using TestHarness;

namespace GameTests.Multiplayer;

/// <summary>Accepts exactly the token "token-" + account id.</summary>
public sealed class TestTokens : IRealtimeTokenIssuer
{
    public string Issue(string accountId) => "token-" + accountId;
    public bool Validate(string accountId, string token) => token == "token-" + accountId;
}

/// <summary>
/// A service host with the realtime module on 127.0.0.1 and a free port, plus a small text endpoint
/// ("/files/{name}") whose answers a test sets.
/// </summary>
public sealed class MultiplayerTestHost : IAsyncDisposable
{
    readonly TestHost host;
    public readonly Dictionary<string, string> Files = new();

    MultiplayerTestHost(RealtimeOptions options)
    {
        // The endpoint reads Files on each request, so a test can add or change an answer after
        // the start; a name with no entry gets a 404.
        host = new TestHost(modules: () => new IServiceModule[]
        {
            new RealtimeModule(options),
            new TestEndpoints("files", app => app.MapGet("/files/{name}", (string name) =>
                Files.TryGetValue(name, out var text) ? Results.Text(text) : Results.NotFound()),
                services => services.AddSingleton<IRealtimeTokenIssuer>(new TestTokens())),
        });
    }

    public int Port => host.Host.Port;
    public string RealtimeAddress => "ws://127.0.0.1:" + Port + "/realtime";
    public string FileAddress(string name) => "http://127.0.0.1:" + Port + "/files/" + name;

    /// <summary>The host's log lines.</summary>
    public LogGuard Log => host.Log;

    /// <summary>
    /// The constructor does all the work, so the returned task is already complete; null options
    /// mean the defaults.
    /// </summary>
    public static Task<MultiplayerTestHost> StartAsync(RealtimeOptions? options = null) =>
        Task.FromResult(new MultiplayerTestHost(options ?? new RealtimeOptions()));

    /// <summary>A client of this host signed in as the account, connected and ready.</summary>
    public RealtimeClient Connect(string account, string version = "2.0")
    {
        var client = NewClient(account);
        Assert.True(client.Connect(version));
        // Sign-in finishes only while frames run, hence the pumped wait.
        Assert.True(Pump.Until(() => client.IsConnectedAndReady), "sign-in of " + account);
        return client;
    }

    /// <summary>
    /// The client is returned unconnected and belongs to the caller. Its token must match
    /// TestTokens: account "bob" sends "token-bob".
    /// </summary>
    public RealtimeClient NewClient(string account)
    {
        var client = new RealtimeClient { ServerAddress = RealtimeAddress, AppId = "poker-test", NickName = account };
        client.AuthValues = new AuthenticationValues { UserId = account };
        client.AuthValues.AddAuthParameter("username", account);
        client.AuthValues.AddAuthParameter("token", "token-" + account);
        return client;
    }

    public ValueTask DisposeAsync()
    {
        host.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Runs engine frames (hand-driven clock) while real network replies arrive.</summary>
public static class Pump
{
    public static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds);

    /// <summary>
    /// Time is real time from the stopwatch, not the engine's clock; zero or less runs no frame.
    /// </summary>
    public static void For(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Runtime.Tick();
            Thread.Sleep(1);
        }
    }
}

using System.Diagnostics;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Realtime;
using Services.Hosting;
using Services.Realtime;

namespace Game.Tests.Multiplayer;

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
    readonly WebApplication app;
    public readonly Dictionary<string, string> Files = new();

    MultiplayerTestHost(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }
    public string RealtimeAddress => "ws://127.0.0.1:" + Port + "/realtime";
    public string FileAddress(string name) => "http://127.0.0.1:" + Port + "/files/" + name;

    public static async Task<MultiplayerTestHost> StartAsync(RealtimeOptions? options = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var module = new RealtimeModule(options ?? new RealtimeOptions());
        module.ConfigureServices(builder.Services, new ServiceHostOptions { Port = 0 });
        builder.Services.AddSingleton<IRealtimeTokenIssuer>(new TestTokens());
        var app = builder.Build();
        module.Map(app);
        MultiplayerTestHost? host = null;
        app.MapGet("/files/{name}", (string name) =>
            host!.Files.TryGetValue(name, out var text) ? Results.Text(text) : Results.NotFound());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new MultiplayerTestHost(app, new Uri(address).Port);
        return host;
    }

    /// <summary>A client of this host signed in as the account, connected and ready.</summary>
    public RealtimeClient Connect(string account, string version = "2.0")
    {
        var client = NewClient(account);
        Assert.True(client.Connect(version));
        Assert.True(Pump.Until(() => client.IsConnectedAndReady), "sign-in of " + account);
        return client;
    }

    public RealtimeClient NewClient(string account)
    {
        var client = new RealtimeClient { ServerAddress = RealtimeAddress, AppId = "poker-test", NickName = account };
        client.AuthValues = new AuthenticationValues { UserId = account };
        client.AuthValues.AddAuthParameter("username", account);
        client.AuthValues.AddAuthParameter("token", "token-" + account);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Runs engine frames (hand-driven clock) while real network replies arrive.</summary>
public static class Pump
{
    public static bool Until(Func<bool> condition, double seconds = EnginePump.ReplyBound) => EnginePump.Until(condition, seconds);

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

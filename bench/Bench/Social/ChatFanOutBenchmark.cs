using System.Diagnostics;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.DependencyInjection;
using Platform.Chat;
using Platform.Realtime;
using Services.Chat;
using Services.Hosting;

namespace Bench.Social;

/// <summary>Accepts "token-" + account id, so the benchmark needs no backend.</summary>
sealed class ChatBenchTokens : IRealtimeTokenIssuer
{
    public string Issue(string accountId) => "token-" + accountId;
    public bool Validate(string accountId, string token) => token == "token-" + accountId;
}

/// <summary>Everyone is everyone's friend.</summary>
sealed class EveryoneFriends : IFriendDirectory
{
    public IReadOnlySet<string> FriendsAmong(string accountId, IReadOnlyCollection<string> candidates) => candidates.ToHashSet(StringComparer.Ordinal);
}

/// <summary>A follower that notes when each status text of the publisher reaches it.</summary>
sealed class Follower : IChatClientListener
{
    public readonly ChatClient Client;
    public volatile string LastText = "";
    public long ArrivedAt;
    public bool Connected;

    public Follower(string address, string account)
    {
        Client = new ChatClient(this) { ServerAddress = address, ConnectTimeout = TimeSpan.FromSeconds(60) };
        var auth = new AuthenticationValues { UserId = account };
        auth.AddAuthParameter("username", account);
        auth.AddAuthParameter("token", "token-" + account);
        Client.Connect("bench", "1.0", auth);
    }

    public void DebugReturn(DebugLevel level, string message) { }
    public void OnDisconnected() => Connected = false;
    public void OnConnected() => Connected = true;
    public void OnChatStateChange(ChatState state) { }
    public void OnGetMessages(string channelName, string[] senders, object[] messages) { }
    public void OnPrivateMessage(string sender, object message, string channelName) { }
    public void OnSubscribed(string[] channels, bool[] results) { }
    public void OnUnsubscribed(string[] channels) { }

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        if (message is not string text || text == LastText) return;
        ArrivedAt = Stopwatch.GetTimestamp();
        LastText = text;
    }
}

/// <summary>
/// The chat service fanning one status change to 1,000 followers on loopback, as a player moving from the menu to a
/// table is seen by every friend: one operation is one change published and seen by all 1,000. The time of each
/// follower's delivery is kept; the cleanup prints its 50th, 99th and largest values (goal: 99th under 20 ms).
/// Every follower is pumped by the benchmark's thread, as a game pumps its chat client once a frame.
/// </summary>
[MemoryDiagnoser]
public class ChatFanOutBenchmark
{
    public const int Followers = 1000;

    ServiceHost? host;
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "bench-chat-" + Guid.NewGuid().ToString("N"));
    Follower? publisher;
    readonly List<Follower> followers = new();
    readonly List<double> latencies = new();
    int change;

    static void Until(Func<bool> condition, string what, Action pump)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 120) throw new TimeoutException("Timed out waiting for " + what);
            pump();
            Thread.Yield();
        }
    }

    void PumpAll()
    {
        publisher!.Client.Service();
        foreach (var f in followers) f.Client.Service();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory },
            new IServiceModule[] { new ChatModule() },
            services =>
            {
                services.AddSingleton<IRealtimeTokenIssuer>(new ChatBenchTokens());
                services.AddSingleton<IFriendDirectory>(new EveryoneFriends());
            });
        host.Start();
        var address = "ws://127.0.0.1:" + host.Port + ChatModule.Path;
        publisher = new Follower(address, "publisher");
        for (int i = 0; i < Followers; i++) followers.Add(new Follower(address, "follower" + i));
        Until(() => publisher.Connected && followers.All(f => f.Connected), "every follower connected", PumpAll);
        publisher.Client.SetOnlineStatus(2, "1||");
        foreach (var f in followers) f.Client.AddFriends(new[] { "publisher" });
        Until(() => followers.All(f => f.LastText == "1||"), "every follower following", PumpAll);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (latencies.Count > 0)
        {
            latencies.Sort();
            double At(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            Console.WriteLine($"// chat fan-out to {Followers} followers, {latencies.Count} deliveries: p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {latencies[^1]:F2} ms");
        }
        publisher?.Client.Disconnect();
        foreach (var f in followers) f.Client.Disconnect();
        host?.Dispose();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    /// <summary>One status change (a table, then the menu, alternately) until every follower has it.</summary>
    [Benchmark]
    public void StatusChangeSeenByAll()
    {
        change++;
        var text = change % 2 == 0 ? "1||" : "2|room" + change + "|table";
        long sent = Stopwatch.GetTimestamp();
        publisher!.Client.SetOnlineStatus(2, text);
        Until(() => followers.All(f => f.LastText == text), "the change everywhere", PumpAll);
        foreach (var f in followers) latencies.Add(Stopwatch.GetElapsedTime(sent, f.ArrivedAt).TotalMilliseconds);
    }
}

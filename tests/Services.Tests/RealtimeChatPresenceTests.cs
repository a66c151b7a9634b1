using System.Threading.Tasks;
using Platform.Chat;
using Platform.Realtime;

namespace Services.Tests;

public class RealtimeChatPresenceTests
{
    sealed class Listener : IChatClientListener
    {
        public readonly List<string> Events = new();
        public void DebugReturn(DebugLevel level, string message) => Events.Add("debug:" + level);
        public void OnDisconnected() => Events.Add("disconnected");
        public void OnConnected() => Events.Add("connected");
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) => Events.Add("msg:" + channelName + ":" + senders[0] + ":" + messages[0]);
        public void OnPrivateMessage(string sender, object message, string channelName) { }
        public void OnSubscribed(string[] channels, bool[] results) => Events.Add("subscribed:" + string.Join(",", channels));
        public void OnUnsubscribed(string[] channels) { }
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
            Events.Add("status:" + user + ":" + status + ":" + (gotMessage ? message : "-"));
    }

    readonly List<ChatClient> clients = new();

    (ChatClient Client, Listener Listener) Make(RealtimeTestHost host, string account, string? token = null)
    {
        var listener = new Listener();
        var client = new ChatClient(listener) { ServerAddress = host.ChatAddress };
        var auth = new AuthenticationValues { UserId = account };
        auth.AddAuthParameter("username", account);
        auth.AddAuthParameter("Token", token ?? "token-" + account);
        Assert.True(client.Connect("chat-app", "1.0", auth));
        clients.Add(client);
        return (client, listener);
    }

    void PumpUntil(Func<bool> condition)
    {
        var loop = new TestLoop();
        loop.Until(() =>
        {
            foreach (var c in clients) c.Service();
            return condition();
        });
    }

    [Fact]
    public async Task FriendsSeeStatusChangesUntilTheFriendGoesOffline()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (watcher, seen) = Make(host, "watcher");
        PumpUntil(() => watcher.CanChat);
        watcher.AddFriends(new[] { "friend" });
        PumpUntil(() => seen.Events.Contains("status:friend:0:-"));

        var (friend, friendSeen) = Make(host, "friend");
        PumpUntil(() => friend.CanChat);
        friend.Subscribe(new[] { "invitationsChannel" });
        PumpUntil(() => friendSeen.Events.Contains("subscribed:invitationsChannel"));
        friend.SetOnlineStatus(ChatUserStatus.Online, skipMessage: true);
        friend.SetOnlineStatus(ChatUserStatus.Online, "2|room|table");
        PumpUntil(() => seen.Events.Contains("status:friend:2:2|room|table"));
        Assert.Contains("status:friend:2:-", seen.Events);

        // An invisible friend looks offline, without its status text.
        friend.SetOnlineStatus(ChatUserStatus.Invisible, "2|secret|table");
        PumpUntil(() => seen.Events.Last() == "status:friend:0:-");
        Assert.DoesNotContain(seen.Events, e => e.Contains("secret"));
        friend.SetOnlineStatus(ChatUserStatus.Online, "1||");
        PumpUntil(() => seen.Events.Last() == "status:friend:2:1||");

        friend.SimulateConnectionLoss();
        PumpUntil(() => seen.Events.Last() == "status:friend:0:-" && friendSeen.Events.Contains("disconnected"));
    }

    [Fact]
    public async Task ChannelMessagesReachTheChannelsSubscribers()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (a, aSeen) = Make(host, "a");
        var (b, bSeen) = Make(host, "b");
        PumpUntil(() => a.CanChat && b.CanChat);
        a.Subscribe(new[] { "lobby" });
        b.Subscribe(new[] { "lobby" });
        PumpUntil(() => aSeen.Events.Contains("subscribed:lobby") && bSeen.Events.Contains("subscribed:lobby"));
        a.PublishMessage("lobby", "hi");
        PumpUntil(() => aSeen.Events.Contains("msg:lobby:a:hi") && bSeen.Events.Contains("msg:lobby:a:hi"));
    }

    [Fact]
    public async Task ChatSignInWithAWrongTokenIsRefused()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (client, seen) = Make(host, "a", token: "token-b");
        PumpUntil(() => seen.Events.Contains("disconnected"));
        Assert.DoesNotContain("connected", seen.Events);
        Assert.False(client.CanChat);
    }

    [Fact]
    public async Task NothingReachesTheListenerUntilTheClientIsPumped()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (client, seen) = Make(host, "a");
        await Task.Delay(300);
        Assert.Empty(seen.Events);
        PumpUntil(() => client.CanChat);
        Assert.Equal(new[] { "connected" }, seen.Events);
    }

    [Fact]
    public void ClientsFollowTheHostsBaseAddress()
    {
        RealtimeNetwork.ConfigureHost(new Uri("http://127.0.0.1:5123/"));
        try
        {
            Assert.Equal("ws://127.0.0.1:5123/realtime", new RealtimeClient(_ => { }).ServerAddress);
            Assert.Equal("ws://127.0.0.1:5123/chat", new ChatClient(new Listener()).ServerAddress);
            RealtimeNetwork.ConfigureHost(new Uri("https://poker.example"));
            Assert.Equal("wss://poker.example/realtime", RealtimeNetwork.DefaultRealtimeAddress);
        }
        finally
        {
            RealtimeNetwork.ConfigureHost(new Uri("http://127.0.0.1:47800/"));
        }
    }
}

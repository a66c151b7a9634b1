/*
 * Tests chat sign-in, channels and friend presence with real clients against a hosted chat
 * service. Make builds a client with a recording listener, starts its connection and adds it to a
 * shared list; PumpUntil then services that whole list until a condition holds. Listener callbacks
 * arrive only through that pumping, so a test acts, pumps, and reads the recorded strings. To show
 * that something was not delivered, a test first waits for a later event that must arrive, and
 * then searches the record.
 */
using System.Threading.Tasks;
using Platform.Chat;
using Platform.Realtime;
using Services.Chat;
using ServicesTests.Social;

namespace ServicesTests;

public class RealtimeChatPresenceTests
{
    sealed class Listener : IChatClientListener
    {
        public readonly List<string> Events = new();
        public void DebugReturn(DebugLevel level, string message) => Events.Add("debug:" + level);
        public void OnDisconnected() => Events.Add("disconnected");
        public void OnConnected() => Events.Add("connected");
        /// <summary>
        /// State changes, private messages and unsubscribes are left out of the record, so a test
        /// can compare the whole list with the few events it expects.
        /// </summary>
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) => Events.Add("msg:" + channelName + ":" + senders[0] + ":" + messages[0]);
        public void OnPrivateMessage(string sender, object message, string channelName) { }
        public void OnSubscribed(string[] channels, bool[] results) => Events.Add("subscribed:" + string.Join(",", channels));
        public void OnUnsubscribed(string[] channels) { }
        /// <summary>
        /// The text is recorded only when the update carries one; otherwise a dash stands there.
        /// Status 2 for "friend" gives "status:friend:2:-" without a text and "status:friend:2:1||"
        /// with the text "1||".
        /// </summary>
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
            Events.Add("status:" + user + ":" + status + ":" + (gotMessage ? message : "-"));
    }

    /// <summary>
    /// Each client made in a test is kept here, since one left unserviced would neither finish
    /// signing in nor receive events.
    /// </summary>
    readonly List<ChatClient> clients = new();

    (ChatClient Client, Listener Listener) Make(RealtimeTestHost host, string account, string? token = null) =>
        Make(host.ChatAddress, account, token ?? "token-" + account);

    (ChatClient Client, Listener Listener) Make(string address, string account, string token)
    {
        var listener = new Listener();
        var client = new ChatClient(listener) { ServerAddress = address };
        var auth = new AuthenticationValues { UserId = account };
        auth.AddAuthParameter("username", account);
        auth.AddAuthParameter("Token", token);
        // A true result only means that the attempt has begun. Whether the token is accepted shows
        // later, while pumping, as CanChat or a "disconnected" event.
        Assert.True(client.Connect("chat-app", "1.0", auth));
        clients.Add(client);
        return (client, listener);
    }

    void PumpUntil(Func<bool> condition)
    {
        var loop = new TestLoop();
        loop.Until(() =>
        {
            // All clients are serviced before the condition is read, so it sees the events
            // delivered in this very pass.
            foreach (var c in clients) c.Service();
            return condition();
        });
    }

    [Fact]
    public async Task FriendsSeeStatusChangesUntilTheFriendGoesOffline()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        host.Friends.Befriend("watcher", "friend");
        var (watcher, seen) = Make(host, "watcher");
        PumpUntil(() => watcher.CanChat);
        watcher.AddFriends(new[] { "friend" });
        // A friend who has not signed in is reported straight after the follow, as status 0
        // without a text.
        PumpUntil(() => seen.Events.Contains("status:friend:0:-"));

        var (friend, friendSeen) = Make(host, "friend");
        PumpUntil(() => friend.CanChat);
        friend.Subscribe(new[] { "invitationsChannel" });
        PumpUntil(() => friendSeen.Events.Contains("subscribed:invitationsChannel"));
        // Two updates in a row: the first leaves the text out, the second brings it. Waiting for
        // the second lets the first be checked afterwards without a wait of its own.
        friend.SetOnlineStatus(ChatUserStatus.Online, skipMessage: true);
        friend.SetOnlineStatus(ChatUserStatus.Online, "2|room|table");
        PumpUntil(() => seen.Events.Contains("status:friend:2:2|room|table"));
        Assert.Contains("status:friend:2:-", seen.Events);

        // An invisible friend looks offline, without its status text.
        friend.SetOnlineStatus(ChatUserStatus.Invisible, "2|secret|table");
        // The same entry was already recorded before the friend signed in, so Contains would be
        // true at once; the last event has to be looked at.
        PumpUntil(() => seen.Events.Last() == "status:friend:0:-");
        Assert.DoesNotContain(seen.Events, e => e.Contains("secret"));
        friend.SetOnlineStatus(ChatUserStatus.Online, "1||");
        PumpUntil(() => seen.Events.Last() == "status:friend:2:1||");

        // The connection is lost without a sign-off, and the watcher must still be told that the
        // friend is offline.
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
        a.Subscribe(new[] { "invitationsChannel" });
        b.Subscribe(new[] { "invitationsChannel" });
        // Both subscriptions are confirmed before anything is published, as a message sent earlier
        // could miss a subscriber. The publisher is a subscriber too and gets its own message
        // back.
        PumpUntil(() => aSeen.Events.Contains("subscribed:invitationsChannel") && bSeen.Events.Contains("subscribed:invitationsChannel"));
        a.PublishMessage("invitationsChannel", "hi");
        PumpUntil(() => aSeen.Events.Contains("msg:invitationsChannel:a:hi") && bSeen.Events.Contains("msg:invitationsChannel:a:hi"));
    }

    [Fact]
    public async Task StatusGoesOnlyToFriendsAndOnlyTheGamesChannelCanBeJoined()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        host.Friends.Befriend("friend", "player");
        var (player, playerSeen) = Make(host, "player");
        var (friend, friendSeen) = Make(host, "friend");
        var (stranger, strangerSeen) = Make(host, "stranger");
        PumpUntil(() => player.CanChat && friend.CanChat && stranger.CanChat);
        // The stranger asks before the friend does, so when the friend's first status arrives, the
        // stranger's request has had its turn as well.
        stranger.AddFriends(new[] { "player" });
        friend.AddFriends(new[] { "player" });
        PumpUntil(() => friendSeen.Events.Contains("status:player:0:-"));

        // A channel other than the game's own is refused, so what is said there reaches nobody.
        stranger.Subscribe(new[] { "secrets" });
        player.Subscribe(new[] { "secrets", "invitationsChannel" });
        // The answer lists the refused channel by name too, and the listener records names without
        // results, so this waits for the reply and not for a success.
        PumpUntil(() => strangerSeen.Events.Contains("subscribed:secrets") && playerSeen.Events.Contains("subscribed:secrets,invitationsChannel"));
        player.PublishMessage("secrets", "psst");

        player.SetOnlineStatus(ChatUserStatus.Online, "2|room|table");
        PumpUntil(() => friendSeen.Events.Contains("status:player:2:2|room|table"));
        // The stranger's follow went nowhere: by now it would have had the first status and this one.
        friend.PublishMessage("invitationsChannel", "marker");
        stranger.Subscribe(new[] { "invitationsChannel" });
        PumpUntil(() => strangerSeen.Events.Contains("subscribed:invitationsChannel"));
        // This message does reach the stranger, and the player sent it after "psst" and after the
        // status change. Had either been passed on to the stranger, it would have been recorded by
        // now.
        player.PublishMessage("invitationsChannel", "done");
        PumpUntil(() => strangerSeen.Events.Contains("msg:invitationsChannel:player:done"));
        Assert.DoesNotContain(strangerSeen.Events, e => e.StartsWith("status:", StringComparison.Ordinal) || e.Contains("psst"));
    }

    [Fact]
    public async Task OnAFullHostTheSocialNetworkDecidesWhoSeesWhosePresence()
    {
        // Here friendships come from the social network's store, not from a list that the test
        // hands to the chat service.
        using var host = new SocialHost();
        var address = "ws://127.0.0.1:" + host.Backend.Host.Port + "/chat";
        var people = new List<(string account, string token, string social)>();
        foreach (var prefix in new[] { "me", "pal", "odd" })
        {
            // Each person signs in to the social network, trades that token for a backend account
            // and ticket, and uses the ticket to get a chat token. The account and chat token
            // serve the connection; the social id serves the friendship.
            var (socialToken, socialId) = await host.SignIn(SocialHost.NewName(prefix));
            var (account, ticket) = await host.BackendAccount(socialToken);
            var token = await host.Backend.Call("GetPhotonAuthenticationToken", null, ticket);
            token.AssertOk();
            people.Add((account, token.Data["PhotonCustomAuthenticationToken"]!.GetValue<string>(), socialId));
        }
        // The friendship is stored under social ids while chat knows people by backend account, so
        // the pal sees a status only if the service relates the two.
        host.Store.Befriend(people[0].social, people[1].social);
        var (me, _) = Make(address, people[0].account, people[0].token);
        var (pal, palSeen) = Make(address, people[1].account, people[1].token);
        var (odd, oddSeen) = Make(address, people[2].account, people[2].token);
        PumpUntil(() => me.CanChat && pal.CanChat && odd.CanChat);

        odd.AddFriends(new[] { people[0].account });
        pal.AddFriends(new[] { people[0].account });
        PumpUntil(() => palSeen.Events.Contains("status:" + people[0].account + ":0:-"));
        me.SetOnlineStatus(ChatUserStatus.Online, "1||");
        PumpUntil(() => palSeen.Events.Contains("status:" + people[0].account + ":2:1||"));

        // The stranger's follow reported nothing then and nothing now; a marker shows its messages are through.
        odd.Subscribe(new[] { "invitationsChannel" });
        // The subscription answer follows the earlier follow request on the same client, so a
        // status sent in reply to that request would already be in the record.
        PumpUntil(() => oddSeen.Events.Contains("subscribed:invitationsChannel"));
        Assert.DoesNotContain(oddSeen.Events, e => e.StartsWith("status:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MessagesAndStatusTextsPastTheirByteBoundAreNotPassedOn()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        host.Friends.Befriend("sender", "reader");
        var (sender, senderSeen) = Make(host, "sender");
        var (reader, seen) = Make(host, "reader");
        PumpUntil(() => sender.CanChat && reader.CanChat);
        reader.AddFriends(new[] { "sender" });
        sender.Subscribe(new[] { "invitationsChannel" });
        reader.Subscribe(new[] { "invitationsChannel" });
        PumpUntil(() => seen.Events.Contains("subscribed:invitationsChannel") && senderSeen.Events.Contains("subscribed:invitationsChannel"));

        // Fewer characters than the bounds, more bytes ('\u00e9' takes two).
        sender.PublishMessage("invitationsChannel", new string('\u00e9', ChatService.MaxMessageBytes / 2 + 1));
        // Halving and adding one passes the bound for odd and even values alike: with a bound of
        // 100, 51 characters take 102 bytes, though 51 is well below 100.
        sender.SetOnlineStatus(ChatUserStatus.Online, new string('\u00e9', ChatService.MaxStatusBytes / 2 + 1));
        // The small message and status follow the oversized ones from the same client, so their
        // arrival shows that the large ones were dropped and are not merely late.
        sender.PublishMessage("invitationsChannel", "small");
        sender.SetOnlineStatus(ChatUserStatus.Online, "1||");
        PumpUntil(() => seen.Events.Contains("msg:invitationsChannel:sender:small") && seen.Events.Contains("status:sender:2:1||"));
        Assert.DoesNotContain(seen.Events, e => e.Contains('\u00e9'));
        // Going past a bound costs the sender the message, not the connection.
        Assert.True(sender.CanChat);
    }

    [Fact]
    public async Task ChatSignInWithAWrongTokenIsRefused()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        // The token belongs to another account: "a" would be accepted with "token-a", the default
        // that Make fills in.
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
        // The connection gets time to make progress in the background, yet no callback may run
        // before the first Service call.
        await Task.Delay(300);
        Assert.Empty(seen.Events);
        PumpUntil(() => client.CanChat);
        // The whole list is compared, so a repeated or additional callback would fail as well.
        Assert.Equal(new[] { "connected" }, seen.Events);
    }

    [Fact]
    public async Task ASignInSurvivesAGameThatPumpsTheClientLate()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var (client, seen) = Make(host, "a");
        // The socket opens on its own threads while the game does not pump the client for a while.
        await Task.Delay(2500);
        // Either outcome ends the wait, so a failed sign-in is reported at once together with the
        // recorded events instead of running into the loop's bound.
        PumpUntil(() => client.CanChat || seen.Events.Contains("disconnected"));
        Assert.True(client.CanChat, string.Join(" ", seen.Events));
    }

    [Fact]
    public void ClientsFollowTheHostsBaseAddress()
    {
        // The base address is a static setting that new clients read for their default address.
        // The scheme is mapped, http to ws and https to wss, and the path is added whether or not
        // the base ends in a slash.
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
            // The setting outlives this test, so it is set again even after a failed assertion;
            // otherwise clients made later would take the example address.
            RealtimeNetwork.ConfigureHost(new Uri("http://127.0.0.1:47800/"));
        }
    }
}

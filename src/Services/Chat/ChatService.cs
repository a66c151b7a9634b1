/*
 * Runs one HandleAsync call per socket, which reads JSON messages and passes each to Handle until
 * the connection ends. The first message has to be a valid "auth"; after it, Handle dispatches on
 * "op" to the channel, status and friend methods. These work on three shared maps under one lock
 * and answer through the peer's socket. Whatever ends the connection, HandleAsync's finally block
 * calls Closed, which takes the peer out of the maps and tells its followers. A timer aborts
 * silent sockets, and Shutdown closes the remaining ones when the host stops.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Services.Hosting;
using Services.Realtime;

namespace Services.Chat;

/// <summary>
/// The chat presence service: token-checked sign-in, channels with messages, each user's own status
/// with a status text, and status updates to every user who follows that user as a friend.
/// Only the game's own channels (<see cref="OpenChannels"/>) can be joined, and a user can follow only the accounts
/// that the social network lists as its friends (<see cref="IFriendDirectory"/>; without one, nobody).
/// Messages and status texts are bounded in bytes. One lock guards all of its state; presence traffic is small.
/// </summary>
public sealed class ChatService : IDisposable
{
    public const int Offline = 0;
    /// <summary>
    /// Counted per connection.
    /// </summary>
    const int MaxChannels = 32;
    /// <summary>
    /// Bounds two things: the friends one connection may follow, and the strings Strings takes from
    /// one array of a message.
    /// </summary>
    const int MaxFriends = 1000;

    /// <summary>The channels users may join: the game's own.</summary>
    public static readonly IReadOnlyList<string> OpenChannels = new[] { "invitationsChannel" };

    /// <summary>The largest channel message, in UTF-8 bytes; a larger one is not delivered.</summary>
    public const int MaxMessageBytes = 2048;

    /// <summary>The largest status text, in UTF-8 bytes; a status with a larger one is refused.</summary>
    public const int MaxStatusBytes = 512;

    /// <summary>
    /// Functions, not values, so the issuer and directory are looked up when needed and may be
    /// null.
    /// </summary>
    readonly Func<IRealtimeTokenIssuer?> issuer;
    readonly Func<IFriendDirectory?> friends;
    /// <summary>
    /// Held for each change to online, watchers and channels, and to a peer's sets and status.
    /// Directory lookups stay outside it.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Account id to its current connection; a newer sign-in replaces the older entry.
    /// </summary>
    readonly Dictionary<string, ChatPeer> online = new(StringComparer.Ordinal);
    /// <summary>
    /// Friend's id to the connections following it, the reverse of ChatPeer.Friends; the two must
    /// change together. The friend need not be online. A set that becomes empty is removed, so the
    /// map does not grow with ids nobody follows.
    /// </summary>
    readonly Dictionary<string, HashSet<ChatPeer>> watchers = new(StringComparer.Ordinal);
    /// <summary>
    /// Channel name to its members, the reverse of ChatPeer.Channels, with empty sets removed as
    /// well.
    /// </summary>
    readonly Dictionary<string, HashSet<ChatPeer>> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// A concurrent set (the byte means nothing) of open connections, signed in or not. The timer
    /// and Shutdown walk it without the gate.
    /// </summary>
    readonly ConcurrentDictionary<ChatPeer, byte> peers = new();
    readonly Timer idleCheck;
    volatile bool stopping;

    public ChatService(Func<IRealtimeTokenIssuer?> issuer, TimeSpan? idleTimeout = null, Func<IFriendDirectory?>? friends = null)
    {
        this.issuer = issuer;
        this.friends = friends ?? (() => null);
        var limit = (long)(idleTimeout ?? TimeSpan.FromSeconds(30)).TotalMilliseconds;
        // Runs each second. With the default limit of 30000 ms, a socket last heard at tick 100000
        // is aborted at the first check after 130000. Only the socket is touched here; HandleAsync
        // cleans up the maps.
        idleCheck = new Timer(_ =>
        {
            long now = Environment.TickCount64;
            foreach (var peer in peers.Keys)
                if (now - peer.Socket.LastReceived > limit) peer.Socket.Abort();
        }, null, 1000, 1000);
    }

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (stopping)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var session = new SocketSession(socket);
        var peer = new ChatPeer(session);
        // Listed before reading starts, so the idle check and Shutdown also reach a connection
        // that never signs in.
        peers[peer] = 0;
        session.StartWriter();
        try
        {
            await session.ReadLoop(message =>
            {
                // Malformed input surfaces as one of these exceptions: TryGetProperty throws
                // InvalidOperationException on a message such as [1], which is not an object. That
                // costs the sender its connection and leaves the others alone.
                try { Handle(peer, message); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
                {
                    Drop(peer, RealtimeCodes.DisconnectByServerLogic);
                }
            }, _ => Drop(peer, RealtimeCodes.DisconnectByServerLogic)).ConfigureAwait(false);
        }
        finally
        {
            peers.TryRemove(peer, out _);
            // Runs before the awaited close, so that a slow close does not keep the user online
            // for its followers.
            Closed(peer);
            await session.CloseAsync("bye").ConfigureAwait(false);
        }
    }

    void Handle(ChatPeer peer, JsonElement message)
    {
        var op = Text(message, "op");
        // The request number is echoed in the sign-in answer; 0 stands in when it is missing or
        // not an integer.
        int rid = message.TryGetProperty("rid", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var rv) ? rv : 0;
        // Nothing but "auth" is accepted until sign-in has set UserId, so the methods below can
        // rely on it. A second "auth" matches no case and is ignored like any unknown op, so a
        // connection cannot change its user.
        if (peer.UserId == null)
        {
            if (op == "auth") SignIn(peer, message, rid);
            else Drop(peer, RealtimeCodes.InvalidAuthentication);
            return;
        }
        switch (op)
        {
            case "ping":
                peer.Socket.Send(MessageEncoder.Encode(w => w.WriteString("ev", "pong")));
                break;
            case "sub":
                // Names over 64 characters are left out of the list and so do not appear in the
                // answer either.
                Subscribe(peer, Strings(message, "channels", 64));
                break;
            case "unsub":
                Unsubscribe(peer, Strings(message, "channels", 64));
                break;
            case "pub":
                Publish(peer, Text(message, "channel") ?? "", Text(message, "msg") ?? "");
                break;
            case "status":
                SetStatus(peer, message);
                break;
            case "friends":
                ChangeFriends(peer, Strings(message, "add", 128), Strings(message, "remove", 128));
                break;
        }
    }

    void SignIn(ChatPeer peer, JsonElement message, int rid)
    {
        string? account = null, token = null;
        // Member names match in any letter case, and the last of several matching strings wins.
        if (message.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var member in p.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) continue;
                if (member.Name.Equals("username", StringComparison.OrdinalIgnoreCase)) account = member.Value.GetString();
                else if (member.Name.Equals("token", StringComparison.OrdinalIgnoreCase)) token = member.Value.GetString();
            }
        var userId = Text(message, "user");
        // "user" may be omitted; when sent, it must equal the account the token is checked for.
        if (string.IsNullOrEmpty(userId)) userId = account;
        var tokens = issuer();
        if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(token) || userId != account || tokens == null || !tokens.Validate(account, token))
        {
            // Queued before Drop's "bye", so the client can match the refusal to its request by
            // "re".
            peer.Socket.Send(MessageEncoder.Encode(w =>
            {
                w.WriteNumber("re", rid);
                w.WriteNumber("code", RealtimeCodes.InvalidAuthentication);
                w.WriteString("msg", "Invalid authentication");
            }));
            Drop(peer, RealtimeCodes.InvalidAuthentication);
            return;
        }
        ChatPeer? replaced;
        // Looking up the old connection and replacing it is one step, so two sign-ins for one
        // account cannot both miss each other.
        lock (gate)
        {
            online.TryGetValue(account, out replaced);
            peer.UserId = account;
            online[account] = peer;
        }
        // By now online points to the new peer, so when the old one reaches Closed it does not
        // report the user offline.
        if (replaced != null) Drop(replaced, RealtimeCodes.DisconnectByServerLogic);
        peer.Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteNumber("re", rid);
            w.WriteNumber("code", RealtimeCodes.Ok);
        }));
    }

    void Subscribe(ChatPeer peer, List<string> names)
    {
        var results = new List<bool>();
        lock (gate)
        {
            foreach (var name in names)
            {
                // Joining a channel again succeeds even at the limit, since it adds nothing.
                bool ok = OpenChannels.Contains(name) && (peer.Channels.Contains(name) || peer.Channels.Count < MaxChannels);
                if (ok)
                {
                    peer.Channels.Add(name);
                    if (!channels.TryGetValue(name, out var members)) channels[name] = members = new HashSet<ChatPeer>();
                    members.Add(peer);
                }
                // One result per name in the same order: "invitationsChannel" and "other" give
                // true and false.
                results.Add(ok);
            }
        }
        peer.Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString("ev", "subscribed");
            w.WriteStartArray("channels");
            foreach (var name in names) w.WriteStringValue(name);
            w.WriteEndArray();
            w.WriteStartArray("results");
            foreach (var ok in results) w.WriteBooleanValue(ok);
            w.WriteEndArray();
        }));
    }

    void Unsubscribe(ChatPeer peer, List<string> names)
    {
        lock (gate)
            foreach (var name in names) LeaveChannel(peer, name);
        peer.Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString("ev", "unsubscribed");
            w.WriteStartArray("channels");
            foreach (var name in names) w.WriteStringValue(name);
            w.WriteEndArray();
        }));
    }

    /// <summary>
    /// The caller holds the gate. It changes peer.Channels, so it must not be called while that set
    /// is being enumerated.
    /// </summary>
    void LeaveChannel(ChatPeer peer, string name)
    {
        peer.Channels.Remove(name);
        if (channels.TryGetValue(name, out var members))
        {
            members.Remove(peer);
            if (members.Count == 0) channels.Remove(name);
        }
    }

    void Publish(ChatPeer peer, string channel, string text)
    {
        // A UTF-16 unit takes at least one UTF-8 byte, so the length test rejects huge texts
        // without counting bytes. The count is still needed: 1100 "é" pass the first test but take
        // 2200 bytes. The sender is not told.
        if (text.Length > MaxMessageBytes || System.Text.Encoding.UTF8.GetByteCount(text) > MaxMessageBytes) return;
        // Encoded once for all members. The sender's name comes from the signed-in peer, not from
        // the message, so a client cannot write under another name.
        var message = MessageEncoder.Encode(w =>
        {
            w.WriteString("ev", "msg");
            w.WriteString("channel", channel);
            w.WriteString("sender", peer.UserId);
            w.WriteString("msg", text);
        });
        lock (gate)
        {
            // Only a member may publish, and it gets its own message back with the others. The
            // gate keeps the set from changing during the loop.
            if (!peer.Channels.Contains(channel) || !channels.TryGetValue(channel, out var members)) return;
            foreach (var member in members) member.Socket.Send(message);
        }
    }

    void SetStatus(ChatPeer peer, JsonElement message)
    {
        int status = message.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var sv) ? sv : Offline;
        bool skipMessage = message.TryGetProperty("skip", out var skip) && skip.ValueKind == JsonValueKind.True;
        var text = Text(message, "msg");
        // An oversized text refuses the whole update: the status number stays as it was too.
        if (text != null && (text.Length > MaxStatusBytes || System.Text.Encoding.UTF8.GetByteCount(text) > MaxStatusBytes)) return;
        lock (gate)
        {
            // Values outside 0 to 16 are dropped without an answer.
            if (status < 0 || status > 16) return;
            peer.Status = status;
            // With "skip" the stored text stays and followers are told of no new one: "hi" set
            // earlier survives a skipped update. Without "skip", a missing "msg" clears the text.
            if (!skipMessage) peer.StatusMessage = text;
            Notify(peer.UserId!, status, peer.StatusMessage, gotMessage: !skipMessage);
        }
    }

    void ChangeFriends(ChatPeer peer, List<string> add, List<string> remove)
    {
        // Asked before the lock: the directory reads the databases.
        IReadOnlySet<string>? allowed = null;
        try
        {
            if (add.Count > 0) allowed = friends()?.FriendsAmong(peer.UserId!, add);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nobody can be confirmed as a friend now; the client asks again at its next refresh.
        }
        // Without an answer from the directory nothing is added, but the removals below still go
        // ahead.
        add = allowed == null ? new List<string>() : add.FindAll(allowed.Contains);
        lock (gate)
        {
            // Removals come first, which makes room under MaxFriends; an id in both lists ends up
            // followed.
            foreach (var id in remove)
            {
                if (!peer.Friends.Remove(id)) continue;
                if (watchers.TryGetValue(id, out var set))
                {
                    set.Remove(peer);
                    if (set.Count == 0) watchers.Remove(id);
                }
            }
            foreach (var id in add)
            {
                // Add returns false for an id already followed, so a repeated id brings no second
                // status update.
                if (id.Length == 0 || peer.Friends.Count >= MaxFriends || !peer.Friends.Add(id)) continue;
                if (!watchers.TryGetValue(id, out var set)) watchers[id] = set = new HashSet<ChatPeer>();
                set.Add(peer);
                // Tell the follower where the friend stands now.
                online.TryGetValue(id, out var friend);
                int status = friend?.Status ?? Offline;
                var text = friend?.StatusMessage;
                // The stored status may be the invisible one; StatusUpdate hides it, so this
                // answer gives away no more than Notify does.
                peer.Socket.Send(StatusUpdate(id, status, text, gotMessage: friend != null && text != null));
            }
        }
    }

    /// <summary>Gate held.</summary>
    void Notify(string userId, int status, string? text, bool gotMessage)
    {
        if (!watchers.TryGetValue(userId, out var set)) return;
        var update = StatusUpdate(userId, status, text, gotMessage);
        foreach (var watcher in set) watcher.Socket.Send(update);
    }

    /// <summary>
    /// The peer itself keeps 1 and its text. StatusUpdate calls itself once with Offline and no
    /// text, so followers get the same message as for a user who has left.
    /// </summary>
    const int Invisible = 1;

    /// <summary>An invisible user looks offline to its followers.</summary>
    static byte[] StatusUpdate(string userId, int status, string? text, bool gotMessage) => status == Invisible
        ? StatusUpdate(userId, Offline, null, false)
        : MessageEncoder.Encode(w =>
    {
        w.WriteString("ev", "status");
        w.WriteString("user", userId);
        w.WriteNumber("status", status);
        w.WriteBoolean("gotMsg", gotMessage);
        if (gotMessage && text != null) w.WriteString("msg", text);
    });

    void Closed(ChatPeer peer)
    {
        lock (gate)
        {
            // Walks a copy, because LeaveChannel removes from peer.Channels and changing a set
            // during its enumeration throws.
            foreach (var name in new List<string>(peer.Channels)) LeaveChannel(peer, name);
            foreach (var id in peer.Friends)
                if (watchers.TryGetValue(id, out var set))
                {
                    set.Remove(peer);
                    if (set.Count == 0) watchers.Remove(id);
                }
            // Only the account's current connection may report it offline; one replaced by a newer
            // sign-in, or never signed in, skips this.
            if (peer.UserId != null && online.TryGetValue(peer.UserId, out var current) && current == peer)
            {
                online.Remove(peer.UserId);
                Notify(peer.UserId, Offline, null, gotMessage: false);
            }
        }
    }

    /// <summary>
    /// Queues the reason and starts the close without waiting. It leaves the maps alone; Closed
    /// clears them when HandleAsync ends.
    /// </summary>
    static void Drop(ChatPeer peer, int cause)
    {
        peer.Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString("ev", "bye");
            w.WriteNumber("cause", cause);
        }));
        _ = peer.Socket.CloseAsync("closed by the service");
    }

    /// <summary>
    /// Null for a missing or non-string member. On a message that is not an object it throws, and
    /// HandleAsync then drops the peer.
    /// </summary>
    static string? Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Skips items that are not strings or are too long, and stops adding at MaxFriends. Anything
    /// but an array gives an empty list; duplicates stay in.
    /// </summary>
    static List<string> Strings(JsonElement message, string name, int maxLength)
    {
        var list = new List<string>();
        if (message.TryGetProperty(name, out var array) && array.ValueKind == JsonValueKind.Array)
            foreach (var item in array.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && item.GetString()!.Length <= maxLength && list.Count < MaxFriends)
                    list.Add(item.GetString()!);
        return list;
    }

    /// <summary>Closes every connection and refuses new ones (the host is stopping).</summary>
    public void Shutdown()
    {
        // Set before the walk, so that requests checking it from now on get 503.
        stopping = true;
        foreach (var peer in peers.Keys) _ = peer.Socket.CloseAsync("service stopping");
    }

    /// <summary>
    /// Stops only the idle timer; closing the sockets is Shutdown's work.
    /// </summary>
    public void Dispose() => idleCheck.Dispose();

    /// <summary>
    /// A class without its own equality, so sets and maps tell connections apart by reference, even
    /// two of the same account.
    /// </summary>
    sealed class ChatPeer(SocketSession socket)
    {
        public SocketSession Socket { get; } = socket;
        /// <summary>
        /// Null until sign-in succeeds, then fixed for the life of the connection.
        /// </summary>
        public string? UserId { get; set; }
        public int Status { get; set; } = Offline;
        public string? StatusMessage { get; set; }
        public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
    }
}

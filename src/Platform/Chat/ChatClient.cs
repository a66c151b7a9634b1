/*
 * Keeps one connection to the chat service and turns its JSON messages into listener calls.
 * Connect opens the connection on a task; a finished opening, each arriving message and the
 * connection's end are queued as actions, which Service runs on the pumping thread. State,
 * connection and attempt have no lock, so Connect, Disconnect and the sending methods belong on
 * that same thread. After opening, the client sends its sign-in, and only an Ok reply leads to
 * ConnectedToFrontEnd; until then the subscribe, publish, status and friend calls return false.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Text.Json;
using Platform.Realtime;

namespace Platform.Chat;

/// <summary>
/// The client of the chat presence service. Its I/O runs on other threads; what arrives waits in a queue
/// until the game pumps the client with <see cref="Service"/> once a frame, which calls the listener.
/// </summary>
public sealed class ChatClient
{
    readonly IChatClientListener listener;
    readonly ConcurrentQueue<Action> inbox = new();
    /// <summary>
    /// Null until Service has taken over the opened connection, and again after Ended.
    /// </summary>
    WireConnection? connection;
    /// <summary>
    /// Identity of the current attempt, compared by reference. Queued work captures the object it
    /// was started with, so work of an abandoned attempt no longer matches and is ignored.
    /// </summary>
    object? attempt;
    int nextRequest;
    // Read by the pinger's thread: the service takes nothing but the sign-in before it has answered it.
    volatile bool signedIn;

    public ChatClient(IChatClientListener listener) => this.listener = listener;

    public string ServerAddress { get; set; } = RealtimeNetwork.DefaultChatAddress;

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public ChatState State { get; private set; } = ChatState.Uninitialized;

    public bool CanChat => State == ChatState.ConnectedToFrontEnd;

    public string? UserId { get; private set; }

    public string AppId { get; private set; } = "";

    public string AppVersion { get; private set; } = "";

    /// <summary>Connects and signs in; false while a connection exists or is being made.</summary>
    public bool Connect(string appId, string appVersion, AuthenticationValues authValues)
    {
        if (State is ChatState.ConnectingToFrontEnd or ChatState.Authenticating or ChatState.ConnectedToFrontEnd) return false;
        AppId = appId ?? "";
        AppVersion = appVersion ?? "";
        UserId = authValues.UserId;
        SetState(ChatState.ConnectingToFrontEnd);
        var current = new object();
        attempt = current;
        Uri address;
        try
        {
            address = new Uri(ServerAddress);
        }
        catch (UriFormatException)
        {
            // Queued, not called directly, so a malformed address looks like a failed opening:
            // Connect returns true and the next Service reports the disconnect.
            inbox.Enqueue(() => Ended(current));
            return true;
        }
        // Copied before the task starts, so later changes to the caller's parameters do not reach
        // the sign-in.
        var parameters = authValues.Parameters.ToArray();
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            var opened = await WireConnection.OpenAsync(address, ConnectTimeout,
                document => inbox.Enqueue(() => Receive(current, document)),
                _ => inbox.Enqueue(() => Ended(current)),
                () => signedIn ? MessageEncoder.Encode(w => w.WriteString("op", "ping")) : null,
                TimeSpan.FromSeconds(15)).ConfigureAwait(false);
            inbox.Enqueue(() =>
            {
                // Disconnect may have cleared the attempt while the opening was under way. Nothing
                // else holds the late connection then, so it must be closed here.
                if (attempt != current)
                {
                    opened?.Close();
                    return;
                }
                if (opened == null)
                {
                    Ended(current);
                    return;
                }
                connection = opened;
                SetState(ChatState.Authenticating);
                Send("auth", w =>
                {
                    w.WriteNumber("rid", ++nextRequest);
                    w.WriteString("app", AppId);
                    w.WriteString("ver", AppVersion);
                    if (UserId != null) w.WriteString("user", UserId);
                    w.WriteStartObject("params");
                    foreach (var (key, value) in parameters) w.WriteString(key, value);
                    w.WriteEndObject();
                });
            });
        });
        return true;
    }

    /// <summary>Delivers everything that arrived since the last call to the listener; call once a frame.</summary>
    public void Service()
    {
        // The count is taken once, so work queued while the loop runs waits for the next call and
        // a steady stream cannot hold up the frame. With 3 actions waiting and 1 arriving
        // meanwhile, at least that last one may remain.
        int budget = inbox.Count;
        while (budget-- > 0 && inbox.TryDequeue(out var work)) work();
    }

    public void Disconnect()
    {
        if (connection == null)
        {
            if (State == ChatState.ConnectingToFrontEnd)
            {
                // There is no connection to close yet. Clearing the attempt makes the pending
                // opening stale, so its end will not be reported later and OnDisconnected has to
                // be raised here.
                attempt = null;
                SetState(ChatState.Disconnected);
                listener.OnDisconnected();
            }
            return;
        }
        // The attempt stays current, so the end notice still matches when Service runs it, and
        // Ended completes the move to Disconnected.
        SetState(ChatState.Disconnecting);
        connection.Close();
    }

    public bool Subscribe(string[] channels, int messagesFromHistory = 0)
    {
        if (!CanChat || channels.Length == 0) return false;
        Send("sub", w => WriteNames(w, "channels", channels));
        return true;
    }

    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat || channels.Length == 0) return false;
        Send("unsub", w => WriteNames(w, "channels", channels));
        return true;
    }

    public bool PublishMessage(string channelName, object message)
    {
        if (!CanChat) return false;
        Send("pub", w =>
        {
            w.WriteString("channel", channelName);
            w.WriteString("msg", message?.ToString() ?? "");
        });
        return true;
    }

    /// <summary>Publishes the own status; the message is kept unless <paramref name="skipMessage"/> is false.</summary>
    public bool SetOnlineStatus(int status, object? message = null, bool skipMessage = false)
    {
        if (!CanChat) return false;
        Send("status", w =>
        {
            w.WriteNumber("status", status);
            // The skip flag takes the place of the text: status 2 with "hi" and skipMessage true
            // sends no "hi". With skipMessage false and a null message, neither field is written.
            if (skipMessage) w.WriteBoolean("skip", true);
            else if (message != null) w.WriteString("msg", message.ToString());
        });
        return true;
    }

    /// <summary>Follows users' statuses; the service reports each one's current status, then every change.</summary>
    public bool AddFriends(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        Send("friends", w => WriteNames(w, "add", userIds));
        return true;
    }

    public bool RemoveFriends(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        Send("friends", w => WriteNames(w, "remove", userIds));
        return true;
    }

    /// <summary>Cuts the connection without a goodbye (tests).</summary>
    public void SimulateConnectionLoss() => connection?.Abort();

    static void WriteNames(Utf8JsonWriter w, string name, string[] values)
    {
        w.WriteStartArray(name);
        foreach (var value in values) w.WriteStringValue(value);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the operation name first, then the body's fields beside it. Without a connection the
    /// message is dropped silently.
    /// </summary>
    void Send(string op, Action<Utf8JsonWriter> body) => connection?.Send(MessageEncoder.Encode(w =>
    {
        w.WriteString("op", op);
        body(w);
    }));

    /// <summary>
    /// Calls the listener synchronously, so Connect and Disconnect reach it within their own call.
    /// Setting the current state again reports nothing.
    /// </summary>
    void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        signedIn = state == ChatState.ConnectedToFrontEnd;
        listener.OnChatStateChange(state);
    }

    /// <summary>
    /// Clearing the attempt makes a second end notice do nothing. The fields and state are reset
    /// before OnDisconnected, so the listener can call Connect from there.
    /// </summary>
    void Ended(object which)
    {
        if (which != attempt) return;
        attempt = null;
        connection = null;
        SetState(ChatState.Disconnected);
        listener.OnDisconnected();
    }

    void Receive(object which, JsonDocument document)
    {
        // Disposes the document even when the message is stale and ignored.
        using (document)
        {
            if (which != attempt) return;
            var message = document.RootElement;
            try
            {
                // A message with "re" is a reply, and it counts only while signing in. A refusal
                // is logged and leaves the state at Authenticating until the connection ends.
                if (message.TryGetProperty("re", out _))
                {
                    if (State == ChatState.Authenticating && WireCodec.Int(message, "code") == RealtimeCodes.Ok)
                    {
                        SetState(ChatState.ConnectedToFrontEnd);
                        listener.OnConnected();
                    }
                    else if (State == ChatState.Authenticating)
                    {
                        listener.DebugReturn(DebugLevel.Error, "Chat sign-in refused: " + WireCodec.Text(message, "msg"));
                    }
                    return;
                }
                switch (WireCodec.Text(message, "ev"))
                {
                    case "subscribed":
                        // A missing "results" or an entry that is not a boolean throws; the catch
                        // below then drops this one message and the connection carries on.
                        listener.OnSubscribed(Names(message, "channels"), message.GetProperty("results").EnumerateArray().Select(e => e.GetBoolean()).ToArray());
                        break;
                    case "unsubscribed":
                        listener.OnUnsubscribed(Names(message, "channels"));
                        break;
                    case "msg":
                        listener.OnGetMessages(WireCodec.Text(message, "channel") ?? "", new[] { WireCodec.Text(message, "sender") ?? "" },
                            new object[] { WireCodec.Text(message, "msg") ?? "" });
                        break;
                    case "status":
                        bool got = WireCodec.Bool(message, "gotMsg");
                        listener.OnStatusUpdate(WireCodec.Text(message, "user") ?? "", WireCodec.Int(message, "status"), got,
                            got ? WireCodec.Text(message, "msg") : null);
                        break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or System.Collections.Generic.KeyNotFoundException)
            {
                listener.DebugReturn(DebugLevel.Warning, "Dropped a malformed chat message: " + e.Message);
            }
        }
    }

    /// <summary>
    /// A missing or non-array property gives an empty array and a null entry an empty text, while
    /// an entry such as 5 makes GetString throw, which drops the message.
    /// </summary>
    static string[] Names(JsonElement message, string name) =>
        message.TryGetProperty(name, out var array) && array.ValueKind == JsonValueKind.Array
            ? array.EnumerateArray().Select(e => e.GetString() ?? "").ToArray()
            : Array.Empty<string>();
}

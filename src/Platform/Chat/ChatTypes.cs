/*
 * Defines the states, status numbers, log levels and callbacks that ChatClient works with. A
 * successful connection passes through states 1, 2 and 3; Disconnect on an open connection sets 4
 * and its end sets 5, from which Connect may start again.
 */
namespace Platform.Chat;

public enum ChatState
{
    Uninitialized = 0,
    ConnectingToFrontEnd = 1,
    Authenticating = 2,
    ConnectedToFrontEnd = 3,
    Disconnecting = 4,
    Disconnected = 5,
}

/// <summary>The online statuses a user can publish.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DND = 4;
    public const int LFG = 5;
    public const int Playing = 6;
}

public enum DebugLevel
{
    Error = 1,
    Warning = 2,
    Info = 3,
}

/// <summary>The listener of a chat client; called only from <see cref="ChatClient.Service"/>.</summary>
public interface IChatClientListener
{
    void DebugReturn(DebugLevel level, string message);

    void OnDisconnected();

    void OnConnected();

    void OnChatStateChange(ChatState state);

    /// <summary>
    /// ChatClient passes one message per call, so both arrays have length 1.
    /// </summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages);

    void OnPrivateMessage(string sender, object message, string channelName);

    void OnSubscribed(string[] channels, bool[] results);

    void OnUnsubscribed(string[] channels);

    /// <summary>
    /// The message is null whenever gotMessage is false.
    /// </summary>
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);
}

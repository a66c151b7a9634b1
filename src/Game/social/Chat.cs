using Platform.Chat;
using Platform.Realtime;

/// <summary>
/// The chat client's owner and listener, used for presence only: it connects with the backend account id and the
/// realtime token, subscribes the game's channel, publishes the player's status text and keeps every followed
/// friend's online state, place, room and table. A lost connection is tried again 10 s after each disconnection.
/// Updates about accounts the game does not follow are ignored.
/// </summary>
public class Chat : MonoBehaviour, IChatClientListener
{
    public enum FriendLocation
    {
        NowhereOrOffline = 0,
        Menu = 1,
        InGameNormal = 2,
        InGameTournament = 3,
    }

    /// <summary>The table and realtime room a friend reported.</summary>
    public class GameInfo
    {
        public string? tableId;
        public string? roomId;

        public GameInfo()
        {
        }

        public GameInfo(string? tableId, string? roomId)
        {
            this.tableId = tableId;
            this.roomId = roomId;
        }
    }

    public const string ChannelName = "invitationsChannel";
    public const string AppVersion = "1.0";
    public const float ReconnectDelay = 10f;

    public static Chat? instance;

    /// <summary>The chat service's application id (a setting of the build).</summary>
    public static string photonChatId = "b71c2e94-5a0d-4f3e-8c61-2d9e7a4b0f15";

    public static readonly string logTag = "[Chat] ";

    public static string? lastPlayFabId, lastAuthToken;

    public static Dictionary<string, bool> friendsStatusAsPlayFab = new(StringComparer.Ordinal);
    public static Dictionary<string, FriendLocation> friendsLocation = new(StringComparer.Ordinal);
    public static Dictionary<string, GameInfo?> friendsGameInfo = new(StringComparer.Ordinal);

    /// <summary>Raised after every successful connection.</summary>
    public static event Action? ChatConnected;

    /// <summary>Raised after every friend status update.</summary>
    public static event Action? UserStateChanged;

    /// <summary>The last status text asked for; republished after every reconnection.</summary>
    public static string msgToSend = "";

    private ChatClient? chatClient;

    public static string GetTag() => logTag;

    public static Chat Instance
    {
        get
        {
            if (instance == null)
                Init();
            return instance!;
        }
    }

    /// <summary>Creates the component on an object of its own, kept across scene loads, and the presence maps.</summary>
    public static void Init()
    {
        if (instance == null)
        {
            var go = new GameObject("Chat");
            DontDestroyOnLoad(go);
            instance = go.AddComponent<Chat>();
        }
        friendsStatusAsPlayFab ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        friendsLocation ??= new Dictionary<string, FriendLocation>(StringComparer.Ordinal);
        friendsGameInfo ??= new Dictionary<string, GameInfo?>(StringComparer.Ordinal);
    }

    /// <summary>Signs in to the chat service with the backend account id and the realtime token.</summary>
    public void ConnectToChat(string playFabId, string authToken)
    {
        if (string.IsNullOrEmpty(playFabId) || string.IsNullOrEmpty(authToken))
            return;
        chatClient ??= new ChatClient(this) { ServerAddress = RealtimeNetwork.DefaultChatAddress };
        var auth = new AuthenticationValues { AuthType = CustomAuthenticationType.Custom, UserId = playFabId };
        auth.AddAuthParameter("username", playFabId);
        auth.AddAuthParameter("Token", authToken);
        lastPlayFabId = playFabId;
        lastAuthToken = authToken;
        if (chatClient.State is ChatState.ConnectedToFrontEnd or ChatState.ConnectingToFrontEnd or ChatState.Authenticating)
        {
            // A new login's token: the connection of the old one makes way.
            if (chatClient.UserId == playFabId)
                return;
            chatClient.Disconnect();
            return;
        }
        chatClient.Connect(photonChatId, AppVersion, auth);
    }

    public void Reconnect()
    {
        if (!string.IsNullOrEmpty(lastPlayFabId) && !string.IsNullOrEmpty(lastAuthToken))
            ConnectToChat(lastPlayFabId, lastAuthToken);
    }

    protected override void Update() => chatClient?.Service();

    protected override void OnApplicationQuit() => chatClient?.Disconnect();

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    // ----- Own status -----

    public void SetStatusWithMessage(ChatStatusMessage statusMessage) => SetStatusWithMessage(statusMessage.ToStringMessage());

    public void SetStatusWithMessage(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        msgToSend = text;
        if (chatClient != null && chatClient.State == ChatState.ConnectedToFrontEnd)
            chatClient.SetOnlineStatus(ChatUserStatus.Online, text);
    }

    // ----- Accessors and map writers -----

    public ChatClient? GetChatClient() => chatClient;

    public static Dictionary<string, bool> GetOnLineStatuses() => friendsStatusAsPlayFab;

    public static Dictionary<string, FriendLocation> GetFriendsLocation() => friendsLocation;

    public static Dictionary<string, GameInfo?> GetFriendsGameInfo() => friendsGameInfo;

    public static void LogOnLineStatuses()
    {
        foreach (var _ in friendsStatusAsPlayFab)
        {
        }
    }

    public static bool ValidateMessage(string? text) => new ChatStatusMessage(text).IsValid();

    public static void AddUserToStatusDict(string id, bool isOnline) => friendsStatusAsPlayFab[id] = isOnline;

    public static void AddFriendLocation(string id, FriendLocation location) => friendsLocation[id] = location;

    /// <summary>A friend with an entry keeps it when the new one is missing or names no room or no table.</summary>
    public static void AddFriendGameInfo(string id, GameInfo? gameInfo)
    {
        if (friendsGameInfo.TryGetValue(id, out var old) && old != null)
        {
            if (gameInfo == null || string.IsNullOrEmpty(gameInfo.roomId) || string.IsNullOrEmpty(gameInfo.tableId))
                return;
        }
        friendsGameInfo[id] = gameInfo;
    }

    public static void SetData(string id, FriendLocation location, int status, GameInfo? gameInfo)
    {
        AddUserToStatusDict(id, status == ChatUserStatus.Online);
        AddFriendLocation(id, location);
        AddFriendGameInfo(id, gameInfo);
        UserStateChanged?.Invoke();
    }

    // ----- Listener -----

    public void DebugReturn(DebugLevel level, string message)
    {
    }

    public void OnDisconnected()
    {
        Debug.Log(GetTag() + "disconnected; connecting again in " + ReconnectDelay + " s");
        if (this != null && IsActiveAndEnabled)
            StartCoroutine(ReconnectLater());
    }

    private IEnumerator ReconnectLater()
    {
        yield return new WaitForSecondsRealtime(ReconnectDelay);
        Reconnect();
    }

    public void OnConnected()
    {
        chatClient?.Subscribe(new[] { ChannelName }, 0);
        ChatConnected?.Invoke();
    }

    public void OnChatStateChange(ChatState state)
    {
    }

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
    }

    public void OnPrivateMessage(string sender, object message, string channelName)
    {
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        chatClient?.SetOnlineStatus(ChatUserStatus.Online, null, skipMessage: true);
        if (!string.IsNullOrEmpty(msgToSend))
            SetStatusWithMessage(msgToSend);
    }

    public void OnUnsubscribed(string[] channels)
    {
    }

    /// <summary>A followed friend's status: a valid text gives the place, room and table; an invalid one counts only when offline.</summary>
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        var followed = SocialMedia.instance?.friendsIDForStatus;
        if (string.IsNullOrEmpty(user) || followed == null || !followed.Contains(user))
            return;
        var parsed = new ChatStatusMessage(gotMessage ? message?.ToString() : null);
        if (parsed.IsValid())
        {
            SetData(user, parsed.location, status, new GameInfo(parsed.tableId, parsed.roomId));
            return;
        }
        if (status != ChatUserStatus.Offline)
            return;
        SetData(user, FriendLocation.NowhereOrOffline, ChatUserStatus.Offline, new GameInfo(null, null));
    }

    internal static void ResetForTests()
    {
        instance = null;
        lastPlayFabId = null;
        lastAuthToken = null;
        friendsStatusAsPlayFab = new Dictionary<string, bool>(StringComparer.Ordinal);
        friendsLocation = new Dictionary<string, FriendLocation>(StringComparer.Ordinal);
        friendsGameInfo = new Dictionary<string, GameInfo?>(StringComparer.Ordinal);
        ChatConnected = null;
        UserStateChanged = null;
        msgToSend = "";
    }
}

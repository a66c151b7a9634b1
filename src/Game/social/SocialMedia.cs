using System.Text.Json.Nodes;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

/// <summary>
/// The one place through which the game talks to the social network. At start-up it brings the client up, wires
/// the dialog outcomes, presence and the gift day, and hands the social login over to the account logic; afterwards
/// it keeps the local user's social id and name, sends graph requests, lists invitable friends and the friends who
/// play, and fetches profile pictures. Invitations, gifts and referral (SocialMedia.Gifts.cs) and the friends list
/// merged with presence (SocialMedia.Presence.cs) are further parts of this class.
/// </summary>
public partial class SocialMedia : MonoBehaviour
{
    /// <summary>The game's application id on the social network (a setting).</summary>
    public static string appId = "nalto-poker";

    public static SocialMedia? instance;

    /// <summary>False until <see cref="Init"/> has finished; the friends screen waits for it.</summary>
    public static bool initialized;

    public static readonly string logTag = "[SocialMedia] ";

    public static bool logsEnabled = true;

    public static string localUserFacebookName = "";

    public static string localUserFacebookId = "";

    /// <summary>How often the friends list is refreshed after start-up, in seconds.</summary>
    public const float ChatRefreshPeriod = 60f;

    /// <summary>The last answer of the invitable-friends request; never cleared.</summary>
    public List<InvitableFriend> invitableFriends = new();

    /// <summary>Raised after every tick of the repeating referral refresh.</summary>
    public static event Action? FriendsRefreshed;

    public static string GetTag() => logTag;

    private static SocialClient Client => SocialClient.Default;

    /// <summary>
    /// Backend work for the player's friends runs only for the player's own account: while a purchase runs on the
    /// purchase title, friends and preferences answer for the purchase account and would empty the lists.
    /// </summary>
    public static bool MainAccountReady => PlayFabAuthentication.LoggedIn && PlayFabAuthentication.OnMainTitle;

    /// <summary>Creates the object and starts everything; the login completes later.</summary>
    public static void Init()
    {
        if (instance != null)
            return;
        var go = new GameObject("SocialMedia");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<SocialMedia>();
        SocialDebugOptions.InstallIfAsked(go);
        if (!Client.IsInitialized)
            Client.Init(appId);
        // Signing in takes the social name as the name at the tables (the link's rule): the sheet says so.
        Client.ConsentNote = LocalizationManager.GetText("social_signin_name_note");
        Chat.ChatConnected += OnChatConnected;
        Chat.UserStateChanged += RequestOnLineFriends;
        ServerTimeController.OnSewrverTimeRecived += instance.InitDaily;
        WirePictures();
        AccountsAuthentication.Init();
        SocialMediaLoginManager.Init();
        LoginToPlayFab();
        instance.AutoRefreshChat();
        initialized = true;
    }

    /// <summary>Asks whether the social session is still valid, then runs the account login with that answer.</summary>
    public static void LoginToPlayFab() => SocialMediaLoginManager.CheckSessionValidityOnServer(AuthenticateAccounts);

    public static void AuthenticateAccounts(bool isFacebook)
    {
        AccountsAuthentication.instance?.Login(isFacebook, Client.CurrentToken?.TokenString ?? "");
        if (isFacebook)
            UpdateLocalPlayerFacebookData();
    }

    /// <summary>The first and the longest wait before the local player's social profile is asked for again after a failure.</summary>
    public const float LocalDataFirstRetry = 2f, LocalDataLongestRetry = 60f;

    private float localDataRetry = LocalDataFirstRetry;

    /// <summary>
    /// Requests the local player's social profile and keeps its id and name. A failed request is asked again, with a
    /// growing wait, while the session lasts: without the id the friends and presence would stay empty for the run.
    /// </summary>
    public static void UpdateLocalPlayerFacebookData() => RequestLocalPlayerFacebookData(data =>
    {
        if (data["id"] != null)
            localUserFacebookId = data["id"]!;
        if (data["name"] != null)
            localUserFacebookName = data["name"]!;
        if (instance != null)
            instance.localDataRetry = LocalDataFirstRetry;
    }, _ =>
    {
        if (instance == null || !Client.IsLoggedIn || instance.IsInvoking(nameof(RetryLocalPlayerFacebookData)))
            return;
        instance.Invoke(nameof(RetryLocalPlayerFacebookData), instance.localDataRetry);
        instance.localDataRetry = Math.Min(instance.localDataRetry * 2f, LocalDataLongestRetry);
    });

    private void RetryLocalPlayerFacebookData()
    {
        if (Client.IsLoggedIn)
            UpdateLocalPlayerFacebookData();
    }

    /// <summary>GET "me/": the handler gets "id" and "name" (each null when the answer lacks it); a failure goes to <paramref name="failed"/>.</summary>
    public static void RequestLocalPlayerFacebookData(Action<Dictionary<string, string?>>? handler, Action<string>? failed = null)
    {
        new GraphRequest
        {
            owner = GraphRequest.Owner.User,
            completionHandler = (error, response) =>
            {
                if (error != null)
                {
                    LogMessage("Error while gettig local player fb id: " + error);
                    failed?.Invoke(error);
                    return;
                }
                handler?.Invoke(new Dictionary<string, string?>
                {
                    ["id"] = SocialClient.TextOf(response?["id"]),
                    ["name"] = SocialClient.TextOf(response?["name"]),
                });
            },
        }.Execute();
    }

    /// <summary>GET "me/invitable_friends/": the list replaces the stored one; the handler gets whether any came back.</summary>
    public static void RequestInvitableFriends(Action<bool>? handler)
    {
        new GraphRequest
        {
            owner = GraphRequest.Owner.User,
            actionType = GraphRequest.ActionType.InvitableFriends,
            httpType = GraphRequest.HTTPType.GET,
            completionHandler = (error, response) =>
            {
                if (error != null)
                {
                    LogMessage("Error on get invitable friends: " + error);
                    return;
                }
                var list = new List<InvitableFriend>();
                foreach (var entry in (response?["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                {
                    var picture = entry["picture"]?["data"];
                    list.Add(new InvitableFriend
                    {
                        inviteToken = SocialClient.TextOf(entry["id"]) ?? "",
                        name = SocialClient.TextOf(entry["name"]) ?? "",
                        pictureUrl = SocialClient.TextOf(picture?["url"]) ?? "",
                        isSilhouette = picture?["is_silhouette"] is JsonValue v && v.TryGetValue<bool>(out var silhouette) && silhouette,
                    });
                }
                ReceivedInvitableFriends(list);
                handler?.Invoke(list.Count > 0);
            },
        }.Execute();
    }

    public static void ReceivedInvitableFriends(List<InvitableFriend> list)
    {
        if (instance != null)
            instance.invitableFriends = list;
    }

    /// <summary>The friends who use the game (name and id only), or null when the request failed.</summary>
    public void RequestAppUsers(Action<List<FacebookFriend>?> handler)
    {
        Client.GetFriendsWhoUseTheGame((friends, error) =>
        {
            if (error.Length > 0)
            {
                LogMessage("Error on request app users: " + error);
                handler(null);
                return;
            }
            var list = friends.Select(f => new FacebookFriend(f.Id, f.Name)).ToList();
            lastAppUserIds = list.Select(f => f.id).ToHashSet(StringComparer.Ordinal);
            handler(list);
        });
    }

    /// <summary>The user's profile picture as a texture; nothing reaches the handler when it cannot be had.</summary>
    public static void RequestUserFacebookAvatar(string fbUserId, Action<Texture2D>? handler) =>
        RequestPicture(Client.PictureUrl(fbUserId), handler);

    /// <summary>
    /// The player pictures of the table seats come from here, cut round for the seats' frames (the avatar chooser
    /// asks <see cref="RequestUserFacebookAvatar"/> itself).
    /// </summary>
    public static void WirePictures()
    {
        SeatPanelController.RequestSocialAvatar ??= (id, handler) => RequestUserFacebookAvatar(id, t => handler(FriendPanel.RoundOff(t)));
    }

    /// <summary>
    /// Downloads a picture, only from the social network's own picture addresses: an empty or foreign address fetches
    /// nothing. Oversize or unreadable pictures are refused by the decoder.
    /// </summary>
    public static void RequestPicture(string? url, Action<Texture2D>? handler)
    {
        if (!Client.IsPictureUrl(url))
        {
            if (!string.IsNullOrEmpty(url))
                Debug.LogWarning(GetTag() + "refused a picture address that is not the social network's");
            return;
        }
        Client.GetPictureAt(url!, bytes =>
        {
            var texture = ImageDecoder.Decode(bytes, out var reason, "avatar");
            if (texture == null)
            {
                Debug.LogWarning(GetTag() + "picture not shown: " + reason);
                return;
            }
            handler?.Invoke(texture);
        });
    }

    public static string? GetObjectId(JsonNode? response) => SocialClient.TextOf(response?["id"]);

    /// <summary>The facade's diagnostic sink: it writes nothing.</summary>
    public static void LogMessage(string text)
    {
    }

    /// <summary>The friends list refresh after start-up, every 60 s, the first 60 s after start.</summary>
    public void AutoRefreshChat()
    {
        if (!IsInvoking(nameof(RefreshChat)))
            InvokeRepeating(nameof(RefreshChat), ChatRefreshPeriod, ChatRefreshPeriod);
    }

    private void RefreshChat() => ChatConnected();

    private static void OnChatConnected() => ChatConnected();

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    internal static void ResetForTests()
    {
        Chat.ChatConnected -= OnChatConnected;
        Chat.UserStateChanged -= RequestOnLineFriends;
        instance = null;
        initialized = false;
        localUserFacebookName = "";
        localUserFacebookId = "";
        FriendsRefreshed = null;
        ResetGifts();
        ResetPresence();
    }
}

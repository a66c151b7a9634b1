using Platform.Social;

/// <summary>
/// The long-lived social-network object: starts the social client, the account logic and the social login
/// manager, runs the start-up backend login with the social session's answer, and keeps the local player's social
/// name and id, today's excluded gift recipients and the friends who play.
/// </summary>
public class SocialMedia : MonoBehaviour
{
    /// <summary>The game's application id on the social network (a setting).</summary>
    public static string appId = "nalto-poker";

    public static SocialMedia? instance;

    /// <summary>The gift recipients excluded today.</summary>
    public static string currentExcludedRecipents = "";

    public static string localUserFacebookName = "";

    public static string localUserFacebookId = "";

    /// <summary>The friends who use the game, as the last refresh found them.</summary>
    public static List<SocialFriend> friendsWhoPlay = new();

    /// <summary>Raised when a refresh of the friends who play has finished.</summary>
    public static event Action? FriendsRefreshed;

    public static string GetTag() => "[SocialMedia] ";

    private static SocialClient Client => SocialClient.Default;

    /// <summary>Creates the object and starts everything; the login completes later.</summary>
    public static void Init()
    {
        if (instance != null)
            return;
        var go = new GameObject("SocialMedia");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<SocialMedia>();
        if (!Client.IsInitialized)
            Client.Init(appId);
        AccountsAuthentication.Init();
        SocialMediaLoginManager.Init();
        LoginToPlayFab();
    }

    /// <summary>Asks whether the social session is still valid, then runs the account login with that answer.</summary>
    public static void LoginToPlayFab() => SocialMediaLoginManager.CheckSessionValidityOnServer(AuthenticateAccounts);

    public static void AuthenticateAccounts(bool isFacebook) =>
        AccountsAuthentication.instance?.Login(isFacebook, Client.CurrentToken?.TokenString ?? "");

    /// <summary>Requests the local player's social profile and keeps its id and name.</summary>
    public static void UpdateLocalPlayerFacebookData() => Client.Api("me", "GET", null, result =>
    {
        if (!result.Succeeded)
            return;
        localUserFacebookId = SocialClient.TextOf(result.Result?["id"]) ?? localUserFacebookId;
        localUserFacebookName = SocialClient.TextOf(result.Result?["name"]) ?? localUserFacebookName;
    });

    /// <summary>Refreshes the friends who use the game (repeated by the account logic while the game runs).</summary>
    public void RefreshInvitedFriends()
    {
        if (!Client.IsLoggedIn)
            return;
        Client.GetFriendsWhoUseTheGame((friends, error) =>
        {
            if (error.Length == 0)
                friendsWhoPlay = friends.ToList();
            FriendsRefreshed?.Invoke();
        });
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    internal static void ResetStatic()
    {
        instance = null;
        currentExcludedRecipents = "";
        localUserFacebookName = "";
        localUserFacebookId = "";
        friendsWhoPlay = new List<SocialFriend>();
        FriendsRefreshed = null;
    }
}

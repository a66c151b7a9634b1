using Platform.Social;

/// <summary>
/// The game's thin layer over the social-network client: whether the stored social session is still valid, the
/// login with the read permissions the game needs, the login for the publish permission, and the client's login
/// results turned into three notifications of its own.
/// </summary>
public class SocialMediaLoginManager : MonoBehaviour
{
    public const string PublishPermission = "publish_actions";

    public static readonly string[] ReadPermissions = { "email", "user_friends" };

    public static SocialMediaLoginManager? instance;

    public static readonly string logTag = "[SocialMediaLoginManager] ";

    public static bool logsEnabled = true;

    /// <summary>A read-permission login started here is running.</summary>
    public static bool isLoggingToFb;

    /// <summary>A social login succeeded and the granted permissions were read back.</summary>
    public static event Action? FacebookLoginSuccess;

    /// <summary>A social login failed, with the client's error text ("canceled" when the player cancelled).</summary>
    public static event Action<string>? FacebookLoginFailed;

    /// <summary>A social login succeeded and the granted permissions include the publish permission.</summary>
    public static event Action? FacebookLoginWithPublishPermissionsSuccess;

    private static SocialClient? subscribed;

    public static string GetTag() => logTag;

    private static SocialClient Client => SocialClient.Default;

    public static void Init()
    {
        if (instance != null)
            return;
        instance = CreationHelper.SpawnScriptInstance<SocialMediaLoginManager>(null);
        DontDestroyOnLoad(instance.GameObject);
        subscribed = Client;
        Client.LoginSucceeded += OnClientLoginSucceeded;
        Client.LoginFailed += LoginFailed;
    }

    /// <summary>Asks the social network's server whether the current session is still valid.</summary>
    public static void CheckSessionValidityOnServer(Action<bool>? completionHandler) =>
        Client.CheckSessionValidity(valid => completionHandler?.Invoke(valid));

    /// <summary>A valid session goes on at once as a login; otherwise the login dialog opens.</summary>
    public static void AutoLoginFacebook() => CheckSessionValidityOnServer(valid =>
    {
        if (valid)
            LoginSuccess();
        else
            LoginToFacebook();
    });

    public static void LoginToFacebook()
    {
        if (isLoggingToFb)
            return;
        isLoggingToFb = true;
        Client.LogInWithReadPermissions(ReadPermissions);
    }

    public static void LoginWithPublishPermissions() => Client.LogInWithPublishPermissions(new[] { PublishPermission });

    private static void OnClientLoginSucceeded(SocialLoginResult result) => LoginSuccess();

    public static void LoginSuccess()
    {
        isLoggingToFb = false;
        Client.GetGrantedPermissions(result =>
        {
            if (result.Error.Length > 0)
                return;
            if (result.Permissions.Contains(PublishPermission))
                FacebookLoginWithPublishPermissionsSuccess?.Invoke();
            FacebookLoginSuccess?.Invoke();
        });
        SocialMedia.UpdateLocalPlayerFacebookData();
    }

    public static void LoginFailed(string error)
    {
        isLoggingToFb = false;
        FacebookLoginFailed?.Invoke(error);
    }

    /// <summary>Forgets the instance, the subscriptions and the notifications' handlers (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        if (subscribed != null)
        {
            subscribed.LoginSucceeded -= OnClientLoginSucceeded;
            subscribed.LoginFailed -= LoginFailed;
            subscribed = null;
        }
        instance = null;
        isLoggingToFb = false;
        FacebookLoginSuccess = null;
        FacebookLoginFailed = null;
        FacebookLoginWithPublishPermissionsSuccess = null;
    }
}

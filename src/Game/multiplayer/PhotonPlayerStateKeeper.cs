using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Platform.Realtime;

/// <summary>
/// Turns every successful backend login into a signed-in realtime client and chat client: asks the backend for a
/// realtime sign-in token for the account, installs it on the realtime client (connecting it when disconnected)
/// and hands the account id and the same token to the chat client. A failed token request is tried again with a
/// growing wait until it succeeds or a newer login takes over.
/// </summary>
public class PhotonPlayerStateKeeper : Nalto.GoogleDriveAccess.MonoSingleton<PhotonPlayerStateKeeper>
{
    /// <summary>Waits between token attempts: 1 s, doubling, at most this many seconds.</summary>
    public const float MaxRetryDelay = 60f;

    /// <summary>The backend title id (a setting; empty leaves the backend client's title as it is).</summary>
    public static string playfabTitleId = "";

    /// <summary>The realtime service's application id (a setting).</summary>
    public static string photonAppId = "3f6b8a52-1c4e-4d7a-9b0f-5e2d7c81a946";

    /// <summary>
    /// Signs the chat client in with an account id and token (<see cref="Chat.ConnectToChat"/>).
    /// A test seam: tests replace it to see the sign-ins.
    /// </summary>
    public static Action<string, string> chatSignIn = (account, token) => Chat.Instance.ConnectToChat(account, token);

    /// <summary>Asks the backend for a token; the backend client unless a test replaces it.</summary>
    public static Action<string, Action<string>, Action<BackendError>> requestToken = (appId, onToken, onError) =>
        BackendClient.Default.GetPhotonAuthenticationToken(appId,
            result => onToken(result.PhotonCustomAuthenticationToken ?? ""), onError);

    /// <summary>The logged-in backend account id.</summary>
    public static Func<string?> accountId = () => PlayFabAuthentication.PlayFabId;

    public string? playerPlayfabId;
    int attempt;
    int loginGeneration;
    Coroutine? retry;

    public bool HasPhotonAuthInfo { get; private set; }

    public bool IsLoggedInToPlayfab => !string.IsNullOrEmpty(playerPlayfabId);

    /// <summary>Token requests made for the current login so far.</summary>
    public int TokenAttempts => attempt;

    public override void Init()
    {
        base.Init();
        if (!string.IsNullOrEmpty(playfabTitleId)) BackendClient.Default.TitleId = playfabTitleId;
        NetworkClock.Source = () => RealtimeNetwork.Client.ServerTime;
    }

    /// <summary>After every successful backend login: the sign-in of the realtime and chat clients.</summary>
    public void LoginSuccess(object? loginResult = null)
    {
        playerPlayfabId = accountId();
        loginGeneration++;
        attempt = 0;
        if (retry != null) StopCoroutine(retry);
        retry = null;
        RequestToken(loginGeneration);
    }

    void RequestToken(int generation)
    {
        attempt++;
        requestToken(photonAppId, token =>
        {
            if (generation != loginGeneration) return;
            if (string.IsNullOrEmpty(token))
            {
                ScheduleRetry(generation, "empty token");
                return;
            }
            InstallToken(token);
        }, error =>
        {
            if (generation != loginGeneration) return;
            ScheduleRetry(generation, error.ErrorName);
        });
    }

    void ScheduleRetry(int generation, string why)
    {
        float delay = Math.Min(MaxRetryDelay, (float)Math.Pow(2, Math.Min(attempt - 1, 10)));
        Debug.LogWarning(GetTag() + "Realtime token request failed (" + why + "), next attempt in " + delay + " s");
        if (this == null || !IsActiveAndEnabled) return;
        retry = StartCoroutine(RetryAfter(delay, generation));
    }

    IEnumerator RetryAfter(float delay, int generation)
    {
        yield return new WaitForSecondsRealtime(delay);
        retry = null;
        if (generation == loginGeneration) RequestToken(generation);
    }

    void InstallToken(string token)
    {
        var id = playerPlayfabId ?? "";
        var client = RealtimeNetwork.Client;
        var auth = new AuthenticationValues { AuthType = CustomAuthenticationType.Custom, UserId = id };
        auth.AddAuthParameter("username", id);
        auth.AddAuthParameter("token", token);
        client.AuthValues = auth;
        HasPhotonAuthInfo = true;
        if (client.State == ClientState.Disconnected && !client.OfflineMode)
        {
            client.AppId = photonAppId;
            client.Connect(Global.PhotonVersion);
        }
        chatSignIn(accountId() ?? id, token);
    }

    /// <summary>The keeper's own custom-id login (no flow uses it); success goes to <see cref="LoginSuccess"/>.</summary>
    public void Login()
    {
        PlayFabAuthentication.LoginWithCustomID(() => LoginSuccess(), (_, _) => { });
    }

    public static string GetDeviceId() => SystemInfo.DeviceUniqueIdentifier + DebugIdHelper.DebugId;

    protected override void OnApplicationQuit() => Destroy(GameObject);
}

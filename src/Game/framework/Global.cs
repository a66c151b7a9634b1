using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;

/// <summary>
/// Start-up state shared by the scenes, and <see cref="Init"/>: the one-time start of the game's services
/// and long-lived controllers. The first call does the work on an object of its own that survives scene
/// loads and that the loader's time-out never stops, so a time-out while it waits for the configuration or
/// the login cannot leave the game without its controllers. Later calls only retry a login that has not
/// succeeded and end at once.
/// </summary>
public static class Global
{
    /// <summary>The application version the version file must list.</summary>
    public const string ApplicationVersion = "1.02";

    /// <summary>Realtime protocol version used when the version file gives none.</summary>
    public const string DefaultPhotonVersion = "2.0";

    /// <summary>How long the realtime client keeps its connection while the application is in the background.</summary>
    public const float RealtimeBackgroundTimeout = 0.12f;

    /// <summary>The realtime protocol version the realtime connection announces as its game version.</summary>
    public static string PhotonVersion = DefaultPhotonVersion;

    /// <summary>Set by the first call of <see cref="Init"/>.</summary>
    public static bool startedInitializing;

    /// <summary>Set once the first call has created the long-lived controllers.</summary>
    public static bool initialized;

    /// <summary>The menu scene's name, set by the menu when it starts; the table loads it to return.</summary>
    public static string? menuSceneName;

    /// <summary>Cleared by the menu when it starts; while set, the table scene may run without a realtime room.</summary>
    public static bool allowDebugRoomCreation = true;

    /// <summary>The object the first call runs on (kept across scene loads, untouched by the loader).</summary>
    static GlobalInitHost? host;

    public static string GetTag() => "[Global] ";

    /// <summary>
    /// The first call starts the services and, once the player is logged in, the long-lived controllers; the
    /// caller's routine waits until that is done (stopping the caller does not stop the work). A later call
    /// retries the login when the player is not logged in and ends at once.
    /// </summary>
    public static IEnumerator Init()
    {
        if (startedInitializing)
        {
            if (!PlayFabAuthentication.LoggedIn)
                SocialMedia.LoginToPlayFab();
            yield break;
        }
        startedInitializing = true;
        host = GlobalInitHost.Create();
        host.StartCoroutine(FirstInit());
        while (!initialized)
            yield return null;
    }

    /// <summary>Waits (checked at once, then once a frame) until the first call has created the controllers.</summary>
    public static IEnumerator WaitUntilInitialized()
    {
        while (!initialized)
            yield return null;
    }

    static IEnumerator FirstInit()
    {
        InstallLinks();
        Screen.SleepTimeoutSeconds = SleepTimeout.NeverSleep;

        // The balance tables: the profile's starting chips, the free-chip rules and the tables all read them.
        _ = GameData.Instance;

        // The social network's client objects and the account logic; the backend login starts here.
        SocialMedia.Init();

        Chat.Init();

        // The computer-opponent switch downloads the remote spawn table and is waited for (at most about 5 s).
        AIGlobalState.Init();
        while (!AIGlobalState.aiGlobalStateLoaded)
            yield return null;

        SessionCounter.Init();
        StartRatingPrompt();

        while (!PlayFabAuthentication.LoggedIn)
            yield return null;

        CreateControllers();

        RealtimeNetwork.Client.BackgroundTimeout = TimeSpan.FromSeconds(RealtimeBackgroundTimeout);
        initialized = true;
        Debug.Log(GetTag() + "Init done");
    }

    /// <summary>The rating prompt; a build whose rating settings are faulty goes on without it.</summary>
    internal static void StartRatingPrompt()
    {
        try
        {
            StandardRater.Instance.Init();
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidCastException)
        {
            Debug.LogError(GetTag() + "the rating prompt did not start: " + e.Message);
        }
    }

    /// <summary>The long-lived controllers, in their fixed order, at the root of the current scene.</summary>
    static void CreateControllers()
    {
        CreationHelper.SpawnScriptInstance<DebugLogDisplay>(null);
        CreationHelper.SpawnScriptInstance<MultiplayerRoomMonitor>(null);
        CreationHelper.SpawnScriptInstance<PlayFabSessionController>(null);
        CreationHelper.SpawnScriptInstance<ServerTimeController>(null);
        CreationHelper.SpawnScriptInstance<FreeChipsController>(null);
        CreationHelper.SpawnScriptInstance<UserInventory>(null);
        CreationHelper.SpawnScriptInstance<StoreManager>(null);
        CreationHelper.SpawnScriptInstance<TournamentDailyController>(null);
        CreationHelper.SpawnScriptInstance<TournamentNormalController>(null);
        TournamentDebugStart.CreateIfAsked(Application.CommandLineArgs);
        new GameObject(nameof(PlayTableController)).AddComponent<PlayTableController>();
        CreationHelper.SpawnScriptInstance<NotificationManager>(null);
        new GameObject(nameof(VideoAdController)).AddComponent<VideoAdController>();
        new GameObject(nameof(AdManager)).AddComponent<AdManager>();
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        CreationHelper.SpawnScriptInstance<ChatStatusMessageSetter>(PersistentAnchor.Get());
    }

    /// <summary>Where the services this start-up brings together call each other.</summary>
    static void InstallLinks()
    {
        // A failed account creation (or saved-identity login) restarts start-up behind the no-internet popup.
        AccountsAuthentication.StartupTimeOut += Loader.RaiseTimeOut;
        // The session take-over shows the catalogue's one-device popup.
        PopupContent.InstallSessionPopup();
    }

    /// <summary>Forgets the start-up state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        PhotonVersion = DefaultPhotonVersion;
        startedInitializing = false;
        initialized = false;
        menuSceneName = null;
        allowDebugRoomCreation = true;
        host = null;
        AIGlobalState.ResetForTests();
    }

}

/// <summary>The host of the first <see cref="Global.Init"/>: kept across scene loads, never stopped by a time-out.</summary>
public class GlobalInitHost : MonoBehaviour
{
    public static GlobalInitHost Create()
    {
        var go = new GameObject("GlobalInit");
        DontDestroyOnLoad(go);
        return go.AddComponent<GlobalInitHost>();
    }
}

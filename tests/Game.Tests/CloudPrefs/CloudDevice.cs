using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;

namespace GameTests.CloudPrefs;

/// <summary>
/// One run of the game on one device, meant to live in a <see cref="Startup.GameProcess"/> of its own that stays
/// loaded while the test drives it call by call: the device's folder, the backend login (which registers the
/// device's ticket and so takes the account from any other device), the synchronised store and the player
/// profile on top of it, and the session controller with a logged stand-in for the one-device popup.
/// Game time moves only by <see cref="Step"/>; waits for replies run frames with the clock standing still.
/// Everything crossing into the test is text, numbers or flags.
/// </summary>
public static class CloudDevice
{
    private static readonly List<string> problems = new();
    private static readonly List<string> warnings = new();

    /// <summary>Starts the game on the device folder; logs into the account of customId, or a new one when null. Returns the custom id.</summary>
    public static string Start(string hostUrl, string dataRoot, string? customId)
    {
        Runtime.Reset(new ManualClock());
        Device.DataRoot = dataRoot;
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += (type, text) =>
        {
            if (type >= LogType.Error)
                problems.Add(type + ": " + text);
            else if (type == LogType.Warning)
                warnings.Add(text);
        };
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        BackendClient.Default = new BackendClient(new Uri(hostUrl));
        ServerTimeController.sessionVerified = true;
        ProfileConfig.source = () => Config;
        PlayerData.receivedSoftPopup = _ => { };
        PlayerData.connectionFailurePopup = () => null;
        PlayFabSessionController.OpenOneDevicePopup = PlayFabSessionController.LogOnlyPopup;
        EngineObject.DontDestroyOnLoad(new GameObject("session").AddComponent<PlayFabSessionController>().GameObject);

        PlayFabAuthentication.Init(GameBackendModule.MainTitleId);
        var done = false;
        if (customId == null)
        {
            PlayFabAuthentication.CreateAccount(_ => done = true, (type, msg) => Assert.Fail("create: " + type + " " + msg));
        }
        else
        {
            PlayerPrefs.SetString(PlayFabAuthentication.CustomIdPreferenceKey, customId);
            PlayFabAuthentication.LoginWithCustomID(() => done = true, (type, msg) => Assert.Fail("login: " + type + " " + msg));
        }
        Assert.True(Until(() => done), "login timed out");
        var loader = new GameObject("loader");
        EngineObject.DontDestroyOnLoad(loader);
        loader.AddComponent<Host>().StartCoroutine(PlayerData.LoadPlayerData());
        Assert.True(Until(() => PlayerData.loaded && PlayerPrefsManager.IsReady), "the profile did not load");
        PlayerData.OnSoftCurrencyChanged += () => chipAnnouncements++;
        return PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, "");
    }

    private static GameData? config;

    private static GameData Config
    {
        get
        {
            if (config != null)
                return config;
            config = new GameObject("config").AddComponent<GameData>();
            config.definedVipClubLvs = new List<VipClubLvStats> { new() { vipLevel = 1, pointsToAchieve = 0, chipWinning = 1f, freeChipsBonus = 1f } };
            config.DayOfWeekTokensRewards = Enumerable.Repeat(100, 7).ToList();
            EngineObject.DontDestroyOnLoad(config.GameObject);
            return config;
        }
    }

    private sealed class Host : MonoBehaviour
    {
    }

    /// <summary>Moves game time on by seconds, in frames of at most 0.25 s.</summary>
    public static void Step(float seconds)
    {
        while (seconds > 0.0001f)
        {
            var dt = Math.Min(0.25f, seconds);
            Runtime.Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Frames with the clock standing still until the condition holds (replies arrive meanwhile); a minute at most.</summary>
    private static bool Until(Func<bool> condition, double seconds = 60) => EnginePump.Until(condition, seconds);

    private static bool StoreIdle =>
        PlayerData.PendingGroups.Count == 0 && PlayerPrefsManager.keysToSend.Count == 0 && PlayerPrefsManager.keysToRemove.Count == 0
        && PlayerPrefsManager.canStartCoroutine && PlayerPrefsManager.requestsInFlight == 0;

    /// <summary>
    /// Lets the profile's save delay and the store's send delay pass and waits for the replies, until nothing is
    /// left to send (a reply may queue something again). False when entries stay unsent (offline, refused ticket).
    /// </summary>
    public static bool Sync()
    {
        for (var round = 0; round < 6; round++)
        {
            Step(PlayerData.saveDelaySeconds + 0.05f);
            Step(PlayerPrefsManager.RetryDelay() + 0.05f);
            Assert.True(Until(() => PlayerPrefsManager.requestsInFlight == 0), "a reply did not come");
            if (StoreIdle)
                return true;
        }
        return false;
    }

    public static void Set(string key, string value) => PlayerPrefsManager.Set(key, value);

    public static void Delete(string key) => PlayerPrefsManager.Delete(key);

    /// <summary>What the device holds for key ("(none)" when nothing).</summary>
    public static string Get(string key) => PlayerPrefsManager.Get(key, "(none)");

    public static string Chips() => PlayerData.Soft.ToString(CultureInfo.InvariantCulture);

    private static int chipAnnouncements;

    /// <summary>How often the profile announced the chips (what the screens redraw on) since the start.</summary>
    public static int ChipAnnouncements() => chipAnnouncements;

    public static string Account() => PlayFabAuthentication.PlayFabId ?? "";

    public static void ChangeChips(long delta) => PlayerData.ChangeSoft(delta);

    public static string Nick() => PlayerData.Nick;

    public static void SetNick(string nick) => PlayerData.Nick = nick;

    public static void Online(bool online) =>
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>
    /// The player presses the one-device popup's button and the game goes on once the account is this device's
    /// again and the profile is loaded. False when no popup was open.
    /// </summary>
    public static bool TakeBack()
    {
        if (!Until(() => PlayFabSessionController.PopupOpen, 30))
            return false;
        PlayFabSessionController.TakeBack();
        Assert.True(Until(() => !PlayFabSessionController.PopupOpen && PlayerPrefsManager.IsReady && PlayerData.loaded), "the account was not taken back");
        return true;
    }

    /// <summary>The program ends as a player closes it: the quit hooks run (they save and send at once).</summary>
    public static void Quit()
    {
        Runtime.Quit();
        Until(() => PlayerPrefsManager.requestsInFlight == 0, 60);
    }

    /// <summary>Errors and exceptions logged so far, one a line.</summary>
    public static string Problems() => string.Join("\n", problems);

    public static string Warnings() => string.Join("\n", warnings);

    /// <summary>Forgets the errors expected so far (those containing the text); returns how many went.</summary>
    public static int Expect(string text) => problems.RemoveAll(p => p.Contains(text, StringComparison.Ordinal));
}

using Nalto.PhotonVersionChecker;

/// <summary>
/// The loading scene's sequence: a turning coin and the loading text while it waits for an internet
/// connection, checks the application version against the version file, starts the game's services
/// (<see cref="Global.Init"/>), loads the player's profile and opens the menu. <see cref="TimeOut"/> (a failed
/// version download, a failed account creation) restarts the sequence behind a closeable no-internet popup.
/// </summary>
public class Loader : MonoBehaviour
{
    /// <summary>The scene opened at the end of the sequence.</summary>
    public string menuScene = "Menu_first_iteration";

    /// <summary>The coin that turns while loading.</summary>
    public Image? coin;

    /// <summary>The label that shows the loading text.</summary>
    public Label? loadingText;

    /// <summary>Set by the version check's callbacks; never cleared for the life of the loader.</summary>
    public bool versionOk;

    /// <summary>The no-internet popup this loader opened after a time-out, while it is open.</summary>
    public Popup? popup;

    /// <summary>Address of the version file "photonVersion.txt" on the content host (a setting).</summary>
    public static string versionFileUrl = "http://127.0.0.1:27800/photonVersion.txt";

    /// <summary>Raised to restart the sequence of the enabled loader; does nothing while no loader is enabled.</summary>
    public static event Action TimeOut = delegate { };

    /// <summary>Whether the device has an internet connection (the connectivity service).</summary>
    public static Func<bool> isInternetConnected = Connectivity.IsInternetConnected;

    /// <summary>Least real time between the starts of two version downloads while the version is not confirmed.</summary>
    public const float MinVersionCheckInterval = 2f;

    Coroutine? sequence;
    Popup? updatePopup;
    float? lastVersionCheck;

    public static string GetTag() => "[Loader] ";

    public static void RaiseTimeOut() => TimeOut();

    /// <summary>True while the sequence runs (it ends with the switch to the menu).</summary>
    public bool Running => sequence != null;

    protected override void OnEnable() => TimeOut += OnTimeOut;

    protected override void OnDisable() => TimeOut -= OnTimeOut;

    protected override void Start()
    {
        if (sequence == null)
            sequence = StartCoroutine(StartSequence());
    }

    IEnumerator StartSequence()
    {
        StartCoroutine(LoadingAnimation());
        yield return StartCoroutine(LostSaveDataNotice());
        yield return StartCoroutine(CheckInternetConnection());
        yield return StartCoroutine(CheckSNUASystem());
        yield return StartCoroutine(Global.Init());
        // After a restart the call above is a later one; the controllers of the first call are still waited for.
        yield return StartCoroutine(Global.WaitUntilInitialized());
        if (IsOpen(popup))
            popup!.ForceClose();
        popup = null;
        yield return StartCoroutine(PlayerData.LoadPlayerData());
        yield return StartCoroutine(SceneSwitch());
    }

    static bool lostSaveDataShown;

    /// <summary>
    /// When this device's preference file or machine id was damaged with no good copy left, the account kept there is
    /// out of reach and the login would make a new one: the player is told first, once a run.
    /// </summary>
    IEnumerator LostSaveDataNotice()
    {
        if (lostSaveDataShown)
            yield break;
        bool lost = PlayerPrefs.LoadState == StoredFileState.Lost || (Device.MachineIdState == StoredFileState.Lost);
        if (!lost)
            yield break;
        lostSaveDataShown = true;
        string keptAt = PlayerPrefs.DamagedCopy ?? System.IO.Path.Combine(Device.DataRoot, "machine-id" + StoredFile.DamagedSuffix);
        var notice = PopupContent.LostSaveDataPopup(keptAt);
        while (IsOpen(notice))
            yield return null;
    }

    /// <summary>Half a turn a second clockwise, and the loading text with 0 to 3 dots, one step a second.</summary>
    IEnumerator LoadingAnimation()
    {
        float t = 0;
        while (true)
        {
            if (coin != null)
                coin.Transform.LocalEulerZ += -180f * Time.DeltaTime;
            if (loadingText != null)
                loadingText.Text = LoadingText(t);
            yield return null;
            t += Time.DeltaTime;
        }
    }

    /// <summary>The text of "loading" followed by (whole seconds of t) modulo 4 dots.</summary>
    public static string LoadingText(float t) => LocalizationManager.GetText("loading") + new string('.', (int)t % 4);

    IEnumerator CheckInternetConnection()
    {
        if (isInternetConnected())
        {
            yield return null;
            yield break;
        }
        // The connectivity service shows its own no-internet popup and closes it when the network is back.
        Debug.Log(GetTag() + "no internet connection; waiting");
        Connectivity.Instance.NetworkStateChangeEvent(false);
        while (!isInternetConnected())
            yield return null;
        yield return null;
    }

    IEnumerator CheckSNUASystem()
    {
        // A host that refuses at once ends the three tries at once; restarts then come no faster than this.
        while (!versionOk && lastVersionCheck != null && Time.RealtimeSinceStartup - lastVersionCheck.Value < MinVersionCheckInterval)
            yield return null;
        lastVersionCheck = Time.RealtimeSinceStartup;
        PhotonVersionChecker.url = versionFileUrl;
        PhotonVersionChecker.GetPhotonVersion(Global.ApplicationVersion, OnVersionSuccess, OnVersionFail);
        while (!versionOk)
            yield return null;
    }

    void OnVersionSuccess(string photonVersion)
    {
        Global.PhotonVersion = photonVersion;
        versionOk = true;
    }

    void OnVersionFail(ErrorType errorType, string msg)
    {
        switch (errorType)
        {
            case ErrorType.ConnectionError:
                Debug.LogWarning(GetTag() + "the version file could not be downloaded");
                RaiseTimeOut();
                break;
            case ErrorType.InvalidVersion:
                Debug.LogWarning(GetTag() + "application version " + Global.ApplicationVersion + " may no longer play; an update is needed");
                if (updatePopup == null)
                    updatePopup = PopupContent.SNUAPopup(msg);
                break;
            default:
                Debug.LogWarning(GetTag() + "the version file is unusable (" + errorType + "); going on with protocol version " + Global.DefaultPhotonVersion);
                Global.PhotonVersion = Global.DefaultPhotonVersion;
                versionOk = true;
                break;
        }
    }

    IEnumerator SceneSwitch()
    {
        Debug.Log(GetTag() + "start-up done; opening " + menuScene);
        SceneManager.LoadScene(menuScene);
        yield return null;
        sequence = null;
    }

    /// <summary>Stops the sequence, shows the closeable no-internet popup (one at a time) and starts again.</summary>
    void OnTimeOut()
    {
        Debug.Log(GetTag() + "time-out; starting again");
        StopAllCoroutines();
        if (!IsOpen(popup))
        {
            popup = PopupContent.NoInternetConnectionPopup();
            popup?.SetCloseableViaButtons(true).SetCloseableViaEscape(true);
        }
        sequence = StartCoroutine(StartSequence());
    }

    static bool IsOpen(Popup? p) => p != null && !p.WillClose;

    /// <summary>Forgets the class-wide state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        TimeOut = delegate { };
        lostSaveDataShown = false;
        isInternetConnected = Connectivity.IsInternetConnected;
    }
}

using System.Globalization;

/// <summary>
/// The home screen's own controller: it keeps the free-chips card up to date (collect when ready, else the time
/// left on the server-corrected clock), makes the top bar's connect badge connect the social account (the
/// friends panel's connect: the social network's consent dialog, then the link to the backend account), shows
/// the profile's avatar in the top bar, and in debug builds offers the gallery and the content maintenance
/// scenes. The menu's start and navigation are <see cref="MainManuCanvasesController"/>'s.
/// </summary>
public class FirstMenuController : MonoBehaviour
{
    public static FirstMenuController? instance;

    public GameObject? freeChipsCard;
    public Button? collectButton;
    public LocalizedLabel? collectLabel;
    public LocalizedLabel? freeChipsStatus;

    /// <summary>The top bar's connect badge.</summary>
    public Button? connectButton;

    public Button? playButton, tablesButton, tournamentsButton, dailyButton;

    public GameObject? debugRow;
    public Button? galleryButton;
    public Button? maintenanceButton;

    float nextRefresh;

    public static string GetTag() => "[FirstMenuController] ";

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    protected override void Start()
    {
        collectButton?.OnClick.AddListener(CollectFreeChips);
        connectButton?.OnClick.AddListener(ConnectSocial);
        AccountsAuthentication.FacebookConnected += RefreshSocial;
        FriendPanelController.ConnectFinished += OnConnectFinished;
        // The account logic refreshes the avatar after an account switch, or shows the default one.
        AccountServices.SetPlayerAvatar = ShowProfileAvatar;
        AccountServices.ForceSetPlayerAvatarDefault = ShowDefaultAvatar;
        SetUpDebugRow();
        RefreshFreeChips();
        RefreshSocial();
    }

    protected override void OnDestroy()
    {
        AccountsAuthentication.FacebookConnected -= RefreshSocial;
        FriendPanelController.ConnectFinished -= OnConnectFinished;
        if (AccountServices.SetPlayerAvatar == ShowProfileAvatar)
            AccountServices.SetPlayerAvatar = null;
        if (AccountServices.ForceSetPlayerAvatarDefault == ShowDefaultAvatar)
            AccountServices.ForceSetPlayerAvatarDefault = null;
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < nextRefresh)
            return;
        nextRefresh = Time.UnscaledTime + 0.25f;
        RefreshFreeChips();
    }

    /// <summary>
    /// The card shows while the free-chips controller runs: collect when ready, else the time left. The texts are
    /// written only when what they say changes (the countdown once a second).
    /// </summary>
    public void RefreshFreeChips()
    {
        bool available = FreeChipsController.instance != null;
        if (freeChipsCard != null && freeChipsCard.ActiveSelf != available)
            freeChipsCard.SetActive(available);
        if (!available)
            return;
        bool ready = FreeChipsController.FreeCollectIsReady();
        bool verified = ServerTimeController.SessionIsVerified();
        long amount = FreeChipsController.FreeChipsToGet();
        long secondsLeft = ready || !verified ? -1 : SecondsLeft(FreeChipsController.GetTimeSpanToCollect());
        var shown = (ready, verified, amount, secondsLeft);
        if (shownFreeChips == shown)
            return;
        shownFreeChips = shown;
        if (collectButton != null)
            collectButton.Interactable = ready;
        collectLabel?.Refresh("menu_free_chips_collect", new[] { ValueShortForm.ShortState(amount) });
        if (freeChipsStatus == null)
            return;
        if (ready)
            freeChipsStatus.Refresh("menu_free_chips_body");
        else if (!verified)
            freeChipsStatus.Refresh("loading");
        else
            freeChipsStatus.Refresh("menu_free_chips_next", new[] { TimeLeftText(TimeSpan.FromSeconds(secondsLeft)) });
    }

    (bool, bool, long, long)? shownFreeChips;

    static long SecondsLeft(TimeSpan span) => span < TimeSpan.Zero ? 0 : (long)Math.Ceiling(span.TotalSeconds);

    /// <summary>Hours, minutes and seconds, the hours as many as it takes ("27:05:09").</summary>
    public static string TimeLeftText(TimeSpan span)
    {
        long seconds = SecondsLeft(span);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    void CollectFreeChips()
    {
        FreeChipsController.CollectFreeChips(amount =>
        {
            Debug.Log(GetTag() + "free chips collected: " + amount);
            PopupContent.ReceivedSoftPopup(amount);
        }, (errorType, _) => Debug.LogWarning(GetTag() + "free chips not collected: " + errorType));
        RefreshFreeChips();
    }

    /// <summary>The built-in avatar the profile names (the first one when it names none).</summary>
    public static int ProfileAvatarNumber() =>
        int.TryParse(PlayerData.AvatarId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : 1;

    void ShowProfileAvatar() => ShowAvatar(ProfileAvatarNumber());

    void ShowDefaultAvatar() => ShowAvatar(1);

    static void ShowAvatar(int number)
    {
        if (BarInfoController.instance != null && GameArt.Avatars.Length > 0)
            BarInfoController.instance.ChangeAvatar(GameArt.Avatars[Math.Clamp(number - 1, 0, GameArt.Avatars.Length - 1)]);
    }

    /// <summary>The player's connect: the social login with its consent dialog, then the link to this account.</summary>
    public void ConnectSocial()
    {
        Debug.Log(GetTag() + "connecting the social account");
        FriendPanelController.Instance.ConnectToFacebook();
    }

    void OnConnectFinished(bool linked) => RefreshSocial();

    /// <summary>The connect badge is the top bar's: it shows while the social network was never connected.</summary>
    public void RefreshSocial() => BarInfoController.instance?.CheckIfConnectToFacebook();

    void SetUpDebugRow()
    {
        bool debug = Application.IsDebugBuild;
        if (debugRow != null)
            debugRow.SetActive(debug);
        if (!debug)
            return;
        Bind(galleryButton, GalleryScene.Name);
        Bind(maintenanceButton, ContentMaintenanceScene.Name);
    }

    /// <summary>Opens a debug scene; the back key there returns to this menu.</summary>
    static void OpenDebugScene(string scene)
    {
        var menu = SceneManager.ActiveSceneName;
        EscapeButtonEventController.AddEscapeAction(() => SceneManager.LoadScene(menu));
        SceneManager.LoadScene(scene);
    }

    static void Bind(Button? button, string scene)
    {
        if (button == null)
            return;
        bool present = SceneManager.IsRegistered(scene);
        button.GameObject.SetActive(present);
        if (present)
            button.OnClick.AddListener(() => OpenDebugScene(scene));
    }
}

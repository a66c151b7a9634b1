using System.Globalization;
using Platform.Social;

/// <summary>
/// The first menu: when it starts it takes over the back key's empty-stack action, records itself as the
/// scene to return to, and makes the later call of <see cref="Global.Init"/>. It keeps the free-chips card up
/// to date (collect when ready, else the time left on the server-corrected clock), offers the connection of
/// the social account (the friends panel's connect: the social network's consent dialog, then the link to the
/// backend account), and in debug builds offers the gallery and the content maintenance scenes.
/// </summary>
public class FirstMenuController : MonoBehaviour
{
    public static FirstMenuController? instance;

    public GameObject? freeChipsCard;
    public Button? collectButton;
    public LocalizedLabel? collectLabel;
    public LocalizedLabel? freeChipsStatus;

    public Button? connectButton;
    public LocalizedLabel? socialStatus;

    public GameObject? debugRow;
    public Button? galleryButton;
    public Button? maintenanceButton;
    public PlayNowSearch? playNow;

    float nextRefresh;

    public static string GetTag() => "[FirstMenuController] ";

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    protected override void Start()
    {
        EscapeButtonEventController.emptyStackAction = null;
        Global.menuSceneName = SceneManager.ActiveSceneName;
        Global.allowDebugRoomCreation = false;
        StartCoroutine(Global.Init());
        // Looks at the record of an interrupted match once per menu visit.
        new GameObject(nameof(ReconnectController)).AddComponent<ReconnectController>();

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
        // Each menu start may offer the rating prompt.
        StandardRater.Instance.Show(RaterTrigger);
    }

    /// <summary>The occasion the menu start asks the rating prompt for.</summary>
    public const string RaterTrigger = "show_apprater_1";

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

    /// <summary>The card shows while the free-chips controller runs: collect when ready, else the time left.</summary>
    public void RefreshFreeChips()
    {
        bool available = FreeChipsController.instance != null;
        if (freeChipsCard != null && freeChipsCard.ActiveSelf != available)
            freeChipsCard.SetActive(available);
        if (!available)
            return;
        bool ready = FreeChipsController.FreeCollectIsReady();
        if (collectButton != null)
            collectButton.Interactable = ready;
        collectLabel?.Refresh("menu_free_chips_collect", new[] { ValueShortForm.ShortState(FreeChipsController.FreeChipsToGet()) });
        if (freeChipsStatus == null)
            return;
        if (ready)
            freeChipsStatus.Refresh("menu_free_chips_body");
        else if (!ServerTimeController.SessionIsVerified())
            freeChipsStatus.Refresh("loading");
        else
            freeChipsStatus.Refresh("menu_free_chips_next", new[] { TimeLeftText(FreeChipsController.GetTimeSpanToCollect()) });
    }

    /// <summary>Hours, minutes and seconds, the hours as many as it takes ("27:05:09").</summary>
    public static string TimeLeftText(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
            span = TimeSpan.Zero;
        long seconds = (long)Math.Ceiling(span.TotalSeconds);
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

    /// <summary>Connected: a line that says so. Otherwise the connect button, with the reward while it was never granted.</summary>
    public void RefreshSocial()
    {
        bool connected = SocialClient.Default.IsLoggedIn && PlayerData.IsFacebookWasConnected;
        if (connectButton != null)
            connectButton.GameObject.SetActive(!connected);
        if (socialStatus == null)
            return;
        if (connected)
            socialStatus.Refresh("menu_connected");
        else if (PlayerData.IsFacebookWasConnected)
            socialStatus.Refresh("menu_connect_body_again");
        else
            socialStatus.Refresh("menu_connect_body", new[] { ValueShortForm.ShortState(ProfileConfig.Vars.facebookLoginAward) });
    }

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

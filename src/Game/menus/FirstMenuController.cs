using System.Globalization;

/// <summary>
/// The home screen's own controller: it makes the top bar's connect badge connect the social account (the
/// friends panel's connect: the social network's consent dialog, then the link to the backend account), shows
/// the profile's avatar in the top bar, and in debug builds offers the gallery and the content maintenance
/// scenes. The menu's start and navigation are <see cref="MainManuCanvasesController"/>'s; the free-chips card is
/// <see cref="FreeChipsPanelController"/>'s.
/// </summary>
public class FirstMenuController : MonoBehaviour
{
    public static FirstMenuController? instance;

    /// <summary>The top bar's connect badge.</summary>
    public Button? connectButton;

    public Button? playButton, tablesButton, tournamentsButton, dailyButton;

    public GameObject? debugRow;
    public Button? galleryButton;
    public Button? maintenanceButton;
    public Button? shopVideoButton;

    /// <summary>"-video shop" presses the debug row's shop video once it can be watched.</summary>
    public const string VideoArgument = "-video";

    static bool videoArgumentUsed;
    float nextRefresh;

    public static string GetTag() => "[FirstMenuController] ";

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    protected override void Start()
    {
        connectButton?.OnClick.AddListener(ConnectSocial);
        AccountsAuthentication.FacebookConnected += RefreshSocial;
        FriendPanelController.ConnectFinished += OnConnectFinished;
        SetUpDebugRow();
        RefreshSocial();
        if (Application.IsDebugBuild && StoreManager.DebugPurchaseName() is { } name)
            StartCoroutine(StoreManager.DebugPurchase(name));
    }

    /// <summary>The occasion the menu start asks the rating prompt for (the navigator's start asks it).</summary>
    public const string RaterTrigger = "show_apprater_1";

    protected override void OnDestroy()
    {
        AccountsAuthentication.FacebookConnected -= RefreshSocial;
        FriendPanelController.ConnectFinished -= OnConnectFinished;
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < nextRefresh)
            return;
        nextRefresh = Time.UnscaledTime + 0.25f;
        RefreshShopVideo();
    }

    /// <summary>The debug row's shop video can be pressed while the shop's video offer holds; "-video shop" presses it once.</summary>
    void RefreshShopVideo()
    {
        if (shopVideoButton == null || !shopVideoButton.GameObject.ActiveInHierarchy)
            return;
        bool can = VideoAdController.instance != null && VideoAdController.CanShowVideoAdInShop();
        shopVideoButton.Interactable = can;
        if (can && !videoArgumentUsed && ArgumentValue(VideoArgument) == "shop")
        {
            videoArgumentUsed = true;
            shopVideoButton.Press();
        }
    }

    static string? ArgumentValue(string name)
    {
        string[] args = Application.CommandLineArgs;
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The built-in avatar the profile names (the first one when it names none, or one beyond the built-ins).</summary>
    public static int ProfileAvatarNumber()
    {
        int id = AvatarPanelController.StoredAvatarId();
        return id >= 1 && id <= GameArt.Avatars.Length ? id : 1;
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
        if (shopVideoButton != null)
        {
            shopVideoButton.Interactable = false;
            shopVideoButton.OnClick.AddListener(VideoAdController.WatchVideoAdInShop);
        }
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

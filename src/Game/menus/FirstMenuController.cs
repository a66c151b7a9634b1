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
    }

    protected override void OnDestroy()
    {
        AccountsAuthentication.FacebookConnected -= RefreshSocial;
        FriendPanelController.ConnectFinished -= OnConnectFinished;
        if (instance == this)
            instance = null;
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

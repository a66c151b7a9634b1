using System.Globalization;

/// <summary>
/// The first menu: when it starts it takes over the back key's empty-stack action, records itself as the
/// scene to return to, and makes the later call of <see cref="Global.Init"/>. It keeps the free-chips card up
/// to date (collect when ready, else the time left on the server-corrected clock), and in debug builds offers
/// the gallery and the content maintenance scenes.
/// </summary>
public class FirstMenuController : MonoBehaviour
{
    public const string GalleryScene = "gallery";
    public const string MaintenanceScene = "maintenance";

    public static FirstMenuController? instance;

    public GameObject? freeChipsCard;
    public Button? collectButton;
    public LocalizedLabel? collectLabel;
    public LocalizedLabel? freeChipsStatus;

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
        EscapeButtonEventController.emptyStackAction = null;
        Global.menuSceneName = SceneManager.ActiveSceneName;
        Global.allowDebugRoomCreation = false;
        StartCoroutine(Global.Init());

        collectButton?.OnClick.AddListener(CollectFreeChips);
        SetUpDebugRow();
        RefreshFreeChips();
    }

    protected override void OnDestroy()
    {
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

    void SetUpDebugRow()
    {
        bool debug = Application.IsDebugBuild;
        if (debugRow != null)
            debugRow.SetActive(debug);
        if (!debug)
            return;
        Bind(galleryButton, GalleryScene);
        Bind(maintenanceButton, MaintenanceScene);
    }

    static void Bind(Button? button, string scene)
    {
        if (button == null)
            return;
        bool present = SceneManager.IsRegistered(scene);
        button.GameObject.SetActive(present);
        if (present)
            button.OnClick.AddListener(() => SceneManager.LoadScene(scene));
    }
}

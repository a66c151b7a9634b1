using System.Globalization;
using System.Numerics;

/// <summary>
/// The menu's special-offer panel: one chip pack at a promotional price, chosen by the player's chips (the last offer
/// row whose threshold the chips reach). The menu tries it once per run when it starts; it opens at most once every
/// few minutes and not for a while after an offer was bought, both on the device clock, kept in the device preferences
/// as invariant round-trip texts. Buy goes through the store; the panel closes once the purchase has been validated.
/// </summary>
public class SpecialOfferController : MonoBehaviour
{
    public const string LastShowTimeKey = "LastShowTime";
    public const string LastBuyTimeKey = "LastBuyTime";

    public static SpecialOfferController? instance;

    /// <summary>The offer chosen for the panel; kept for the whole run.</summary>
    public static SpecialOfferData? specialOfferDataToShow;

    static DateTime lastShowTime;
    static DateTime lastBuyTime;

    /// <summary>The menu tries the offer once per run.</summary>
    public static bool triedThisRun;

    public Label? softAmount;
    public Label? price;
    public Label? vipPointsAmount;
    public Label? priceWithoutPromo;
    public Label? bonusPercent;
    public Button? buyButton;
    public Button? closeButton;

    /// <summary>The panel's root; shown while the offer is open.</summary>
    public GameObject? panel;

    Action? backAction;
    bool subscribed;

    public static string GetTag() => "[SpecialOfferController] ";

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        buyButton?.OnClick.AddListener(BuySpecialOffer);
        closeButton?.OnClick.AddListener(ClosePanel);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (instance == this)
            instance = null;
    }

    public static DateTime LastShowTime
    {
        get => Read(ref lastShowTime, LastShowTimeKey);
        set => Write(ref lastShowTime, LastShowTimeKey, value);
    }

    public static DateTime LastBuyTime
    {
        get => Read(ref lastBuyTime, LastBuyTimeKey);
        set => Write(ref lastBuyTime, LastBuyTimeKey, value);
    }

    static DateTime Read(ref DateTime backing, string key)
    {
        if (backing.Ticks == 0)
        {
            string text = PlayerPrefs.GetString(key, "");
            backing = DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime parsed) ? parsed : default;
        }
        return backing;
    }

    static void Write(ref DateTime backing, string key, DateTime value)
    {
        backing = value;
        PlayerPrefs.SetString(key, value.ToString("O", CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>Decides on the device clock whether the panel opens now, and opens it.</summary>
    public static void TryShowSpecialOffer()
    {
        DateTime now = Engine.DeviceClock.LocalNow;
        GlobalVars vars = ProfileConfig.Vars;
        if ((now - LastBuyTime).TotalMinutes < vars.timeToSpecialOfferIfBuy)
            return;
        if ((now - LastShowTime).TotalMinutes < vars.timeToSpecialOffer)
            return;
        // The menu's navigator opens the panel, pushes its back action and has it filled (ShowSpecialOffer).
        MainManuCanvasesController.instance?.SpecialOfferShowAction();
        LastShowTime = now;
    }

    /// <summary>Chooses the offer for the player's chips and fills the panel; closes it when there is nothing to offer.</summary>
    public void ShowSpecialOffer()
    {
        BigInteger chips = PlayerData.Soft;
        foreach (SpecialOfferData offer in ProfileConfig.Data.specialOfferDatas)
        {
            if (new BigInteger(offer.softRange) <= chips)
                specialOfferDataToShow = offer;
        }
        StoreItem? item = OfferedItem();
        if (specialOfferDataToShow == null || item == null)
        {
            ClosePanel();
            return;
        }
        SpecialOfferData shown = specialOfferDataToShow;
        Set(softAmount, ValueShortForm.NormalState(item.value));
        Set(vipPointsAmount, LocalizationManager.GetText("vip_points", item.vipPoints.ToString(CultureInfo.InvariantCulture)));
        Set(price, "$ " + item.defaultPrice.ToString(CultureInfo.InvariantCulture));
        Set(priceWithoutPromo, LocalizationManager.GetText("special_offer_was", shown.wasPrice.ToString(CultureInfo.InvariantCulture)));
        Set(bonusPercent, LocalizationManager.GetText("bonus_value", shown.bonusPercent.ToString(CultureInfo.InvariantCulture) + "%"));
    }

    /// <summary>The panel's buy button: the store's purchase of the offered pack.</summary>
    public void BuySpecialOffer()
    {
        StoreItem? item = OfferedItem();
        if (specialOfferDataToShow == null || item == null || StoreManager.instance == null)
        {
            if (StoreManager.instance == null)
                Debug.LogWarning(GetTag() + "the store is not running");
            ClosePanel();
            return;
        }
        if (!subscribed)
        {
            subscribed = true;
            StoreManager.OnPurchaseComplete += OnPurchaseComplete;
        }
        StoreManager.instance.BuyProductName(item.name);
    }

    /// <summary>A validation of the panel's purchase ended: the offer rests for a while and the panel closes.</summary>
    public void OnPurchaseComplete()
    {
        LastBuyTime = Engine.DeviceClock.LocalNow;
        Unsubscribe();
        ClosePanel();
    }

    /// <summary>
    /// The panel on its own, where no menu navigator holds it (the gallery shows it so): shown with a back action of
    /// its own, then filled.
    /// </summary>
    public void OpenPanel()
    {
        if (panel == null)
            return;
        if (!IsOpen)
        {
            panel.SetActive(true);
            backAction = HidePanel;
            EscapeButtonEventController.AddEscapeAction(backAction);
        }
        ShowSpecialOffer();
    }

    /// <summary>
    /// Closes the panel: the navigator's back action (or the panel's own, outside the menu) leaves the back-key stack
    /// wherever it lies, and a purchase still running no longer reaches the panel.
    /// </summary>
    public void ClosePanel()
    {
        var menu = MainManuCanvasesController.instance;
        if (backAction == null && menu != null && menu.specialOfferCanvasPanel == panel)
        {
            menu.CloseOverlay(menu.BackFromSpecialOffer);
            PanelClosed();
            return;
        }
        if (backAction != null)
        {
            Action action = backAction;
            int index = EscapeButtonEventController.stack.FindIndex(a => ReferenceEquals(a, action));
            if (index >= 0)
                EscapeButtonEventController.stack.RemoveAt(index);
        }
        HidePanel();
    }

    /// <summary>The navigator hid the panel: a purchase still running no longer reaches it.</summary>
    public void PanelClosed() => Unsubscribe();

    /// <summary>The panel's own back action, outside the menu.</summary>
    void HidePanel()
    {
        backAction = null;
        Unsubscribe();
        panel?.SetActive(false);
    }

    void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        StoreManager.OnPurchaseComplete -= OnPurchaseComplete;
    }

    static StoreItem? OfferedItem()
    {
        SpecialOfferData? offer = specialOfferDataToShow;
        return offer == null ? null : ProfileConfig.Data.definedStoreItems.FirstOrDefault(i => i.id == offer.iapId);
    }

    static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    /// <summary>Forgets the run's state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        specialOfferDataToShow = null;
        lastShowTime = default;
        lastBuyTime = default;
        triedThisRun = false;
    }
}

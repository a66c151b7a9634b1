using System.Globalization;
using System.Text.Json;
using Nalto.PlayFabPhotonPlugin;
using Nalto.Connectivity.Internal;
using Platform.Backend;
using Platform.Store;

/// <summary>
/// Purchases of the shop's chip, gold and special-offer packs through the device store. A delivered purchase is kept
/// as the pending purchase in the device preferences ("gpJson", "gpSig", "id", "gpOrder", saved at once) and answered
/// Pending, so the store keeps it too; it is validated on the purchase title by the backend, and granted only once
/// the player's main account is back and the profile can be written. The grant is written together with a mark of its
/// order id in the wallet's group, then the product is claimed, the store confirms (consumes) the purchase and the
/// pending keys are cleared. A marked order is only confirmed, never granted again; a purchase the backend itself
/// refuses is discarded; every other failure keeps it for the next try (network return, next start). One validation
/// runs at a time; a delivery that arrives meanwhile stays at the store and follows.
/// </summary>
public class StoreManager : MonoBehaviour, IStoreListener
{
    public const string GpJsonKey = "gpJson";
    public const string GpSigKey = "gpSig";
    public const string IdKey = "id";
    public const string OrderKey = "gpOrder";

    /// <summary>The longest real time the switch to the purchase title is given.</summary>
    public const float SwitchTimeoutSeconds = 30f;

    public static string mainPlayFabAppId => AccountsAuthentication.playFabAppId;

    public static string playFabPurchaseAppId => AccountsAuthentication.purchasePlayFabAppId;

    public static StoreManager? instance;

    static IStoreController? m_StoreController;
    static IExtensionProvider? m_StoreExtensionProvider;

    /// <summary>Raised at the end of every validation, successful or not, after the verification popup closed.</summary>
    public static event Action OnPurchaseComplete = delegate { };

    /// <summary>Raised after a validated purchase was granted.</summary>
    public static event Action OnPurchaseReward = delegate { };

    /// <summary>The purchase-verification popup while it is shown: from the sheet's Buy to the purchase's end.</summary>
    public static Popup? popup;

    /// <summary>The shop started a purchase whose sheet is open: the check shows once the player presses Buy there.</summary>
    static bool sheetOpen;

    static bool initializing;
    static bool validating;
    static bool listening;

    /// <summary>Whether a validation (or the confirmation of a granted order) runs now.</summary>
    public static bool ValidationRunning => validating;

    /// <summary>While true the plug-in is (or may be) on the purchase title: the player's own calls wait.</summary>
    public static bool OffMainTitle { get; private set; }

    /// <summary>Deliveries that came while another purchase was pending; they follow it.</summary>
    static readonly List<Product> waiting = new List<Product>();

    /// <summary>This run's deliveries by order id, for the store's confirmation.</summary>
    static readonly Dictionary<string, Product> delivered = new Dictionary<string, Product>();

    public static string GetTag() => "[StoreManager] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
        if (instance == this)
        {
            StorePurchasing.Default.PurchaseConfirmed -= OnSheetBuy;
            StorePurchasing.Default.PurchaseConfirmed += OnSheetBuy;
        }
    }

    /// <summary>
    /// The player pressed Buy on the store's sheet: only now does "Verifying your purchase" show (behind an open sheet
    /// it would claim a purchase the player has not made).
    /// </summary>
    static void OnSheetBuy(Product product)
    {
        if (!sheetOpen)
            return;
        sheetOpen = false;
        if (popup == null)
            popup = PopupContent.PurchaseVerificationPopup();
    }

    protected override void Start()
    {
        if (instance == this && m_StoreController == null)
            InitializePurchasing();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
    }

    public static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>Unless initialised (or starting), asks the store for every shop row's product, in table order.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || initializing)
            return;
        initializing = true;
        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        foreach (StoreItem item in ProfileConfig.Data.definedStoreItems)
            builder.AddProduct(item.skuAndroid, ProductType.Consumable);
        StorePurchasing.Initialize(this, builder);
    }

    // ----- Listener -----

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        initializing = false;
        Debug.LogWarning(GetTag() + "the store did not start (" + error + "); it is asked again at the next network return or purchase");
        ListenToNetwork();
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        initializing = false;
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        ListenToNetwork();
        ResendPurchase();
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        Product product = args.purchasedProduct;
        if (!ReadReceipt(product.receipt, out string gpJson, out string gpSig, out string order))
        {
            Debug.LogError(GetTag() + "a purchase of " + product.definition.id + " came with a receipt that does not read; it stays at the store");
            ClosePopup();
            return PurchaseProcessingResult.Pending;
        }
        if (ItemBySku(product.definition.id) == null)
        {
            Debug.LogError(GetTag() + "a purchase of " + product.definition.id + " has no shop row; it stays at the store and is tried again at the next start");
            ClosePopup();
            return PurchaseProcessingResult.Pending;
        }
        delivered[order] = product;
        if (HasPendingPurchase())
        {
            if (PlayerPrefs.GetString(OrderKey, "") == order)
                ResendPurchase();
            else if (!waiting.Any(p => p.transactionID == product.transactionID))
                waiting.Add(product);
            return PurchaseProcessingResult.Pending;
        }
        Record(gpJson, gpSig, product.definition.id, order);
        Debug.Log(GetTag() + "order " + order + " of " + product.definition.id + " is the pending purchase");
        ResendPurchase();
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Debug.Log(GetTag() + "purchase of " + product.definition.id + " not made: " + reason);
        sheetOpen = false;
        ClosePopup();
    }

    // ----- Purchases -----

    /// <summary>The shop's purchase entry: the verification popup and the store's purchase, or the connection popup.</summary>
    public void BuyProductName(string productName)
    {
        if (IsInitialized())
        {
            StoreItem? item = ProfileConfig.Data.definedStoreItems.FirstOrDefault(i => i.name == productName);
            if (item == null)
                Debug.LogWarning(GetTag() + "no shop row is named " + productName);
            Product? product = item == null ? null : m_StoreController!.products.WithID(item.skuAndroid);
            if (product != null && product.availableToPurchase)
            {
                sheetOpen = true;
                m_StoreController!.InitiatePurchase(product);
                return;
            }
        }
        else
            InitializePurchasing();
        PopupContent.CreateConnectionFailurePopup();
    }

    /// <summary>Starts the purchase of a store product without any popup.</summary>
    public void BuyProductID(string productId)
    {
        Product? product = IsInitialized() ? m_StoreController!.products.WithID(productId) : null;
        if (product != null && product.availableToPurchase)
            m_StoreController!.InitiatePurchase(product);
    }

    /// <summary>Restoring purchases is an Apple store feature; nothing to do on this store.</summary>
    public void RestorePurchases()
    {
    }

    /// <summary>Validates the pending purchase, if there is one and no validation runs.</summary>
    public void ResendPurchase()
    {
        if (validating || !HasPendingPurchase())
            return;
        validating = true;
        StartCoroutine(ValidatePurchaseCoroutine(PlayerPrefs.GetString(GpJsonKey, ""), PlayerPrefs.GetString(GpSigKey, ""),
            PlayerPrefs.GetString(IdKey, ""), PendingOrder()));
    }

    public static bool HasPendingPurchase() => PlayerPrefs.GetString(GpJsonKey, "") != "";

    IEnumerator ValidatePurchaseCoroutine(string gpJson, string gpSig, string id, string order)
    {
        // The mark lives in the profile: it is known once the profile is loaded and writable.
        while (!PlayerData.loaded || !PlayerData.CanSave)
            yield return null;
        if (order.Length > 0 && PlayerData.GrantedPurchaseOrder == order)
        {
            Debug.Log(GetTag() + "order " + order + " was granted before; confirming it");
            Finish(order);
            EndPurchase();
            yield break;
        }

        bool? switched = null;
        ChangePlayFabLogin(ok => switched = ok);
        yield return new WaitUntil(SwitchTimeoutSeconds, () => switched != null);
        if (switched == true)
            Debug.Log(GetTag() + "on the purchase title; validating order " + order);
        else
        {
            Debug.LogWarning(GetTag() + "the purchase title's login did not complete; the purchase is kept");
            yield return ChangeBackPlayFabLogin();
            EndPurchase();
            yield break;
        }

        ValidateGooglePlayPurchaseResult? result = null;
        ErrorType? failure = null;
        string message = "";
        PlayFabAuthentication.ValidateGooglePlayPurchase(gpJson, gpSig, r => result = r, (type, msg) =>
        {
            failure = type;
            message = msg;
        });
        while (result == null && failure == null)
            yield return null;

        if (result != null)
            Debug.Log(GetTag() + "order " + order + " validated");
        yield return ChangeBackPlayFabLogin();
        if (result != null)
        {
            if (result.SeenBefore)
                Debug.Log(GetTag() + "order " + order + " was validated before; granting it now");
            Grant(id, order);
        }
        else if (failure == ErrorType.ReceiptRefused)
        {
            Debug.LogWarning(GetTag() + "the backend refused the purchase of " + id + ": " + message);
            Finish(order);
        }
        else
            Debug.LogWarning(GetTag() + "the purchase of " + id + " was not validated (" + failure + "); it is kept for the next try");
        EndPurchase();
    }

    /// <summary>The grant and its mark in one write of the wallet, then the claim, the store's confirmation and the clearing.</summary>
    static void Grant(string id, string order)
    {
        PlayerData.GrantedPurchaseOrder = order;
        GetRewardByproductID(id);
        PlayerData.FlushSaves();
        PlayerPrefsManager.ClaimPurchase(id);
        Debug.Log(GetTag() + "order " + order + " of " + id + " granted");
        Finish(order);
        Confirm(ItemBySku(id));
        OnPurchaseReward();
    }

    /// <summary>The player is told what a granted purchase brought, as a rewarded video tells its chips.</summary>
    static void Confirm(StoreItem? item)
    {
        if (item == null)
            return;
        if (item.type == IAPType.Hard)
            PopupContent.ReceivedHardPopup(item.value);
        else
            PopupContent.ReceivedSoftPopup(item.value);
    }

    public static void GetRewardByproductID(string productID)
    {
        StoreItem? item = ItemBySku(productID);
        if (item == null)
            return;
        switch (item.type)
        {
            case IAPType.Special:
            case IAPType.Soft:
                PlayerData.ChangeSoft(item.value);
                break;
            case IAPType.Hard:
                PlayerData.Hard = PlayerData.Hard + item.value;
                break;
        }
        PlayerData.VipClubPoints = PlayerData.VipClubPoints + item.vipPoints;
        Platform.Social.SocialClient.Default.LogPurchase(item.defaultPrice, "USD");
    }

    /// <summary>The store consumes the order (when it was delivered in this run) and the pending purchase is cleared.</summary>
    static void Finish(string order)
    {
        if (delivered.Remove(order, out Product? product))
            m_StoreController?.ConfirmPendingPurchase(product);
        else
            Debug.Log(GetTag() + "order " + order + " is confirmed at the store's next delivery");
        ClearPending();
    }

    /// <summary>Closes the popup, announces the end, and lets a waiting delivery follow.</summary>
    void EndPurchase()
    {
        validating = false;
        ClosePopup();
        OnPurchaseComplete();
        if (HasPendingPurchase())
            return;
        while (waiting.Count > 0)
        {
            Product next = waiting[0];
            waiting.RemoveAt(0);
            if (ReadReceipt(next.receipt, out string gpJson, out string gpSig, out string order))
            {
                Record(gpJson, gpSig, next.definition.id, order);
                ResendPurchase();
                return;
            }
        }
    }

    // ----- Debug purchases -----

    static bool debugPurchaseDone;

    /// <summary>Debug builds: the shop name after "--buy" (or "-buy") on the command line, once per run; else null.</summary>
    public static string? DebugPurchaseName()
    {
        if (debugPurchaseDone)
            return null;
        string[] args = Application.CommandLineArgs;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] is "--buy" or "-buy")
                return args[i + 1];
        }
        return null;
    }

    /// <summary>Buys the named shop row as the shop's button would, once the store has started (or after 15 s, which shows the connection popup).</summary>
    public static IEnumerator DebugPurchase(string productName)
    {
        debugPurchaseDone = true;
        yield return new WaitUntil(15f, IsInitialized);
        Debug.Log(GetTag() + "debug purchase of " + productName);
        instance?.BuyProductName(productName);
    }

    // ----- Titles -----

    void ChangePlayFabLogin(Action<bool> completion)
    {
        OffMainTitle = true;
        PlayFabAuthentication.Init(playFabPurchaseAppId);
        if (AccountsAuthentication.instance == null)
        {
            completion(false);
            return;
        }
        AccountsAuthentication.instance.SwitchPlayFab(completion);
    }

    /// <summary>Back to the main title; waits until the player's main account is logged in again and the profile writable.</summary>
    IEnumerator ChangeBackPlayFabLogin()
    {
        PlayFabAuthentication.Init(mainPlayFabAppId);
        AccountsAuthentication.instance?.BackToPlayFab();
        // A failed return logs in again with the device's identity, retried until it succeeds.
        while (!PlayFabAuthentication.LoggedIn || !PlayFabAuthentication.OnMainTitle || !PlayerData.CanSave)
            yield return null;
        OffMainTitle = false;
    }

    // ----- Helpers -----

    static void Record(string gpJson, string gpSig, string id, string order)
    {
        PlayerPrefs.SetString(GpJsonKey, gpJson);
        PlayerPrefs.SetString(GpSigKey, gpSig);
        PlayerPrefs.SetString(IdKey, id);
        PlayerPrefs.SetString(OrderKey, order);
        PlayerPrefs.Save();
    }

    static void ClearPending()
    {
        PlayerPrefs.SetString(GpJsonKey, "");
        PlayerPrefs.SetString(GpSigKey, "");
        PlayerPrefs.SetString(IdKey, "");
        PlayerPrefs.SetString(OrderKey, "");
        PlayerPrefs.Save();
    }

    /// <summary>The pending purchase's order id (read from its purchase data when an older run did not keep it).</summary>
    static string PendingOrder()
    {
        string order = PlayerPrefs.GetString(OrderKey, "");
        return order.Length > 0 ? order : Member(PlayerPrefs.GetString(GpJsonKey, ""), "orderId") ?? "";
    }

    static StoreItem? ItemBySku(string sku) => ProfileConfig.Data.definedStoreItems.FirstOrDefault(i => i.skuAndroid == sku);

    static void ClosePopup()
    {
        popup?.ForceClose();
        popup = null;
    }

    /// <summary>The receipt's purchase data, signature and order id; false when the receipt does not read.</summary>
    static bool ReadReceipt(string? receipt, out string gpJson, out string gpSig, out string order)
    {
        gpJson = gpSig = order = "";
        string? payload = Member(receipt, "Payload");
        string? json = Member(payload, "json");
        string? signature = Member(payload, "signature");
        if (string.IsNullOrEmpty(json) || string.IsNullOrEmpty(signature))
            return false;
        string? id = Member(receipt, "TransactionID");
        if (string.IsNullOrEmpty(id))
            id = Member(json, "orderId");
        if (string.IsNullOrEmpty(id))
            return false;
        gpJson = json;
        gpSig = signature;
        order = id;
        return true;
    }

    /// <summary>A text member of a JSON object's text, or null when the text is not such an object.</summary>
    static string? Member(string? json, string name)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void ListenToNetwork()
    {
        if (listening)
            return;
        listening = true;
        ConnectivityBase.onNetworkStateChangeEvent += OnNetworkStateChange;
    }

    static void OnNetworkStateChange(bool connected)
    {
        if (!connected || instance == null)
            return;
        if (IsInitialized())
            instance.ResendPurchase();
        else
            instance.InitializePurchasing();
    }

    /// <summary>Forgets all state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        ConnectivityBase.onNetworkStateChangeEvent -= OnNetworkStateChange;
        instance = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        OnPurchaseComplete = delegate { };
        sheetOpen = false;
        OnPurchaseReward = delegate { };
        popup = null;
        initializing = validating = listening = debugPurchaseDone = false;
        OffMainTitle = false;
        waiting.Clear();
        delivered.Clear();
        StorePurchasing.Default.Reset();
    }
}

/*
 * Opening the screen and pressing a tab both end in the same steps: currentCurrency is set,
 * SelectTab marks the tab from it, and PopulateList replaces the rows. Each row is made by
 * shopItemPref and filled through ShopItemController's setters, and its buy button hands the
 * pack's name to StoreManager. No purchase result comes back to the row; a change of VIP points
 * reaches the screen as an event, which redraws the progress and rebuilds the list for the
 * currency still held in currentCurrency. Ad events only re-evaluate the video button.
 */
using System.Globalization;

/// <summary>
/// The shop: a chips tab and a gold tab, each listing the packs of that currency from the price tier the
/// player's VIP level unlocks, with the VIP progress above and, on the chips tab, the rewarded video for chips.
/// Buying goes through the store; the rows are rebuilt on every opening, tab press and VIP-points change.
/// </summary>
public class ShopCanvasController : MonoBehaviour, IMenuScreen
{
    /// <summary>
    /// Both tags are localisation ids: SetCloud passes them to the cloud's label.
    /// </summary>
    public const string BEST_OFFER = "best_value";
    public const string POPULAR = "popular";

    public Label? vipExpText;
    public Image? vipExpProgressBar;
    public Button? videoButton;
    public Button? softButton, hardButton;
    public Transform? shopListParent;

    /// <summary>Makes one row under the given parent (the scene's template).</summary>
    public Func<Transform, ShopItemController>? shopItemPref;
    public Sprite[] softImage = Array.Empty<Sprite>();
    public Sprite[] hardImage = Array.Empty<Sprite>();
    public Sprite? smallSoftImage, smallHardImage;
    public Color softButtonFace = Palette.Raise, hardButtonFace = Palette.Gold;
    public IAPType currentCurrency = IAPType.Soft;
    /// <summary>
    /// The rows now on screen. RemoveRows destroys just these, so other children of shopListParent
    /// survive a rebuild.
    /// </summary>
    public readonly List<ShopItemController> rows = new();

    protected override void Start()
    {
        // These events are static and outlive the screen, so each subscription here needs its
        // counterpart in OnDestroy; otherwise a destroyed shop would still be called.
        AdManager.RewardedVideoReceivedRewardEvent += OnVideoReward;
        AdManager.RewardedVideoReceivedEvent += OnWatchVideoInSuccess;
        AdManager.RewardedVideoShowEventFail += OnWatchVideoFail;
        VideoAdController.OffersChanged += OnWatchVideoInSuccess;
        PlayerData.OnVipClubPointsChange += RefreshAfterBuy;
    }

    protected override void OnDestroy()
    {
        AdManager.RewardedVideoReceivedRewardEvent -= OnVideoReward;
        AdManager.RewardedVideoReceivedEvent -= OnWatchVideoInSuccess;
        AdManager.RewardedVideoShowEventFail -= OnWatchVideoFail;
        VideoAdController.OffersChanged -= OnWatchVideoInSuccess;
        PlayerData.OnVipClubPointsChange -= RefreshAfterBuy;
    }

    /// <summary>
    /// Any mode but Gold opens the chips tab.
    /// </summary>
    public void OnMenuOpen(string mode) => ShopShow(mode != MenuScreenModes.Gold);

    public void ShopShow(bool isSoft)
    {
        SetVipStatus();
        RemoveRows();
        if (isSoft)
        {
            CheckVideoButton();
            currentCurrency = IAPType.Soft;
        }
        else
        {
            currentCurrency = IAPType.Hard;
        }
        // Reads currentCurrency, so it must follow the assignment above.
        SelectTab();
        PopulateList(currentCurrency);
    }

    public void ClickSoftButtonAction() => Switch(IAPType.Soft);

    public void ClickHardButtonAction() => Switch(IAPType.Hard);

    /// <summary>
    /// Changes only the selection and the list; the VIP progress and the video button are left as
    /// they are.
    /// </summary>
    void Switch(IAPType currency)
    {
        currentCurrency = currency;
        SelectTab();
        PopulateList(currency);
    }

    void SelectTab()
    {
        foreach (var (tab, currency) in new[] { (softButton, IAPType.Soft), (hardButton, IAPType.Hard) })
        {
            if (tab == null) continue;
            bool selected = currency == currentCurrency;
            // The open tab takes no presses, so it cannot rebuild its own list; TabLook keeps it
            // from looking switched off.
            tab.Interactable = !selected;
            TabLook.Apply(tab, selected);
        }
    }

    public void ShowAd() => VideoAdController.WatchVideoAdInShop();

    void OnVideoReward(Nalto.MoPubLib.MoPubManager.RewardedVideoData _) => CheckVideoButton();

    public void OnWatchVideoInSuccess() => CheckVideoButton();

    public void OnWatchVideoFail() => CheckVideoButton();

    void CheckVideoButton()
    {
        if (videoButton == null) return;
        // The instance is tested first, so CanShowVideoAdInShop is not called before the
        // controller exists.
        bool can = VideoAdController.instance != null && VideoAdController.CanShowVideoAdInShop();
        if (videoButton.GameObject.ActiveSelf != can) videoButton.GameObject.SetActive(can);
    }

    public void RefreshAfterBuy()
    {
        SetVipStatus();
        PopulateList(currentCurrency);
    }

    /// <summary>Points towards the next level, or a full bar at the table's top level (whatever its length).</summary>
    void SetVipStatus()
    {
        // This local hides the field of the same name: here the rows are VIP levels, not packs.
        var rows = ProfileConfig.Data.definedVipClubLvs;
        int level = PlayerData.VipClubLv;
        long points = PlayerData.VipClubPoints;
        if (rows.Count == 0) return;
        // Levels count from 1 and indexes from 0, so rows[level] is the next level's row. With
        // five rows, level 2 and 300 points against a rows[2] threshold of 1000 give "300/1000"
        // and a bar at 0.3; level 5 has no next row, so the last threshold is shown with a full
        // bar.
        bool top = level >= rows.Count;
        long next = top ? rows[^1].pointsToAchieve : rows[Math.Max(0, level)].pointsToAchieve;
        if (vipExpText != null) vipExpText.Text = points.ToString(CultureInfo.InvariantCulture) + "/" + next.ToString(CultureInfo.InvariantCulture);
        // A threshold of zero or less also fills the bar, which avoids dividing by zero. The float
        // cast keeps the fraction that integer division would drop.
        if (vipExpProgressBar != null) vipExpProgressBar.FillAmount = top || next <= 0 ? 1f : Math.Clamp(points / (float)next, 0f, 1f);
    }

    void RemoveRows()
    {
        foreach (var row in rows) EngineObject.Destroy(row.GameObject);
        rows.Clear();
    }

    public void PopulateList(IAPType currency)
    {
        RemoveRows();
        // The filter keeps the configured order, and a pack's position in this list also picks its
        // picture.
        var items = ProfileConfig.Data.StoreItemsInShop.Where(i => i.type == currency).ToList();
        for (int p = 0; p < items.Count; p++)
        {
            if (shopItemPref == null || shopListParent == null) break;
            var item = items[p];
            bool soft = currency == IAPType.Soft;
            var pictures = soft ? softImage : hardImage;
            var row = shopItemPref(shopListParent);
            row.GameObject.Name = "Item_" + item.name;
            rows.Add(row);
            // Packs beyond the pictures reuse the first one: with three pictures, the fourth pack
            // (p = 3) gets picture 0.
            if (pictures.Length > 0) row.SetImage(pictures[p < pictures.Length ? p : 0]);
            if ((soft ? smallSoftImage : smallHardImage) is { } small) row.SetSmallImage(small);
            row.SetButtonImage(soft ? softButtonFace : hardButtonFace);
            row.SetMoneyInGame(item.value);
            row.SetVipPoints(item.vipPoints);
            row.SetMoneyOnButton("$ " + item.defaultPrice.ToString(CultureInfo.InvariantCulture));
            row.SetButtonListener(item.name);
            row.SetButtonTextImage(currency);
            // A pack carrying both tags shows only the best offer; one with neither keeps the
            // template's look.
            if (item.best_tag) row.SetCloud(BEST_OFFER);
            else if (item.popular_tag) row.SetCloud(POPULAR);
        }
    }
}

/// <summary>One pack's row in the shop.</summary>
public class ShopItemController : MonoBehaviour
{
    public Image? mainImage, smallImage;
    public Label? moneyInGameText;
    public LocalizedLabel? vipPointsText;
    public Label? moneyOnButtonText;
    public Image? buttonImage;
    public Image? background;
    public CanvasGroup? cloudImage;
    public LocalizedLabel? cloudTextLabel;
    public Button? buyButton;
    public Color softTextColor = Palette.Text, hardTextColor = Palette.TextOnLight;
    public Sprite? specialBackground;
    public string productName = "";

    public void SetImage(Sprite sprite) { if (mainImage != null) mainImage.Sprite = sprite; }

    public void SetSmallImage(Sprite sprite) { if (smallImage != null) smallImage.Sprite = sprite; }

    public void SetButtonImage(Color face) { if (buttonImage != null) buttonImage.Color = face; }

    public void SetMoneyInGame(long amount) { if (moneyInGameText != null) moneyInGameText.Text = ValueShortForm.FullState(amount); }

    /// <summary>
    /// Passes the label its own id again, so only the number in the text changes.
    /// </summary>
    public void SetVipPoints(long points) => vipPointsText?.Refresh(vipPointsText.localizationId, new[] { ValueShortForm.FullState(points) });

    public void SetMoneyOnButton(string price) { if (moneyOnButtonText != null) moneyOnButtonText.Text = price; }

    /// <summary>
    /// Adds a listener without removing earlier ones, so call it once per row; a second call would
    /// make one press buy twice. The name is read from productName at the moment of the press.
    /// </summary>
    public void SetButtonListener(string name)
    {
        productName = name;
        buyButton?.OnClick.AddListener(() => BuyProductAction(productName));
    }

    public void SetButtonTextImage(IAPType type)
    {
        if (moneyOnButtonText == null) return;
        moneyOnButtonText.Color = type == IAPType.Hard ? hardTextColor : softTextColor;
        moneyOnButtonText.Shadow = type != IAPType.Hard;
    }

    /// <summary>
    /// The background changes only when a special sprite is set, and its colour then turns white so
    /// that the sprite is not tinted.
    /// </summary>
    public void SetCloud(string id)
    {
        if (cloudImage != null) cloudImage.Alpha = 1;
        cloudTextLabel?.Refresh(id);
        if (background != null && specialBackground != null)
        {
            background.Sprite = specialBackground;
            background.Color = Color.White;
        }
    }

    /// <summary>
    /// Read from the cloud's alpha, so a template must start below 1 for untagged rows to report
    /// false.
    /// </summary>
    public bool HasCloud => cloudImage != null && cloudImage.Alpha >= 1;

    /// <summary>
    /// Without a store, the press ends in the connection-failure popup and nothing is ordered.
    /// </summary>
    public void BuyProductAction(string name)
    {
        if (StoreManager.instance == null)
        {
            PopupContent.CreateConnectionFailurePopup();
            return;
        }
        StoreManager.instance.BuyProductName(name);
    }
}

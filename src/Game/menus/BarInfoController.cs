using System.Globalization;

/// <summary>
/// The menu's top bar: the player's avatar, nickname and level, chips and gold, the badge that invites the
/// player to connect the social network, the watch-video button, the shop-video hints, the number of friends
/// online and the pending-gift badge. It follows the profile's change notifications, the ad manager's rewarded
/// videos (loaded, paid), the chat's presence changes and the friends screen's gift badges, and polls for gifts
/// every 5 seconds. While tournament details are open it is in gold mode: no video button, the gold display shown.
/// </summary>
public class BarInfoController : MonoBehaviour
{
    public const float GiftPollSeconds = 5f;

    public static BarInfoController? instance;

    /// <summary>Every label that shows the gold (short form).</summary>
    public List<Label> hardMoneyTexts = new();

    /// <summary>Every label that shows the chips (full form).</summary>
    public List<Label> moneyText = new();

    public LocalizedLabel? playerLvlText;
    public Label? playerNickName;

    /// <summary>The connect-the-social-network badge.</summary>
    public GameObject? facebookImage;

    public Image? avatar;

    /// <summary>Hints that a video for chips can be watched in the shop.</summary>
    public List<GameObject> freeChipsCloud = new();

    public CanvasGroup? adButtonCanvasGroup;

    /// <summary>The watch-video button's label; its parameter 0 is the chips the video grants.</summary>
    public LocalizedLabel? adButtonText;

    /// <summary>The gold display of the normal top bar (shown in gold mode).</summary>
    public GameObject? hardMoneyOnNormal;

    public bool isDaily;
    public Label? onlineFriendCountText;
    public CanvasGroup? giftCloud;

    /// <summary>Asks the social layer whether gifts are pending; answers on the main thread. A test seam: tests replace it.</summary>
    public static Action<Action<bool>>? anyPendingGifts = SocialMedia.AnyPendingGifts;

    /// <summary>Asks the social layer for the friends' presence and answers how many are online. A test seam: tests replace it.</summary>
    public static Action<Action<int>>? friendsOnline = OnlineFriends;

    static void OnlineFriends(Action<int> handler) => SocialMedia.CheckFacebookFriendsOnLineStatus(list => handler(list.Count(f => f.isOnline)));

    /// <summary>
    /// The rewarded videos' after-win and shop offers as the bar reads them (the video controller's answers). Test
    /// seams: tests of the bar replace them.
    /// </summary>
    public static Func<bool> canShowVideoAdAfterWin = CanShowVideoAdAfterWin;
    public static Func<long> softAmountFromVideoAdAfterWin = SoftAmountFromVideoAdAfterWin;
    public static Func<bool> canShowVideoAdInShop = CanShowVideoAdInShop;
    public static Action watchVideoAdAfterWin = VideoAdController.WatchVideoAdAfterWin;

    static bool CanShowVideoAdAfterWin() => VideoAdController.instance != null && VideoAdController.CanShowVideoAdAfterWin();

    static long SoftAmountFromVideoAdAfterWin() => VideoAdController.instance != null ? VideoAdController.SoftAmountFromVideoAdAfterWin() : 0;

    static bool CanShowVideoAdInShop() => VideoAdController.instance != null && VideoAdController.CanShowVideoAdInShop();

    bool subscribed;
    bool destroyed;
    Coroutine? giftPoll;

    public static string GetTag() => "[BarInfoController] ";

    protected override void Awake()
    {
        if (instance == null || !instance)
            instance = this;
    }

    protected override void OnEnable()
    {
        if (!subscribed)
            return;
        // Back from a deactivation: the presence changes reach the bar again.
        Chat.UserStateChanged -= CheckFriendButtonInfo;
        Chat.UserStateChanged += CheckFriendButtonInfo;
        if (giftPoll == null)
            giftPoll = StartCoroutine(CheckGift());
    }

    protected override void OnDisable()
    {
        Chat.UserStateChanged -= CheckFriendButtonInfo;
        if (giftPoll != null)
            StopCoroutine(giftPoll);
        giftPoll = null;
    }

    void OnVideoReward(Nalto.MoPubLib.MoPubManager.RewardedVideoData _) => CheckIfShowAdButton();

    protected override void Start()
    {
        SetAdButton(false);
        UpdateInfoBar();
        PlayerData.OnSoftCurrencyChanged += RefreshSoft;
        AccountsAuthentication.FacebookConnected += CheckIfConnectToFacebook;
        PlayerData.OnHardCurrencyChanged += RefreshHard;
        PlayerData.OnNickChanged += UpdateInfoBar;
        AvatarPanelController.SetAvatarEvent += ChangeAvatar;
        AdManager.RewardedVideoReceivedEvent += CheckIfShowAdButton;
        AdManager.RewardedVideoReceivedRewardEvent += OnVideoReward;
        Chat.UserStateChanged += CheckFriendButtonInfo;
        FriendPanelController.TurnOffGiftCloud += TurnOffGiftCloud;
        subscribed = true;
        CheckIfShowAdButton();
        RefreshSoft();
        RefreshHard();
        SetFriendCount(0);
        CheckFriendButtonInfo();
        giftPoll = StartCoroutine(CheckGift());
        CheckIfConnectToFacebook();
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (subscribed)
        {
            PlayerData.OnSoftCurrencyChanged -= RefreshSoft;
            AccountsAuthentication.FacebookConnected -= CheckIfConnectToFacebook;
            PlayerData.OnHardCurrencyChanged -= RefreshHard;
            PlayerData.OnNickChanged -= UpdateInfoBar;
            AvatarPanelController.SetAvatarEvent -= ChangeAvatar;
            AdManager.RewardedVideoReceivedEvent -= CheckIfShowAdButton;
            AdManager.RewardedVideoReceivedRewardEvent -= OnVideoReward;
            Chat.UserStateChanged -= CheckFriendButtonInfo;
            FriendPanelController.TurnOffGiftCloud -= TurnOffGiftCloud;
        }
        if (instance == this)
            instance = null;
    }

    /// <summary>Level and nickname.</summary>
    public void UpdateInfoBar()
    {
        if (playerLvlText != null)
            playerLvlText.Refresh("menu_level", new[] { PlayerData.ExpLv.ToString(CultureInfo.InvariantCulture) });
        if (playerNickName != null)
            playerNickName.Text = PlayerData.Nick;
    }

    public void RefreshSoft()
    {
        var text = ValueShortForm.FullState(PlayerData.Soft);
        foreach (var label in moneyText)
            if (label != null)
                label.Text = text;
    }

    public void RefreshHard()
    {
        var text = ValueShortForm.ShortState(new System.Numerics.BigInteger(PlayerData.Hard));
        foreach (var label in hardMoneyTexts)
            if (label != null)
                label.Text = text;
    }

    /// <summary>
    /// The watch-video button shows while a video after a win may be offered and the bar is not in gold mode;
    /// hidden, it takes no presses. The shop hints follow the shop-video rule.
    /// </summary>
    public void CheckIfShowAdButton()
    {
        if (canShowVideoAdAfterWin() && !isDaily)
        {
            SetAdButton(true);
            adButtonText?.Refresh(adButtonText.localizationId, new[] { softAmountFromVideoAdAfterWin().ToString(CultureInfo.InvariantCulture) });
        }
        else
        {
            SetAdButton(false);
        }
        TurnCloudShopAd(canShowVideoAdInShop());
    }

    void SetAdButton(bool shown)
    {
        if (adButtonCanvasGroup == null)
            return;
        adButtonCanvasGroup.Alpha = shown ? 1f : 0f;
        adButtonCanvasGroup.BlocksRaycasts = shown;
        adButtonCanvasGroup.Interactable = shown;
    }

    public void TurnCloudShopAd(bool canShow)
    {
        foreach (var cloud in freeChipsCloud)
            if (cloud != null && cloud.ActiveSelf != canShow)
                cloud.SetActive(canShow);
    }

    public void IsDailyOpen(bool isDaily)
    {
        this.isDaily = isDaily;
        CheckIfShowAdButton();
        var group = hardMoneyOnNormal?.GetComponent<CanvasGroup>();
        if (group == null)
            return;
        group.Alpha = isDaily ? 1f : 0f;
        group.BlocksRaycasts = isDaily;
    }

    /// <summary>"[n]" friends online, "[99+]" from 100; only in the menu scene.</summary>
    public void SetFriendCount(int value)
    {
        if (!SceneManager.ActiveSceneName.Contains("Menu", StringComparison.Ordinal) || onlineFriendCountText == null)
            return;
        onlineFriendCountText.Text = value >= 100 ? "[99+]" : "[" + value.ToString(CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>Recounts the friends online: 0 without a valid social session.</summary>
    public void CheckFriendButtonInfo()
    {
        if (onlineFriendCountText == null)
            return;
        SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
        {
            if (destroyed)
                return;
            if (!valid || friendsOnline == null)
            {
                SetFriendCount(0);
                return;
            }
            friendsOnline(count =>
            {
                if (!destroyed)
                    SetFriendCount(count);
            });
        });
    }

    public IEnumerator CheckGift()
    {
        // A bar without a gift badge (the daily top bar) has nothing to poll for.
        while (giftCloud != null)
        {
            anyPendingGifts?.Invoke(ShowHideGiftCloud);
            yield return new WaitForSeconds(GiftPollSeconds);
        }
    }

    public void ShowHideGiftCloud(bool isActive)
    {
        if (destroyed || giftCloud == null)
            return;
        giftCloud.Alpha = isActive ? 1f : 0f;
        giftCloud.BlocksRaycasts = isActive;
    }

    public void TurnOffGiftCloud() => ShowHideGiftCloud(false);

    /// <summary>The connect badge shows exactly while the player has never connected the social network.</summary>
    public void CheckIfConnectToFacebook()
    {
        if (facebookImage != null)
            facebookImage.SetActive(!PlayerData.IsFacebookWasConnected);
    }

    public void ShowAd() => watchVideoAdAfterWin();

    public void ChangeAvatar(Sprite sprite)
    {
        if (avatar != null)
            avatar.Sprite = sprite;
    }

    internal static void ResetForTests()
    {
        instance = null;
        anyPendingGifts = SocialMedia.AnyPendingGifts;
        friendsOnline = OnlineFriends;
        canShowVideoAdAfterWin = CanShowVideoAdAfterWin;
        softAmountFromVideoAdAfterWin = SoftAmountFromVideoAdAfterWin;
        canShowVideoAdInShop = CanShowVideoAdInShop;
        watchVideoAdAfterWin = VideoAdController.WatchVideoAdAfterWin;
    }
}

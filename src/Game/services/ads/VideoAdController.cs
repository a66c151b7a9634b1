using System.Numerics;
using Nalto.MoPubLib;

/// <summary>
/// The three rewarded videos for chips: the shop offer, the after-win offer (after leaving a cash table with enough
/// winnings) and the no-chips offer. It decides when each may be shown and what it pays, starts the video, and
/// pays when the ad network reports the reward and the backend accepts the reward's id (<see cref="VideoRewardClaim"/>),
/// counting the day's videos in profile group "GrefsKey4". One offer is pending at a time; a reward with none
/// pending pays nothing. All its operations are static; the component anchors it among the long-lived objects.
/// </summary>
public class VideoAdController : MonoBehaviour
{
    /// <summary>The no-chips offer is made at this many chips or fewer.</summary>
    public const long NoSoftChipsLimit = 7500;

    public static VideoAdController? instance;

    public static int videoShopWatched;
    public static long winnerSoftPerDay;
    public static long winnerPerDay;
    public static int videoNoSoftWatched;

    public static long watchVideoAdReward;
    public static bool watchVideoAdInShop;
    public static bool watchVideoAdAsRewarded;
    public static bool watchVideoAdNoSoft;

    /// <summary>Raised when what the offers show may have changed (a video loaded or ended, a reward paid); screens refresh their video buttons.</summary>
    public static event Action? OffersChanged;

    static bool subscribed;

    public static string GetTag() => "[VideoAdController] ";

    static VideoAdStats Stats => ProfileConfig.Data.videoAdStats;

    protected override void Awake()
    {
        if (!SingleInstance.TryClaim(ref instance, this))
            return;
        AdManager.RewardedVideoReceivedEvent += RaiseOffersChanged;
        AdManager.RewardedVideoReceiveFailedEvent += RaiseOffersChanged;
    }

    protected override void Update()
    {
        if (instance == this)
            VideoRewardClaim.ResendWhenReady();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        AdManager.RewardedVideoReceivedEvent -= RaiseOffersChanged;
        AdManager.RewardedVideoReceiveFailedEvent -= RaiseOffersChanged;
        instance = null;
    }

    static void RaiseOffersChanged() => OffersChanged?.Invoke();

    static bool IsVideoReady() => AdManager.IsRewardedVideoReady();

    /// <summary>Whether an offer is under way: a video showing, or a reward waiting for the backend's answer.</summary>
    public static bool OfferPending => watchVideoAdInShop || watchVideoAdAsRewarded || watchVideoAdNoSoft || VideoRewardClaim.PendingForPlayer;

    // ----- Shop -----

    public static bool CanShowVideoAdInShop() => !OfferPending && videoShopWatched < Stats.shopLimit && IsVideoReady();

    /// <summary>The shop video's chips with the VIP bonus, the half rounded up.</summary>
    public static long SoftAmountFromVideoInShop()
    {
        float bonus = PlayerData.VipStats?.freeChipsBonus ?? 1f;
        return Whole(Stats.shopSoft * bonus + 0.5f);
    }

    public static void WatchVideoAdInShop()
    {
        if (PlayerData.VipStats == null)
        {
            Debug.LogWarning(GetTag() + "no VIP row for the player's level: the shop video is not offered");
            return;
        }
        if (!Begin("shop"))
            return;
        watchVideoAdReward = SoftAmountFromVideoInShop();
        watchVideoAdInShop = true;
        ShowVideo();
    }

    // ----- After a win -----

    public static bool CanShowVideoAdAfterWin()
    {
        var table = PlayTableController.lastTableStats;
        if (table == null || OfferPending)
            return false;
        float needed = (float)WholeNumbers.SaturatingProduct(table.buyIn, Stats.winnerWhenPercent) / 100f;
        if ((float)PlayTableController.lastWinningChips < needed)
            return false;
        if (winnerSoftPerDay >= Stats.winnerSoftLimit || winnerPerDay >= Stats.winnerLimit)
            return false;
        // The amount paid is whole chips: an offer that would pay none is not made.
        if (AfterWinAmount() < 1)
            return false;
        return IsVideoReady();
    }

    public static long SoftAmountFromVideoAdAfterWin() => CanShowVideoAdAfterWin() ? AfterWinAmount() : 0;

    /// <summary>The share of the last table's winnings, cut to what today's after-win limit leaves, in whole chips.</summary>
    static long AfterWinAmount()
    {
        float x = (float)WholeNumbers.SaturatingProduct(PlayTableController.lastWinningChips, Stats.winnerSoftPercent) / 100f;
        long remainder = Math.Max(0, Stats.winnerSoftLimit - winnerSoftPerDay);
        // Single precision may round the remainder up: the amount never passes the exact remainder.
        return Math.Min(remainder, Whole(Math.Clamp(x, 0f, (float)remainder)));
    }

    public static void WatchVideoAdAfterWin()
    {
        if (!CanShowVideoAdAfterWin() || !Begin("after-win"))
            return;
        watchVideoAdReward = SoftAmountFromVideoAdAfterWin();
        watchVideoAdAsRewarded = true;
        ShowVideo();
    }

    // ----- Out of chips -----

    public static bool CanShowVideoAdNoSoft() =>
        !OfferPending && PlayerData.Soft <= NoSoftChipsLimit && videoNoSoftWatched < Stats.loserLimit && IsVideoReady();

    public static int SoftAmountFromVideoAdNoSoft() => CanShowVideoAdNoSoft() ? Stats.loserSoft : 0;

    public static void WatchVideoAdNoSoft()
    {
        if (!CanShowVideoAdNoSoft() || !Begin("no-chips"))
            return;
        watchVideoAdReward = Stats.loserSoft;
        watchVideoAdNoSoft = true;
        ShowVideo();
    }

    // ----- The video -----

    /// <summary>Only one offer at a time: a second one while one is under way does nothing.</summary>
    static bool Begin(string offer)
    {
        if (!OfferPending)
            return true;
        Debug.Log(GetTag() + "a video offer is already under way; the " + offer + " offer waits");
        return false;
    }

    static void ShowVideo()
    {
        Debug.Log(GetTag() + "showing a video for " + watchVideoAdReward + " chips");
        Subscribe();
        if (!MoPubAndroid.Available)
        {
            // Without the ad plug-in nothing would ever answer: the offer ends at once.
            Debug.LogWarning(GetTag() + "no ad plug-in on this device: the video is not shown");
            OnWatchVideoFail();
            return;
        }
        AdManager.ShowRewardedVideo();
        OffersChanged?.Invoke();
    }

    static void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        AdManager.RewardedVideoReceivedRewardEvent += OnWatchVideoInSuccess;
        AdManager.RewardedVideoShowEventFail += OnWatchVideoFail;
    }

    static void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        AdManager.RewardedVideoReceivedRewardEvent -= OnWatchVideoInSuccess;
        AdManager.RewardedVideoShowEventFail -= OnWatchVideoFail;
    }

    /// <summary>The network reports the reward: the pending offer ends here and its reward is claimed from the backend.</summary>
    static void OnWatchVideoInSuccess(MoPubManager.RewardedVideoData data)
    {
        var kind = watchVideoAdInShop ? VideoRewardClaim.Shop
            : watchVideoAdAsRewarded ? VideoRewardClaim.AfterWin
            : watchVideoAdNoSoft ? VideoRewardClaim.NoSoft
            : null;
        long amount = watchVideoAdReward;
        ClearPending();
        Unsubscribe();
        if (kind == null)
        {
            Debug.LogWarning(GetTag() + "a reward arrived with no video offer pending; nothing is paid");
            return;
        }
        if (kind == VideoRewardClaim.AfterWin)
        {
            // One table result pays once, whatever the backend answers.
            PlayTableController.lastTableStats = null;
            PlayTableController.lastWinningChips = 0;
        }
        VideoRewardClaim.Start(kind, amount, data.rewardId);
        OffersChanged?.Invoke();
    }

    /// <summary>The video ended without a reward: nothing is paid, and the offer may be taken again.</summary>
    static void OnWatchVideoFail()
    {
        ClearPending();
        Unsubscribe();
        OffersChanged?.Invoke();
    }

    static void ClearPending()
    {
        watchVideoAdReward = 0;
        watchVideoAdInShop = watchVideoAdAsRewarded = watchVideoAdNoSoft = false;
    }

    /// <summary>Pays a reward the backend accepted: counts it, shows the received-chips popup, adds the chips and saves the counters.</summary>
    internal static void Pay(string kind, long amount)
    {
        switch (kind)
        {
            case VideoRewardClaim.Shop:
                videoShopWatched = videoShopWatched == int.MaxValue ? int.MaxValue : videoShopWatched + 1;
                break;
            case VideoRewardClaim.AfterWin:
                winnerSoftPerDay = WholeNumbers.SaturatingSum(winnerSoftPerDay, amount);
                winnerPerDay = WholeNumbers.SaturatingSum(winnerPerDay, 1);
                break;
            case VideoRewardClaim.NoSoft:
                videoNoSoftWatched = videoNoSoftWatched == int.MaxValue ? int.MaxValue : videoNoSoftWatched + 1;
                break;
        }
        PlayerData.receivedSoftPopup(amount);
        PlayerData.ChangeSoft(amount);
        PlayerData.SaveGrefs4();
        OffersChanged?.Invoke();
    }

    /// <summary>A float amount as whole chips, toward zero, held within the 64-bit range (NaN is none).</summary>
    static long Whole(float value)
    {
        if (float.IsNaN(value) || value <= 0f)
            return 0;
        return value >= 9.2233715E18f ? long.MaxValue : (long)value;
    }

    /// <summary>Today's counts back to none (a new profile).</summary>
    public static void ResetCounters()
    {
        videoShopWatched = 0;
        winnerSoftPerDay = 0;
        winnerPerDay = 0;
        videoNoSoftWatched = 0;
    }

    internal static void ResetForTests()
    {
        instance = null;
        ResetCounters();
        ClearPending();
        subscribed = false;
        OffersChanged = null;
    }
}

using Engine;
using Nalto.MoPubLib;
using GameTests.Ads;

namespace GameTests.Menus;

/// <summary>
/// The top bar follows the events of the ad network, the chat and the friends screen as they are raised by their
/// own sources: a video that loads after the menu started lights the watch-video button, a paid video puts it out,
/// a presence change recounts the friends online, and the friends screen's last gift badge going off puts out the
/// bar's gift badge at once.
/// </summary>
public class TopBarEventsTests : MenuSceneTest
{
    readonly RecordingPlugin plugin;
    readonly Platform.Social.SocialClient social = Platform.Social.SocialClient.Default;

    public TopBarEventsTests()
    {
        NativeClasses.Clear();
        // The bar starts without a social session, whatever session an earlier test in this process signed in.
        Platform.Social.SocialClient.Default = new Platform.Social.SocialClient();
        plugin = RecordingPlugin.BindAll();
        Config.videoAdStats = new VideoAdStats { winnerSoftPercent = 20, winnerWhenPercent = 50, winnerSoftLimit = 50000, winnerLimit = 3 };
        new GameObject("VideoAdController").AddComponent<VideoAdController>();
        new GameObject("AdManager").AddComponent<AdManager>();
        OpenMenu();
    }

    public override void Dispose()
    {
        NativeClasses.Clear();
        Platform.Social.SocialClient.Default = social;
        base.Dispose();
    }

    static BarInfoController Bar => BarInfoController.instance!;

    static void Deliver(string method, string? argument = "desktop-rewarded-video")
    {
        GameObject.SendMessageTo(MoPubManager.ReceiverName, method, argument);
        Runtime.Tick();
    }

    [Fact]
    public void AVideoLoadedAfterTheStartLightsTheButtonAndAPaidOnePutsItOut()
    {
        PlayTableController.lastTableStats = new TableStats { buyIn = 1000 };
        PlayTableController.lastWinningChips = 5000;
        var button = Bar.adButtonCanvasGroup!;
        Assert.Equal(0f, button.Alpha);

        Deliver("onRewardedVideoLoaded");
        Assert.Equal(1f, button.Alpha);
        Assert.Equal(LocalizationManager.GetText("menu_watch_video", "1000"), Bar.adButtonText!.display!.Text);

        // The table result the offer stood on is used up; the network's reward message reaches the bar.
        PlayTableController.lastTableStats = null;
        Deliver("onRewardedVideoReceivedReward", "{\"amount\":\"5\",\"rewardId\":\"r1\"}");
        Assert.Equal(0f, button.Alpha);
    }

    [Fact]
    public void APresenceChangeFromTheChatRecountsTheFriendsOnline()
    {
        Bar.SetFriendCount(7);
        Assert.Equal("[7]", Bar.onlineFriendCountText!.Text);
        // Without a social session the recount shows none online.
        Chat.SetData("friend-1", Chat.FriendLocation.Menu, Platform.Chat.ChatUserStatus.Online, null);
        Runtime.Tick();
        Assert.Equal("[0]", Bar.onlineFriendCountText.Text);
    }

    [Fact]
    public void TheFriendsScreensLastGiftBadgeGoingOffPutsOutTheBarsBadge()
    {
        Bar.ShowHideGiftCloud(true);
        Assert.Equal(1f, Bar.giftCloud!.Alpha);
        var friends = FriendPanelController.Instance;
        friends.TurnSendAllGiftButton(false);
        friends.TurnClaimAllGiftsButton(false);
        Assert.Equal(0f, Bar.giftCloud.Alpha);
    }
}

using static GameTests.Social.FriendsScreenDriver;
using GameTests.Framework;

namespace GameTests.Social;

/// <summary>
/// A friend's gift button as the screen's checks leave it, on a screen built without a host: what the friend is
/// (new to the game, sending a gift, excluded today, being claimed) decides the label, whether it takes presses and
/// its badge.
/// </summary>
public sealed class FriendsGiftButtonTests : FrameworkTest
{
    private const string FriendId = "100000000000042";

    public FriendsGiftButtonTests()
    {
        Engine.Resources.Root = PackagedRoot;
        Engine.Application.SystemLanguage = "en";
    }

    public static TheoryData<string, string> Steps => new()
    {
        // A friend new to the game offers the referral reward, and today's send check leaves it so.
        { "new", "referal_gift +badge" },
        { "new,cansend", "referal_gift +badge" },
        // Once the referral is taken the row offers the friend's waiting gift, else today's send.
        { "new,gift,referral", "receive_gift +badge" },
        { "new,referral", "send_gift +badge" },
        // A waiting gift is not covered by the send check.
        { "received,cansend", "receive_gift +badge" },
        { "cansend", "send_gift +badge" },
        // Sent today: excluded, the send check leaves it off.
        { "sent,excluded,cansend", "gift_sent (off)" },
        // A claim on its way keeps its button until the answer comes.
        { "received,claiming,cansend", "receive_gift +badge" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheGiftButtonFollowsTheFriendsState(string steps, string expected)
    {
        // Signed out of the social network: the screen starts, and no row comes from a host.
        SocialMedia.initialized = true;
        var screen = FriendsScreen.Build();
        FriendPanelController.TurnOnPanel(screen.GetComponent<Engine.UI.CanvasGroup>());
        FriendPanelController.TurnOnPanel(screen.friendInGamePanel);
        Engine.Runtime.RunFrames(2);
        screen.PopulateInGameFriends(new List<FacebookFriend> { new(FriendId, "Alice") });
        Engine.Runtime.RunFrames(5);
        Assert.True(FriendPanelController.HasScreen);
        var row = Assert.Single(screen.rowsInOrder);
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "new":
                    screen.SetGiftForNewUsers(new List<FacebookFriend> { new(FriendId, "Alice") });
                    break;
                case "gift":
                    FriendPanelController.receiveGiftList[FriendId] = "request-1";
                    break;
                case "received":
                    FriendPanelController.receiveGiftList[FriendId] = "request-1";
                    FriendPanelController.isFriendSendYouGiftList[FriendId] = true;
                    row.SetGiftButtonReceive(false);
                    break;
                case "referral":
                    row.ClaimGiftForReferal();
                    break;
                case "sent":
                    row.SetGiftButtonSended();
                    break;
                case "excluded":
                    SocialMedia.currentExcludedRecipents = FriendId;
                    break;
                case "claiming":
                    row.claiming = true;
                    break;
                case "cansend":
                    screen.CheckIfCanSendGift();
                    break;
                default:
                    throw new ArgumentException(step);
            }
            Engine.Runtime.RunFrames(2);
        }
        Assert.Equal(expected, Gift(row));
    }
}

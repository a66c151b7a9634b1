using GameTests.Harness;
using Services.GameBackend;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Social;

/// <summary>
/// Gifts between two befriended devices on a real host, pressed through the pointer on their friends screens: chips
/// move once, a failure at any step loses nothing and pays nothing twice, and the buttons say what happened.
/// </summary>
public sealed class FriendsGiftTests
{
    [Fact]
    public void AGiftSentByOneIsClaimedOnceByTheOther()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        table.Expect(() => alice.Run(() => Gift(0)) == "send_gift +badge", "alice's send button");

        alice.Do(() => ClickGift(0));
        table.Expect(() => alice.Run(ClickSendInRequestDialog), "the request dialog");
        table.Expect(() => alice.Run(() => Gift(0)) == "gift_sent (off)", "alice's row showing the gift sent");
        var bobId = alice.Run(() => Row(0).friendId);
        Assert.True(alice.Run(Excluded(bobId)));
        // Left out of today's send-to-all: its button goes off with nobody left.
        Assert.False(alice.Run(() => FriendPanelController.isSendAllGiftButtonActive));

        var before = bob.Run(Chips);
        bob.Do(Reopen);
        table.Expect(() => bob.Run(() => Gift(0)) == "receive_gift +badge", "bob's claim button");
        bob.Do(() => ClickGift(0));
        // The chips arrive with a word on the row: "+2K" beside the gift button.
        table.Expect(() => bob.Run(Chips) == before + 2000 && bob.Run(() => Row(0).claimedText?.GameObject.ActiveSelf == true ? Row(0).claimedText!.Text : "") == "+2K",
            "bob's 2000 chips, shown on the row");
        // Bob can still send his own gift today, so his row offers that next.
        table.Expect(() => bob.Run(() => Gift(0)) == "send_gift +badge", "bob's send button after the claim");

        // A second claim of the same gift, and claim-all, pay nothing.
        bob.Do(() => Row(0).ClaimGift());
        bob.Do(() => Screen1.ClaimAllGiftsButton());
        bob.Do(Reopen);
        table.For(2);
        Assert.Equal(before + 2000, bob.Run(Chips));
        Assert.Equal("send_gift +badge", bob.Run(() => Gift(0)));
    }

    public static TheoryData<string, FaultKind> SendFaults => new()
    {
        { "social:POST me/apprequests", FaultKind.ErrorCode },
        { "social:POST me/apprequests", FaultKind.DropConnection },
        { "social:GET me/friends", FaultKind.ErrorCode },
    };

    /// <summary>A send that fails keeps the row sendable and today's list as it was; the next try goes through.</summary>
    [Theory]
    [MemberData(nameof(SendFaults))]
    public void AFailedSendLeavesTheFriendToSendAgain(string operation, FaultKind kind)
    {
        using var table = new GameHarness();
        var (alice, _) = TwoFriends(table);
        table.Log.Allow("Social request failed");
        table.Expect(() => alice.Run(() => Gift(0)) == "send_gift +badge", "alice's send button");

        table.Host.Faults.Arm(new FaultPlan { Kind = kind, Operation = operation, ErrorCode = 500 });
        alice.Do(() => ClickGift(0));
        if (operation.Contains("apprequests"))
            table.Expect(() => alice.Run(ClickSendInRequestDialog), "the request dialog");
        table.Expect(() => alice.Run(() => FriendPanelController.sendedGiftFriendId) == "", "the failed send to end");
        table.For(1);
        Assert.Equal("send_gift +badge", alice.Run(() => Gift(0)));
        Assert.Equal("", alice.Run(() => SocialMedia.currentExcludedRecipents));
        Assert.False(alice.Run(() => FriendPanelController.isSendingGift || SocialMedia.isSendingGift));

        // Send to all now reaches bob.
        alice.Do(() => Click(Screen1.sendToAllButton!.GetComponent<Engine.UI.Button>()!));
        table.Expect(() => alice.Run(ClickSendInRequestDialog), "the request dialog of send-to-all");
        table.Expect(() => alice.Run(() => Gift(0)) == "gift_sent (off)", "the row sent after send-to-all");
    }

    [Fact]
    public void ACancelledSendToAllLeavesEveryRowAsItWas()
    {
        using var table = new GameHarness();
        var (alice, _) = TwoFriends(table);
        table.Expect(() => alice.Run(() => Gift(0)) == "send_gift +badge", "alice's send button");
        alice.Do(() => Click(Screen1.sendToAllButton!.GetComponent<Engine.UI.Button>()!));
        table.Expect(() => alice.Run(ClickCancelInRequestDialog), "the request dialog");
        table.Expect(() => alice.Run(() => !FriendPanelController.isSendingGift && FriendPanelController.buttonsToTurnOff.Count == 0), "the cancel");
        Assert.Equal("send_gift +badge", alice.Run(() => Gift(0)));
        Assert.True(alice.Run(() => FriendPanelController.canYouSendGiftList[Row(0).friendId]));

        // A single send after the cancel marks only that friend; an invitation's outcome changes no gift button.
        alice.Do(() => ClickGift(0));
        table.Expect(() => alice.Run(ClickSendInRequestDialog), "the request dialog");
        table.Expect(() => alice.Run(() => Gift(0)) == "gift_sent (off)", "the row sent");
    }

    public static TheoryData<string, FaultKind> ClaimFaults => new()
    {
        { "social:GET me/apprequests", FaultKind.ErrorCode },
        { "social:DELETE {id}", FaultKind.ErrorCode },
        { "social:DELETE {id}", FaultKind.DropConnection },
    };

    /// <summary>A claim whose check or deletion fails pays nothing; the gift stays and is paid once by the next claim.</summary>
    [Theory]
    [MemberData(nameof(ClaimFaults))]
    public void AFailedClaimPaysNothingAndTheGiftStays(string operation, FaultKind kind)
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        table.Log.Allow("Social request failed");
        table.Expect(() => alice.Run(() => Gift(0)) == "send_gift +badge", "alice's send button");
        alice.Do(() => ClickGift(0));
        table.Expect(() => alice.Run(ClickSendInRequestDialog), "the request dialog");
        table.Expect(() => alice.Run(() => Gift(0)) == "gift_sent (off)", "the gift sent");
        var before = bob.Run(Chips);

        table.Host.Faults.Arm(new FaultPlan { Kind = kind, Operation = operation, ErrorCode = 500 });
        bob.Do(Reopen);
        if (operation.StartsWith("social:GET", StringComparison.Ordinal))
        {
            table.Expect(() => table.Host.Faults.Pending == 0, "the check to fail");
            table.For(1);
            Assert.NotEqual("receive_gift +badge", bob.Run(() => Gift(0)));
            bob.Do(Reopen);
        }
        table.Expect(() => bob.Run(() => Gift(0)) == "receive_gift +badge", "bob's claim button");
        if (operation.StartsWith("social:DELETE", StringComparison.Ordinal))
        {
            bob.Do(() => ClickGift(0));
            table.Expect(() => table.Host.Faults.Pending == 0 && !bob.Run(() => Row(0).claiming), "the deletion to fail");
            table.For(1);
            Assert.Equal(before, bob.Run(Chips));
            Assert.Equal("receive_gift +badge", bob.Run(() => Gift(0)));
        }
        bob.Do(() => ClickGift(0));
        table.Expect(() => bob.Run(Chips) == before + 2000, "the gift paid");
        bob.Do(() => Row(0).ClaimGift());
        table.For(1);
        Assert.Equal(before + 2000, bob.Run(Chips));
    }

    /// <summary>
    /// Referral rewards need a seeded list: a friend who plays and is not in it shows the reward, which is paid once;
    /// a claim for someone who is no friend of this account pays nothing, and a gift claimed for a friend who sent
    /// none pays nothing either.
    /// </summary>
    [Fact]
    public void AReferralIsPaidOnceAndForgedClaimsPayNothing()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        bob.Do(() =>
        {
            Nalto.PlayFabPhotonPlugin.PlayerPrefsManager.Set(SocialMedia.InvitedFriendsKey, "100000000000001|");
            SocialMedia.instance!.RefreshInvitedFriends();
        });
        var before = bob.Run(Chips);
        bob.Do(Reopen);
        table.Expect(() => bob.Run(() => Gift(0)) == "referal_gift +badge", "the referral reward button");
        Assert.True(bob.Run(() => FriendPanelController.isReceiveFromAllAction));

        // Claims for strangers or for the referral list's own entry are refused by the social side.
        Assert.False(bob.Run(ClaimReferral("100000000000001")));
        Assert.False(bob.Run(ClaimReferral("199999999999999")));
        Assert.False(bob.Run(ClaimReferral("12|34")));

        bob.Do(() => ClickGift(0));
        table.Expect(() => bob.Run(Chips) == before + 1000, "the welcome gift");
        var aliceId = bob.Run(() => Row(0).friendId);
        Assert.Equal("100000000000001|" + aliceId + "|", bob.Run(() => SocialMedia.lastSavedInvitedFriends));
        Assert.False(bob.Run(ClaimReferral(aliceId)));
        bob.Do(() => Row(0).ClaimGiftForReferal());
        bob.Do(Reopen);
        table.For(2);
        Assert.Equal(before + 1000, bob.Run(Chips));
        Assert.Equal("send_gift +badge", bob.Run(() => Gift(0)));

        // No gift from alice waits: a claim for her pays nothing.
        bob.Do(() => Row(0).ClaimGift());
        table.For(1);
        Assert.Equal(before + 1000, bob.Run(Chips));
        Assert.Equal(0, alice.Run(() => FriendPanelController.receiveGiftList.Count));
    }

    /// <summary>
    /// Two friends new to the game, both claimed by one press of claim-all: each reward is paid, the referral list
    /// takes both (each once, after what it held), and nothing more is paid by a second claim-all or a later claim.
    /// </summary>
    [Fact]
    public void TwoNewFriendsAreBothPaidByOneClaimAllAndListedOnce()
    {
        using var table = new GameHarness();
        var bob = table.AddDevice();
        var alice = table.AddDevice("2");
        var carol = table.AddDevice("3");
        table.ToMenu();
        var tag = Guid.NewGuid().ToString("N")[..6];
        Connect(table, bob, "Bob" + tag);
        Connect(table, alice, "Alice" + tag);
        Connect(table, carol, "Carol" + tag);
        Befriend(table, alice, "Bob" + tag, "requested");
        Befriend(table, carol, "Bob" + tag, "requested");
        Befriend(table, bob, "Alice" + tag, "friends");
        Befriend(table, bob, "Carol" + tag, "friends");
        bob.Do(() =>
        {
            Nalto.PlayFabPhotonPlugin.PlayerPrefsManager.Set(SocialMedia.InvitedFriendsKey, "100000000000001|");
            SocialMedia.instance!.RefreshInvitedFriends();
        });
        bob.Do(OpenScreen);
        table.Expect(() => bob.Run(RowCount) == 2, "bob's two friends");
        table.Expect(() => bob.Run(() => Gift(0) + ", " + Gift(1)) == "referal_gift +badge, referal_gift +badge", "both referral rewards");
        var friends = bob.Run(() => Row(0).friendId + "|" + Row(1).friendId);
        var before = bob.Run(Chips);

        bob.Do(() => Tap(Screen1.claimAllButton!.GetComponent<Engine.UI.Button>()!));
        table.Expect(() => bob.Run(Chips) == before + 2000, "both welcome gifts");
        var listed = bob.Run(() => SocialMedia.lastSavedInvitedFriends);
        var ids = listed.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("100000000000001", ids[0]);
        Assert.Equal(friends.Split('|').Order(StringComparer.Ordinal), ids.Skip(1).Order(StringComparer.Ordinal));
        Assert.Equal(listed, bob.Run(() => Nalto.PlayFabPhotonPlugin.PlayerPrefsManager.Get(SocialMedia.InvitedFriendsKey, "")));
        Assert.Equal("send_gift +badge, send_gift +badge", bob.Run(() => Gift(0) + ", " + Gift(1)));

        bob.Do(() => Screen1.ClaimAllGiftsButton());
        bob.Do(Reopen);
        table.For(2);
        Assert.Equal(before + 2000, bob.Run(Chips));
        Assert.Equal(listed, bob.Run(() => SocialMedia.lastSavedInvitedFriends));
        Assert.Equal("send_gift +badge, send_gift +badge", bob.Run(() => Gift(0) + ", " + Gift(1)));
    }
}

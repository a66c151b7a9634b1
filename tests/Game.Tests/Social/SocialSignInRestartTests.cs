using Engine;
using Engine.UI;
using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Social;

/// <summary>
/// A social sign-in made through the friends screen lasts across a restart of the program: the device comes back on
/// its own account, connected, with its social id and picture, and the friends screen shows the friends, not the
/// connect panel. A fault of the host at any step of the restored sign-in leaves the player on his own account with
/// nothing lost, and the screen never claims a connection the device does not have.
/// </summary>
public sealed class SocialSignInRestartTests
{
    private static string SocialId() => SocialMedia.localUserFacebookId;

    private static long Chips() => PlayerData.GetSoftLong();

    private static bool ConnectPanelShown() => FriendPanelController.HasScreen && Screen1.connectToFacebookPanel!.Alpha > 0f;

    private static bool FriendsPanelShown() => FriendPanelController.HasScreen && Screen1.friendInGamePanel!.Alpha > 0f;

    private static Button ConnectButton() =>
        Screen1.connectToFacebookPanel!.GetComponentsInChildren<Button>().Single(b => b.Name == "Connect");

    private static bool ConsentShown() => GameObject.Find("SocialConsentDialog") != null;

    /// <summary>The consent dialog filled in and its Sign in pressed through the pointer.</summary>
    private static Action SignInByPointer(string name) => () =>
    {
        var dialog = GameObject.Find("SocialConsentDialog")!;
        var fields = dialog.GetComponentsInChildren<InputField>();
        fields.Single(f => f.Name == "Name").Text = name;
        fields.Single(f => f.Name == "Password").Text = Password;
        Tap(dialog.GetComponentsInChildren<Button>().Single(b => b.Name == "SignIn"));
    };

    private static void OpenFriends()
    {
        OpenScreen();
        Runtime.RunFrames(5);
    }

    /// <summary>One device signs in through the friends screen's Connect; returns its account, social id and chips.</summary>
    private static (string account, string social, long chips, string name) SignedIn(GameHarness table, HarnessDevice device)
    {
        var name = "Rita" + Guid.NewGuid().ToString("N")[..6];
        device.Do(CloseFirstRunScreens);
        device.Do(OpenFriends);
        table.Expect(() => device.Run(ConnectPanelShown), "the connect panel before any sign-in");
        device.Do(() => Tap(ConnectButton()));
        table.Expect(() => device.Run(ConsentShown), "the consent dialog");
        device.Do(SignInByPointer(name));
        table.Expect(() => device.Run(() => PlayerData.IsFacebookWasConnected && FriendPanelController.connectToFacebook == null
            && SocialId().Length > 0), "the social account connected");
        table.Expect(() => device.Run(FriendsPanelShown) && !device.Run(ConnectPanelShown), "the friends panel after the sign-in");
        return (device.Run(MyAccount), device.Run(SocialId), device.Run(Chips), name);
    }

    [Fact]
    public void TheSocialSignInComesBackAfterARestartOnTheSameAccount()
    {
        using var table = new GameHarness();
        var rita = table.AddDevice();
        table.ToMenu();
        var (account, social, chips, _) = SignedIn(table, rita);

        rita = table.RestartDevice(rita);
        table.Expect(() => rita.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.Expect(() => rita.Run(SocialId) == social, "the social id restored");
        Assert.Equal(account, rita.Run(MyAccount));
        table.Expect(() => rita.Run(Chips) == chips, "the chips kept");
        table.Expect(() => rita.Run(() => AvatarPanelController.instance?.facebookSprite != null), "the social picture");

        rita.Do(OpenFriends);
        table.Expect(() => rita.Run(FriendsPanelShown) && !rita.Run(ConnectPanelShown), "the friends panel, not Connect");
        // The reward is paid once per account, also when the link is made again after the restart.
        table.For(1);
        Assert.Equal(chips, rita.Run(Chips));
    }

    public static TheoryData<string, FaultKind> RestoredSignInSteps => new()
    {
        { "LoginWithCustomID", FaultKind.ErrorCode },
        { "LinkFacebookAccount", FaultKind.ErrorCode },
        { "LinkFacebookAccount", FaultKind.DropConnection },
        { "social:GET me", FaultKind.ErrorCode },
    };

    [Theory]
    [MemberData(nameof(RestoredSignInSteps))]
    public void AFaultInTheRestoredSignInLeavesThePlayerOnHisOwnAccount(string operation, FaultKind kind)
    {
        using var table = new GameHarness();
        table.Log.Allow("could not|failed|fail");
        var rita = table.AddDevice();
        table.ToMenu();
        var (account, social, chips, name) = SignedIn(table, rita);

        table.Host.Faults.Arm(new FaultPlan { Operation = operation, Kind = kind, ErrorCode = 1123 });
        rita = table.RestartDevice(rita);
        table.Expect(() => rita.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.Expect(() => table.Host.Faults.Pending == 0, "the armed fault reached");
        Assert.Equal(account, rita.Run(MyAccount));
        table.Expect(() => rita.Run(Chips) == chips, "the chips kept");

        rita.Do(OpenFriends);
        // The screen tells the truth: the friends when the device is connected, else the connect panel, whose
        // Connect signs in again onto the same account.
        table.Expect(() => rita.Run(FriendsPanelShown) != rita.Run(ConnectPanelShown), "one panel shown");
        if (rita.Run(ConnectPanelShown))
        {
            rita.Do(() => Tap(ConnectButton()));
            table.Until(() => rita.Run(ConsentShown), 5);
            if (rita.Run(ConsentShown))
                rita.Do(SignInByPointer(name));
        }
        table.Expect(() => rita.Run(FriendsPanelShown) && !rita.Run(ConnectPanelShown), "the friends panel in the end");
        table.Expect(() => rita.Run(SocialId) == social, "the same social id");
        Assert.Equal(account, rita.Run(MyAccount));
        Assert.Equal(chips, rita.Run(Chips));
    }

    private static Func<bool> ConnectedAs(string nick) => () => PlayerData.IsFacebookWasConnected && PlayerData.Nick == nick;

    private static string SheetText() =>
        string.Join("|", GameObject.Find("SocialConsentDialog")!.GetComponentsInChildren<Label>().Select(l => l.Text));

    [Fact]
    public void TheSheetSaysTheSocialNameIsTakenAndANameChosenLaterStaysAfterARestart()
    {
        using var table = new GameHarness();
        var rita = table.AddDevice();
        table.ToMenu();
        var social = "Rita" + Guid.NewGuid().ToString("N")[..6];
        // The welcome banner's Connect, pressed through the pointer.
        table.Expect(() => rita.Run(() => EngineObject.FindObjectOfType<FirstGameOpenPopUp>() != null), "the welcome banner");
        rita.Do(() => EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!.ChangeNick("Ace"));
        rita.Do(() => Tap(EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!.connectButton!));
        table.Expect(() => rita.Run(ConsentShown), "the sign-in sheet");
        var sheet = rita.Run(SheetText);
        Assert.Contains("your email address and your friends list", sheet);
        Assert.Contains("becomes your social account's first name", sheet);
        Assert.DoesNotContain("user_friends", sheet);
        rita.Do(SignInByPointer(social + " Smith"));
        table.Expect(() => rita.Run(ConnectedAs(social)), "the social name, as the sheet said");

        // A name the player sets after connecting is his: the restored sign-in does not take it back.
        rita.Do(() => PlayerData.Nick = "Ace");
        rita = table.RestartDevice(rita);
        table.Expect(() => rita.Run(DeviceAgent.InMenu), "the menu after the restart");
        table.Expect(() => rita.Run(() => SocialMedia.localUserFacebookName).StartsWith(social, StringComparison.Ordinal), "the social session restored");
        table.For(1);
        Assert.Equal("Ace", rita.Run(() => PlayerData.Nick));
    }

    private static string BannerLooks()
    {
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>();
        return banner == null ? "gone" : banner.input!.Text + (banner.connectButton!.GameObject.ActiveInHierarchy ? " +connect" : "");
    }

    private static bool BannerCloseTakesPresses()
    {
        var close = EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!.closeButton!;
        var hit = UIGraph.Raycast(((RectTransform)close.Transform).WorldRect.Center);
        return hit != null && (hit.GameObject == close.GameObject || hit.Transform.IsChildOf(close.Transform));
    }

    [Fact]
    public void TheWelcomeBannerFollowsASignInMadeElsewhere()
    {
        using var table = new GameHarness();
        var rita = table.AddDevice();
        table.ToMenu();
        table.Expect(() => rita.Run(BannerLooks).EndsWith("+connect", StringComparison.Ordinal), "the welcome banner with its connect offer");
        var social = "Rita" + Guid.NewGuid().ToString("N")[..6];
        // A sign-in the banner did not start (the friends screen's, or the debug option's).
        rita.Do(() => FriendPanelController.Instance.ConnectToFacebook());
        table.Expect(() => rita.Run(ConsentShown), "the sign-in sheet");
        rita.Do(SignInByPointer(social));
        table.Expect(() => rita.Run(ConnectedAs(social)) && rita.Run(() => FriendPanelController.connectToFacebook == null), "connected");
        table.Expect(() => rita.Run(BannerLooks).StartsWith(social + " ", StringComparison.Ordinal), "the new name on the banner");
        Assert.DoesNotContain("+connect", rita.Run(BannerLooks));
        // The connecting popup goes with a short fade; the press waits until the banner's Close takes it.
        table.Expect(() => rita.Run(BannerCloseTakesPresses), "the banner's close free to press");
        rita.Do(() => Tap(EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!.closeButton!));
        table.Expect(() => rita.Run(BannerLooks) == "gone", "the banner closed");
    }
}

using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>
/// A device B with its own account B1 connects a social identity that device A's account holds, and a request of
/// the conflict flow, the switch or the override fails at the host. Whatever fails, B ends logged in on B1 with its
/// saved identity, the identity stays where the backend says it is, the player is told, and the next login (also in
/// a new start with the social session still open) comes back to B1.
/// </summary>
public sealed class ConflictFailureTests : AccountTest
{
    private const long Chips = 777_000;

    private readonly string name = NewName("Holder");
    private readonly string holder;
    private readonly string current;
    private readonly string currentCustomId;
    private readonly string socialId;

    public ConflictFailureTests(AccountsFixture fixture) : base(fixture)
    {
        Device.SetDebugSuffix("-holder");
        NewProcess();
        StartGame();
        holder = PlayFabAuthentication.PlayFabId ?? throw new Xunit.Sdk.XunitException("no holder: " + string.Join("\n", PluginLog));
        Assert.True(Connect(name));
        socialId = SocialClient.Default.AccessToken!.UserId;
        Fixture.StoreGroup(holder, "GrefsKeyCurrency", "{\"Hard\":\"7\",\"Soft\":\"123456\"}");

        SwitchDevice("-current");
        StartGame();
        current = PlayFabAuthentication.PlayFabId!;
        currentCustomId = PlayerPrefs.GetString("PF_CustomID");
        Profile.Soft = Chips;
        PluginLog.Clear();
    }

    /// <summary>A step of a flow and the fault the host answers it with.</summary>
    private static FaultPlan Fault(string step, FaultKind kind)
    {
        var script = step is "GetPokerUserData" or "SetSessionTicket" or "OverrideFacebook";
        return new FaultPlan
        {
            Kind = kind,
            Operation = script ? "ExecuteCloudScript" : step,
            Script = script ? step : null,
            ErrorCode = 1110,
            ResultType = 2,
        };
    }

    /// <summary>Arms the plan as soon as the plug-in logs a line that holds <paramref name="mark"/>.</summary>
    private void ArmWhenLogged(string mark, FaultPlan plan)
    {
        var armed = false;
        PlayFabPluginSettings.LogAction = line =>
        {
            PluginLog.Add(line);
            if (!armed && line.Contains(mark, StringComparison.Ordinal))
            {
                armed = true;
                Fixture.Faults.Arm(plan);
            }
        };
    }

    /// <summary>The player connects from the friends panel and the account-switch popup opens.</summary>
    private Popup ConflictShown()
    {
        Assert.Null(Connect(name));
        return OpenPopup<AccountSwitchPopupController>() ?? throw new Xunit.Sdk.XunitException("no account-switch popup");
    }

    /// <summary>The player's connect action, waited for until its connect popup is gone.</summary>
    private void ConnectUntilItEnds()
    {
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(name, Password);
        FriendPanelController.Instance.ConnectToFacebook();
        Assert.True(Until(() => FriendPanelController.connectToFacebook == null, 60), "the connect never ended");
    }

    private static void Press(Popup popup, int index)
    {
        var button = popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true).Single(b => b.buttonIndex == index).GetComponent<Button>()!;
        Assert.True(button.Press());
    }

    private static bool ErrorPopupOpen()
    {
        var header = LocalizationManager.GetText("error_popup_header");
        return PopupManager.Instance.stack.Any(p => p != null && !p.WillClose && p.labelDisplay != null && p.labelDisplay.text == header);
    }

    private bool OnOwnAccount() => PlayFabAuthentication.LoggedIn && PlayFabAuthentication.PlayFabId == current;

    /// <summary>B is on B1 with nothing lost, the identity where it was, and the failure on screen.</summary>
    private void AssertKeptOwnAccount(string because)
    {
        Assert.True(Until(() => OnOwnAccount() && ErrorPopupOpen() && FriendPanelController.connectToFacebook == null, 60),
            because + ": not back on the own account with the error shown; log:\n" + string.Join("\n", PluginLog.TakeLast(25)));
        Assert.Equal(currentCustomId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.Equal(holder, Fixture.HolderOf(socialId));
        Assert.Null(OpenPopup<AccountSwitchPopupController>());
        Assert.False(Profile.IsFacebookWasConnected);
        Assert.Equal(Chips, Profile.Soft);
        Assert.Equal(0, Profile.Reloads);
        Assert.False(PlayFabHelper.ActingForOtherAccount);
    }

    /// <summary>The retry of the next menu start, then a new start of the game with the social session as it is.</summary>
    private void AssertLaterLoginsStayOnOwnAccount()
    {
        int Logins() => PluginLog.Count(l => l.Contains("SetUserDataCustomIDSuccess", StringComparison.Ordinal));
        var before = Logins();
        SocialMedia.LoginToPlayFab();
        Assert.True(Until(() => Logins() > before && PlayFabAuthentication.LoggedIn && !AccountsAuthentication.LoginUnderWay, 60), "the retry did not log in");
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.Equal(currentCustomId, PlayerPrefs.GetString("PF_CustomID"));

        NewProcess(keepSocialSession: true);
        StartGame();
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.Equal(currentCustomId, PlayerPrefs.GetString("PF_CustomID"));
    }

    public static TheoryData<string, FaultKind> ConflictSteps => new()
    {
        { "LinkFacebookAccount", FaultKind.ErrorCode },
        { "LoginWithFacebook", FaultKind.ErrorCode },
        { "GetPokerUserData", FaultKind.ScriptResultType },
        { "GetPokerUserData", FaultKind.DropConnection },
        { "LoginWithCustomID", FaultKind.ErrorCode },
        { "LoginWithCustomID", FaultKind.DropConnection },
        { "SetSessionTicket", FaultKind.ScriptResultType },
        { "SetSessionTicket", FaultKind.ErrorCode },
    };

    [Theory]
    [MemberData(nameof(ConflictSteps))]
    public void AFailedConflictLookupKeepsThisAccountAndTheNextLoginsToo(string step, FaultKind kind)
    {
        Fixture.Faults.Arm(Fault(step, kind));
        ConnectUntilItEnds();
        AssertKeptOwnAccount(step);
        // The connect failed: the social session it opened is over.
        Assert.False(SocialClient.Default.IsLoggedIn);
        Assert.Equal("", AccountsAuthentication.fbAccessToken);
        AssertLaterLoginsStayOnOwnAccount();
    }

    public static TheoryData<string, FaultKind> SwitchSteps => new()
    {
        { "LoginWithFacebook", FaultKind.ErrorCode },
        { "LoginWithFacebook", FaultKind.DropConnection },
        { "SetSessionTicket", FaultKind.ScriptResultType },
        { "SetSessionTicket", FaultKind.DropConnection },
    };

    [Theory]
    [MemberData(nameof(SwitchSteps))]
    public void AFailedSwitchLeavesTheDeviceOnItsOwnAccount(string step, FaultKind kind)
    {
        var popup = ConflictShown();
        Fixture.Faults.Arm(Fault(step, kind));
        Press(popup, 1);
        AssertKeptOwnAccount(step);
        AssertLaterLoginsStayOnOwnAccount();
    }

    public static TheoryData<string, FaultKind> OverrideSteps => new()
    {
        { "LoginWithFacebook", FaultKind.ErrorCode },
        { "LoginWithCustomID", FaultKind.ErrorCode },
        { "LoginWithCustomID", FaultKind.DropConnection },
        { "SetSessionTicket", FaultKind.ScriptResultType },
        { "LinkFacebookAccount", FaultKind.ErrorCode },
        { "OverrideFacebook", FaultKind.ScriptResultType },
        { "OverrideFacebook", FaultKind.DropConnection },
    };

    [Theory]
    [MemberData(nameof(OverrideSteps))]
    public void AFailedOverrideKeepsThisAccountAndTheIdentityWhereItWas(string step, FaultKind kind)
    {
        var popup = ConflictShown();
        Fixture.Faults.Arm(Fault(step, kind));
        Press(popup, 0);
        AssertKeptOwnAccount(step);
        AssertLaterLoginsStayOnOwnAccount();
    }

    [Fact]
    public void AnOverrideWhoseScriptAndLinkBackFailFinishesForThisAccount()
    {
        var popup = ConflictShown();
        Fixture.Faults.Arm(Fault("OverrideFacebook", FaultKind.ScriptResultType));
        // The link back is the next link request after the script failed.
        ArmWhenLogged("OverrideFacebookFail - ServerScript", Fault("LinkFacebookAccount", FaultKind.ErrorCode));
        Press(popup, 0);
        Assert.True(Until(() => Profile.IsFacebookWasConnected && FriendPanelController.connectToFacebook == null, 60),
            "the override was not finished; log:\n" + string.Join("\n", PluginLog.TakeLast(25)));
        // The identity moved to this account: the player sees it connected, with the reward, and no failure.
        Assert.Equal(current, Fixture.HolderOf(socialId));
        Assert.True(OnOwnAccount());
        Assert.Equal(currentCustomId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.Equal(Chips + 50000, Profile.Soft);
        Assert.Equal(name[..name.IndexOf(' ')], Profile.Nick);
        Settle();
        Assert.False(ErrorPopupOpen());
        Assert.DoesNotContain(PluginLog, l => l.Contains("Override facebook fail"));
    }

    [Fact]
    public void AGameLeftWithTheSwitchPopupOpenStartsAgainOnThisAccountAndAsksAgain()
    {
        ConflictShown();
        // The player quits before choosing; the social session is still open at the next start.
        NewProcess(keepSocialSession: true);
        StartGame();
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.Equal(currentCustomId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.True(Until(() => OpenPopup<AccountSwitchPopupController>() != null, 60), "the choice was not offered again");
        Assert.Equal(holder, Fixture.HolderOf(socialId));
    }
}

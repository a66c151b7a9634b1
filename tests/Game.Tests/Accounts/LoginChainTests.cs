using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>The start-up login chain: social identity, then the saved identity, then a new account; and its failures.</summary>
public sealed class LoginChainTests : AccountTest
{
    public LoginChainTests(AccountsFixture fixture) : base(fixture)
    {
    }

    private int Count(string line) => PluginLog.Count(l => l == "[Playfab][PlayFabAuthentication] " + line);

    [Fact]
    public void TheFirstRunCreatesAnAccountAndLaterRunsLogInWithTheSavedIdentity()
    {
        StartGame();
        var account = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString("PF_CustomID");
        Assert.False(string.IsNullOrEmpty(customId));
        Assert.Equal(customId, Profile.CustomPlayFabID);
        Assert.Equal(1, Count("Create Account"));
        Assert.Equal(1, RealtimeSignIns);

        NewProcess();
        PluginLog.Clear();
        StartGame();
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Equal(0, Count("Create Account"));
        Assert.Equal(1, Count("LoginWithCustomID"));
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AValidSocialSessionLogsInWithTheSocialIdentityOnAnotherDevice()
    {
        // Device one: an account with the social identity linked.
        var name = NewName();
        StartGame();
        var account = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString("PF_CustomID");
        Assert.True(Connect(name));
        Assert.Equal(account, Fixture.HolderOf(SocialClient.Default.AccessToken!.UserId));

        // Device two, whose social session is valid at start-up: the social login comes first and reaches the same account.
        Device.SetDebugSuffix("-two");
        NewProcess(keepSocialSession: true);
        PluginLog.Clear();
        StartGame();
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Equal(1, Count("LoginWithCustomData, loginType - Facebook"));
        Assert.Equal(0, Count("LoginWithCustomID"));
        // The device adopts the account's own identity, so its next start needs no social session.
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        NewProcess();
        StartGame();
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
    }

    [Fact]
    public void TheChainTriesSocialThenTheSavedIdentityThenCreatesAnAccount()
    {
        // A valid social session whose social user has no game account yet: the social login (which never creates) fails.
        SocialSignIn(NewName());
        NewProcess(keepSocialSession: true);
        PluginLog.Clear();
        StartGame();
        var attempts = PluginLog.Where(l => l.EndsWith("LoginWithCustomData, loginType - Facebook") || l.EndsWith("] LoginWithCustomID") || l.EndsWith("] Create Account")).ToList();
        Assert.Equal(new[] { "LoginWithCustomData, loginType - Facebook", "LoginWithCustomID", "Create Account" }, attempts.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        // The new account then gets the social identity linked by the follow-up steps.
        Assert.True(Until(() => Fixture.HolderOf(SocialClient.Default.AccessToken!.UserId) == PlayFabAuthentication.PlayFabId));
    }

    [Fact]
    public void WithoutASocialSessionTheChainStartsWithTheSavedIdentityAndLinksNothing()
    {
        StartGame();
        Assert.Equal("", AccountsAuthentication.fbAccessToken);
        Settle();
        Assert.DoesNotContain(PluginLog, l => l.Contains("LinkFacebook"));
    }

    [Fact]
    public void ASavedIdentityLoginThatFailsForAnotherReasonShowsTheErrorAndTimesOut()
    {
        StartGame();
        var account = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString("PF_CustomID");

        NewProcess();
        PluginLog.Clear();
        AccountsAuthentication.StartupTimeOut += () => TimeOuts++;
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "LoginWithCustomID", Count = 2 });
        SocialMedia.Init();
        Assert.True(Until(() => TimeOuts == 1));
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.NotNull(AccountsAuthentication.unknownErrorPopup);
        // No new account replaced the saved identity.
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.Equal(0, Count("Create Account"));

        // The loader's restart retries the chain: a second failure keeps one popup; then the login succeeds and closes it.
        AccountsAuthentication.instance!.Login(false, "");
        Assert.True(Until(() => TimeOuts == 2));
        Assert.Single(PopupManager.Instance.stack, p => p != null && !p.WillClose);
        AccountsAuthentication.instance.Login(false, "");
        Assert.True(Until(() => PlayFabAuthentication.LoggedIn));
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.True(Until(() => AccountsAuthentication.unknownErrorPopup == null));
    }

    [Fact]
    public void ASecondLoginWhileTheFirstStillRunsCreatesNoSecondAccount()
    {
        AccountsAuthentication.Init();
        var accounts = AccountsAuthentication.instance!;
        accounts.Login(false, "");
        Assert.True(AccountsAuthentication.LoginUnderWay);
        accounts.Login(false, ""); // a second start-up retry arriving before the first chain ended
        Assert.True(Until(() => PlayFabAuthentication.LoggedIn));
        // The chain goes on after the login; its end is waited for, and by then every reply is in.
        Assert.True(Until(() => !AccountsAuthentication.LoginUnderWay && EnginePump.NetworkIdle));
        Assert.Equal(1, Count("Create Account"));
        accounts.Login(false, ""); // once the chain ended, a new login runs again
        Assert.True(AccountsAuthentication.LoginUnderWay);
        Assert.True(Until(() => !AccountsAuthentication.LoginUnderWay));
        Assert.Equal(1, Count("Create Account"));
    }

    [Fact]
    public void TwoFailedCreationsShowOnePopupAndTimeOutTwice()
    {
        AccountsAuthentication.StartupTimeOut += () => TimeOuts++;
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1110, Operation = "LoginWithCustomID", Count = 2 });
        SocialMedia.Init();
        Assert.True(Until(() => TimeOuts == 1));
        var popup = AccountsAuthentication.unknownErrorPopup;
        Assert.NotNull(popup);
        AccountsAuthentication.instance!.Login(false, "");
        Assert.True(Until(() => TimeOuts == 2));
        Assert.Same(popup, AccountsAuthentication.unknownErrorPopup);
        Assert.True(string.IsNullOrEmpty(PlayerPrefs.GetString("PF_CustomID", "")));
    }

    [Fact]
    public void RepeatedLoginsKeepOneRepeatingFriendsRefresh()
    {
        SocialSignIn(NewName());
        NewProcess(keepSocialSession: true);
        var refreshes = 0;
        SocialMedia.FriendsRefreshed += () => refreshes++;
        StartGame();
        var accounts = AccountsAuthentication.instance!;
        accounts.LoginSuccess();
        accounts.LoginSuccess();
        // 61 s of play: the refresh runs at once, at 30 and at 60 s, each once, not once per login.
        for (var i = 0; i < 61 * 4; i++)
        {
            Runtime.Step(0.25f);
            Thread.Sleep(1);
        }
        Assert.True(Until(() => refreshes >= 3));
        Settle(0.5);
        Assert.Equal(3, refreshes);
    }
}

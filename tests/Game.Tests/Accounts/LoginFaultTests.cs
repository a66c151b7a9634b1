using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>
/// The start-up login of a device that has its account, with a request of the login failing at the host: the
/// device keeps its identity, makes no new account, tells the player, and the loader's retry reaches the same account.
/// </summary>
public sealed class LoginFaultTests : AccountTest
{
    public LoginFaultTests(AccountsFixture fixture) : base(fixture)
    {
    }

    public static TheoryData<string, string?, FaultKind> LoginSteps => new()
    {
        { "LoginWithCustomID", null, FaultKind.ErrorCode },
        { "LoginWithCustomID", null, FaultKind.DropConnection },
        { "ExecuteCloudScript", "SetSessionTicket", FaultKind.ScriptResultType },
        { "ExecuteCloudScript", "SetSessionTicket", FaultKind.DropConnection },
    };

    [Theory]
    [MemberData(nameof(LoginSteps))]
    public void AFailedLoginKeepsTheDevicesAccountForTheRetry(string operation, string? script, FaultKind kind)
    {
        StartGame();
        var account = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString("PF_CustomID");

        NewProcess();
        PluginLog.Clear();
        AccountsAuthentication.StartupTimeOut += () => TimeOuts++;
        Fixture.Faults.Arm(new FaultPlan { Kind = kind, Operation = operation, Script = script, ErrorCode = 1110, ResultType = 2 });
        SocialMedia.Init();
        Assert.True(Until(() => TimeOuts == 1, 60), "no time-out; log:\n" + string.Join("\n", PluginLog.TakeLast(20)));
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.NotNull(AccountsAuthentication.unknownErrorPopup);
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.DoesNotContain(PluginLog, l => l.EndsWith("] Create Account", StringComparison.Ordinal));

        // The loader's restart runs the chain again.
        AccountsAuthentication.instance!.Login(false, "");
        Assert.True(Until(() => PlayFabAuthentication.LoggedIn && AccountsAuthentication.unknownErrorPopup == null, 60));
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
    }

    [Fact]
    public void ALinkTheLoginTriesOnItsOwnFailsQuietly()
    {
        StartGame();
        var account = PlayFabAuthentication.PlayFabId;
        SocialSignIn(NewName());
        // A token the social client still holds while its session is no longer valid: the login links it after all.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "LinkFacebookAccount", ErrorCode = 1110 });
        AccountsAuthentication.instance!.Login(false, SocialClient.Default.AccessToken!.TokenString);
        Assert.True(Until(() => PluginLog.Any(l => l.Contains("LinkFacebookFail", StringComparison.Ordinal)) && !AccountsAuthentication.LoginUnderWay, 60));
        Settle();
        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.True(SocialClient.Default.IsLoggedIn);
        Assert.DoesNotContain(PopupManager.Instance.stack, p => p != null && !p.WillClose);
    }
}

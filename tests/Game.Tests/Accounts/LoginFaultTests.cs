using Engine;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace Game.Tests.Accounts;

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
}

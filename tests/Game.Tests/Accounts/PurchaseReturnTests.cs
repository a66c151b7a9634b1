using Engine;
using Nalto.PlayFabPhotonPlugin;
using Services.CloudPrefs;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>
/// The way back from the purchase-validation title fails at the host: the game must not stay logged in as the
/// purchase account on the main title; it logs in again with the device's identity and sends the player's
/// changes to the main account only once it is back there.
/// </summary>
public sealed class PurchaseReturnTests : AccountTest
{
    public PurchaseReturnTests(AccountsFixture fixture) : base(fixture)
    {
    }

    private string? StoredValue(string accountId, string key)
    {
        using var connection = Fixture.Backend.Open();
        using var tx = connection.BeginTransaction();
        return CloudPrefsStore.Values(connection, tx, accountId).FirstOrDefault(p => p.Key == key).Value;
    }

    public static TheoryData<string?, FaultKind> ReturnSteps => new()
    {
        { null, FaultKind.ErrorCode },
        { null, FaultKind.DropConnection },
        { "SetSessionTicket", FaultKind.ScriptResultType },
    };

    [Theory]
    [MemberData(nameof(ReturnSteps))]
    public void AFailedReturnLogsInAgainWithTheDeviceIdentityAndWritesNothingMeanwhile(string? script, FaultKind kind)
    {
        StartGame();
        var main = PlayFabAuthentication.PlayFabId!;
        var customId = PlayerPrefs.GetString("PF_CustomID");
        var ready = false;
        PlayerPrefsManager.Init(() => ready = true, (type, msg) => Assert.Fail("the preferences did not load: " + type));
        Assert.True(Until(() => ready, 60));

        bool? switched = null;
        PlayFabAuthentication.Init(AccountsAuthentication.purchasePlayFabAppId);
        Assert.False(PlayFabAuthentication.LoggedIn);
        AccountsAuthentication.instance!.SwitchPlayFab(ok => switched = ok);
        Assert.True(Until(() => switched != null, 60));
        Assert.True(switched);
        var purchase = PlayFabAuthentication.PlayFabId!;
        PlayerPrefsManager.Set("won", "1");

        // The return login and the first two logins again fail; the third one gets through.
        Fixture.Faults.Arm(new FaultPlan
        {
            Kind = kind,
            Operation = script == null ? "LoginWithCustomID" : "ExecuteCloudScript",
            Script = script,
            ErrorCode = 1123,
            ResultType = 2,
            Count = 3,
        });
        bool? back = null;
        PlayFabAuthentication.Init(AccountsAuthentication.playFabAppId);
        Assert.False(PlayFabAuthentication.LoggedIn);
        AccountsAuthentication.instance.BackToPlayFab(ok => back = ok);
        Assert.True(Until(() => back != null, 60));
        Assert.False(back);

        Assert.True(Until(() => PlayFabAuthentication.LoggedIn, 60), "not logged in again; log:\n" + string.Join("\n", PluginLog.TakeLast(20)));
        Assert.Equal(0, Fixture.Faults.Pending);
        Assert.Equal(main, PlayFabAuthentication.PlayFabId);
        Assert.True(PlayFabAuthentication.OnMainTitle);
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.Equal(1, Profile.Grefs6Saves);
        Assert.Null(StoredValue(purchase, "won"));
        Assert.True(Until(() => StoredValue(main, "won") == "1", 60), "the change did not reach the main account");
        Assert.Null(StoredValue(purchase, "won"));

        // Later requests act for the main account again.
        var checkedOk = false;
        PlayFabAuthentication.CheckSessionTicket(() => checkedOk = true, (type, msg) => Assert.Fail("the ticket check failed: " + type + " " + msg));
        Assert.True(Until(() => checkedOk, 60));
    }
}

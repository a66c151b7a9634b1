/*
 * Moves a started game to the purchase-validation title and back, and checks that the purchase
 * login leaves the device's own identity alone. Switch and Back wrap the two directions: both call
 * Init with the target title's id, start the login and wait for its answer. One test makes the
 * round trip twice and then restarts the game; the other lets the purchase login fail.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>The store's switch to the purchase-validation title and back.</summary>
public sealed class PurchaseTitleTests : AccountTest
{
    public PurchaseTitleTests(AccountsFixture fixture) : base(fixture)
    {
    }

    private bool Switch()
    {
        // Null stands for no answer yet, so that an answer of false ends the wait too.
        bool? done = null;
        PlayFabAuthentication.Init(AccountsAuthentication.purchasePlayFabAppId);
        AccountsAuthentication.instance!.SwitchPlayFab(ok => done = ok);
        Assert.True(Until(() => done != null));
        return done!.Value;
    }

    private bool Back()
    {
        bool? done = null;
        PlayFabAuthentication.Init(AccountsAuthentication.playFabAppId);
        AccountsAuthentication.instance!.BackToPlayFab(ok => done = ok);
        Assert.True(Until(() => done != null));
        return done!.Value;
    }

    [Fact]
    public void ThePurchaseAccountStaysApartFromTheDevicesIdentity()
    {
        StartGame();
        Assert.True(Connect(NewName()));
        var main = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString("PF_CustomID");
        // The sign-in count and the cleared log are the baseline: what appears after this point
        // was caused by the switch.
        var signIns = RealtimeSignIns;
        PluginLog.Clear();

        Assert.True(Switch());
        var purchase = PlayFabAuthentication.PlayFabId;
        Assert.NotEqual(main, purchase);
        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.False(string.IsNullOrEmpty(Profile.PurchasePlayFabID));
        Assert.NotEqual(customId, Profile.PurchasePlayFabID);
        // Only the login happened: the device keeps its identity, nothing else ran as the purchase account.
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
        // The two checks below expect nothing to have happened, so pending work gets its time
        // first.
        Settle();
        Assert.Equal(signIns, RealtimeSignIns);
        Assert.DoesNotContain(PluginLog, l => l.Contains("LinkFacebook"));

        Assert.True(Back());
        Assert.Equal(main, PlayFabAuthentication.PlayFabId);
        Assert.Equal(1, Profile.Grefs6Saves);
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));

        // The next purchase reuses the purchase account.
        Assert.True(Switch());
        // The same id as after the first switch shows that no second purchase account was made.
        Assert.Equal(purchase, PlayFabAuthentication.PlayFabId);
        Assert.True(Back());

        // And the device still starts on its own account.
        NewProcess();
        StartGame();
        Assert.Equal(main, PlayFabAuthentication.PlayFabId);
    }

    [Fact]
    public void AFailedPurchaseAccountCreationShowsTheErrorAndLeavesTheDeviceAlone()
    {
        StartGame();
        var customId = PlayerPrefs.GetString("PF_CustomID");
        AccountsAuthentication.StartupTimeOut += () => TimeOuts++;
        // Armed after StartGame, so that the fault meets the purchase login and not the login at
        // startup.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1110, Operation = "LoginWithCustomID" });
        Assert.False(Switch());
        Assert.Equal(1, TimeOuts);
        Assert.NotNull(AccountsAuthentication.unknownErrorPopup);
        // No id is kept from the failed creation.
        Assert.Equal("", Profile.PurchasePlayFabID);
        Assert.Equal(customId, PlayerPrefs.GetString("PF_CustomID"));
    }
}

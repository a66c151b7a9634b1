/*
 * Plays one take-over through the running game. The session controller is put into the scene,
 * another login claims the account, and the next cloud script call brings up the popup. Pressing
 * the popup's button must clear both the popup and the controller's flag, and a ticket check then
 * confirms that the account is held again.
 */
using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;
using GameTests.Backend;

namespace GameTests.Accounts;

/// <summary>A take-over in the running game shows the catalogue's one-device popup, which blocks the back key until its button takes the account back.</summary>
public sealed class OneDevicePopupTests : AccountTest
{
    public OneDevicePopupTests(AccountsFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void ATakeOverShowsTheOneDevicePopupAndItsButtonTakesTheAccountBack()
    {
        StartGame();
        new GameObject("session").AddComponent<PlayFabSessionController>();
        Runtime.Tick();
        AccountCallTests.TakeOver(PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, ""));

        // The call passes no callbacks, so its effect is seen through the popup alone.
        PlayFabHelper.ExecuteCloudScript("CheckSessionTicket", new Dictionary<string, object?>(), null, null, null);
        Assert.True(Until(() => PopupContent.IsOneDevicePopupOpen), "no one-device popup");
        Assert.True(PlayFabSessionController.PopupOpen);
        Assert.True(EscapeButtonEventController.BackKeyBlocked());

        var popup = PopupContent.oneDevicePopup!;
        var button = popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true).Single().GetComponent<Button>()!;
        // Press returns whether the button took the press, so it is repeated until it does.
        Assert.True(Until(() => button.Press()), "the button did not take the press");
        Assert.True(Until(() => !PlayFabSessionController.PopupOpen && !PopupContent.IsOneDevicePopupOpen));

        // A closed popup does not prove that the account is back; this check does, and its error
        // callback fails the test.
        var ours = false;
        PlayFabAuthentication.CheckSessionTicket(() => ours = true, (type, msg) => Assert.Fail("still taken: " + type));
        Assert.True(Until(() => ours));
    }
}

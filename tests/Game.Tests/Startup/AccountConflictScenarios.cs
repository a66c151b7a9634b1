using System.Globalization;
using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Startup;

/// <summary>Whole-game runs around a social identity that another device's account holds, each in a <see cref="GameProcess"/>.</summary>
public static class AccountConflictScenarios
{
    /// <summary>Fills the social network's consent dialog with a name (password "secret-" + name) and signs in.</summary>
    public static void SignInAtTheConsentDialog(GameDevice device, string socialName)
    {
        Assert.True(device.Until(() => GameObject.Find("SocialConsentDialog") != null), "no consent dialog");
        var dialog = GameObject.Find("SocialConsentDialog")!;
        var fields = dialog.GetComponentsInChildren<InputField>();
        fields.Single(f => f.Name == "Name").Text = socialName;
        fields.Single(f => f.Name == "Password").Text = "secret-" + socialName;
        Assert.True(dialog.GetComponentsInChildren<Button>().Single(b => b.Name == "SignIn").Press());
    }

    /// <summary>
    /// A device with its own account connects, from the menu, a social identity that another account holds, and a
    /// request of the conflict lookup fails (<paramref name="armFault"/> arms it). The player is told that connecting
    /// failed, and the next menu start (which retries a lost login) keeps this device on its own account, with its
    /// own chips and no connect reward.
    /// </summary>
    public static Dictionary<string, string> ConnectFailsDuringTheConflict(string hostUrl, string dataRoot, string debugId, string socialName, Action armFault)
    {
        using var device = new GameDevice(hostUrl, dataRoot, debugId);
        device.Start();
        device.UntilMenu();
        var account = PlayFabAuthentication.PlayFabId;
        var customId = PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, "");
        var chips = PlayerData.Soft;
        Assert.NotEqual("", customId);

        armFault();
        Assert.True(FirstMenuController.instance!.connectButton!.Press());
        SignInAtTheConsentDialog(device, socialName);

        Assert.True(device.Until(() => GameDevice.OpenPopups("error_popup_header").Count == 1 && FriendPanelController.connectToFacebook == null
            && PlayFabAuthentication.LoggedIn, 60), "the failed connect was not told or not recovered; log:\n" + string.Join("\n", device.Log.TakeLast(30)));
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);

        // The next menu start.
        SceneManager.LoadScene(MenuFirstIterationScene.Name);
        device.UntilMenu();
        Assert.True(device.Until(() => PlayFabAuthentication.LoggedIn && !AccountsAuthentication.LoginUnderWay));
        device.For(1);
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Equal(customId, PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, ""));
        Assert.Equal(chips, PlayerData.Soft);
        Assert.False(PlayerData.IsFacebookWasConnected);
        var menu = FirstMenuController.instance!;
        Assert.True(menu.connectButton!.GameObject.ActiveSelf);
        Assert.Equal(ValueShortForm.FullState(PlayerData.Soft), BarInfoController.instance!.moneyText.Single().Text);
        Assert.Null(EngineObject.FindObjectOfType<AccountSwitchPopupController>());
        device.UntilSaved();
        device.AssertNoProblems();
        return new Dictionary<string, string>
        {
            ["account"] = account ?? "",
            ["chips"] = chips.ToString(CultureInfo.InvariantCulture),
        };
    }
}

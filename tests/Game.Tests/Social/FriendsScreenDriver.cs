using Engine;
using Engine.UI;
using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

namespace GameTests.Social;

/// <summary>
/// What a player does on the friends screen, run inside one harness device: connect the social account through the
/// consent dialog, open the screen, press its buttons through the pointer, read what the rows show.
/// </summary>
public static class FriendsScreenDriver
{
    public const string Password = "secret-friends";

    /// <summary>Two devices in their menus, each with its own social account, befriended.</summary>
    public static (HarnessDevice alice, HarnessDevice bob) BefriendedPair(GameHarness table)
    {
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        table.ToMenu();
        var aliceName = "Alice" + Guid.NewGuid().ToString("N")[..6];
        var bobName = "Bob" + Guid.NewGuid().ToString("N")[..6];
        Connect(table, alice, aliceName);
        Connect(table, bob, bobName);
        Befriend(table, alice, bobName, "requested");
        Befriend(table, bob, aliceName, "friends");
        return (alice, bob);
    }

    /// <summary>Two devices in their menus, each with its own social account, befriended, each with the friends screen open.</summary>
    public static (HarnessDevice alice, HarnessDevice bob) TwoFriends(GameHarness table)
    {
        var (alice, bob) = BefriendedPair(table);
        foreach (var device in new[] { alice, bob })
            device.Do(OpenScreen);
        table.Expect(() => alice.Run(RowCount) == 1 && bob.Run(RowCount) == 1, "each friend's row");
        table.Expect(() => alice.Run(() => Place(0)) == "friends_status3" && bob.Run(() => Place(0)) == "friends_status3", "each friend in the lobby");
        return (alice, bob);
    }

    /// <summary>The friends screen built and shown over the menu, at the window size the tests press on.</summary>
    public static void OpenScreen()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        SocialMedia.ChatConnected();
        FriendsScreen.Build(FirstMenuController.instance).Show();
    }

    public static void Connect(GameHarness table, HarnessDevice device, string name)
    {
        device.Do(() => FriendPanelController.Instance.ConnectToFacebook());
        table.Expect(() => device.Run(() => GameObject.Find("SocialConsentDialog") != null), "the consent dialog");
        device.Do(SignIn(name));
        table.Expect(() => device.Run(() => PlayerData.IsFacebookWasConnected && FriendPanelController.connectToFacebook == null
            && SocialMedia.localUserFacebookId.Length > 0), "the social account connected");
    }

    public static void Befriend(GameHarness table, HarnessDevice device, string name, string expected)
    {
        device.Do(AskFriendship(name));
        table.Expect(() => device.Run(() => Last) == expected, "befriending");
        device.Do(() => Last = "");
    }

    // Lambdas handed to a device capture their own values only (a closure that also holds a device is refused).
    private static Action SignIn(string name) => () =>
    {
        var dialog = GameObject.Find("SocialConsentDialog")!;
        var fields = dialog.GetComponentsInChildren<InputField>();
        fields.Single(f => f.Name == "Name").Text = name;
        fields.Single(f => f.Name == "Password").Text = Password;
        Assert.True(dialog.GetComponentsInChildren<Button>().Single(b => b.Name == "SignIn").Press());
    };

    private static Action AskFriendship(string name) => () => SocialClient.Default.Api("me/friends", "POST",
        new Dictionary<string, string> { ["name"] = name }, r => Last = SocialClient.TextOf(r.Result?["status"]) ?? r.Error);

    public static Func<bool> Excluded(string id) => () => SocialMedia.IsRecipentExcluded(id);

    public static Func<bool> ClaimReferral(string id) => () => SocialMedia.ClaimAppNewUserReward(id);

    public static Action SetStatus(string text) => () => Chat.Instance.SetStatusWithMessage(text);

    /// <summary>The last answer a helper waited for (inside one device).</summary>
    public static string Last = "";

    public static FriendPanelController Screen1 => FriendPanelController.Instance;

    public static int RowCount() => FriendPanelController.HasScreen ? Screen1.rowsInOrder.Count : -1;

    public static FriendPanel Row(int index) => Screen1.rowsInOrder[index];

    public static string Place(int index) => RowCount() > index ? Row(index).placeText?.localizationId ?? "" : "";

    public static bool Online(int index) => RowCount() > index && Row(index).Transform.Parent == Screen1.onlineFriends;

    public static bool JoinShown(int index) => Row(index).joinButton!.ActiveSelf;

    /// <summary>The row's gift button: its label id, whether it takes presses, and whether its badge shows.</summary>
    public static string Gift(int index) => Gift(Row(index));

    public static string Gift(FriendPanel row)
    {
        var button = row.giftButton!.GetComponent<Button>()!;
        return row.giftButtonText!.localizationId + (button.Interactable ? "" : " (off)") + (row.cloudImage!.ActiveSelf ? " +badge" : "");
    }

    /// <summary>A press and release of the pointer on the middle of the control, as a player clicks.</summary>
    public static void Click(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        Tick();
        Input.PressButton(0);
        Tick();
        Input.ReleaseButton(0);
        Tick();
    }

    /// <summary><see cref="Click"/>, failing when something else (a screen on top, nothing) would take the press.</summary>
    public static void Tap(Component control)
    {
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        var hit = UIGraph.Raycast(centre);
        Assert.True(hit != null && (hit.GameObject == control.GameObject || hit.Transform.IsChildOf(control.Transform)),
            "a press at " + control.GameObject.Name + " reaches " + (hit?.GameObject.Name ?? "nothing"));
        Click(control);
    }

    /// <summary>The first run's banner and menu tutorial, closed through their own buttons when they are up.</summary>
    public static void CloseFirstRunScreens()
    {
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>();
        if (banner != null)
            Tap(banner.closeButton!);
        var menu = MainManuCanvasesController.instance!;
        if (menu.tutorialCanvasPanel!.ActiveSelf)
        {
            Runtime.RunFrames(30);
            Tap(menu.tutorialPanel!.Transform.Find("Card/Close")!.GameObject.GetComponent<Button>()!);
        }
        Runtime.RunFrames(30);
    }

    private static void Tick()
    {
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    public static void ClickGift(int index) => Click(Row(index).giftButton!.GetComponent<Button>()!);

    /// <summary>The social network's request dialog: every friend stays ticked and Send is pressed.</summary>
    public static bool ClickSendInRequestDialog()
    {
        var dialog = GameObject.Find("SocialRequestDialog");
        if (dialog == null)
            return false;
        Click(dialog.GetComponentsInChildren<Button>().Single(b => b.Name == "Send"));
        return true;
    }

    public static bool ClickCancelInRequestDialog()
    {
        var dialog = GameObject.Find("SocialRequestDialog");
        if (dialog == null)
            return false;
        Click(dialog.GetComponentsInChildren<Button>().Single(b => b.Name == "Cancel"));
        return true;
    }

    public static long Chips() => PlayerData.GetSoftLong();

    /// <summary>The screen is refreshed as when it is opened again.</summary>
    public static void Reopen() => Screen1.OpenFriendCanvas();

    public static string MyAccount() => PlayFabAuthentication.PlayFabId ?? "";
}

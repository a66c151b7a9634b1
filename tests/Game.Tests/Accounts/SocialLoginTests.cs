/*
 * Checks the login manager by the events it raises and the dialogs it causes. The constructor
 * initialises the social client, the account logic and the manager, and then records the manager's
 * events as text in one list. Tests set Dialogs.Consent to decide how the player answers, start a
 * login and wait for an entry in that list. They also follow the connect popup, which the account
 * logic and the friends panel treat differently after a failure.
 */
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

namespace GameTests.Accounts;

/// <summary>The social login manager over the social client and its consent dialog.</summary>
public sealed class SocialLoginTests : AccountTest
{
    /// <summary>
    /// Holds the events in the order they were raised; failures carry their message, as in
    /// "failed:canceled".
    /// </summary>
    private readonly List<string> events = new();

    public SocialLoginTests(AccountsFixture fixture) : base(fixture)
    {
        SocialClient.Default.Init(SocialMedia.appId);
        AccountsAuthentication.Init();
        SocialMediaLoginManager.Init();
        SocialMediaLoginManager.FacebookLoginSuccess += () => events.Add("success");
        SocialMediaLoginManager.FacebookLoginFailed += e => events.Add("failed:" + e);
        SocialMediaLoginManager.FacebookLoginWithPublishPermissionsSuccess += () => events.Add("publish");
    }

    /// <summary>A social session, with the manager's own success of that login already announced.</summary>
    private void SignedIn(string name)
    {
        // Waits for the success of this login and then clears the list. Without that, a later wait
        // for "success" could be met by the old entry.
        SocialSignIn(name);
        Assert.True(Until(() => events.Contains("success")));
        events.Clear();
    }

    [Fact]
    public void TwoLoginsBeforeTheAnswerShowOneDialog()
    {
        var name = NewName();
        // A null answer leaves the dialog open, with its callback in Dialogs.Pending, so the
        // second login arrives while the first is undecided.
        Dialogs.Consent = _ => null;
        SocialMediaLoginManager.LoginToFacebook();
        SocialMediaLoginManager.LoginToFacebook();
        Assert.Equal(1, Dialogs.ConsentsAsked);
        Assert.Equal(new[] { "email", "user_friends" }, Dialogs.LastConsent!.Permissions);
        // Single also confirms that there is just one callback waiting.
        Dialogs.Pending.Single()(SocialConsentAnswer.SignIn(name, Password));
        Assert.True(Until(() => events.Contains("success")));
        Assert.False(SocialMediaLoginManager.isLoggingToFb);
        Assert.True(Until(() => SocialMedia.localUserFacebookName == name));
        Assert.Equal(SocialClient.Default.AccessToken!.UserId, SocialMedia.localUserFacebookId);
        Assert.DoesNotContain("publish", events);
    }

    [Fact]
    public void AValidSessionLogsInWithoutADialog()
    {
        SignedIn(NewName());
        // Signing in has already asked for consent, so the check compares with this count instead
        // of zero.
        var asked = Dialogs.ConsentsAsked;
        SocialMediaLoginManager.AutoLoginFacebook();
        Assert.True(Until(() => events.Contains("success")));
        Assert.Equal(asked, Dialogs.ConsentsAsked);
    }

    [Fact]
    public void ThePublishPermissionIsAnnouncedBeforeSuccess()
    {
        SignedIn(NewName());
        SocialMediaLoginManager.LoginWithPublishPermissions();
        Assert.True(Until(() => events.Contains("success")));
        // The comparison covers the order as well as the entries.
        Assert.Equal(new[] { "publish", "success" }, events);
        Assert.True(Dialogs.LastConsent!.Publish);
    }

    [Fact]
    public void ACancelClosesTheConnectPopupAndALaterLoginStartsAgain()
    {
        // The popup is opened by hand, so that the test can see whether the cancel closes it and
        // clears the field.
        FriendPanelController.connectToFacebook = PopupContent.ConnectToFacebookPopup();
        Dialogs.Consent = _ => SocialConsentAnswer.Cancel();
        SocialMediaLoginManager.LoginToFacebook();
        Assert.True(Until(() => events.Contains("failed:canceled")));
        Assert.Null(FriendPanelController.connectToFacebook);

        var name = NewName();
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(name, Password);
        SocialMediaLoginManager.LoginToFacebook();
        // One consent for the cancelled login and one for this: the cancel must not leave the
        // manager believing that a login is still running.
        Assert.Equal(2, Dialogs.ConsentsAsked);
        Assert.True(Until(() => events.Contains("success")));
    }

    [Fact]
    public void OtherFailuresLeaveTheAccountLogicsPopupAloneButTheFriendsPanelClosesItsOwn()
    {
        var name = NewName();
        SignedIn(name);
        // Without a session the next login has to ask for consent. The name is already registered,
        // so the wrong password is what makes it fail.
        SocialClient.Default.LogOut();

        FriendPanelController.connectToFacebook = PopupContent.ConnectToFacebookPopup();
        Dialogs.Consent = _ => SocialConsentAnswer.SignIn(name, "wrong-password");
        SocialMediaLoginManager.LoginToFacebook();
        Assert.True(Until(() => events.Any(e => e.StartsWith("failed:"))));
        Assert.Equal("failed:The name or the password is wrong.", events.Single());
        // Gives a late close of the popup time to happen before the test claims that it stayed
        // open.
        Settle();
        Assert.NotNull(FriendPanelController.connectToFacebook);
        // Closes the popup and clears the field by hand, so the second half starts without one.
        FriendPanelController.connectToFacebook!.ForceClose();
        FriendPanelController.connectToFacebook = null;

        // The player's connect action from the friends panel never leaves its popup open after a failure.
        Dialogs.Consent = _ => SocialConsentAnswer.Fail("network down");
        bool? linked = null;
        FriendPanelController.ConnectFinished += ok => linked = ok;
        // This login goes through the friends panel, which must report false and leave no popup
        // behind.
        FriendPanelController.Instance.ConnectToFacebook();
        Assert.True(Until(() => linked != null));
        Assert.False(linked);
        Assert.Null(FriendPanelController.connectToFacebook);
    }

    [Fact]
    public void TheSocialSessionCanBeCheckedAndEnded()
    {
        bool? valid = null;
        SocialMediaLoginManager.CheckSessionValidityOnServer(v => valid = v);
        Assert.True(Until(() => valid != null));
        Assert.False(valid);

        SocialSignIn(NewName());
        // Reset to null, or the wait below would end at once on the earlier answer.
        valid = null;
        SocialMediaLoginManager.CheckSessionValidityOnServer(v => valid = v);
        Assert.True(Until(() => valid != null));
        Assert.True(valid);

        // Keeps the token past the logout, because its text is needed to ask the network about it
        // afterwards.
        var token = SocialClient.Default.AccessToken!;
        SocialClient.Default.LogOut();
        Assert.False(SocialClient.Default.IsLoggedIn);
        // The network no longer accepts the old token either.
        Assert.True(Until(() => Fixture.Social.ReadToken(token.TokenString) == null));
    }
}

/*
 * Plays out a conflict over one social identity between two accounts on two simulated devices. The
 * constructor creates the holder account on device one, connects the identity and stores its
 * figures, then moves to device two and a fresh current account, where every test begins. Some
 * tests call PlayFabAuthentication directly, often through LinkDirectly; others use Connect, which
 * brings up the switch popup, and then Press, where button 0 overrides and button 1 switches.
 * Comparing PlayFabId and Fixture.HolderOf with holder and current shows where the player and the
 * identity ended up.
 */
using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>A social identity that already belongs to another account: the figures, the switch popup and its three choices.</summary>
public sealed class LinkConflictTests : AccountTest
{
    /// <summary>
    /// Both devices sign in under this one name, which is what makes them meet on the same social
    /// identity.
    /// </summary>
    private readonly string name = NewName("Holder");
    private readonly string holder;
    private readonly string holderCustomId;
    private readonly string current;

    /// <summary>
    /// The order matters: the holder's account id and saved custom id have to be read before
    /// SwitchDevice, because afterwards the static login state and the preferences are those of
    /// device two. xUnit builds a new instance for each test, so each one gets its own pair of
    /// accounts.
    /// </summary>
    public LinkConflictTests(AccountsFixture fixture) : base(fixture)
    {
        // Device one: the account that holds the social identity, with a profile on the backend.
        Device.SetDebugSuffix("-holder");
        NewProcess();
        StartGame();
        holder = PlayFabAuthentication.PlayFabId ?? throw new Xunit.Sdk.XunitException("no holder: " + string.Join("\n", PluginLog));
        holderCustomId = PlayerPrefs.GetString("PF_CustomID");
        // Connect gives true when the identity was linked; the tests below expect null from it,
        // the answer when the switch popup opens instead.
        Assert.True(Connect(name));
        // The holder's 7, 123456 and 9 differ from the 3, 100000 and 2 of the current account, so
        // figures taken from the wrong account would show up in the assertions.
        Fixture.StoreGroup(holder, "GrefsKeyCurrency", "{\"Hard\":\"7\",\"Soft\":\"123456\"}");
        Fixture.StoreGroup(holder, "GrefsKey1", "{\"ExpLv\":\"9\"}");

        // Device two: a new account of its own.
        SwitchDevice("-current");
        StartGame();
        current = PlayFabAuthentication.PlayFabId!;
        Profile.ExpLv = 2;
        Profile.Hard = 3;
        // Drops the lines of both set-up logins, so that log assertions see only what the test
        // itself causes.
        PluginLog.Clear();
    }

    /// <summary>
    /// Needs a live social session, since AccessToken is dereferenced. Tests that press a popup
    /// button copy the value first and do not depend on the session afterwards.
    /// </summary>
    private string SocialId => SocialClient.Default.AccessToken!.UserId;

    private static Popup SwitchPopup() => OpenPopup<AccountSwitchPopupController>() ?? throw new Xunit.Sdk.XunitException("no account-switch popup");

    /// <summary>
    /// Inactive buttons are searched too, and Single throws if the index is missing or occurs
    /// twice. Press must also report true, so a button that does not accept the press fails here
    /// rather than in a later wait.
    /// </summary>
    private static void Press(Popup popup, int index)
    {
        var button = popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true).Single(b => b.buttonIndex == index).GetComponent<Button>()!;
        Assert.True(button.Press());
    }

    /// <summary>
    /// Returns null when the link succeeded, otherwise the failure with the other account's
    /// figures, if any. It signs in socially first, so SocialId can be read afterwards.
    /// </summary>
    private (ErrorType type, string msg, FacebookUserData? user)? LinkDirectly()
    {
        (ErrorType, string, FacebookUserData?)? outcome = null;
        var token = SocialSignIn(name).TokenString;
        var ok = false;
        PlayFabAuthentication.LinkFacebookAccount(token, () => ok = true, (t, m, u) => outcome = (t, m, u));
        Assert.True(Until(() => ok || outcome != null));
        return outcome;
    }

    [Fact]
    public void AConflictReportsTheOtherAccountsFiguresAndStaysOnThisAccount()
    {
        var ticket = PlayFabAuthentication.SessionTicket;
        var token = SocialSignIn(name).TokenString;
        (ErrorType type, string msg, FacebookUserData? user)? outcome = null;
        var actingSeen = false;
        var clientsSeen = new HashSet<string?>();
        PlayFabAuthentication.LinkFacebookAccount(token, () => Assert.Fail("the identity is taken"), (t, m, u) => outcome = (t, m, u));
        // The wait doubles as a sampler: the acting flag is true only for a while, so each poll
        // folds it into actingSeen and adds the client's current account to the set. One sighting
        // of the holder or of null would make the set differ from the single expected id.
        Assert.True(Until(() =>
        {
            actingSeen |= PlayFabHelper.ActingForOtherAccount;
            clientsSeen.Add(BackendClient.Default.PlayFabId);
            return outcome != null;
        }));

        Assert.Equal(ErrorType.AccountAlreadyLinked, outcome!.Value.type);
        Assert.Equal("", outcome.Value.msg);
        var user = outcome.Value.user!;
        Assert.Equal((holder, "123456", "7", 9), (user.playfabID, user.soft, user.hard, user.lv));
        Assert.Equal(("", "", ""), (user.facebookID, user.avatarId, user.bestTrophie));
        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        // The account is the same but its ticket is new, so a caller must not keep a ticket across
        // a conflict.
        Assert.NotEqual(ticket, PlayFabAuthentication.SessionTicket);
        // The game's client never acted for the other account; background senders were told to hold meanwhile.
        Assert.Equal(new[] { current }, clientsSeen);
        Assert.True(actingSeen);
        Assert.False(PlayFabHelper.ActingForOtherAccount);
        Assert.Equal(holder, Fixture.HolderOf(SocialId));
        Assert.DoesNotContain(PluginLog.Concat(Errors), l => l.Contains(token) || l.Contains(PlayFabAuthentication.SessionTicket!) || l.Contains(holderCustomId));

        // The renewed ticket is the registered one: this device is not taken for a second one.
        var checkedOk = false;
        PlayFabAuthentication.CheckSessionTicket(() => checkedOk = true, (_, _) => { });
        Assert.True(Until(() => checkedOk));
    }

    [Fact]
    public void AConflictWithoutASavedIdentityEndsLoggedOut()
    {
        // The saved custom id is the way back to this account after the conflict has been looked
        // into. Without it the call ends in LogOut, with no figures for the other account.
        PlayerPrefs.DeleteKey("PF_CustomID");
        var outcome = LinkDirectly();
        // The message is compared letter by letter, so its spelling has to match the plugin's.
        Assert.Equal((ErrorType.LogOut, "Custom id is epmty"), (outcome!.Value.type, outcome.Value.msg));
        Assert.Null(outcome.Value.user);
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.False(PlayFabHelper.ActingForOtherAccount);
    }

    [Fact]
    public void TheSwitchPopupShowsBothAccountsAndItsBackKeyDropsTheSocialLogin()
    {
        Assert.Null(Connect(name));
        var popup = SwitchPopup();
        // EndsWith leaves the text before the level line unchecked. CHIPS shows the Soft value and
        // GOLD the Hard value.
        Assert.EndsWith("\nLVL:9\nCHIPS: 123456\nGOLD: 7", popup.LinkedAccountDisplay!.text);
        Assert.EndsWith("\nLVL:2\nCHIPS: 100000\nGOLD: 3", popup.CurrentAccountDisplay!.text);
        Assert.Null(FriendPanelController.connectToFacebook);

        EscapeButtonEventController.EscapeAction();
        Assert.True(Until(() => !SocialClient.Default.IsLoggedIn));
        Assert.Equal("", SocialMedia.localUserFacebookId);
        // Gives late work a chance to run before checking that the account did not change.
        Settle();
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.True(PlayFabAuthentication.LoggedIn);
    }

    [Fact]
    public void SwitchingKeepsOneAccountAcrossTwoDevices()
    {
        Assert.Null(Connect(name));
        Press(SwitchPopup(), 1);
        // The account id alone is not enough to wait for: the connect popup must be gone as well
        // before the state is read.
        Assert.True(Until(() => PlayFabAuthentication.PlayFabId == holder && FriendPanelController.connectToFacebook == null));
        Assert.True(PlayFabAuthentication.LoggedIn);
        // The device now stores the holder's custom id in place of its own, which is what lets the
        // next start reach the holder without a social session.
        Assert.Equal(holderCustomId, PlayerPrefs.GetString("PF_CustomID"));
        Assert.True(Until(() => Profile.Reloads == 1));

        // The next start of this device reaches the same account without any social session.
        NewProcess();
        StartGame();
        Assert.Equal(holder, PlayFabAuthentication.PlayFabId);
    }

    [Fact]
    public void OverridingMovesTheIdentityToThisAccount()
    {
        Assert.Null(Connect(name));
        // Copied, together with the balance and the sign-in count, before the press, since the
        // override changes the state they are compared with.
        var socialId = SocialId;
        var soft = Profile.Soft;
        var signIns = RealtimeSignIns;
        Press(SwitchPopup(), 0);
        Assert.True(Until(() => Fixture.HolderOf(socialId) == current && FriendPanelController.connectToFacebook == null));
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.True(PlayFabAuthentication.LoggedIn);
        // The nickname is the part of the social name before the first space.
        Assert.Equal(name[..name.IndexOf(' ')], Profile.Nick);
        Assert.True(Profile.IsFacebookWasConnected);
        Assert.Equal(soft + 50000, Profile.Soft);
        Assert.Equal(1, RealtimeDisconnects);
        Assert.True(RealtimeSignIns > signIns, "the realtime client is signed in again after the override");

        // The reward comes once per account.
        AccountsAuthentication.CheckRevardForFacebookConnect();
        Assert.Equal(soft + 50000, Profile.Soft);
    }

    [Fact]
    public void AFailedFinalLinkKeepsTheIdentityOnTheOtherAccount()
    {
        Assert.Null(Connect(name));
        var socialId = SocialId;
        var signIns = RealtimeSignIns;
        // Armed only after Connect has met its conflict: that step sends a link request too, and
        // an earlier fault would hit it instead of the final link of the override.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1110, Operation = "LinkFacebookAccount" });
        Press(SwitchPopup(), 0);
        // The popup path offers the test no callback, so the failure is recognised by its log
        // line.
        Assert.True(Until(() => PluginLog.Any(l => l.Contains("LinkFacebookAccountForOverrideFail")) && FriendPanelController.connectToFacebook == null));
        Assert.Equal(holder, Fixture.HolderOf(socialId));
        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        Assert.False(PlayFabHelper.ActingForOtherAccount);
        // The realtime client has to be signed in again after a failed override too, or the player
        // would stay without it.
        Assert.True(RealtimeSignIns > signIns);
        Assert.False(Profile.IsFacebookWasConnected);
    }

    [Fact]
    public void AFailedOverrideScriptIsReportedAndTheIdentityGoesBack()
    {
        // An override is accepted only after a reported conflict, so this step has to come first.
        Assert.Equal(ErrorType.AccountAlreadyLinked, LinkDirectly()!.Value.type);
        // The fault hits the OverrideFacebook script, not the link request, so this covers a
        // different step from the failed final link.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 2, Script = "OverrideFacebook" });
        (ErrorType, string)? failure = null;
        var succeeded = false;
        PlayFabAuthentication.OverrideFacebookAccount(SocialClient.Default.AccessToken!.TokenString, () => succeeded = true, (t, m) => failure = (t, m));
        Assert.True(Until(() => succeeded || failure != null));
        Assert.False(succeeded);
        Assert.Equal((ErrorType.Other, "Override facebook fail"), failure);
        Assert.Equal(holder, Fixture.HolderOf(SocialId));
        Assert.True(PlayFabAuthentication.LoggedIn);
    }

    [Fact]
    public void AnOverrideWithoutAConflictIsRefusedAndMovesNothing()
    {
        // Only the social sign-in happens here, without a link attempt, so no conflict has been
        // reported when the override is asked for.
        var token = SocialSignIn(name).TokenString;
        (ErrorType, string)? failure = null;
        PlayFabAuthentication.OverrideFacebookAccount(token, () => Assert.Fail("no conflict was found"), (t, m) => failure = (t, m));
        Assert.True(Until(() => failure != null));
        Assert.Equal((ErrorType.Other, "Override facebook fail"), failure);
        Assert.Equal(holder, Fixture.HolderOf(SocialId));
    }

    [Fact]
    public void AnOverrideWhoseSocialLoginFailsNamesTheBackendsMessage()
    {
        (ErrorType, string)? failure = null;
        PlayFabAuthentication.OverrideFacebookAccount("", () => Assert.Fail("no token"), (t, m) => failure = (t, m));
        Assert.True(Until(() => failure != null));
        Assert.Equal(ErrorType.Other, failure!.Value.Item1);
        // Only the fixed beginning is compared; what follows is the backend's own text.
        Assert.StartsWith("Login with facebook fail - , ", failure.Value.Item2);
        Assert.False(PlayFabHelper.ActingForOtherAccount);
    }

    [Fact]
    public void ALinkFailureWithoutAConflictOnlyClosesTheConnectPopup()
    {
        SocialSignIn(NewName());
        // LinkFacebook is called directly here, so the connect popup it should close is put in
        // place by hand.
        FriendPanelController.connectToFacebook = PopupContent.ConnectToFacebookPopup();
        AccountsAuthentication.fbAccessToken = "sn1.not-a-token";
        AccountsAuthentication.instance!.LinkFacebook(() => Assert.Fail("nothing was linked"));
        Assert.True(Until(() => FriendPanelController.connectToFacebook == null));
        // The absence of a switch popup proves something only once late work has had time to open
        // one.
        Settle();
        Assert.Null(OpenPopup<AccountSwitchPopupController>());
        Assert.True(PlayFabAuthentication.LoggedIn);
    }

    [Fact]
    public void AFailedDownloadAfterTheSwitchLeavesAPopupThatCanBeClosed()
    {
        var preferences = new FakePreferences { InitSucceeds = false };
        AccountServices.Preferences = preferences;
        Assert.Null(Connect(name));
        Press(SwitchPopup(), 1);
        Assert.True(Until(() => preferences.Inits == 1 && FriendPanelController.connectToFacebook == null));
        // Popups already closing and the switch popup itself are left out, and Single then
        // requires exactly one other popup.
        var error = PopupManager.Instance.stack.Single(p => p != null && !p.WillClose && p is not AccountSwitchPopupController);
        Assert.True(error.CloseableViaButtons && error.CloseableViaEscape);
        EscapeButtonEventController.EscapeAction();
        // The variable is never reassigned, so this can only become true through the popup type's
        // own == operator, which treats a closed popup as null. A test with "is null" would never
        // end the wait.
        Assert.True(Until(() => error == null));
    }

    [Fact]
    public void ASwitchSendsThisAccountsUnsentChangesFirst()
    {
        var preferences = new FakePreferences { Unsent = true };
        AccountServices.Preferences = preferences;
        Assert.Null(Connect(name));
        Press(SwitchPopup(), 1);
        Assert.True(Until(() => PluginLog.Any(l => l.EndsWith("OnLoginCustomDataSuccess - Facebook, Name - " + PlayFabAuthentication.Name))));
        Assert.Equal(holder, PlayFabAuthentication.PlayFabId);
        Assert.Equal(1, preferences.Flushes);
        // The flush ran while the old account was still logged in; after the switch the changes
        // would have been sent under the holder's id.
        Assert.Equal(current, preferences.FlushedFor);
    }

    [Fact]
    public void ASwitchIsHeldWhenTheUnsentChangesCannotBeSent()
    {
        var preferences = new FakePreferences { Unsent = true, FlushSucceeds = false };
        AccountServices.Preferences = preferences;
        Assert.Null(Connect(name));
        Press(SwitchPopup(), 1);
        Assert.True(Until(() => preferences.Flushes == 1 && FriendPanelController.connectToFacebook == null));
        Settle();
        Assert.Equal(current, PlayFabAuthentication.PlayFabId);
        // No download was started, so the switch stopped at the failed flush and the player stays
        // on the current account.
        Assert.Equal(0, preferences.Inits);
        Assert.Contains(PopupManager.Instance.stack, p => p != null && !p.WillClose && p is not AccountSwitchPopupController);
    }

    /// <summary>
    /// Level 0 is shown as 1 and an empty amount as 0, while present values pass unchanged.
    /// 5000000000000 is beyond the range of a 32-bit integer, so the summary must not squeeze
    /// amounts into one.
    /// </summary>
    [Theory]
    [InlineData(0, "", "", "LVL:1\nCHIPS: 0\nGOLD: 0")]
    [InlineData(12, "5000000000000", "40", "LVL:12\nCHIPS: 5000000000000\nGOLD: 40")]
    public void TheLinkedAccountsSummaryFillsInWhatIsMissing(int level, string soft, string hard, string expected) =>
        Assert.Equal(expected, AccountsAuthentication.LinkedSummary(new FacebookUserData { lv = level, soft = soft, hard = hard }));

    /// <summary>
    /// Answers inside the call itself, so callbacks run before Init or Flush returns. The switches
    /// choose the outcome, and the counters record how often each step was reached.
    /// </summary>
    private sealed class FakePreferences : IAccountPreferences
    {
        public bool InitSucceeds = true;
        public bool FlushSucceeds = true;
        public bool Unsent;
        public int Inits;
        public int Flushes;
        public string? FlushedFor;

        public bool HasUnsentChanges => Unsent;

        public string Get(string key, string defaultValue) => defaultValue;

        /// <summary>
        /// Counts the attempt whether it succeeds or fails, so a test can wait for Inits even when
        /// the download fails.
        /// </summary>
        public void Init(EmptyResult? OnSuccess, Error? OnFail)
        {
            Inits++;
            if (InitSucceeds)
                OnSuccess?.Invoke();
            else
                OnFail?.Invoke(ErrorType.PlayFab, "download failed");
        }

        public void Flush(EmptyResult? OnSuccess, Error? OnFail)
        {
            Flushes++;
            // Recorded before the callback runs, because the callback may go on to the switch and
            // change PlayFabId.
            FlushedFor = PlayFabAuthentication.PlayFabId;
            if (FlushSucceeds)
            {
                // Only a successful flush clears the flag; after a failure the changes still count
                // as unsent.
                Unsent = false;
                OnSuccess?.Invoke();
            }
            else
                OnFail?.Invoke(ErrorType.InternetNotReachable, "");
        }
    }
}

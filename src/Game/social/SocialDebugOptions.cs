using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

/// <summary>
/// Debug builds only: befriending happens outside the game, so two windows on one computer can become friends from
/// the command line. "--social-login NAME" connects the social account NAME once the menu is signed in (the consent
/// dialog is answered with the password of POKER_SOCIAL_PASSWORD, which is never logged); "--befriend NAME[,NAME...]" asks
/// each for friendship once signed in to the social network (two windows naming each other become friends); "-friends"
/// opens the friends screen in the menu, "-friends-invite" its invite panel once invitable friends are listed;
/// "--table-panel chat|friends" keeps that panel of the table open (for looking at it).
/// </summary>
public class SocialDebugOptions : MonoBehaviour
{
    public const string SocialLoginArgument = "--social-login";
    public const string BefriendArgument = "--befriend";
    public const string FriendsArgument = "-friends";
    public const string InviteArgument = "-friends-invite";
    public const string TablePanelArgument = "--table-panel";

    private string? socialLogin, befriend, tablePanel;
    private bool openFriends, openInvite, loginStarted, befriended;
    private float nextBefriend;
    private FirstMenuController? openedFor;

    public static string GetTag() => "[SocialDebugOptions] ";

    public static void InstallIfAsked(GameObject host)
    {
        if (!Application.IsDebugBuild)
            return;
        var args = Application.CommandLineArgs;
        var options = host.AddComponent<SocialDebugOptions>();
        options.socialLogin = ValueOf(args, SocialLoginArgument);
        options.befriend = ValueOf(args, BefriendArgument);
        options.tablePanel = ValueOf(args, TablePanelArgument);
        options.openInvite = args.Contains(InviteArgument);
        options.openFriends = args.Contains(FriendsArgument) || options.openInvite;
        if (options.socialLogin == null && options.befriend == null && !options.openFriends && options.tablePanel == null)
            Destroy(options);
    }

    private static string? ValueOf(IReadOnlyList<string> args, string flag)
    {
        var at = args.ToList().IndexOf(flag);
        return at >= 0 && at + 1 < args.Count && args[at + 1].Trim().Length > 0 ? args[at + 1].Trim() : null;
    }

    protected override void Update()
    {
        var inMenu = SceneManager.ActiveSceneName == MenuFirstIterationScene.Name && PlayerData.loaded && PlayFabAuthentication.LoggedIn;
        if (socialLogin != null && !loginStarted && inMenu)
            SignIn(socialLogin);
        if (befriend != null && !befriended && SocialClient.Default.IsLoggedIn && Time.UnscaledTime >= nextBefriend)
        {
            nextBefriend = Time.UnscaledTime + 5f;
            foreach (var name in befriend.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Except(friendsMade))
                Befriend(name);
        }
        if (tablePanel != null)
            KeepTablePanelOpen();
        var menu = FirstMenuController.instance;
        if (openFriends && inMenu && menu != null && openedFor != menu)
        {
            openedFor = menu;
            var screen = FriendsScreen.Build(menu);
            screen.Show();
            if (openInvite)
                StartCoroutine(OpenInvite(screen));
        }
    }

    /// <summary>The asked table panel, opened again whenever the table closes it (a turn start closes every panel).</summary>
    private void KeepTablePanelOpen()
    {
        if (SceneManager.ActiveSceneName != GameLoader.TableScene || FindObjectOfType<GamePlayButtonsController>() is not { } bar)
            return;
        if (tablePanel == "chat" && !bar.chatPanelIsOpen)
            bar.OpenCloseChatPanel();
        else if (tablePanel == "friends" && !bar.friendsIsOpen && bar.friendsScreen != null && bar.friendsScreen.started)
            bar.OpenFriendsCanvas();
    }

    private static IEnumerator OpenInvite(FriendPanelController screen)
    {
        while (screen != null && !(screen.started && screen.facebookFriendList.Count > 0))
            yield return null;
        if (screen != null)
            screen.OpenInviteFacebookFriend();
    }

    private void SignIn(string name)
    {
        loginStarted = true;
        if (SocialClient.Default.IsLoggedIn)
            return;
        var password = Common.ProgramSettings.Current.SocialPassword;
        if (string.IsNullOrEmpty(password))
        {
            Debug.LogWarning(GetTag() + SocialLoginArgument + " needs " + Common.ProgramSettings.SocialPasswordVariable);
            return;
        }
        SocialClient.Default.Dialogs = new AnsweredConsent(SocialClient.Default.Dialogs, name, password);
        FriendPanelController.Instance.ConnectToFacebook();
    }

    private readonly HashSet<string> friendsMade = new(StringComparer.Ordinal);

    private void Befriend(string name)
    {
        SocialClient.Default.Api("me/friends", "POST", new Dictionary<string, string> { ["name"] = name }, result =>
        {
            if (!result.Succeeded)
            {
                Debug.LogWarning(GetTag() + "befriending " + name + " failed: " + result.Error);
                return;
            }
            var status = SocialClient.TextOf(result.Result?["status"]);
            Debug.Log(GetTag() + "befriending " + name + ": " + status);
            if (status != "friends" || !friendsMade.Add(name))
                return;
            befriended = befriend!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(friendsMade.Contains);
            SocialMedia.ChatConnected(() =>
            {
                if (FriendPanelController.HasScreen)
                    FriendPanelController.Instance.OpenFriendCanvas();
            });
        });
    }

    /// <summary>The consent dialog answered once with the given name and password; the request dialogs stay the player's.</summary>
    private sealed class AnsweredConsent : ISocialDialogs
    {
        private readonly ISocialDialogs inner;
        private readonly string name;
        private string? password;

        public AnsweredConsent(ISocialDialogs inner, string name, string password)
        {
            this.inner = inner;
            this.name = name;
            this.password = password;
        }

        public void AskConsent(SocialConsentRequest request, Action<SocialConsentAnswer> answer)
        {
            if (password == null)
            {
                inner.AskConsent(request, answer);
                return;
            }
            var given = password;
            password = null;
            answer(SocialConsentAnswer.SignIn(name, given));
        }

        public void ChooseRecipients(SocialRequestPrompt prompt, Action<IReadOnlyList<string>?> answer) => inner.ChooseRecipients(prompt, answer);
    }
}

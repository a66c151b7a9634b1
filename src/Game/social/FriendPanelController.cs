using System.Numerics;
using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The friends screen: the friends who play (online first, each row with presence, chips, level, trophy, place, join
/// and gift buttons), the friends who can be invited (tick boxes, check all, invite, the reward), and a panel that
/// asks to connect the social account when there is no valid session. It also keeps the connect flow: it opens the
/// connect popup, signs in to the social network, links the social identity to the backend account, refreshes the
/// friends and closes the popup; any failure on the way closes the popup too.
/// The gift buttons are in FriendPanelController.Gifts.cs.
/// </summary>
public partial class FriendPanelController : MonoBehaviour
{
    private static FriendPanelController? instance;

    /// <summary>The open connect-to-social-network popup, or none.</summary>
    public static Popup? connectToFacebook;

    /// <summary>Raised when a connect ends: true once the social identity is linked and the friends refreshed.</summary>
    public static event Action<bool>? ConnectFinished;

    public const string COLOR_OPEN = "<color=#00DFFFFF>";
    public const string COLOR_CLOSE = "</color>";

    public CanvasGroup? friendInGamePanel, inviteFacebookFriendsPanel, connectToFacebookPanel;

    /// <summary>Makes a row of a friend who plays under a parent.</summary>
    public Func<Transform, FriendPanel>? friendInGamePref;

    /// <summary>Makes a row of an invitable friend under a parent.</summary>
    public Func<Transform, FacebookFriendPanel>? facebookFriendPanelPref;

    public Transform? facebookFriendContent, onlineFriends, offlineFriends;
    public LocalizedLabel? onlineNumber, offlineNumber;
    public GameObject? emptyFriendsText, emptyInviteText;
    public Button? inviteToAppButton;

    /// <summary>The visible part of the list of friends who play.</summary>
    public RectTransform? friendsViewport;
    public FirstMenuController? menu;
    public GamePlayUIController? gamePlayController;
    public Sprite[] avatars = Array.Empty<Sprite>();
    public Sprite[] trophys = Array.Empty<Sprite>();
    public List<LocalizedLabel> prizeForInvite = new();

    public List<FacebookFriendPanel> facebookFriendList = new();
    public Dictionary<string, FriendPanel> inGameFriendsPanels = new(StringComparer.Ordinal);

    /// <summary>The rows of friends who play in the order they were made.</summary>
    public List<FriendPanel> rowsInOrder = new();

    public bool checkAll;
    public bool isRefreshingUI;

    /// <summary>Set once the screen's start has registered it and wired its panels.</summary>
    public bool started;

    /// <summary>A friends-who-play refresh is running.</summary>
    public bool refreshing;

    public static string GetTag() => "[FriendPanelController] ";

    /// <summary>The friends screen last started; a bare one (for the connect flow only) when none exists.</summary>
    public static FriendPanelController Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("FriendPanelController");
                DontDestroyOnLoad(go);
                instance = go.AddComponent<FriendPanelController>();
            }
            return instance;
        }
    }

    /// <summary>Whether a friends screen (not only the connect flow) has started.</summary>
    public static bool HasScreen => instance != null && instance.started;

    protected override void OnEnable()
    {
        SocialMedia.GameRequestFinished += GameDialogSucceeded;
        Chat.UserStateChanged += ChatConnected;
        ConnectFinished += OnConnectFinished;
        AccountsAuthentication.FacebookConnected += FollowSignIn;
    }

    protected override void OnDisable()
    {
        SocialMedia.GameRequestFinished -= GameDialogSucceeded;
        Chat.UserStateChanged -= ChatConnected;
        Chat.ChatConnected -= ChatConnected;
        ConnectFinished -= OnConnectFinished;
        AccountsAuthentication.FacebookConnected -= FollowSignIn;
    }

    protected override void Start()
    {
        if (friendInGamePanel == null)
            return;
        StartCoroutine(StartScreen());
    }

    private IEnumerator StartScreen()
    {
        while (!SocialMedia.initialized)
            yield return null;
        instance = this;
        newUsers = new List<string>();
        CheckIfConnectToFacebook();
        TurnSendAllGiftButton(false);
        TurnClaimAllGiftsButton(false);
        SetOnlineOfflineNumber();
        started = true;
    }

    // ----- Opening and the friends who play -----

    /// <summary>Refreshes both panels (the menu calls it when the screen opens).</summary>
    public void OpenFriendCanvas() => StartCoroutine(OpenFriendCanvasCor());

    public IEnumerator OpenFriendCanvasCor()
    {
        while (!started)
            yield return null;
        yield return GetUsers();
        PopulateFriendInfo();
    }

    /// <summary>The session decides the panel: the friends when valid, the connect panel otherwise.</summary>
    public void CheckIfConnectToFacebook() => SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
    {
        if (this == null)
            return;
        if (valid)
        {
            TurnOnPanel(friendInGamePanel);
            TurnOffPanel(connectToFacebookPanel);
            PopulateFriendInfo();
        }
        else
        {
            TurnOffPanel(friendInGamePanel);
            TurnOffPanel(inviteFacebookFriendsPanel);
            TurnOnPanel(connectToFacebookPanel);
        }
    });

    /// <summary>The friends who play: rows for new ones, then presence and the gift check. Waits for the player's own account.</summary>
    public IEnumerator GetUsers()
    {
        refreshing = true;
        while (!SocialMedia.MainAccountReady || SocialMedia.instance == null)
            yield return null;
        var done = false;
        SocialMedia.instance.RequestAppUsers(list =>
        {
            done = true;
            if (list != null && this != null)
                AddUsersToList(list);
        });
        yield return null;
        while (!done)
            yield return null;
        refreshing = false;
    }

    public void AddUsersToList(List<FacebookFriend> list) => PopulateInGameFriends(list);

    public void PopulateInGameFriends(List<FacebookFriend> list)
    {
        SetOnlineOfflineNumber();
        var scene = SceneManager.ActiveSceneName;
        foreach (var friend in list)
        {
            if (string.IsNullOrEmpty(friend.id) || inGameFriendsPanels.ContainsKey(friend.id) || friendInGamePref == null || offlineFriends == null)
                continue;
            var row = friendInGamePref(offlineFriends);
            inGameFriendsPanels[friend.id] = row;
            rowsInOrder.Add(row);
            canYouSendGiftList[friend.id] = false;
            isFriendSendYouGiftList[friend.id] = false;
            row.SetFriendId(friend.id);
            row.SetName(friend.name);
            row.tableId = friend.tableId;
            row.roomId = friend.roomId;
            row.SetPlayerOffline();
            if (scene == MenuFirstIterationScene.Name)
                row.SetMainMenuController(menu ?? FirstMenuController.instance);
            else if (scene == GameLoader.TableScene)
                row.SetGamePlayUiControlletr(gamePlayController);
        }
        SetOnlineOfflineNumber();
        SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
        {
            if (!valid || this == null)
                return;
            if (SocialMedia.lastSavedResult == null)
                SocialMedia.ChatConnected(() => SocialMedia.CheckFacebookFriendsOnLineStatus(SetFriendsInfo));
            else
                SocialMedia.CheckFacebookFriendsOnLineStatus(SetFriendsInfo);
        });
        StartCoroutine(CheckGifts());
    }

    public void SetFriendsInfo(List<FacebookFriend> list)
    {
        if (this == null)
            return;
        foreach (var friend in list)
        {
            if (friend.isOnline)
                SetFriendOnline(friend.id, friend.location);
            else
                SetFriendOffline(friend.id);
            if (inGameFriendsPanels.ContainsKey(friend.id))
                SetFriendPanelInfo(friend);
        }
    }

    public void SetFriendOnline(string id, string location)
    {
        if (!inGameFriendsPanels.TryGetValue(id, out var row) || onlineFriends == null)
            return;
        row.SetPlayerOnline(location);
        row.Transform.SetParent(onlineFriends, false);
        SetOnlineOfflineNumber();
    }

    public void SetFriendOffline(string id)
    {
        if (!inGameFriendsPanels.TryGetValue(id, out var row) || offlineFriends == null)
            return;
        row.SetPlayerOffline();
        row.Transform.SetParent(offlineFriends, false);
        SetOnlineOfflineNumber();
    }

    public void SetFriendPanelInfo(FacebookFriend friend)
    {
        if (!inGameFriendsPanels.TryGetValue(friend.id, out var row))
            return;
        row.SetLevel(friend.lvl.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var chips = BigInteger.TryParse(friend.soft, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var amount) ? amount : BigInteger.Zero;
        row.SetSoft("$ " + ValueShortForm.ShortState(chips));
        row.tableId = friend.tableId;
        row.roomId = friend.roomId;
        row.SetPlaceText(friend.location);
        if (int.TryParse(friend.bestTrophie, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var trophy) && trophy > 0 && trophys.Length > 0)
            row.SetPrize(trophys[Math.Clamp(trophy - 1, 0, trophys.Length - 1)]);
        if (avatars.Length > 0)
            row.SetAvatar(friend.avatarId, avatars);
    }

    public void SetOnlineOfflineNumber()
    {
        var online = onlineFriends?.ChildCount ?? 0;
        var offline = offlineFriends?.ChildCount ?? 0;
        onlineNumber?.Refresh(onlineNumber.localizationId, new[] { COLOR_OPEN + online + COLOR_CLOSE });
        offlineNumber?.Refresh(offlineNumber.localizationId, new[] { COLOR_OPEN + offline + COLOR_CLOSE });
        emptyFriendsText?.SetActive(online + offline == 0);
    }

    // ----- Invitable friends -----

    public void PopulateFriendInfo() => SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
    {
        if (valid && this != null && IsActiveAndEnabled)
            StartCoroutine(PopulateInvitable());
    });

    private IEnumerator PopulateInvitable()
    {
        if (inviteFacebookFriendsPanel == null || inviteFacebookFriendsPanel.Alpha < 1f)
        {
            SocialMedia.RequestInvitableFriends(null);
            var stored = SocialMedia.instance?.invitableFriends;
            if (stored != null && stored.Count > 0)
                PopulateFacebookFriendContent(stored);
        }
        isRefreshingUI = false;
        if (connectToFacebook != null)
            connectToFacebook.ForceClose();
        connectToFacebook = null;
        yield return null;
    }

    public void PopulateFacebookFriendContent(List<InvitableFriend> list)
    {
        foreach (var row in facebookFriendList)
            if (row != null)
                Destroy(row.GameObject);
        facebookFriendList = new List<FacebookFriendPanel>();
        if (facebookFriendContent == null || facebookFriendPanelPref == null)
            return;
        foreach (var friend in list)
        {
            var row = facebookFriendPanelPref(facebookFriendContent);
            row.SetFacebookName(friend.name);
            row.SetFacebookFriendId(friend.inviteToken);
            StartCoroutine(row.SetImage(friend.pictureUrl));
            facebookFriendList.Add(row);
        }
        emptyInviteText?.SetActive(facebookFriendList.Count == 0);
        SetPrizeForInviteFriends(ValueShortForm.ShortState(ProfileConfig.Vars.welcomeGift * (long)facebookFriendList.Count));
    }

    public void SetPrizeForInviteFriends(string text)
    {
        foreach (var label in prizeForInvite)
            label.Refresh(label.localizationId, new[] { text });
    }

    public void OpenInviteFacebookFriend()
    {
        TurnOnPanel(inviteFacebookFriendsPanel);
        TurnOffPanel(friendInGamePanel);
    }

    public void BackFromFacebookFriend()
    {
        TurnOffPanel(inviteFacebookFriendsPanel);
        TurnOnPanel(friendInGamePanel);
    }

    public void CheckAllAction()
    {
        checkAll = !checkAll;
        foreach (var row in facebookFriendList)
            row.toggle?.SetIsOnWithoutNotify(checkAll);
    }

    protected override void Update()
    {
        if (inviteToAppButton != null && facebookFriendList.Count > 0)
            inviteToAppButton.Interactable = facebookFriendList.Any(r => r.toggle != null && r.toggle.IsOn);
    }

    /// <summary>How far beyond the list's visible part rows are still drawn, in canvas units.</summary>
    public const float RowDrawMargin = 200f;

    /// <summary>
    /// Only the rows in or near the list's visible part show their face: a long friends list draws the few rows in
    /// sight, not hundreds under the mask. The rows keep their places, so scrolling is unchanged.
    /// </summary>
    protected override void LateUpdate()
    {
        if (friendsViewport == null || rowsInOrder.Count == 0)
            return;
        var view = friendsViewport.WorldRect;
        foreach (var row in rowsInOrder)
        {
            if (row == null || row.face == null)
                continue;
            var rect = ((RectTransform)row.Transform).WorldRect;
            bool inSight = rect.YMax >= view.Y - RowDrawMargin && rect.Y <= view.YMax + RowDrawMargin;
            if (row.face.GameObject.ActiveSelf == inSight)
                continue;
            row.face.GameObject.SetActive(inSight);
            if (row.backgroundImage != null)
                row.backgroundImage.Enabled = inSight;
        }
    }

    public void InviteFacebookFriends()
    {
        var tokens = facebookFriendList.Where(r => r.toggle != null && r.toggle.IsOn).Select(r => r.GetFacebookFriendId()).ToList();
        if (tokens.Count > 0)
            SocialMedia.SendInvitesToApp(tokens);
    }

    // ----- Connecting the social account -----

    private bool connecting;

    /// <summary>Starts the social login (the profile panel, the first-start banner and the connect panel's button).</summary>
    public void LogToFacebook() => ConnectToFacebook();

    /// <summary>The player's "connect" action.</summary>
    public void ConnectToFacebook()
    {
        if (connecting)
            return;
        connecting = true;
        if (connectToFacebook == null)
            connectToFacebook = PopupContent.ConnectToFacebookPopup();
        SocialMediaLoginManager.FacebookLoginSuccess += OnLoginSuccess;
        SocialMediaLoginManager.FacebookLoginFailed += OnLoginFailed;
        SocialMediaLoginManager.AutoLoginFacebook();
    }

    private void OnLoginSuccess()
    {
        UnsubscribeLogin();
        var accounts = AccountsAuthentication.instance;
        if (accounts == null)
        {
            Finish(false);
            return;
        }
        accounts.LinkFacebook(RefreshFriends);
        // A failed link closes the popup in the account logic; the panel only stops waiting then.
        Invoke(nameof(StopWaitingWhenPopupGone), 0.5f);
    }

    private void OnLoginFailed(string error)
    {
        UnsubscribeLogin();
        Finish(false);
    }

    /// <summary>Runs after the link (or an account switch or override) succeeded.</summary>
    private void RefreshFriends()
    {
        CancelInvoke(nameof(StopWaitingWhenPopupGone));
        AccountServices.RealtimeSignIn();
        PlayFabAuthentication.GetFacebookFriends(_ => Finish(true), (_, _) => Finish(true));
    }

    private void StopWaitingWhenPopupGone()
    {
        if (connectToFacebook == null)
        {
            connecting = false;
            return;
        }
        Invoke(nameof(StopWaitingWhenPopupGone), 0.5f);
    }

    private void Finish(bool linked)
    {
        connecting = false;
        CancelInvoke(nameof(StopWaitingWhenPopupGone));
        if (connectToFacebook != null)
            connectToFacebook.ForceClose();
        connectToFacebook = null;
        ConnectFinished?.Invoke(linked);
    }

    private void UnsubscribeLogin()
    {
        SocialMediaLoginManager.FacebookLoginSuccess -= OnLoginSuccess;
        SocialMediaLoginManager.FacebookLoginFailed -= OnLoginFailed;
    }

    /// <summary>The identity is linked: the chat connects again with it, and the screen refreshes after that connection.</summary>
    private void OnConnectFinished(bool linked)
    {
        if (!linked || !started)
            return;
        FollowSignIn();
        ContinueFBLogged();
    }

    /// <summary>
    /// A social sign-in made anywhere (this screen, home, the profile, the start-up's restored session): the screen
    /// asks the session again and shows the friends in place of the connect panel, with their rows refreshed.
    /// </summary>
    private void FollowSignIn()
    {
        if (this == null || !started || friendInGamePanel == null)
            return;
        CheckIfConnectToFacebook();
        if (!refreshing)
            StartCoroutine(GetUsers());
    }

    public void ContinueFBLogged()
    {
        Chat.ChatConnected -= ChatConnected;
        Chat.ChatConnected += ChatConnected;
        Chat.Instance.Reconnect();
    }

    /// <summary>After a chat connection or a friend's status update: the screen refreshes once, 5 s later.</summary>
    public void ChatConnected()
    {
        Chat.ChatConnected -= ChatConnected;
        if (this != null && IsActiveAndEnabled && started)
            StartCoroutine(RefreshAfterStatus());
    }

    private IEnumerator RefreshAfterStatus()
    {
        yield return new WaitForSecondsRealtime(5f);
        if (isRefreshingUI)
            yield break;
        isRefreshingUI = true;
        yield return GetUsers();
        if (inviteFacebookFriendsPanel == null || inviteFacebookFriendsPanel.Alpha < 1f)
        {
            TurnOnPanel(friendInGamePanel);
            TurnOffPanel(connectToFacebookPanel);
        }
        PopulateFriendInfo();
    }

    // ----- Panels -----

    public static void TurnOnPanel(CanvasGroup? group)
    {
        if (group == null)
            return;
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        group.Interactable = true;
    }

    public static void TurnOffPanel(CanvasGroup? group)
    {
        if (group == null)
            return;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>The table's friends button shows the screen.</summary>
    public void OpenInGame()
    {
        GetComponent<Animator>()?.SetTrigger("Show");
        Show();
    }

    public void HideInGame()
    {
        GetComponent<Animator>()?.SetTrigger("Hide");
        Hide();
    }

    /// <summary>Shows the screen over whatever is under it and refreshes it.</summary>
    public void Show()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null)
            TurnOnPanel(group);
        GameObject.SetActive(true);
        OpenFriendCanvas();
    }

    public void Hide()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null)
            TurnOffPanel(group);
    }

    public bool IsShown => GetComponent<CanvasGroup>() is { } group && group.Alpha > 0f;

    public void SetLog(string text)
    {
    }

    public void DebugPopulateFacebookFriendList()
    {
    }

    protected override void OnDestroy()
    {
        UnsubscribeLogin();
        if (instance == this)
            instance = null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        connectToFacebook = null;
        ConnectFinished = null;
        ResetGifts();
    }
}

using System.Globalization;
using System.Numerics;

/// <summary>
/// A row of a friend who plays: online light and background, avatar, first name, chips, level, best trophy, place,
/// a join button for a friend at a cash table, and one gift button with a badge whose state decides what it does
/// (claim the referral reward, claim the friend's gift, send today's gift, or show that it was sent).
/// </summary>
public class FriendPanel : MonoBehaviour
{
    public enum ButtonState
    {
        newUser = 0,
        receive = 1,
        send = 2,
        sended = 3,
    }

    public const string RECEIVE_REFERAL_GIFT = "referal_gift";
    public const string RECEIVE_GIFT = "receive_gift";
    public const string SEND_GIFT = "send_gift";
    public const string SENDED = "gift_sent";

    public Sprite? onlineSprite, offlineSprite;
    public Image? ledImage, avatarImage, prize, backgroundImage;
    public Label? nickName, soft, level;
    public LocalizedLabel? placeText;
    public GameObject? cloudImage, giftButton, joinButton;
    public LocalizedLabel? giftButtonText;
    public Color onlineBackground = Palette.SurfaceLight, offlineBackground = Palette.Surface;

    /// <summary>Everything of the row but its background; off while the row is scrolled out of sight.</summary>
    public RectTransform? face;

    public string friendId = "";
    public string roomId = "";
    public string tableId = "";
    public FirstMenuController? menu;
    public GamePlayUIController? gamePlayController;

    public ButtonState buttonState = ButtonState.newUser;

    /// <summary>Whether a state was set since the row was made (until then it keeps the template's look).</summary>
    public bool stateSet;

    public bool welcomGift;

    /// <summary>A referral reward or gift of this row is on its way (a second press waits for its answer).</summary>
    public bool claiming;

    public static string GetTag() => "[FriendPanel] ";

    public void SetName(string name)
    {
        if (nickName == null)
            return;
        nickName.RichText = false;
        var first = (name ?? "").Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        nickName.Text = first;
    }

    public void SetSoft(string text)
    {
        if (soft != null)
            soft.Text = text;
    }

    public void SetLevel(string text)
    {
        if (level != null)
            level.Text = text;
    }

    public void SetPrize(Sprite? sprite)
    {
        if (prize == null)
            return;
        prize.Sprite = sprite;
        prize.GameObject.SetActive(sprite != null);
    }

    /// <summary>Avatar id empty or 0: the friend's social picture; otherwise that built-in avatar.</summary>
    public void SetAvatar(string avatarId, Sprite[] avatars)
    {
        var id = int.TryParse(avatarId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (id <= 0)
        {
            DownloadFacebookAvatar();
            return;
        }
        if (avatars.Length > 0)
            SetAvatarSprite(avatars[Math.Clamp(id - 1, 0, avatars.Length - 1)]);
    }

    public void SetAvatarSprite(Sprite sprite)
    {
        if (avatarImage != null)
            avatarImage.Sprite = sprite;
    }

    public void DownloadFacebookAvatar() => SocialMedia.RequestUserFacebookAvatar(friendId, SetUserFacebookAvatar);

    public void SetUserFacebookAvatar(Texture2D texture)
    {
        if (this == null)
            return;
        SetAvatarSprite(new Sprite(RoundOff(texture), pixelsPerUnit: 1f) { Name = "avatar " + friendId });
    }

    /// <summary>The picture cut to the circle it holds, so a square picture sits in the round frame as the built-in avatars do.</summary>
    public static Texture2D RoundOff(Texture2D texture)
    {
        float r = Math.Min(texture.Width, texture.Height) / 2f, cx = texture.Width / 2f, cy = texture.Height / 2f;
        var pixels = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int a = (y * texture.Width + x) * 4 + 3;
                pixels[a] = (byte)(pixels[a] * edge);
            }
        }
        texture.Apply();
        return texture;
    }

    public void SetPlayerOnline(string location)
    {
        if (ledImage != null)
        {
            ledImage.Sprite = onlineSprite ?? ledImage.Sprite;
            ledImage.Color = Palette.Raise;
        }
        if (backgroundImage != null)
            backgroundImage.Color = onlineBackground;
        joinButton?.SetActive(location is "friends_status1" or "friends_status2");
    }

    public void SetPlayerOffline()
    {
        if (ledImage != null)
        {
            ledImage.Sprite = offlineSprite ?? ledImage.Sprite;
            ledImage.Color = Palette.TextSecondary.WithAlpha(0.6f);
        }
        if (backgroundImage != null)
            backgroundImage.Color = offlineBackground;
        joinButton?.SetActive(false);
    }

    /// <summary>The place's text; the join button shows for a friend at a cash table with a room and table the game can join.</summary>
    public void SetPlaceText(string location)
    {
        joinButton?.SetActive(location == "friends_status1" && FriendJoin.CanJoin(tableId, roomId));
        if (placeText == null)
            return;
        if (location.Length == 0)
            placeText.text = "";
        else
            placeText.Refresh(location);
    }

    public void SetFriendId(string id) => friendId = id ?? "";

    public void SetMainMenuController(FirstMenuController? controller) => menu = controller;

    public void SetGamePlayUiControlletr(GamePlayUIController? controller) => gamePlayController = controller;

    /// <summary>Bound to the join button: the friend's table, when it names one the game can join.</summary>
    public void JoinGame()
    {
        if (!FriendJoin.CanJoin(tableId, roomId))
        {
            Debug.LogWarning(GetTag() + "not joining: the friend's table or room is not one the game can join");
            return;
        }
        FriendJoin.Join(tableId, roomId, SceneManager.ActiveSceneName);
    }

    // ----- Gift button -----

    public void SetWelcomGift(bool value) => welcomGift = value;

    public void SetGiftButtonReceive(bool referral)
    {
        SetState(referral ? ButtonState.newUser : ButtonState.receive, true, referral ? RECEIVE_REFERAL_GIFT : RECEIVE_GIFT);
    }

    public void SetGiftButtonSend() => SetState(ButtonState.send, true, SEND_GIFT);

    public void SetGiftButtonSended() => SetState(ButtonState.sended, false, SENDED);

    private void SetState(ButtonState state, bool active, string labelId)
    {
        buttonState = state;
        stateSet = true;
        var button = giftButton?.GetComponent<Button>();
        if (button != null)
            button.Interactable = active;
        cloudImage?.SetActive(active);
        ChangeGiftButtonText(labelId);
    }

    public void ChangeGiftButtonText(string id) => giftButtonText?.Refresh(id);

    /// <summary>Bound to the gift button.</summary>
    public void GiftButtonAction()
    {
        if (!stateSet || claiming)
            return;
        switch (buttonState)
        {
            case ButtonState.newUser:
                ClaimGiftForReferal();
                break;
            case ButtonState.receive:
                ClaimGift();
                break;
            case ButtonState.send:
                SendGift();
                break;
        }
    }

    /// <summary>How long the chips a claim brought show on the row, in seconds.</summary>
    public const float ClaimedShownSeconds = 3f;

    /// <summary>The chips of the last claim on this row ("+2K" in gold beside the gift button), while they show.</summary>
    public Label? claimedText;

    private float claimedUntil;

    /// <summary>What a claim brought, shown on the row for a moment: the player sees the chips arrive.</summary>
    public void ShowClaimed(long chips)
    {
        if (this == null || face == null)
            return;
        if (claimedText == null)
        {
            claimedText = UIFactory.Label(face, "Claimed", "", 20, Palette.Gold, TextAnchor.MiddleCenter);
            claimedText.FontStyle = FontStyle.Bold;
            claimedText.Wrap = false;
            claimedText.Shadow = true;
            claimedText.RaycastTarget = false;
            // Above the gift button, in the row's top margin.
            ((RectTransform)claimedText.Transform).Place(new Vector2(1, 1), new Vector2(-26, -1), new Vector2(280, 21), new Vector2(1, 1));
        }
        claimedText.Text = "+" + ValueShortForm.ShortState(chips);
        claimedText.GameObject.SetActive(true);
        claimedUntil = Time.UnscaledTime + ClaimedShownSeconds;
    }

    protected override void Update()
    {
        if (claimedText != null && claimedText.GameObject.ActiveSelf && Time.UnscaledTime >= claimedUntil)
            claimedText.GameObject.SetActive(false);
    }

    /// <summary>The referral reward for a friend who newly joined: paid once, when the referral list takes the friend.</summary>
    public void ClaimGiftForReferal()
    {
        var controller = FriendPanelController.Instance;
        controller.CheckButtonStatusAfterReferal(friendId);
        controller.newUsers.Remove(friendId);
        if (SocialMedia.ClaimAppNewUserReward(friendId))
        {
            PlayerData.AddSoftFromFacebookWelcomeGift();
            ShowClaimed(ProfileConfig.Vars.welcomeGift);
        }
        else
            Debug.LogWarning(GetTag() + "no referral reward: the friend is not a new player of this account's list");
        welcomGift = false;
    }

    /// <summary>The friend's gift (after the referral reward when the friend is also new): paid once the request is deleted.</summary>
    public void ClaimGift()
    {
        if (welcomGift || buttonState == ButtonState.newUser)
            ClaimGiftForReferal();
        claiming = true;
        FriendPanelController.Instance.ClaimGift(friendId, result =>
        {
            claiming = false;
            if (result == 0)
                return;
            PlayerData.AddSoftFromFacebookReferralGift();
            if (this == null)
                return;
            ShowClaimed(ProfileConfig.Vars.referralGift);
            if (result == 1)
                SetGiftButtonSend();
            else
                SetGiftButtonSended();
        }, () => claiming = false);
    }

    public void SendGift() => FriendPanelController.Instance.SendGift(friendId);

    /// <summary>The row's rectangle height in the list.</summary>
    public const float Height = 120f;

    public static Vector2 Size => new(1400, Height);
}

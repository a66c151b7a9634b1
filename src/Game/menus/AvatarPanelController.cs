using System.Globalization;

/// <summary>
/// The avatar chooser: a cell per built-in avatar and, once the social network gave one, the player's social
/// picture first. A choice is stored in the profile (as its number, "0" for the social picture) and announced
/// through <see cref="SetAvatarEvent"/>, which the profile and the top bar follow. A stored number beyond the
/// built-in avatars shows the first one and stays stored as it is.
/// </summary>
public class AvatarPanelController : MonoBehaviour, IMenuScreen
{
    public static AvatarPanelController? instance;

    /// <summary>The picture chosen now, for everyone who shows the player's avatar.</summary>
    public static event Action<Sprite>? SetAvatarEvent;

    public Image? currentAvatar;
    public Sprite[] avatarImages = Array.Empty<Sprite>();
    public Transform? content;

    /// <summary>Builds one cell under the given parent (the scene's template).</summary>
    public Func<Transform, AvatarImageController>? avatarPanelPref;
    public bool imageSeted;
    public Sprite? facebookSprite;
    public AvatarImageController? facebookAvatar;

    /// <summary>The number of the picture shown as the current avatar (-1 for none); its cell carries the mark.</summary>
    public int chosenNumber = -1;
    readonly List<AvatarImageController> cells = new();

    bool Gone => !this;

    static string GetTag() => "[AvatarPanelController] ";

    protected override void Start()
    {
        if (instance == null) instance = this;
        PopupContentLinks.RefreshAvatarPanel = SetPlayerAvatar;
        SetPlayerAvatar();
    }

    protected override void OnDestroy()
    {
        if (PopupContentLinks.RefreshAvatarPanel == SetPlayerAvatar) PopupContentLinks.RefreshAvatarPanel = () => { };
        if (instance == this) instance = null;
    }

    public void OnMenuOpen(string mode) => Populate();

    /// <summary>The stored avatar number; one that does not parse counts as 0, the social picture.</summary>
    public static int StoredAvatarId() =>
        int.TryParse(PlayerData.AvatarId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;

    /// <summary>The built-in picture of number <paramref name="id"/>, the first one for a number beyond them.</summary>
    public Sprite? BuiltIn(int id) =>
        avatarImages.Length == 0 ? null : avatarImages[id >= 1 && id <= avatarImages.Length ? id - 1 : 0];

    public void SetPlayerAvatar()
    {
        int id = StoredAvatarId();
        if (id > 0 && BuiltIn(id) is { } sprite) SetAvatars(sprite);
        else if (facebookSprite != null) SetAvatars(facebookSprite);
        // The social picture has not come (yet): the first built-in, not the avatar of an account before.
        else if (BuiltIn(1) is { } first) SetAvatars(first);
        RequestFacebookId();
    }

    public void ForceSetPlayerAvatarDefault()
    {
        if (BuiltIn(1) is { } sprite) SetAvatars(sprite);
    }

    public void SetAvatars(Sprite sprite)
    {
        if (currentAvatar != null) currentAvatar.Sprite = sprite;
        MarkChosen(NumberOf(sprite));
        SetAvatarEvent?.Invoke(sprite);
    }

    /// <summary>The cell number of a picture: 0 for the social one, n for the n-th built-in, -1 for another.</summary>
    int NumberOf(Sprite sprite) =>
        facebookSprite != null && sprite == facebookSprite ? 0 : Array.IndexOf(avatarImages, sprite) is int i and >= 0 ? i + 1 : -1;

    /// <summary>Puts the mark on the cell of <paramref name="number"/> and takes it off every other.</summary>
    void MarkChosen(int number)
    {
        chosenNumber = number;
        foreach (var cell in cells) cell.SetChosen(cell.number == number);
    }

    /// <summary>Asks for the social picture when the social session is valid; an invalid one ends quietly.</summary>
    public void RequestFacebookId()
    {
        SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
        {
            if (!valid || Gone) return;
            string id = SocialMedia.localUserFacebookId;
            if (!string.IsNullOrEmpty(id)) DownloadFacebookAvatar(id);
        });
    }

    /// <summary>The social network's picture of the user, cut round for the chooser's frame.</summary>
    public void DownloadFacebookAvatar(string facebookId) =>
        SocialMedia.RequestUserFacebookAvatar(facebookId, texture => SetUserFacebookAvatar(FriendPanel.RoundOff(texture)));

    public void SetUserFacebookAvatar(Texture2D texture)
    {
        if (Gone || texture == null) return;
        facebookSprite = new Sprite(texture, name: "SocialAvatar");
        if (facebookAvatar == null)
        {
            facebookAvatar = CreateAvatarObject(0, facebookSprite);
            facebookAvatar?.Transform.SetAsFirstSibling();
        }
        else
        {
            facebookAvatar.SetImage(facebookSprite);
        }
        if (StoredAvatarId() <= 0) SetAvatars(facebookSprite);
    }

    public AvatarImageController? CreateAvatarObject(int number, Sprite sprite)
    {
        if (avatarPanelPref == null || content == null) return null;
        var cell = avatarPanelPref(content);
        cell.GameObject.Name = "Avatar" + number.ToString(CultureInfo.InvariantCulture);
        cell.number = number;
        cell.GetComponent<Button>()?.OnClick.AddListener(() => ChangeAvatarAction(number));
        cell.SetImage(sprite);
        cell.SetChosen(number == chosenNumber);
        cells.Add(cell);
        return cell;
    }

    public void Populate()
    {
        if (!imageSeted) PopulateAvatarList();
        if (facebookAvatar == null) RequestFacebookId();
        SetPlayerAvatar();
    }

    public void PopulateAvatarList()
    {
        imageSeted = true;
        for (int i = 0; i < avatarImages.Length; i++) CreateAvatarObject(i + 1, avatarImages[i]);
    }

    public void ChangeAvatarAction(int number)
    {
        PlayerData.AvatarId = number.ToString(CultureInfo.InvariantCulture);
        var sprite = number == 0 ? facebookSprite : BuiltIn(number);
        if (sprite != null) SetAvatars(sprite);
    }

    internal static void ResetForTests()
    {
        instance = null;
        SetAvatarEvent = null;
    }
}

/// <summary>One cell of the avatar chooser, marked while its picture is the player's avatar.</summary>
public class AvatarImageController : MonoBehaviour
{
    public Image? avatarImage;

    /// <summary>The highlight of the chosen cell: round it (under the picture) and its badge (over it).</summary>
    public GameObject? chosenMark;
    public GameObject? chosenBadge;

    /// <summary>The avatar number the cell stands for (0 the social picture).</summary>
    public int number;

    public bool IsChosen => chosenMark != null && chosenMark.ActiveSelf;

    public void SetChosen(bool chosen)
    {
        chosenMark?.SetActive(chosen);
        chosenBadge?.SetActive(chosen);
    }

    public void SetImage(Sprite sprite)
    {
        if (avatarImage != null) avatarImage.Sprite = sprite;
    }
}

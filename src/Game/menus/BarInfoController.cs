using System.Globalization;

/// <summary>
/// The menu's top bar: the player's avatar, nickname and level, chips and gold, and the badge that invites
/// the player to connect the social network. It follows the profile's change notifications. (The watch-video
/// button, the shop hints, the friends' count and the gift badge join it with their subsystems.)
/// </summary>
public class BarInfoController : MonoBehaviour
{
    public static BarInfoController? instance;

    /// <summary>Every label that shows the gold (short form).</summary>
    public List<Label> hardMoneyTexts = new();

    /// <summary>Every label that shows the chips (full form).</summary>
    public List<Label> moneyText = new();

    public LocalizedLabel? playerLvlText;
    public Label? playerNickName;

    /// <summary>The connect-the-social-network badge.</summary>
    public GameObject? facebookImage;

    public Image? avatar;

    bool subscribed;

    public static string GetTag() => "[BarInfoController] ";

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    protected override void Start()
    {
        UpdateInfoBar();
        PlayerData.OnSoftCurrencyChanged += RefreshSoft;
        AccountsAuthentication.FacebookConnected += CheckIfConnectToFacebook;
        PlayerData.OnHardCurrencyChanged += RefreshHard;
        PlayerData.OnNickChanged += UpdateInfoBar;
        subscribed = true;
        RefreshSoft();
        RefreshHard();
        CheckIfConnectToFacebook();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            PlayerData.OnSoftCurrencyChanged -= RefreshSoft;
            AccountsAuthentication.FacebookConnected -= CheckIfConnectToFacebook;
            PlayerData.OnHardCurrencyChanged -= RefreshHard;
            PlayerData.OnNickChanged -= UpdateInfoBar;
        }
        if (instance == this)
            instance = null;
    }

    /// <summary>Level and nickname.</summary>
    public void UpdateInfoBar()
    {
        if (playerLvlText != null)
            playerLvlText.Refresh("menu_level", new[] { PlayerData.ExpLv.ToString(CultureInfo.InvariantCulture) });
        if (playerNickName != null)
            playerNickName.Text = PlayerData.Nick;
    }

    public void RefreshSoft()
    {
        var text = ValueShortForm.FullState(PlayerData.Soft);
        foreach (var label in moneyText)
            if (label != null)
                label.Text = text;
    }

    public void RefreshHard()
    {
        var text = ValueShortForm.ShortState(new System.Numerics.BigInteger(PlayerData.Hard));
        foreach (var label in hardMoneyTexts)
            if (label != null)
                label.Text = text;
    }

    /// <summary>The connect badge shows exactly while the player has never connected the social network.</summary>
    public void CheckIfConnectToFacebook()
    {
        if (facebookImage != null)
            facebookImage.SetActive(!PlayerData.IsFacebookWasConnected);
    }

    public void ChangeAvatar(Sprite sprite)
    {
        if (avatar != null)
            avatar.Sprite = sprite;
    }
}

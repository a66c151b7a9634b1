using System.Globalization;

/// <summary>
/// The first-open banner: the nickname with a "tap here" hint, to edit, and the social connection with its
/// reward. Made once per installation from its template by the menu start. It follows the profile while it is up: a
/// name changed elsewhere (a social sign-in) shows at once, and once the social account is connected the connect
/// offer and its reward go.
/// </summary>
public class FirstGameOpenPopUp : MonoBehaviour
{
    public const string LOCALIZATION_ID = "tap_here";

    public InputField? input;
    public LocalizedLabel? facebookReward;
    public Button? connectButton;
    public Button? closeButton;

    protected override void Start()
    {
        connectButton?.OnClick.AddListener(ConnectToFacebook);
        closeButton?.OnClick.AddListener(ClosePopUp);
        input?.OnEndEdit.AddListener(ChangeNick);
        input?.OnSelectEvent.AddListener(_ => SetOnlyName());
        PlayerData.OnNickChanged += OnNickChanged;
        AccountsAuthentication.FacebookConnected += SetRewardText;
        SetInputFirstText();
        SetRewardText();
    }

    protected override void OnDestroy()
    {
        PlayerData.OnNickChanged -= OnNickChanged;
        AccountsAuthentication.FacebookConnected -= SetRewardText;
    }

    void OnNickChanged()
    {
        if (input != null && !input.IsFocused)
            SetInputFirstText();
    }

    public void SetInputFirstText()
    {
        if (input != null)
            input.SetTextWithoutNotify(PlayerData.Nick + " " + LocalizationManager.GetText(LOCALIZATION_ID));
    }

    /// <summary>The connect offer with its reward while the social account was never connected; gone after.</summary>
    public void SetRewardText()
    {
        bool offer = !PlayerData.IsFacebookWasConnected;
        facebookReward?.GameObject.SetActive(offer);
        connectButton?.GameObject.SetActive(offer);
        facebookReward?.Refresh(facebookReward.localizationId, new[] { ProfileConfig.Vars.facebookLoginAward.ToString(CultureInfo.InvariantCulture) });
    }

    public void SetOnlyName()
    {
        if (input != null)
            input.SetTextWithoutNotify(PlayerData.Nick);
    }

    public void ChangeNick(string nick)
    {
        PlayerData.Nick = nick;
        SetInputFirstText();
    }

    public void ConnectToFacebook()
    {
        FriendPanelController.Instance.ConnectToFacebook();
        Destroy(GameObject);
    }

    public void ClosePopUp() => Destroy(GameObject);
}

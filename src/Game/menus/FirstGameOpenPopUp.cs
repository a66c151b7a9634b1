using System.Globalization;

/// <summary>
/// The first-open banner: the nickname with a "tap here" hint, to edit, and the social connection with its
/// reward. Made once per installation from its template by the menu start.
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
        SetInputFirstText();
        SetRewardText();
    }

    public void SetInputFirstText()
    {
        if (input != null)
            input.SetTextWithoutNotify(PlayerData.Nick + " " + LocalizationManager.GetText(LOCALIZATION_ID));
    }

    public void SetRewardText() =>
        facebookReward?.Refresh(facebookReward.localizationId, new[] { ProfileConfig.Vars.facebookLoginAward.ToString(CultureInfo.InvariantCulture) });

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

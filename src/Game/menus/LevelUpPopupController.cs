using System.Globalization;

/// <summary>
/// The level-up banner: shown for 4 seconds of scaled time at each new level with the level, the chips
/// reward and the VIP points; a tap hides it. Overlapping waits are not cancelled: the first to end hides it.
/// </summary>
public class LevelUpPopupController : MonoBehaviour
{
    public const float ShowSeconds = 4f;

    public Label? levelText, softText, vipText;
    public CanvasGroup? canvasGroup;

    bool subscribed;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        HideTapAction();
        PlayerData.OnLevelUp += ShowLevelUpPopup;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
            PlayerData.OnLevelUp -= ShowLevelUpPopup;
    }

    public void ShowLevelUpPopup(string lv, string soft)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
        if (levelText != null)
            levelText.Text = lv;
        if (softText != null)
            softText.Text = soft;
        if (vipText != null)
            vipText.Text = ProfileConfig.Vars.vipPointsFromLvUp.ToString(CultureInfo.InvariantCulture);
        StartCoroutine(WaitForHide());
    }

    public void HideTapAction()
    {
        if (canvasGroup == null)
            return;
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
    }

    public IEnumerator WaitForHide()
    {
        yield return new WaitForSeconds(ShowSeconds);
        HideTapAction();
    }
}

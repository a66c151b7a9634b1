/// <summary>The menu's rating panel with its three answers: 2 "Rate 5 stars", 1 "Not really", 0 "Later".</summary>
public class RaterWindow : MonoBehaviour
{
    public static RaterWindow? instance;

    /// <summary>The menu that shows and hides the rating panel.</summary>
    public IRaterMenu? menu;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void ShowRater() => menu?.ShowRaterPanel();

    public void RateAction(int answer)
    {
        switch (answer)
        {
            case 2:
                StandardRater.Instance.HighAction();
                break;
            case 1:
                StandardRater.Instance.LowAction();
                break;
            case 0:
                StandardRater.Instance.NoAction();
                break;
            default:
                menu?.HideRaterPanel();
                return;
        }
        GameObject.SetActive(false);
        menu?.HideRaterPanel();
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>What the rating window needs of the menu that holds its panel.</summary>
public interface IRaterMenu
{
    bool HasRaterPanel { get; }

    /// <summary>Shows the panel and sets the back key to hide it again.</summary>
    void ShowRaterPanel();

    /// <summary>Hides the panel and takes its back action off the back stack.</summary>
    void HideRaterPanel();
}

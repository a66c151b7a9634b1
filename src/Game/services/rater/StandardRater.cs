using Nalto.Rater.Standard;

/// <summary>The game's rating prompt: the session's four counters as its conditions, the menu's rating window.</summary>
public class StandardRater : StandardRaterBase<StandardRater>
{
    public override void Init()
    {
        Init(() => SessionInfo.Session, () => SessionInfo.GameCounter, () => SessionInfo.GameBalance, () => SessionInfo.WonInARow,
            CanShowRaterWindow, ShowRaterWindow);
        SetAnalyticsAction(ReportToAnalytics);
    }

    public bool CanShowRaterWindow() => RaterWindow.instance != null && RaterWindow.instance.menu != null && RaterWindow.instance.menu.HasRaterPanel;

    public void ShowRaterWindow() => RaterWindow.instance?.ShowRater();

    /// <summary>The game reports no rating analytics.</summary>
    public void ReportToAnalytics(string category, string action)
    {
    }
}

using System.Globalization;

/// <summary>
/// Where the ready-made popups reach screens and services that come and go with the scenes: each sets its link
/// while it lives (the advertising its video, the avatar panel its refresh,
/// the table its leave action); without one a link logs that it has no target and does nothing. The shops are
/// the menu navigator's own (<see cref="MainManuCanvasesController.OpenChipsShop"/>).
/// </summary>
public static class PopupContentLinks
{
    /// <summary>Starts the out-of-chips rewarded video when one may be shown.</summary>
    public static Action WatchVideoAdNoSoft = () => Missing(nameof(WatchVideoAdNoSoft));

    /// <summary>Asks the table view to leave the table.</summary>
    public static Action LeaveTable = () => Missing(nameof(LeaveTable));

    /// <summary>Shows the player's avatar again on the menu's avatar panel, when that panel exists.</summary>
    public static Action RefreshAvatarPanel = () => { };

    public static string GetTag() => "[PopupContentLinks] ";

    private static void Missing(string link) => Debug.LogWarning(GetTag() + link + " has no target yet");

    internal static void ResetForTests()
    {
        WatchVideoAdNoSoft = () => Missing(nameof(WatchVideoAdNoSoft));
        LeaveTable = () => Missing(nameof(LeaveTable));
        RefreshAvatarPanel = () => { };
    }
}

/// <summary>
/// Where the ready-made popups reach the table and the menu's avatar panel, which come and go with the scenes:
/// each sets its hook while it lives (the table its leave action, the avatar panel its refresh) and puts the
/// default back when it goes. The no-chips video goes straight to <see cref="VideoAdController"/>; the shops are
/// the menu navigator's own (<see cref="MainManuCanvasesController.OpenChipsShop"/>).
/// </summary>
public static class PopupContentLinks
{
    /// <summary>
    /// Starts the out-of-chips rewarded video when one may be shown (<see cref="VideoAdController.WatchVideoAdNoSoft"/>).
    /// A test seam: tests that count the popup's video presses replace it.
    /// </summary>
    public static Action WatchVideoAdNoSoft = VideoAdController.WatchVideoAdNoSoft;

    /// <summary>
    /// Asks the table to leave. A late-bound hook: the table (or its view) sets it while it exists; with no table
    /// there is nothing to leave, and it only logs that.
    /// </summary>
    public static Action LeaveTable = NoTableToLeave;

    /// <summary>
    /// Shows the player's avatar again on the menu's avatar panel. A late-bound hook: the panel sets it while it
    /// exists; with no panel there is nothing to refresh.
    /// </summary>
    public static Action RefreshAvatarPanel = () => { };

    public static string GetTag() => "[PopupContentLinks] ";

    /// <summary>What <see cref="LeaveTable"/> does while no table is open.</summary>
    public static void NoTableToLeave() => Debug.LogWarning(GetTag() + "no table to leave");

    internal static void ResetForTests()
    {
        WatchVideoAdNoSoft = VideoAdController.WatchVideoAdNoSoft;
        LeaveTable = NoTableToLeave;
        RefreshAvatarPanel = () => { };
    }
}

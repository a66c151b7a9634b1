using System.Globalization;

/// <summary>
/// Where the ready-made popups reach screens and services of the rest of the game. Each part of the
/// game sets its link when it starts (the menu its shops and avatar panel, the advertising its video,
/// the profile its short number form and change notifications, the table view its leave action); until
/// then a link logs that it has no target and does nothing.
/// </summary>
public static class PopupContentLinks
{
    /// <summary>Opens the shop on its chips tab over the main menu panel.</summary>
    public static Action OpenChipsShop = () => Missing(nameof(OpenChipsShop));

    /// <summary>Opens the shop on its gold tab over the main menu panel.</summary>
    public static Action OpenGoldShop = () => Missing(nameof(OpenGoldShop));

    /// <summary>Starts the out-of-chips rewarded video when one may be shown.</summary>
    public static Action WatchVideoAdNoSoft = () => Missing(nameof(WatchVideoAdNoSoft));

    /// <summary>Asks the table view to leave the table.</summary>
    public static Action LeaveTable = () => Missing(nameof(LeaveTable));

    /// <summary>Raises the profile's change notifications.</summary>
    public static Action ReannounceProfile = () => { };

    /// <summary>Shows the player's avatar again on the menu's avatar panel, when that panel exists.</summary>
    public static Action RefreshAvatarPanel = () => { };

    /// <summary>The game's short form of an amount of chips.</summary>
    public static Func<long, string> ShortForm = amount => ValueShortForm.ShortState(amount);

    public static string GetTag() => "[PopupContentLinks] ";

    private static void Missing(string link) => Debug.LogWarning(GetTag() + link + " has no target yet");

    /// <summary>The shop links lose their target (the menu that set them goes).</summary>
    public static void ResetShopLinks()
    {
        OpenChipsShop = () => Missing(nameof(OpenChipsShop));
        OpenGoldShop = () => Missing(nameof(OpenGoldShop));
    }

    internal static void ResetForTests()
    {
        ResetShopLinks();
        WatchVideoAdNoSoft = () => Missing(nameof(WatchVideoAdNoSoft));
        LeaveTable = () => Missing(nameof(LeaveTable));
        ReannounceProfile = () => { };
        RefreshAvatarPanel = () => { };
        ShortForm = amount => ValueShortForm.ShortState(amount);
    }
}

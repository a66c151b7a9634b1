using System.Globalization;

/// <summary>
/// The game's ready-made popups, one operation per message, so every screen opens the same popup with
/// the same texts, buttons and behaviour. Every popup is animated in and out. "Text of" an id is looked
/// up once when the popup is built; button labels follow language changes.
/// </summary>
public class PopupContent : MonoBehaviour
{
    public const int BlockingNoticePriority = 100;
    public const int ConnectionFailurePriority = 150;

    /// <summary>The out-of-chips video offer while it is open.</summary>
    public static Popup? noSoftVideoAdPopup;

    /// <summary>The one-device popup of the session take-over while it is open.</summary>
    public static Popup? oneDevicePopup;

    /// <summary>While the one-device popup is open the back key is ignored altogether.</summary>
    public static bool IsOneDevicePopupOpen => oneDevicePopup != null;

    public static string GetTag() => "[PopupContent] ";

    private static string Text(string id) => LocalizationManager.GetText(id);

    private static string Text(string id, string argument) => LocalizationManager.GetText(id, argument);

    private static PopupButtonParams Button(PopupButton.Variant variant, string labelId, Action? action = null) => new(variant, action, labelId);

    private static PopupButtonParams Ok() => Button(PopupButton.Variant.Normal, "popup_button1").SetDefault();

    private static Popup? New(PopupType type = PopupType.Normal)
    {
        var popup = PopupManager.Instance.NewPopup(type);
        if (popup == null) Debug.LogError(GetTag() + "no " + type + " popup template");
        return popup?.SetAnimated(true, true);
    }

    /// <summary>An information popup: fixed header and body, one OK button.</summary>
    private static Popup? Info(string headerId, string bodyId) =>
        New()?.SetLabelExplicit(Text(headerId))
            .SetBodyExplicit(Text(bodyId))
            .SetButtons(new[] { Ok() })
            .Finish();

    public static void NotEnoughSoftPopup() => NotEnough("chips", MainManuCanvasesController.OpenChipsShop);

    public static void NotEnoughHardPopup() => NotEnough("gold", MainManuCanvasesController.OpenGoldShop);

    private static void NotEnough(string currencyId, Action openShop)
    {
        var currency = Text(currencyId);
        New()?.SetLabelExplicit(Text("notenough_popup_header", currency))
            .SetBodyExplicit(Text("notenough_popup_body", currency))
            .SetButtons(new[]
            {
                Button(PopupButton.Variant.Normal, "cancel_popup_button"),
                Button(PopupButton.Variant.Green, "notenough_popup_button1", openShop).SetDefault(),
            })
            .Finish();
    }

    /// <summary>Shown while a purchase is checked; only its owner closes it.</summary>
    public static Popup? PurchaseVerificationPopup() =>
        New()?.SetLabelExplicit(string.Empty)
            .SetBodyExplicit(Text("purchase_verification"))
            .SetButtons(new[] { Button(PopupButton.Variant.Normal, "loading").SetDefault() })
            .SetCloseableViaButtons(false)
            .SetCloseableViaEscape(false)
            .Finish();

    public static void DailyTablePopup() => Info("daily_popup_header", "daily_popup_body");

    public static void BuyInPopup() => Info("choosebuyin_popup_header", "choosebuyin_popup_body");

    public static void TablePopup() => Info("choosetable_popup_header", "choosetable_popup_body");

    public static void CollectionPopup() => Info("collection_popup_header", "collection_popup_body");

    public static void VipClubPopup() => Info("vipclub_popup_header", "vipclub_popup_body");

    /// <summary>Offers to return to an interrupted game; the back key abandons it.</summary>
    public static void ReconnectingPopup(bool isTournament, Action? AbandonGame, Action? Reconnect)
    {
        New()?.HideLabel()
            .SetBodyExplicit(Text(isTournament ? "tournament_reconnect" : "normal_reconnect"))
            .SetButtons(new[]
            {
                Button(PopupButton.Variant.Normal, "tutorial_popup_button2", AbandonGame).SetDefault(),
                Button(PopupButton.Variant.Normal, "tutorial_popup_button1", Reconnect),
            })
            .Finish();
    }

    /// <summary>Shown while the network is lost; neither its button nor the back key closes it.</summary>
    public static Popup? NoInternetConnectionPopup() =>
        New()?.SetLabelExplicit(Text("offline_popup_header"))
            .SetBodyExplicit(Text("offline_popup_body"))
            .SetButtons(new[] { Button(PopupButton.Variant.Normal, "offline_popup_button1") })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .SetCloseableViaButtons(false)
            .SetCloseableViaEscape(false)
            .Finish();

    public static Popup? CreateConnectionFailurePopup() =>
        New()?.HideLabel()
            .SetBody("connection_error_pure")
            .SetButtons(new[] { Ok() })
            .SetAlwaysOnTop(true, ConnectionFailurePriority)
            .Finish();

    public static Popup? UnknownErrorPopup() => Info("error_popup_header", "error_popup_body");

    public static Popup? SearchCancelErrorPopup() =>
        New()?.SetLabelExplicit(Text("search_cancel"))
            .SetBodyExplicit(string.Empty)
            .SetButtons(new[] { Ok() })
            .Finish();

    /// <summary>The result of a tournament; <paramref name="place"/> counts from 0 and is shown from 1.</summary>
    public static void TournamentRewardPopup(int place)
    {
        New()?.SetLabelExplicit(Text("tournamentend_popup_header"))
            .SetBodyExplicit(Text("tournamentend_popup_body", (place + 1L).ToString(CultureInfo.InvariantCulture)))
            .SetButtons(new[] { Ok() })
            .Finish();
    }

    public static void TableFullPopup() => Info("tablefull_popup_header", "tablefull_popup_body");

    /// <summary>Offers a rewarded video for chips, unless that offer is already open.</summary>
    public static void NoSoftVideoAdPopup()
    {
        if (noSoftVideoAdPopup != null) return;
        noSoftVideoAdPopup = New();
        noSoftVideoAdPopup?.SetLabelExplicit(Text("video_popup_header"))
            .SetBodyExplicit(Text("video_popup_body"))
            .SetButtons(new[]
            {
                Button(PopupButton.Variant.Normal, "cancel_popup_button"),
                Button(PopupButton.Variant.VideoAd, "video_popup_button1", () => PopupContentLinks.WatchVideoAdNoSoft()).SetDefault(),
            })
            .Finish();
    }

    public static void TournamentLockedPopup(string lvLock)
    {
        New()?.SetLabelExplicit(Text("tournamentblocked_popup_header"))
            .SetBodyExplicit(Text("tournamentblocked_popup_body", lvLock))
            .SetButtons(new[] { Ok() })
            .Finish();
    }

    /// <summary>
    /// Two accounts for one player: keep this device's account, switch to the linked one, or decide
    /// later. Switching replaces what this device plays, so the back key takes the cancel button's
    /// way (decide later) rather than the switch.
    /// </summary>
    public static void AccountSwitchPopup(string linkedAccount, string currentAccount, Action? linkedAccountAction, Action? currentAccountAction, Action? ignoreSwitchingAccount)
    {
        New(PopupType.AccountSwitch)?.SetLabelExplicit(Text("accountswitch_popup_header"))
            .SetBodyExplicit(Text("accountswitch_popup_body"))
            .SetCurrentAccountExplicit(Text("accountswitch_popup_button1") + "\n" + currentAccount)
            .SetLinkedAccountExplicit(Text("accountswitch_popup_button2") + "\n" + linkedAccount)
            .SetButtons(new[]
            {
                Button(PopupButton.Variant.Normal, "accountswitch_popup_button1", currentAccountAction),
                Button(PopupButton.Variant.Normal, "accountswitch_popup_button2", linkedAccountAction).SetDefault(),
            })
            .SetCancelButton(true, ignoreSwitchingAccount)
            .SetEscapeRunsCancel(true)
            .Finish();
    }

    public static void ReceivedSoftPopup(long soft)
    {
        New()?.SetLabelExplicit(Text("receivedchips_popup_header"))
            .SetBodyExplicit(Text("receivedchips_popup_body", ValueShortForm.ShortState(soft)))
            .SetButtons(new[] { Ok() })
            .Finish();
    }

    /// <summary>The confirmation of a gold purchase, as <see cref="ReceivedSoftPopup"/> is of chips.</summary>
    public static void ReceivedHardPopup(long gold)
    {
        New()?.SetLabelExplicit(Text("receivedgold_popup_header"))
            .SetBodyExplicit(Text("receivedgold_popup_body", ValueShortForm.ShortState(gold)))
            .SetButtons(new[] { Ok() })
            .Finish();
    }

    /// <summary>
    /// The forced update: its button opens the update page and the popup stays; nothing closes it.
    /// Only an https address is opened, since it comes from a downloaded file.
    /// </summary>
    public static Popup? SNUAPopup(string url) =>
        New()?.SetLabelExplicit(Text("snua_popup_header"))
            .SetBodyExplicit(Text("snua_popup_body"))
            .SetButtons(new[] { Button(PopupButton.Variant.Normal, "snua_popup_button1", () => OpenUpdatePage(url)).SetDefault() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .SetCloseableViaButtons(false)
            .SetCloseableViaEscape(false)
            .Finish();

    internal static bool OpenUpdatePage(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.LogWarning(GetTag() + "the update address is not an https address; not opened");
            return false;
        }
        return Application.OpenURL(uri.AbsoluteUri);
    }

    public static Popup? WaitingForOpponentPopup() =>
        New()?.SetLabelExplicit(Text("waiting_popup_header"))
            .SetBodyExplicit(Text("waiting_popup_body"))
            .SetButtons(new[] { Ok() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .Finish();

    /// <summary>Shown while the social network connects; its owner force-closes it, and closing re-announces the profile.</summary>
    public static Popup? ConnectToFacebookPopup() =>
        New()?.SetLabelExplicit(Text("onedevice_popup_button"))
            .SetBodyExplicit(Text("connecting_popup_header"))
            .SetButtons(new[] { Button(PopupButton.Variant.Normal, "connecting_popup_header").SetDefault() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .SetCloseableViaButtons(false)
            .SetCloseableViaEscape(false)
            .SetOnCloseCorutine()
            .Finish();

    /// <summary>The device's saved data could not be read: the player hears of it before a new account is made.</summary>
    public static Popup? LostSaveDataPopup(string keptAt) =>
        New()?.SetLabelExplicit(Text("lostdata_popup_header"))
            .SetBodyExplicit(Text("lostdata_popup_body", keptAt))
            .SetButtons(new[] { Ok() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .Finish();

    public static Popup? ThanksForFeedbackPopup() =>
        New()?.SetLabelExplicit(Text("rater13_popup_header"))
            .SetBodyExplicit(Text("rater13_popup_body"))
            .SetButtons(new[] { Ok() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .Finish();

    public static void AFKPopup()
    {
        New()?.SetLabelExplicit(Text("afk_popup_header"))
            .SetBodyExplicit(Text("afk_popup_body"))
            .SetButtons(new[] { Ok() })
            .SetAlwaysOnTop(true, BlockingNoticePriority)
            .Finish();
    }

    /// <summary>The account is in use on another device; only its own button (take the account back) closes it.</summary>
    public static Popup? OneDevicePopup(Action? connect)
    {
        Popup? popup = New();
        if (popup == null) return null;
        oneDevicePopup = popup;
        return popup.SetLabelExplicit(Text("onedevice_popup_header"))
            .SetBodyExplicit(Text("onedevice_popup_body"))
            .SetButtons(new[]
            {
                Button(PopupButton.Variant.Green, "onedevice_popup_button", () =>
                {
                    connect?.Invoke();
                    popup.ForceClose();
                }).SetDefault(),
            })
            .SetCloseableViaButtons(false)
            .SetCloseableViaEscape(false)
            .Finish();
    }

    /// <summary>
    /// The one-device popup in the form the session take-over keeps it; without a popup template the
    /// take-over's logging stand-in.
    /// </summary>
    public static IOneDevicePopup OpenSessionPopup(Action connect)
    {
        var popup = OneDevicePopup(connect);
        return popup == null ? PlayFabSessionController.LogOnlyPopup(connect) : new SessionPopup(popup);
    }

    /// <summary>Makes the session take-over open the real one-device popup (its default; tests may have replaced it).</summary>
    public static void InstallSessionPopup() => PlayFabSessionController.OpenOneDevicePopup = OpenSessionPopup;

    private sealed class SessionPopup : IOneDevicePopup
    {
        private readonly Popup popup;

        public SessionPopup(Popup popup) => this.popup = popup;

        // Open while its object exists, closing included.
        public bool IsOpen => popup != null;

        public void Close()
        {
            if (popup != null) popup.ForceClose();
        }
    }

    /// <summary>Asks the table view to leave the table; opens no popup.</summary>
    public static void LeaveGame() => PopupContentLinks.LeaveTable();

    internal static void ResetForTests()
    {
        noSoftVideoAdPopup = null;
        oneDevicePopup = null;
    }
}

// The gift buttons of the friends screen: each row's button, send-to-all and claim-all with their badges.
public partial class FriendPanelController
{
    /// <summary>A gift can be sent to this friend today.</summary>
    public static Dictionary<string, bool> canYouSendGiftList = new(StringComparer.Ordinal);

    /// <summary>This friend sent a gift that is not claimed yet.</summary>
    public static Dictionary<string, bool> isFriendSendYouGiftList = new(StringComparer.Ordinal);

    /// <summary>The gifts of the last check: sender's social id to request id.</summary>
    public static Dictionary<string, string> receiveGiftList = new(StringComparer.Ordinal);

    /// <summary>A send-to-all dialog is open.</summary>
    public static bool isSendingGift;

    /// <summary>The friend of the open single send, empty when none.</summary>
    public static string sendedGiftFriendId = "";

    /// <summary>The rows included in the open send-to-all.</summary>
    public static List<FriendPanel> buttonsToTurnOff = new();

    public static bool isSendAllGiftButtonActive, isReceiveFromAllAction;

    /// <summary>Raised when no badge of the screen is left (the top bar hides its gift badge).</summary>
    public static event Action? TurnOffGiftCloud;

    /// <summary>The open gift dialog's own request: only its outcome changes the buttons.</summary>
    private static object? pendingSend;

    public GameObject? claimAllButton, claimAllCloud, sendToAllButton, sendToAllCloud;

    /// <summary>Friends who newly joined (their rows show the referral reward).</summary>
    public List<string> newUsers = new();

    // ----- The check after every refresh -----

    public IEnumerator CheckGifts()
    {
        CheckNewUsers();
        yield return null;
        CheckIfReceiveGift();
        yield return null;
        CheckIfCanSendGift();
    }

    public void CheckNewUsers()
    {
        if (!SocialMedia.MainAccountReady)
            return;
        SocialMedia.instance?.RequestAppNewUsers(list =>
        {
            if (this == null)
                return;
            newUsers = new List<string>();
            if (list == null || list.Count == 0)
                return;
            SetGiftForNewUsers(list);
        });
    }

    public void SetGiftForNewUsers(List<FacebookFriend> list)
    {
        foreach (var friend in list)
        {
            if (!inGameFriendsPanels.TryGetValue(friend.id, out var row))
                continue;
            row.SetGiftButtonReceive(true);
            row.SetWelcomGift(true);
            newUsers.Add(friend.id);
        }
        if (newUsers.Count > 0)
            TurnClaimAllGiftsButton(true);
    }

    public void CheckIfReceiveGift()
    {
        if (!SocialMedia.MainAccountReady)
            return;
        SocialMedia.CheckDailyGifts(gifts =>
        {
            if (this == null || gifts == null)
                return;
            receiveGiftList = new Dictionary<string, string>(gifts, StringComparer.Ordinal);
            foreach (var sender in gifts.Keys)
            {
                if (newUsers.Contains(sender) || !inGameFriendsPanels.TryGetValue(sender, out var row))
                    continue;
                isFriendSendYouGiftList[sender] = true;
                row.SetGiftButtonReceive(false);
                if (!isReceiveFromAllAction)
                    TurnClaimAllGiftsButton(true);
            }
        });
    }

    public void CheckIfCanSendGift()
    {
        foreach (var row in rowsInOrder)
        {
            var id = row.friendId;
            if (SocialMedia.IsRecipentExcluded(id) || newUsers.Contains(id))
                continue;
            canYouSendGiftList[id] = true;
            if (!(isFriendSendYouGiftList.TryGetValue(id, out var gift) && gift) && !row.claiming)
                row.SetGiftButtonSend();
            if (!isSendAllGiftButtonActive)
                TurnSendAllGiftButton(true);
        }
    }

    // ----- Claims -----

    /// <summary>After a referral claim the row offers the friend's gift when one waits, else today's send.</summary>
    public void CheckButtonStatusAfterReferal(string friendId)
    {
        if (!inGameFriendsPanels.TryGetValue(friendId, out var row))
            return;
        if (receiveGiftList.ContainsKey(friendId))
        {
            isFriendSendYouGiftList[friendId] = true;
            row.SetGiftButtonReceive(false);
        }
        else
        {
            row.SetGiftButtonSend();
        }
    }

    /// <summary>
    /// Claims the friend's gift: the request is deleted, and only a deletion the network confirms reaches the
    /// handler (1: a gift can still be sent to the friend today, 2: not); <paramref name="noAnswer"/> runs when there
    /// is nothing to claim or the deletion failed.
    /// </summary>
    public void ClaimGift(string friendId, Action<int> handler, Action? noAnswer = null)
    {
        if (!receiveGiftList.TryGetValue(friendId, out var requestId))
        {
            noAnswer?.Invoke();
            return;
        }
        SocialMedia.DeleteDailyGifts(requestId, deleted =>
        {
            if (!deleted)
            {
                handler(0);
                return;
            }
            if (receiveGiftList.TryGetValue(friendId, out var current) && current == requestId)
                receiveGiftList.Remove(friendId);
            isFriendSendYouGiftList[friendId] = false;
            if (!isFriendSendYouGiftList.Values.Any(v => v) && newUsers.Count == 0)
                TurnClaimAllGiftsButton(false);
            handler(canYouSendGiftList.TryGetValue(friendId, out var canSend) && canSend ? 1 : 2);
        }, noAnswer);
    }

    /// <summary>Claim-all: every new user's reward and every waiting gift, in row order.</summary>
    public void ClaimAllGiftsButton()
    {
        foreach (var row in rowsInOrder.ToList())
        {
            if (newUsers.Contains(row.friendId) || receiveGiftList.ContainsKey(row.friendId))
            {
                if (row.claiming)
                    continue;
                if (!receiveGiftList.ContainsKey(row.friendId))
                    row.ClaimGiftForReferal();
                else
                    row.ClaimGift();
            }
        }
    }

    // ----- Sends -----

    /// <summary>Today's gift to one friend; one gift dialog at a time.</summary>
    public void SendGift(string friendId)
    {
        if (pendingSend != null || string.IsNullOrEmpty(friendId))
            return;
        sendedGiftFriendId = friendId;
        pendingSend = new object();
        SocialMedia.SendDailyGift(friendId, pendingSend);
    }

    /// <summary>Send-to-all: every friend who can still be sent today's gift.</summary>
    public void SendAllGiftsButton()
    {
        if (pendingSend != null)
            return;
        var recipients = "";
        foreach (var row in rowsInOrder)
        {
            var id = row.friendId;
            if (SocialMedia.IsRecipentExcluded(id) || !(canYouSendGiftList.TryGetValue(id, out var can) && can))
                continue;
            canYouSendGiftList[id] = false;
            recipients += id + ",";
            buttonsToTurnOff.Add(row);
        }
        isSendingGift = true;
        pendingSend = new object();
        SocialMedia.SendDailyGift(recipients, pendingSend);
    }

    /// <summary>
    /// The end of this screen's gift dialog (other dialogs are not its business). Friends the dialog reached show
    /// "gift sent"; on a failure or cancel every row is as before and can be sent again.
    /// </summary>
    public void GameDialogSucceeded(GameRequestOutcome outcome)
    {
        if (this != instance || outcome.Request == null || outcome.Request != pendingSend)
            return;
        pendingSend = null;
        var reached = outcome.Succeeded ? outcome.To.ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        if (isSendingGift)
        {
            foreach (var row in buttonsToTurnOff)
            {
                if (reached.Contains(row.friendId))
                {
                    if (row != null)
                        row.SetGiftButtonSended();
                }
                else
                {
                    canYouSendGiftList[row.friendId] = true;
                }
            }
            buttonsToTurnOff.Clear();
            isSendingGift = false;
        }
        else if (sendedGiftFriendId.Length > 0)
        {
            if (reached.Contains(sendedGiftFriendId))
            {
                canYouSendGiftList[sendedGiftFriendId] = false;
                if (inGameFriendsPanels.TryGetValue(sendedGiftFriendId, out var row))
                    row.SetGiftButtonSended();
            }
            sendedGiftFriendId = "";
        }
        if (!canYouSendGiftList.Values.Any(v => v))
            TurnSendAllGiftButton(false);
    }

    public void ChangeAllSendButtonsToSended()
    {
        foreach (var row in rowsInOrder)
            if (row.buttonState == FriendPanel.ButtonState.send)
                row.SetGiftButtonSended();
    }

    // ----- Buttons and badges -----

    public void TurnSendAllGiftButton(bool on)
    {
        SetButton(sendToAllButton, sendToAllCloud, on);
        isSendAllGiftButtonActive = on;
        CheckIfTurnOffGift();
    }

    public void TurnClaimAllGiftsButton(bool on)
    {
        SetButton(claimAllButton, claimAllCloud, on);
        isReceiveFromAllAction = on;
        CheckIfTurnOffGift();
    }

    private static void SetButton(GameObject? button, GameObject? cloud, bool on)
    {
        var control = button?.GetComponent<Button>();
        if (control != null)
            control.Interactable = on;
        cloud?.SetActive(on);
    }

    public void CheckIfTurnOffGift()
    {
        if (!isSendAllGiftButtonActive && !isReceiveFromAllAction)
            TurnOffGiftCloud?.Invoke();
    }

    private static void ResetGifts()
    {
        canYouSendGiftList = new Dictionary<string, bool>(StringComparer.Ordinal);
        isFriendSendYouGiftList = new Dictionary<string, bool>(StringComparer.Ordinal);
        receiveGiftList = new Dictionary<string, string>(StringComparer.Ordinal);
        isSendingGift = false;
        sendedGiftFriendId = "";
        buttonsToTurnOff = new List<FriendPanel>();
        isSendAllGiftButtonActive = false;
        isReceiveFromAllAction = false;
        TurnOffGiftCloud = null;
        pendingSend = null;
    }
}

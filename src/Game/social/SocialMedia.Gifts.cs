using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

/// <summary>What became of one request dialog the game opened: whose it was, and its recipients or its failure.</summary>
public sealed class GameRequestOutcome
{
    /// <summary>The object the opener passed along, so each opener reacts to its own dialog only.</summary>
    public object? Request { get; init; }

    public bool IsGift { get; init; }

    public bool Succeeded { get; init; }

    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();

    public string Error { get; init; } = "";
}

// Invitations, daily gifts and referral.
public partial class SocialMedia
{
    public const string ExcludedGiftIdsKey = "excluded_gift_ids";
    public const string LastDailyEpochKey = "LAST_DAILY_EPOCH";
    public const string InvitedFriendsKey = "invited_friends";

    public const string InviteMessage = "Play poker with your friends";
    public const string InviteTitle = "Invite Friends to Play";
    public const string InviteData = "This is a data";
    public const string GiftTitle = "Gift";
    public const string GiftData = "\"gift\":true";

    /// <summary>The gift dialog's message (a setting of the build).</summary>
    public static string giftMessage = "A gift of chips for you!";

    /// <summary>The application link and preview picture of the app-invite dialog (settings of the build).</summary>
    public static string appLinkUrl = "", previewImageUrl = "";

    /// <summary>A gift dialog is open.</summary>
    public static bool isSendingGift;

    /// <summary>Social ids that received a gift today, each followed by ",".</summary>
    public static string currentExcludedRecipents = "";

    /// <summary>The referral list: social ids of friends known to play, each followed by "|".</summary>
    public static string lastSavedInvitedFriends = "";

    /// <summary>Raised when a request dialog the game opened has ended.</summary>
    public static event Action<GameRequestOutcome>? GameRequestFinished;

    /// <summary>Gifts waiting to be claimed from the last check: sender's social id to request id.</summary>
    public Dictionary<string, string> receiveGiftList = new(StringComparer.Ordinal);

    /// <summary>The friends who play, from the last referral seeding.</summary>
    public List<FacebookFriend> facebookFriendsResult = new();

    /// <summary>Social ids of the friends who play, from the last answer; a referral names one of them or nobody.</summary>
    private static HashSet<string> lastAppUserIds = new(StringComparer.Ordinal);

    /// <summary>Request ids whose gift was paid in this run: a request pays once, whatever the network says later.</summary>
    private static readonly HashSet<string> claimedRequests = new(StringComparer.Ordinal);

    private static bool dailyChecked;
    private static bool dailyWaiting;

    private static readonly Regex RequestIdPattern = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    /// <summary>The social user id of the session, or the id the "me/" answer gave.</summary>
    private static string LocalSocialId => Client.AccessToken?.UserId ?? localUserFacebookId;

    // ----- Invitations -----

    /// <summary>The invitation dialog for the chosen invitation tokens.</summary>
    public static void SendInvitesToApp(IEnumerable<string> tokens, object? request = null) =>
        ShowDialog(InviteMessage, InviteTitle, InviteData, tokens.Where(t => !string.IsNullOrEmpty(t)).ToList(), "", request, isGift: false);

    public static void SendInvitesToAllInvitableFriends()
    {
        if (instance != null)
            SendInvitesToApp(instance.invitableFriends.Select(f => f.inviteToken));
    }

    /// <summary>The network's app-invite dialog; nothing in the game opens it.</summary>
    public static void ShowAppInviteDialog() => Client.Invite(InviteMessage, appLinkUrl, InviteTitle, null);

    // ----- Daily gifts -----

    /// <summary>Ids of a comma-separated list: whole ids, trimmed, each once.</summary>
    public static List<string> SplitIds(string? text, char separator = ',') =>
        (text ?? "").Split(separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Sends today's gift to one social id or several joined by ","; those already sent today are left out.</summary>
    public static void SendDailyGift(string friendIds, object? request = null)
    {
        var excluded = SplitIds(currentExcludedRecipents).ToHashSet(StringComparer.Ordinal);
        var toSend = SplitIds(friendIds).Where(id => !excluded.Contains(id)).ToList();
        if (toSend.Count == 0)
        {
            Debug.Log(GetTag() + "ERROR! Gift for user: " + friendIds + " was already send today.");
            Finish(new GameRequestOutcome { Request = request, IsGift = true, Error = "already sent today" });
            return;
        }
        SendGiftToFriend(string.Join(",", toSend), request);
    }

    /// <summary>Whether every id of the text was sent a gift today (an empty text counts as excluded).</summary>
    public static bool IsRecipentExcluded(string id)
    {
        var excluded = SplitIds(currentExcludedRecipents).ToHashSet(StringComparer.Ordinal);
        return SplitIds(id).All(excluded.Contains);
    }

    public static void SendGiftToFriend(string friendIds, object? request = null)
    {
        isSendingGift = true;
        ShowDialog(giftMessage, GiftTitle, GiftData, SplitIds(friendIds), "", request, isGift: true);
    }

    /// <summary>Opens the request dialog; its outcome goes to the dialog handlers with the opener's request.</summary>
    public static void ShowDialog(string message, string title, string data, IReadOnlyList<string> recipients, string excludedRecipents, object? request = null, bool isGift = true)
    {
        Client.AppRequest(message, recipients, data, title, isGift ? "send" : "invite", result =>
        {
            if (result.Succeeded)
                GameDialogSucceeded(result, request, isGift);
            else
                GameDialogFailedEvent(result.Cancelled ? "cancelled" : result.Error, request, isGift);
        });
    }

    public static void GameDialogSucceeded(SocialRequestResult result, object? request = null, bool isGift = true)
    {
        if (isGift && isSendingGift)
        {
            UpdateExcludedRecipents(string.Join(",", result.To));
            isSendingGift = false;
        }
        Finish(new GameRequestOutcome { Request = request, IsGift = isGift, Succeeded = true, To = result.To });
    }

    public static void GameDialogFailedEvent(string error, object? request = null, bool isGift = true)
    {
        if (isGift)
            isSendingGift = false;
        Debug.Log(GetTag() + "GameDialogFailedEvent, error: " + error);
        Finish(new GameRequestOutcome { Request = request, IsGift = isGift, Error = error.Length > 0 ? error : "failed" });
    }

    private static void Finish(GameRequestOutcome outcome) => GameRequestFinished?.Invoke(outcome);

    /// <summary>Adds each whole id of the comma-separated text to today's list once, and stores the list.</summary>
    public static void UpdateExcludedRecipents(string recipients)
    {
        var list = SplitIds(currentExcludedRecipents);
        foreach (var id in SplitIds(recipients))
            if (!list.Contains(id))
                list.Add(id);
        currentExcludedRecipents = string.Concat(list.Select(id => id + ","));
        PlayerPrefsManager.Set(ExcludedGiftIdsKey, currentExcludedRecipents);
    }

    /// <summary>
    /// The gift day, once per run: at the first server time that really arrived, and once the preference store is
    /// ready for the player's own account (a failed time request would put the device's clock in its place, and a
    /// store that is not ready answers defaults, which would keep yesterday's list).
    /// </summary>
    public void InitDaily(bool sessionVerified)
    {
        if (dailyChecked || !sessionVerified || dailyWaiting)
            return;
        ServerTimeController.OnSewrverTimeRecived -= InitDaily;
        dailyWaiting = true;
        StartCoroutine(InitDailyWhenReady());
    }

    private IEnumerator InitDailyWhenReady()
    {
        while (!(PlayerPrefsManager.IsReady && MainAccountReady))
            yield return null;
        dailyWaiting = false;
        if (dailyChecked)
            yield break;
        dailyChecked = true;
        CheckDay(ServerTimeController.TimeOnServer);
    }

    /// <summary>Compares the stored day with the server's and starts a new day's list when it changed.</summary>
    public static void CheckDay(DateTime serverNow)
    {
        var last = PlayerPrefsManager.Get(LastDailyEpochKey, "");
        if (last.Length == 0)
        {
            StoreDay(serverNow);
            return;
        }
        var lastDate = ToDateTimeFromEpoch(long.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0);
        if (IsSameDay(lastDate, serverNow))
        {
            Debug.Log(GetTag() + "The day is still the same, Last date: " + Stamp(lastDate) + ", date now: " + Stamp(serverNow));
            currentExcludedRecipents = PlayerPrefsManager.Get(ExcludedGiftIdsKey, "");
            return;
        }
        Debug.Log(GetTag() + "Day has changed! Last date: " + Stamp(lastDate) + ", date now: " + Stamp(serverNow));
        StoreDay(serverNow);
        ResetExcludedRecipents();
    }

    private static string Stamp(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static void StoreDay(DateTime serverNow)
    {
        var now = ToEpochSeconds(serverNow).ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(LastDailyEpochKey, now);
        PlayerPrefs.Save();
        PlayerPrefsManager.Set(LastDailyEpochKey, now);
    }

    public static long ToEpochSeconds(DateTime time) =>
        (long)Math.Floor((DateTime.SpecifyKind(time, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds);

    public static bool IsSameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;

    /// <summary>1970-01-01 UTC plus the seconds; out-of-range counts as 1970-01-01.</summary>
    public static DateTime ToDateTimeFromEpoch(long seconds) =>
        seconds >= 0 && seconds < 253402300799L ? DateTime.UnixEpoch.AddSeconds(seconds) : DateTime.UnixEpoch;

    public static void ResetExcludedRecipents()
    {
        PlayerPrefsManager.Delete(ExcludedGiftIdsKey);
        currentExcludedRecipents = "";
        PlayerPrefs.DeleteKey(ExcludedGiftIdsKey);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The gifts waiting for the player: requests to this user whose data marks a gift, by sender (a later gift of
    /// the same sender replaces an earlier one). A request addressed to someone else, or with an id that is not a
    /// plain request id, is never taken.
    /// </summary>
    public static void CheckDailyGifts(Action<Dictionary<string, string>>? handler)
    {
        new GraphRequest
        {
            owner = GraphRequest.Owner.User,
            actionType = GraphRequest.ActionType.Apprequests,
            httpType = GraphRequest.HTTPType.GET,
            completionHandler = (error, response) =>
            {
                if (error != null)
                {
                    Debug.Log(GetTag() + "error on graph request: " + error);
                    return;
                }
                var me = LocalSocialId;
                var gifts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var request in (response?["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                {
                    var from = SocialClient.TextOf(request["from"]?["id"]);
                    var to = SocialClient.TextOf(request["to"]?["id"]);
                    var id = SocialClient.TextOf(request["id"]);
                    var data = SocialClient.TextOf(request["data"]);
                    if (string.IsNullOrEmpty(from) || id == null || !RequestIdPattern.IsMatch(id) || string.IsNullOrEmpty(data) || !data.Contains(GiftData, StringComparison.Ordinal))
                        continue;
                    if (to != null && me.Length > 0 && to != me)
                        continue;
                    gifts[from] = id;
                }
                if (instance != null)
                    instance.receiveGiftList = gifts;
                handler?.Invoke(gifts);
            },
        }.Execute();
    }

    /// <summary>
    /// Claims a gift by deleting its request. The handler gets true only when the network confirms the deletion
    /// ("success": true), and at most once per request id in a run: a second claim of the same gift pays nothing.
    /// </summary>
    public static void DeleteDailyGifts(string requestId, Action<bool>? handler, Action? failed = null)
    {
        if (string.IsNullOrEmpty(requestId) || !RequestIdPattern.IsMatch(requestId))
        {
            Debug.LogWarning(GetTag() + "refused to delete a request with an unexpected id");
            failed?.Invoke();
            return;
        }
        if (claimedRequests.Contains(requestId))
        {
            Debug.Log(GetTag() + "Request id: " + requestId + " was claimed already");
            failed?.Invoke();
            return;
        }
        new GraphRequest
        {
            httpType = GraphRequest.HTTPType.DELETE,
            customData = requestId,
            completionHandler = (error, response) =>
            {
                if (error != null)
                {
                    Debug.Log(GetTag() + "Error while deleting request: " + error);
                    failed?.Invoke();
                    return;
                }
                var deleted = response?["success"] is JsonValue v && v.TryGetValue<bool>(out var success) && success;
                if (!deleted || !claimedRequests.Add(requestId))
                {
                    Debug.Log(GetTag() + "Request id: " + requestId + " was not deleted");
                    failed?.Invoke();
                    return;
                }
                Debug.Log(GetTag() + "Request id: " + requestId + " has been deleted, resposnse: " + response?.ToJsonString());
                handler?.Invoke(true);
            },
        }.Execute();
    }

    /// <summary>Whether a gift can be sent to some friend or one waits to be claimed (the menu's gift badge).</summary>
    public static void AnyPendingGifts(Action<bool> handler)
    {
        if (!MainAccountReady)
            return;
        SocialMediaLoginManager.CheckSessionValidityOnServer(valid =>
        {
            if (!valid)
            {
                handler(false);
                return;
            }
            var friends = lastSavedResult;
            if (friends == null)
                return;
            var areToSend = friends.Any(f => !string.IsNullOrEmpty(f.facebookID) && !IsRecipentExcluded(f.facebookID));
            if (instance == null)
            {
                handler(areToSend);
                return;
            }
            CheckDailyGifts(gifts => handler(areToSend || gifts.Count > 0));
        });
    }

    // ----- Referral -----

    /// <summary>Reloads the referral list from the synchronised preferences (repeated while the game runs).</summary>
    public void RefreshInvitedFriends()
    {
        if (MainAccountReady && PlayerPrefsManager.IsReady)
            lastSavedInvitedFriends = PlayerPrefsManager.Get(InvitedFriendsKey, "");
        FriendsRefreshed?.Invoke();
    }

    /// <summary>The friends who play and are not in the referral list; null without a list (or when the request failed).</summary>
    public void RequestAppNewUsers(Action<List<FacebookFriend>?> handler)
    {
        RequestAppUsers(friends =>
        {
            var listed = SplitIds(lastSavedInvitedFriends, '|').ToHashSet(StringComparer.Ordinal);
            if (listed.Count == 0 || friends == null)
            {
                handler(null);
                return;
            }
            var fresh = new List<FacebookFriend>();
            foreach (var friend in friends.Where(f => !listed.Contains(f.id)))
            {
                Debug.Log(GetTag() + "New user found: " + friend.name);
                fresh.Add(new FacebookFriend(friend.id, friend.name));
            }
            handler(fresh);
        });
    }

    /// <summary>
    /// Records a friend who newly joined in the referral list, at once and once: true only when there is a list, the
    /// id is one of the friends who play (as the network last said) and it was not listed yet. A reward is paid only
    /// on true, so a claim for a stranger, or a second claim for the same friend, pays nothing.
    /// </summary>
    public static bool ClaimAppNewUserReward(string friendId)
    {
        var listed = SplitIds(lastSavedInvitedFriends, '|');
        if (listed.Count == 0 || string.IsNullOrEmpty(friendId) || !lastAppUserIds.Contains(friendId) || listed.Contains(friendId))
            return false;
        listed.Add(friendId);
        lastSavedInvitedFriends = string.Concat(listed.Select(id => id + "|"));
        PlayerPrefsManager.Set(InvitedFriendsKey, lastSavedInvitedFriends);
        return true;
    }

    public static void ClaimAppNewUserReward(List<FacebookFriend> friends)
    {
        foreach (var friend in friends)
            ClaimAppNewUserReward(friend.id);
    }

    /// <summary>Seeds the referral list with the friends who play (or adds those missing); nothing in the game calls it.</summary>
    public void CheckNewAppUsers()
    {
        Client.GetFriendsWhoUseTheGame((friends, error) =>
        {
            if (error.Length > 0)
            {
                Debug.Log(GetTag() + "Error on check new app users: " + error);
                return;
            }
            facebookFriendsResult = friends.Select(f => new FacebookFriend(f.Id, f.Name)).ToList();
            var listed = SplitIds(lastSavedInvitedFriends, '|');
            foreach (var friend in facebookFriendsResult.Where(f => !listed.Contains(f.id)))
            {
                if (listed.Count > 0)
                    Debug.Log(GetTag() + "You should receive a reward for new user: " + friend.name);
                listed.Add(friend.id);
            }
            lastSavedInvitedFriends = string.Concat(listed.Select(id => id + "|"));
            PlayerPrefsManager.Set(InvitedFriendsKey, lastSavedInvitedFriends);
        });
    }

    public void SaveInvitedFriends(string text, Action? handler)
    {
        StartCoroutine(SaveInvitedFriendsRoutine(text));
    }

    private static IEnumerator SaveInvitedFriendsRoutine(string text)
    {
        PlayerPrefsManager.Set(InvitedFriendsKey, text);
        yield return null;
    }

    private static void ResetGifts()
    {
        isSendingGift = false;
        currentExcludedRecipents = "";
        lastSavedInvitedFriends = "";
        GameRequestFinished = null;
        lastAppUserIds = new HashSet<string>(StringComparer.Ordinal);
        claimedRequests.Clear();
        dailyChecked = false;
        dailyWaiting = false;
    }
}

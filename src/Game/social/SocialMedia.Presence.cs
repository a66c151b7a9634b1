using Nalto.PlayFabPhotonPlugin;

// The friends list with the friends' presence.
public partial class SocialMedia
{
    /// <summary>The last friends list from the backend (null until one arrived).</summary>
    public static List<FacebookUserData>? lastSavedResult;

    /// <summary>The account ids the chat client follows.</summary>
    public List<string>? friendsIDForStatus;

    /// <summary>Refreshes the friends list and follows the friends' presence.</summary>
    public static void ChatConnected() => ChatConnected(null);

    /// <summary>
    /// Refreshes the friends list (the backend's records of the player's social friends who play) and follows those
    /// accounts on the chat service, which then reports each one's status. While the player is on the purchase
    /// title the backend would answer for the purchase account, so nothing is asked until the main account is back.
    /// </summary>
    public static void ChatConnected(Action? handler)
    {
        if (!MainAccountReady)
            return;
        PlayFabAuthentication.GetFacebookFriends(list =>
        {
            if (!MainAccountReady)
                return;
            lastSavedResult = list.ToList();
            var chat = Chat.instance?.GetChatClient();
            var previous = instance?.friendsIDForStatus;
            if (previous != null && previous.Count > 0)
                chat?.RemoveFriends(previous.ToArray());
            var ids = new List<string>();
            foreach (var record in lastSavedResult)
            {
                if (string.IsNullOrEmpty(record.playfabID))
                    continue;
                // A friend is not marked offline here: the chat service answers the follow with where the friend
                // stands, and until then the friend has no place at all. Marking every friend offline on each
                // refresh showed a friend in the lobby as "Offline" until the answer came.
                ids.Add(record.playfabID);
            }
            if (instance != null)
                instance.friendsIDForStatus = ids;
            if (ids.Count > 0)
                chat?.AddFriends(ids.ToArray());
            handler?.Invoke();
        }, (errorType, msg) => Debug.Log(GetTag() + "friends list not refreshed: " + errorType));
    }

    /// <summary>The friends of the last list with their presence; nothing before a list arrived.</summary>
    public static void CheckFacebookFriendsOnLineStatus(Action<List<FacebookFriend>>? handler)
    {
        var records = lastSavedResult;
        if (records == null)
            return;
        handler?.Invoke(MergeWithPresence(records));
    }

    /// <summary>Each backend record with the presence maps' online state, place, room and table.</summary>
    public static List<FacebookFriend> MergeWithPresence(IReadOnlyList<FacebookUserData> records)
    {
        var online = Chat.GetOnLineStatuses();
        var locations = Chat.GetFriendsLocation();
        var games = Chat.GetFriendsGameInfo();
        var list = new List<FacebookFriend>(records.Count);
        foreach (var record in records)
        {
            var account = record.playfabID ?? "";
            var friend = new FacebookFriend
            {
                id = record.facebookID ?? "",
                isOnline = online.TryGetValue(account, out var isOnline) && isOnline,
                soft = string.IsNullOrEmpty(record.soft) ? "0" : record.soft,
                lvl = record.lv == 0 ? 1 : record.lv,
                location = locations.TryGetValue(account, out var location) ? ToLocationId(location) : "",
                avatarId = string.IsNullOrEmpty(record.avatarId) ? "0" : record.avatarId,
                bestTrophie = string.IsNullOrEmpty(record.bestTrophie) ? "0" : record.bestTrophie,
            };
            if (games.TryGetValue(account, out var game) && game != null)
            {
                friend.roomId = game.roomId ?? "";
                friend.tableId = game.tableId ?? "";
            }
            list.Add(friend);
        }
        return list;
    }

    public static string ToLocationId(Chat.FriendLocation location) => location switch
    {
        Chat.FriendLocation.Menu => "friends_status3",
        Chat.FriendLocation.InGameNormal => "friends_status1",
        Chat.FriendLocation.InGameTournament => "friends_status2",
        _ => "offline_status",
    };

    public static void IsFacebookFriendOnline(string socialId, Action<bool> handler) =>
        CheckFacebookFriendsOnLineStatus(list => handler(list.Any(f => f.id == socialId && f.isOnline)));

    /// <summary>Builds the friends list after a status update and discards it.</summary>
    public static void RequestOnLineFriends() => CheckFacebookFriendsOnLineStatus(null);

    private static void ResetPresence() => lastSavedResult = null;
}

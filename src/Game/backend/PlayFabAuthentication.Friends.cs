namespace Nalto.PlayFabPhotonPlugin
{
    // The backend data of the player's social friends: one "GetFacebookFriends" call, then as many
    // "GetFacebookFriendsUserData" passes as the server names pending ids, each merged into the first reply's list.
    // The passes are bounded: at most MaxFriendDataPasses, and a pass that names exactly the ids it was asked for
    // again ends the chain too; the list then goes to the caller as far as it was completed.
    public static partial class PlayFabAuthentication
    {
        /// <summary>The most completion passes of one call.</summary>
        internal static int MaxFriendDataPasses = 25;

        public static void GetFacebookFriends(FacebookUserDataListResult? OnSuccess, Error? OnFail)
        {
            Log("GetFacebookFriends");
            if (!AccessGranted(OnFail))
                return;
            PlayFabHelper.ExecuteCloudScript("GetFacebookFriends", new Dictionary<string, object?>(), (value, _) =>
            {
                Log("GetFacebookFriendsSuccess");
                var reply = ReadFriendList(value);
                var list = (reply.userList ?? new List<FacebookUserData>()).Where(u => u != null).Select(CheckFacebookUserData).ToList();
                var pending = reply.userWithoutDataList ?? new List<string>();
                if (pending.Count < 1)
                {
                    OnSuccess?.Invoke(list);
                    return;
                }
                CompletionPass(list, pending, 1, OnSuccess, OnFail);
            }, (errorType, msg, _) =>
            {
                Log("GetFacebookFriendsFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, msg);
            }, null);
        }

        private static void CompletionPass(List<FacebookUserData> list, List<string> pending, int pass, FacebookUserDataListResult? OnSuccess, Error? OnFail)
        {
            PlayFabHelper.ExecuteCloudScript("GetFacebookFriendsUserData", new Dictionary<string, object?> { ["Users"] = pending.ToList() }, (value, _) =>
            {
                Log("GetFacebookFriendsUserDataSuccess");
                var reply = ReadFriendList(value);
                MergeFriendData(list, reply.userList);
                var next = reply.userWithoutDataList ?? new List<string>();
                if (next.Count == 0)
                {
                    OnSuccess?.Invoke(list);
                    return;
                }
                if (pass >= MaxFriendDataPasses || next.SequenceEqual(pending))
                {
                    Log("GetFacebookFriendsUserData stopped after " + pass + " passes with " + next.Count + " friends incomplete");
                    OnSuccess?.Invoke(list);
                    return;
                }
                CompletionPass(list, next, pass + 1, OnSuccess, OnFail);
            }, (errorType, msg, _) =>
            {
                Log("GetFacebookFriendsUserDataFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, "GetFacebookFriendsUserDataFail fail: " + msg);
            }, null);
        }

        /// <summary>
        /// Completes entries of the list from a pass's records: the first entry with the same account id (exact text)
        /// takes the record's chips, avatar, best trophy and level and keeps its own ids and gold; a record that matches
        /// no entry is dropped.
        /// </summary>
        internal static void MergeFriendData(List<FacebookUserData> list, List<FacebookUserData>? records)
        {
            foreach (var raw in records ?? new List<FacebookUserData>())
            {
                if (raw == null)
                    continue;
                var record = CheckFacebookUserData(raw);
                var index = list.FindIndex(e => string.Equals(e.playfabID, record.playfabID, StringComparison.Ordinal));
                if (index < 0)
                    continue;
                var entry = list[index];
                list[index] = new FacebookUserData
                {
                    playfabID = entry.playfabID,
                    facebookID = entry.facebookID,
                    hard = entry.hard,
                    soft = record.soft,
                    avatarId = record.avatarId,
                    bestTrophie = record.bestTrophie,
                    lv = record.lv,
                };
            }
        }

        /// <summary>The record with empty texts in place of missing chips, avatar and best trophy.</summary>
        public static FacebookUserData CheckFacebookUserData(FacebookUserData userData)
        {
            var copy = userData.Copy();
            copy.soft ??= "";
            copy.avatarId ??= "";
            copy.bestTrophie ??= "";
            return copy;
        }

        /// <summary>A reply value read as the text of a friends' list; missing or unreadable parts read as empty lists.</summary>
        private static FacebookUserDataList ReadFriendList(object? value) =>
            JsonMapper.FromJson<FacebookUserDataList>(PlayFabHelper.TextOf(value)) ?? new FacebookUserDataList();
    }
}

using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Platform.Social;

// The request and invite dialogs.
public sealed partial class SocialClient
{
    /// <summary>
    /// The request dialog: offers the message to the given friends (or, with no recipients given, to every friend who
    /// uses the game) and sends one request per chosen friend with the data attached. The action type names the kind of
    /// request ("send" for gifts, "invite" for invitations...).
    /// </summary>
    public void AppRequest(string message, IEnumerable<string>? to, string? data, string? title, string actionType, Action<SocialRequestResult>? callback)
    {
        var named = to?.Where(IsUserId).Distinct(StringComparer.Ordinal).ToList();
        if (named != null && named.Count > 0)
        {
            // An invitation goes to friends who do not use the game yet: their names come from that list.
            Action<Action<IReadOnlyList<SocialFriend>, string>> lookUp = actionType == "invite" ? GetInvitableFriends : GetFriendsWhoUseTheGame;
            lookUp((friends, error) =>
            {
                var known = friends.ToDictionary(f => f.Id, f => f, StringComparer.Ordinal);
                var candidates = named.Select(id => known.TryGetValue(id, out var f) ? f : new SocialFriend(id, "")).ToList();
                Dialog(title, message, candidates, true, data, actionType, callback, error.Length > 0 && friends.Count == 0 ? error : "");
            });
            return;
        }
        GetFriendsWhoUseTheGame((friends, error) => Dialog(title, message, friends, false, data, actionType, callback, error));
    }

    /// <summary>The invite dialog: offers the message to the friends who do not use the game yet.</summary>
    public void Invite(string message, string? data, string? title, Action<SocialRequestResult>? callback) =>
        GetInvitableFriends((friends, error) => Dialog(title, message, friends, false, data, "invite", callback, error));

    private void Dialog(string? title, string message, IReadOnlyList<SocialFriend> candidates, bool preselected, string? data, string actionType,
        Action<SocialRequestResult>? callback, string error)
    {
        if (!IsLoggedIn || error.Length > 0)
        {
            Runtime.Post(() => callback?.Invoke(new SocialRequestResult { Error = error.Length > 0 ? error : "There is no social session." }));
            return;
        }
        var answered = false;
        Dialogs.ChooseRecipients(new SocialRequestPrompt(title ?? "", message ?? "", candidates, preselected), chosen =>
        {
            if (answered)
                return;
            answered = true;
            var allowed = new HashSet<string>(candidates.Select(c => c.Id), StringComparer.Ordinal);
            var recipients = chosen?.Where(allowed.Contains).Distinct(StringComparer.Ordinal).ToList();
            if (recipients == null || recipients.Count == 0)
            {
                Runtime.Post(() => callback?.Invoke(new SocialRequestResult { Cancelled = true }));
                return;
            }
            var parameters = new Dictionary<string, string>
            {
                ["to"] = string.Join(",", recipients),
                ["message"] = message ?? "",
                ["data"] = data ?? "",
                ["action_type"] = actionType,
            };
            Api("me/apprequests", "POST", parameters, result =>
            {
                if (!result.Succeeded)
                {
                    callback?.Invoke(new SocialRequestResult { Error = result.Error });
                    return;
                }
                var ids = (result.Result?["requests"] as System.Text.Json.Nodes.JsonArray ?? new System.Text.Json.Nodes.JsonArray())
                    .Select(n => TextOf(n) ?? "").Where(s => s.Length > 0).ToList();
                var sentTo = (result.Result?["to"] as System.Text.Json.Nodes.JsonArray ?? new System.Text.Json.Nodes.JsonArray())
                    .Select(n => TextOf(n) ?? "").Where(s => s.Length > 0).ToList();
                callback?.Invoke(new SocialRequestResult { RequestIds = ids, To = sentTo });
            });
        });
    }
}

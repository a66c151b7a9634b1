using System;
using System.Collections.Generic;
using System.Linq;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Social;

/// <summary>
/// Friendship of backend accounts through the social network: two accounts are friends when the social users they
/// are linked to (in the same title) are friends who both use the game.
/// </summary>
public sealed class SocialFriendDirectory : IFriendDirectory
{
    private readonly BackendStore backend;
    private readonly SocialStore social;
    private readonly SocialOptions options;

    public SocialFriendDirectory(BackendStore backend, SocialStore social, SocialOptions options)
    {
        this.backend = backend;
        this.social = social;
        this.options = options;
    }

    public IReadOnlySet<string> FriendsAmong(string accountId, IReadOnlyCollection<string> candidates)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (candidates.Count == 0)
            return found;
        using var connection = backend.Open();
        string? title = null, subject = null;
        using (var command = BackendStore.Command(connection, null, "SELECT title_id, subject FROM identities WHERE account_id = $a AND kind = $k",
                   ("$a", accountId), ("$k", SocialTokenVerifier.Kind)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
            {
                title = reader.GetString(0);
                subject = reader.GetString(1);
            }
        }
        if (subject == null)
            return found;
        // Walk the account's own friends (not the asked ids, which the caller chooses) and keep those asked for.
        var asked = candidates as IReadOnlySet<string> ?? candidates.ToHashSet(StringComparer.Ordinal);
        foreach (var friend in social.Friends(subject, options.GameAppId, usesApp: true))
        {
            if (BackendStore.Scalar(connection, null, "SELECT account_id FROM identities WHERE title_id = $t AND kind = $k AND subject = $s",
                    ("$t", title), ("$k", SocialTokenVerifier.Kind), ("$s", friend.Id)) is string account && asked.Contains(account))
                found.Add(account);
        }
        return found;
    }
}

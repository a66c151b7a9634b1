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
        var friends = social.Friends(subject, options.GameAppId, usesApp: true).Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var candidate in candidates)
        {
            if (BackendStore.Scalar(connection, null, "SELECT subject FROM identities WHERE account_id = $a AND kind = $k AND title_id = $t",
                    ("$a", candidate), ("$k", SocialTokenVerifier.Kind), ("$t", title)) is string other && friends.Contains(other))
                found.Add(candidate);
        }
        return found;
    }
}

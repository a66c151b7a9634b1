using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.Social;

/// <summary>
/// What the friends' server scripts read of the game backend: which social user an account is linked to, which
/// accounts the social friends of a player have, and the figures of an account's profile as its synchronised
/// preferences hold them (the wallet group "GrefsKeyCurrency" and the identity group "GrefsKey1"). It also keeps,
/// in the backend's database, the link conflicts that "GetPokerUserData" found, so that "OverrideFacebook" only acts
/// for a pair of accounts that really met over one social identity.
/// </summary>
public sealed class SocialGameData
{
    public const string WalletGroup = "GrefsKeyCurrency";
    public const string IdentityGroup = "GrefsKey1";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS social_link_conflicts(
            title_id TEXT NOT NULL,
            account_id TEXT NOT NULL,
            other_account_id TEXT NOT NULL,
            subject TEXT NOT NULL,
            created_utc TEXT NOT NULL,
            PRIMARY KEY(title_id, account_id, other_account_id));
        CREATE TABLE IF NOT EXISTS social_overrides(
            title_id TEXT NOT NULL,
            subject TEXT NOT NULL,
            from_account_id TEXT NOT NULL,
            to_account_id TEXT NOT NULL,
            at_utc TEXT NOT NULL);
        """;

    public SocialGameData(BackendStore backend, SocialStore social, SocialOptions options)
    {
        Social = social;
        Options = options;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, Schema);
        tx.Commit();
    }

    public SocialStore Social { get; }

    public SocialOptions Options { get; }

    /// <summary>The social user id linked to the account in its title, or null.</summary>
    public static string? SubjectOf(ScriptContext ctx, string accountId) =>
        BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT subject FROM identities WHERE account_id = $a AND kind = $k AND title_id = $t",
            ("$a", accountId), ("$k", SocialTokenVerifier.Kind), ("$t", ctx.TitleId)) as string;

    /// <summary>The caller's social friends who use the game and have an account in this title: (account id, social id), by friend name.</summary>
    public List<(string account, string subject)> FriendAccounts(ScriptContext ctx, string accountId)
    {
        var subject = SubjectOf(ctx, accountId);
        var list = new List<(string, string)>();
        if (subject == null)
            return list;
        foreach (var friend in Social.Friends(subject, Options.GameAppId, usesApp: true))
        {
            if (BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT account_id FROM identities WHERE title_id = $t AND kind = $k AND subject = $s",
                    ("$t", ctx.TitleId), ("$k", SocialTokenVerifier.Kind), ("$s", friend.Id)) is string account && account != accountId)
                list.Add((account, friend.Id));
        }
        return list;
    }

    /// <summary>The friend-data record of an account: ids, chips, avatar, best trophy, gold and level ("" and 0 where unknown).</summary>
    public static JsonObject Record(ScriptContext ctx, string accountId, string? subject, bool withGameData)
    {
        var wallet = Group(ctx, accountId, WalletGroup);
        var record = new JsonObject
        {
            ["playfabID"] = accountId,
            ["facebookID"] = subject ?? SubjectOf(ctx, accountId) ?? "",
            ["soft"] = null,
            ["avatarId"] = null,
            ["bestTrophie"] = null,
            ["hard"] = Value(wallet, "Hard"),
            ["lv"] = 0,
        };
        if (withGameData)
        {
            var identity = Group(ctx, accountId, IdentityGroup);
            record["soft"] = Value(wallet, "Soft");
            record["avatarId"] = Value(identity, "AvatarId");
            record["bestTrophie"] = Value(identity, "BestTrophie");
            record["lv"] = int.TryParse(Value(identity, "ExpLv"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0;
        }
        return record;
    }

    /// <summary>The reply value both friends' scripts give: the JSON text of {"userList", "userWithoutDataList"}.</summary>
    public static JsonValue ListReply(IEnumerable<JsonObject> users, IEnumerable<string> pending)
    {
        var list = new JsonArray();
        foreach (var user in users)
            list.Add(user);
        var rest = new JsonArray();
        foreach (var id in pending)
            rest.Add(id);
        return JsonValue.Create(new JsonObject { ["userList"] = list, ["userWithoutDataList"] = rest }.ToJsonString());
    }

    public void RecordConflict(ScriptContext ctx, string accountId, string otherAccountId, string subject) =>
        BackendStore.Execute(ctx.Connection, ctx.Transaction,
            "INSERT INTO social_link_conflicts(title_id, account_id, other_account_id, subject, created_utc) VALUES ($t, $a, $o, $s, $c) " +
            "ON CONFLICT(title_id, account_id, other_account_id) DO UPDATE SET subject = $s, created_utc = $c",
            ("$t", ctx.TitleId), ("$a", accountId), ("$o", otherAccountId), ("$s", subject), ("$c", Now.ToString("O", CultureInfo.InvariantCulture)));

    /// <summary>The social id over which the two accounts met, when that was recently enough; null otherwise.</summary>
    public string? Conflict(ScriptContext ctx, string accountId, string otherAccountId)
    {
        using var command = BackendStore.Command(ctx.Connection, ctx.Transaction,
            "SELECT subject, created_utc FROM social_link_conflicts WHERE title_id = $t AND account_id = $a AND other_account_id = $o",
            ("$t", ctx.TitleId), ("$a", accountId), ("$o", otherAccountId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        var created = DateTime.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return Now - created <= Options.ConflictLifetime ? reader.GetString(0) : null;
    }

    public void CompleteOverride(ScriptContext ctx, string accountId, string otherAccountId, string subject)
    {
        BackendStore.Execute(ctx.Connection, ctx.Transaction, "DELETE FROM social_link_conflicts WHERE title_id = $t AND account_id = $a AND other_account_id = $o",
            ("$t", ctx.TitleId), ("$a", accountId), ("$o", otherAccountId));
        BackendStore.Execute(ctx.Connection, ctx.Transaction,
            "INSERT INTO social_overrides(title_id, subject, from_account_id, to_account_id, at_utc) VALUES ($t, $s, $f, $a, $c)",
            ("$t", ctx.TitleId), ("$s", subject), ("$f", otherAccountId), ("$a", accountId), ("$c", Now.ToString("O", CultureInfo.InvariantCulture)));
    }

    /// <summary>The account that registered the given session ticket as its current one, or null.</summary>
    public static string? RegisteredOwnerOf(ScriptContext ctx, string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 512)
            return null;
        var hash = HostSecrets.Hash(ticket);
        var owner = BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT account_id FROM tickets WHERE ticket_hash = $h AND title_id = $t", ("$h", hash), ("$t", ctx.TitleId)) as string;
        if (owner == null)
            return null;
        var registered = BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT registered_ticket_hash FROM accounts WHERE account_id = $a", ("$a", owner)) as string;
        return registered == hash ? owner : null;
    }

    private DateTime Now => Options.Time.GetUtcNow().UtcDateTime;

    private static Dictionary<string, string> Group(ScriptContext ctx, string accountId, string key)
    {
        var text = BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT value FROM user_data WHERE account_id = $a AND key = $k", ("$a", accountId), ("$k", key)) as string;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
            return values;
        try
        {
            if (JsonNode.Parse(text) is JsonObject group)
            {
                foreach (var (name, node) in group)
                {
                    if (node is JsonValue value && value.TryGetValue<string>(out var s))
                        values[name] = s;
                    else if (node is JsonValue number && number.GetValueKind() == JsonValueKind.Number)
                        values[name] = number.ToJsonString();
                }
            }
        }
        catch (JsonException)
        {
            // A group that does not read gives no figures.
        }
        return values;
    }

    private static string Value(Dictionary<string, string> group, string key) => group.TryGetValue(key, out var value) ? value : "";
}

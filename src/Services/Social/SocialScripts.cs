using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.Social;

/// <summary>
/// "GetPokerUserData" {"User": account id}: the record of one account (chips, gold, level, avatar, best trophy) as
/// the JSON text of a friend-data record. Answered for the caller itself, for the account its "SessionTicket" names,
/// and for the caller's social friends; anyone else is refused. The one-device rule is applied to the account that
/// the "SessionTicket" argument belongs to, since during a link conflict the caller is the account that holds the
/// social identity while the ticket is the device's own. When the two differ, the meeting of the two accounts over
/// the caller's social identity is remembered for "OverrideFacebook".
/// </summary>
public sealed class GetPokerUserDataScript : IServerScript
{
    private readonly SocialGameData data;

    public GetPokerUserDataScript(SocialGameData data)
    {
        this.data = data;
    }

    public string Name => "GetPokerUserData";

    public bool ChecksSessionTicket => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var ticket = args.TryGetProperty(ScriptOperations.SessionTicketArgument, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var device = SocialGameData.RegisteredOwnerOf(ctx, ticket);
        if (device == null)
            return ScriptResult.Typed(7);
        var user = SocialScriptArgs.Text(args, "User", 100);
        if (user == null)
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "User is required.", "User is required.");
        var subject = SocialGameData.SubjectOf(ctx, user);
        var allowed = user == ctx.AccountId || user == device || data.FriendAccounts(ctx, ctx.AccountId).Any(f => f.account == user);
        if (!allowed)
            return ScriptResult.ApiError(BackendErrors.NotAuthorized, "That account is neither yours nor a friend's.");
        if (device != ctx.AccountId && user == ctx.AccountId && subject != null)
            data.RecordConflict(ctx, device, ctx.AccountId, subject);
        return ScriptResult.Ok(JsonValue.Create(SocialGameData.Record(ctx, user, subject, withGameData: true).ToJsonString()));
    }
}

/// <summary>
/// "OverrideFacebook" {"PlayFabId": the other account}: finishes moving a social identity to the caller. Only acts
/// when "GetPokerUserData" recently saw the caller's device meet that account over the social identity that the
/// caller now holds and the other account no longer does; it then records the move. Anything else is refused.
/// </summary>
public sealed class OverrideFacebookScript : IServerScript
{
    private readonly SocialGameData data;

    public OverrideFacebookScript(SocialGameData data)
    {
        this.data = data;
    }

    public string Name => "OverrideFacebook";

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var other = SocialScriptArgs.Text(args, "PlayFabId", 100);
        if (other == null)
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "PlayFabId is required.", "PlayFabId is required.");
        var subject = other == ctx.AccountId ? null : data.Conflict(ctx, ctx.AccountId, other);
        if (subject == null || SocialGameData.SubjectOf(ctx, ctx.AccountId) != subject || SocialGameData.SubjectOf(ctx, other) == subject)
            return ScriptResult.ApiError(BackendErrors.NotAuthorized, "There is no social identity to override between these accounts.");
        data.CompleteOverride(ctx, ctx.AccountId, other, subject);
        return ScriptResult.Ok();
    }
}

/// <summary>
/// "GetFacebookFriends": the caller's social friends who play, each with account id, social id and gold; the first
/// batch also with chips, avatar, best trophy and level, the others named in "userWithoutDataList".
/// </summary>
public sealed class GetFacebookFriendsScript : IServerScript
{
    private readonly SocialGameData data;

    public GetFacebookFriendsScript(SocialGameData data)
    {
        this.data = data;
    }

    public string Name => "GetFacebookFriends";

    public bool Writes => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var friends = data.FriendAccounts(ctx, ctx.AccountId);
        var batch = Math.Max(1, data.Options.FriendDataBatchSize);
        var users = friends.Select((f, i) => SocialGameData.Record(ctx, f.account, f.subject, withGameData: i < batch)).ToList();
        // A player with more friends than one data call takes has the rest of them named no further: they keep the
        // ids and gold of this reply.
        var pending = friends.Skip(batch).Take(Math.Max(1, data.Options.FriendDataMaxIds)).Select(f => f.account);
        return ScriptResult.Ok(SocialGameData.ListReply(users, pending));
    }
}

/// <summary>
/// "GetFacebookFriendsUserData" {"Users": account ids}: the game data of the named friends, one batch per call; the
/// named friends left over come back in "userWithoutDataList". Ids of accounts that are not the caller's social
/// friends are dropped. A list longer than <see cref="SocialOptions.FriendDataMaxIds"/> is refused.
/// </summary>
public sealed class GetFacebookFriendsUserDataScript : IServerScript
{
    public const int MaxUsers = 500;

    private readonly SocialGameData data;

    public GetFacebookFriendsUserDataScript(SocialGameData data)
    {
        this.data = data;
    }

    public string Name => "GetFacebookFriendsUserData";

    public bool Writes => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        if (!args.TryGetProperty("Users", out var users) || users.ValueKind != JsonValueKind.Array || users.GetArrayLength() > Math.Max(1, data.Options.FriendDataMaxIds))
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "Users must be a list of account ids.", "Users must be a list of account ids.");
        var friends = data.FriendAccounts(ctx, ctx.AccountId).ToDictionary(f => f.account, f => f.subject, StringComparer.Ordinal);
        var asked = users.EnumerateArray().Where(u => u.ValueKind == JsonValueKind.String).Select(u => u.GetString()!)
            .Where(friends.ContainsKey).Distinct(StringComparer.Ordinal).ToList();
        var batch = Math.Max(1, data.Options.FriendDataBatchSize);
        var filled = asked.Take(batch).Select(id => SocialGameData.Record(ctx, id, friends[id], withGameData: true));
        return ScriptResult.Ok(SocialGameData.ListReply(filled, asked.Skip(batch)));
    }
}

internal static class SocialScriptArgs
{
    public static string? Text(JsonElement args, string name, int maxLength) =>
        args.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text && text.Length <= maxLength ? text : null;
}

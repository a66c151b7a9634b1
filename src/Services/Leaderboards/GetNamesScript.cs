using System.Text.Json;
using System.Text.Json.Nodes;
using Services.CloudPrefs;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>
/// "GetNames": fills in the display names of an archived iteration's rows. "IterationArchive" is the record
/// {"errorType", "leaderboardeIteration", "playerID", "userList": [{"playFabId", "displayName", "value", "position"}]}
/// with at most 150 rows; the same record comes back with each known account's name.
/// </summary>
public sealed class GetNamesScript : IServerScript
{
    public const int MaxRows = 150;

    public string Name => "GetNames";

    public bool Writes => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        if (!args.TryGetProperty("IterationArchive", out var archive) || archive.ValueKind != JsonValueKind.Object)
            throw ScriptArgs.Invalid("IterationArchive must be an object.");
        var record = JsonNode.Parse(archive.GetRawText())!.AsObject();
        if (record["userList"] is not JsonArray rows)
            throw ScriptArgs.Invalid("IterationArchive needs its userList.");
        if (rows.Count > MaxRows)
            throw ScriptArgs.Invalid($"At most {MaxRows} names are looked up at once.");
        foreach (var row in rows)
        {
            if (row is not JsonObject entry || entry["playFabId"] is not JsonValue id || !id.TryGetValue<string>(out var accountId))
                throw ScriptArgs.Invalid("Every row needs its playFabId.");
            var name = BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT display_name FROM accounts WHERE account_id = $a AND title_id = $t",
                ("$a", accountId), ("$t", ctx.TitleId)) as string;
            if (name != null)
                entry["displayName"] = name;
        }
        return ScriptResult.Ok(record);
    }
}

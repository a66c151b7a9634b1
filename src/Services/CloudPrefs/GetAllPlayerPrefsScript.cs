using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// "GetAllPlayerPrefs": the caller's stored pairs and revision. The value is a text holding the JSON
/// {"revision": n, "playerPrefs": {key: value, ...}}.
/// </summary>
public sealed class GetAllPlayerPrefsScript : IServerScript
{
    public const string FunctionName = "GetAllPlayerPrefs";

    public GetAllPlayerPrefsScript(CloudPrefsStore store)
    {
        _ = store;
    }

    public string Name => FunctionName;

    public bool Writes => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var prefs = new JsonObject();
        foreach (var (key, value) in CloudPrefsStore.Values(ctx.Connection, ctx.Transaction, ctx.AccountId))
            prefs[key] = value;
        var copy = new JsonObject
        {
            ["revision"] = CloudPrefsStore.Revision(ctx.Connection, ctx.Transaction, ctx.AccountId),
            ["playerPrefs"] = prefs,
        };
        return ScriptResult.Ok(JsonValue.Create(copy.ToJsonString()));
    }
}

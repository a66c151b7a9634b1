using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// "GetAllPlayerPrefs": the caller's stored pairs and revision. The value is a text holding the JSON
/// {"revision": n, "playerPrefs": {key: value, ...}, "keyRevisions": {key: n, ...}}; the last member gives the
/// revision at which each key was last written or removed (removed keys too), so that a device can tell, key by
/// key, whether another device wrote it after the device's own unsent change was made.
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
        var keyRevisions = new JsonObject();
        foreach (var (key, revision) in CloudPrefsStore.KeyRevisions(ctx.Connection, ctx.Transaction, ctx.AccountId))
            keyRevisions[key] = revision;
        var copy = new JsonObject
        {
            ["revision"] = CloudPrefsStore.Revision(ctx.Connection, ctx.Transaction, ctx.AccountId),
            ["playerPrefs"] = prefs,
            ["keyRevisions"] = keyRevisions,
        };
        return ScriptResult.Ok(JsonValue.Create(copy.ToJsonString()));
    }
}

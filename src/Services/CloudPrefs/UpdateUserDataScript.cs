/*
 * Applies one batch of a player's stored preferences and purchase claims, and reports what the
 * store kept. Run reads and checks the arguments first, then writes the values, then the removals,
 * and collects the keys the store turned down. Only after those writes does it check the account's
 * size, read back the kept values, raise the revision and settle the claims, so these steps see
 * the entries in their final state. The database calls all get the connection and transaction of
 * the ScriptContext.
 */
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// "UpdateUserData": stores "PlayerPrefsToSend" (an object of text values), removes "KeysToRemove", books the
/// "PurchasesToClaim" against validated receipts and records "Revision", all in one transaction. A key written or
/// removed at a newer revision than the request's keeps its newer state, so a late or overtaken request never
/// overwrites newer data. The value reports {"Revision", "Claimed", "Refused", "Stale", "StaleValues"}: the keys
/// kept out as older, and for each of them the value now stored (null when the key is removed), so the device can
/// show what is stored at once.
/// </summary>
public sealed class UpdateUserDataScript : IServerScript
{
    public const string FunctionName = "UpdateUserData";

    private readonly PurchaseClaimLedger claims;

    public UpdateUserDataScript(CloudPrefsStore store, PurchaseClaimLedger claims)
    {
        _ = store;
        this.claims = claims;
    }

    public string Name => FunctionName;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var values = ReadValues(args);
        var removals = ScriptArgs.StringArray(args, "KeysToRemove", CloudPrefsStore.MaxEntriesPerRequest, CloudPrefsStore.MaxKeyLength);
        var purchases = ScriptArgs.StringArray(args, "PurchasesToClaim", CloudPrefsStore.MaxEntriesPerRequest, PurchaseClaimLedger.MaxProductIdLength);
        var revision = ScriptArgs.RequiredInt(args, "Revision");
        if (revision < 0)
            throw ScriptArgs.Invalid("Revision must not be negative.");
        // Each reader bounds only its own list, so the sum is checked here as well: a full set of
        // values plus one removal is refused. Purchases are not part of this sum.
        if (values.Count + removals.Count > CloudPrefsStore.MaxEntriesPerRequest)
            throw ScriptArgs.Invalid($"A request carries at most {CloudPrefsStore.MaxEntriesPerRequest} entries.");

        // Must be measured before the first Apply, because CheckAccountTotal below is given it as
        // the size before this request's writes.
        var bytesBefore = UserDataLimits.AccountBytes(ctx.Connection, ctx.Transaction, ctx.AccountId);
        var stale = new JsonArray();
        var staleValues = new JsonObject();
        foreach (var (key, value) in values)
        {
            if (!CloudPrefsStore.Apply(ctx.Connection, ctx.Transaction, ctx.AccountId, key, value, revision))
                stale.Add(key);
        }
        // Removals pass null as the value and run after the writes, so a key named in both lists
        // meets its removal last. If both are turned down, the key stands twice in the stale list
        // but once in StaleValues.
        foreach (var key in removals)
        {
            if (!CloudPrefsStore.Apply(ctx.Connection, ctx.Transaction, ctx.AccountId, key, null, revision))
                stale.Add(key);
        }
        UserDataLimits.CheckAccountTotal(ctx.Connection, ctx.Transaction, ctx.AccountId, bytesBefore);
        foreach (var key in stale)
            staleValues[key!.GetValue<string>()] = CloudPrefsStore.Value(ctx.Connection, ctx.Transaction, ctx.AccountId, key.GetValue<string>());
        // Depends on the key being sent, even when its value was kept out as older. It runs before
        // Claim, so a purchase account sent along with claims is noted first.
        if (values.Exists(v => v.Key == PurchaseClaimLedger.PurchaseAccountKey))
            claims.RememberPurchaseAccount(ctx.Connection, ctx.Transaction, ctx.AccountId, ctx.TitleId);
        var stored = CloudPrefsStore.RaiseRevision(ctx.Connection, ctx.Transaction, ctx.AccountId, revision);
        var (accepted, refused) = claims.Claim(ctx.Connection, ctx.Transaction, ctx.AccountId, ctx.TitleId, purchases);
        if (stale.Count > 0)
            ctx.Log("Info", $"{stale.Count} entries of revision {revision} were older than the stored ones and were kept out.");
        if (refused.Count > 0)
            ctx.Log("Info", $"{refused.Count} purchase claims have no validated receipt and were refused.");

        var claimed = new JsonArray();
        foreach (var id in accepted)
            claimed.Add(id);
        var refusedIds = new JsonArray();
        foreach (var id in refused)
            refusedIds.Add(id);
        return ScriptResult.Ok(new JsonObject
        {
            ["Revision"] = stored,
            ["Claimed"] = claimed,
            ["Refused"] = refusedIds,
            ["Stale"] = stale,
            ["StaleValues"] = staleValues,
        });
    }

    /// <summary>
    /// Returns an empty list when the property is missing or null, so a request may carry only
    /// removals or claims. Pairs stay in the order sent, and a key sent twice stays twice: both
    /// count towards the limit and the later one is applied last.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadValues(JsonElement args)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (!args.TryGetProperty("PlayerPrefsToSend", out var values) || values.ValueKind == JsonValueKind.Null)
            return list;
        if (values.ValueKind != JsonValueKind.Object)
            throw ScriptArgs.Invalid("PlayerPrefsToSend must be an object of texts.");
        foreach (var property in values.EnumerateObject())
        {
            if (property.Name.Length == 0 || property.Name.Length > CloudPrefsStore.MaxKeyLength)
                throw ScriptArgs.Invalid($"Keys must have 1 to {CloudPrefsStore.MaxKeyLength} characters.");
            // A null or a number is refused here; a key is removed through KeysToRemove, not by
            // sending null.
            if (property.Value.ValueKind != JsonValueKind.String)
                throw ScriptArgs.Invalid("PlayerPrefsToSend must be an object of texts.");
            var text = property.Value.GetString()!;
            UserDataLimits.CheckValue(property.Name, text);
            list.Add(new KeyValuePair<string, string>(property.Name, text));
            if (list.Count > CloudPrefsStore.MaxEntriesPerRequest)
                throw ScriptArgs.Invalid($"A request carries at most {CloudPrefsStore.MaxEntriesPerRequest} entries.");
        }
        return list;
    }
}

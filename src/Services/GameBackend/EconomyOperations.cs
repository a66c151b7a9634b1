/*
 * Answers the operations on a player's stored data, items, currency balances and store receipts.
 * Register binds each operation name to a handler, which takes the BackendRequest, works only on
 * rows of r.AccountId except where receipts and titles are looked up, and returns the JSON reply.
 * Handlers refuse by throwing BackendException, which rolls the request's transaction back, so
 * writes made before a later check leave nothing behind. Reads and the writes that depend on them,
 * as with balances and receipts, rely on sharing that transaction.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services.GameBackend;

/// <summary>Server time, user data, inventory, virtual currency and purchase-receipt validation.</summary>
public sealed class EconomyOperations
{
    /// <summary>
    /// Both limits alias UserDataLimits, so change them there. CheckKey applies MaxKeyLength to
    /// UTF-16 characters.
    /// </summary>
    public const int MaxKeyLength = UserDataLimits.MaxKeyLength;
    public const int MaxValueLength = UserDataLimits.MaxValueBytes;

    private readonly HostSecrets secrets;

    public EconomyOperations(HostSecrets secrets)
    {
        this.secrets = secrets;
    }

    /// <summary>
    /// Handlers that only read are registered with writes: false; one that starts to change rows
    /// must lose that argument. Adding and subtracting currency share one handler and differ in the
    /// add flag.
    /// </summary>
    internal void Register(BackendApi api)
    {
        api.Add("GetTime", true, _ => new JsonObject { ["Time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) }, writes: false);
        api.Add("GetUserData", true, GetUserData, writes: false);
        api.Add("UpdateUserData", true, UpdateUserData);
        api.Add("GetUserInventory", true, GetUserInventory, writes: false);
        api.Add("AddUserVirtualCurrency", true, r => ChangeCurrency(r, add: true));
        api.Add("SubtractUserVirtualCurrency", true, r => ChangeCurrency(r, add: false));
        api.Add("ValidateGooglePlayPurchase", true, ValidateGooglePlayPurchase);
    }

    private static JsonNode GetUserData(BackendRequest r)
    {
        // No Keys field leaves this null, which means all entries; an empty array gives an empty
        // set and so no entries. Matching is case-sensitive, and repeated keys collapse in the
        // set.
        var keys = r.OptionalArray("Keys")?.Select(k => k is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw BackendRequest.Invalid("Keys must hold texts.")).ToHashSet(StringComparer.Ordinal);
        var data = new JsonObject();
        using (var command = r.Command("SELECT key, value, updated_utc FROM user_data WHERE account_id = $a ORDER BY key", ("$a", r.AccountId)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var key = reader.GetString(0);
                // The filter runs here rather than in SQL, so the query reads the account's full
                // set of entries whatever keys were asked for.
                if (keys != null && !keys.Contains(key))
                    continue;
                data[key] = new JsonObject { ["Value"] = reader.GetString(1), ["LastUpdated"] = reader.GetString(2), ["Permission"] = "Private" };
            }
        }
        return new JsonObject { ["Data"] = data, ["DataVersion"] = DataVersion(r) };
    }

    /// <summary>
    /// Collects and checks the requested changes first, then applies them in order and raises the
    /// data version. The total size is checked after the writes, and a refusal there relies on the
    /// rollback to undo them.
    /// </summary>
    private static JsonNode UpdateUserData(BackendRequest r)
    {
        var data = r.OptionalObject("Data");
        var remove = r.OptionalArray("KeysToRemove");
        // Taken once, so entries written by one request carry the same update time.
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var changes = new List<(string key, string? value)>();
        if (data != null)
        {
            foreach (var (key, node) in data)
            {
                CheckKey(key);
                if (node == null)
                {
                    // A null value in Data means deletion, just like naming the key in
                    // KeysToRemove.
                    changes.Add((key, null));
                    continue;
                }
                if (node is not JsonValue v || !v.TryGetValue<string>(out var text))
                    throw BackendRequest.Invalid($"The value of \"{Short(key)}\" must be a text or null.");
                UserDataLimits.CheckValue(key, text);
                changes.Add((key, text));
                UserDataLimits.CheckEntryCount(changes.Count);
            }
        }
        // Removals are appended after the Data entries, so a key present in both is written and
        // then deleted.
        if (remove != null)
        {
            foreach (var node in remove)
            {
                if (node is not JsonValue v || !v.TryGetValue<string>(out var key))
                    throw BackendRequest.Invalid("KeysToRemove must hold texts.");
                CheckKey(key);
                changes.Add((key, null));
                UserDataLimits.CheckEntryCount(changes.Count);
            }
        }
        // Must be measured before the loop below, because the check after it receives this as the
        // account's size before the request.
        var bytesBefore = UserDataLimits.AccountBytes(r.Connection, r.Transaction, r.AccountId);
        foreach (var (key, value) in changes)
        {
            if (value == null)
                r.Execute("DELETE FROM user_data WHERE account_id = $a AND key = $k", ("$a", r.AccountId), ("$k", key));
            else
                r.Execute("INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, $k, $v, $u) ON CONFLICT(account_id, key) DO UPDATE SET value = $v, updated_utc = $u",
                    ("$a", r.AccountId), ("$k", key), ("$v", value), ("$u", now));
        }
        UserDataLimits.CheckAccountTotal(r.Connection, r.Transaction, r.AccountId, bytesBefore);
        // The first update stores version 1 and later ones add 1; RETURNING hands back the new
        // number in the same statement. A request without any changes still raises it.
        var version = r.Scalar("INSERT INTO data_versions(account_id, version) VALUES ($a, 1) ON CONFLICT(account_id) DO UPDATE SET version = version + 1 RETURNING version",
            ("$a", r.AccountId));
        return new JsonObject { ["DataVersion"] = version is long stored ? stored : 0 };
    }

    /// <summary>
    /// An account that has never updated its data has no row here and reports version 0.
    /// </summary>
    private static long DataVersion(BackendRequest r) =>
        r.Scalar("SELECT version FROM data_versions WHERE account_id = $a", ("$a", r.AccountId)) is long version ? version : 0;

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            throw BackendRequest.Invalid($"Data keys must have 1 to {MaxKeyLength} characters.");
    }

    private static JsonNode GetUserInventory(BackendRequest r)
    {
        var items = new JsonArray();
        // The dates are stored as fixed-width UTC texts in the "O" format, so sorting them as text
        // sorts them by time; instance_id settles ties.
        using (var command = r.Command("SELECT item_id, instance_id, granted_utc FROM items WHERE account_id = $a ORDER BY granted_utc, instance_id", ("$a", r.AccountId)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                items.Add(new JsonObject { ["ItemId"] = reader.GetString(0), ["ItemInstanceId"] = reader.GetString(1), ["PurchaseDate"] = reader.GetString(2) });
        }
        var currencies = new JsonObject();
        using (var command = r.Command("SELECT code, balance FROM currencies WHERE account_id = $a ORDER BY code", ("$a", r.AccountId)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                currencies[reader.GetString(0)] = reader.GetInt64(1);
        }
        return new JsonObject { ["Inventory"] = items, ["VirtualCurrency"] = currencies };
    }

    /// <summary>
    /// Reads the balance, applies a signed change and stores the result as an absolute value, which
    /// is correct only while no other write comes between; the request's transaction must cover
    /// both steps.
    /// </summary>
    private static JsonNode ChangeCurrency(BackendRequest r, bool add)
    {
        var code = r.RequiredString("VirtualCurrency", 2);
        var amount = r.RequiredInt("Amount");
        // RequiredString has already capped the length at 2, so the length test here catches
        // one-character codes. "GD" and "G1" pass, "gd" does not.
        if (code.Length != 2 || !code.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)))
            throw BackendRequest.Invalid("VirtualCurrency must be a code of two upper-case letters or digits.");
        // Without this, a negative amount would turn a subtraction into a grant and so get round
        // the title's permission below. Zero is allowed.
        if (amount < 0)
            throw BackendRequest.Invalid("Amount must not be negative.");
        // SQLite integers arrive as long, hence 1L. An unknown title yields null and is refused as
        // well; subtraction does not need this permission.
        if (add && r.Scalar("SELECT allow_client_currency_grant FROM titles WHERE title_id = $t", ("$t", r.TitleId)) is not 1L)
            throw new BackendException(BackendErrors.NotAuthorized, "This title does not let game clients add virtual currency.");
        // A currency the account never held has no row and counts as 0.
        var balance = r.Scalar("SELECT balance FROM currencies WHERE account_id = $a AND code = $c", ("$a", r.AccountId), ("$c", code)) is long b ? b : 0;
        var change = add ? amount : -(long)amount;
        // With a balance of 100, subtracting 30 gives a change of -30 and stores 70; subtracting
        // 150 would give -50 and is refused. Subtracting exactly 100 leaves 0.
        if (balance + change < 0)
            throw new BackendException(BackendErrors.InsufficientFunds, "The balance is lower than the amount.");
        balance += change;
        r.Execute("INSERT INTO currencies(account_id, code, balance) VALUES ($a, $c, $b) ON CONFLICT(account_id, code) DO UPDATE SET balance = $b",
            ("$a", r.AccountId), ("$c", code), ("$b", balance));
        return new JsonObject { ["PlayFabId"] = r.AccountId, ["VirtualCurrency"] = code, ["BalanceChange"] = change, ["Balance"] = balance };
    }

    /// <summary>
    /// Verifies the signature, reads the order from the receipt, then either repeats the earlier
    /// fulfilment or records the receipt and grants one item.
    /// </summary>
    private JsonNode ValidateGooglePlayPurchase(BackendRequest r)
    {
        var receiptJson = r.RequiredString("ReceiptJson", 16384);
        var signature = r.RequiredString("Signature", 4096);
        // The signature is checked against the receipt text exactly as received, before any of its
        // fields are believed; parsing and rewriting the JSON first could change the bytes.
        if (!secrets.VerifyReceipt(receiptJson, signature))
            throw new BackendException(BackendErrors.ReceiptInvalid, "The receipt's signature does not match.");
        string orderId, productId;
        try
        {
            using var receipt = JsonDocument.Parse(receiptJson);
            var root = receipt.RootElement;
            orderId = StringField(root, "orderId");
            productId = StringField(root, "productId");
            // An absent purchaseState is accepted; one that is present must be the number 0.
            if (root.TryGetProperty("purchaseState", out var state) && (state.ValueKind != JsonValueKind.Number || state.GetInt32() != 0))
                throw new BackendException(BackendErrors.ReceiptInvalid, "The receipt is not of a completed purchase.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Reached for malformed JSON and for a purchaseState such as 0.5, on which GetInt32
            // throws FormatException. The BackendExceptions thrown above do not match the filter
            // and keep their own message.
            throw new BackendException(BackendErrors.ReceiptInvalid, "The receipt is not readable.");
        }
        // One purchase backs one validation, in whichever title it was validated first. The account that validated it
        // gets the same fulfilment again (its first answer may have been lost on the way); anyone else is refused.
        using (var command = r.Command("SELECT title_id, account_id, validated_utc FROM receipts WHERE order_id = $o", ("$o", orderId)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
            {
                if (reader.GetString(0) != r.TitleId || reader.GetString(1) != r.AccountId)
                    throw new BackendException(BackendErrors.ReceiptAlreadyUsed, "This receipt was validated before.");
                var validated = reader.GetString(2);
                // The item is found by its grant time, which equals the receipt's validated_utc
                // because both rows are written with the same value. If no such item remains, the
                // reply carries an empty instance id.
                var earlier = r.Scalar("SELECT instance_id FROM items WHERE account_id = $a AND item_id = $p AND granted_utc = $u ORDER BY instance_id LIMIT 1",
                    ("$a", r.AccountId), ("$p", productId), ("$u", validated)) as string ?? "";
                return Fulfilment(productId, earlier, validated, seenBefore: true);
            }
        }
        // Used for both inserts below; the repeat lookup above depends on the two times being
        // identical, so do not take the time twice.
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        // Eight random bytes give an id of 16 hexadecimal digits.
        var instance = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        r.Execute("INSERT INTO receipts(title_id, order_id, account_id, product_id, validated_utc) VALUES ($t, $o, $a, $p, $u)",
            ("$t", r.TitleId), ("$o", orderId), ("$a", r.AccountId), ("$p", productId), ("$u", now));
        r.Execute("INSERT INTO items(instance_id, account_id, item_id, granted_utc) VALUES ($i, $a, $p, $u)",
            ("$i", instance), ("$a", r.AccountId), ("$p", productId), ("$u", now));
        return Fulfilment(productId, instance, now, seenBefore: false);
    }

    private static JsonObject Fulfilment(string productId, string instance, string date, bool seenBefore) => new()
    {
        ["Fulfillments"] = new JsonArray(new JsonObject
        {
            ["FulfilledItems"] = new JsonArray(new JsonObject { ["ItemId"] = productId, ["ItemInstanceId"] = instance, ["PurchaseDate"] = date }),
        }),
        ["SeenBefore"] = seenBefore,
    };

    /// <summary>
    /// Treats a missing field, a value that is not a string and an empty string alike, so order and
    /// product ids are never empty past this point.
    /// </summary>
    private static string StringField(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new BackendException(BackendErrors.ReceiptInvalid, $"The receipt has no {name}.");
        return value.GetString()!;
    }

    /// <summary>
    /// Keeps error messages short: a key of 41 characters shows its first 40 followed by "...".
    /// </summary>
    private static string Short(string key) => key.Length <= 40 ? key : key[..40] + "...";
}

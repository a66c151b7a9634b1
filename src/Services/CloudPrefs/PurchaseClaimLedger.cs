using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// Purchase claims checked against the backend's ledger of validated receipts. A claim of a product id is
/// accepted only when a validated receipt of that product, not claimed before, belongs to the claiming account
/// or to one of its purchase accounts; each receipt backs one claim at most. Claims without such a receipt are
/// recorded as refused. Purchases are validated on the purchase title, in a purchase account whose custom id the
/// main account keeps in its profile group "GrefsKey6" (field "PurchasePlayFabID"): the account that holds that
/// credential is the one the receipt's purchase account belongs to, and the link is remembered.
/// </summary>
public sealed class PurchaseClaimLedger
{
    public const string PurchaseAccountKey = "GrefsKey6";
    public const string PurchaseCustomIdField = "PurchasePlayFabID";
    public const int MaxProductIdLength = 128;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS purchase_claims(
            claim_id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            product_id TEXT NOT NULL,
            receipt_title TEXT,
            receipt_order TEXT,
            status TEXT NOT NULL,
            claimed_utc TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS purchase_claims_receipt ON purchase_claims(receipt_title, receipt_order) WHERE receipt_order IS NOT NULL;
        CREATE INDEX IF NOT EXISTS purchase_claims_account ON purchase_claims(account_id);
        CREATE INDEX IF NOT EXISTS receipts_owner_product ON receipts(account_id, product_id, validated_utc);
        CREATE TABLE IF NOT EXISTS purchase_account_links(
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            purchase_account_id TEXT NOT NULL REFERENCES accounts(account_id),
            PRIMARY KEY(account_id, purchase_account_id));
        """;

    // The receipts no claim holds yet, kept by triggers as receipts are validated and claimed, so that a claim does
    // not walk every receipt the account ever claimed. Filled once from the books when it is first made.
    private const string UnclaimedSchema = """
        CREATE TABLE unclaimed_receipts(
            title_id TEXT NOT NULL,
            order_id TEXT NOT NULL,
            account_id TEXT NOT NULL,
            product_id TEXT NOT NULL,
            validated_utc TEXT NOT NULL,
            PRIMARY KEY(title_id, order_id));
        CREATE INDEX unclaimed_receipts_owner_product ON unclaimed_receipts(account_id, product_id, validated_utc, order_id);
        CREATE TRIGGER receipts_unclaimed AFTER INSERT ON receipts BEGIN
            INSERT OR IGNORE INTO unclaimed_receipts(title_id, order_id, account_id, product_id, validated_utc)
            VALUES (NEW.title_id, NEW.order_id, NEW.account_id, NEW.product_id, NEW.validated_utc);
        END;
        CREATE TRIGGER purchase_claims_claimed AFTER INSERT ON purchase_claims WHEN NEW.receipt_order IS NOT NULL BEGIN
            DELETE FROM unclaimed_receipts WHERE title_id = NEW.receipt_title AND order_id = NEW.receipt_order;
        END;
        INSERT OR IGNORE INTO unclaimed_receipts(title_id, order_id, account_id, product_id, validated_utc)
            SELECT r.title_id, r.order_id, r.account_id, r.product_id, r.validated_utc FROM receipts r
            WHERE NOT EXISTS (SELECT 1 FROM purchase_claims c WHERE c.receipt_title = r.title_id AND c.receipt_order = r.order_id);
        """;

    public const string Verified = "verified";
    public const string Refused = "refused";

    public PurchaseClaimLedger(BackendStore backend)
    {
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, Schema);
        if (BackendStore.Scalar(connection, tx, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'unclaimed_receipts'") == null)
            BackendStore.Execute(connection, tx, UnclaimedSchema);
        tx.Commit();
    }

    /// <summary>Books the claims of one request; returns the accepted and the refused product ids, in request order.</summary>
    public (List<string> accepted, List<string> refused) Claim(SqliteConnection connection, SqliteTransaction tx, string accountId, string titleId, IReadOnlyList<string> productIds)
    {
        var accepted = new List<string>();
        var refused = new List<string>();
        if (productIds.Count == 0)
            return (accepted, refused);
        var owners = OwnedAccounts(connection, tx, accountId, titleId);
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        foreach (var productId in productIds)
        {
            var receipt = FindUnclaimedReceipt(connection, tx, owners, productId);
            BackendStore.Execute(connection, tx,
                "INSERT INTO purchase_claims(account_id, product_id, receipt_title, receipt_order, status, claimed_utc) VALUES ($a, $p, $t, $o, $s, $u)",
                ("$a", accountId), ("$p", productId), ("$t", receipt?.title), ("$o", receipt?.order), ("$s", receipt != null ? Verified : Refused), ("$u", now));
            (receipt != null ? accepted : refused).Add(productId);
        }
        return (accepted, refused);
    }

    /// <summary>Links the purchase account that the account's stored profile names, when it names one (after the profile was written).</summary>
    public void RememberPurchaseAccount(SqliteConnection connection, SqliteTransaction tx, string accountId, string titleId)
    {
        var linked = PurchaseAccountOfProfile(connection, tx, accountId, titleId);
        if (linked != null)
            BackendStore.Execute(connection, tx, "INSERT OR IGNORE INTO purchase_account_links(account_id, purchase_account_id) VALUES ($a, $p)", ("$a", accountId), ("$p", linked));
    }

    /// <summary>The claiming account and every purchase account linked to it (the one its profile names is linked now).</summary>
    private List<string> OwnedAccounts(SqliteConnection connection, SqliteTransaction tx, string accountId, string titleId)
    {
        RememberPurchaseAccount(connection, tx, accountId, titleId);
        var owners = new List<string> { accountId };
        using var command = BackendStore.Command(connection, tx, "SELECT purchase_account_id FROM purchase_account_links WHERE account_id = $a", ("$a", accountId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            owners.Add(reader.GetString(0));
        return owners;
    }

    private static string? PurchaseAccountOfProfile(SqliteConnection connection, SqliteTransaction tx, string accountId, string titleId)
    {
        if (BackendStore.Scalar(connection, tx, "SELECT value FROM user_data WHERE account_id = $a AND key = $k", ("$a", accountId), ("$k", PurchaseAccountKey)) is not string profile)
            return null;
        string? customId;
        try
        {
            using var doc = JsonDocument.Parse(profile);
            customId = doc.RootElement.ValueKind == JsonValueKind.Object
                       && doc.RootElement.TryGetProperty(PurchaseCustomIdField, out var field)
                       && field.ValueKind == JsonValueKind.String
                ? field.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
        if (string.IsNullOrEmpty(customId))
            return null;
        // Title by title, so that each look-up is one key of the identities (a title_id <> $t test alone walks them all).
        return BackendStore.Scalar(connection, tx,
            "SELECT i.account_id FROM titles t CROSS JOIN identities i " +
            "WHERE t.title_id <> $t AND i.title_id = t.title_id AND i.kind = $k AND i.subject = $s",
            ("$k", AccountOperations.Kinds.Custom), ("$s", customId), ("$t", titleId)) as string;
    }

    private static (string title, string order)? FindUnclaimedReceipt(SqliteConnection connection, SqliteTransaction tx, List<string> owners, string productId)
    {
        var names = owners.Select((_, i) => "$o" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var args = owners.Select((o, i) => (names[i], (object?)o)).Append(("$p", productId)).ToArray();
        using var command = BackendStore.Command(connection, tx,
            "SELECT title_id, order_id FROM unclaimed_receipts WHERE product_id = $p AND account_id IN (" + string.Join(", ", names) + ") " +
            "ORDER BY validated_utc, order_id LIMIT 1",
            args);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>The account's claims as (product id, status), oldest first (tests and support tools).</summary>
    public static List<(string productId, string status)> ClaimsOf(SqliteConnection connection, string accountId)
    {
        var list = new List<(string, string)>();
        using var command = BackendStore.Command(connection, null, "SELECT product_id, status FROM purchase_claims WHERE account_id = $a ORDER BY claim_id", ("$a", accountId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }
}

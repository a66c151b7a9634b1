using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Store;

/// <summary>
/// The device store's books, in the host's "store.db": store accounts (one per device, known by the hash of the random
/// token the device keeps) and their orders. An order is unconsumed until the game consumes it; while a product has an
/// unconsumed order on an account, that account cannot buy it again. Receipts are signed with the host's store key,
/// as the device store signs them; the game backend checks them with the same key. Every write goes through the one
/// writer (<see cref="Writes"/>): writes that arrive together share one commit, and each call returns only once its
/// commit is on disk, so no order, consumption or account is reported before it would survive a crash.
/// </summary>
public sealed class StoreLedger : IDisposable
{
    public const string PackageName = "com.allinclub.poker";

    private static readonly string[] Schema =
    {
        """
        CREATE TABLE store_accounts(
            account TEXT PRIMARY KEY,
            created_utc TEXT NOT NULL);
        CREATE TABLE store_orders(
            order_id TEXT PRIMARY KEY,
            account TEXT NOT NULL REFERENCES store_accounts(account),
            product_id TEXT NOT NULL,
            receipt TEXT NOT NULL,
            consumed INTEGER NOT NULL DEFAULT 0,
            created_utc TEXT NOT NULL);
        CREATE UNIQUE INDEX store_orders_pending ON store_orders(account, product_id) WHERE consumed = 0;
        CREATE INDEX store_orders_account ON store_orders(account, consumed);
        CREATE TABLE store_purchase_events(
            event_id INTEGER PRIMARY KEY AUTOINCREMENT,
            account TEXT,
            value TEXT NOT NULL,
            currency TEXT NOT NULL,
            logged_utc TEXT NOT NULL);
        """,
    };

    private readonly string connectionString;
    private readonly HostSecrets secrets;

    public StoreLedger(string dataDirectory, HostSecrets secrets)
    {
        this.secrets = secrets;
        Directory.CreateDirectory(dataDirectory);
        connectionString = SqliteFile.ConnectionString(Path.Combine(dataDirectory, "store.db"));
        SqliteFile.Migrate(connectionString, "The device store's database", Schema);
        Writes = new SqliteWriteQueue(Open, "store writer", Refusal);
    }

    /// <summary>The store's one writer.</summary>
    public SqliteWriteQueue Writes { get; }

    public void Dispose() => Writes.Dispose();

    /// <summary>A new store account; the token is returned once and only its hash is kept.</summary>
    public async Task<string> NewAccountAsync()
    {
        var token = HostSecrets.Base64Url(RandomNumberGenerator.GetBytes(32));
        var account = HostSecrets.Hash(token);
        await Writes.Enqueue((connection, tx) =>
            BackendStore.Execute(connection, tx, "INSERT INTO store_accounts(account, created_utc) VALUES ($a, $u)", ("$a", account), ("$u", Now()))).ConfigureAwait(false);
        return token;
    }

    /// <summary>The account a token names, or null when the store never gave it out.</summary>
    public string? Account(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100)
            return null;
        var account = HostSecrets.Hash(token);
        using var connection = Open();
        return BackendStore.Scalar(connection, null, "SELECT 1 FROM store_accounts WHERE account = $a", ("$a", account)) != null ? account : null;
    }

    public SqliteConnection Open()
    {
        return SqliteFile.Open(connectionString);
    }

    /// <summary>A new order of <paramref name="product"/> and its receipt, or null when the account still has one unconsumed.</summary>
    public Task<string?> PurchaseAsync(string account, StoreProduct product)
    {
        // The receipt is made and signed before the order queues, so the one writer spends no time on signatures.
        var (orderId, receipt) = NewReceipt(product);
        return Writes.Enqueue<string?>((connection, tx) =>
        {
            if (BackendStore.Scalar(connection, tx, "SELECT 1 FROM store_orders WHERE account = $a AND product_id = $p AND consumed = 0", ("$a", account), ("$p", product.Id)) != null)
                return null;
            BackendStore.Execute(connection, tx, "INSERT INTO store_orders(order_id, account, product_id, receipt, created_utc) VALUES ($o, $a, $p, $r, $u)",
                ("$o", orderId), ("$a", account), ("$p", product.Id), ("$r", receipt), ("$u", Now()));
            return receipt;
        });
    }

    private (string orderId, string receipt) NewReceipt(StoreProduct product)
    {
        var orderId = "GPA." + string.Join("-", Digits(4), Digits(4), Digits(4), Digits(5));
        var json = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = product.Id,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["purchaseToken"] = HostSecrets.Base64Url(RandomNumberGenerator.GetBytes(24)),
        }.ToJsonString();
        var payload = new JsonObject { ["json"] = json, ["signature"] = secrets.SignReceipt(json) }.ToJsonString();
        return (orderId, new JsonObject { ["Store"] = "GooglePlay", ["TransactionID"] = orderId, ["Payload"] = payload }.ToJsonString());
    }

    /// <summary>The account's unconsumed orders as (product id, receipt), oldest first.</summary>
    public List<(string productId, string receipt)> Unconsumed(string account)
    {
        using var connection = Open();
        var list = new List<(string, string)>();
        using var command = BackendStore.Command(connection, null, "SELECT product_id, receipt FROM store_orders WHERE account = $a AND consumed = 0 ORDER BY created_utc, order_id", ("$a", account));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }

    /// <summary>Consumes an order of the account; false when it has no such unconsumed order.</summary>
    public Task<bool> ConsumeAsync(string account, string orderId) =>
        Writes.Enqueue((connection, tx) =>
            BackendStore.Execute(connection, tx, "UPDATE store_orders SET consumed = 1 WHERE order_id = $o AND account = $a AND consumed = 0", ("$o", orderId), ("$a", account)) == 1);

    /// <summary>Writes an order with a receipt as given (support tools and tests; the store's own orders come from <see cref="PurchaseAsync"/>).</summary>
    public Task InsertOrderAsync(string account, string productId, string orderId, string receipt) =>
        Writes.Enqueue((connection, tx) =>
            BackendStore.Execute(connection, tx, "INSERT INTO store_orders(order_id, account, product_id, receipt, created_utc) VALUES ($o, $a, $p, $r, $u)",
                ("$o", orderId), ("$a", account), ("$p", productId), ("$r", receipt), ("$u", Now())));

    /// <summary>Records a purchase event the game reported (value and currency as sent).</summary>
    public Task LogPurchaseEventAsync(string? account, string value, string currency) =>
        Writes.Enqueue((connection, tx) =>
            BackendStore.Execute(connection, tx, "INSERT INTO store_purchase_events(account, value, currency, logged_utc) VALUES ($a, $v, $c, $u)",
                ("$a", account), ("$v", value), ("$c", currency), ("$u", Now())));

    /// <summary>Every order as (product id, consumed), oldest first (tests and support tools).</summary>
    public List<(string orderId, string productId, bool consumed)> Orders()
    {
        using var connection = Open();
        var list = new List<(string, string, bool)>();
        using var command = BackendStore.Command(connection, null, "SELECT order_id, product_id, consumed FROM store_orders ORDER BY created_utc, order_id");
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        return list;
    }

    /// <summary>The purchase events logged so far as (value, currency), oldest first.</summary>
    public List<(string value, string currency)> PurchaseEvents()
    {
        using var connection = Open();
        var list = new List<(string, string)>();
        using var command = BackendStore.Command(connection, null, "SELECT value, currency FROM store_purchase_events ORDER BY event_id");
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }

    private static StoreException Refusal(WriteRefusal refusal, string detail) => refusal switch
    {
        WriteRefusal.Busy => new StoreException(503, "ServiceUnavailable", "The store is busy; retry shortly."),
        WriteRefusal.Stopping => new StoreException(503, "ServiceUnavailable", "The store is stopping."),
        _ => new StoreException(500, "ServerError", "The store could not keep the request: " + detail),
    };

    private static string Digits(int count)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++)
            chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}

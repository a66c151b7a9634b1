/*
 * Sets up the backend's SQLite file and gives the rest of the backend its connections and
 * parameterised commands. The constructor must finish first: it creates the directory, migrates
 * the schema and records the configured titles, after which Open hands out connections. Execute,
 * Scalar and Command are static and hold no state, so the caller chooses the connection and
 * transaction. Execute and Scalar both build their statement through Command, which binds the
 * values as parameters.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>
/// The game backend's SQLite database (WAL mode, full sync): opens pooled connections and creates or migrates
/// the schema on first use. Every request runs inside one transaction, so a failed request writes nothing.
/// </summary>
public sealed class BackendStore
{
    public const string FileName = "backend.db";

    private readonly string connectionString;

    public BackendStore(string dataDirectory, IEnumerable<string> titleIds)
    {
        // SQLite creates a missing database file but not a missing directory, so this comes before
        // the first connection.
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, FileName);
        connectionString = SqliteFile.ConnectionString(DatabasePath);
        // The schemas are passed oldest first, since SchemaV2 indexes the receipts table that
        // SchemaV1 creates. The migration must precede the inserts below, which need the titles
        // table.
        SqliteFile.Migrate(connectionString, $"The backend database {DatabasePath}", SchemaV1, SchemaV2);
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // INSERT OR IGNORE leaves a title that is already stored untouched, so a restart keeps its
        // created_utc and allow_client_currency_grant. Titles no longer in the list stay in the
        // table, and new ones get the grant default of 0.
        foreach (var title in titleIds)
            Execute(connection, tx, "INSERT OR IGNORE INTO titles(title_id, created_utc) VALUES ($t, $c)", ("$t", title), ("$c", DateTime.UtcNow.ToString("O")));
        tx.Commit();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    public SqliteConnection Open()
    {
        return SqliteFile.Open(connectionString);
    }

    public bool TitleExists(SqliteConnection connection, SqliteTransaction? tx, string titleId) =>
        Scalar(connection, tx, "SELECT 1 FROM titles WHERE title_id = $t", ("$t", titleId)) != null;

    public static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var command = Command(connection, tx, sql, args);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var command = Command(connection, tx, sql, args);
        var value = command.ExecuteScalar();
        // A row holding SQL NULL and no row at all both come back as null, so callers cannot tell
        // them apart.
        return value is DBNull ? null : value;
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        // Looks for a reusable command for the same SQL text first and creates one only when there
        // is none. The caller must dispose the result.
        var command = StatementCache.Take(connection, sql) ?? connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command whose Transaction differs from the
        // connection's open one, so this is set for reused commands too.
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>A receipt's order id names one purchase whatever title validated it; this index finds it in any title.</summary>
    private const string SchemaV2 = "CREATE INDEX receipts_order ON receipts(order_id);";

    /// <summary>
    /// Several rules live in the indexes rather than in code. Display names, usernames and emails
    /// are unique per title ignoring ASCII case: "Ann" and "ann" clash within one title but not
    /// across two. The WHERE clauses leave accounts without such a name out of the index. An
    /// identity belongs to one account per title, and an account has at most one identity of each
    /// kind. The receipts key is unique only within a title, so a lookup across titles has to be
    /// made by the operation itself.
    /// </summary>
    private const string SchemaV1 = """
        CREATE TABLE titles(
            title_id TEXT PRIMARY KEY,
            created_utc TEXT NOT NULL,
            allow_client_currency_grant INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE accounts(
            account_id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL REFERENCES titles(title_id),
            created_utc TEXT NOT NULL,
            display_name TEXT,
            username TEXT,
            email TEXT,
            password_hash TEXT,
            registered_ticket_hash TEXT);
        CREATE UNIQUE INDEX accounts_display_name ON accounts(title_id, display_name COLLATE NOCASE) WHERE display_name IS NOT NULL;
        CREATE UNIQUE INDEX accounts_username ON accounts(title_id, username COLLATE NOCASE) WHERE username IS NOT NULL;
        CREATE UNIQUE INDEX accounts_email ON accounts(title_id, email COLLATE NOCASE) WHERE email IS NOT NULL;
        CREATE TABLE identities(
            title_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            subject TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            display TEXT,
            PRIMARY KEY(title_id, kind, subject));
        CREATE UNIQUE INDEX identities_per_account ON identities(account_id, kind);
        CREATE TABLE tickets(
            ticket_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            title_id TEXT NOT NULL,
            created_utc TEXT NOT NULL);
        CREATE INDEX tickets_account ON tickets(account_id);
        CREATE TABLE user_data(
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_utc TEXT NOT NULL,
            PRIMARY KEY(account_id, key));
        CREATE TABLE data_versions(
            account_id TEXT PRIMARY KEY REFERENCES accounts(account_id),
            version INTEGER NOT NULL);
        CREATE TABLE currencies(
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            code TEXT NOT NULL,
            balance INTEGER NOT NULL,
            PRIMARY KEY(account_id, code));
        CREATE TABLE items(
            instance_id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            item_id TEXT NOT NULL,
            granted_utc TEXT NOT NULL);
        CREATE INDEX items_account ON items(account_id);
        CREATE TABLE receipts(
            title_id TEXT NOT NULL,
            order_id TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            product_id TEXT NOT NULL,
            validated_utc TEXT NOT NULL,
            PRIMARY KEY(title_id, order_id));
        """;
}

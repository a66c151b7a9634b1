using System;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// The synchronised key-value preferences of an account, kept in the backend database beside its user data:
/// the values are the account's user data rows; this store adds the account's revision and the revision at
/// which each key was last written or removed, so that an older request never overwrites a newer one.
/// </summary>
public sealed class CloudPrefsStore
{
    public const int MaxKeyLength = UserDataLimits.MaxKeyLength;
    public const int MaxValueLength = UserDataLimits.MaxValueBytes;

    /// <summary>The most entries (values plus removals) one request may carry.</summary>
    public const int MaxEntriesPerRequest = UserDataLimits.MaxEntriesPerRequest;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS cloud_prefs_revisions(
            account_id TEXT PRIMARY KEY REFERENCES accounts(account_id),
            revision INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS cloud_pref_keys(
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            key TEXT NOT NULL,
            revision INTEGER NOT NULL,
            PRIMARY KEY(account_id, key));
        """;

    public CloudPrefsStore(BackendStore backend)
    {
        Backend = backend;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, Schema);
        tx.Commit();
    }

    public BackendStore Backend { get; }

    public static long Revision(SqliteConnection connection, SqliteTransaction tx, string accountId) =>
        BackendStore.Scalar(connection, tx, "SELECT revision FROM cloud_prefs_revisions WHERE account_id = $a", ("$a", accountId)) is long revision ? revision : 0;

    /// <summary>The account's pairs, ordered by key.</summary>
    public static List<KeyValuePair<string, string>> Values(SqliteConnection connection, SqliteTransaction tx, string accountId)
    {
        var list = new List<KeyValuePair<string, string>>();
        using var command = BackendStore.Command(connection, tx, "SELECT key, value FROM user_data WHERE account_id = $a ORDER BY key", ("$a", accountId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new KeyValuePair<string, string>(reader.GetString(0), reader.GetString(1)));
        return list;
    }

    /// <summary>The revision at which each of the account's keys was last written or removed.</summary>
    public static Dictionary<string, long> KeyRevisions(SqliteConnection connection, SqliteTransaction tx, string accountId)
    {
        var revisions = new Dictionary<string, long>();
        using var command = BackendStore.Command(connection, tx, "SELECT key, revision FROM cloud_pref_keys WHERE account_id = $a", ("$a", accountId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            revisions[reader.GetString(0)] = reader.GetInt64(1);
        return revisions;
    }

    /// <summary>The stored value of one key, or null when the account has none (what a refused request is told).</summary>
    public static string? Value(SqliteConnection connection, SqliteTransaction tx, string accountId, string key) =>
        BackendStore.Scalar(connection, tx, "SELECT value FROM user_data WHERE account_id = $a AND key = $k", ("$a", accountId), ("$k", key)) as string;

    /// <summary>
    /// Writes (value not null) or removes (value null) one key at the given revision, unless the key was written
    /// or removed at a newer revision; returns false when the change was older and is dropped.
    /// </summary>
    public static bool Apply(SqliteConnection connection, SqliteTransaction tx, string accountId, string key, string? value, long revision)
    {
        var stored = BackendStore.Scalar(connection, tx, "SELECT revision FROM cloud_pref_keys WHERE account_id = $a AND key = $k", ("$a", accountId), ("$k", key));
        if (stored is long keyRevision && keyRevision > revision)
            return false;
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        if (value == null)
            BackendStore.Execute(connection, tx, "DELETE FROM user_data WHERE account_id = $a AND key = $k", ("$a", accountId), ("$k", key));
        else
            BackendStore.Execute(connection, tx,
                "INSERT INTO user_data(account_id, key, value, updated_utc) VALUES ($a, $k, $v, $u) ON CONFLICT(account_id, key) DO UPDATE SET value = $v, updated_utc = $u",
                ("$a", accountId), ("$k", key), ("$v", value), ("$u", now));
        BackendStore.Execute(connection, tx,
            "INSERT INTO cloud_pref_keys(account_id, key, revision) VALUES ($a, $k, $r) ON CONFLICT(account_id, key) DO UPDATE SET revision = $r",
            ("$a", accountId), ("$k", key), ("$r", revision));
        return true;
    }

    /// <summary>Raises the account's revision to the given one; a lower revision leaves it as it is. Returns the stored revision.</summary>
    public static long RaiseRevision(SqliteConnection connection, SqliteTransaction tx, string accountId, long revision)
    {
        BackendStore.Execute(connection, tx,
            "INSERT INTO cloud_prefs_revisions(account_id, revision) VALUES ($a, $r) ON CONFLICT(account_id) DO UPDATE SET revision = MAX(revision, $r)",
            ("$a", accountId), ("$r", revision));
        return Revision(connection, tx, accountId);
    }
}

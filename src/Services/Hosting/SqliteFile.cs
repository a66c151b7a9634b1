using System;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Services.Hosting;

/// <summary>The set-up every SQLite file of the host shares: its connection text and its versioned schema.</summary>
public static class SqliteFile
{
    public static string ConnectionString(string databasePath) => new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// An open connection to the file with the settings every store of the host writes under: a commit is on disk
    /// before it returns, foreign keys are enforced, and a writer waits up to ten seconds for a lock held elsewhere.
    /// </summary>
    public static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
            pragma.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Turns on write-ahead logging and brings the schema up to <c>steps.Length</c> in one transaction: step i
    /// (from 0) takes a file at version i to version i + 1. A file written by a newer host is refused.
    /// </summary>
    public static void Migrate(string connectionString, string description, params string[] steps)
    {
        try
        {
            MigrateFile(connectionString, description, steps);
        }
        catch (SqliteException e)
        {
            throw new HostDataException(new SqliteConnectionStringBuilder(connectionString).DataSource, e.Message, e);
        }
    }

    private static void MigrateFile(string connectionString, string description, string[] steps)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        // A damaged file (cut short, overwritten) is refused before anything is written to it.
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check(1)";
            var verdict = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (verdict != "ok")
                throw new HostDataException(connection.DataSource, verdict ?? "no answer to the integrity check");
        }
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        using var read = connection.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "PRAGMA user_version";
        var version = Convert.ToInt32(read.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        if (version > steps.Length)
            throw new InvalidOperationException($"{description} was written by a newer host (schema {version}).");
        for (var step = version; step < steps.Length; step++)
        {
            using var apply = connection.CreateCommand();
            apply.Transaction = tx;
            apply.CommandText = steps[step];
            apply.ExecuteNonQuery();
        }
        using var write = connection.CreateCommand();
        write.Transaction = tx;
        write.CommandText = "PRAGMA user_version = " + steps.Length.ToString(CultureInfo.InvariantCulture);
        write.ExecuteNonQuery();
        tx.Commit();
    }
}

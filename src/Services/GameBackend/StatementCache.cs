using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Services.GameBackend;

/// <summary>
/// Prepared statements kept for one long-lived connection (the backend's writer), so that the same SQL text is
/// parsed once instead of on every request. <see cref="BackendStore.Command"/> hands out a kept command when one is
/// free for the text; disposing it only returns it to the cache.
/// </summary>
internal sealed class StatementCache : IDisposable
{
    private const int MaxStatements = 200;

    private static readonly ConditionalWeakTable<SqliteConnection, StatementCache> Caches = new();

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, KeptCommand> commands = new(StringComparer.Ordinal);

    private StatementCache(SqliteConnection connection)
    {
        this.connection = connection;
    }

    /// <summary>Keeps statements for this connection from now on, until the returned cache is disposed.</summary>
    public static StatementCache Attach(SqliteConnection connection)
    {
        var cache = new StatementCache(connection);
        Caches.AddOrUpdate(connection, cache);
        return cache;
    }

    /// <summary>A free kept command for the text on this connection, or null (no cache, or the text's command is in use).</summary>
    public static SqliteCommand? Take(SqliteConnection connection, string sql)
    {
        if (!Caches.TryGetValue(connection, out var cache))
            return null;
        if (!cache.commands.TryGetValue(sql, out var command))
        {
            if (cache.commands.Count >= MaxStatements)
                return null;
            command = new KeptCommand { Connection = connection, CommandText = sql };
            cache.commands.Add(sql, command);
        }
        if (command.InUse)
            return null;
        command.InUse = true;
        return command;
    }

    public void Dispose()
    {
        Caches.Remove(connection);
        foreach (var command in commands.Values)
            command.Release();
        commands.Clear();
    }

    private sealed class KeptCommand : SqliteCommand
    {
        private bool released;

        public bool InUse { get; set; }

        public void Release()
        {
            released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !released)
            {
                InUse = false;
                Parameters.Clear();
                Transaction = null;
                return;
            }
            base.Dispose(disposing);
        }
    }
}

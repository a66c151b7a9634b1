using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Services.GameBackend;

/// <summary>One server-script call: who calls, the open transaction, and the log the reply carries back.</summary>
public sealed class ScriptContext
{
    private readonly List<JsonObject> logs = new();

    internal ScriptContext(string titleId, string accountId, string requestTicket, SqliteConnection connection, SqliteTransaction transaction, IServiceProvider services)
    {
        TitleId = titleId;
        AccountId = accountId;
        RequestTicket = requestTicket;
        Connection = connection;
        Transaction = transaction;
        Services = services;
    }

    public string TitleId { get; }

    /// <summary>The calling account (from the request's session ticket, never from the arguments).</summary>
    public string AccountId { get; }

    /// <summary>The session ticket that authenticated this request. Never log it.</summary>
    internal string RequestTicket { get; }

    /// <summary>The backend database, inside this call's transaction (pass <see cref="Transaction"/> to commands).</summary>
    public SqliteConnection Connection { get; }

    public SqliteTransaction Transaction { get; }

    /// <summary>The host's services (other modules' singletons).</summary>
    public IServiceProvider Services { get; }

    public IReadOnlyList<JsonObject> Logs => logs;

    /// <summary>Adds a log statement to the reply ("Debug", "Info" or "Error"), with optional data.</summary>
    public void Log(string level, string message, JsonNode? data = null)
    {
        var entry = new JsonObject { ["Level"] = level, ["Message"] = message };
        if (data != null)
            entry["Data"] = data;
        logs.Add(entry);
    }
}

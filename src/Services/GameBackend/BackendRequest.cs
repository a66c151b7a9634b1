/*
 * Wraps one request's JSON body and its open SQLite transaction for the operation code that
 * answers it. Operations read fields through the typed readers and run SQL through Execute, Scalar
 * and Command, which pass this request's connection and transaction on to BackendStore. The
 * readers throw a BackendException with the InvalidParams error on a missing or wrongly typed
 * field, so an operation can simply let it pass up. AccountId, Prepared, ClientAddress and Ticket
 * start empty and are filled in after construction through internal setters.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Services.GameBackend;

/// <summary>One backend request inside its transaction, with typed readers of its body that refuse bad input.</summary>
public sealed class BackendRequest
{
    internal BackendRequest(string titleId, string operation, JsonObject body, SqliteConnection connection, SqliteTransaction transaction)
    {
        TitleId = titleId;
        Operation = operation;
        Body = body;
        Connection = connection;
        Transaction = transaction;
    }

    public string TitleId { get; }

    public string Operation { get; }

    public JsonObject Body { get; }

    public SqliteConnection Connection { get; }

    public SqliteTransaction Transaction { get; }

    /// <summary>The authenticated account, for operations that need a session ticket.</summary>
    public string AccountId { get; internal set; } = "";

    /// <summary>What the operation's preparation found outside the writer (see <see cref="BackendApi.Add(string, bool, Func{BackendRequest, JsonNode}, bool, Func{PrepareContext, System.Threading.Tasks.Task{object}})"/>), or null.</summary>
    public object? Prepared { get; internal set; }

    /// <summary>The address the request came from ("" when unknown).</summary>
    public string ClientAddress { get; internal set; } = "";

    /// <summary>The session ticket that authenticated the request. Never log it.</summary>
    public string Ticket { get; internal set; } = "";

    /// <summary>
    /// Returns the number of rows affected. The statement joins the request's transaction, so its
    /// changes stand or fall with the rest of the request.
    /// </summary>
    public int Execute(string sql, params (string name, object? value)[] args) => BackendStore.Execute(Connection, Transaction, sql, args);

    public object? Scalar(string sql, params (string name, object? value)[] args) => BackendStore.Scalar(Connection, Transaction, sql, args);

    /// <summary>
    /// The caller must dispose the returned command, and any reader opened on it.
    /// </summary>
    public SqliteCommand Command(string sql, params (string name, object? value)[] args) => BackendStore.Command(Connection, Transaction, sql, args);

    /// <summary>A required, non-empty text field.</summary>
    public string RequiredString(string name, int maxLength = 1024)
    {
        // OptionalString gives null for an absent field and passes "" through, so both are caught
        // below; a text of only spaces is accepted.
        var value = OptionalString(name, maxLength);
        if (string.IsNullOrEmpty(value))
            throw Invalid($"{name} is required.");
        return value;
    }

    public string? OptionalString(string name, int maxLength = 1024)
    {
        // A JSON null is stored as a null node, so an absent field and an explicit null give the
        // same result.
        if (!Body.TryGetPropertyValue(name, out var node) || node == null)
            return null;
        if (node is not JsonValue value || !value.TryGetValue<string>(out var text))
            throw Invalid($"{name} must be a text.");
        // Length counts UTF-16 units, and a text of exactly maxLength passes.
        if (text.Length > maxLength)
            throw Invalid($"{name} is longer than {maxLength} characters.");
        return text;
    }

    public bool OptionalBool(string name)
    {
        if (!Body.TryGetPropertyValue(name, out var node) || node == null)
            return false;
        if (node is not JsonValue value || !value.TryGetValue<bool>(out var flag))
            throw Invalid($"{name} must be true or false.");
        return flag;
    }

    public int RequiredInt(string name)
    {
        // Null, objects and arrays are not JsonValue, so they are refused here as if the field
        // were absent.
        if (!Body.TryGetPropertyValue(name, out var node) || node is not JsonValue value)
            throw Invalid($"{name} is required.");
        if (value.TryGetValue<int>(out var number))
            return number;
        // Accepts whole numbers written as reals: 5.0 fails the int read above but returns 5 here,
        // while 5.5 fails the Floor test. The range test comes before the cast, so 3000000000.0 is
        // refused instead of being cut to a wrong int.
        if (value.TryGetValue<double>(out var real) && real == Math.Floor(real) && real >= int.MinValue && real <= int.MaxValue)
            return (int)real;
        throw Invalid($"{name} must be a 32-bit integer.");
    }

    public JsonObject? OptionalObject(string name)
    {
        if (!Body.TryGetPropertyValue(name, out var node) || node == null)
            return null;
        return node as JsonObject ?? throw Invalid($"{name} must be an object.");
    }

    public JsonArray? OptionalArray(string name)
    {
        if (!Body.TryGetPropertyValue(name, out var node) || node == null)
            return null;
        return node as JsonArray ?? throw Invalid($"{name} must be an array.");
    }

    /// <summary>Whether the body asks for the account information in a login reply.</summary>
    public bool WantsAccountInfo()
    {
        // A value of InfoRequestParameters that is not an object is refused, but a
        // GetUserAccountInfo flag that is absent or not a boolean, such as the text "true", merely
        // counts as false.
        var info = OptionalObject("InfoRequestParameters");
        if (info == null || !info.TryGetPropertyValue("GetUserAccountInfo", out var flag) || flag is not JsonValue value)
            return false;
        return value.TryGetValue<bool>(out var wanted) && wanted;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Invalid(...)" as a
    /// statement or after the ?? operator.
    /// </summary>
    public static BackendException Invalid(string message) => new(BackendErrors.InvalidParams, message);
}

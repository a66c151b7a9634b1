using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>
/// The game backend's request pipeline: POST /backend/{titleId}/Client/{operation} with a JSON object body and,
/// for account operations, the session ticket in the "X-Authorization" header. Replies are
/// {"code":200,"status":"OK","data":{...}} or {"code":4xx,"status":...,"error":name,"errorCode":n,"errorMessage":text}.
/// Each request runs in one transaction: an error reply writes nothing. Bodies, tickets and ids are never logged.
/// </summary>
public sealed class BackendApi
{
    public const string TicketHeader = "X-Authorization";
    public const int MaxBodyBytes = 1 << 20;

    private readonly BackendStore store;
    private readonly BackendWriteQueue writes;
    private readonly FaultSwitch faults;
    private readonly ILogger<BackendApi> log;
    private readonly Dictionary<string, Operation> operations = new(StringComparer.Ordinal);

    public BackendApi(BackendStore store, BackendWriteQueue writes, FaultSwitch faults, AccountOperations accounts, EconomyOperations economy, ScriptOperations scripts, ILogger<BackendApi> log)
    {
        this.store = store;
        this.writes = writes;
        this.faults = faults;
        this.log = log;
        accounts.Register(this);
        economy.Register(this);
        scripts.Register(this);
    }

    public IReadOnlyCollection<string> OperationNames => operations.Keys;

    /// <summary>
    /// Adds an operation; <paramref name="authenticated"/> ones need a valid session ticket of the title. Operations
    /// that may write run one at a time on the backend's writer (<see cref="BackendWriteQueue"/>); read-only ones run
    /// side by side. <paramref name="prepare"/>, when given, runs first, outside the writer, for slow work that needs
    /// no transaction (password hashes); its result is the request's <see cref="BackendRequest.Prepared"/>.
    /// </summary>
    public void Add(string name, bool authenticated, Func<BackendRequest, JsonNode?> handler, bool writes = true, Func<PrepareContext, Task<object?>>? prepare = null) =>
        operations.Add(name, new Operation(authenticated, handler, _ => writes, prepare));

    /// <summary>Adds an operation that decides from its body whether it may write.</summary>
    public void Add(string name, bool authenticated, Func<BackendRequest, JsonNode?> handler, Func<JsonObject, bool> writes) =>
        operations.Add(name, new Operation(authenticated, handler, writes, null));

    public async Task HandleAsync(HttpContext http, string titleId, string operationName)
    {
        var fault = faults.Take(operationName, null, scriptStage: false);
        if (fault != null)
        {
            await ApplyFaultAsync(http, fault).ConfigureAwait(false);
            return;
        }

        Reply reply;
        try
        {
            if (writes.IsStopping)
                throw new BackendException(BackendErrors.ServiceUnavailable, "The backend is stopping.");
            var body = await ReadBodyAsync(http).ConfigureAwait(false);
            if (!operations.TryGetValue(operationName, out var operation))
                throw new BackendException(BackendErrors.ApiNotFound, $"The backend has no operation \"{Truncate(operationName)}\".");
            var prepared = operation.Prepare == null ? null : await operation.Prepare(new PrepareContext(http, titleId, body)).ConfigureAwait(false);
            var ticket = http.Request.Headers[TicketHeader].ToString();
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            JsonNode? data;
            if (operation.Writes(body))
            {
                // Titles and tickets are never removed, so the caller is checked beside the writer, not on it.
                string caller;
                using (var connection = store.Open())
                    caller = Admit(connection, null, titleId, operation, ticket);
                data = await writes.Enqueue((connection, tx) => Run(connection, tx, titleId, operationName, operation, body, caller, ticket, prepared, address)).ConfigureAwait(false);
            }
            else
            {
                data = RunAlone(titleId, operationName, operation, body, ticket, prepared, address);
            }
            reply = Reply.Success(data);
        }
        catch (BackendException e)
        {
            reply = Reply.Failure(e.Error, e.Message);
            if (e.RetryAfterSeconds is int seconds)
                http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (FaultSignal signal)
        {
            await ApplyFaultAsync(http, signal.Plan).ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError("Backend operation {Operation} failed: {Error}", operationName, e.GetType().Name + ": " + e.Message);
            reply = Reply.Failure(BackendErrors.InternalServerError, "The backend could not complete the request.");
        }

        await WriteReplyAsync(http, reply).ConfigureAwait(false);
    }

    /// <summary>A read-only request in its own deferred transaction, beside the writer and other readers.</summary>
    private JsonNode? RunAlone(string titleId, string operationName, Operation operation, JsonObject body, string ticket, object? prepared, string address)
    {
        using var connection = store.Open();
        using var tx = connection.BeginTransaction(deferred: true);
        var caller = Admit(connection, tx, titleId, operation, ticket);
        var data = Run(connection, tx, titleId, operationName, operation, body, caller, ticket, prepared, address);
        tx.Commit();
        return data;
    }

    /// <summary>Runs one admitted request inside the given transaction; an exception means its writes must be rolled back.</summary>
    private static JsonNode? Run(SqliteConnection connection, SqliteTransaction tx, string titleId, string operationName, Operation operation, JsonObject body,
        string caller, string ticket, object? prepared, string address)
    {
        var request = new BackendRequest(titleId, operationName, body, connection, tx) { Prepared = prepared, ClientAddress = address };
        if (operation.Authenticated)
        {
            request.AccountId = caller;
            request.Ticket = ticket;
        }
        return operation.Handler(request);
    }

    /// <summary>Checks the title and, for account operations, the session ticket; gives the caller's account id ("" when none is needed).</summary>
    private string Admit(SqliteConnection connection, SqliteTransaction? tx, string titleId, Operation operation, string ticket)
    {
        if (!store.TitleExists(connection, tx, titleId))
            throw new BackendException(BackendErrors.InvalidTitleId, $"The title \"{Truncate(titleId)}\" does not exist.");
        if (!operation.Authenticated)
            return "";
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 512)
            throw new BackendException(BackendErrors.NotAuthenticated, "A session ticket is required.");
        if (BackendStore.Scalar(connection, tx, "SELECT account_id FROM tickets WHERE ticket_hash = $h AND title_id = $t",
                ("$h", HostSecrets.Hash(ticket)), ("$t", titleId)) is not string accountId)
            throw new BackendException(BackendErrors.NotAuthenticated, "The session ticket is not valid for this title.");
        return accountId;
    }

    private static readonly JsonDocumentOptions BodyOptions = new() { AllowDuplicateProperties = false };

    private static async Task<JsonObject> ReadBodyAsync(HttpContext http)
    {
        var bytes = await RequestBody.ReadAsync(http, MaxBodyBytes, () => new BackendException(BackendErrors.RequestTooLarge,
            $"The request body is larger than {MaxBodyBytes} bytes.")).ConfigureAwait(false);
        if (bytes == null)
            throw new BackendException(BackendErrors.InvalidParams, "The request body is incomplete.");
        if (bytes.Length == 0)
            return new JsonObject();
        return RequestBody.ParseObject(bytes, BodyOptions) switch
        {
            (JsonObject body, _) => body,
            (_, RequestBody.Fault.NotAnObject) => throw new BackendException(BackendErrors.InvalidParams, "The request body must be a JSON object."),
            _ => throw new BackendException(BackendErrors.InvalidParams, "The request body is not valid JSON."),
        };
    }

    private static async Task ApplyFaultAsync(HttpContext http, FaultPlan plan)
    {
        switch (plan.Kind)
        {
            case FaultKind.DropConnection:
                http.Abort();
                return;
            case FaultKind.Timeout:
                try
                {
                    await Task.Delay(plan.Delay, http.RequestAborted).ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    return;
                }
                await WriteFailureAsync(http, BackendErrors.ServiceUnavailable, "Injected time-out.").ConfigureAwait(false);
                return;
            default:
                await WriteFailureAsync(http, BackendErrors.FromCode(plan.ErrorCode), "Injected fault.").ConfigureAwait(false);
                return;
        }
    }

    private static Task WriteFailureAsync(HttpContext http, BackendError error, string message) =>
        WriteReplyAsync(http, Reply.Failure(error, message));

    private static async Task WriteReplyAsync(HttpContext http, Reply reply)
    {
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        try
        {
            await http.Response.WriteAsync(reply.Json.ToJsonString(), Encoding.UTF8, http.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static string Truncate(string text) => text.Length <= 64 ? text : text[..64] + "...";

    private sealed record Operation(bool Authenticated, Func<BackendRequest, JsonNode?> Handler, Func<JsonObject, bool> Writes, Func<PrepareContext, Task<object?>>? Prepare);

    private sealed record Reply(int Status, JsonObject Json)
    {
        public static Reply Success(JsonNode? data) =>
            new(200, new JsonObject { ["code"] = 200, ["status"] = "OK", ["data"] = data ?? new JsonObject() });

        public static Reply Failure(BackendError error, string message) =>
            new(error.HttpStatus, new JsonObject
            {
                ["code"] = error.HttpStatus,
                ["status"] = StatusName(error.HttpStatus),
                ["error"] = error.Name,
                ["errorCode"] = error.Code,
                ["errorMessage"] = message,
            });

        private static string StatusName(int status) => status switch
        {
            400 => "BadRequest",
            401 => "Unauthorized",
            403 => "Forbidden",
            404 => "NotFound",
            413 => "RequestEntityTooLarge",
            429 => "TooManyRequests",
            503 => "ServiceUnavailable",
            _ => "InternalServerError",
        };
    }
}

/// <summary>What an operation's preparation sees: the request, its title and its parsed body.</summary>
public sealed record PrepareContext(HttpContext Http, string TitleId, JsonObject Body);

/// <summary>Raised inside a request when an armed fault decides its fate after the body was read.</summary>
internal sealed class FaultSignal : Exception
{
    public FaultSignal(FaultPlan plan)
    {
        Plan = plan;
    }

    public FaultPlan Plan { get; }
}

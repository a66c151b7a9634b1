using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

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
    private readonly FaultSwitch faults;
    private readonly ILogger<BackendApi> log;
    private readonly Dictionary<string, Operation> operations = new(StringComparer.Ordinal);

    public BackendApi(BackendStore store, FaultSwitch faults, AccountOperations accounts, EconomyOperations economy, ScriptOperations scripts, ILogger<BackendApi> log)
    {
        this.store = store;
        this.faults = faults;
        this.log = log;
        accounts.Register(this);
        economy.Register(this);
        scripts.Register(this);
    }

    public IReadOnlyCollection<string> OperationNames => operations.Keys;

    /// <summary>
    /// Adds an operation; <paramref name="authenticated"/> ones need a valid session ticket of the title. Operations
    /// that may write run one at a time under the store's write lock; read-only ones run side by side.
    /// </summary>
    public void Add(string name, bool authenticated, Func<BackendRequest, JsonNode?> handler, bool writes = true) =>
        operations.Add(name, new Operation(authenticated, handler, _ => writes));

    /// <summary>Adds an operation that decides from its body whether it may write.</summary>
    public void Add(string name, bool authenticated, Func<BackendRequest, JsonNode?> handler, Func<JsonObject, bool> writes) =>
        operations.Add(name, new Operation(authenticated, handler, writes));

    public async Task HandleAsync(HttpContext http, string titleId, string operationName)
    {
        var fault = faults.Take(operationName, null, scriptStage: false);
        if (fault != null)
        {
            await ApplyFaultAsync(http, fault).ConfigureAwait(false);
            return;
        }

        Reply reply;
        var locked = false;
        try
        {
            var body = await ReadBodyAsync(http).ConfigureAwait(false);
            if (!operations.TryGetValue(operationName, out var operation))
                throw new BackendException(BackendErrors.ApiNotFound, $"The backend has no operation \"{Truncate(operationName)}\".");
            var writes = operation.Writes(body);
            if (writes)
            {
                await store.WriteLock.WaitAsync(http.RequestAborted).ConfigureAwait(false);
                locked = true;
            }
            reply = Run(http, titleId, operationName, operation, body, writes);
        }
        catch (BackendException e)
        {
            reply = Reply.Failure(e.Error, e.Message);
        }
        catch (FaultSignal signal)
        {
            if (locked)
            {
                store.WriteLock.Release();
                locked = false;
            }
            await ApplyFaultAsync(http, signal.Plan).ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            if (locked)
                store.WriteLock.Release();
        }

        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.Json.ToJsonString(), http.RequestAborted).ConfigureAwait(false);
    }

    private Reply Run(HttpContext http, string titleId, string operationName, Operation operation, JsonObject body, bool writes)
    {
        using var connection = store.Open();
        using var tx = connection.BeginTransaction(deferred: !writes);
        try
        {
            if (!store.TitleExists(connection, tx, titleId))
                throw new BackendException(BackendErrors.InvalidTitleId, $"The title \"{Truncate(titleId)}\" does not exist.");
            var request = new BackendRequest(titleId, operationName, body, connection, tx);
            if (operation.Authenticated)
                Authenticate(http, request);
            var data = operation.Handler(request);
            tx.Commit();
            return Reply.Success(data);
        }
        catch (Exception e) when (e is not BackendException and not FaultSignal)
        {
            log.LogError("Backend operation {Operation} failed: {Error}", operationName, e.GetType().Name + ": " + e.Message);
            tx.Rollback();
            return Reply.Failure(BackendErrors.InternalServerError, "The backend could not complete the request.");
        }
    }

    private static void Authenticate(HttpContext http, BackendRequest request)
    {
        var ticket = http.Request.Headers[TicketHeader].ToString();
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 512)
            throw new BackendException(BackendErrors.NotAuthenticated, "A session ticket is required.");
        using var command = request.Command("SELECT account_id FROM tickets WHERE ticket_hash = $h AND title_id = $t",
            ("$h", HostSecrets.Hash(ticket)), ("$t", request.TitleId));
        if (command.ExecuteScalar() is not string accountId)
            throw new BackendException(BackendErrors.NotAuthenticated, "The session ticket is not valid for this title.");
        request.AccountId = accountId;
        request.Ticket = ticket;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions BodyOptions = new() { AllowDuplicateProperties = false };

    private static async Task<JsonObject> ReadBodyAsync(HttpContext http)
    {
        if (http.Request.ContentLength > MaxBodyBytes)
            throw new BackendException(BackendErrors.InvalidParams, "The request body is too large.");
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        try
        {
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > MaxBodyBytes)
                    throw new BackendException(BackendErrors.InvalidParams, "The request body is too large.");
            }
        }
        catch (BadHttpRequestException)
        {
            throw new BackendException(BackendErrors.InvalidParams, "The request body is too large or incomplete.");
        }
        if (buffer.Length == 0)
            return new JsonObject();
        try
        {
            // Bytes that are not UTF-8 and repeated keys would only throw later, when an operation reads the body.
            var bytes = buffer.ToArray();
            StrictUtf8.GetCharCount(bytes);
            return JsonNode.Parse(bytes, documentOptions: BodyOptions) as JsonObject
                   ?? throw new BackendException(BackendErrors.InvalidParams, "The request body must be a JSON object.");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            throw new BackendException(BackendErrors.InvalidParams, "The request body is not valid JSON.");
        }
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

    private static async Task WriteFailureAsync(HttpContext http, BackendError error, string message)
    {
        var reply = Reply.Failure(error, message);
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.Json.ToJsonString(), Encoding.UTF8).ConfigureAwait(false);
    }

    private static string Truncate(string text) => text.Length <= 64 ? text : text[..64] + "...";

    private sealed record Operation(bool Authenticated, Func<BackendRequest, JsonNode?> Handler, Func<JsonObject, bool> Writes);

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
            429 => "TooManyRequests",
            503 => "ServiceUnavailable",
            _ => "InternalServerError",
        };
    }
}

/// <summary>Raised inside a request when an armed fault decides its fate after the body was read.</summary>
internal sealed class FaultSignal : Exception
{
    public FaultSignal(FaultPlan plan)
    {
        Plan = plan;
    }

    public FaultPlan Plan { get; }
}

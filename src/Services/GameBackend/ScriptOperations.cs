/*
 * Answers a script call inside the request's transaction: it validates the name and parameter,
 * lets an injected fault replace the run, looks the script up, checks the device's ticket, then
 * runs it behind a savepoint. The script's outcome decides whether its writes are kept or rolled
 * back, and both outcomes end in the same reply shape. Refusals before the run are thrown as
 * backend errors, while errors inside the script become part of the reply.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services.GameBackend;

/// <summary>
/// "ExecuteCloudScript": runs a registered server script by name with a JSON parameter object. Reply data:
/// {"FunctionName", "FunctionResult", "Logs": [{"Level","Message","Data"}], "ExecutionTimeSeconds",
/// "Error": null or {"Error","Message","StackTrace"}}.
/// </summary>
public sealed class ScriptOperations
{
    public const string SessionTicketArgument = "SessionTicket";

    private readonly ServerScriptRegistry registry;
    private readonly FaultSwitch faults;
    private readonly IServiceProvider services;

    public ScriptOperations(ServerScriptRegistry registry, FaultSwitch faults, IServiceProvider services)
    {
        this.registry = registry;
        this.faults = faults;
        this.services = services;
    }

    /// <summary>
    /// The predicate yields the script's own Writes flag; a missing, non-string or unknown name
    /// gives false instead of throwing.
    /// </summary>
    internal void Register(BackendApi api) => api.Add("ExecuteCloudScript", true, Execute, body =>
        body["FunctionName"] is JsonValue name && name.TryGetValue<string>(out var text) && registry.TryGet(text, out var script) && script.Writes);

    private JsonNode Execute(BackendRequest r)
    {
        var watch = Stopwatch.StartNew();
        var name = r.RequiredString("FunctionName", 128);
        // A missing parameter and a JSON null both become an empty object; an array, text or
        // number is refused.
        if (!r.Body.TryGetPropertyValue("FunctionParameter", out var parameter) || parameter == null)
            parameter = new JsonObject();
        if (parameter is not JsonObject)
            throw BackendRequest.Invalid("FunctionParameter must be an object.");

        // Taken before the registry lookup, so a fault can answer even for a name that is not
        // registered.
        var fault = faults.Take(r.Operation, name, scriptStage: true);
        if (fault != null)
        {
            if (fault.Kind != FaultKind.ScriptResultType)
                throw new FaultSignal(fault);
            return Reply(name, ScriptResult.Typed(fault.ResultType).FunctionResult, null, Array.Empty<JsonObject>(), watch);
        }

        if (!registry.TryGet(name, out var script))
            throw new BackendException(BackendErrors.CloudScriptNotFound, $"No server script is named \"{(name.Length <= 64 ? name : name[..64] + "...")}\".");

        using var args = JsonDocument.Parse(parameter.ToJsonString());
        // A ticket mismatch is a normal function result with ResultType 7, not a script error, and
        // the script never runs.
        if (script.ChecksSessionTicket && !TicketIsRegistered(r, args.RootElement))
            return Reply(name, ScriptResult.Typed(7).FunctionResult, null, Array.Empty<JsonObject>(), watch);

        var ctx = new ScriptContext(r.TitleId, r.AccountId, r.Ticket, r.Connection, r.Transaction, services);
        // The savepoint limits an undo to the script's own writes, leaving the surrounding
        // transaction usable.
        r.Transaction.Save("script");
        ScriptResult result;
        try
        {
            // The clone stays readable after the parsed document is disposed.
            result = script.Run(ctx, args.RootElement.Clone());
        }
        catch (BackendException e)
        {
            result = ScriptResult.ApiError(e.Error, e.Message);
        }
        catch (Exception e) when (e is not FaultSignal)
        {
            // Only the exception's type name reaches the client, not its message.
            result = ScriptResult.Error("The server script failed: " + e.GetType().Name);
        }

        // Only Failure triggers the rollback: a script returning Typed(3) has none, so whatever it
        // wrote before is kept.
        if (result.Failure == null)
        {
            r.Transaction.Release("script");
            return Reply(name, result.FunctionResult, null, ctx.Logs, watch);
        }

        r.Transaction.Rollback("script");
        // Log entries live in memory and survive the rollback; the copy keeps the error entry out
        // of the context's own list.
        var logs = ctx.Logs.ToList();
        var failure = result.Failure;
        if (failure.ApiError != null)
        {
            var apiError = new JsonObject
            {
                ["code"] = failure.ApiError.HttpStatus,
                ["error"] = failure.ApiError.Name,
                ["errorCode"] = failure.ApiError.Code,
                ["errorMessage"] = failure.Message,
            };
            if (failure.Details != null)
                apiError["errorDetails"] = failure.Details;
            logs.Add(new JsonObject { ["Level"] = "Error", ["Message"] = failure.Message, ["Data"] = new JsonObject { ["apiError"] = apiError } });
        }
        var error = new JsonObject { ["Error"] = failure.Error, ["Message"] = failure.Message, ["StackTrace"] = "" };
        return Reply(name, null, error, logs, watch);
    }

    /// <summary>The one-device rule: the call's "SessionTicket" argument must be the account's registered ticket.</summary>
    private static bool TicketIsRegistered(BackendRequest r, JsonElement args)
    {
        if (!args.TryGetProperty(SessionTicketArgument, out var ticket) || ticket.ValueKind != JsonValueKind.String)
            return false;
        // A missing row or a NULL column both give null here, so an account without a registered
        // ticket fails the check.
        var registered = r.Scalar("SELECT registered_ticket_hash FROM accounts WHERE account_id = $a", ("$a", r.AccountId)) as string;
        return registered != null && registered == HostSecrets.Hash(ticket.GetString()!);
    }

    private static JsonNode Reply(string name, JsonNode? functionResult, JsonObject? error, IEnumerable<JsonObject> logs, Stopwatch watch)
    {
        var logArray = new JsonArray();
        // A JsonNode can have only one parent, so entries and the function result are cloned
        // before being attached.
        foreach (var entry in logs)
            logArray.Add(entry.DeepClone());
        return new JsonObject
        {
            ["FunctionName"] = name,
            ["Revision"] = 1,
            ["FunctionResult"] = functionResult?.DeepClone(),
            ["Logs"] = logArray,
            ["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds,
            ["Error"] = error,
        };
    }
}

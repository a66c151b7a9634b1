using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;

namespace Services.GameBackend;

/// <summary>
/// The answer of a server script. The game reads the function result {"ResultType": n, "Value": v}; a script
/// error instead carries an error log entry {"apiError": {...}} that the client maps to its own error kinds.
/// </summary>
public sealed class ScriptResult
{
    private ScriptResult(JsonNode? functionResult, ScriptFailure? failure)
    {
        FunctionResult = functionResult;
        Failure = failure;
    }

    /// <summary>The function result sent to the client (null for a script error).</summary>
    public JsonNode? FunctionResult { get; }

    /// <summary>The script error, when the script failed; its writes are rolled back.</summary>
    public ScriptFailure? Failure { get; }

    /// <summary>ResultType 0 with an optional value (text, number, object or array).</summary>
    public static ScriptResult Ok(JsonNode? value = null) => Typed(0, value);

    /// <summary>Any ResultType: 1 wrong leaderboard, 2 script failure (value = message), 3 value not higher,
    /// 4 no previous iteration, 5 user not in leaderboard, 6 busy (the client retries), 7 wrong session ticket.</summary>
    public static ScriptResult Typed(int resultType, JsonNode? value = null)
    {
        var result = new JsonObject { ["ResultType"] = resultType };
        if (value != null)
            result["Value"] = value;
        return new ScriptResult(result, null);
    }

    /// <summary>A function result of any shape, sent as it is.</summary>
    public static ScriptResult Raw(JsonNode? functionResult) => new(functionResult, null);

    /// <summary>A script error that passes on a backend error, as the client's error mapping reads it.</summary>
    public static ScriptResult ApiError(BackendError error, string message, string? details = null) =>
        new(null, new ScriptFailure("ScriptError", message, error, details));

    /// <summary>A script error without a backend error code.</summary>
    public static ScriptResult Error(string message) => new(null, new ScriptFailure("ScriptError", message, null, null));
}

/// <summary>A failed script: the error's name and message, and the backend error it passes on, if any.</summary>
public sealed record ScriptFailure(string Error, string Message, BackendError? ApiError, string? Details);

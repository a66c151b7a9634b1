using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
namespace Services.GameBackend;

/// <summary>
/// Error codes of the game backend's wire replies. The numbers the client relies on (invalid parameters,
/// unknown account, name not available, identity already linked, the three retryable ones) are fixed.
/// </summary>
public static class BackendErrors
{
    public static readonly BackendError InvalidParams = new(1000, "InvalidParams", 400);
    public static readonly BackendError AccountNotFound = new(1001, "AccountNotFound", 400);
    public static readonly BackendError InvalidTitleId = new(1004, "InvalidTitleId", 400);
    public static readonly BackendError NameNotAvailable = new(1009, "NameNotAvailable", 400);
    public static readonly BackendError AccountAlreadyLinked = new(1011, "AccountAlreadyLinked", 400);
    public static readonly BackendError LinkedAccountAlreadyClaimed = new(1012, "LinkedAccountAlreadyClaimed", 400);
    public static readonly BackendError LinkedIdentityNotFound = new(1014, "LinkedIdentityNotFound", 400);
    public static readonly BackendError InvalidIdentityToken = new(1015, "InvalidIdentityToken", 401);
    public static readonly BackendError InvalidCredentials = new(1016, "InvalidUsernameOrPassword", 401);
    public static readonly BackendError UsernameNotAvailable = new(1017, "UsernameNotAvailable", 400);
    public static readonly BackendError EmailAddressNotAvailable = new(1018, "EmailAddressNotAvailable", 400);
    public static readonly BackendError InsufficientFunds = new(1059, "InsufficientFunds", 400);
    public static readonly BackendError NotAuthenticated = new(1074, "NotAuthenticated", 401);
    public static readonly BackendError NotAuthorized = new(1089, "NotAuthorized", 403);
    public static readonly BackendError ApiNotFound = new(1090, "APINotFound", 404);
    public static readonly BackendError InternalServerError = new(1110, "InternalServerError", 500);
    public static readonly BackendError ServiceUnavailable = new(1123, "ServiceUnavailable", 503);
    public static readonly BackendError RequestTooLarge = new(1125, "RequestTooLarge", 413);
    public static readonly BackendError ReceiptInvalid = new(1130, "InvalidReceipt", 400);
    public static readonly BackendError ReceiptAlreadyUsed = new(1131, "ReceiptAlreadyUsed", 400);
    public static readonly BackendError StatisticNotFound = new(1195, "StatisticNotFound", 400);
    public static readonly BackendError RequestRateLimitExceeded = new(1199, "APIClientRequestRateLimitExceeded", 429);
    public static readonly BackendError CloudScriptNotFound = new(1200, "CloudScriptNotFound", 400);
    public static readonly BackendError DataUpdateRateExceeded = new(1287, "DataUpdateRateExceeded", 429);

    private static readonly Dictionary<int, BackendError> ByCode = typeof(BackendErrors)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType == typeof(BackendError))
        .Select(f => (BackendError)f.GetValue(null)!)
        .ToDictionary(e => e.Code);

    /// <summary>The error of a code, or an error named "Error" + code for codes this host does not name.</summary>
    public static BackendError FromCode(int code) =>
        ByCode.TryGetValue(code, out var known) ? known : new BackendError(code, "Error" + code, 400);
}

/// <summary>One kind of error reply: code, name and HTTP status.</summary>
public sealed record BackendError(int Code, string Name, int HttpStatus);

/// <summary>Thrown inside a request to answer with an error reply; the request's transaction is rolled back.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendError error, string message) : base(message)
    {
        Error = error;
    }

    public BackendError Error { get; }

    /// <summary>When set, the reply tells the client to wait this many seconds ("Retry-After").</summary>
    public int? RetryAfterSeconds { get; init; }
}

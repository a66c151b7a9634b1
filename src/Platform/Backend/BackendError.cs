namespace Platform.Backend;

/// <summary>Codes the backend client reports: the service's own, plus the client's transport codes below 1000.</summary>
public static class BackendErrorCode
{
    /// <summary>No reply: no connection, a dropped connection or the time limit.</summary>
    public const int ConnectionError = 2;

    /// <summary>A reply that is not the service's JSON envelope.</summary>
    public const int JsonParseError = 3;

    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int InvalidTitleId = 1004;
    public const int NameNotAvailable = 1009;
    public const int AccountAlreadyLinked = 1011;
    public const int LinkedAccountAlreadyClaimed = 1012;
    public const int NotAuthenticated = 1074;
    public const int ServiceUnavailable = 1123;
    public const int InvalidReceipt = 1130;
    public const int ReceiptAlreadyUsed = 1131;
    public const int StatisticNotFound = 1195;
    public const int APIClientRequestRateLimitExceeded = 1199;
    public const int CloudScriptNotFound = 1200;
    public const int DataUpdateRateExceeded = 1287;
}

/// <summary>A failed backend request.</summary>
public sealed class BackendError
{
    /// <summary>HTTP status of the reply; 0 when none arrived.</summary>
    public int HttpCode { get; init; }

    /// <summary>One of <see cref="BackendErrorCode"/> or another code of the service.</summary>
    public int Error { get; init; }

    /// <summary>The code's name ("ConnectionError", "InvalidParams", "LinkedAccountAlreadyClaimed"...).</summary>
    public string ErrorName { get; init; } = "";

    public string ErrorMessage { get; init; } = "";

    /// <summary>The caller's custom data of the request, handed back unchanged.</summary>
    public object? CustomData { get; init; }

    /// <summary>True when no reply arrived (the request may or may not have been carried out).</summary>
    public bool IsConnectionFailure => Error == BackendErrorCode.ConnectionError;

    public string GenerateErrorReport() => ErrorName + ": " + ErrorMessage;

    public override string ToString() => GenerateErrorReport();
}

using System;
using System.Collections.Generic;

namespace Platform.Backend;

// Requests and replies of the game backend, named as the service names their fields.

/// <summary>Base of every reply: the caller's custom data comes back with it.</summary>
public abstract class BackendResult
{
    public object? CustomData { get; set; }
}

public sealed class EmptyResponse : BackendResult
{
}

public sealed class InfoRequestParameters
{
    public bool GetUserAccountInfo { get; set; }
}

public sealed class LoginResult : BackendResult
{
    public string PlayFabId { get; set; } = "";
    public string SessionTicket { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public PlayerCombinedInfo? InfoResultPayload { get; set; }
}

public sealed class PlayerCombinedInfo
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UserAccountInfo
{
    public string PlayFabId { get; set; } = "";
    public string? Created { get; set; }
    public string? Username { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
    public UserPrivateAccountInfo? PrivateInfo { get; set; }
    public UserCustomIdInfo? CustomIdInfo { get; set; }
    public UserAndroidDeviceInfo? AndroidDeviceInfo { get; set; }
    public UserIosDeviceInfo? IosDeviceInfo { get; set; }
    public UserFacebookInfo? FacebookInfo { get; set; }
    public UserGameCenterInfo? GameCenterInfo { get; set; }
    public UserGoogleInfo? GoogleInfo { get; set; }
    public UserKongregateInfo? KongregateInfo { get; set; }
    public UserSteamInfo? SteamInfo { get; set; }
}

public sealed class UserTitleInfo { public string? DisplayName { get; set; } }
public sealed class UserPrivateAccountInfo { public string? Email { get; set; } }
public sealed class UserCustomIdInfo { public string? CustomId { get; set; } }
public sealed class UserAndroidDeviceInfo { public string? AndroidDeviceId { get; set; } }
public sealed class UserIosDeviceInfo { public string? IosDeviceId { get; set; } }
public sealed class UserFacebookInfo { public string? FacebookId { get; set; } public string? FullName { get; set; } }
public sealed class UserGameCenterInfo { public string? GameCenterId { get; set; } }
public sealed class UserGoogleInfo { public string? GoogleId { get; set; } public string? GoogleEmail { get; set; } }
public sealed class UserKongregateInfo { public string? KongregateId { get; set; } public string? KongregateName { get; set; } }
public sealed class UserSteamInfo { public string? SteamId { get; set; } }

public sealed class GetAccountInfoResult : BackendResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult : BackendResult
{
    public string? DisplayName { get; set; }
}

public sealed class AddUsernamePasswordResult : BackendResult
{
    public string? Username { get; set; }
}

public sealed class GetPhotonAuthenticationTokenResult : BackendResult
{
    public string? PhotonCustomAuthenticationToken { get; set; }
}

public sealed class GetTimeResult : BackendResult
{
    /// <summary>The backend's clock, universal time.</summary>
    public DateTime Time { get; set; }
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public DateTime LastUpdated { get; set; }
    public string? Permission { get; set; }
}

public sealed class GetUserDataResult : BackendResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
    public long DataVersion { get; set; }
}

public sealed class UpdateUserDataResult : BackendResult
{
    public long DataVersion { get; set; }
}

public sealed class ItemInstance
{
    public string ItemId { get; set; } = "";
    public string ItemInstanceId { get; set; } = "";
    public DateTime? PurchaseDate { get; set; }
}

public sealed class GetUserInventoryResult : BackendResult
{
    public List<ItemInstance> Inventory { get; set; } = new();
    public Dictionary<string, long> VirtualCurrency { get; set; } = new();
}

public sealed class ModifyUserVirtualCurrencyResult : BackendResult
{
    public string PlayFabId { get; set; } = "";
    public string VirtualCurrency { get; set; } = "";
    public long BalanceChange { get; set; }
    public long Balance { get; set; }
}

public sealed class PaymentFulfillment
{
    public List<ItemInstance> FulfilledItems { get; set; } = new();
}

public sealed class ValidateGooglePlayPurchaseResult : BackendResult
{
    public List<PaymentFulfillment> Fulfillments { get; set; } = new();

    /// <summary>True when this account had validated the same receipt before (the answer is that validation's).</summary>
    public bool SeenBefore { get; set; }
}

/// <summary>One log statement of a server script's reply; <see cref="Data"/> is a generic JSON value.</summary>
public sealed class LogStatement
{
    public string Level { get; set; } = "";
    public string Message { get; set; } = "";
    public object? Data { get; set; }
}

public sealed class ScriptExecutionError
{
    public string Error { get; set; } = "";
    public string Message { get; set; } = "";
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string FunctionName { get; set; } = "";

    /// <summary>The parameter object: a map, a record or any value System.Text.Json writes (public fields included).</summary>
    public object? FunctionParameter { get; set; }
}

public sealed class ExecuteCloudScriptResult : BackendResult
{
    public string FunctionName { get; set; } = "";

    /// <summary>The function's result as a generic JSON value (<see cref="GenericJson"/>); null on a script error.</summary>
    public object? FunctionResult { get; set; }

    public List<LogStatement> Logs { get; set; } = new();

    public double ExecutionTimeSeconds { get; set; }

    /// <summary>Present when the script failed on the server.</summary>
    public ScriptExecutionError? Error { get; set; }

    /// <summary>The request this reply answers (kept so a caller can resend it).</summary>
    public ExecuteCloudScriptRequest? Request { get; set; }
}

/// <summary>A statistic version as the leaderboard replies describe it.</summary>
public sealed class PlayerStatisticVersion
{
    public string? StatisticName { get; set; }
    public uint Version { get; set; }
    public DateTime ActivationTime { get; set; }
    public DateTime? ScheduledActivationTime { get; set; }
    public DateTime? ScheduledDeactivationTime { get; set; }
    public DateTime? DeactivationTime { get; set; }
}

/// <summary>One leaderboard entry as the leaderboard scripts send it.</summary>
public sealed class PlayerLeaderboardEntry
{
    public string? PlayFabId { get; set; }
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public int Position { get; set; }
}

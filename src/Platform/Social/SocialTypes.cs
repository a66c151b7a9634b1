using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;

namespace Platform.Social;

/// <summary>The social session's access token: its text (never log it), whose it is, until when and what it may do.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTime ExpirationTime, IReadOnlyList<string> Permissions)
{
    public bool IsExpired(DateTime utcNow) => ExpirationTime <= utcNow;
}

/// <summary>The end of a login: a token, or cancelled, or an error text.</summary>
public sealed class SocialLoginResult
{
    public bool Cancelled { get; init; }

    /// <summary>"" on success; "canceled" when the player cancelled; the reason otherwise.</summary>
    public string Error { get; init; } = "";

    public SocialAccessToken? AccessToken { get; init; }

    /// <summary>Permissions asked for that the network did not grant.</summary>
    public IReadOnlyList<string> DeclinedPermissions { get; init; } = Array.Empty<string>();

    /// <summary>Whether the sign-in created the social account.</summary>
    public bool Created { get; init; }

    public bool Succeeded => AccessToken != null && Error.Length == 0;
}

/// <summary>The answer of a graph request: the status, the raw text, the parsed JSON, and "" or the error text.</summary>
public sealed class SocialGraphResult
{
    public int StatusCode { get; init; }

    public string Error { get; init; } = "";

    /// <summary>The social network's error code when it refused the request; 0 otherwise.</summary>
    public int ErrorCode { get; init; }

    public string RawResult { get; init; } = "";

    public JsonNode? Result { get; init; }

    public bool Succeeded => Error.Length == 0;
}

/// <summary>The granted permissions as the social network's server reports them, or an error.</summary>
public sealed class SocialPermissionsResult
{
    public string Error { get; init; } = "";

    public IReadOnlyList<string> Permissions { get; init; } = Array.Empty<string>();
}

/// <summary>One social friend.</summary>
public sealed record SocialFriend(string Id, string Name);

/// <summary>The end of the request or invite dialog: the ids of the requests sent and their recipients, or cancelled, or an error.</summary>
public sealed class SocialRequestResult
{
    public bool Cancelled { get; init; }

    public string Error { get; init; } = "";

    public IReadOnlyList<string> RequestIds { get; init; } = Array.Empty<string>();

    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();

    public bool Succeeded => !Cancelled && Error.Length == 0 && RequestIds.Count > 0;
}

/// <summary>What the consent dialog asks the player about.</summary>
/// <summary>What a login asks the player to consent to; <paramref name="Note"/> is the game's own line on the sheet, or "".</summary>
public sealed record SocialConsentRequest(string AppId, IReadOnlyList<string> Permissions, bool Publish, string? LastName, string Note = "");

public enum SocialConsentChoice
{
    SignIn,
    Cancel,
    Fail,
}

/// <summary>The player's answer in the consent dialog.</summary>
public sealed record SocialConsentAnswer(SocialConsentChoice Choice, string Name = "", string Password = "", string Error = "")
{
    public static SocialConsentAnswer SignIn(string name, string password) => new(SocialConsentChoice.SignIn, name, password);

    public static SocialConsentAnswer Cancel() => new(SocialConsentChoice.Cancel);

    public static SocialConsentAnswer Fail(string error) => new(SocialConsentChoice.Fail, Error: error);
}

/// <summary>What the request or invite dialog offers: the text, and the friends who may receive it (preselected or to pick from).</summary>
public sealed record SocialRequestPrompt(string Title, string Message, IReadOnlyList<SocialFriend> Candidates, bool Preselected);

/// <summary>
/// The social network's own dialogs as the game shows them: the consent dialog of a login (sign in, cancel, or a
/// failure) and the request dialog (send to the chosen friends, or cancel). Tests answer them directly.
/// </summary>
public interface ISocialDialogs
{
    void AskConsent(SocialConsentRequest request, Action<SocialConsentAnswer> answer);

    /// <summary>Answers with the chosen recipients' ids, or null when the player cancelled.</summary>
    void ChooseRecipients(SocialRequestPrompt prompt, Action<IReadOnlyList<string>?> answer);
}

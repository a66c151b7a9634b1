using System;

namespace Services.Social;

/// <summary>
/// A refused social-network request. The wire form is {"error": {"message", "type", "code"}} with the HTTP status;
/// the codes follow the usual social-graph numbering so that clients can tell the cases apart.
/// </summary>
public sealed class SocialException : Exception
{
    public const int InvalidParameter = 100;
    public const int InvalidToken = 190;
    public const int PermissionMissing = 200;
    public const int NotAllowed = 10;
    public const int UnknownObject = 803;
    public const int WrongPassword = 401;
    public const int RateLimited = 4;

    public SocialException(int status, int code, string message, string type = "OAuthException") : base(message)
    {
        Status = status;
        Code = code;
        Type = type;
    }

    public int Status { get; }

    public int Code { get; }

    public string Type { get; }

    public static SocialException Invalid(string message) => new(400, InvalidParameter, message, "GraphMethodException");

    public static SocialException BadToken() => new(401, InvalidToken, "The access token is not valid or has expired.");

    public static SocialException Missing(string permission) => new(403, PermissionMissing, "This request needs the \"" + permission + "\" permission.");

    public static SocialException Unknown() => new(404, UnknownObject, "No such object, or it is not visible to you.", "GraphMethodException");
}

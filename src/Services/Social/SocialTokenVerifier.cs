using Services.GameBackend;

namespace Services.Social;

/// <summary>
/// Lets the game backend check a social-network access token with the social network itself: a token that this
/// network issued for the game's application, still valid and not revoked, proves its user's id and name. Nothing
/// the client says about the user is taken on trust.
/// </summary>
public sealed class SocialTokenVerifier : IIdentityTokenVerifier
{
    public const string Kind = "Facebook";

    private readonly SocialStore store;
    private readonly SocialOptions options;

    public SocialTokenVerifier(SocialStore store, SocialOptions options)
    {
        this.store = store;
        this.options = options;
    }

    public IdentityClaim? Verify(string kind, string credential)
    {
        if (kind != Kind)
            return null;
        var token = store.ReadToken(credential);
        if (token == null || token.AppId != options.GameAppId)
            return null;
        var user = store.User(token.UserId);
        return user == null ? null : new IdentityClaim(user.Id, user.Name);
    }
}

using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Social;

/// <summary>
/// The hosted social network: users with names and pictures, friendships, which users use the game, invitable
/// friends, requests (gifts, invitations) with data, and access tokens with permissions that expire; the game
/// backend checks social logins and links with it. It also carries the backend's friends' server scripts
/// ("GetPokerUserData", "OverrideFacebook", "GetFacebookFriends", "GetFacebookFriendsUserData").
/// </summary>
public sealed class SocialModule : IServiceModule
{
    /// <summary>The game's application id on the social network.</summary>
    public const string DefaultAppId = "nalto-poker";

    public string Name => "Social";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.TryAddSingleton(new SocialOptions());
        services.AddSingleton(sp => new SocialStore(options.DataDirectory, sp.GetRequiredService<SocialOptions>().Time));
        services.AddSingleton<SocialTokenVerifier>();
        services.AddSingleton<IIdentityTokenVerifier>(sp => sp.GetRequiredService<SocialTokenVerifier>());
        services.AddSingleton<SocialGameData>();
        services.AddSingleton<IFriendDirectory, SocialFriendDirectory>();
        services.AddServerScript<GetPokerUserDataScript>();
        services.AddServerScript<OverrideFacebookScript>();
        services.AddServerScript<GetFacebookFriendsScript>();
        services.AddServerScript<GetFacebookFriendsUserDataScript>();
        services.AddSingleton<SocialApi>();
    }

    public void Map(WebApplication app)
    {
        var api = app.Services.GetRequiredService<SocialApi>();
        const string prefix = SocialApi.RoutePrefix;
        app.MapPost(prefix + "oauth/login", (HttpContext http) => api.Login(http));
        app.MapGet(prefix + "oauth/session", (HttpContext http) => api.Session(http));
        app.MapPost(prefix + "oauth/logout", (HttpContext http) => api.Logout(http));
        app.MapGet(prefix + "picture/{file}", (HttpContext http, string file) => api.Picture(http, file));
        app.MapMethods(prefix + "graph/{**path}", new[] { "GET", "POST", "DELETE" }, (HttpContext http, string? path) => api.Graph(http, path));
    }
}

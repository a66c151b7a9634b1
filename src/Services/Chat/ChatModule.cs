/*
 * Registers one ChatService, routes the socket path to it and ties its Shutdown to the host's
 * stopping.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.Hosting;

namespace Services.Chat;

/// <summary>The chat presence service as a module of the service host: a WebSocket endpoint at "/chat".</summary>
public sealed class ChatModule : IServiceModule
{
    public const string Path = "/chat";

    public string Name => "chat";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        // Both dependencies are looked up at each use and may be missing: without an issuer
        // sign-in is refused, without a directory nobody can be followed.
        services.AddSingleton(provider => new ChatService(() => provider.GetService<IRealtimeTokenIssuer>(), friends: () => provider.GetService<IFriendDirectory>()));
    }

    public void Map(WebApplication app)
    {
        // Has to come before the endpoint, as HandleAsync relies on it to recognise and accept
        // WebSocket requests.
        app.UseWebSockets();
        var service = app.Services.GetRequiredService<ChatService>();
        app.Map(Path, (HttpContext context) => service.HandleAsync(context));
        app.Lifetime.ApplicationStopping.Register(service.Shutdown);
    }
}

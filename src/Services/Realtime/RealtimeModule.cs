/*
 * Registers one shared RealtimeService with the host, sends requests on the configured path to it,
 * and ties its shutdown to the host's.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.Hosting;

namespace Services.Realtime;

/// <summary>The realtime room service as a module of the service host: a WebSocket endpoint.</summary>
public sealed class RealtimeModule : IServiceModule
{
    readonly RealtimeOptions options;

    public RealtimeModule() : this(null) { }

    public RealtimeModule(RealtimeOptions? options) => this.options = options ?? new RealtimeOptions();

    public string Name => "realtime";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions hostOptions)
    {
        // The token issuer is looked up when the service calls the delegate, not here; GetService
        // gives null if none is registered.
        services.AddSingleton(provider => new RealtimeService(options, () => provider.GetService<IRealtimeTokenIssuer>()));
    }

    public void Map(WebApplication app)
    {
        // The WebSocket middleware must run before the endpoint can accept an upgrade.
        app.UseWebSockets();
        var service = app.Services.GetRequiredService<RealtimeService>();
        app.Map(options.Path, (HttpContext context) => service.HandleAsync(context));
        app.Lifetime.ApplicationStopping.Register(service.Shutdown);
    }
}

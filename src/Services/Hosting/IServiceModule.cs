using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Services.Hosting;

/// <summary>
/// One hosted service (game backend, realtime rooms, chat, social network, content host...).
/// The service host registers every module's services, then maps every module's endpoints.
/// </summary>
public interface IServiceModule
{
    /// <summary>Short name used in logs and the health reply.</summary>
    string Name { get; }

    void ConfigureServices(IServiceCollection services, ServiceHostOptions options);

    void Map(WebApplication app);
}

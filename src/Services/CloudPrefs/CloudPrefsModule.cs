/*
 * Registers the preference store, the purchase claim ledger and the two scripts with the
 * container; Map adds no routes.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;

namespace Services.CloudPrefs;

/// <summary>The server side of the synchronised preferences: the scripts "GetAllPlayerPrefs" and "UpdateUserData".</summary>
public sealed class CloudPrefsModule : IServiceModule
{
    public string Name => "CloudPrefs";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        // The constructors of this store and the ledger create their tables, so as singletons each
        // does so once per container.
        services.AddSingleton<CloudPrefsStore>();
        services.AddSingleton<PurchaseClaimLedger>();
        services.AddServerScript<GetAllPlayerPrefsScript>();
        services.AddServerScript<UpdateUserDataScript>();
    }

    public void Map(WebApplication app)
    {
    }
}

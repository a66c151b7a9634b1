using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Services.Hosting;

namespace TestHarness;

/// <summary>
/// A host module made of a test's own endpoints (a stub service, files whose answers a test sets), for a
/// <see cref="TestHost"/> carrying chosen modules: <c>new TestHost(modules: () => new IServiceModule[] { new
/// RealtimeModule(), new TestEndpoints("files", app => app.MapGet(...)) })</c>.
/// </summary>
public sealed class TestEndpoints : IServiceModule
{
    private readonly Action<WebApplication> map;
    private readonly Action<IServiceCollection>? services;

    public TestEndpoints(string name, Action<WebApplication> map, Action<IServiceCollection>? services = null)
    {
        Name = name;
        this.map = map;
        this.services = services;
    }

    public string Name { get; }

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options) => this.services?.Invoke(services);

    public void Map(WebApplication app) => map(app);
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Services.Hosting;

/// <summary>
/// The service host: one Kestrel server on 127.0.0.1 that carries every <see cref="IServiceModule"/>.
/// Run it as its own process (src/Server, which the game starts for its windows), inside another program
/// (<see cref="StartEmbeddedOrJoin"/>), or in a test with <c>Port = 0</c> (a free port is picked; read
/// <see cref="BaseUrl"/> after <see cref="Start"/>).
/// </summary>
public sealed class ServiceHost : IDisposable
{
    /// <summary>Marker in the health reply, so that joining never mistakes another program for a host.</summary>
    public const string HealthMarker = Contracts.ServiceHealth.Marker;

    public const string HealthPath = Contracts.ServiceHealth.Path;

    private readonly ServiceHostOptions options;
    private readonly IReadOnlyList<IServiceModule> modules;
    private readonly Action<IServiceCollection>? configureExtra;
    private WebApplication? app;

    /// <param name="options">Port and data folder.</param>
    /// <param name="modules">Modules to carry; null means every module of this assembly (<see cref="DiscoverModules"/>).</param>
    /// <param name="configureExtra">Extra registrations after the modules' own (tests add server scripts here).</param>
    public ServiceHost(ServiceHostOptions options, IEnumerable<IServiceModule>? modules = null, Action<IServiceCollection>? configureExtra = null)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.modules = (modules ?? DiscoverModules()).ToList();
        this.configureExtra = configureExtra;
    }

    public ServiceHostOptions Options => options;

    public IReadOnlyList<IServiceModule> Modules => modules;

    /// <summary>The address the host answers on, once started (http://127.0.0.1:PORT/).</summary>
    public Uri BaseUrl { get; private set; } = new Uri("http://127.0.0.1/");

    public int Port => BaseUrl.Port;

    public bool IsRunning => app != null;

    /// <summary>The host's service container (tests reach the fault switch and the store through it).</summary>
    public IServiceProvider Services => app?.Services ?? throw new InvalidOperationException("The service host is not started.");

    /// <summary>
    /// Every non-abstract <see cref="IServiceModule"/> of the services assembly that has a public parameterless
    /// constructor, ordered by name. A new service only has to declare such a class to be carried by every host.
    /// </summary>
    public static IReadOnlyList<IServiceModule> DiscoverModules()
    {
        return typeof(ServiceHost).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IServiceModule).IsAssignableFrom(t)
                        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .Select(t => (IServiceModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .ToList();
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        if (app != null)
            throw new InvalidOperationException("The service host is already started.");
        Directory.CreateDirectory(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = 1 << 20;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new HostClients(options.StopWhenIdle, options.Time));
        // The program that carries the host decides what a signal does; the host only stops when told to.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, CarriedLifetime>();
        foreach (var module in modules)
            module.ConfigureServices(builder.Services, options);
        configureExtra?.Invoke(builder.Services);

        var built = builder.Build();
        var names = modules.Select(m => m.Name).ToArray();
        built.MapGet(HealthPath, () => Results.Json(new HealthReply(HealthMarker, "ok", names)));
        built.UseWebSockets();
        var clients = built.Services.GetRequiredService<HostClients>();
        built.Map(Contracts.ServiceHealth.ClientsPath, (HttpContext http) => clients.ServeAsync(http));
        built.Lifetime.ApplicationStopping.Register(clients.Release);
        foreach (var module in modules)
            module.Map(built);

        try
        {
            await built.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await built.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        var port = address != null ? new Uri(address).Port : options.Port;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
        app = built;
        clients.Started();
    }

    /// <summary>
    /// Completes once no game window has been attached for <see cref="ServiceHostOptions.StopWhenIdle"/> (never
    /// without it); the program that carries the host then stops it.
    /// </summary>
    public Task Idle => Services.GetRequiredService<HostClients>().Idle;

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var running = app;
        if (running == null)
            return;
        app = null;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await running.StopAsync(limit.Token).ConfigureAwait(false);
        }
        finally
        {
            await running.DisposeAsync().ConfigureAwait(false);
            // Pooled connections keep the database files open; closing them lets SQLite fold the WAL back into the file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    public void Dispose() => Stop();

    /// <summary>
    /// For a program that carries the host: when a host already answers the health check on the configured port, join it
    /// (returns its address and no host); otherwise start a host in this process on that port and return it,
    /// to be disposed when the program ends. Losing a start race to another window also ends in a join.
    /// </summary>
    public static (Uri baseUrl, IDisposable? host) StartEmbeddedOrJoin(ServiceHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var url = new Uri($"http://127.0.0.1:{options.Port}/");
        if (options.Port != 0 && IsHostAnswering(url, TimeSpan.FromSeconds(1)))
            return (url, null);

        var host = new ServiceHost(options);
        try
        {
            host.Start();
            return (host.BaseUrl, host);
        }
        catch (Exception e) when (options.Port != 0 && e is IOException or InvalidOperationException)
        {
            // The port was taken between the check and the bind: another window started a host meanwhile.
            for (var attempt = 0; attempt < 20; attempt++)
            {
                if (IsHostAnswering(url, TimeSpan.FromSeconds(1)))
                    return (url, null);
#pragma warning disable RS0030 // program start, before any frame or request: nothing else waits on this thread
                Thread.Sleep(100);
#pragma warning restore RS0030
            }
            throw;
        }
    }

    /// <summary>True when a service host (not just any program) answers the health check at baseUrl.</summary>
    public static bool IsHostAnswering(Uri baseUrl, TimeSpan timeout)
    {
        try
        {
            using var client = new HttpClient { Timeout = timeout };
            using var response = client.GetAsync(new Uri(baseUrl, HealthPath.TrimStart('/'))).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
                return false;
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("service", out var marker)
                   && marker.ValueKind == JsonValueKind.String
                   && marker.GetString() == HealthMarker;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or SocketException or IOException)
        {
            return false;
        }
    }

    private sealed record HealthReply(string service, string status, string[] modules);

    /// <summary>A lifetime that listens to no signal (the default one would swallow SIGTERM and SIGINT).</summary>
    private sealed class CarriedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

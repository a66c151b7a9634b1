using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Services.GameBackend;
using Services.Hosting;

namespace TestHarness;

/// <summary>
/// A real service host for tests: every module (or the ones given) on a free loopback port, in a data folder of
/// its own that is deleted at the end. <see cref="Restart"/> starts it again on the same data (on a new port).
/// Its log lines of level warning and above go to <see cref="Log"/>; error lines fail the test that owns the
/// guard unless allowed.
/// <code>
/// using var host = new TestHost(services => services.AddServerScript&lt;MyScript&gt;());
/// var client = new BackendClient(host.BaseUrl);
/// host.Get&lt;FaultSwitch&gt;().Arm(...);
/// </code>
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly Action<IServiceCollection>? configure;
    private readonly Func<IEnumerable<IServiceModule>>? modules;
    private readonly Action<ServiceHostOptions>? options;

    /// <param name="configure">Extra registrations after the modules' own (server scripts, options, filters).</param>
    /// <param name="modules">The modules to carry, made anew for each start; null: every module.</param>
    /// <param name="options">Changes to the host options before each start (the port and data folder are set).</param>
    /// <param name="log">Where the host's lines go; null: a guard of its own.</param>
    public TestHost(Action<IServiceCollection>? configure = null, Func<IEnumerable<IServiceModule>>? modules = null,
        Action<ServiceHostOptions>? options = null, LogGuard? log = null)
    {
        this.configure = configure;
        this.modules = modules;
        this.options = options;
        Log = log ?? new LogGuard();
        Root = Path.Combine(Path.GetTempPath(), "test-host-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    /// <summary>A folder of this host's own; the host's data is <see cref="DataDirectory"/> inside it.</summary>
    public string Root { get; }

    public string DataDirectory => Path.Combine(Root, "host");

    public LogGuard Log { get; }

    public ServiceHost Host { get; private set; } = null!;

    public Uri BaseUrl => Host.BaseUrl;

    public string Url => Host.BaseUrl.ToString();

    /// <summary>A service of the running host (its store, fault switch, options, …).</summary>
    public T Get<T>() where T : notnull => Host.Services.GetRequiredService<T>();

    public FaultSwitch Faults => Get<FaultSwitch>();

    /// <summary>A new empty folder under <see cref="Root"/> (a device's data root, a file to publish, …).</summary>
    public string NewFolder(string prefix = "devices")
    {
        var path = Path.Combine(Root, prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Stops the host and starts it again on the same data (it answers on a new port).</summary>
    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Starts the host again after <see cref="Stop"/>, on the same data.</summary>
    public void Start()
    {
        if (Host is { IsRunning: true })
            throw new InvalidOperationException("the host is running");
        // Tests make many accounts from the one loopback address; a test of the budget sets it back.
        var hostOptions = new ServiceHostOptions { Port = 0, DataDirectory = DataDirectory, AccountsPerAddressPerMinute = 100_000 };
        options?.Invoke(hostOptions);
        Host = new ServiceHost(hostOptions, modules?.Invoke(), services =>
        {
            services.AddSingleton<ILoggerProvider>(new GuardLoggerProvider(Log));
            configure?.Invoke(services);
        });
        Host.Start();
    }

    /// <summary>Stops the host; its data stays for <see cref="Start"/>.</summary>
    public void Stop()
    {
        Host.Dispose();
        SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class GuardLoggerProvider : ILoggerProvider
    {
        private readonly LogGuard guard;

        public GuardLoggerProvider(LogGuard guard) => this.guard = guard;

        public ILogger CreateLogger(string categoryName) => new GuardLogger(guard, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class GuardLogger : ILogger
    {
        private readonly LogGuard guard;
        private readonly string category;

        public GuardLogger(LogGuard guard, string category)
        {
            this.guard = guard;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = formatter(state, exception) + (exception != null ? " " + exception.GetType().Name + ": " + exception.Message : "");
            guard.Add("host " + category, logLevel.ToString(), text, logLevel >= LogLevel.Error);
        }
    }
}

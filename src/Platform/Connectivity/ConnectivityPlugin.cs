using System;
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Contracts;
using Engine;

namespace Platform.Connectivity;

/// <summary>
/// The desktop's connectivity plug-in: off the main thread it asks the service host's health check every
/// <see cref="Interval"/> (time-out <see cref="Timeout"/>); connected = a host answered with its marker, fast = it did
/// within <see cref="FastLimit"/>. Each result is taken on the main thread, where it sets
/// <see cref="Application.InternetReachability"/> (so every part of the game agrees) and, while registered, reports each
/// change to the scene object "NetworkStateReceiver" ("1" connected, "0" not). <see cref="SimulatedOffline"/> makes it
/// answer offline whatever the host does.
/// </summary>
public sealed class ConnectivityPlugin : INativeClass, IDisposable
{
    /// <summary>The native class name the game's connectivity library asks for.</summary>
    public const string ClassName = "com.nalto.connectivity.ConnectivityPlugin";

    public const string ReceiverObject = "NetworkStateReceiver";
    public const string ReceiverMethod = "NetworkStateChange";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private volatile Uri healthUrl;
    private readonly CancellationTokenSource stop = new();
    private Timer? timer;
    private int probing;

    // Main-thread state.
    private bool hostAnswered;
    private bool hostFast;
    private bool simulatedOffline;
    private bool registered;
    private bool? lastReported;

    /// <param name="hostBaseUrl">The service host the program started or joined.</param>
    /// <param name="startConnected">Whether the host was found at start (the first probe has not run yet).</param>
    public ConnectivityPlugin(Uri hostBaseUrl, bool startConnected)
    {
        healthUrl = new Uri(hostBaseUrl, ServiceHealth.Path.TrimStart('/'));
        hostAnswered = hostFast = startConnected;
        Apply();
    }

    /// <summary>Time between two probes; set before <see cref="Start"/>.</summary>
    public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a probe waits for the host.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>An answer later than this counts as connected but not fast.</summary>
    public TimeSpan FastLimit { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Probes finished (on the main thread); for tests that wait for the next one.</summary>
    public int ProbesTaken { get; private set; }

    public bool IsConnected => hostAnswered && !simulatedOffline;

    public bool IsConnectedFast => IsConnected && hostFast;

    /// <summary>Offline on purpose (the --offline option, a debug key); takes effect at once. Main thread.</summary>
    public bool SimulatedOffline
    {
        get => simulatedOffline;
        set
        {
            simulatedOffline = value;
            Apply();
        }
    }

    /// <summary>Binds this plug-in under its class name and starts probing.</summary>
    public static ConnectivityPlugin Install(Uri hostBaseUrl, bool startConnected, TimeSpan? interval = null)
    {
        var plugin = new ConnectivityPlugin(hostBaseUrl, startConnected);
        if (interval != null) plugin.Interval = interval.Value;
        NativeClasses.Bind(ClassName, plugin);
        Installed = plugin;
        plugin.Start();
        return plugin;
    }

    public void Start() => timer ??= new Timer(_ => _ = ProbeAsync(), null, Interval, Interval);

    /// <summary>The host moved (started again elsewhere): later probes ask it at its new address.</summary>
    public void PointAt(Uri hostBaseUrl) => healthUrl = new Uri(hostBaseUrl, ServiceHealth.Path.TrimStart('/'));

    /// <summary>The plug-in bound under <see cref="ClassName"/>, if any.</summary>
    public static ConnectivityPlugin? Installed { get; private set; }

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "init": return null;
            case "isConnected": return IsConnected;
            case "isConnectedFast": return IsConnectedFast;
            case "isConnectedWifi": return IsConnected;
            case "isConnectedMobile": return false;
            case "register":
                registered = true;
                lastReported = null;
                Report();
                return null;
            case "deregister":
                registered = false;
                return null;
            default:
                Engine.Debug.LogWarning("[ConnectivityPlugin] no method " + method);
                return null;
        }
    }

    private async Task ProbeAsync()
    {
        if (Interlocked.Exchange(ref probing, 1) == 1) return; // the last probe is still on its way
        try
        {
            var watch = Stopwatch.StartNew();
            bool answered = await AnswersAsync().ConfigureAwait(false);
            bool fast = answered && watch.Elapsed <= FastLimit;
            if (!stop.IsCancellationRequested)
                Runtime.Post(() => Take(answered, fast));
        }
        finally
        {
            Volatile.Write(ref probing, 0);
        }
    }

    private async Task<bool> AnswersAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await Client.GetAsync(healthUrl, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return false;
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (text.Length > 4096) return false;
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("service", out var marker)
                   && marker.ValueKind == JsonValueKind.String
                   && marker.GetString() == ServiceHealth.Marker;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or System.IO.IOException)
        {
            return false;
        }
    }

    private void Take(bool answered, bool fast)
    {
        if (stop.IsCancellationRequested) return;
        hostAnswered = answered;
        hostFast = fast;
        ProbesTaken++;
        Apply();
    }

    private void Apply()
    {
        Application.InternetReachability = IsConnected ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Report();
    }

    private void Report()
    {
        if (!registered) return;
        bool now = IsConnected;
        if (lastReported == now) return;
        lastReported = now;
        GameObject.SendMessageTo(ReceiverObject, ReceiverMethod, now ? "1" : "0");
    }

    public void Dispose()
    {
        stop.Cancel();
        timer?.Dispose();
        timer = null;
        if (NativeClasses.IsBound(ClassName)) NativeClasses.Unbind(ClassName);
    }
}

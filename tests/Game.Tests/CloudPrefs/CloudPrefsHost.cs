using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Hosting;
using Services.Leaderboards;
using TestHarness;

namespace GameTests.CloudPrefs;

/// <summary>
/// A real service host on loopback that can be restarted on the same data folder, with a gate in front of the
/// server scripts: it records every script call and can hold the next calls of a chosen script until released.
/// </summary>
public sealed class CloudPrefsHost : IDisposable
{
    private readonly TestHost server;

    public CloudPrefsHost()
    {
        server = new TestHost(services => services.AddSingleton<IStartupFilter>(new GateFilter(Gate)));
    }

    public string DataDirectory => server.DataDirectory;

    public ServiceHost Host => server.Host;

    /// <summary>The host's log lines; error lines fail the test in which they appear.</summary>
    public LogGuard Log => server.Log;

    public ScriptGate Gate { get; } = new();

    public FaultSwitch Faults => Host.Services.GetRequiredService<FaultSwitch>();

    public LeaderboardStore Leaderboards => Host.Services.GetRequiredService<LeaderboardStore>();

    public LeaderboardClock LeaderboardClock => Host.Services.GetRequiredService<LeaderboardClock>();

    public HostSecrets Secrets => Host.Services.GetRequiredService<HostSecrets>();

    /// <summary>Stops the host and starts a new one on the same data (it answers on a new port).</summary>
    public void Restart()
    {
        Gate.ReleaseAll();
        server.Restart();
    }

    /// <summary>The account's stored revision and pairs, read straight from the database.</summary>
    public (long revision, Dictionary<string, string> prefs) Stored(string accountId)
    {
        using var connection = Host.Services.GetRequiredService<BackendStore>().Open();
        using var tx = connection.BeginTransaction();
        var prefs = CloudPrefsStore.Values(connection, tx, accountId).ToDictionary(p => p.Key, p => p.Value);
        return (CloudPrefsStore.Revision(connection, tx, accountId), prefs);
    }

    /// <summary>Writes an account's backend copy straight into the database.</summary>
    public void Store(string accountId, long revision, Dictionary<string, string> prefs)
    {
        using var connection = Host.Services.GetRequiredService<BackendStore>().Open();
        using var tx = connection.BeginTransaction();
        foreach (var (key, value) in prefs)
            CloudPrefsStore.Apply(connection, tx, accountId, key, value, revision);
        CloudPrefsStore.RaiseRevision(connection, tx, accountId, revision);
        tx.Commit();
    }

    public List<(string productId, string status)> Claims(string accountId)
    {
        using var connection = Host.Services.GetRequiredService<BackendStore>().Open();
        return PurchaseClaimLedger.ClaimsOf(connection, accountId);
    }

    public void Dispose()
    {
        Gate.ReleaseAll();
        server.Dispose();
    }

    private sealed class GateFilter : IStartupFilter
    {
        private readonly ScriptGate gate;

        public GateFilter(ScriptGate gate)
        {
            this.gate = gate;
        }

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, following) =>
            {
                await gate.PassAsync(context).ConfigureAwait(false);
                await following(context).ConfigureAwait(false);
            });
            next(app);
        };
    }
}

/// <summary>Sees every server-script call and the helper endpoint's posts; holds the next calls of a chosen script.</summary>
public sealed class ScriptGate
{
    private readonly object sync = new();
    private readonly List<(string function, JsonObject parameters)> calls = new();
    private readonly List<TaskCompletionSource> held = new();
    private string? holdFunction;
    private int toHold;
    private int helperPosts;

    /// <summary>The script calls seen so far (function name and parameters without the ticket), in arrival order.</summary>
    public List<(string function, JsonObject parameters)> Calls
    {
        get
        {
            lock (sync)
                return calls.ToList();
        }
    }

    public List<JsonObject> CallsOf(string function) => Calls.Where(c => c.function == function).Select(c => c.parameters).ToList();

    public int HelperPosts
    {
        get
        {
            lock (sync)
                return helperPosts;
        }
    }

    public int HeldCount
    {
        get
        {
            lock (sync)
                return held.Count;
        }
    }

    /// <summary>Forgets the calls seen so far.</summary>
    public void ResetCalls()
    {
        lock (sync)
        {
            calls.Clear();
            helperPosts = 0;
        }
    }

    /// <summary>Holds the next count calls of the function until <see cref="ReleaseOne"/> or <see cref="ReleaseAll"/>.</summary>
    public void Hold(string function, int count = 1)
    {
        lock (sync)
        {
            holdFunction = function;
            toHold = count;
        }
    }

    /// <summary>Lets the oldest held call through (it then runs and answers).</summary>
    public void ReleaseOne()
    {
        TaskCompletionSource? first;
        lock (sync)
        {
            first = held.FirstOrDefault();
            if (first != null)
                held.RemoveAt(0);
        }
        first?.TrySetResult();
    }

    public void ReleaseAll()
    {
        List<TaskCompletionSource> all;
        lock (sync)
        {
            all = held.ToList();
            held.Clear();
            toHold = 0;
        }
        foreach (var waiting in all)
            waiting.TrySetResult();
    }

    internal async Task PassAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path.EndsWith("/PlayFab.php", StringComparison.Ordinal))
        {
            lock (sync)
                helperPosts++;
            return;
        }
        if (!path.EndsWith("/Client/ExecuteCloudScript", StringComparison.Ordinal))
            return;
        // A body past the host's bound is the host's to refuse: the gate neither reads nor records it.
        if (context.Request.ContentLength > BackendApi.MaxBodyBytes)
            return;
        context.Request.EnableBuffering();
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8, leaveOpen: true);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        context.Request.Body.Position = 0;
        string function;
        JsonObject parameters;
        try
        {
            var json = JsonNode.Parse(body)!.AsObject();
            function = json["FunctionName"]?.GetValue<string>() ?? "";
            parameters = json["FunctionParameter"]?.DeepClone().AsObject() ?? new JsonObject();
            parameters.Remove("SessionTicket");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return;
        }
        TaskCompletionSource? wait = null;
        lock (sync)
        {
            calls.Add((function, parameters));
            if (toHold > 0 && function == holdFunction)
            {
                toHold--;
                wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                held.Add(wait);
            }
        }
        if (wait != null)
            await wait.Task.ConfigureAwait(false);
    }
}

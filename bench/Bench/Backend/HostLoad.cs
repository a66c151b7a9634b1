using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Services.GameBackend;
using Services.Hosting;

namespace Bench.Backend;

/// <summary>
/// The fixture of the host load benchmarks: a loopback host in a data folder of its own, clients with one connection
/// each, a shared count of calls that the clients take turns from, the latency of every timed call, and the lines
/// printed per iteration and for the run (calls per second, 50th and 99th percentiles).
/// </summary>
internal sealed class HostLoad : IDisposable
{
    private readonly string dataDirectory;
    private readonly List<HttpClient> clients = new();
    private readonly List<double> iterationLatencies = new();
    private readonly List<double> allLatencies = new();
    private readonly object gate = new();
    private readonly Stopwatch iterationClock = new();

    public HostLoad(string folderPrefix)
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory });
        Host.Start();
    }

    public ServiceHost Host { get; }

    /// <summary>A client with one connection to the host, disposed with the fixture.</summary>
    public HttpClient NewClient()
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = Host.BaseUrl };
        clients.Add(http);
        return http;
    }

    public void StartIteration() => iterationClock.Restart();

    /// <summary>Every client makes timed calls, one after another, until <paramref name="calls"/> were made between them; a call gets its number.</summary>
    public Task Run<T>(IEnumerable<T> callers, int calls, Func<T, int, Task> call)
    {
        var next = -1;
        return Task.WhenAll(callers.Select(async caller =>
        {
            var local = new List<double>(calls);
            int n;
            while ((n = Interlocked.Increment(ref next)) < calls)
            {
                var watch = Stopwatch.StartNew();
                await call(caller, n);
                local.Add(watch.Elapsed.TotalMilliseconds);
            }
            lock (gate)
                iterationLatencies.AddRange(local);
        }));
    }

    /// <summary>
    /// Every client makes its calls on a fixed schedule, the clients together offering <paramref name="perSecond"/>
    /// calls a second, until <paramref name="calls"/> were made between them. A call's time counts from its
    /// scheduled start, so a call held up behind a slow one of the same client counts its wait too.
    /// </summary>
    public Task RunPaced<T>(IReadOnlyList<T> callers, int calls, double perSecond, Func<T, int, Task> call)
    {
        long start = Stopwatch.GetTimestamp();
        double interval = callers.Count / perSecond;
        return Task.WhenAll(callers.Select(async (caller, c) =>
        {
            var local = new List<double>(calls / callers.Count + 1);
            for (int k = 0, n = c; n < calls; k++, n += callers.Count)
            {
                double due = (k + (double)c / callers.Count) * interval;
                double wait = due - Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (wait > 0)
                    await Task.Delay(TimeSpan.FromSeconds(wait));
                await call(caller, n);
                local.Add((Stopwatch.GetElapsedTime(start).TotalSeconds - due) * 1000);
            }
            lock (gate)
                iterationLatencies.AddRange(local);
        }));
    }

    /// <summary>Prints the iteration's calls ("// what: N, R per second, p50, p99") and keeps them for the run's line.</summary>
    public void EndIteration(string what, string perSecond)
    {
        var seconds = iterationClock.Elapsed.TotalSeconds;
        lock (gate)
        {
            if (iterationLatencies.Count > 0)
                Console.WriteLine($"// {what}: {iterationLatencies.Count}, {iterationLatencies.Count / seconds:F0} {perSecond}, " +
                                  $"p50 {Percentile(iterationLatencies, 0.50):F2} ms, p99 {Percentile(iterationLatencies, 0.99):F2} ms");
            allLatencies.AddRange(iterationLatencies);
            iterationLatencies.Clear();
        }
    }

    /// <summary>Prints the whole run's line and stops the host, deleting its data folder.</summary>
    public void End(string what)
    {
        if (allLatencies.Count > 0)
            Console.WriteLine($"// all {what}: {allLatencies.Count}, p50 {Percentile(allLatencies, 0.50):F2} ms, " +
                              $"p99 {Percentile(allLatencies, 0.99):F2} ms, max {allLatencies.Max():F2} ms");
        Dispose();
    }

    public void Dispose()
    {
        foreach (var http in clients)
            http.Dispose();
        clients.Clear();
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A backend call (on the main title unless named); the reply's "data", or an exception when it failed.</summary>
    public static async Task<JsonNode> Post(HttpClient http, string operation, string body, string? ticket, string title = GameBackendModule.MainTitleId)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, $"backend/{title}/Client/{operation}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{operation} failed: {text}");
        return JsonNode.Parse(text)!["data"]!;
    }

    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }
}

using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Services.Hosting;

namespace Services.Version;

/// <summary>
/// The content host's version file "photonVersion.txt", which the game downloads at start-up to learn whether
/// its application version may play and with which realtime protocol version. The reply is built from
/// <see cref="VersionFileOptions"/>; a file of that name in the host's data folder, when present, is served
/// instead, so the valid versions can change without a new host.
/// </summary>
public sealed class VersionFileModule : IServiceModule
{
    public const string Path = "/photonVersion.txt";

    public string Name => "Version";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.AddSingleton(new VersionFileOptions());
        services.AddSingleton(sp => new VersionFileService(sp.GetRequiredService<VersionFileOptions>(), options.DataDirectory, sp.GetRequiredService<ILogger<VersionFileService>>()));
    }

    public void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<VersionFileService>();
        app.MapGet(Path, (Delegate)((HttpContext http) => service.ServeAsync(http)));
    }
}

/// <summary>Builds and serves the version file; tests can make it refuse the next downloads.</summary>
public sealed class VersionFileService
{
    private readonly VersionFileOptions options;
    private readonly string overridePath;
    private readonly ILogger<VersionFileService> log;
    private int refusalsLeft;
    private int stallsLeft;
    private int stalled;
    private int served;
    private int requests;

    public VersionFileService(VersionFileOptions options, string dataDirectory, ILogger<VersionFileService>? log = null)
    {
        this.options = options;
        this.log = log ?? NullLogger<VersionFileService>.Instance;
        overridePath = System.IO.Path.Combine(dataDirectory, "photonVersion.txt");
    }

    /// <summary>Downloads answered with the file so far.</summary>
    public int Served => Volatile.Read(ref served);

    /// <summary>Downloads asked for so far, answered or not.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>The next <paramref name="count"/> downloads are refused with 503 (tests of the start-up's time-out).</summary>
    public void RefuseNext(int count) => Interlocked.Exchange(ref refusalsLeft, Math.Max(0, count));

    /// <summary>Downloads held without an answer right now.</summary>
    public int Stalled => Volatile.Read(ref stalled);

    /// <summary>The next <paramref name="count"/> downloads get no answer until the client gives up (tests of the download time-out).</summary>
    public void StallNext(int count) => Interlocked.Exchange(ref stallsLeft, Math.Max(0, count));

    public async Task<IResult> ServeAsync(HttpContext http)
    {
        Interlocked.Increment(ref requests);
        if (TryTake(ref refusalsLeft)) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        if (TryTake(ref stallsLeft))
        {
            Interlocked.Increment(ref stalled);
            try
            {
                await Task.Delay(TimeSpan.FromMinutes(2), http.RequestAborted).ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref stalled);
            }
            return Results.StatusCode(StatusCodes.Status504GatewayTimeout);
        }
        Interlocked.Increment(ref served);
        return Results.Text(Text(), "text/plain; charset=utf-8");
    }

    /// <summary>The file's text: the override file when one is readable, else the one the settings describe.</summary>
    public string Text()
    {
        try
        {
            if (File.Exists(overridePath)) return File.ReadAllText(overridePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The version file in the data folder is not readable; serving the built one: {Reason}", e.Message);
        }
        return Build(options);
    }

    /// <summary>{"platforms": {platform: {"validApplicationVersions": [...], "photonVersion": ..., "url": ...}}}</summary>
    public static string Build(VersionFileOptions options)
    {
        var versions = new JsonArray();
        foreach (var v in options.ValidApplicationVersions) versions.Add(v);
        var entry = new JsonObject
        {
            ["validApplicationVersions"] = versions,
            ["photonVersion"] = options.PhotonVersion,
            ["url"] = options.UpdateUrl,
        };
        var root = new JsonObject { ["platforms"] = new JsonObject { [options.Platform] = entry } };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static bool TryTake(ref int counter)
    {
        while (true)
        {
            int left = Volatile.Read(ref counter);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref counter, left - 1, left) == left) return true;
        }
    }
}

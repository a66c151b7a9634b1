using System;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Content;

/// <summary>
/// The computer-opponent spawn table the game downloads at start-up, as tab-separated text with its header
/// on line 2: the host data folder's "ai_spawn.txt" when present, else the game's packaged table. No token.
/// Faults armed for the operation "ai/spawn.txt" refuse, delay or drop the next downloads.
/// </summary>
public sealed class SpawnTableModule : IServiceModule
{
    public const string Path = "/ai/spawn.txt";
    public const string FaultOperation = "ai/spawn.txt";
    public const string FileName = "ai_spawn.txt";

    public string Name => "SpawnTable";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.AddSingleton(sp => new SpawnTableService(
            options.DataDirectory,
            sp.GetService<ContentServiceOptions>()?.TablesDirectory ?? ContentServiceOptions.DefaultTablesDirectory(),
            sp.GetService<FaultSwitch>() ?? new FaultSwitch(),
            sp.GetService<ILogger<SpawnTableService>>()));
    }

    public void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<SpawnTableService>();
        app.MapGet(Path, (Delegate)((HttpContext http) => service.ServeAsync(http)));
    }
}

/// <summary>Serves the spawn table, with the faults armed for it.</summary>
public sealed class SpawnTableService
{
    private readonly string overridePath;
    private readonly string packagedPath;
    private int served;

    private readonly ILogger<SpawnTableService> log;

    public SpawnTableService(string dataDirectory, string tablesDirectory, FaultSwitch faults, ILogger<SpawnTableService>? log = null)
    {
        this.log = log ?? NullLogger<SpawnTableService>.Instance;
        overridePath = System.IO.Path.Combine(dataDirectory, SpawnTableModule.FileName);
        packagedPath = System.IO.Path.Combine(tablesDirectory, "TSV", SpawnTableModule.FileName);
        Faults = faults;
    }

    public FaultSwitch Faults { get; }

    /// <summary>Downloads answered with a table so far.</summary>
    public int Served => Volatile.Read(ref served);

    /// <summary>Where a table placed by hand replaces the packaged one.</summary>
    public string OverridePath => overridePath;

    public async Task ServeAsync(HttpContext http)
    {
        var fault = Faults.Take(SpawnTableModule.FaultOperation, null, scriptStage: false);
        if (fault != null)
        {
            await fault.AnswerWithStatusAsync(http).ConfigureAwait(false);
            return;
        }

        var text = Text();
        if (text == null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        Interlocked.Increment(ref served);
        http.Response.ContentType = "text/tab-separated-values; charset=utf-8";
        await http.Response.WriteAsync(text, Encoding.UTF8, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The table's text: the data folder's file when readable, else the packaged one; null when neither is.</summary>
    public string? Text()
    {
        foreach (var path in new[] { overridePath, packagedPath })
        {
            try
            {
                if (File.Exists(path)) return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("{Path} is not readable: {Reason}", path, e.Message);
            }
        }
        return null;
    }
}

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
/// The rating prompt's remote configuration, "/apprater/config.json": the host data folder's "apprater_config.json"
/// when present, else the packaged one; faults armed for "apprater/config.json" refuse, delay or drop it. Also the
/// store's rating page "/store/rate", a plain page the game opens after a high rating. No token.
/// </summary>
public sealed class RaterConfigModule : IServiceModule
{
    public const string Path = "/apprater/config.json";
    public const string StorePagePath = "/store/rate";
    public const string FaultOperation = "apprater/config.json";
    public const string FileName = "apprater_config.json";

    public string Name => "RaterConfig";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.AddSingleton(sp => new RaterConfigService(
            options.DataDirectory,
            sp.GetService<ContentServiceOptions>()?.TablesDirectory ?? ContentServiceOptions.DefaultTablesDirectory(),
            sp.GetService<FaultSwitch>() ?? new FaultSwitch(),
            sp.GetService<ILogger<RaterConfigService>>()));
    }

    public void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<RaterConfigService>();
        app.MapGet(Path, (Delegate)((HttpContext http) => service.ServeAsync(http)));
        app.MapGet(StorePagePath, (Delegate)((HttpContext http) => RaterConfigService.ServeStorePageAsync(http)));
    }
}

/// <summary>Serves the rating prompt's configuration, with the faults armed for it.</summary>
public sealed class RaterConfigService
{
    private readonly string overridePath;
    private readonly string packagedPath;
    private readonly ILogger<RaterConfigService> log;
    private int served;

    public RaterConfigService(string dataDirectory, string tablesDirectory, FaultSwitch faults, ILogger<RaterConfigService>? log = null)
    {
        this.log = log ?? NullLogger<RaterConfigService>.Instance;
        overridePath = System.IO.Path.Combine(dataDirectory, RaterConfigModule.FileName);
        packagedPath = System.IO.Path.Combine(tablesDirectory, "apprater", "config.json");
        Faults = faults;
    }

    public FaultSwitch Faults { get; }

    /// <summary>Where a configuration placed by hand replaces the packaged one.</summary>
    public string OverridePath => overridePath;

    public int Served => Volatile.Read(ref served);

    public async Task ServeAsync(HttpContext http)
    {
        var fault = Faults.Take(RaterConfigModule.FaultOperation, null, scriptStage: false);
        if (fault != null)
        {
            await fault.AnswerWithStatusAsync(http).ConfigureAwait(false);
            return;
        }
        string? text = null;
        foreach (var path in new[] { overridePath, packagedPath })
        {
            try
            {
                if (File.Exists(path))
                {
                    text = await File.ReadAllTextAsync(path, http.RequestAborted).ConfigureAwait(false);
                    break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("{Path} is not readable: {Reason}", path, e.Message);
            }
        }
        if (text == null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        Interlocked.Increment(ref served);
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(text, Encoding.UTF8, http.RequestAborted).ConfigureAwait(false);
    }

    public static Task ServeStorePageAsync(HttpContext http)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        return http.Response.WriteAsync(
            "<!doctype html><html><head><meta charset=\"utf-8\"><title>Nalto Hold'em</title></head>" +
            "<body style=\"background:#0E1420;color:#F5F7FA;font-family:sans-serif;text-align:center;padding-top:15%\">" +
            "<h1 style=\"color:#F2C94C\">Nalto Hold'em</h1><p>Thank you for rating the game.</p></body></html>",
            Encoding.UTF8, http.RequestAborted);
    }
}

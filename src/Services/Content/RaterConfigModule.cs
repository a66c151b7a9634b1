using System;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Services.GameBackend;

namespace Services.Content;

/// <summary>
/// The rating prompt's remote configuration, "/apprater/config.json": the host data folder's "apprater_config.json"
/// when present, else the packaged one; faults armed for "apprater/config.json" refuse, delay or drop it. Also the
/// store's rating page "/store/rate", a plain page the game opens after a high rating. No token.
/// </summary>
public sealed class RaterConfigModule : HostedFileModule<RaterConfigService>
{
    public const string Path = "/apprater/config.json";
    public const string StorePagePath = "/store/rate";
    public const string FaultOperation = "apprater/config.json";
    public const string FileName = "apprater_config.json";

    public override string Name => "RaterConfig";

    protected override string Route => Path;

    protected override RaterConfigService Create(string dataDirectory, string tablesDirectory, FaultSwitch faults, IServiceProvider services) =>
        new(dataDirectory, tablesDirectory, faults, services.GetService<ILogger<RaterConfigService>>());

    public override void Map(WebApplication app)
    {
        base.Map(app);
        app.MapGet(StorePagePath, (Delegate)((HttpContext http) => RaterConfigService.ServeStorePageAsync(http)));
    }
}

/// <summary>Serves the rating prompt's configuration, with the faults armed for it, and the store's rating page.</summary>
public sealed class RaterConfigService : HostedFileService
{
    public RaterConfigService(string dataDirectory, string tablesDirectory, FaultSwitch faults, ILogger<RaterConfigService>? log = null)
        : base(System.IO.Path.Combine(dataDirectory, RaterConfigModule.FileName), System.IO.Path.Combine(tablesDirectory, "apprater", "config.json"),
            RaterConfigModule.FaultOperation, "application/json; charset=utf-8", faults, log ?? NullLogger<RaterConfigService>.Instance)
    {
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

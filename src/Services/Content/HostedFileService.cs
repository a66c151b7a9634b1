using System;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Content;

/// <summary>
/// A module that serves one <see cref="HostedFileService"/> at <see cref="Route"/> (GET, no token); the service is
/// made from the host's data folder, the packaged tables' folder, the host's fault switch and a logger.
/// </summary>
public abstract class HostedFileModule<TService> : IServiceModule where TService : HostedFileService
{
    public abstract string Name { get; }

    /// <summary>The address the file is served at.</summary>
    protected abstract string Route { get; }

    protected abstract TService Create(string dataDirectory, string tablesDirectory, FaultSwitch faults, IServiceProvider services);

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options) =>
        services.AddSingleton(sp => Create(
            options.DataDirectory,
            sp.GetService<ContentServiceOptions>()?.TablesDirectory ?? ContentServiceOptions.DefaultTablesDirectory(),
            sp.GetService<FaultSwitch>() ?? new FaultSwitch(),
            sp));

    public virtual void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<TService>();
        app.MapGet(Route, (Delegate)((HttpContext http) => service.ServeAsync(http)));
    }
}

/// <summary>
/// A file the game downloads from the host: the host data folder's copy when one was placed there, else the packaged
/// one. Faults armed for its operation refuse, delay or drop the next downloads; neither file readable answers 404.
/// </summary>
public abstract class HostedFileService
{
    private readonly string packagedPath;
    private readonly string faultOperation;
    private readonly string contentType;
    private readonly ILogger log;
    private int served;

    protected HostedFileService(string overridePath, string packagedPath, string faultOperation, string contentType, FaultSwitch faults, ILogger log)
    {
        OverridePath = overridePath;
        this.packagedPath = packagedPath;
        this.faultOperation = faultOperation;
        this.contentType = contentType;
        this.log = log;
        Faults = faults;
    }

    public FaultSwitch Faults { get; }

    /// <summary>Where a file placed by hand replaces the packaged one.</summary>
    public string OverridePath { get; }

    /// <summary>Downloads answered with the file so far.</summary>
    public int Served => Volatile.Read(ref served);

    public async Task ServeAsync(HttpContext http)
    {
        var fault = Faults.Take(faultOperation, null, scriptStage: false);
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
        http.Response.ContentType = contentType;
        await http.Response.WriteAsync(text, Encoding.UTF8, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The file's text: the data folder's copy when readable, else the packaged one; null when neither is.</summary>
    public string? Text()
    {
        foreach (var path in new[] { OverridePath, packagedPath })
        {
            try
            {
                if (File.Exists(path))
                    return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("{Path} is not readable: {Reason}", path, e.Message);
            }
        }
        return null;
    }
}

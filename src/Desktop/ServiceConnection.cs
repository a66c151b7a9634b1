using System;
using System.IO;
using Common;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Platform.Backend;
using Services.Content;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Where this window finds the hosted services: the host named by --server, a host already running on this
/// computer, or one started inside this process. Points every service client at it.
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    private readonly IDisposable? ownedHost;

    private ServiceConnection(Uri baseUrl, IDisposable? ownedHost, (string? container, string? password) contentKey)
    {
        BaseUrl = baseUrl;
        this.ownedHost = ownedHost;
        ContentKey = contentKey;
    }

    public Uri BaseUrl { get; }

    /// <summary>The content service account's key files of the host, when it runs on this computer.</summary>
    public (string? container, string? password) ContentKey { get; }

    /// <summary>Whether this process runs the host (and stops it on exit).</summary>
    public bool OwnsHost => ownedHost != null;

    public static ServiceConnection? Open(DesktopOptions options)
    {
        try
        {
            ServiceConnection connection;
            if (options.ServerUrl != null)
            {
                connection = new ServiceConnection(new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/"), null, (null, null));
            }
            else
            {
                var hostOptions = new ServiceHostOptions
                {
                    Port = options.HostPort,
                    DataDirectory = DataLocations.HostDirectory(Device.DataRoot),
                };
                var (url, host) = ServiceHost.StartEmbeddedOrJoin(hostOptions);
                // A host started here names its key files; one joined on this computer keeps them in the same folder.
                var key = host is ServiceHost started
                    ? (started.Services.GetRequiredService<ContentKeys>().ContainerPath, started.Services.GetRequiredService<ContentKeys>().PasswordPath)
                    : DataLocations.ContentKeyFiles(hostOptions.DataDirectory);
                connection = new ServiceConnection(url, host, key);
            }
            connection.PointClients();
            return connection;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("could not start or reach the service host: " + e.Message);
            return null;
        }
    }

    private void PointClients()
    {
        BackendClient.Default.BaseUrl = BaseUrl;
        ServiceEndpoints.Configure(BaseUrl, ContentKey);
    }

    public void Dispose() => ownedHost?.Dispose();
}

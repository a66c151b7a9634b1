using System;
using System.IO;
using Engine;
using Platform.Backend;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Where this window finds the hosted services: the host named by --server, a host already running on this
/// computer, or one started inside this process. Points every service client at it.
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    private readonly IDisposable? ownedHost;

    private ServiceConnection(Uri baseUrl, IDisposable? ownedHost)
    {
        BaseUrl = baseUrl;
        this.ownedHost = ownedHost;
    }

    public Uri BaseUrl { get; }

    /// <summary>Whether this process runs the host (and stops it on exit).</summary>
    public bool OwnsHost => ownedHost != null;

    public static ServiceConnection? Open(DesktopOptions options)
    {
        try
        {
            ServiceConnection connection;
            if (options.ServerUrl != null)
            {
                connection = new ServiceConnection(new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/"), null);
            }
            else
            {
                var hostOptions = new ServiceHostOptions
                {
                    Port = options.HostPort,
                    DataDirectory = Path.Combine(Device.DataRoot, "host"),
                };
                var (url, host) = ServiceHost.StartEmbeddedOrJoin(hostOptions);
                connection = new ServiceConnection(url, host);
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
        ServiceEndpoints.Configure(BaseUrl);
    }

    public void Dispose() => ownedHost?.Dispose();
}

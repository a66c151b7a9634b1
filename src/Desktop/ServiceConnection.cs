using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Common;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Platform.Backend;
using Services.Content;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Where this window finds the hosted services: the host named by --server, a host already running on this
/// computer, or one started inside this process. Points every service client at it. A window that joined
/// another window's host watches it and starts it again when that window has gone (<see cref="JoinedHostWatch"/>).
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

    /// <summary>Whether a host was found or started (false: the game starts offline until one answers).</summary>
    public bool HostFound { get; private init; } = true;

    /// <summary>The content service account's key files of the host, when it runs on this computer.</summary>
    public (string? container, string? password) ContentKey { get; }

    /// <summary>Whether this process runs the host (and stops it on exit).</summary>
    public bool OwnsHost => ownedHost is ServiceHost || ownedHost is JoinedHostWatch { Restarted: true };

    public static ServiceConnection? Open(DesktopOptions options)
    {
        try
        {
            ServiceConnection? connection;
            if (options.ServerUrl != null)
            {
                connection = new ServiceConnection(new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/"), null, (null, null));
                Console.WriteLine($"using the service host at {connection.BaseUrl}");
            }
            else
            {
                var hostOptions = new ServiceHostOptions
                {
                    Port = options.HostPort,
                    DataDirectory = DataLocations.HostDirectory(Device.DataRoot),
                };
                if (options.AdsMode != null && Services.Ads.AdsOptions.TryParseMode(options.AdsMode, out var adsMode))
                    hostOptions.Ads.Mode = adsMode;
                if (options.AdSeconds > 0)
                    hostOptions.Ads.Seconds = options.AdSeconds;
                connection = StartOrJoin(hostOptions);
                if (connection == null) return null;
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

    private static ServiceConnection? StartOrJoin(ServiceHostOptions hostOptions)
    {
        var url = new Uri($"http://127.0.0.1:{hostOptions.Port}/");
        // A host on a busy computer may take more than the quick check's second to answer: the port is called
        // another program's only once a patient check has gone unanswered too.
        if (hostOptions.Port != 0 && !ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(1)) && !PortIsFree(hostOptions.Port)
            && !ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(15)))
        {
            Console.Error.WriteLine($"port {hostOptions.Port} is taken by another program: start with --host-port N for another port (0 picks a free one)");
            return null;
        }
        try
        {
            var (baseUrl, host) = ServiceHost.StartEmbeddedOrJoin(hostOptions);
            // A host started here names its key files; one joined on this computer keeps them in the same folder.
            if (host is ServiceHost started)
            {
                Console.WriteLine($"started the service host at {baseUrl} (data: {hostOptions.DataDirectory})");
                var keys = started.Services.GetRequiredService<ContentKeys>();
                return new ServiceConnection(baseUrl, host, (keys.ContainerPath, keys.PasswordPath));
            }
            Console.WriteLine($"joined the service host at {baseUrl}, run by another window or program");
            return new ServiceConnection(baseUrl, new JoinedHostWatch(baseUrl, hostOptions),
                DataLocations.ContentKeyFiles(hostOptions.DataDirectory));
        }
        catch (HostDataException e)
        {
            // The game still opens: its start-up finds no host and shows the no-connection popup.
            Engine.Debug.LogError("[Services] the service host cannot start: " + e.Message);
            int port = hostOptions.Port != 0 ? hostOptions.Port : FreePort();
            return new ServiceConnection(new Uri($"http://127.0.0.1:{port}/"), null, (null, null)) { HostFound = false };
        }
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void PointClients()
    {
        BackendClient.Default.BaseUrl = BaseUrl;
        ServiceEndpoints.Configure(BaseUrl, ContentKey);
    }

    public void Dispose() => ownedHost?.Dispose();
}

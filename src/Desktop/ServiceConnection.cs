using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using Platform.Backend;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Where this window finds the hosted services: the host named by --server, a host already running on this
/// computer, or one started inside this process. Points every service client at it. A window that joined another
/// window's host watches it, and starts it again on the same port and data folder when that window has gone.
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    /// <summary>How often a joined host is checked, and how many checks in a row must fail before it counts as gone.</summary>
    public static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(2);

    public const int MissedChecksBeforeRestart = 2;

    private readonly object gate = new();
    private readonly ServiceHostOptions? hostOptions;
    private IDisposable? ownedHost;
    private Timer? watch;
    private int missed;
    private bool disposed;

    private ServiceConnection(Uri baseUrl, IDisposable? ownedHost, ServiceHostOptions? hostOptions)
    {
        BaseUrl = baseUrl;
        this.ownedHost = ownedHost;
        this.hostOptions = hostOptions;
    }

    public Uri BaseUrl { get; }

    /// <summary>Whether this process runs the host (and stops it on exit).</summary>
    public bool OwnsHost
    {
        get { lock (gate) return ownedHost != null; }
    }

    public static ServiceConnection? Open(DesktopOptions options)
    {
        try
        {
            ServiceConnection? connection;
            if (options.ServerUrl != null)
            {
                connection = new ServiceConnection(new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/"), null, null);
                Console.WriteLine($"using the service host at {connection.BaseUrl}");
            }
            else
            {
                var hostOptions = new ServiceHostOptions
                {
                    Port = options.HostPort,
                    DataDirectory = Path.Combine(Device.DataRoot, "host"),
                };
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
        if (hostOptions.Port != 0 && !ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(1)) && !PortIsFree(hostOptions.Port))
        {
            Console.Error.WriteLine($"port {hostOptions.Port} is taken by another program: start with --host-port N for another port (0 picks a free one)");
            return null;
        }
        try
        {
            var (baseUrl, host) = ServiceHost.StartEmbeddedOrJoin(hostOptions);
            var connection = new ServiceConnection(baseUrl, host, hostOptions);
            if (host != null)
            {
                Console.WriteLine($"started the service host at {baseUrl} (data: {hostOptions.DataDirectory})");
            }
            else
            {
                Console.WriteLine($"joined the service host at {baseUrl}, run by another window or program");
                connection.StartWatching();
            }
            return connection;
        }
        catch (HostDataException e)
        {
            // The game still opens: its start-up finds no host and shows the no-connection popup.
            Engine.Debug.LogError("[Services] the service host cannot start: " + e.Message);
            int port = hostOptions.Port != 0 ? hostOptions.Port : FreePort();
            return new ServiceConnection(new Uri($"http://127.0.0.1:{port}/"), null, null);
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

    private void StartWatching() => watch = new Timer(_ => CheckJoinedHost(), null, WatchInterval, WatchInterval);

    /// <summary>Runs on a timer thread: restarts a joined host that stopped answering (its window has closed).</summary>
    private void CheckJoinedHost()
    {
        if (!Monitor.TryEnter(gate)) return; // the previous check is still running
        try
        {
            if (disposed || ownedHost != null || hostOptions == null) return;
            if (ServiceHost.IsHostAnswering(BaseUrl, TimeSpan.FromSeconds(1)))
            {
                missed = 0;
                return;
            }
            if (++missed < MissedChecksBeforeRestart) return;
            try
            {
                var (_, host) = ServiceHost.StartEmbeddedOrJoin(hostOptions);
                missed = 0;
                if (host == null) return; // another window was quicker; keep watching it
                ownedHost = host;
                watch?.Dispose();
                watch = null;
                Console.WriteLine($"the service host at {BaseUrl} stopped; started it again in this window (data: {hostOptions.DataDirectory})");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or HostDataException)
            {
                // Nothing answers: the game's own requests fail and show the no-connection popup. Try again later.
                Console.Error.WriteLine($"the service host at {BaseUrl} stopped and could not be started again: {e.Message}");
            }
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    private void PointClients()
    {
        BackendClient.Default.BaseUrl = BaseUrl;
        ServiceEndpoints.Configure(BaseUrl);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            watch?.Dispose();
            watch = null;
            ownedHost?.Dispose();
            ownedHost = null;
        }
    }
}

using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Common;
using Engine;
using Platform.Backend;
using Services.Hosting;

namespace Desktop;

/// <summary>
/// Where this window finds the hosted services: the host named by --server, or the host of this computer, which the
/// first window starts as a process of its own (<see cref="LocalHost"/>) and every window joins. Points every service
/// client at it and attaches the window to it (<see cref="HostAttachment"/>): a host a window started stays while any
/// window is attached and stops a short while after the last one left, so a table outlives the window that started
/// the host. A window on this computer's host watches it and starts it again when its process has ended (<see cref="HostWatch"/>).
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    private readonly HostWatch? watch;
    private readonly HostAttachment? attachment;

    private ServiceConnection(Uri baseUrl, (string? container, string? password) contentKey, LocalHost? local, bool hostFound)
    {
        BaseUrl = baseUrl;
        ContentKey = contentKey;
        HostFound = hostFound;
        if (!hostFound) return;
        attachment = new HostAttachment(baseUrl);
        if (local != null) watch = new HostWatch(local);
    }

    public Uri BaseUrl { get; }

    /// <summary>Whether a host was found or started (false: the game starts offline until one answers).</summary>
    public bool HostFound { get; }

    /// <summary>The content service account's key files of the host, when it runs on this computer.</summary>
    public (string? container, string? password) ContentKey { get; }

    /// <summary>Whether this window started the host (which outlives it while other windows are attached).</summary>
    public bool StartedHost { get; private init; }

    /// <summary>The process of the host this window started (0: none).</summary>
    public int HostProcessId { get; private init; }

    /// <param name="whileStarting">Work to do while a host this window starts gets ready (run once in every case).</param>
    public static ServiceConnection? Open(DesktopOptions options, Action? whileStarting = null)
    {
        try
        {
            ServiceConnection? connection;
            if (options.ServerUrl != null)
            {
                connection = new ServiceConnection(new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/"), (null, null), null, true);
                Console.WriteLine($"using the service host at {connection.BaseUrl}");
                whileStarting?.Invoke();
            }
            else
            {
                connection = StartOrJoin(new LocalHost(options.HostPort, Device.DataRoot, options.AdsMode, options.AdSeconds), whileStarting);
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

    private static ServiceConnection? StartOrJoin(LocalHost local, Action? whileStarting)
    {
        var url = local.BaseUrl;
        // A host on a busy computer may take more than the quick check's second to answer: the port is called
        // another program's only once a patient check has gone unanswered too.
        if (local.Port != 0 && !ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(1)) && !PortIsFree(local.Port)
            && !ServiceHost.IsHostAnswering(url, TimeSpan.FromSeconds(15)))
        {
            Console.Error.WriteLine($"port {local.Port} is taken by another program: start with --host-port N for another port (0 picks a free one)");
            return null;
        }
        var finish = local.Begin();
        whileStarting?.Invoke();
        var result = finish();
        // The host on this computer keeps its key files in its data folder, whoever started it.
        var keys = DataLocations.ContentKeyFiles(local.HostDirectory);
        if (result.Started)
        {
            Console.WriteLine($"started the service host at {local.BaseUrl} as process {result.ProcessId} (data: {local.HostDirectory})");
            return new ServiceConnection(local.BaseUrl, keys, local, true) { StartedHost = true, HostProcessId = result.ProcessId };
        }
        if (result.Joined)
        {
            Console.WriteLine($"joined the service host at {local.BaseUrl}, run by another window or program");
            return new ServiceConnection(local.BaseUrl, keys, local, true);
        }
        // The game still opens: its start-up finds no host and shows the no-connection popup.
        if (result.DataDamaged)
            Engine.Debug.LogError("[Services] the service host cannot start: " + result.Reason);
        else
            Engine.Debug.LogError("[Services] the service host could not be started: " + result.Reason);
        int port = local.Port != 0 ? local.Port : FreePort();
        return new ServiceConnection(new Uri($"http://127.0.0.1:{port}/"), (null, null), null, false);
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

    public void Dispose()
    {
        watch?.Dispose();
        attachment?.Dispose();
    }
}

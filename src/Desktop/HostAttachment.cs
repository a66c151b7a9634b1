using System;
using System.IO;
using System.Net.Http;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Desktop;

/// <summary>
/// This window's place among the host's clients: one WebSocket held open on the host's clients path for as long as
/// the window runs (a host a window started stops a short while after the last one is gone), opened again when it
/// drops, as when the host was started again. It ends with the window, however the window ends.
/// </summary>
internal sealed class HostAttachment : IDisposable
{
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public HostAttachment(Uri baseUrl)
    {
        var address = new UriBuilder(new Uri(baseUrl, Contracts.ServiceHealth.ClientsPath.TrimStart('/')))
        {
            Scheme = baseUrl.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
        }.Uri;
        loop = Task.Run(() => Hold(address, stop.Token));
    }

    /// <summary>Whether the connection is open now.</summary>
    public bool Attached => Volatile.Read(ref attached) != 0;

    private int attached;

    private async Task Hold(Uri address, CancellationToken token)
    {
        var buffer = new byte[256];
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(address, token).ConfigureAwait(false);
                Volatile.Write(ref attached, 1);
                while (socket.State == WebSocketState.Open)
                {
                    var received = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                    if (received.MessageType == WebSocketMessageType.Close)
                        break;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                // No host answers now: the window's own checks show the loss; try again shortly.
            }
            finally
            {
                Volatile.Write(ref attached, 0);
            }
            try
            {
                await Task.Delay(RetryInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}

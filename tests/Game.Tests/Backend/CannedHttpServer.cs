/*
 * Listens on a loopback port and returns one fixed status and body for whatever request comes in.
 * The constructor starts the listener, builds BaseUrl from the port it got and leaves Serve
 * running in the background. Serve handles one connection at a time: it reads the whole request,
 * writes the reply and closes. Dispose ends the loop by cancelling its wait for the next
 * connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace GameTests.Backend;

/// <summary>Answers every HTTP request on loopback with the same reply body (status 200 unless given).</summary>
internal sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side. The real
    /// number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    private readonly string status;

    public CannedHttpServer(byte[] body, string status = "200 OK")
    {
        this.status = status;
        listener.Start();
        BaseUrl = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
        _ = Task.Run(() => Serve(body));
    }

    public Uri BaseUrl { get; }

    private async Task Serve(byte[] body)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancellation from Dispose arrives here as an exception and is the normal way out
                // of the loop.
                return;
            }
            using (connection)
            {
                var stream = connection.GetStream();
                var request = new List<byte>();
                var buffer = new byte[4096];
                int headerEnd = -1, length = 0;
                // Reads until the headers are complete and the announced body has arrived: with
                // headers ending at byte 120 and a length of 30, it stops at 150 bytes.
                while (headerEnd < 0 || request.Count < headerEnd + length)
                {
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0)
                        break;
                    request.AddRange(buffer.AsSpan(0, read).ToArray());
                    if (headerEnd < 0)
                    {
                        // ASCII decoding yields one character per byte, so an index in the text is
                        // also a byte offset in the request.
                        var text = Encoding.ASCII.GetString(request.ToArray());
                        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                        if (end >= 0)
                        {
                            headerEnd = end + 4;
                            var line = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                            // A request without the header, such as a plain GET, counts as having
                            // no body.
                            length = line == null ? 0 : int.Parse(line["Content-Length:".Length..].Trim());
                        }
                    }
                }
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head.Concat(body).ToArray());
                await stream.FlushAsync();
            }
        }
    }

    /// <summary>Runs frames with the clock standing still until the condition holds (a hang fails after a minute).</summary>
    public static bool Until(Func<bool> condition) => EnginePump.Until(condition, EnginePump.ReplyBound);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

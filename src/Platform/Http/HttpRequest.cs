using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Platform.Http;

/// <summary>
/// One HTTP transfer (GET, form POST or a POST with any body), started at once and polled for completion
/// from the main thread: <see cref="IsDone"/>, <see cref="Error"/> and the reply change only at the start of a
/// frame (the completion is posted through <see cref="Runtime.Post"/>), and <see cref="Completed"/> is raised
/// there once. A routine can <c>yield return</c> the request to wait for it.
/// Error texts: "" on success; "{status} unknown ({reason})" for an HTTP error status (the body is still
/// readable); "Request timeout" when the time limit passed; "Request aborted" after <see cref="Abort"/>;
/// "Cannot connect to destination host" and similar texts for transport failures; "Unsupported URL" for
/// anything but an absolute http or https address.
/// </summary>
public sealed class HttpRequest : CustomYieldInstruction
{
    public const float DefaultTimeoutSeconds = 30f;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static int running;

    private readonly CancellationTokenSource cancel = new();
    private long bytesReceived;
    private long expectedBytes = -1;
    private int finished;
    private bool counted;

    private HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>True once the transfer ended (reply, error, time-out or abort); set on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>"" when the transfer succeeded with a 2xx status; otherwise the error text.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status, 0 when no reply arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body (also after an HTTP error status); empty before the end.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The reply's headers (lower-case names); empty before the end.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Bytes of the body received so far; safe to read at any time.</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>0..1 while the length is known, else 0 until the end; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
                return 1f;
            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)BytesReceived / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Transfers started whose end is not yet queued for the main thread. With no transfer running and no main-thread
    /// work queued (<see cref="Runtime.HasQueuedWork"/>), nothing the network owes the game is on its way.
    /// </summary>
    public static int Running => Volatile.Read(ref running);

    /// <summary>Raised once on the main thread when the transfer ends.</summary>
    public event Action<HttpRequest>? Completed;

    public override bool KeepWaiting => !IsDone;

    public static HttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start("GET", url, null, headers, timeoutSeconds);

    /// <summary>A URL-encoded form POST; the fields are sent in the given order, empty values included.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Start("POST", url, new FormUrlEncodedContent(fields), headers, timeoutSeconds);

    /// <summary>A POST of any body with its content type.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return Start("POST", url, content, headers, timeoutSeconds);
    }

    /// <summary>Ends the transfer with "Request aborted" (posted like any other end); nothing when already ended.</summary>
    public void Abort() => cancel.Cancel();

    private static HttpRequest Start(string method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds)
    {
        var request = new HttpRequest(method, url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            request.Finish(0, Array.Empty<byte>(), new Dictionary<string, string>(), "Unsupported URL");
            return request;
        }
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = content };
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        Interlocked.Increment(ref running);
        request.counted = true;
        _ = request.RunAsync(message, timeoutSeconds);
        return request;
    }

    private async Task RunAsync(HttpRequestMessage message, float timeoutSeconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel.Token);
        var status = 0;
        var body = Array.Empty<byte>();
        var replyHeaders = new Dictionary<string, string>();
        string error;
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                status = (int)response.StatusCode;
                foreach (var header in response.Headers)
                    replyHeaders[header.Key.ToLowerInvariant()] = string.Join(", ", header.Value);
                foreach (var header in response.Content.Headers)
                    replyHeaders[header.Key.ToLowerInvariant()] = string.Join(", ", header.Value);
                if (response.Content.Headers.ContentLength is long length)
                    Interlocked.Exchange(ref expectedBytes, length);
                body = await ReadBodyAsync(response, linked.Token).ConfigureAwait(false);
                error = response.IsSuccessStatusCode ? "" : $"{status} unknown ({response.ReasonPhrase})";
            }
        }
        catch (OperationCanceledException)
        {
            error = cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                _ => "Connection failed",
            };
        }
        catch (Exception e) when (e is System.IO.IOException or InvalidOperationException)
        {
            error = "Connection failed";
        }
        Finish(status, body, replyHeaders, error);
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new System.IO.MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref bytesReceived, read);
        }
        return buffer.ToArray();
    }

    private void Finish(int status, byte[] body, Dictionary<string, string> headers, string error)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0)
            return;
        Runtime.Post(() =>
        {
            StatusCode = status;
            Bytes = body;
            ResponseHeaders = headers;
            Error = error;
            IsDone = true;
            Completed?.Invoke(this);
        });
        // Counted off only once the end is queued, so the transfer is never seen neither running nor queued.
        if (counted)
            Interlocked.Decrement(ref running);
    }
}

/*
 * Drives the frame-based HTTP client against a real loopback server whose routes echo, answer with
 * a chosen status or stall. The constructor resets the engine pump and then starts a host that
 * carries the echo module. A test starts a request, which does not report its end until frames
 * run, so the test pumps frames and then reads the finished request. HttpRequest.Running is
 * static, so the test of the transfer count compares with a value taken beforehand.
 */
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.Hosting;
using TestHarness;
using HttpRequest = Platform.Http.HttpRequest;

namespace ServicesTests.Platform;

/// <summary>A tiny loopback echo server as a host module, and the HTTP client against it.</summary>
// Runs engine frames: in one collection with BackendClientTests, so the two never run side by side.
[Collection("Engine")]
public sealed class HttpRequestTests : IDisposable
{
    private readonly TestHost host;

    public HttpRequestTests()
    {
        // xUnit builds a new instance for each test case, so every case begins with a reset pump
        // and a host of its own, which Dispose ends.
        EnginePump.Reset();
        host = new TestHost(modules: () => new IServiceModule[] { new EchoModule() });
    }

    public void Dispose() => host.Dispose();

    private string Url(string path) => new Uri(host.BaseUrl, path).ToString();

    [Fact]
    public void GetSendsHeadersAndCompletesOnTheMainThreadInALaterFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails when Completed is
        // never raised.
        var completedOn = -1;
        var request = HttpRequest.Get(Url("echo"), new Dictionary<string, string> { ["X-Test"] = "hello" });
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The sleep gives the transfer time to finish on other threads while no frame runs; the
        // request must still not be done, because its end is handed over in a frame.
        Thread.Sleep(300);
        Assert.False(request.IsDone);
        Assert.True(EnginePump.Until(() => request.IsDone));
        Assert.Equal(mainThread, completedOn);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("GET X-Test=hello", request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void FormPostKeepsFieldOrderAndEmptyValues()
    {
        // An array of pairs instead of a dictionary, because the order of the fields is part of
        // what is checked.
        var request = HttpRequest.PostForm(Url("echo"), new[]
        {
            new KeyValuePair<string, string>("type", "2"),
            new KeyValuePair<string, string>("titleID", "T"),
            new KeyValuePair<string, string>("arg1", "a b&c"),
            new KeyValuePair<string, string>("arg2", ""),
        });
        Assert.True(EnginePump.Until(() => request.IsDone));
        // The server returns the body undecoded: the space became "+", "&" became "%26", and the
        // empty arg2 kept its name and equals sign.
        Assert.Equal("POST type=2&titleID=T&arg1=a+b%26c&arg2=", request.Text);
    }

    [Theory]
    [InlineData("status/404", "404 unknown (Not Found)")]
    [InlineData("status/429", "429 unknown (Too Many Requests)")]
    public void ErrorStatusesGiveAnErrorTextAndKeepTheBody(string path, string error)
    {
        var request = HttpRequest.Get(Url(path));
        Assert.True(EnginePump.Until(() => request.IsDone));
        // The status route sends the same body for each code, so the error text must come from the
        // status while Text still holds what the server sent.
        Assert.Equal(error, request.Error);
        Assert.Equal("body of error", request.Text);
    }

    [Fact]
    public void ASlowServerEndsInATimeOut()
    {
        // The route waits 10 s, so the limit of 0.3 s is reached long before a reply.
        var request = HttpRequest.Get(Url("slow"), timeoutSeconds: 0.3f);
        Assert.True(EnginePump.Until(() => request.IsDone));
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void AbortEndsTheRequestOnce()
    {
        var ends = 0;
        var request = HttpRequest.Get(Url("slow"));
        request.Completed += _ => ends++;
        request.Abort();
        Assert.True(EnginePump.Until(() => request.IsDone));
        // A second abort on a finished request must do nothing; the three frames after it give a
        // repeated Completed the chance to show in the count.
        request.Abort();
        Runtime.RunFrames(3);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(1, ends);
    }

    /// <summary>Tests wait for the count of running transfers to fall; every way a transfer ends must count it off.</summary>
    [Theory]
    [InlineData("reply")]
    [InlineData("error status")]
    [InlineData("time-out")]
    [InlineData("abort")]
    [InlineData("unsupported address")]
    public void EveryEndCountsTheTransferOff(string end)
    {
        var before = HttpRequest.Running;
        var request = end switch
        {
            "reply" => HttpRequest.Get(Url("echo")),
            "error status" => HttpRequest.Get(Url("status/404")),
            "time-out" => HttpRequest.Get(Url("slow"), timeoutSeconds: 0.3f),
            "abort" => HttpRequest.Get(Url("slow")),
            _ => HttpRequest.Get("ftp://127.0.0.1/file"),
        };
        if (end == "abort")
        {
            // The host answers only after 10 s: the transfer is surely still running.
            Assert.Equal(before + 1, HttpRequest.Running);
            request.Abort();
        }
        // A refused address is not counted as a transfer at all, although the request itself is
        // still to be ended by a frame.
        if (end == "unsupported address")
            Assert.Equal(before, HttpRequest.Running);
        // The count is awaited together with IsDone, as the two need not change at the same
        // moment. It may also fall below the baseline when an older transfer ends meanwhile, hence
        // "<=".
        Assert.True(EnginePump.Until(() => request.IsDone && HttpRequest.Running <= before));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void OnlyHttpAddressesAreFetched(string url)
    {
        var request = HttpRequest.Get(url);
        // The refusal is not reported inside Get, which leaves the caller time to attach
        // Completed; one tick then delivers it.
        Assert.False(request.IsDone);
        Runtime.Tick();
        Assert.True(request.IsDone);
        Assert.Equal("Unsupported URL", request.Error);
    }

    [Fact]
    public void NobodyListeningIsAConnectionError()
    {
        // Port 0 lets the system pick a free port; once the listener is stopped, nothing accepts
        // connections there.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var request = HttpRequest.Get($"http://127.0.0.1:{port}/");
        Assert.True(EnginePump.Until(() => request.IsDone));
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void ARoutineCanWaitForTheRequest()
    {
        var seen = "";
        var go = new GameObject("waiter");
        var runner = go.AddComponent<Runner>();
        runner.StartCoroutine(Wait());
        // The routine sets the text only after its yield, so a non-empty value means the finished
        // request resumed it.
        Assert.True(EnginePump.Until(() => seen != ""));
        Assert.Equal("GET X-Test=", seen);

        IEnumerator<object?> Wait()
        {
            var request = HttpRequest.Get(Url("echo"));
            yield return request;
            seen = request.Text;
        }
    }

    /// <summary>
    /// StartCoroutine is called on a component, so the test needs a concrete one, even with no
    /// behaviour of its own.
    /// </summary>
    private sealed class Runner : MonoBehaviour
    {
    }

    private sealed class EchoModule : IServiceModule
    {
        public string Name => "Echo";

        public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
        {
        }

        public void Map(WebApplication app)
        {
            app.MapGet("/echo", (HttpContext http) => "GET X-Test=" + http.Request.Headers["X-Test"]);
            app.MapPost("/echo", async (HttpContext http) =>
            {
                using var reader = new StreamReader(http.Request.Body);
                return "POST " + await reader.ReadToEndAsync();
            });
            app.MapGet("/status/{code:int}", (int code) => Results.Text("body of error", statusCode: code));
            app.MapGet("/slow", async (HttpContext http) =>
            {
                // The delay is tied to RequestAborted, so a client that times out or aborts
                // releases the handler at once instead of after 10 s.
                await Task.Delay(TimeSpan.FromSeconds(10), http.RequestAborted);
                return "late";
            });
        }
    }
}

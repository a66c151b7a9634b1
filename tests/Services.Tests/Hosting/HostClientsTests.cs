using System.Net.WebSockets;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Services.Hosting;
using TestHarness;

namespace ServicesTests.Hosting;

/// <summary>
/// A host started for the game's windows serves while any window holds its connection, and is idle only once none
/// has held one for the whole limit; a host started without a limit never is.
/// </summary>
public sealed class HostClientsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task TheHostIsIdleOnlyOnceNoWindowWasAttachedForTheWholeLimit()
    {
        var time = new FakeTimeProvider();
        using var host = new TestHost(options: o =>
        {
            o.StopWhenIdle = Limit;
            o.Time = time;
        });
        var clients = host.Get<HostClients>();
        var idle = host.Host.Idle;

        // The window that started the host may take a while to attach (a busy computer): it comes just in time.
        time.Advance(HostClients.FirstWindowAllowance - TimeSpan.FromSeconds(1));
        Assert.False(idle.IsCompleted, "the host went idle before its first window could attach");
        using var first = await Attach(host);
        await Until(() => clients.Attached == 1);
        time.Advance(TimeSpan.FromMinutes(10));
        Assert.False(idle.IsCompleted, "the host went idle with a window attached");

        // A window that ends without a goodbye (killed) leaves as well; one still attached keeps the host.
        using var second = await Attach(host);
        await Until(() => clients.Attached == 2);
        first.Abort();
        await Until(() => clients.Attached == 1);
        time.Advance(TimeSpan.FromMinutes(10));
        Assert.False(idle.IsCompleted, "the host went idle while the second window was attached");

        // The last window closes: the limit counts from then, and a window that comes back in time starts it over.
        await second.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        await Until(() => clients.Attached == 0);
        time.Advance(Limit - TimeSpan.FromSeconds(1));
        using var third = await Attach(host);
        await Until(() => clients.Attached == 1);
        third.Abort();
        await Until(() => clients.Attached == 0);
        time.Advance(Limit - TimeSpan.FromMilliseconds(1));
        Assert.False(idle.IsCompleted, "the host went idle before the whole limit had passed");
        time.Advance(TimeSpan.FromMilliseconds(1));
        await idle.WaitAsync(TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task AHostNoWindowCameToIsIdleOnceTheFirstWindowsAllowanceIsOver()
    {
        var time = new FakeTimeProvider();
        using var host = new TestHost(options: o =>
        {
            o.StopWhenIdle = Limit;
            o.Time = time;
        });
        time.Advance(HostClients.FirstWindowAllowance - TimeSpan.FromMilliseconds(1));
        Assert.False(host.Host.Idle.IsCompleted);
        time.Advance(TimeSpan.FromMilliseconds(1));
        await host.Host.Idle.WaitAsync(TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task AHostWithoutALimitIsNeverIdle()
    {
        var time = new FakeTimeProvider();
        using var host = new TestHost(options: o => o.Time = time);
        var clients = host.Get<HostClients>();
        using (var window = await Attach(host))
            await Until(() => clients.Attached == 1);
        await Until(() => clients.Attached == 0);
        time.Advance(TimeSpan.FromDays(2));
        Assert.False(host.Host.Idle.IsCompleted);
    }

    private static async Task<ClientWebSocket> Attach(TestHost host)
    {
        var socket = new ClientWebSocket();
        var url = new UriBuilder(new Uri(host.BaseUrl, Contracts.ServiceHealth.ClientsPath.TrimStart('/'))) { Scheme = "ws" }.Uri;
        await socket.ConnectAsync(url, CancellationToken.None);
        return socket;
    }

    /// <summary>Waits for the host to have seen a connection come or go (a minute bounds only a hang).</summary>
    private static async Task Until(Func<bool> condition)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (!condition())
            await Task.Delay(10, bound.Token);
    }
}

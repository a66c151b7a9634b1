/*
 * Runs the connectivity plug-in against real loopback HTTP servers. The plug-in probes the host at
 * an interval and reports each result through NetworkStateReceiver to Connectivity, which opens or
 * closes the offline popup. The first class stops and restarts a test host, or sends reports by
 * hand, and watches popups, events and object counts. The second serves prepared replies to see
 * which of them the plug-in accepts as its host. Probes run in real time, so tests pump frames
 * until a condition holds or a time limit passes.
 */
using Engine;
using Nalto.Connectivity.Internal;
using Platform.Connectivity;
using TestHarness;
using GameTests.Framework;

namespace GameTests.DeviceServices;

/// <summary>
/// The connectivity service over the desktop plug-in on a real host: the answer, the no-internet popup that
/// opens when the host stops answering and closes by itself when it answers again, and the report chain.
/// </summary>
public class ConnectivityTests : PopupTestBase, IDisposable
{
    /// <summary>
    /// Zero while the host is first built, which asks the system for a free port. The options
    /// lambda reads this field when it runs, so once the real port is stored here, a later run asks
    /// for that same port and the plug-in's address stays valid.
    /// </summary>
    int port;
    readonly TestHost host;
    readonly ConnectivityPlugin plugin;
    int hidden;

    public ConnectivityTests()
    {
        host = new TestHost(options: o => o.Port = port);
        port = host.BaseUrl.Port;
        plugin = ConnectivityPlugin.Install(host.BaseUrl, startConnected: true, interval: TimeSpan.FromMilliseconds(100));
        Connectivity.NoNetPopupHiddenEvent += () => hidden++;
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, the test runner calls
    /// this one. It must therefore call the base itself.
    /// </summary>
    public new void Dispose()
    {
        // The plug-in stops before its host, so the shutdown is not probed as a lost connection.
        // The reachability is static and is put back for later tests.
        plugin.Dispose();
        host.Dispose();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
    }

    static List<Popup> OfflinePopups()
    {
        var header = LocalizationManager.GetText("offline_popup_header");
        // Popups are recognised by their localized header. One that is already closing counts as
        // gone, so the tests need not wait for it to disappear.
        return EngineObject.FindObjectsOfType<Popup>(includeInactive: true)
            .Where(p => !p.WillClose && p.labelDisplay != null && p.labelDisplay.text == header).ToList();
    }

    /// <summary>
    /// Probes finished since an earlier reading of the counter. Tests use it to be sure that fresh
    /// results came in after a change.
    /// </summary>
    int ProbesAfter(int seen) => plugin.ProbesTaken - seen;

    /// <summary>Frames until the condition holds (the clock still); a hang fails after a minute.</summary>
    static void Until(Func<bool> condition, string what) =>
        Assert.True(EnginePump.Until(condition, EnginePump.ReplyBound, sleepMilliseconds: 5), what);

    [Fact]
    public void AStoppedHostOpensThePopupAndItsReturnClosesIt()
    {
        Assert.True(Connectivity.IsInternetConnected());
        Runtime.Tick();
        Assert.Empty(OfflinePopups());

        host.Stop();
        Until(() => OfflinePopups().Count == 1, "no popup after the host stopped");
        Assert.False(Connectivity.IsInternetConnected());
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        int seen = plugin.ProbesTaken;
        // Two further failed probes give the service a chance to open a second popup, which it
        // must not do.
        Until(() => ProbesAfter(seen) >= 2, "no more probes");
        Assert.Single(OfflinePopups());
        Assert.Equal(0, hidden);

        // The restarted host has to answer on its old port, because the plug-in keeps probing the
        // address it was given.
        host.Start();
        Until(() => OfflinePopups().Count == 0, "the popup stayed after the host came back");
        Assert.True(Connectivity.IsInternetConnected());
        Assert.Equal(1, hidden);
        Assert.Single(EngineObject.FindObjectsOfType<Connectivity>());
        Assert.Single(EngineObject.FindObjectsOfType<NetworkStateReceiver>());
    }

    [Fact]
    public void SimulatedOfflineAndASlowAnswerAreNotConnected()
    {
        Assert.True(Connectivity.IsInternetConnected());
        plugin.SimulatedOffline = true;
        // The switch changes the answer at once, without a probe. The popup follows later, when
        // the report arrives, and so has to be waited for.
        Assert.False(Connectivity.IsInternetConnected());
        Until(() => OfflinePopups().Count == 1, "no popup while offline on purpose");
        plugin.SimulatedOffline = false;
        Until(() => OfflinePopups().Count == 0, "the popup stayed");
        Assert.Equal(1, hidden);

        // Answered, but later than the fast limit: connected, not fast, so not counted as internet.
        plugin.FastLimit = TimeSpan.Zero;
        int seen = plugin.ProbesTaken;
        // No reply can arrive within zero time, so one probe after the change is enough to make
        // the connection slow.
        Until(() => ProbesAfter(seen) >= 1, "no probe");
        Assert.True(Connectivity.Instance.IsConnected());
        Assert.False(Connectivity.IsInternetConnected());
    }

    /// <summary>
    /// The comparison is exact: other spellings of true, a leading zero, empty text and null all
    /// mean not connected.
    /// </summary>
    public static TheoryData<string?, bool> Reports => new()
    {
        { "1", true }, { "true", false }, { "01", false }, { "", false }, { null, false }, { "0", false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void OnlyTheText1MeansConnected(string? text, bool connected)
    {
        // Reading Instance creates the service and its receiver object, which is looked up by name
        // below.
        _ = Connectivity.Instance;
        var seen = new List<bool>();
        ConnectivityBase.onNetworkStateChangeEvent += seen.Add;
        GameObject.Find("NetworkStateReceiver")!.SendMessage("NetworkStateChange", text);
        Assert.Equal(new[] { connected }, seen);
    }

    [Fact]
    public void TwoLossesOpenOnePopupAndOneClosedElsewhereIsForgotten()
    {
        var c = Connectivity.Instance;
        Runtime.Tick(); // the plug-in's first report (connected) arrives
        c.NetworkStateChangeEvent(true);
        // A connected report with no popup open hides nothing, so the event stays silent.
        Assert.Equal(0, hidden);
        c.NetworkStateChangeEvent(false);
        c.NetworkStateChangeEvent(false);
        Runtime.RunFrames(10);
        Assert.Single(OfflinePopups());

        // Closed from outside the service. The next connected report finds no popup of its own to
        // close and must not raise the hidden event, while the next loss must open a new popup.
        OfflinePopups()[0].ForceClose();
        Runtime.RunFrames(60);
        c.NetworkStateChangeEvent(true);
        Assert.Equal(0, hidden);
        c.NetworkStateChangeEvent(false);
        Runtime.RunFrames(10);
        Assert.Single(OfflinePopups());
        c.NetworkStateChangeEvent(true);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void ADestroyedObjectIsMadeAgainAndPauseStopsReports()
    {
        var first = Connectivity.Instance;
        Assert.Same(first, Connectivity.Instance);
        EngineObject.Destroy(first.GameObject);
        // The tick lets the destruction take effect before Instance is read again.
        Runtime.Tick();
        var second = Connectivity.Instance;
        Assert.NotSame(first, second);
        Assert.Single(EngineObject.FindObjectsOfType<Connectivity>());
        Assert.Single(EngineObject.FindObjectsOfType<NetworkStateReceiver>());

        Runtime.SetPaused(true);
        // While paused, three frames of being offline open nothing. The loss is reported only
        // after the resume.
        plugin.SimulatedOffline = true;
        Runtime.RunFrames(3);
        Assert.Empty(OfflinePopups());
        Runtime.SetPaused(false);
        Until(() => OfflinePopups().Count == 1, "no popup after the resume");
    }
}

/// <summary>Only the service host's own health reply counts as a connection; any other program on the port does not.</summary>
public class ConnectivityMarkerTests : GameTestBase
{
    /// <summary>
    /// The marker has to be the service field of a JSON object and the status must be a success.
    /// The right marker with 503, and an array that merely contains the name, are both refused.
    /// </summary>
    public static TheoryData<string, int, bool> Replies => new()
    {
        { "{\"service\": \"nalto-poker-service-host\", \"status\": \"ok\"}", 200, true },
        { "{\"service\": \"some-other-program\", \"status\": \"ok\"}", 200, false },
        { "{\"service\": \"nalto-poker-service-host\"}", 503, false },
        { "not json", 200, false },
        { "[\"nalto-poker-service-host\"]", 200, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheHealthReplyMustCarryTheHostsMarker(string body, int status, bool connected)
    {
        // Binding to port 0 makes the system pick a free port. It is released at once, because an
        // HttpListener prefix needs a definite port number.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new System.Net.HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        // Answers on a background task, so the test thread stays free to pump frames.
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                System.Net.HttpListenerContext context;
                // Disposing the listener at the end of the test makes the waiting call throw, and
                // that ends the loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                context.Response.StatusCode = status;
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
        // Starts with the opposite of the expected answer, so the final state can only come from a
        // probe. Declared after the listener, it is also disposed before it.
        using var plugin = new ConnectivityPlugin(new Uri("http://127.0.0.1:" + port + "/"), startConnected: !connected) { Interval = TimeSpan.FromMilliseconds(50) };
        plugin.Start();
        Assert.True(EnginePump.Until(() => plugin.ProbesTaken > 0, EnginePump.ReplyBound, sleepMilliseconds: 5), "no probe");
        Assert.Equal(connected, plugin.IsConnected);
        Assert.Equal(connected ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable, Application.InternetReachability);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}

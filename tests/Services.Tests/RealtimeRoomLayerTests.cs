/*
 * Runs several real clients against a loopback service and checks that room flags, random joins,
 * announcements and guarded writes end the same on the service and on each device. Meet signs the
 * accounts in, seats them in one room and returns a RoomBarrier, whose Sync the tests call before
 * comparing copies. Some tests reach past the clients to the service's own room object, either to
 * read the deciding state or to force a race at a known point. Client work runs on the test's
 * thread through TestLoop, while the service works on other threads, so its room is locked where a
 * test polls or alters it.
 */
using System.Threading.Tasks;
using Platform.Realtime;
using Services.Realtime;

namespace ServicesTests;

/// <summary>
/// Room flags, random joins, the order of announcements and value comparison, with several clients in one room
/// on a loopback host.
/// </summary>
public class RealtimeRoomLayerTests
{
    /// <summary>
    /// Seconds any single wait may take before the test gives up.
    /// </summary>
    const double Bound = 60;
    readonly TestLoop loop = new();

    /// <summary>
    /// The first account creates the room and the others join one after another, so the order of
    /// accounts is the order of seats. It returns once each client's own copy counts every member,
    /// not just when the service does.
    /// </summary>
    RoomBarrier Meet(RealtimeTestHost host, string room, params string[] accounts)
    {
        var clients = RealtimeDevices.SignIn(loop, host, accounts);
        Assert.True(clients[0].Client.CreateRoom(room, new RoomOptions { MaxPlayers = 9, PublishUserId = true }));
        loop.Until(() => clients[0].Client.InRoom, Bound, "creation");
        foreach (var c in clients.Skip(1)) RealtimeDevices.Join(loop, c, room);
        loop.Until(() => clients.All(c => c.Client.CurrentRoom!.PlayerCount == clients.Count), Bound, "everyone in");
        return new RoomBarrier(loop, clients);
    }

    /// <summary>
    /// Clients sign in as test-app, version 2.0, and rooms are kept per such world, so the lookup
    /// must name the same pair. Null means the service has no room of that name.
    /// </summary>
    static Services.Realtime.RealtimeRoom? ServiceRoom(RealtimeTestHost host, string name) => host.Service.GetWorld("test-app", "2.0").FindRoom(name);

    /// <summary>
    /// Sets the flag on a client's copy, which sends it to the service. An unknown word throws, so
    /// a typing error in the test data fails the test instead of changing nothing.
    /// </summary>
    static void Change(global::Platform.Realtime.RealtimeRoom room, string change)
    {
        switch (change)
        {
            case "close": room.IsOpen = false; break;
            case "open": room.IsOpen = true; break;
            case "hide": room.IsVisible = false; break;
            case "show": room.IsVisible = true; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    // Two devices change different flags at once: both changes hold everywhere.
    [InlineData(true, true, "close", "hide", false, false)]
    [InlineData(false, true, "open", "hide", true, false)]
    [InlineData(true, false, "close", "show", false, true)]
    // Two devices change the same flag at once: whichever the service took last holds everywhere.
    [InlineData(true, true, "close", "open", null, true)]
    [InlineData(false, false, "open", "close", null, false)]
    public async Task ConcurrentFlagChangesEndOnTheServicesStateOnEveryDevice(bool open, bool visible, string first, string second, bool? endOpen, bool? endVisible)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var room = Meet(host, "flags", "a", "b", "c");
        var (a, b) = (room.Clients[0].Client.CurrentRoom!, room.Clients[1].Client.CurrentRoom!);
        // Brings the room to the case's starting flags; the Sync after it makes sure both devices
        // start the race from the same state.
        a.IsOpen = open;
        a.IsVisible = visible;
        room.Sync();

        // No loop runs between the two changes, so neither device has heard of the other's when it
        // makes its own.
        Change(a, first);
        Change(b, second);
        room.Sync();

        var service = ServiceRoom(host, "flags")!;
        // Null marks the flag both devices wrote: its final value depends on arrival order, so for
        // it the test asks for agreement alone.
        if (endOpen != null) Assert.Equal(endOpen, service.IsOpen);
        if (endVisible != null) Assert.Equal(endVisible, service.IsVisible);
        foreach (var c in room.Clients)
            Assert.Equal((service.IsOpen, service.IsVisible), (c.Client.CurrentRoom!.IsOpen, c.Client.CurrentRoom.IsVisible));
    }

    [Theory]
    [InlineData("open")]
    [InlineData("show")]
    public async Task AFlagSetOnACopyThatHasNotHeardTheLatestChangeIsStillSent(string change)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var room = Meet(host, "stale", "a", "b");
        // The late device gets a loop of its own. As long as that loop is not run, its copy of the
        // room stays as it was at the join, even while the other devices move on.
        var held = new TestLoop();
        var late = new TestClient(held, host, "late");
        late.Connect();
        held.Until(() => late.Client.IsConnectedAndReady, Bound, "sign-in");
        Assert.True(late.Client.JoinRoom("stale"));
        held.Until(() => late.Client.InRoom, Bound, "join");
        var service = ServiceRoom(host, "stale")!;

        // The change reaches the service while the late device has not heard of it yet.
        Change(room.Clients[0].Client.CurrentRoom!, change == "open" ? "close" : "hide");
        loop.Until(() => { lock (service) return !(change == "open" ? service.IsOpen : service.IsVisible); }, Bound, "the change");
        var copy = late.Client.CurrentRoom!;
        // The copy still shows the value about to be set. A setter that skipped values equal to
        // its copy would send nothing here, and the room would stay closed or hidden.
        Assert.True(change == "open" ? copy.IsOpen : copy.IsVisible);
        Change(copy, change);

        bool Agreed() => room.Clients.Select(c => c.Client).Append(late.Client)
            .All(c => c.CurrentRoom!.IsOpen && c.CurrentRoom.IsVisible);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Two loops have to advance together, and Until runs just one, so they are drained by
        // hand. The condition needs both flags true on the service and on all three devices.
        while (!(service.IsOpen && service.IsVisible && Agreed()) && watch.Elapsed.TotalSeconds < Bound)
        {
            loop.Drain();
            held.Drain();
            Thread.Sleep(1);
        }
        Assert.True(service.IsOpen && service.IsVisible, "the service holds the late device's change");
        Assert.True(Agreed(), "every device shows it");
    }

    [Theory]
    // The only matching room is hidden or closed after the random join picked it: no match.
    [InlineData("hide", 1, "")]
    [InlineData("close", 1, "")]
    // The first of two matching rooms changes: the join goes on to the second.
    [InlineData("hide", 2, "r2")]
    [InlineData("close", 2, "r2")]
    public async Task ARandomJoinHonoursAFlagChangeMadeAfterItPickedTheRoom(string change, int rooms, string joined)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var accounts = Enumerable.Range(1, rooms).Select(i => "owner" + i).Append("seeker").ToArray();
        var c = RealtimeDevices.SignIn(loop, host, accounts);
        var lobby = new TypedLobby("normalmm", LobbyType.SqlLobby);
        // Each room is finished before the next is begun, which makes r1 the older one. The test
        // depends on the random join trying r1 first.
        for (int i = 0; i < rooms; i++)
        {
            var options = new RoomOptions
            {
                MaxPlayers = 9,
                CustomRoomProperties = new PropertyTable { ["C0"] = "t" },
                CustomRoomPropertiesForLobby = new[] { "C0" },
            };
            Assert.True(c[i].Client.CreateRoom("r" + (i + 1), options, lobby));
            loop.Until(() => c[i].Client.InRoom, Bound, "creation");
        }
        var first = ServiceRoom(host, "r1")!;
        var picked = new ManualResetEventSlim();
        // Lets the hook hold the join once: the first Exchange returns 0 and goes on, a later try
        // at r1 gets 1 and returns immediately.
        int fired = 0;
        // The service calls this on its own thread for a candidate room, before the join is
        // completed. Blocking here opens the gap between picking a room and entering it for as
        // long as the owner's change needs.
        host.Service.GetWorld("test-app", "2.0").RandomJoinTrying = candidate =>
        {
            if (candidate != first || Interlocked.Exchange(ref fired, 1) == 1) return;
            picked.Set();
            // Holds the join here until the owner's flag change has reached the service.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < Bound)
            {
                // The lock is taken for the check alone and released before the sleep; holding it
                // throughout would shut out the very flag change being waited for.
                lock (candidate)
                    if (change == "hide" ? !candidate.IsVisible : !candidate.IsOpen) return;
                Thread.Sleep(1);
            }
        };
        var seeker = c[rooms];

        Assert.True(seeker.Client.JoinRandomRoom(0, MatchmakingMode.FillRoom, lobby, "C0 = \"t\""));
        loop.Until(() => picked.IsSet, Bound, "the pick");
        Change(c[0].Client.CurrentRoom!, change);
        // Stops on success or failure, so a wrong outcome is reported by the assertions below and
        // not as a timeout.
        loop.Until(() => seeker.Client.InRoom || seeker.Listener.Failures.Count > 0, Bound, "the join's answer");

        if (joined == "")
        {
            Assert.Equal(new[] { RealtimeCodes.NoRandomMatchFound }, seeker.Listener.Failures.Select(f => f.Code));
            // The owner is still alone: the refused join left no half-entered member behind.
            Assert.Single(first.Members);
        }
        else
        {
            Assert.Empty(seeker.Listener.Failures);
            Assert.Equal(joined, seeker.Client.CurrentRoom!.Name);
        }
    }

    /// <summary>Writes k=2 into the room whenever it is told k=1.</summary>
    sealed class Rewriter(RealtimeClient client) : IRealtimeCallbacks
    {
        public void OnRoomPropertiesUpdate(PropertyTable changed)
        {
            if (changed.TryGetValue("k", out var k) && Equals(k, 1)) client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = 2 });
        }
    }

    sealed class KRecorder : IRealtimeCallbacks
    {
        public readonly List<object?> Told = new();

        public void OnRoomPropertiesUpdate(PropertyTable changed)
        {
            if (changed.TryGetValue("k", out var k)) Told.Add(k);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWriteMadeInsideAnAnnouncementReachesLaterListenersAfterTheChangeTheyWereBeingToldAbout(bool writtenByAnother)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var room = Meet(host, "order", "a", "b");
        var (a, b) = (room.Clients[0].Client, room.Clients[1].Client);
        var recorder = new KRecorder();
        // Registration order matters. The rewriter comes first, so its nested write happens before
        // the recorder has heard of k=1; announcing that write on the spot would give the recorder
        // 2 and then 1.
        a.AddCallbackTarget(new Rewriter(a));
        a.AddCallbackTarget(recorder);

        (writtenByAnother ? b : a).CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = 1 });
        // A client's own plain write is announced inside the call, so both values are there before
        // any loop runs. A write by b reaches a only through the loop.
        if (!writtenByAnother) Assert.Equal(new object?[] { 1, 2 }, recorder.Told);
        loop.Until(() => recorder.Told.Count == 2, Bound, "both announcements");
        // The rewrite is made once k=1 arrived; the barrier after it shows that it has reached everyone.
        room.Sync();

        // Checked again after the barrier, because a repeated announcement of either write would
        // add a third entry.
        Assert.Equal(new object?[] { 1, 2 }, recorder.Told);
        Assert.Equal(2, a.CurrentRoom!.CustomProperties["k"]);
        Assert.Equal(2, b.CurrentRoom!.CustomProperties["k"]);
    }

    /// <summary>
    /// Equality is by type and exact value: 0.0 differs from -0.0 although == calls them equal, and
    /// int 5 differs from long 5. Tables compare by content under the same rule, whatever the order
    /// of their keys.
    /// </summary>
    public static TheoryData<object, object, bool> Guards() => new()
    {
        { 0.0, -0.0, false },
        { -0.0, -0.0, true },
        { 0.5, 0.5, true },
        { 5, 5L, false },
        { new PropertyTable { ["d"] = 0.0 }, new PropertyTable { ["d"] = -0.0 }, false },
        { new PropertyTable { ["a"] = 1, ["b"] = "x" }, new PropertyTable { ["b"] = "x", ["a"] = 1 }, true },
    };

    [Theory]
    [MemberData(nameof(Guards), DisableDiscoveryEnumeration = true)]
    public async Task TheServiceAndAnOfflineRoomJudgeExpectedValuesAlike(object stored, object expected, bool accepted)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var room = Meet(host, "guards", "a", "b");
        var online = room.Clients[0].Client.CurrentRoom!;
        online.SetCustomProperties(new PropertyTable { ["v"] = stored });
        // The write of w goes through only if v equals the expected value, so the presence of w
        // afterwards reveals the verdict. For stored 5 and expected 5L, w stays absent.
        online.SetCustomProperties(new PropertyTable { ["w"] = 1 }, new PropertyTable { ["v"] = expected });
        room.Sync();
        Assert.Equal(accepted, online.CustomProperties.ContainsKey("w"));

        var solo = new TestClient(loop, host, "solo");
        solo.Client.OfflineMode = true;
        Assert.True(solo.Client.CreateRoom("alone", new RoomOptions { CustomRoomProperties = new PropertyTable { ["v"] = stored } }));
        loop.Until(() => solo.Listener.Events.Contains("joined"), Bound, "offline room");
        var offline = solo.Client.CurrentRoom!;
        offline.SetCustomProperties(new PropertyTable { ["w"] = 1 }, new PropertyTable { ["v"] = expected });
        loop.Drain();
        Assert.Equal(accepted, offline.CustomProperties.ContainsKey("w"));
        // Ties both verdicts to the shared comparison, so the service, the offline room and
        // ValueEquals cannot drift apart unnoticed.
        Assert.Equal(accepted, PropertyTable.ValueEquals(stored, expected));
    }

    [Theory]
    [InlineData("{\"op\":\"flags\",\"rid\":3,\"open\":false}")]
    [InlineData("{\"op\":\"rprops\",\"rid\":3,\"p\":{\"k\":[\"i\",1]}}")]
    [InlineData("{\"op\":\"pprops\",\"rid\":3,\"p\":{\"k\":[\"i\",1]}}")]
    public async Task ARoomRequestFromAMemberThatIsNoLongerInTheRoomGetsAnErrorAnswer(string request)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var owner = RealtimeDevices.SignIn(loop, host, "owner")[0];
        Assert.True(owner.Client.CreateRoom("gone", new RoomOptions { MaxPlayers = 9 }));
        loop.Until(() => owner.Client.InRoom, Bound, "creation");
        await using var raw = await RawRealtimeSockets.SignInAsync(host, "rogue");
        await raw.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"gone\"}");
        await raw.ReceiveUntilAsync("\"re\":2");

        // The member is taken out of the room between reading its room and taking the room's lock.
        var room = ServiceRoom(host, "gone")!;
        // Edits the service's member list directly, under the room's lock, while the socket stays
        // open. No leave is processed, so the connection still sends its request as if it were a
        // member.
        lock (room) room.Members.RemoveAll(m => m.UserId == "rogue");
        await raw.SendAsync(request);

        Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, await raw.ReceiveUntilAsync("\"re\":3"));
        // The refused request must not have taken effect either: the flag is unchanged and k was
        // not written.
        Assert.True(room.IsOpen);
        Assert.False(room.Props.ContainsKey("k"));
    }
}

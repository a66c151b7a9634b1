/*
 * Plays whole sessions of the realtime client against a service that each test starts for itself:
 * sign-in, rooms, matchmaking, calls, properties, mastership and disconnects. Connect signs the
 * accounts in, CreateAndJoin then seats them, and the test acts through the clients and runs the
 * shared loop until the expected state shows. Answers reach a client while that loop runs, so a
 * check made straight after a call sees just what the client did by itself. Where the expected
 * outcome is that nothing happens, there is no condition to wait for, and the loop runs for a
 * short fixed time instead. Raw sockets stand in for misbehaving clients.
 */
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Platform.Realtime;
using Services.Realtime;

namespace ServicesTests;

public class RealtimeRoomTests
{
    readonly TestLoop loop = new();

    /// <summary>
    /// Starts all sign-ins before waiting for any, then returns the clients in the order of the
    /// accounts, so that c[0] belongs to the first name. The order in which the service accepted
    /// them is not fixed.
    /// </summary>
    List<TestClient> Connect(RealtimeTestHost host, params string[] accounts)
    {
        var clients = accounts.Select(a => new TestClient(loop, host, a)).ToList();
        foreach (var c in clients) c.Connect();
        loop.Until(() => clients.All(c => c.Client.IsConnectedAndReady), what: "sign-in");
        return clients;
    }

    /// <summary>
    /// The ttl is in milliseconds: 400 keeps an empty room for 0.4 seconds, and 0 removes it when
    /// the last member leaves. Only the property names in listed are offered to lobby filters;
    /// without any, the array is empty.
    /// </summary>
    static RoomOptions Options(int max = 9, int ttl = 0, PropertyTable? props = null, params string[] listed) => new()
    {
        MaxPlayers = max,
        PublishUserId = true,
        EmptyRoomTtl = ttl,
        CustomRoomProperties = props ?? new PropertyTable(),
        CustomRoomPropertiesForLobby = listed,
    };

    /// <summary>
    /// Joins run strictly one after another, so the seats follow the order of the arguments: the
    /// creator is actor 1, the first joiner actor 2. Tests about mastership and kicks rely on that.
    /// </summary>
    void CreateAndJoin(TestClient creator, string room, RoomOptions options, params TestClient[] joiners)
    {
        Assert.True(creator.Client.CreateRoom(room, options));
        loop.Until(() => creator.Client.InRoom, what: "creation");
        foreach (var joiner in joiners)
        {
            Assert.True(joiner.Client.JoinRoom(room));
            loop.Until(() => joiner.Client.InRoom, what: "join of " + joiner.Account);
        }
        // Each member hears of the later joins in its own time: wait until every one has seen everyone.
        loop.Until(() => joiners.Append(creator).All(m => m.Client.CurrentRoom?.PlayerCount == joiners.Length + 1), what: "everyone in, as every member sees it");
    }

    [Fact]
    public async Task TwoClientsMeetAndSeeEachOthersPropertiesAndCallsInOneOrder()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var clients = Connect(host, "alice", "bob");
        var (a, b) = (clients[0], clients[1]);
        var callsA = new List<string>();
        var callsB = new List<string>();
        // Notes each call as name, first argument and sender, such as AddBet:0:alice, so comparing
        // two lists compares order and origin together.
        a.Client.RegisterView(1, (m, args, info) => callsA.Add(m + ":" + args[0] + ":" + info.Sender!.UserId));
        b.Client.RegisterView(1, (m, args, info) => callsB.Add(m + ":" + args[0] + ":" + info.Sender!.UserId));

        // Set before the room exists, so bob can learn it only from the member data he receives on
        // joining.
        a.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["p_l"] = 7 });
        CreateAndJoin(a, "meet", Options(props: new PropertyTable { ["t_i"] = "1" }), b);

        Assert.Equal("1", b.Client.CurrentRoom!.CustomProperties["t_i"]);
        Assert.Equal(7, b.Client.CurrentRoom.Players.Single(p => p.UserId == "alice").CustomProperties["p_l"]);
        Assert.Equal(new[] { "alice", "bob" }, a.Client.CurrentRoom!.Players.Select(p => p.UserId));
        Assert.Equal(new[] { "alice", "bob" }, b.Client.CurrentRoom.Players.Select(p => p.UserId));
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);

        // Sent ahead of bob's calls. Once alice has those calls she must have this write too,
        // which is why its check at the end has no wait of its own.
        b.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["seed"] = 42 });
        for (int i = 0; i < 20; i++)
        {
            a.Client.Rpc(1, "AddBet", RpcTarget.AllViaServer, i);
            b.Client.Rpc(1, "AddBet", RpcTarget.AllViaServer, 100 + i);
        }
        a.Client.Rpc(1, "Tip", RpcTarget.Others, -1);
        // Two senders with 20 calls each make 40 for both clients; bob also gets the one Tip meant
        // for the others, so he reaches 41.
        loop.Until(() => callsA.Count == 40 && callsB.Count == 41, what: "calls");

        // AllViaServer brings a sender's own calls back through the service too, so both lists
        // must show the same interleaving of the two senders. With the Tip left out they are equal
        // element by element.
        Assert.Equal(callsA, callsB.Where(c => !c.StartsWith("Tip")));
        Assert.Single(callsB, c => c == "Tip:-1:alice");
        Assert.DoesNotContain(callsA, c => c.StartsWith("Tip"));
        Assert.Equal(42, a.Client.CurrentRoom.Players.Single(p => p.UserId == "bob").CustomProperties["seed"]);
    }

    [Fact]
    public async Task TheServiceCountsWhatItSendsOncePerReceiver()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "alice", "bob", "carol");
        CreateAndJoin(c[0], "count", Options(), c[1], c[2]);
        int arrived = 0;
        foreach (var x in c) x.Client.RegisterView(1, (m, args, info) => arrived++);
        // Taken after everyone has joined, so sign-in and join traffic stays out of the
        // differences.
        long bytes = host.Service.BytesSent, messages = host.Service.MessagesSent;

        var payload = new string('x', 4000);
        c[0].Client.Rpc(1, "Tip", RpcTarget.AllViaServer, payload);
        loop.Until(() => arrived == 3, what: "the call everywhere");

        // Lower bounds, because unrelated traffic may add to the counters. The payload alone
        // accounts for 3 times 4000, or 12000 bytes.
        Assert.True(host.Service.MessagesSent - messages >= 3, "a message per receiver");
        Assert.True(host.Service.BytesSent - bytes >= 3 * payload.Length, "the payload's bytes per receiver");
    }

    [Theory]
    [InlineData("token-someone-else")]
    [InlineData("")]
    public async Task SignInWithoutTheAccountsTokenIsRefused(string token)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var intruder = new TestClient(loop, host, "victim", token);
        intruder.Connect();
        loop.Until(() => intruder.Listener.Disconnects == 1, what: "refusal");
        Assert.Equal(DisconnectCause.InvalidAuthentication, intruder.Listener.FailCause);
        // The refusal must come before the client ever reports a connection, and it must not leave
        // the account counted as a user.
        Assert.DoesNotContain("connected", intruder.Listener.Events);
        Assert.Equal(0, host.Service.UserCount);
    }

    [Fact]
    public async Task WithoutATokenIssuerNobodySignsIn()
    {
        // Alice signs in with the same defaults in other tests, so the missing issuer is what
        // causes the refusal: without one, no token is accepted.
        await using var host = await RealtimeTestHost.StartAsync(withIssuer: false);
        var client = new TestClient(loop, host, "alice");
        client.Connect();
        loop.Until(() => client.Listener.Disconnects == 1);
        Assert.Equal(DisconnectCause.InvalidAuthentication, client.Listener.FailCause);
    }

    [Fact]
    public async Task ClientsOfDifferentGameVersionsNeverMeet()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var old = new TestClient(loop, host, "old", version: "1.0");
        var current = new TestClient(loop, host, "new", version: "2.0");
        old.Connect();
        current.Connect();
        loop.Until(() => old.Client.IsConnectedAndReady && current.Client.IsConnectedAndReady);
        // The room belongs to the world of version 1.0. The second client looks up the same name
        // in the world of 2.0 and is told it does not exist, not that it may not enter.
        old.Client.CreateRoom("table", Options());
        loop.Until(() => old.Client.InRoom);

        current.Client.JoinRoom("table");
        loop.Until(() => current.Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.GameDoesNotExist, current.Listener.Failures[0].Code);
    }

    [Fact]
    public async Task TheConcurrentUserLimitRefusesTheNextSignIn()
    {
        await using var host = await RealtimeTestHost.StartAsync(new RealtimeOptions { MaxConcurrentUsers = 2 });
        // Returns when both are signed in, so the limit of 2 is used up before the third client
        // tries.
        Connect(host, "a", "b");
        var third = new TestClient(loop, host, "c");
        third.Connect();
        loop.Until(() => third.Listener.Disconnects == 1);
        Assert.Contains("maxCcu", third.Listener.Events);
        Assert.Equal(DisconnectCause.MaxCcuReached, third.Listener.FailCause);
    }

    [Fact]
    public async Task ARoomBeyondTheServersCapacityIsRefusedAsServerFull()
    {
        await using var host = await RealtimeTestHost.StartAsync(new RealtimeOptions { MaxRooms = 1 });
        var clients = Connect(host, "a", "b");
        // Neither client names its room, so the second refusal cannot come from a name that is
        // already taken.
        clients[0].Client.CreateRoom(null, Options());
        loop.Until(() => clients[0].Client.InRoom);
        clients[1].Client.CreateRoom(null, Options());
        loop.Until(() => clients[1].Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.ServerFull, clients[1].Listener.Failures[0].Code);
        // A refused creation does not cost the connection: the client is back where it can make
        // another request.
        Assert.Equal(ClientState.ConnectedToMaster, clients[1].Client.State);
    }

    [Fact]
    public async Task JoinByNameFindsInvisibleRoomsButNotClosedOrFullOnes()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "owner", "guest", "late", "other");
        // Two seats, taken by owner and guest. The guest's join proves that a hidden room can be
        // entered by name, and it fills the room for the next step.
        var invisible = Options(max: 2);
        invisible.IsVisible = false;
        CreateAndJoin(c[0], "hidden", invisible, c[1]);

        c[2].Client.JoinRoom("hidden");
        loop.Until(() => c[2].Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.GameFull, c[2].Listener.Failures[0].Code);

        c[3].Client.CreateRoom("closed", Options());
        loop.Until(() => c[3].Client.InRoom);
        c[3].Client.CurrentRoom!.IsOpen = false;
        // The flag is set on the owner's copy and no other client is there to show its arrival, so
        // the loop gets a moment to carry it to the service.
        loop.For(0.1);
        c[2].Client.JoinRoom("closed");
        // Failures accumulate over the whole test, so each step waits for the next count and reads
        // the entry at its end.
        loop.Until(() => c[2].Listener.Failures.Count == 2);
        Assert.Equal(RealtimeCodes.GameClosed, c[2].Listener.Failures[1].Code);

        c[2].Client.JoinRoom("nowhere");
        loop.Until(() => c[2].Listener.Failures.Count == 3);
        Assert.Equal(RealtimeCodes.GameDoesNotExist, c[2].Listener.Failures[2].Code);
        // Spells the codes out as numbers: GameFull is 32765, GameClosed 32764 and
        // GameDoesNotExist 32758. Changing a constant would pass the checks above but fail here.
        Assert.Equal(new[] { "joinFailed:32765", "joinFailed:32764", "joinFailed:32758" }, c[2].Listener.Events.Where(e => e.StartsWith("joinFailed")));
    }

    [Fact]
    public async Task JoinOrCreateCreatesOnceThenJoins()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        c[0].Client.JoinOrCreateRoom("priv___1", Options());
        // The second call starts only after the first client is in, so it is certain to find the
        // room.
        loop.Until(() => c[0].Client.InRoom);
        c[1].Client.JoinOrCreateRoom("priv___1", Options());
        loop.Until(() => c[1].Client.InRoom);
        // The creator hears both events in this order, while someone who finds the room hears just
        // joined.
        Assert.Equal(new[] { "created", "joined" }, c[0].Listener.Events.Where(e => e is "created" or "joined"));
        Assert.Equal(new[] { "joined" }, c[1].Listener.Events.Where(e => e is "created" or "joined"));
        Assert.Equal(2, c[1].Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task RandomJoinMatchesLobbyFilterAndExpectedSize()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "six", "nine", "seeker", "other");
        var lobby = new TypedLobby("normalmm", LobbyType.SqlLobby);
        c[0].Client.CreateRoom("r6", Options(max: 6, props: new PropertyTable { ["C0"] = "t6", ["t_b"] = 100L }, listed: new[] { "t_b", "C0" }), lobby);
        c[1].Client.CreateRoom("r9", Options(max: 9, props: new PropertyTable { ["C0"] = "t9" }, listed: new[] { "C0" }), lobby);
        loop.Until(() => c[0].Client.InRoom && c[1].Client.InRoom);
        var seeker = c[2];

        // Size and filter must hold for the same room: r9 has nine seats but C0 is t9, and r6 has
        // C0 as t6 but six seats.
        seeker.Client.JoinRandomRoom(9, MatchmakingMode.FillRoom, lobby, "C0 = \"t6\"");
        loop.Until(() => seeker.Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.NoRandomMatchFound, seeker.Listener.Failures[0].Code);

        // Size 0 asks for no particular size, so the different lobby name is what rules r6 out.
        seeker.Client.JoinRandomRoom(0, MatchmakingMode.FillRoom, new TypedLobby("other", LobbyType.SqlLobby), "C0 = \"t6\"");
        loop.Until(() => seeker.Listener.Failures.Count == 2);
        Assert.Equal(RealtimeCodes.NoRandomMatchFound, seeker.Listener.Failures[1].Code);

        // The dangling OR makes the filter unreadable, which is answered as an invalid request and
        // not as a search without a match.
        seeker.Client.JoinRandomRoom(0, MatchmakingMode.FillRoom, lobby, "C0 = \"t6\" OR");
        loop.Until(() => seeker.Listener.Failures.Count == 3);
        Assert.Equal(RealtimeCodes.InvalidOperation, seeker.Listener.Failures[2].Code);

        seeker.Client.JoinRandomRoom(6, MatchmakingMode.FillRoom, lobby, "C0 = \"t6\"");
        loop.Until(() => seeker.Client.InRoom);
        Assert.Equal("r6", seeker.Client.CurrentRoom!.Name);
        // The value comes back as a long, as it was stored; an int 100 would not equal 100L here.
        Assert.Equal(100L, seeker.Client.CurrentRoom.CustomProperties["t_b"]);

        // An unlisted column cannot be filtered on; an invisible room is not found.
        c[1].Client.CurrentRoom!.IsVisible = false;
        loop.For(0.1);
        // The filter fits r9 exactly, so its being hidden is the reason nothing is found.
        c[3].Client.JoinRandomRoom(0, MatchmakingMode.FillRoom, lobby, "C0 = \"t9\"");
        loop.Until(() => c[3].Listener.Failures.Count == 1);
        // r6 does list t_b for the lobby, yet the request is refused as invalid instead of ending
        // without a match: the filter language does not know the name, however the room is set up.
        c[3].Client.JoinRandomRoom(0, MatchmakingMode.FillRoom, lobby, "t_b = 100");
        loop.Until(() => c[3].Listener.Failures.Count == 2);
        Assert.Equal(RealtimeCodes.InvalidOperation, c[3].Listener.Failures[1].Code);
    }

    [Fact]
    public async Task AnEmptyRoomWithoutTimeToLiveIsRemovedAtOnce()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        c[0].Client.CreateRoom("gone", Options(ttl: 0, props: new PropertyTable { ["x"] = 1 }));
        loop.Until(() => c[0].Client.InRoom);
        c[0].Client.LeaveRoom();
        loop.Until(() => c[0].Listener.Events.Contains("left"));
        // Read without further waiting, so the service must have removed the room before it told
        // the client that it had left.
        Assert.Equal(0, host.Service.RoomCount);
        c[1].Client.JoinRoom("gone");
        loop.Until(() => c[1].Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.GameDoesNotExist, c[1].Listener.Failures[0].Code);
    }

    [Fact]
    public async Task AnEmptyRoomAndItsPropertiesSurviveTheirTimeToLive()
    {
        // The room's time passes only when the test moves it, however long the joins take.
        var timers = new FakeTimeProvider();
        await using var host = await RealtimeTestHost.StartAsync(new RealtimeOptions { Timers = timers });
        var c = Connect(host, "a", "b");
        c[0].Client.CreateRoom("tourney", Options(ttl: 400, props: new PropertyTable { ["to_b_l"] = 3 }));
        loop.Until(() => c[0].Client.InRoom);
        // Written immediately before leaving, so it also shows that the service handles the write
        // before the departure.
        c[0].Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["seat_0"] = "a" });
        c[0].Client.LeaveRoom();
        loop.Until(() => c[0].Listener.Events.Contains("left"));
        // Leaves 10 of the 400 milliseconds, so the room is still there for b.
        timers.Advance(TimeSpan.FromMilliseconds(390));

        c[1].Client.JoinRoom("tourney");
        loop.Until(() => c[1].Client.InRoom);
        Assert.Equal(3, c[1].Client.CurrentRoom!.CustomProperties["to_b_l"]);
        Assert.Equal("a", c[1].Client.CurrentRoom!.CustomProperties["seat_0"]);
        // A newcomer to an empty room becomes its master, although someone else created it.
        Assert.True(c[1].Client.IsMasterClient);

        c[1].Client.LeaveRoom();
        loop.Until(() => c[1].Listener.Events.Contains("left"));
        // A join reset the time to live: the room stays until a whole one has passed since the last member left.
        timers.Advance(TimeSpan.FromMilliseconds(390));
        // 390 milliseconds have passed since b left. Counted from a's departure it would be 780,
        // well past 400, so a timer that was not restarted would have removed the room.
        Assert.Equal(1, host.Service.RoomCount);
        // Completes exactly 400 milliseconds, which is already enough for removal.
        timers.Advance(TimeSpan.FromMilliseconds(10));
        Assert.Equal(0, host.Service.RoomCount);
        c[0].Client.JoinRoom("tourney");
        loop.Until(() => c[0].Listener.Failures.Count == 1);
        Assert.Equal(RealtimeCodes.GameDoesNotExist, c[0].Listener.Failures[0].Code);
    }

    [Fact]
    public async Task TheNextMasterIsTheLongestMemberAndEveryoneIsTold()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "first", "second", "third");
        CreateAndJoin(c[0], "handover", Options(), c[1], c[2]);
        // All three copies must agree on the master before the hand-over, or the later change
        // would prove little.
        Assert.All(c, x => Assert.Equal("first", x.Client.MasterClient!.UserId));

        c[0].Client.LeaveRoom();
        loop.Until(() => c[1].Client.IsMasterClient && c[2].Client.MasterClient?.UserId == "second");
        Assert.Contains("master:second", c[1].Listener.Events);
        Assert.Contains("master:second", c[2].Listener.Events);
        // Listeners hear of the departure first, so a handler for the new master can count on the
        // old one being gone.
        Assert.True(c[2].Listener.Events.IndexOf("playerLeft:first") < c[2].Listener.Events.IndexOf("master:second"));

        // Mastership moves on after a lost connection just as after a regular departure, and
        // leaves the third client alone.
        c[1].Client.SimulateConnectionLoss();
        loop.Until(() => c[2].Client.IsMasterClient, what: "second hand-over");
        Assert.Single(c[2].Client.CurrentRoom!.Players);
    }

    [Fact]
    public async Task OnlyTheMasterMayCloseAnotherPlayersConnection()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "master", "peer", "victim");
        CreateAndJoin(c[0], "kick", Options(), c[1], c[2]);
        var victim = c[1].Client.CurrentRoom!.Players.Single(p => p.UserId == "victim");
        // The client itself turns this down and says so by returning false.
        Assert.False(c[1].Client.CloseConnection(victim));

        // The service checks it too, whatever a client sends.
        await using (var raw = await RawRealtimeSockets.SignInAsync(host, "rogue"))
        {
            await raw.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"kick\"}");
            await raw.ReceiveUntilAsync("\"re\":2");
            // Actor 3 is the victim, since seats were given out as master 1, peer 2, victim 3. The
            // rogue came last and is not the master.
            await raw.SendAsync("{\"op\":\"kick\",\"rid\":3,\"a\":3}");
            var answer = await raw.ReceiveUntilAsync("\"re\":3");
            Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, answer);
        }
        // A kick that wrongly went through would need time to reach the victim, so the loop runs a
        // little before its state is checked.
        loop.For(0.2);
        Assert.Equal(ClientState.Joined, c[2].Client.State);

        var target = c[0].Client.CurrentRoom!.Players.Single(p => p.UserId == "victim");
        Assert.True(c[0].Client.CloseConnection(target));
        // The victim's socket is not the only one to go: a count of 2 is master and peer, so the
        // rogue's seat must have been freed as well.
        loop.Until(() => c[2].Listener.Disconnects == 1 && c[1].Client.CurrentRoom!.PlayerCount == 2);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, c[2].Listener.FailCause);
    }

    [Fact]
    public async Task ThreeClientsSeeOneOrderOfEvents()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b", "c");
        var seen = c.ToDictionary(x => x.Account, _ => new List<string>());
        // Stores name and first argument as one word, such as hello0 or a17, which the later
        // checks search by prefix.
        foreach (var x in c) x.Client.RegisterView(1, (m, args, info) => seen[x.Account].Add(m + args[0]));
        CreateAndJoin(c[0], "order", Options(), c[1]);

        // The newcomer's entry reaches the others before its first property write and call.
        c[2].Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["scene"] = "menu" });
        c[2].Client.JoinRoom("order");
        loop.Until(() => c[2].Client.InRoom);
        // Comes after the join, so unlike scene it travels as a separate change, which must not
        // overtake the news of c's entry.
        c[2].Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["seed"] = 5 });
        c[2].Client.Rpc(1, "hello", RpcTarget.Others, 0);
        loop.Until(() => seen["a"].Contains("hello0") && seen["b"].Contains("hello0"));
        foreach (var x in c.Take(2))
        {
            var events = x.Listener.Events;
            Assert.True(events.IndexOf("entered:c") < events.IndexOf("player:c:seed=5"), string.Join(" ", events));
            Assert.Equal("menu", x.Client.CurrentRoom!.Players.Single(p => p.UserId == "c").CustomProperties["scene"]);
        }
        // Drops the hello0 entries, because the count of 90 below covers only the calls that
        // follow.
        foreach (var list in seen.Values) list.Clear();

        for (int i = 0; i < 30; i++)
            foreach (var x in c)
            {
                x.Client.Rpc(1, x.Account, RpcTarget.AllViaServer, i);
                x.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = x.Account + i });
            }
        // Three senders with 30 calls each, all delivered to each client including the sender,
        // make 90 per list.
        loop.Until(() => seen.Values.All(l => l.Count == 90), what: "all calls");
        Assert.Equal(seen["a"], seen["b"]);
        Assert.Equal(seen["a"], seen["c"]);
        // Besides one common order there must be order per sender: picking out the entries that
        // start with a must give a0 to a29 without gaps or swaps.
        foreach (var x in c)
            Assert.Equal(Enumerable.Range(0, 30).Select(i => x.Account + i), seen["a"].Where(s => s.StartsWith(x.Account)));

        // Concurrent plain writes of one key end with the same value everywhere.
        loop.For(0.2);
        // Which write wins depends on arrival at the service, so the test asks only that all three
        // copies agree.
        var finals = c.Select(x => x.Client.CurrentRoom!.CustomProperties["k"]).Distinct().ToList();
        Assert.Single(finals);
    }

    [Fact]
    public async Task NineClientsRaceForOneSeatAndExactlyOneWins()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var names = Enumerable.Range(1, 9).Select(i => "p" + i).ToArray();
        var c = Connect(host, names);
        CreateAndJoin(c[0], "race", Options(props: new PropertyTable { ["seat_0"] = "" }), c.Skip(1).ToArray());

        // All nine writes go out before the loop runs, so each is based on a free seat. The guard
        // wants seat_0 unchanged and, through null, pseat_0 absent; the first write accepted
        // breaks both conditions for the other eight.
        foreach (var x in c)
            x.Client.CurrentRoom!.SetCustomProperties(
                new PropertyTable { ["seat_0"] = x.Account, ["pseat_0"] = x.Account, ["seatcash_0"] = 1000L },
                new PropertyTable { ["seat_0"] = "", ["pseat_0"] = null });
        // A copy whose seat is still free does not count as done, so this ends when each device
        // has heard of a winner.
        loop.Until(() => c.All(x => (x.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("seat_0") as string) is { Length: > 0 }));
        // Leaves time for a second write that was wrongly accepted to arrive and show up in the
        // checks below.
        loop.For(0.2);

        var winner = (string)c[0].Client.CurrentRoom!.CustomProperties["seat_0"]!;
        Assert.Contains(winner, names);
        foreach (var x in c)
        {
            var props = x.Client.CurrentRoom!.CustomProperties;
            Assert.Equal(winner, props["seat_0"]);
            Assert.Equal(winner, props["pseat_0"]);
            // One announcement per device means one accepted write; a second winner would have
            // announced pseat_0 again, even if the copies agreed in the end.
            Assert.Single(x.Listener.Events, e => e.StartsWith("room:pseat_0="));
        }
    }

    [Fact]
    public async Task AGuardedWriteChangesNothingUntilTheServiceAcceptsIt()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "cas", Options(props: new PropertyTable { ["n"] = 5L }), c[1]);
        var room = c[0].Client.CurrentRoom!;

        room.SetCustomProperties(new PropertyTable { ["n"] = 6L }, new PropertyTable { ["n"] = 5L });
        // The writer's own copy still holds 5, because a guarded write waits for the service's
        // verdict, whereas a plain one shows immediately.
        Assert.Equal(5L, room.CustomProperties["n"]);
        loop.Until(() => (long)room.CustomProperties["n"]! == 6L && (long)c[1].Client.CurrentRoom!.CustomProperties["n"]! == 6L);

        // An int is not a long: the expectation fails and nothing is written.
        room.SetCustomProperties(new PropertyTable { ["n"] = 7L }, new PropertyTable { ["n"] = 6 });
        // A key the writer expects to be absent must be absent.
        room.SetCustomProperties(new PropertyTable { ["m"] = 1 }, new PropertyTable { ["n"] = null });
        // Both writes should be refused, which gives nothing to wait for. The second fails because
        // n holds 6 and null demands that it be absent.
        loop.For(0.2);
        Assert.Equal(6L, room.CustomProperties["n"]);
        Assert.False(room.CustomProperties.ContainsKey("m"));
        // The same write of m passes once the guard names a key that really is absent, so the
        // earlier refusal was due to the guard.
        room.SetCustomProperties(new PropertyTable { ["m"] = 1 }, new PropertyTable { ["absent"] = null });
        loop.Until(() => c[1].Client.CurrentRoom!.CustomProperties.ContainsKey("m"));
    }

    [Fact]
    public async Task PlainWritesShowAtOnceAndAnnounceThemselvesInsideTheWrite()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "plain", Options(props: new PropertyTable { ["gone"] = "x" }), c[1]);
        var room = c[0].Client.CurrentRoom!;
        // Removes the entries from joining, so the next comparison can demand exactly one event.
        c[0].Listener.Events.Clear();

        // A null value deletes its key. Both changes are reported in a single announcement, where
        // the deleted key appears with nothing after the equals sign.
        room.SetCustomProperties(new PropertyTable { ["g_p"] = 2, ["gone"] = null });
        Assert.Equal(new[] { "room:g_p=2,gone=" }, c[0].Listener.Events);
        Assert.Equal(2, room.CustomProperties["g_p"]);
        Assert.False(room.CustomProperties.ContainsKey("gone"));

        c[0].Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["scene"] = "table" });
        Assert.Equal("player:a:scene=table", c[0].Listener.Events.Last());
        var other = c[0].Client.CurrentRoom!.Players.Single(p => !p.IsLocal);
        // A client may not write another player's properties; the attempt reports false.
        Assert.False(other.SetCustomProperties(new PropertyTable { ["scene"] = "hacked" }));

        // Waits for both writes at once, so that the two absences checked next are not merely a
        // matter of arriving too early.
        loop.Until(() => c[1].Client.CurrentRoom!.CustomProperties.ContainsKey("g_p")
            && c[1].Client.CurrentRoom!.Players.Single(p => p.UserId == "a").CustomProperties.ContainsKey("scene"));
        Assert.False(c[1].Client.CurrentRoom!.CustomProperties.ContainsKey("gone"));
        // The scene belongs to player a, and must not have landed on the receiving client's own
        // player.
        Assert.False(c[1].Client.LocalPlayer.CustomProperties.ContainsKey("scene"));
    }

    public static TheoryData<string, object> UnsendableWrites()
    {
        var tooDeep = new PropertyTable { ["x"] = 1 };
        // Starts with one table and wraps it MaxNesting times, which gives MaxNesting + 1 tables
        // inside each other, one more than the limit's own number.
        for (int i = 0; i < PropertyTable.MaxNesting; i++) tooDeep = new PropertyTable { ["n"] = tooDeep };
        // Each row fails for a different reason: two doubles that are not finite, a float hidden
        // inside a nested table, too many levels, and a key of 257 characters.
        return new()
        {
            { "m_h", double.NaN },
            { "b_p_t", double.PositiveInfinity },
            { "pei_AI_1", new PropertyTable { ["s"] = 1.5f } },
            { "pei_AI_2", tooDeep },
            { new string('k', 257), 1 },
        };
    }

    [Theory]
    [MemberData(nameof(UnsendableWrites))]
    public async Task AWriteTheServiceWouldRefuseChangesNothingAndLaterWritesStillArrive(string key, object value)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "unsendable", Options(), c[1]);
        var room = c[0].Client.CurrentRoom!;
        c[0].Listener.Events.Clear();

        // The sendable g_p shares the table with the bad entry. The checks below find neither, so
        // the write is tested as a whole before any of it is applied.
        Assert.Throws<ArgumentException>(() => room.SetCustomProperties(new PropertyTable { [key] = value, ["g_p"] = 1 }));
        Assert.Throws<ArgumentException>(() => c[0].Client.LocalPlayer.SetCustomProperties(new PropertyTable { [key] = value }));
        Assert.False(room.CustomProperties.ContainsKey(key));
        Assert.False(room.CustomProperties.ContainsKey("g_p"));
        Assert.False(c[0].Client.LocalPlayer.CustomProperties.ContainsKey(key));
        // The copies are untouched and no listener was told either, so the exception is the sole
        // trace of the attempt.
        Assert.Empty(c[0].Listener.Events);

        // The refused write left no trace: another device's write of the same key reaches this one.
        c[1].Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["g_p"] = 2 });
        loop.Until(() => room.CustomProperties.ContainsKey("g_p"), what: "the other device's write");
        Assert.Equal(2, room.CustomProperties["g_p"]);
    }

    [Fact]
    public async Task ARoomWhoseInitialPropertiesCannotBeSentIsRefusedAndTheClientCanStillCreateOne()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a");
        // 1000f is a float, a type that properties do not carry. The exception comes out of
        // CreateRoom itself, before the client changes state, which is why it is still ready on
        // the next line.
        Assert.Throws<ArgumentException>(() => c[0].Client.CreateRoom("bad", Options(props: new PropertyTable { ["t_b"] = 1000f })));
        Assert.True(c[0].Client.IsConnectedAndReady);
        Assert.True(c[0].Client.CreateRoom("good", Options(props: new PropertyTable { ["t_b"] = 1000L })));
        loop.Until(() => c[0].Client.InRoom, what: "creation");
        Assert.Equal(1000L, c[0].Client.CurrentRoom!.CustomProperties["t_b"]);
    }

    [Fact]
    public async Task EveryKeyTypeTravelsAsItsOwnType()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "types", Options(), c[1]);
        // Holds a table within a table, so the round trip covers more than one level.
        var nested = new PropertyTable { ["p"] = "persona", ["s"] = 12, ["r"] = 5, ["deep"] = new PropertyTable { ["x"] = true } };
        c[0].Client.CurrentRoom!.SetCustomProperties(new PropertyTable
        {
            ["s"] = "text \"quoted\" \n ♥",
            ["i"] = int.MinValue,
            ["l"] = long.MaxValue,
            ["d"] = 1234.5678901234567,
            ["b"] = true,
            ["pei_AI_1"] = nested,
        });
        // Fetched once and polled afterwards, so the test relies on CustomProperties being the
        // live table that later changes are written into.
        var seen = c[1].Client.CurrentRoom!.CustomProperties;
        // All six keys go out in one write, so the arrival of one means the others can be read
        // too.
        loop.Until(() => seen.ContainsKey("pei_AI_1"));
        Assert.Equal("text \"quoted\" \n ♥", seen["s"]);
        // The type is checked apart from the value, because guards tell int from long: a number
        // that came back as the other type would make later guarded writes fail.
        Assert.IsType<int>(seen["i"]);
        Assert.Equal(int.MinValue, seen["i"]);
        Assert.IsType<long>(seen["l"]);
        Assert.Equal(long.MaxValue, seen["l"]);
        Assert.Equal(1234.5678901234567, seen["d"]);
        Assert.Equal(true, seen["b"]);
        // Compared by content, since the received table is a different object from the one sent.
        Assert.True(PropertyTable.ValueEquals(nested, seen["pei_AI_1"]));
        Assert.Throws<ArgumentException>(() => c[0].Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["f"] = 1.5f }));
    }

    [Fact]
    public async Task TheNetworkClockIsTheServicesClock()
    {
        // The service's clock reads this captured variable at each call, so assigning it moves the
        // service's time.
        double serviceTime = 3600;
        await using var host = await RealtimeTestHost.StartAsync(new RealtimeOptions { Clock = () => serviceTime });
        var c = Connect(host, "a");
        // The half second allows for time the client adds itself after it last heard the service's
        // clock.
        Assert.InRange(c[0].Client.ServerTime, 3600, 3600.5);
        serviceTime = 7200;
        // Counting on locally from 3600 would not get past 7000 within the test, so the client
        // must have asked the service again.
        loop.Until(() => c[0].Client.ServerTime > 7000, what: "clock refresh");
    }

    [Fact]
    public async Task ASignInSurvivesAMainThreadThatStallsPastThePingInterval()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var device = new TestClient(loop, host, "slow");
        device.Connect();
        // The socket opens on its own threads; the main thread (a scene load, say) does not run for a while.
        Thread.Sleep(2500);
        // A disconnect ends the wait too, so a failure shows the recorded events and not just a
        // timeout.
        loop.Until(() => device.Client.IsConnectedAndReady || device.Listener.Disconnects > 0, what: "sign-in");
        Assert.True(device.Client.IsConnectedAndReady, string.Join(" ", device.Listener.Events));
    }

    [Fact]
    public async Task ALostConnectionIsReportedAsAClientTimeoutAndLeavesTheRoom()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "drop", Options(), c[1]);
        c[1].Client.SimulateConnectionLoss();
        loop.Until(() => c[1].Listener.Disconnects == 1 && c[0].Client.CurrentRoom!.PlayerCount == 1);
        // The order is fixed: first the cause, then leaving the room, then the disconnect. Just
        // the last three events are compared, as sign-in and join come before them.
        Assert.Equal(new[] { "connectionFail:ClientTimeout", "left", "disconnected" }, c[1].Listener.Events.TakeLast(3));
        // Pins the numeric value behind ClientTimeout, which a comparison by name would not notice
        // changing.
        Assert.Equal(1040, (int)c[1].Listener.FailCause!);
        Assert.Contains("playerLeft:b", c[0].Listener.Events);
    }

    [Fact]
    public async Task TheSameAccountSigningInAgainReplacesItsOldSeatInTheRoom()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a", "b");
        CreateAndJoin(c[0], "again", Options(), c[1]);
        var second = new TestClient(loop, host, "b");
        second.Connect();
        loop.Until(() => second.Client.IsConnectedAndReady);
        second.Client.JoinRoom("again");
        // The old client is disconnected rather than left beside the new one, so the account holds
        // one seat and the room returns to two players.
        loop.Until(() => second.Client.InRoom && c[1].Listener.Disconnects == 1);
        loop.Until(() => c[0].Client.CurrentRoom!.PlayerCount == 2);
        Assert.Single(c[0].Client.CurrentRoom!.Players, p => p.UserId == "b");
    }

    [Fact]
    public async Task OfflineModeKeepsTheRoomOnTheDevice()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var device = new TestClient(loop, host, "solo");
        var calls = new List<object?>();
        device.Client.RegisterView(1, (m, args, _) => calls.Add(args[0]));
        // Switched on without connecting first, and still the client reports master, as it would
        // after a real sign-in.
        device.Client.OfflineMode = true;
        loop.Until(() => device.Listener.Events.Contains("master"));
        device.Client.JoinOrCreateRoom("OfflineDebug", Options());
        loop.Until(() => device.Listener.Events.Contains("joined"));
        Assert.True(device.Client.IsMasterClient);

        var room = device.Client.CurrentRoom!;
        // Expects x where there is no value, so the write is refused. The next one expects
        // absence, which is true, and goes through: guards work offline as they do online.
        room.SetCustomProperties(new PropertyTable { ["seat_0"] = "solo" }, new PropertyTable { ["seat_0"] = "x" });
        room.SetCustomProperties(new PropertyTable { ["seat_1"] = "solo" }, new PropertyTable { ["seat_1"] = null });
        device.Client.Rpc(1, "SetNextRoundParams", RpcTarget.AllViaServer, "{}");
        device.Client.Rpc(1, "AddBet", RpcTarget.Others, 1);
        // An offline call to oneself is not run inside Rpc but waits for the loop, as it would
        // online. The AddBet for others has no receiver and does not appear at all.
        Assert.Empty(calls);
        loop.For(0.05);
        Assert.Equal(new object?[] { "{}" }, calls);
        Assert.False(room.CustomProperties.ContainsKey("seat_0"));
        Assert.Equal("solo", room.CustomProperties["seat_1"]);
        // A running host is there, but the whole offline session has not signed anyone in to it.
        Assert.Equal(0, host.Service.UserCount);

        // Switching off drops the client to Disconnected at once, and the same object can then
        // connect normally.
        device.Client.OfflineMode = false;
        Assert.Equal(ClientState.Disconnected, device.Client.State);
        device.Connect();
        loop.Until(() => device.Client.IsConnectedAndReady);
    }

    [Fact]
    public async Task MalformedRequestsAreRefusedAndGarbageEndsTheConnection()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = Connect(host, "a");
        c[0].Client.CreateRoom("strict", Options());
        loop.Until(() => c[0].Client.InRoom);
        await using var raw = await RawRealtimeSockets.SignInAsync(host, "rogue");
        await raw.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"strict\"}");
        await raw.ReceiveUntilAsync("\"re\":2");
        // The argument's type tag x is unknown. This request and the next, whose tag i comes with
        // 1.5, are well-formed JSON with bad content, so each gets an error answer and the
        // connection goes on.
        await raw.SendAsync("{\"op\":\"rpc\",\"rid\":3,\"v\":1,\"m\":\"AddBet\",\"args\":[[\"x\",1]]}");
        Assert.Contains("\"code\":" + RealtimeCodes.InvalidOperation, await raw.ReceiveUntilAsync("\"re\":3"));
        await raw.SendAsync("{\"op\":\"rprops\",\"rid\":4,\"p\":{\"k\":[\"i\",1.5]}}");
        Assert.Contains("\"code\":" + RealtimeCodes.InvalidOperation, await raw.ReceiveUntilAsync("\"re\":4"));
        // The 40 opening brackets are not closed, so this is not JSON at all, and the service ends
        // the connection.
        await raw.SendAsync("{\"op\":\"rprops\",\"rid\":5,\"p\":{\"k\":[\"h\",{\"deep\":" + new string('[', 40) + "}]}}");
        // No message contains this text, so the read can end only by an exception, which the
        // closing connection supplies.
        await Assert.ThrowsAnyAsync<Exception>(() => raw.ReceiveUntilAsync("never"));
        // Falls back to 1 when the service has removed the rogue, so the owner learns of the
        // forced end as of any other departure.
        loop.Until(() => c[0].Client.CurrentRoom!.PlayerCount == 1);
        Assert.False(c[0].Client.CurrentRoom!.CustomProperties.ContainsKey("k"));
    }
}

/*
 * Plays matchmaking requests through to their reported result, then checks the callback, the
 * history lines and the rooms as the devices see them. Each test starts a MatchWorld, adds devices
 * that are signed in by the time Add returns, and places requests that progress only while the
 * world steps or advances. Until drives ordinary waiting; Advance combined with HoldReplies makes
 * a device's waits expire before it hears an answer. A device's results pile up over its requests,
 * so tests with a second request wait for a result count instead of using Outcome. The last class
 * prepares its room with a plain client, so that two claims can collide on seats without keys.
 */
using System.Threading.Tasks;
using Services.Realtime;

namespace GameTests.Multiplayer;

/// <summary>
/// The matchmaker's request routine against a real loopback host, each device a process of its own on one clock:
/// creation and its attempts, refusals, stops, late answers, and many devices claiming seats at once.
/// </summary>
public class MatchmakerRoutineTests
{
    /// <summary>
    /// A result alone is not enough: the callback may have fired while the matchmaker still counts
    /// as working, and a request placed then would be refused as busy.
    /// </summary>
    static bool Done(MatchDeviceHandle device) => device.Results.Length > 0 && !device.Working;

    /// <summary>
    /// A buy-in of -1 asks for the table's own buy-in, and an empty room name means that no
    /// particular room is wanted. FindTable takes the buy-in before the room, so the order differs
    /// from this helper's.
    /// </summary>
    static void Find(MatchDeviceHandle device, string table, string room = "", bool reconnect = false, long buyIn = -1) =>
        device.Process.Call(MatchDevice.FindTable, table, buyIn, room, reconnect);

    /// <summary>
    /// Fits only a device's first request: the results list is never emptied, so Assert.Single
    /// would fail on a second entry. It therefore also proves that the request reported exactly
    /// once.
    /// </summary>
    static string Outcome(MatchWorld world, MatchDeviceHandle device)
    {
        // The message argument is evaluated after the wait has ended, so it shows the history up
        // to the moment of giving up.
        Assert.True(world.Until(() => Done(device)), "no result; history:\n" + string.Join("\n", device.History));
        return Assert.Single(device.Results);
    }

    /// <summary>
    /// Gives the first exact match, or -1 when the line is absent.
    /// </summary>
    static int IndexOf(string[] history, string line) => Array.IndexOf(history, line);

    /// <summary>
    /// The room name is built from the lobby, the base name and, at the very end, the attempt
    /// number: "normalmm" + "__" + "nmm_t9" + "_" ... "_0". The suffix therefore tells which
    /// attempt made the room.
    /// </summary>
    [Fact]
    public async Task WithNoRoomTheFirstCreationEndsInZeroAndALateConfirmedClaimMovesOnToTheNextAttempt()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        Find(a, "t9");
        Assert.Equal("success", Outcome(world, a));
        var history = a.History;
        Assert.StartsWith("normalmm__nmm_t9_", a.RoomName);
        Assert.EndsWith("_0", a.RoomName);
        Assert.True(IndexOf(history, "Trying to join random room") < IndexOf(history, "No match to join, creating room"));
        Assert.Contains("Room creation attempt: 0", history);
        Assert.Contains(history, l => l.StartsWith("Trying to create room: normalmm__nmm_t9_", StringComparison.Ordinal) && l.EndsWith("_0 with empty ttl: 0", StringComparison.Ordinal));
        Assert.Equal("Success", history[^1]);
        // Find passed -1, so the chips brought to the seat are t9's configured buy-in of 1000.
        Assert.Equal(1000L, a.Process.Call(MatchDevice.MySeatCash));

        // Another table: the claim's confirmation comes only after its 3 s, so the seat counts as lost and the
        // device leaves and creates the next room, "_1".
        var b = world.Add("bob");
        // Alice's t9 room does not match a t6 search, so Bob has to create a room and starts at
        // attempt 0 as well.
        Find(b, "t6");
        // The hold has to begin right here. A frame takes in the inbox before it ticks, and no
        // frame runs between this condition coming true and the hold, so the answer to a claim
        // sent in that tick cannot have been handled yet.
        Assert.True(world.Until(() => b.History.Contains("Setting up local player in room")));
        b.Process.Call(MatchDevice.HoldReplies, true);
        // Moves game time on in frames of 0.05 s, which passes the 3 s wait without spending that
        // long in real time. Releasing the replies afterwards delivers the confirmation when the
        // claim has already been given up.
        world.Advance(3.2);
        b.Process.Call(MatchDevice.HoldReplies, false);
        Assert.Equal("success", Outcome(world, b));
        history = b.History;
        Assert.Contains("Encountered player setup error: InvalidRoom => Tried to connect at the same time as someone else", history);
        Assert.Contains("Room creation attempt: 1", history);
        Assert.EndsWith("_1", b.RoomName);
        Assert.Equal(6, b.Process.Call(MatchDevice.RoomMaxPlayers));
    }

    /// <summary>
    /// Calls the joined-room handler a second time while the first set-up still waits for its
    /// claim. The repeat is logged, hence two "Joined room: " lines, but only one set-up line may
    /// appear.
    /// </summary>
    [Fact]
    public async Task AJoinedRoomReportedAgainDuringTheClaimStartsNoSecondSetUp()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        Find(a, "t9");
        Assert.True(world.Until(() => a.History.Contains("Setting up local player in room")));
        a.Process.Call(MatchDevice.RepeatJoinedRoom);
        Assert.Equal("success", Outcome(world, a));
        var history = a.History;
        Assert.Single(history, "Setting up local player in room");
        Assert.DoesNotContain(history, l => l.StartsWith("Encountered player setup error", StringComparison.Ordinal));
        Assert.Equal(2, history.Count(l => l.StartsWith("Joined room: ", StringComparison.Ordinal)));
        // The seat and the player's properties stay: no set-up cleaned up after the one that succeeded.
        world.Advance(4);
        // The four seconds before this outlast the 3 s claim wait, so a second set-up left waiting
        // would have timed out and cleaned up by now.
        Assert.Equal(new[] { "alice" }, a.Seats.Values);
        Assert.Contains("p_b_i", a.Process.Call(MatchDevice.LocalPlayerKeys));
    }

    [Fact]
    public async Task AFullServerLeavesOneMoreAttemptAndTheRequestEndsCantCreateRoom()
    {
        // Alice's t6 room uses up the single room the host allows. Bob wants t9, so he can neither
        // join hers nor create his own, and his request runs into the refusal on attempts 0 and 1.
        await using var world = await MatchWorld.StartAsync(new RealtimeOptions { MaxRooms = 1 });
        var a = world.Add("alice");
        Find(a, "t6");
        Assert.Equal("success", Outcome(world, a));
        var b = world.Add("bob");
        Find(b, "t9");
        Assert.Equal("CantCreateRoom: Couldnt create room", Outcome(world, b));
        var history = b.History;
        Assert.Single(history, "Detected a server problem");
        Assert.Contains("Room creation attempt: 1", history);
        Assert.DoesNotContain("Room creation attempt: 2", history);
        Assert.Equal("", b.RoomName);

        // The flag belongs to one request: the next one may try five times again, and does once a room is free.
        a.Process.Call(MatchDevice.Leave);
        // A cash room has an empty-room time to live of 0, so Alice leaving as its only player
        // frees the host's one room slot.
        Assert.True(world.Until(() => a.RoomName == ""));
        Find(b, "t9");
        // The first request's failure is still in the list, so the second outcome is entry 1 and
        // the wait is for a length of two.
        Assert.True(world.Until(() => b.Results.Length == 2 && !b.Working));
        Assert.Equal("success", b.Results[1]);
    }

    /// <summary>
    /// Both requests are placed without a frame in between. The refusal is already in the results
    /// before the world steps, so it precedes the success of the request that was placed first.
    /// </summary>
    [Fact]
    public async Task ASecondRequestWhileOneRunsIsRefusedAsBusyOnItsOwnCallback()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        Find(a, "t9");
        Find(a, "t6");
        Assert.Equal(new[] { "Busy: Matchmaker is busy" }, a.Results);
        Assert.True(world.Until(() => Done(a) && a.Results.Length == 2));
        Assert.Equal(new[] { "Busy: Matchmaker is busy", "success" }, a.Results);
        // The refused t6 request must not have overwritten the running one's table, so the room is
        // still one for t9.
        Assert.StartsWith("normalmm__nmm_t9_", a.RoomName);
        Assert.Contains("Failure[Busy]: Matchmaker is busy", a.History);
    }

    /// <summary>
    /// The stop comes after the creation was sent but before its answer was handled. The user's
    /// result is reported at once, while the room that arrives later has to be left without a
    /// set-up or another callback.
    /// </summary>
    [Fact]
    public async Task AStopDuringACreationReportsOnceAndTheRoomThatStillArrivesIsLeft()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        Find(a, "t9");
        Assert.True(world.Until(() => a.History.Any(l => l.StartsWith("Trying to create room: ", StringComparison.Ordinal))));
        a.Process.Call(MatchDevice.Stop);
        Assert.Equal(new[] { "StoppedByUser: Stopped by user" }, a.Results);
        // Both conditions are needed: the room name is also empty before the late room arrives, so
        // only the history line shows that the clean-up took place.
        Assert.True(world.Until(() => a.History.Contains("Cleaning up lingering room") && a.RoomName == ""), string.Join("\n", a.History));
        Assert.Equal(new[] { "StoppedByUser: Stopped by user" }, a.Results);
        Assert.DoesNotContain("Setting up local player in room", a.History);
        // A stop while idle does nothing at all.
        a.Process.Call(MatchDevice.Stop);
        Assert.Single(a.Results);
    }

    /// <summary>
    /// The join itself succeeds at the service, but Bob's device does not hear of it until its wait
    /// has run out. The failure is reported during the advance, and the late join is then undone
    /// without a second result.
    /// </summary>
    [Fact]
    public async Task AKnownRoomAnsweredAfterItsWaitFailsUnknownAndTheRoomIsLeftAgain()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        Find(a, "t9");
        Assert.Equal("success", Outcome(world, a));
        var room = a.RoomName;
        var b = world.Add("bob");
        Find(b, "t9", room);
        Assert.True(world.Until(() => b.History.Contains("Trying to join known room: " + room)));
        b.Process.Call(MatchDevice.HoldReplies, true);
        world.Advance(7.2);
        Assert.Equal(new[] { "Unknown: Timed out waiting for room result" }, b.Results);
        b.Process.Call(MatchDevice.HoldReplies, false);
        Assert.True(world.Until(() => b.History.Contains("Cleaning up lingering room") && b.RoomName == ""), string.Join("\n", b.History));
        // Checks from Alice's side. A maximum of 9 shows that she is still in her room, as it
        // would read 0 outside one, and Bob's late arrival must have left no seat behind.
        Assert.True(world.Until(() => a.Process.Call(MatchDevice.RoomMaxPlayers) == 9 && !a.Seats.ContainsValue("bob")));
        Assert.Single(b.Results);
    }

    [Fact]
    public async Task OfflineModeIsSwitchedOffAndTheClientConnectsWithTheConfiguredAppId()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice", appId: "app-one");
        Assert.Equal("app-one", a.Process.Call(MatchDevice.AppIdUsed));
        a.Process.Call(MatchDevice.SetOffline);
        // Offline mode is set only after the disconnect has completed, so the request starts from
        // a client that is both offline and unconnected and has to undo both, in that order.
        Assert.True(world.Until(() => a.Process.Call(MatchDevice.State) == "Disconnected"));
        a.Process.Call(MatchDevice.GoOfflineMode);
        Find(a, "t9");
        Assert.Equal("success", Outcome(world, a));
        var history = a.History;
        Assert.True(IndexOf(history, "Photon was set in offline mode, setting back to online") < IndexOf(history, "Photon isnt connected, trying to connect"));
        Assert.Contains("Reconnecting to photon", history);
        Assert.Equal("app-one", a.Process.Call(MatchDevice.AppIdUsed));
        Assert.StartsWith("normalmm__", a.RoomName);
    }

    /// <summary>
    /// The two devices share one host and search for the same table. Bob starts only after Alice is
    /// seated, so separate rooms cannot be the result of both creating at once.
    /// </summary>
    [Fact]
    public async Task DevicesOfTwoAppIdsNeverMeet()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice", appId: "app-one");
        var b = world.Add("bob", appId: "app-two");
        Find(a, "t9");
        Assert.Equal("success", Outcome(world, a));
        Find(b, "t9");
        Assert.Equal("success", Outcome(world, b));
        Assert.NotEqual(a.RoomName, b.RoomName);
        Assert.Equal(new[] { "alice" }, a.Seats.Values);
        Assert.Equal(new[] { "bob" }, b.Seats.Values);
    }

    [Fact]
    public async Task NineDevicesOnASixSeatTableFillRoomsOfSixAndNoSeatIsHeldTwice()
    {
        await using var world = await MatchWorld.StartAsync();
        var devices = Enumerable.Range(1, 9).Select(i => world.Add("p" + i)).ToList();
        // The first device goes alone so that a room with five free places exists before the other
        // eight search at the same moment. Nine players cannot fit into six seats, so at least two
        // rooms must come out.
        Find(devices[0], "t6");
        Assert.Equal("success", Outcome(world, devices[0]));
        foreach (var device in devices.Skip(1)) Find(device, "t6");
        Assert.True(world.Until(() => devices.All(Done)), "not every device got a result");
        Assert.All(devices, d => Assert.Equal(new[] { "success" }, d.Results));

        // Seats as the rooms hold them once every device's copy has heard every claim.
        var byRoom = devices.GroupBy(d => d.RoomName).ToList();
        // Each device reads its own copy of the room, and claims reach the copies at different
        // times. Comparing before every copy holds one seat per group member would test the delay
        // instead of the claims.
        Assert.True(world.Until(() => byRoom.All(g => g.All(d => d.Seats.Count == g.Count()))), "the copies never agreed");
        foreach (var group in byRoom)
        {
            Assert.All(group, d => Assert.Equal(6, d.Process.Call(MatchDevice.RoomMaxPlayers)));
            Assert.InRange(group.Count(), 1, 6);
            var seats = group.First().Seats;
            // Seats are keyed by number, so this check catches one account in two seats. Two
            // accounts claiming one seat would show as a missing name in the comparison of
            // accounts below.
            Assert.Equal(seats.Count, seats.Values.Distinct().Count());
            Assert.Equal(group.Select(d => d.Account).OrderBy(x => x), seats.Values.OrderBy(x => x));
        }
        // The first room took more than its creator: random joins expect the six-seat room size.
        Assert.True(byRoom.Single(g => g.Contains(devices[0])).Count() > 1);
    }

    /// <summary>
    /// Walks one player through three reconnections to the same room. Alice stays in it throughout,
    /// which keeps the room alive while he is away and gives a second copy to read his writes from.
    /// </summary>
    [Fact]
    public async Task AReturningPlayerGetsHisSeatAndItsChipsUnlessAnotherPlayerTookIt()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        var b = world.Add("bob");
        Find(a, "t9");
        Assert.Equal("success", Outcome(world, a));
        Find(b, "t9", buyIn: 1500);
        Assert.Equal("success", Outcome(world, b));
        var room = a.RoomName;
        Assert.Equal(room, b.RoomName);
        int seat = b.Seats.Single(s => s.Value == "bob").Key;
        b.Process.Call(MatchDevice.SetSeatCash, 777L);
        // Bob leaves only once Alice's copy shows the new amount, so the service is known to have
        // the write before his connection to the room ends.
        Assert.True(world.Until(() => a.Process.Call(MatchDevice.RoomProperty, "seatcash_" + seat) == "777"));
        b.Process.Call(MatchDevice.Leave);
        Assert.True(world.Until(() => b.RoomName == ""));

        Find(b, "t9", room, reconnect: true);
        Assert.True(world.Until(() => b.Results.Length == 2 && !b.Working), string.Join("\n", b.History));
        Assert.Equal("success", b.Results[1]);
        Assert.Equal(seat, b.Seats.Single(s => s.Value == "bob").Key);
        // The 777 chips left at the seat win over the buy-in of 1000 that this request would
        // otherwise bring.
        Assert.Equal(777L, b.Process.Call(MatchDevice.MySeatCash));

        // A seat left with no chips gets the buy-in again.
        b.Process.Call(MatchDevice.SetSeatCash, 0L);
        Assert.True(world.Until(() => a.Process.Call(MatchDevice.RoomProperty, "seatcash_" + seat) == "0"));
        b.Process.Call(MatchDevice.Leave);
        Assert.True(world.Until(() => b.RoomName == ""));
        Find(b, "t9", room, reconnect: true);
        Assert.True(world.Until(() => b.Results.Length == 3 && !b.Working), string.Join("\n", b.History));
        Assert.Equal("success", b.Results[2]);
        // The amount is t9's configured 1000, because this request passed -1; the 1500 of his
        // first request is not remembered.
        Assert.Equal(1000L, b.Process.Call(MatchDevice.MySeatCash));

        // Now someone else sits in that seat while he is away: the reconnection finds it taken.
        b.Process.Call(MatchDevice.Leave);
        Assert.True(world.Until(() => b.RoomName == ""));
        // Writes the seat key directly, with no guard, so no third device is needed to play the
        // other occupant.
        a.Process.Call(MatchDevice.WriteRoom, "seat_" + seat, "carol");
        Assert.True(world.Until(() => a.Process.Call(MatchDevice.RoomProperty, "seat_" + seat) == "carol"));
        Find(b, "t9", room, reconnect: true);
        Assert.True(world.Until(() => b.Results.Length == 4 && !b.Working), string.Join("\n", b.History));
        Assert.Equal("RoomFull: Player's seat was taken", b.Results[3]);
        Assert.True(world.Until(() => b.RoomName == ""));
    }
}

/// <summary>Claims in a room whose creator wrote no seat keys: an absent key must still be absent for the claim to hold.</summary>
public class AbsentSeatKeyClaimTests
{
    /// <summary>
    /// Both claims aim at the first seat while its keys do not exist. Bob's claim is taken first;
    /// Alice's rests on a copy that had not heard of it, so it must fail.
    /// </summary>
    [Fact]
    public async Task TwoClaimsOfASeatWhoseKeysWereNeverWrittenSeatOnlyOne()
    {
        await using var world = await MatchWorld.StartAsync();
        var a = world.Add("alice");
        var b = world.Add("bob");
        var owner = world.Host.Connect("owner");
        // Only the table keys are written, so the seat keys are truly absent and not empty
        // strings. The lobby name and type match those used for cash games.
        var props = new Platform.Realtime.PropertyTable { ["t_i"] = "t9", ["C0"] = "t9" };
        Assert.True(owner.CreateRoom("bare", new Platform.Realtime.RoomOptions { MaxPlayers = 9, PublishUserId = true, CustomRoomProperties = props },
            new Platform.Realtime.TypedLobby("normalmm", Platform.Realtime.LobbyType.SqlLobby)));
        Assert.True(Pump.Until(() => owner.InRoom));

        // Alice is let into the room but hears nothing of it until Bob has claimed the first seat.
        a.Process.Call(MatchDevice.FindTable, "t9", -1L, "bare", false);
        Assert.True(world.Until(() => a.History.Contains("Trying to join known room: bare")));
        // Her join is already on its way, but from here on its answer waits in her inbox. The
        // owner is not one of the world's devices, so the wait that follows has to tick the test's
        // own engine for the owner to see her arrive.
        a.Process.Call(MatchDevice.HoldReplies, true);
        // The room's owner sees her enter: her join is in before Bob's.
        Assert.True(world.Until(() => { Engine.Runtime.Tick(); return owner.CurrentRoom!.PlayerCount == 2; }));
        b.Process.Call(MatchDevice.FindTable, "t9", -1L, "bare", false);
        Assert.True(world.Until(() => b.Results.Length > 0), string.Join("\n", b.History));
        Assert.Equal(new[] { "success" }, b.Results);
        a.Process.Call(MatchDevice.HoldReplies, false);

        Assert.True(world.Until(() => a.Results.Length > 0 && !a.Working), string.Join("\n", a.History));
        // The request named a room, so a lost claim ends it here, whereas a lost claim in a room
        // the device created itself leads to another creation attempt.
        Assert.Equal(new[] { "InvalidRoom: Tried to connect at the same time as someone else" }, a.Results);
        Assert.True(world.Until(() => b.Seats.Count == 1));
        Assert.Equal(new Dictionary<int, string> { [0] = "bob" }, b.Seats);
        owner.Disconnect();
    }
}

/*
 * Tests the room model against a realtime client in offline mode, so no service is needed. Room
 * creates a room from a property table and wraps it in a MultiplayerPokerRoom, a view that reads
 * the room's current properties and buffers its own writes. Buffered values reach the room through
 * ApplyChanges; a plain apply shows at once, while a write guarded by expected values needs a
 * Runtime.Tick. Building a view can itself buffer changes, because it purges the seats of absent
 * players, so several tests apply once before they look at HasAnyChanges.
 */
using Engine;
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

namespace GameTests.Multiplayer;

/// <summary>The property keys, typed reads and the poker room model over a room held on the device (offline mode).</summary>
public class RoomModelTests : IDisposable
{
    readonly RealtimeClient client;

    public RoomModelTests()
    {
        Runtime.Reset(new ManualClock());
        // "me" is the one human present in these rooms; any other human id on a seat counts as
        // absent.
        client = new RealtimeClient { AuthValues = new AuthenticationValues { UserId = "me" } };
        RealtimeNetwork.Client = client;
        client.OfflineMode = true;
    }

    /// <summary>
    /// Both are static, so a fixed network time or a client still in a room would leak into the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        NetworkClock.Source = null;
        RealtimeNetwork.Client = new RealtimeClient();
    }

    MultiplayerPokerRoom Room(int maxPlayers, PropertyTable? props = null)
    {
        Assert.True(client.CreateRoom("t", new RoomOptions { MaxPlayers = maxPlayers, CustomRoomProperties = props ?? new PropertyTable() }));
        // Lets the creation finish, so that CurrentRoom is set when the view is built.
        Runtime.Tick();
        return new MultiplayerPokerRoom(client.CurrentRoom);
    }

    /// <summary>
    /// Starts from a complete set of table properties and overwrites the first seats in order;
    /// seats beyond the given ids stay free.
    /// </summary>
    static PropertyTable Seats(params string[] ids)
    {
        var props = MultiplayerPokerRoom.GetTableRoomProperties(new Table("1", 50, 1000));
        for (int n = 0; n < ids.Length; n++) props[K.GetIdKeyForSeat(n)] = ids[n];
        return props;
    }

    [Theory]
    [InlineData(0, "seat_0", "pseat_0")]
    [InlineData(8, "seat_8", "pseat_8")]
    public void SeatKeysEndInTheBareSeatNumber(int seat, string idKey, string prevKey)
    {
        Assert.Equal(idKey, K.GetIdKeyForSeat(seat));
        Assert.Equal(prevKey, K.GetPrevIdKeyForSeat(seat));
    }

    [Fact]
    public void TypedReadsGiveDefaultsForAbsentKeysAndRefuseOtherTypes()
    {
        var table = new PropertyTable { ["i"] = 5, ["l"] = 5L, ["s"] = "x" };
        Assert.False(table.GetBool("absent"));
        Assert.Equal(-7, table.GetInt("absent", -7));
        Assert.Equal(5, table.GetInt("i", 0));
        Assert.Equal(5L, table.GetLong("l", 0));
        // Reads do not convert between int and long, so a number must be stored as the type it is
        // read with: 5 fails as a long and 5L fails as an int.
        Assert.Throws<InvalidCastException>(() => table.GetLong("i", 0));
        Assert.Throws<InvalidCastException>(() => table.GetInt("l", 0));
        Assert.Throws<InvalidCastException>(() => table.GetString("i"));
        Assert.Null(table.GetString("absent"));
    }

    [Fact]
    public void ANewTableRoomHasNineFreeSeatsAndNoExpectedBet()
    {
        // The room admits 6 players yet has nine seats: the seat count does not follow MaxPlayers.
        var room = Room(6, MultiplayerPokerRoom.GetTableRoomProperties(new Table("7", 100, 5000)));
        for (int n = 0; n < 9; n++)
        {
            Assert.Equal("", room.GetPlayerIdForSeat(n));
            Assert.Equal("", room.GetPreviousIdForSeat(n));
        }
        Assert.Equal(-1, room.ExpectedBetIndex);
        Assert.Null(room.BettingPlayerId);
        Assert.Equal("7", room.TableId);
        Assert.Equal(100L, room.TableBlind);
        Assert.Equal(5000L, room.TableBuyin);
        Assert.Equal(BuildTimeData.GetLongVersion(), room.Version);
        client.LocalPlayer.SetCustomProperties(new PropertyTable { [K.PlayerLevel] = 12 });
        Assert.False(room.PlayersLocked);
        Assert.Equal(12, new MultiplayerPokerActor(client.LocalPlayer).Level);
    }

    /// <summary>
    /// Seats are tried in the order 0, 2, 4, 6, 8 and then the odd ones. With 0, 2 and 4 taken the
    /// answer is 6; with all five even seats taken it is 1; with just seat 7 free it is 7.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "a" }, 2)]
    [InlineData(new[] { "a", "", "b", "", "c" }, 6)]
    [InlineData(new[] { "a", "", "b", "", "c", "", "d", "", "e" }, 1)]
    [InlineData(new[] { "a", "b", "c", "d", "e", "f", "g", "", "h" }, 7)]
    public void NewPlayersFillEvenSeatsFirst(string[] taken, int expected)
    {
        // The ids belong to absent players, so the view has a purge buffered, but it is never
        // applied here and the seats still read as taken.
        var room = Room(9, Seats(taken));
        Assert.Equal(expected, room.GetAvailableSeatIndexForPlayer("newcomer"));
    }

    [Fact]
    public void AFullRoomStillGivesAReturningPlayerItsSeat()
    {
        // Six seats are taken and MaxPlayers is 6, so a newcomer gets -1 although seats 2, 5 and 7
        // are empty. "me" gets seat 5 back through its previous-id key, and "c", still seated, is
        // given its own seat 3.
        var props = Seats("a", "b", "", "c", "d", "", "e", "", "f");
        props[K.GetPrevIdKeyForSeat(5)] = "me";
        var room = Room(6, props);
        Assert.Equal(-1, room.GetAvailableSeatIndexForPlayer("newcomer"));
        Assert.Equal(5, room.GetAvailableSeatIndexForPlayer("me"));
        Assert.Equal(5, room.GetPreviousSeatIndexForPlayer("me"));
        Assert.Equal(3, room.GetAvailableSeatIndexForPlayer("c"));
        Assert.Equal(3, room.GetPreviousSeatIndexForPlayer("c"));
    }

    [Fact]
    public void InALockedRoomOnlyNeverClaimedSeatsAreFree()
    {
        // Seat 0 is empty but was claimed by "gone", and seat 2 is taken, so the next even seat
        // for a newcomer is 4. Seat 0 remains open to "gone" alone.
        var props = Seats("", "", "x");
        props[K.GetPrevIdKeyForSeat(0)] = "gone";
        props[K.PlayersLocked] = true;
        var room = Room(9, props);
        Assert.Equal(4, room.GetAvailableSeatIndexForPlayer("newcomer"));
        Assert.Equal(0, room.GetAvailableSeatIndexForPlayer("gone"));
    }

    [Fact]
    public void ThePurgeClearsSeatsOfAbsentHumansButNeverComputerOpponentsOrLockedRooms()
    {
        var props = Seats("me", "AI_1", "ghost");
        props[K.SeatCashPrefix + "2"] = 700L;
        var room = Room(9, props);
        // Nothing has been set through the view yet; the pending change is the purge made while it
        // was built.
        Assert.True(room.HasAnyChanges);
        room.ApplyChanges();
        Assert.Equal("me", room.GetPlayerIdForSeat(0));
        Assert.Equal("AI_1", room.GetPlayerIdForSeat(1));
        Assert.Equal("", room.GetPlayerIdForSeat(2));
        Assert.Equal("", room.GetPreviousIdForSeat(2));
        // The purge empties the seat's ids but leaves its cash entry.
        Assert.Equal(700L, room.GetPlayerCashForSeat(2));

        var locked = Seats("me", "ghost");
        locked[K.PlayersLocked] = true;
        // The client has to be out of the first room before it can create the locked one, where
        // the ghost's seat must stay untouched.
        client.LeaveRoom();
        Runtime.Tick();
        Assert.False(Room(9, locked).HasAnyChanges);
    }

    [Fact]
    public void ComputerOpponentsGetIdsRecordsAndAtLeastAThousandChips()
    {
        var props = Seats("me");
        // With a buy-in of 0 the opponent's chips come from the lower limit of 1000.
        props[K.TableBuyin] = 0L;
        var room = Room(9, props);
        int seat = room.GetAvailableSeatIndexForPlayer("AI_1");
        room.AddAI(seat, "AI_1", "3", 99, "Bob", "4", 2, 17, 5);
        // AddAI sends its own write, without an ApplyChanges here, and the seat shows it only
        // after the next Tick.
        Assert.Equal("", room.GetPlayerIdForSeat(seat));
        Runtime.Tick();
        Assert.Equal("AI_1", room.GetPlayerIdForSeat(seat));
        Assert.Equal(1000L, room.GetPlayerCashForSeat(seat));
        var info = room.GetExtraInfo("AI_1")!;
        Assert.Equal(("3", 99, "Bob", 17, 5), (info.personaId, info.seed, info.name, info.level, info.roundsUntilRefresh));
        Assert.Null(info.facebookId);
        Assert.Equal(1, room.GetAICount());
        Assert.Equal(2, room.GetPlayerCount());

        // A second opponent for the same seat loses: the guarded write sees the seat taken.
        var stale = new MultiplayerPokerRoom(client.CurrentRoom);
        stale.SetPlayerIdForSeat(seat, "AI_2");
        // The write goes through only if the seat is still "". The buffer is emptied even though
        // the write is refused, so a caller must read the seat again to learn who got it.
        stale.ApplyChanges(new PropertyTable { [K.GetIdKeyForSeat(seat)] = "" });
        Assert.False(stale.HasAnyChanges);
        Runtime.Tick();
        Assert.Equal("AI_1", room.GetPlayerIdForSeat(seat));

        room.RemoveAI("AI_1");
        room.ApplyChanges();
        Assert.Equal("", room.GetPlayerIdForSeat(seat));
        Assert.Null(room.GetExtraInfo("AI_1"));
        // Removing the opponent deletes its seat id and record, yet the previous id remains, which
        // marks the seat as claimed once the room is locked.
        Assert.Equal("AI_1", room.GetPreviousIdForSeat(seat));
    }

    [Fact]
    public void IdentityRecordsReadWithTheirDefaults()
    {
        // The "human" record lacks several fields and must read with defaults, such as seed 0 and
        // 5 rounds until refresh. "pei_bad" is no table and gives null instead of a cast error.
        var room = Room(9, new PropertyTable
        {
            ["pei_human"] = new PropertyTable { ["a"] = "2", ["n"] = "Ann", ["l"] = 4 },
            ["pei_bad"] = "not a table",
            ["seat_0"] = "human",
            ["seat_1"] = "AI_9",
        });
        var human = room.GetExtraInfo("human")!;
        Assert.Null(human.personaId);
        Assert.Equal(0, human.seed);
        Assert.Equal(5, human.roundsUntilRefresh);
        Assert.Null(room.GetExtraInfo("bad"));
        // Flushes the purge of the absent "human" on seat 0, so that HasAnyChanges below speaks
        // for RemoveAI alone.
        room.ApplyChanges();
        room.RemoveAI(1);
        Assert.False(room.HasAnyChanges);
    }

    /// <summary>
    /// Seconds times 1000, halved and cut down to a whole number: 3600 gives 1,800,000, and 0.0031
    /// gives 1.55, hence 1.
    /// </summary>
    [Theory]
    [InlineData(3600.0, 1800000)]
    [InlineData(10.0, 5000)]
    [InlineData(0.0031, 1)]
    public void TheTimeSeedIsHalfTheNetworkTimeInMilliseconds(double networkTime, int seed)
    {
        NetworkClock.Source = () => networkTime;
        Assert.Equal(seed, MultiplayerPokerRoom.GetTimeSeed());
    }

    [Fact]
    public void APastTheRangeTimeSeedIsRandom()
    {
        // Half of this time is 2,500,000,000 milliseconds, more than an int can hold
        // (2,147,483,647), so a random seed takes its place.
        NetworkClock.Source = () => 5_000_000.0;
        var seed = MultiplayerPokerRoom.GetTimeSeed();
        Assert.InRange(seed, 100, int.MaxValue - 1);
    }

    [Fact]
    public void BuffersAreInvisibleUntilAppliedAndSettingNoneDeletes()
    {
        var room = Room(9, new PropertyTable { ["g_p"] = 1, ["gone"] = "x" });
        var events = new List<string>();
        client.AddCallbackTarget(new Recorder(events));
        room.ActiveGamePhase = GamePhase.Playing;
        Assert.Equal(GamePhase.StartingNew, room.ActiveGamePhase);
        room.ApplyChanges();
        Assert.Equal(GamePhase.Playing, room.ActiveGamePhase);

        // Drops the event of the phase change; the two applies that follow have an empty buffer
        // and must raise none, with or without expected values.
        events.Clear();
        room.ApplyChanges();
        room.ApplyChanges(new PropertyTable { ["g_p"] = 6 });
        Runtime.Tick();
        Assert.Empty(events);

        var view = new MultiplayerRoom(client.CurrentRoom);
        view.CreatedDate = "later";
        // The later value replaces the buffered one, so a single event goes out. Null asks for
        // deletion and prints as nothing after "crtd=".
        view.CreatedDate = null;
        view.ApplyChanges();
        Assert.Equal(new[] { "crtd=" }, events);

        var me = MultiplayerPokerActor.GetLocal();
        me.Seed = 5;
        me.CurrentScene = "table";
        me.ApplyChanges();
        Assert.True(me.HasAnyCustomProperties);
        me.ClearCustomProperties();
        me.ApplyChanges();
        Assert.False(me.HasAnyCustomProperties);
        // A fresh view confirms that the seed was removed from the player and not merely from this
        // actor's buffer.
        Assert.False(MultiplayerPokerActor.GetLocal().HasSeed);
    }

    [Fact]
    public void ATournamentPlaceShowsOnTheWritingDeviceOnceApplied()
    {
        var room = Room(9, MultiplayerPokerRoom.GetTournamentTableRoomProperties(new Table("1", 20, 0), 15));
        Assert.True(room.IsInTournamentMode);
        Assert.Equal(1, room.TournamentBlindLevel);
        Assert.Equal(20L, room.TournamentBlind);
        Assert.Equal(15, room.TournamentTime);
        room.SetTournamentPlaceForSeat(3, 2);
        // The setter only buffers, so the place reads 0 until ApplyChanges, even on the device
        // that wrote it.
        Assert.Equal(0, room.GetTournamentPlaceForSeat(3));
        Assert.True(room.HasAnyChanges);
        room.ApplyChanges();
        Assert.Equal(2, room.GetTournamentPlaceForSeat(3));
    }

    [Fact]
    public void AViewThatOutlivesItsRoomWritesNothing()
    {
        var room = Room(9, Seats("me"));
        room.ApplyChanges();
        client.LeaveRoom();
        // From here the view's room is no longer joined. Both kinds of apply must discard the
        // buffer without throwing, and the old room's seat 2 stays empty.
        Runtime.Tick();
        room.SetPlayerIdForSeat(2, "late");
        room.ApplyChanges();
        room.SetPlayerIdForSeat(4, "late");
        room.ApplyChanges(room.GetExpectedValues(K.GetIdKeyForSeat(4)));
        Assert.False(room.HasAnyChanges);
        Assert.Equal("", room.GetPlayerIdForSeat(2));
    }

    sealed class Recorder(List<string> events) : IRealtimeCallbacks
    {
        /// <summary>
        /// Joins the changed pairs as "key=value", so one list entry stands for one update event.
        /// </summary>
        public void OnRoomPropertiesUpdate(PropertyTable changed) => events.Add(string.Join(",", changed.Select(p => p.Key + "=" + p.Value)));
    }
}

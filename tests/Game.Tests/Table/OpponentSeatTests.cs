/*
 * Exercises the static AISeats methods against an offline room. The constructor publishes a client
 * and a configuration through static fields, Room creates the room from prepared seat properties,
 * and Seats reads the outcome back. Room changes are read after Runtime.Tick, preceded by
 * ApplyChanges where the test itself wrote them. Expected values rest on a fixed NetworkClock
 * where time matters, and on ranges or sets where a value is drawn at random.
 */
using Engine;
using Platform.Realtime;
using GameTests.Framework;
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>The master's seating, removal and persona refresh of computer opponents, on an offline room.</summary>
public class OpponentSeatTests : GameTestBase
{
    readonly RealtimeClient client;
    readonly GameData data;

    public OpponentSeatTests()
    {
        client = new RealtimeClient { AuthValues = new AuthenticationValues { UserId = "me" } };
        RealtimeNetwork.Client = client;
        client.OfflineMode = true;
        data = OpponentConfig.Build(new GameObject("config"));
        data.aiAppearances.Add(new AIAppearance { name = "Ann", gender = "f" });
        AIRandomer.data = data;
    }

    public override void Dispose()
    {
        // These statics outlive the test instance, and xUnit builds a new instance for each case,
        // so whatever stays set here would reach the next one.
        AIRandomer.data = null;
        NetworkClock.Source = null;
        ProfileConfig.ResetForTests();
        RealtimeNetwork.Client = new RealtimeClient();
        base.Dispose();
    }

    /// <summary>A room of table "1" with the given seat ids ("" empty) and issued opponent count.</summary>
    MultiplayerPokerRoom Room(int maxPlayers, int spawned, params string[] seats)
    {
        var props = MultiplayerPokerRoom.GetTableRoomProperties(new Table("1", 50, 1000));
        for (int n = 0; n < seats.Length; n++)
        {
            props[K.GetIdKeyForSeat(n)] = seats[n];
            // A non-empty previous id marks the seat as claimed before; seats past the end of the
            // array get neither key and count as never claimed.
            props[K.GetPrevIdKeyForSeat(n)] = seats[n];
            if (MultiplayerPokerRoom.IsPlayerAi(seats[n]))
                props[K.ExtraInfoPrefix + seats[n]] = new PropertyTable { ["p"] = "1", ["s"] = n, ["n"] = "Ann", ["r"] = 5 };
        }
        // New ids count on from this number and not from the ids seated: with 3 here the next
        // opponent is AI_4.
        props[K.SpawnedAICount] = spawned;
        Assert.True(client.CreateRoom("t", new RoomOptions { MaxPlayers = maxPlayers, CustomRoomProperties = props }));
        Runtime.Tick();
        return new MultiplayerPokerRoom(client.CurrentRoom);
    }

    /// <summary>
    /// Covers all nine supported seats, even in a room of four players, and turns null into "" so
    /// that free seats compare equal.
    /// </summary>
    static string[] Seats(MultiplayerPokerRoom room) =>
        Enumerable.Range(0, room.MaxSupportedPlayers).Select(n => room.GetPlayerIdForSeat(n) ?? "").ToArray();

    static AISpawnTable.Case Case(int delta, params int[] limits)
    {
        var c = new AISpawnTable.Case { aiCountDelta = delta };
        c.maxAiTable.AddRange(limits);
        return c;
    }

    [Fact]
    public void NewOpponentsTakeTheNextIdsWhateverIdsAreSeated()
    {
        MultiplayerPokerRoom room = Room(9, 3, "me", "AI_2");
        NetworkClock.Source = () => 1234.5678;
        AISeats.FillRoomWithAIPlayers(room, 2, "r", new IntRange(10, 20));
        Runtime.Tick();

        Assert.Equal(5, room.SpawnedAICount);
        // The count goes from 3 to 5, giving AI_4 and AI_5; they land in seats 2 and 4 and leave a
        // gap at 3.
        Assert.Equal(new[] { "me", "AI_2", "AI_4", "", "AI_5", "", "", "", "" }, Seats(room));
        MultiplayerPokerActor.ExtraInfo info = room.GetExtraInfo("AI_5")!;
        Assert.Contains(info.personaId, new[] { "1", "2" });
        // AI_2 already carries "Ann" and AI_5 gets it too, because the list holds no other name.
        Assert.Equal(("Ann", AISeats.SeedFromNetworkTime(1234.5678)), (info.name, info.seed));
        Assert.InRange(info.level, 10, 20);
        Assert.InRange(info.roundsUntilRefresh, 3, 5);
    }

    [Fact]
    public void AnAttemptWithoutASeatStillUsesAnIdNumber()
    {
        // a locked room offers only never-claimed seats: seat 1 was claimed before and is empty now
        var props = MultiplayerPokerRoom.GetTableRoomProperties(new Table("1", 50, 1000));
        props[K.GetIdKeyForSeat(0)] = "me";
        // A previous id without a current one makes the seat empty but claimed, which the Room
        // helper can't express as it writes one id to both keys. Seats 2 to 8 get the same mark,
        // so no seat is on offer.
        props[K.GetPrevIdKeyForSeat(1)] = "gone";
        for (int n = 2; n < 9; n++)
            props[K.GetPrevIdKeyForSeat(n)] = "gone";
        props[K.PlayersLocked] = true;
        Assert.True(client.CreateRoom("t", new RoomOptions { MaxPlayers = 9, CustomRoomProperties = props }));
        Runtime.Tick();
        var room = new MultiplayerPokerRoom(client.CurrentRoom);

        AISeats.FillRoomWithAIPlayers(room, 2, "1", new IntRange(5, 5));
        Runtime.Tick();
        // Both attempts fail yet move the count from 0 to 2, so a later opponent would be AI_3.
        Assert.Equal(2, room.SpawnedAICount);
        Assert.Equal(1, room.GetPlayerCount());
    }

    [Fact]
    public void AFillNeverClaimsOneSeatTwice()
    {
        MultiplayerPokerRoom room = Room(4, 0, "me");
        // Five are asked for, but four places less "me" leave three. The surplus two use no id
        // number, unlike a failed search for a seat: the count ends at 3.
        AISeats.FillRoomWithAIPlayers(room, 5, "2", new IntRange(5, 5));
        Runtime.Tick();
        Assert.Equal(new[] { "me", "", "AI_1", "", "AI_2", "", "AI_3", "", "" }, Seats(room));
        Assert.Equal(3, room.SpawnedAICount);
    }

    /// <summary>
    /// A seat a player left without leaving the table is kept for his return while the menu offers it: opponents
    /// take the other seats, and the seat once the time has passed; a seat an opponent left is never kept.
    /// </summary>
    [Theory]
    [InlineData("bob", 10.0, new[] { "me", "", "", "", "AI_1", "", "AI_2", "", "" })]
    [InlineData("bob", 91.0, new[] { "me", "", "AI_1", "", "AI_2", "", "", "", "" })]
    [InlineData("AI_7", 10.0, new[] { "me", "", "AI_1", "", "AI_2", "", "", "", "" })]
    public void ASeatLeftByAPlayerWaitsForHisReturnWhileItIsOffered(string leaver, double secondsAfter, string[] expected)
    {
        // With bob's seat 2 held back after 10 seconds, the opponents go to seats 4 and 6; after
        // 91 seconds it is free again and they take 2 and 4.
        MultiplayerPokerRoom room = Room(9, 0, "me", "", leaver);
        ProfileConfig.source = () => data;
        // Set before the seat empties, because the wait is measured from the time of leaving;
        // moving the source later replaces a real delay.
        NetworkClock.Source = () => 1000.0;
        // The master sees bob gone; an opponent leaves by its own removal.
        if (leaver == "bob")
            room.RefreshPlayers();
        else
            room.RemoveAI(2);
        room.ApplyChanges();
        Runtime.Tick();

        NetworkClock.Source = () => 1000.0 + secondsAfter;
        AISeats.FillRoomWithAIPlayers(room, 2, "2", new IntRange(5, 5));
        Runtime.Tick();
        Assert.Equal(expected, Seats(room));
    }

    /// <summary>Opponents at one table carry names of their own, and none that reads like a seat tag or the dealer button.</summary>
    [Fact]
    public void NewOpponentsTakeNamesNobodyAtTheTableCarriesAndNoTagLikeName()
    {
        data.aiAppearances.Clear();
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dee", "BigBlind", "AllInAndy", "Big_Blind", "Fold", "DealerPick" })
            data.aiAppearances.Add(new AIAppearance { name = name, gender = "n" });
        // AI_2 gets "Ann" from the helper, so three of the four usable names remain for three
        // newcomers, and the five tag-like ones must be passed over.
        MultiplayerPokerRoom room = Room(9, 2, "me", "AI_2");
        AISeats.FillRoomWithAIPlayers(room, 3, "r", new IntRange(5, 5));
        Runtime.Tick();
        var names = Enumerable.Range(0, 9).Select(n => room.GetPlayerIdForSeat(n)).Where(MultiplayerPokerRoom.IsPlayerAi).Select(id => room.GetExtraInfo(id)!.name).ToList();
        Assert.Equal(new[] { "Ann", "Bob", "Cid", "Dee" }, names.OrderBy(n => n));
    }

    /// <summary>
    /// A tag counts as a whole word, ended by a space, an underscore or a capital: "Bet" matches,
    /// while "Bethany" and "Callum" merely start with one and pass.
    /// </summary>
    [Theory]
    [InlineData("BigBlind", true)]
    [InlineData("Small Blind", true)]
    [InlineData("AllInAndy", true)]
    [InlineData("DealerPick", true)]
    [InlineData("Bet", true)]
    [InlineData("Bethany", false)]
    [InlineData("Callum", false)]
    [InlineData("Shortstack", false)]
    [InlineData("Ann", false)]
    public void TagLikeNamesAreKnown(string name, bool tagLike) => Assert.Equal(tagLike, AIRandomer.ReadsLikeATableTag(name));

    /// <summary>
    /// Three opponents are seated for these rows. A limit of 5 has room for 3 + 2, a limit of 3 for
    /// nobody, and a limit of 1 gives 1 - 3 = -2 although the case asks for more.
    /// </summary>
    public static TheoryData<string, string, bool, int, int, int> Changes => new()
    {
        // name, table id, opponents enabled, change, limit → expected count change
        { "below the limit adds the change", "1", true, 2, 5, 2 },
        { "at the limit adds nobody", "1", true, 2, 3, 0 },
        { "above the limit removes the excess", "1", true, 2, 1, -2 },
        { "switched off adds nobody", "1", false, 2, 5, 0 },
        { "switched off still removes", "1", false, -2, 5, -2 },
        { "a table id that is not a number adds nobody", "table one", true, 2, 5, 0 },
        { "a table id without an entry adds nobody", "7", true, 2, 5, 0 },
        { "no change", "1", true, 0, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheSpawnCaseDecidesTheChange(string name, string tableId, bool enabled, int delta, int limit, int expected)
    {
        MultiplayerPokerRoom room = Room(9, 3, "me", "AI_1", "AI_2", "AI_3");
        room.TableId = tableId;
        room.ApplyChanges();
        Runtime.Tick();
        Assert.True(expected == AISeats.GetAICountChange(Case(delta, limit), room, enabled), name);
    }

    [Fact]
    public void TheElapsedTimerRemovesOpponentsFromTheLowestSeats()
    {
        MultiplayerPokerRoom room = Room(9, 4, "AI_1", "me", "AI_3", "AI_4");
        // Limit 1 against three opponents removes two, even though the case says +2: those in
        // seats 0 and 2 go, and AI_4 in seat 3 stays.
        AISeats.AiSpawnTimerElapsed(room, Case(2, 1), true, new IntRange(5, 5));
        Runtime.Tick();
        Assert.Equal(new[] { "", "me", "", "AI_4", "", "", "", "", "" }, Seats(room));
        Assert.Null(room.GetExtraInfo("AI_1"));

        // Five are to go but one opponent is left, so the removal ends there and "me" keeps his
        // seat.
        AISeats.AiSpawnTimerElapsed(room, Case(-5, 9), false, new IntRange(5, 5));
        Runtime.Tick();
        Assert.Equal(1, room.GetPlayerCount());
        AISeats.AiSpawnTimerElapsed(room, null, true, new IntRange(5, 5));
    }

    [Fact]
    public void APersonaRefreshGivesANewPersonaAndCountAndKeepsTheIdentity()
    {
        MultiplayerPokerRoom room = Room(9, 0, "me");
        AISeats.FillRoomWithAIPlayers(room, 2, "2", new IntRange(5, 5));
        Runtime.Tick();
        var first = room.GetExtraInfo("AI_1")!;
        // Zero rounds left triggers the refresh, and the unknown persona id shows below that a new
        // one was really drawn.
        first.roundsUntilRefresh = 0;
        first.personaId = "gone";
        room.SetExtraInfo("AI_1", first);
        var second = room.GetExtraInfo("AI_2")!;
        second.roundsUntilRefresh = 4;
        room.SetExtraInfo("AI_2", second);
        room.ApplyChanges();
        Runtime.Tick();

        // AI_2 still has 4 rounds, so it counts down to 3 and keeps persona "2". AI_9 isn't in the
        // room and must be passed over without an error.
        AISeats.HandleAIPersonaRefreshing(room, new[] { "AI_1", "AI_2", "AI_9" });
        room.ApplyChanges();
        Runtime.Tick();
        var refreshed = room.GetExtraInfo("AI_1")!;
        Assert.Contains(refreshed.personaId, new[] { "1", "2" });
        Assert.InRange(refreshed.roundsUntilRefresh, 3, 5);
        Assert.Equal((first.name, first.avatarId, first.seed, first.level), (refreshed.name, refreshed.avatarId, refreshed.seed, refreshed.level));
        Assert.Equal(("2", 3), (room.GetExtraInfo("AI_2")!.personaId, room.GetExtraInfo("AI_2")!.roundsUntilRefresh));
    }

    [Fact]
    public void SchedulingStartsTheCountdownWithinTheCasesDelaysAndStopsItWithoutACase()
    {
        var timer = new GameObject("spawn timer").AddComponent<AISpawnGameTimer>();
        var spawnCase = new AISpawnTable.Case { minTimeUntilResolution = 2f, maxTimeUntilResolution = 3f };
        AISeats.ScheduleAIChanges(timer, spawnCase);
        Assert.True(timer.IsRunning);
        Assert.InRange(timer.TimeUntilEnd, 2f, 3f);
        double end = timer.endTime;
        Runtime.Step(1f);
        // A second call with the timer running must not draw a new delay, or repeated scheduling
        // would push the end further away.
        AISeats.ScheduleAIChanges(timer, spawnCase);
        Assert.Equal(end, timer.endTime);
        AISeats.ScheduleAIChanges(timer, null);
        Assert.False(timer.IsRunning);
    }

    /// <summary>
    /// The seed is the seconds times 500, rounded to single precision and wrapped into 0 to 2^31 -
    /// 1. For 4294968 the product 2147484000 becomes 2147483904 as a float, which less 2^31 is 256;
    /// -3 gives -1500, which wraps to 2147482148.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1.5, 750)]
    [InlineData(4294967.0, 2147483520.0)]                     // the largest product below 2^31 here
    [InlineData(4294968.0, 256.0)]                            // past 2^31 half-milliseconds the seed wraps
    [InlineData(1e7, 5000000000.0 - 2 * 2147483648.0)]
    [InlineData(-3.0, 2147483648.0 - 1500)]
    [InlineData(double.NaN, 0)]
    public void SeedsStayInTheIntRange(double networkSeconds, double expected)
    {
        int seed = AISeats.SeedFromNetworkTime(networkSeconds);
        Assert.Equal((int)expected, seed);
        Assert.NotEqual(-1, seed);
    }
}

using System.Threading.Tasks;
using Engine;
using GameTests.Multiplayer;
using Platform.Realtime;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>
/// Which snapshot a device rebuilds its table from, on a real room of a loopback host: the other members publish
/// their texts and checksums, and the table of the member "me" chooses among them and loads the choice.
/// </summary>
public sealed class SnapshotChoiceTests : GameTestBase, IAsyncLifetime
{
    MultiplayerTestHost host = null!;
    RealtimeClient me = null!;
    readonly List<RealtimeClient> others = new();
    Game game = null!;
    readonly string roomName = "snap-" + Guid.NewGuid().ToString("N");

    public async Task InitializeAsync()
    {
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
        _ = GameData.Instance;
        host = await MultiplayerTestHost.StartAsync();
        me = host.Connect("me");
        RealtimeNetwork.Client = me;
        Assert.True(me.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = 9, PublishUserId = true }));
        Assert.True(Pump.Until(() => me.InRoom), "me in the room");
    }

    public async Task DisposeAsync()
    {
        foreach (var c in others) c.Disconnect();
        me.Disconnect();
        RealtimeNetwork.Client = new RealtimeClient();
        TSVManager.ResetForTests();
        await host.DisposeAsync();
    }

    /// <summary>
    /// Members join in order, each publishing a (text, checksum) pair (text none: publishes nothing) and member i
    /// holding seat i + 1; then me's table reads the room.
    /// </summary>
    void Members(params (string? text, long checksum)[] published) => Members(false, published);

    /// <summary>As above; with <paramref name="meLast"/> me leaves and joins again after them, so that m0 is the room's master.</summary>
    void Members(bool meLast, params (string? text, long checksum)[] published) => Members(meLast, published.Length, published);

    /// <summary>As above, with only the first <paramref name="seated"/> members holding a seat.</summary>
    void Members(bool meLast, int seated, params (string? text, long checksum)[] published)
    {
        for (int i = 0; i < published.Length; i++)
        {
            var c = host.Connect("m" + i);
            others.Add(c);
            Assert.True(c.JoinRoom(roomName));
            Assert.True(Pump.Until(() => c.InRoom), "m" + i + " in the room");
            if (published[i].text != null)
                c.LocalPlayer.SetCustomProperties(new PropertyTable { [K.ActiveGameState] = published[i].text, [K.ActiveGameStateChecksum] = published[i].checksum });
        }
        if (meLast)
        {
            me.LeaveRoom();
            // A join is taken once the leave is over, back on the service's lobby side.
            Assert.True(Pump.Until(() => me.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby && others[0].IsMasterClient), "m0 the master");
            Assert.True(me.JoinRoom(roomName));
            Assert.True(Pump.Until(() => me.InRoom), "me back in the room");
        }
        Assert.True(Pump.Until(() => me.CurrentRoom!.PlayerCount == published.Length + 1
            && published.Select((p, i) => (p, i)).All(x => x.p.text == null
                || me.CurrentRoom.Players.Any(pl => pl.UserId == "m" + x.i && pl.CustomProperties.ContainsKey(K.ActiveGameStateChecksum)))), "every member's snapshot seen by me");
        var go = new GameObject("Game");
        go.AddComponent<RealtimeView>();
        game = go.AddComponent<Game>();
        game.Enabled = false;
        game.gameRoom = new MultiplayerPokerRoom(me.CurrentRoom);
        game.gameRoom.RefreshPlayers();
        game.localRoomPlayer = MultiplayerPokerActor.GetLocal();
        game.localPlayerId = "me";
        game.currentSceneName = TableScene.Name;
        game.Initialized = true;
        for (int i = 0; i < seated; i++) game.gameRoom.SetPlayerIdForSeat(i + 1, "m" + i);
        game.gameRoom.ApplyChanges();
        Assert.True(Pump.Until(() => seated == 0 || game.gameRoom.GetPlayerIdForSeat(seated) == "m" + (seated - 1)), "the members' seats");
    }

    /// <summary>
    /// A snapshot text of hand <paramref name="hand"/> between m0 (seat 1) and m1 (seat 2), with its own checksum:
    /// the blinds posted, or with <paramref name="folded"/> the hand over, m0 having folded to m1, who has been paid.
    /// </summary>
    static (string text, long checksum) Snap(int hand, long cash = 1000, string[]? participants = null, bool folded = false)
    {
        var bets = new List<BettingResult>
        {
            new() { betIndex = 0, playerId = "m0", roundPhase = RoundPhase.Start, chosenOption = BetOption.ForcedBet, amount = 50 },
            new() { betIndex = 1, playerId = "m1", roundPhase = RoundPhase.Start, chosenOption = BetOption.ForcedBet, amount = 100 },
        };
        if (folded) bets.Add(new() { betIndex = 2, playerId = "m0", roundPhase = RoundPhase.PreFlopBet, chosenOption = BetOption.Fold, amount = 0 });
        var text = new GameSnapshot
        {
            gamePhase = folded ? GamePhase.EndRound : GamePhase.Playing,
            players = [new PlayerSnapshot { id = "m0", seatIndex = 1, moneys = cash - 50 }, new PlayerSnapshot { id = "m1", seatIndex = 2, moneys = folded ? cash + 50 : cash - 100 }],
            ais = [],
            roundSnapshot = new RoundSnapshot
            {
                roundIndex = hand,
                roundPhase = folded ? RoundPhase.End : default,
                participatingPlayerIds = participants ?? ["m0", "m1"],
                lastRoundParticipatingPlayerIds = [],
                winningsStatus = [false, folded],
                bets = bets.ToArray(),
                deckSeed = 77,
                dealerSeat = 1,
                queuedBets = [],
            },
        }.SerializeToJson();
        return (text, GameSnapshot.GetChecksum(text));
    }

    /// <summary>The room with m0 at seat 1 and m1 at seat 2 holding that cash, naming hand <paramref name="next"/> (beginning at network time <paramref name="start"/>, when given).</summary>
    void Room(int next, long m0Cash, long m1Cash, double? start = null)
    {
        var room = game.gameRoom!;
        room.SetPlayerIdForSeat(1, "m0");
        room.SetPlayerIdForSeat(2, "m1");
        room.SetPlayerCashForSeat(1, m0Cash);
        room.SetPlayerCashForSeat(2, m1Cash);
        room.NextRoundIndex = next;
        if (start is { } at) room.NextRoundStartTime = at;
        room.ActiveGamePhase = GamePhase.Playing;
        room.ApplyChanges();
        Assert.True(Pump.Until(() => room.NextRoundIndex == next && room.GetPlayerCashForSeat(1) == m0Cash), "the room's values");
    }

    /// <summary>The room between hand 6 and hand 7, which begins at network time <paramref name="start"/>; the break topped m0 off to 1000.</summary>
    void BetweenHands(double start) => Room(7, 1000, 1050, start);

    static (string? text, long checksum) Forged((string text, long checksum) s) => (s.text, s.checksum + 1);

    public static TheoryData<string, int?> Choices => new()
    {
        { "A B A", 0 },
        { "A B", 0 },
        { "B A", 0 },
        { "B A A", 1 },
        { "A' A' B", 2 },
        { "- A", 1 },
        { "- -", null },
        { "A'", null },
    };

    /// <summary>
    /// A and B are two hands' snapshots; A' is A with a checksum that is not its own; "-" publishes nothing. The
    /// expected text is that of the member at the given place, none when nothing is usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void TheMostCommonMatchingSnapshotWinsAndTiesGoToTheFirstMember(string published, int? expected)
    {
        var a = Snap(3);
        var b = Snap(4);
        var pairs = published.Split(' ').Select(p => p switch
        {
            "A" => ((string?)a.text, a.checksum),
            "B" => ((string?)b.text, b.checksum),
            "A'" => Forged(a),
            _ => ((string?)null, 0L),
        }).ToArray();
        Members(pairs);

        Assert.Equal(expected == null ? null : pairs[expected.Value].Item1, game.ChooseSnapshotText());
    }

    /// <summary>
    /// Members of the room who hold no seat (throwaway accounts that joined the room) publish a forged copy of the
    /// table's snapshot, its checksum recomputed: they outnumber the seated player, and still only his counts.
    /// </summary>
    [Fact]
    public void OnlyTheSnapshotsOfMembersWhoHoldASeatAreCandidates()
    {
        var honest = Snap(3);
        var forged = Snap(3, cash: 1000 + 77777);
        Members(false, 1, honest, forged, forged, forged);

        Assert.Equal(honest.text, game.ChooseSnapshotText());
    }

    [Fact]
    public void TheOwnSnapshotIsNeverACandidate()
    {
        var theirs = Snap(3);
        Members((theirs.text, theirs.checksum));
        var mine = Snap(9);
        me.LocalPlayer.SetCustomProperties(new PropertyTable { [K.ActiveGameState] = mine.text, [K.ActiveGameStateChecksum] = mine.checksum });
        Assert.True(Pump.Until(() => me.LocalPlayer.CustomProperties.ContainsKey(K.ActiveGameState)));
        Assert.Equal(theirs.text, game.ChooseSnapshotText());
    }

    [Fact]
    public void AChosenSnapshotIsLoadedWithItsCashAndTheHandItNames()
    {
        var s = Snap(6, 2000);
        Members(s, s);
        Room(6, 2000, 2000);

        game.SyncAndStartGame();

        Assert.Equal(6, game.currentRound.roundIndex);
        Assert.Equal(2, game.currentRound.nextBetIndex);
        Assert.Equal(new long[] { 1950, 1900 }, new[] { game.GetPlayer("m0")!.cash, game.GetPlayer("m1")!.cash });
        // The loaded blinds were passed over at once; the hand waits for the first action it lacks.
        Assert.False(game.FastForwarding);
        Assert.Contains(game.WaitingForBettingPlayerId, new[] { "m0", "m1" });
        Assert.Equal(GamePhase.Playing, game.gamePhase);
        Assert.Equal(1, game.resyncCounts["table start"]);
    }

    /// <summary>
    /// A device rebuilding its table between hands loads the others' snapshot of the hand the room has finished.
    /// It ends that hand with the snapshot's stacks, as they did, then takes the break's seat cash from the room;
    /// when the next hand has begun meanwhile, that cash is already under its blinds, and the device rebuilds from
    /// the hand in play instead of dealing it on stacks of its own.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AHandTheRoomFinishedEndsAsPlayedThenTheBreaksCashOrTheHandInPlayIsTaken(bool nextHandBegun, bool thisDeviceIsTheMaster)
    {
        var over = Snap(6, folded: true);
        // A device coming to the table, not its master; or a device that became the master on the way, whose own
        // hand loop deals the next hand, so nothing can have begun without it and it takes the break's cash.
        Members(!thisDeviceIsTheMaster, over, over);
        BetweenHands(nextHandBegun ? 999 : 1060);
        var clock = NetworkClock.Source;
        NetworkClock.Source = () => 1000;
        var log = new List<string>();
        void Keep(LogType type, string text) => log.Add(text);
        Engine.Debug.LogReceived += Keep;
        try
        {
            game.SyncAndStartGame();

            Assert.True(Pump.Until(() => log.Exists(l => l.Contains("stacks after hand 6", StringComparison.Ordinal))), "hand 6 ended");
            Assert.Contains(log, l => l.EndsWith("stacks after hand 6: m0=950,m1=1050", StringComparison.Ordinal));
            if (!nextHandBegun || thisDeviceIsTheMaster)
            {
                Assert.True(Pump.Until(() => game.GetPlayer("m0")!.cash == 1000), "the break's top-off taken from the room");
                Assert.False(game.resyncCounts.ContainsKey("out of step"));
                return;
            }
            Assert.True(Pump.Until(() => game.resyncCounts.GetValueOrDefault("out of step") > 0), "out of step once hand 6 ended");
            // The others publish the hand in play, and the table rebuilds from it.
            var inPlay = Snap(7);
            foreach (var c in others)
                c.LocalPlayer.SetCustomProperties(new PropertyTable { [K.ActiveGameState] = inPlay.text, [K.ActiveGameStateChecksum] = inPlay.checksum });
            Assert.True(Pump.Until(() => game.currentRound.roundIndex == 7), "the hand in play loaded");
            Assert.Equal(new long[] { 950, 900 }, new[] { game.GetPlayer("m0")!.cash, game.GetPlayer("m1")!.cash });
            Assert.DoesNotContain(log, l => l.Contains("[Game] hand 7 seed", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Debug.LogReceived -= Keep;
            NetworkClock.Source = clock;
        }
    }

    [Fact]
    public void AFinishedHandGivenUpInItsReplayForWantOfASnapshotLeavesTheBreaksCashToTheRoom()
    {
        // The others' last snapshot of the hand the room has finished lacks its last bets: the replay waits for them.
        var stale = Snap(6);
        Members(stale, stale);
        BetweenHands(1060);
        var clock = NetworkClock.Source;
        NetworkClock.Source = () => 1000;
        try
        {
            game.SyncAndStartGame();
            Assert.Equal(950, game.GetPlayer("m0")!.cash);
            // Out of step again while the replay waits, and nobody publishes a snapshot any more.
            foreach (var c in others)
                c.LocalPlayer.SetCustomProperties(new PropertyTable { [K.ActiveGameState] = "", [K.ActiveGameStateChecksum] = 0L });
            Assert.True(Pump.Until(() => me.CurrentRoom!.Players.All(p => p.IsLocal || (p.CustomProperties[K.ActiveGameState] as string) == "")));
            game.KillEverything();
            game.SyncAndStartGame("out of step");

            Assert.Equal(1000, game.GetPlayer("m0")!.cash);
        }
        finally
        {
            NetworkClock.Source = clock;
        }
    }

    public static TheoryData<string> Unusable => new() { "none", "does not read", "does not load" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void WithoutAUsableSnapshotTheTableWaitsForTheNextHand(string what)
    {
        var text = what switch
        {
            "does not read" => "{\"players\": 7",
            // A hand of somebody who is not among the snapshot's players.
            "does not load" => Snap(5, participants: ["m0", "zed"]).text,
            _ => null,
        };
        Members(text == null ? [] : [(text, GameSnapshot.GetChecksum(text))]);
        var round = game.currentRound;

        game.SyncAndStartGame("out of step");

        Assert.Same(round, game.currentRound);
        Assert.False(game.FastForwarding);
        Assert.Equal(1, game.resyncCounts["out of step"]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithNoMemberSnapshotATournamentTableLoadsTheRoomsCopyWhenItMatchesItsChecksum(bool tournament, bool matching)
    {
        Members();
        var s = Snap(8);
        var room = game.gameRoom!;
        room.ActiveGameState = s.text;
        room.ActiveGameStateChecksum = matching ? s.checksum : s.checksum + 1;
        room.ApplyChanges();
        Assert.True(Pump.Until(() => room.ActiveGameStateChecksum != 0));
        game.isTournament = tournament;

        Assert.Equal(tournament && matching ? s.text : null, game.ChooseSnapshotText());
    }
}

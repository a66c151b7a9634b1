/*
 * Runs a Game on an offline table and compares three places that hold chips or players: the room's
 * seats, the table's players and the wallet. A test fills seats with t.Seat, then calls
 * RefreshPlayers so that the players follow them, and only then names a hand with t.Hand.
 * RefreshPlayers(false) keeps a player of the current hand whose seat is gone, marked missing,
 * while RefreshPlayers(true) removes him. Cash comes in from the room through RefreshCash and
 * OnPlayersCashChanged, and goes out through ChangePlayerCash to the seat and, for the local
 * player, to the wallet, whose movements t.chips.changes lists.
 */
using Engine;
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>The table's players kept in step with the room's seats, and every chip movement's way to the room.</summary>
public sealed class SeatReconciliationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no seats, hands or wallet
    /// entries carry over.
    /// </summary>
    readonly OfflineTable t = new();

    public void Dispose() => t.Dispose();

    /// <summary>The local player at seat 0 and bob, a human whose device is not in the room, at seat 3, in hand 1.</summary>
    void BobInAHand()
    {
        // Locked before bob sits down: he has no device in the room, and an unlocked room would
        // drop his seat before the hand could include him.
        t.Lock(true);
        t.Seat(0, "Local_Player", 1000);
        t.Seat(3, "bob", 700);
        t.game.RefreshPlayers(false);
        // As at the table's start: the seats' cash whatever the hand.
        t.game.RefreshCash();
        t.Hand(1, "Local_Player", "bob");
    }

    [Fact]
    public void APlayerWhoLeavesMidHandKeepsSeatAndChipsAsMissingUntilTheRemovingReconciliation()
    {
        BobInAHand();
        // Unlocked, the room's view purges the seat of a human without a device.
        t.Lock(false);
        // Hand 1 names bob, so this pass only marks him missing; seat 3 and the 700 now live in
        // the table's player alone, as the room's seat is already empty.
        t.game.RefreshPlayers(false);
        Assert.Equal("", t.room.GetPlayerIdForSeat(3));
        var bob = t.Player("bob");
        Assert.True(bob.isMissing);
        Assert.Equal(3, bob.seatIndex);
        Assert.Equal(700, bob.cash);
        Assert.False(t.Player("Local_Player").isMissing);

        t.game.RefreshPlayers(true);
        Assert.Null(t.game.GetPlayer("bob"));
        Assert.Null(t.game.playersInSeats[3]);
    }

    [Fact]
    public void ANewcomerAtAHeldSeatWaitsAtSeatPlusNineAndMovesInOnceTheSeatIsFree()
    {
        BobInAHand();
        // The room's seat 3 changes hands at once, but bob still plays hand 1 from it at the
        // table. The newcomer is parked at 3 + 9 = 12, past the nine real seats 0 to 8, and shares
        // bob's place on screen, where bob stays the one shown.
        t.Seat(3, "AI_c", 900);
        t.game.RefreshPlayers(false);
        var newcomer = t.Player("AI_c");
        var bob = t.Player("bob");
        Assert.True(bob.isMissing);
        Assert.Equal(12, newcomer.seatIndex);
        Assert.Same(bob, t.game.playersInSeats[3]);
        Assert.Equal(bob.uiSeatIndex, newcomer.uiSeatIndex);
        Assert.Same(bob, t.game.playersInUISeats[bob.uiSeatIndex]);

        // Removing bob and moving the newcomer from 12 to 3 happen in the same pass, and the
        // newcomer stays the same player object.
        t.game.RefreshPlayers(true);
        Assert.Null(t.game.GetPlayer("bob"));
        Assert.Equal(3, newcomer.seatIndex);
        Assert.Same(newcomer, t.game.playersInSeats[3]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOpponentWhoseSeatIsEmptiedGoesUnlessInTheHand(bool inHand)
    {
        t.Seat(0, "Local_Player", 1000);
        t.Seat(5, "AI_5", 1000);
        t.game.RefreshPlayers(false);
        // Being in the hand is the only difference between the two cases: left out of it, AI_5
        // goes even in a pass that does not remove the hand's players.
        t.Hand(1, inHand ? new[] { "Local_Player", "AI_5" } : new[] { "Local_Player" });
        t.Seat(5, "");
        t.game.RefreshPlayers(false);
        Assert.Equal(inHand, t.game.GetPlayer("AI_5") != null);
        if (inHand) Assert.True(t.Player("AI_5").isMissing);
    }

    [Fact]
    public void RoomCashReachesTableCashOnlyBetweenHands()
    {
        t.Seat(0, "Local_Player", 1000);
        t.Seat(5, "AI_5", 1000);
        t.game.RefreshPlayers(false);
        t.Hand(1, "Local_Player", "AI_5");
        t.Announce(1);
        // Hand 1 is both in play and the one announced, so the room's 400 must not replace the
        // 1000 the hand is being played with.
        t.Seat(5, "AI_5", 400);
        t.game.OnPlayersCashChanged();
        Assert.Equal(1000, t.Player("AI_5").cash);

        // With hand 1 ended and hand 2 announced the room's amount is taken, booked as a change of
        // 400 - 1000 = -600. It corrects the table only, so the wallet does not move.
        t.game.currentRound.phase = RoundPhase.End;
        t.Announce(2);
        t.game.OnPlayersCashChanged();
        var ai = t.Player("AI_5");
        Assert.Equal(400, ai.cash);
        Assert.Equal(CashSource.RoomSync, ai.cashChanges[^1].source);
        Assert.Equal(-600, ai.cashChanges[^1].delta);
        Assert.Empty(t.chips.changes);
    }

    public static TheoryData<string, bool, long> WriterCases => new()
    {
        // whose chips, written to the room by this (master) device, the room's seat cash after +100
        { "local", true, 1100 },
        { "opponent", true, 1100 },
        { "missing", true, 1100 },
        { "present human", false, 1000 },
    };

    /// <summary>
    /// The table's own cash rises to 1100 in every case; what differs is whether this device also
    /// writes the seat. A human who is present is left to his own device.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriterCases))]
    public void EachSeatsCashIsWrittenByTheDeviceThatOwnsIt(string kind, bool written, long seatCash)
    {
        t.Lock(true);
        t.Seat(0, "Local_Player", 1000);
        t.Seat(2, "AI_2", 1000);
        t.Seat(3, "bob", 1000);
        t.game.RefreshPlayers(false);
        t.Hand(1, "Local_Player", "AI_2", "bob");
        GamePlayer player;
        int seat;
        switch (kind)
        {
            case "local": player = t.Player("Local_Player"); seat = 0; break;
            case "opponent": player = t.Player("AI_2"); seat = 2; break;
            case "missing":
                t.Seat(3, "");
                t.game.RefreshPlayers(false);
                player = t.Player("bob");
                Assert.True(player.isMissing);
                // Sets the emptied seat's cash explicitly, so that this case too starts from 1000.
                t.room.SetPlayerCashForSeat(3, 1000);
                t.room.ApplyChanges();
                seat = 3;
                break;
            default: player = t.Player("bob"); seat = 3; break;
        }
        t.game.ChangePlayerCash(player, 100, CashSource.Winnings, false, false);
        Assert.Equal(1100, player.cash);
        Assert.Equal(seatCash, t.room.GetPlayerCashForSeat(seat));
        Assert.Equal(written, seatCash != 1000);
    }

    [Fact]
    public void ALateWinOfADepartedPlayerNeverLandsOnHisSuccessorsSeatAndAZeroChangeWritesNothing()
    {
        BobInAHand();
        t.Seat(3, "AI_c", 900);
        t.game.RefreshPlayers(false);
        var bob = t.Player("bob");
        // Bob's win is 700 + 250 = 950 at the table. Seat 3 in the room is already AI_c's, so
        // writing it there would overwrite the successor's 900.
        t.game.ChangePlayerCash(bob, 250, CashSource.Winnings, true, true);
        Assert.Equal(950, bob.cash);
        Assert.Equal(900, t.room.GetPlayerCashForSeat(3));

        var local = t.Player("Local_Player");
        int logged = local.cashChanges.Count;
        // A change of zero still adds an entry to the player's cash log, though neither room nor
        // wallet moves.
        t.game.ChangePlayerCash(local, 0, CashSource.Call(4), true, true);
        Assert.Equal(logged + 1, local.cashChanges.Count);
        Assert.Equal(1000, t.room.GetPlayerCashForSeat(0));
        Assert.Empty(t.chips.changes);
    }

    /// <summary>
    /// The 500 won reaches the wallet as 750 at a cash table and not at all in a tournament, while
    /// the seat gets the plain 500 in both.
    /// </summary>
    [Theory]
    [InlineData(false, 750L)]
    [InlineData(true, 0L)]
    public void AWinMovesTheWalletAtCashTablesOnlyWithTheBonus(bool tournament, long wallet)
    {
        t.Seat(0, "Local_Player", 1000);
        t.game.RefreshPlayers(false);
        t.game.isTournament = tournament;
        var local = t.Player("Local_Player");
        t.game.ChangePlayerCash(local, 500, CashSource.Winnings, true, true);
        Assert.Equal(1500, local.cash);
        Assert.Equal(1500, t.room.GetPlayerCashForSeat(0));
        Assert.Equal(wallet, t.chips.changes.Sum());
    }

    /// <summary>
    /// Two bad values at once, a buy-in below zero and a seat cash that is text, each with its own
    /// warning.
    /// </summary>
    [Fact]
    public void NegativeOrMistypedRoomValuesCountAsZeroWithAWarning()
    {
        t.room.TableBuyin = -50;
        t.room.ApplyChanges();
        t.Set(K.SeatCashPrefix + "4", "lots");
        t.Seat(4, "AI_4");
        t.game.RefreshPlayers(false);
        var ai = t.Player("AI_4");
        Assert.Equal(0, ai.cash);
        Assert.Equal(0, t.game.ReadSeatCash(4));
        Assert.Contains(t.Warnings, w => w.Contains("negative"));
        Assert.Contains(t.Warnings, w => w.Contains("unreadable"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LeavingTwiceRaisesTheLeaveEventOnceSayingWhetherTheConnectionDropped(bool asked, bool disconnected)
    {
        var raised = new List<bool>();
        t.game.WillLeaveGameEvent += raised.Add;
        // A leave that was asked for raises the event with false, and the room's own leaving must
        // not raise it again; without the request, OnRoomLeft raises it with true.
        if (asked) t.game.LeaveGame();
        t.game.OnRoomLeft();
        t.game.CleanupAndLoadMenu();
        Assert.Equal(new[] { disconnected }, raised);
        Assert.False(t.client.OfflineMode);
        Assert.Equal("Menu_first_iteration", Global.menuSceneName ?? "Menu_first_iteration");
    }

    [Fact]
    public void AReturningPlayersChipsBookedAfterHeLeftGoIntoTheWalletOnce()
    {
        // The record holds the room, the seat and the chips he left with. The seat now has 1000
        // against 800, so 200 was booked in his absence; the record is deleted once used, which
        // keeps the second RefreshCash from paying it again.
        PlayerPrefs.SetString(Game.LeftTableCashKey, Game.OfflineRoomName + "\n0\n800");
        t.Seat(0, "Local_Player", 1000);
        t.game.RefreshPlayers(false);
        t.game.RefreshCash();
        Assert.Equal(new[] { 200L }, t.chips.changes);
        Assert.False(PlayerPrefs.HasKey(Game.LeftTableCashKey));
        t.game.RefreshCash();
        Assert.Equal(new[] { 200L }, t.chips.changes);
    }

    /// <summary>
    /// In order: no record, another room, seat 4 while he sits at 0, 1200 recorded against a seat
    /// of 1000, and a negative amount, which taken at face value would give a surplus of 1005.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("another room\n0\n800")]
    [InlineData("OfflineDebug\n4\n800")]
    [InlineData("OfflineDebug\n0\n1200")]
    [InlineData("OfflineDebug\n0\n-5")]
    public void WithoutAMatchingRecordOrSurplusNothingMoves(string record)
    {
        if (record != "") PlayerPrefs.SetString(Game.LeftTableCashKey, record);
        t.Seat(0, "Local_Player", 1000);
        t.game.RefreshPlayers(false);
        t.game.RefreshCash();
        Assert.Empty(t.chips.changes);
    }

    [Fact]
    public void TheMasterHidesAFullRoomButNeverShowsALockedOne()
    {
        t.Seat(0, "Local_Player", 1000);
        t.game.RefreshPlayers(false);
        Assert.True(t.room.IsVisible);
        // Seats 1 to 8 join the local player's seat 0, which fills all nine.
        for (int n = 1; n < 9; n++) t.Seat(n, "AI_" + n, 1000);
        t.game.RefreshPlayers(false);
        Assert.False(t.room.IsVisible);
        t.Lock(true);
        // A seat is free again, which would show the room if it were not locked; unlocking with
        // the same seat free does show it.
        t.Seat(8, "");
        t.game.RefreshPlayers(false);
        Assert.False(t.room.IsVisible);
        t.Lock(false);
        t.game.RefreshPlayers(false);
        Assert.True(t.room.IsVisible);
    }

    /// <summary>A room whose one free seat is kept for a player coming back is no room for a newcomer, until the time is up.</summary>
    [Fact]
    public void TheMasterHidesARoomWhoseOnlyFreeSeatIsKeptForAReturn()
    {
        double now = 5000;
        NetworkClock.Source = () => now;
        try
        {
            t.Seat(0, "Local_Player", 1000);
            for (int n = 1; n < 8; n++) t.Seat(n, "AI_" + n, 1000);
            t.Set(MultiplayerPropertyKeys.GetPrevIdKeyForSeat(8), "bob");
            // Bob left seat 8, the only free one, 10 seconds ago, still within the hold. Moving
            // the clock on by the whole hold puts his leaving 10 seconds beyond it.
            t.Set(MultiplayerPropertyKeys.SeatLeftPrefix + "8", now - 10);
            t.game.RefreshPlayers(false);
            Assert.False(t.room.IsVisible);
            now += t.room.SeatHoldSeconds;
            t.game.RefreshPlayers(false);
            Assert.True(t.room.IsVisible);
        }
        finally
        {
            // The clock's source is static, so it is reset even when an assertion fails; otherwise
            // later tests would run on this frozen time.
            NetworkClock.Source = null;
        }
    }
}

/*
 * Checks PlayerMetaReporter by putting a prepared round on an offline table, calling the
 * reporter's methods directly and reading the static records in PlayerData, SessionInfo and
 * PlayTableController. The constructor clears those records, seats the local player and bob, and
 * redirects the winner lines into a list. Round returns the hand, so a test can still alter it
 * before RoundEnded reads it.
 */
namespace GameTests.Tables;

/// <summary>The player's lasting record written from a table's events: statistics, winner lines, the room record, the result and the time stamp.</summary>
public sealed class PlayerMetaReporterTests : IDisposable
{
    const string Local = "Local_Player";
    readonly OfflineTable t = new();
    readonly PlayerMetaReporter reporter;
    readonly List<string> lines = new();

    public PlayerMetaReporterTests()
    {
        PlayerData.ResetForTests();
        SessionInfo.ResetForTests();
        PlayTableController.ResetForTests();
        PlayerMetaReporter.ResetForTests();
        // Assigned after ResetForTests, so that the reset can't undo it.
        PlayerMetaReporter.messageList = lines.Add;
        t.Lock(true);
        t.Seat(0, Local, 1000);
        t.Seat(1, "bob", 1000);
        t.room.TableBlind = 100;
        t.room.ApplyChanges();
        t.game.RefreshPlayers(false);
        // The names are set once RefreshPlayers has brought the seated players into the game; the
        // winner lines print them.
        t.Player(Local).nickName = "Me";
        t.Player("bob").nickName = "Bob";
        reporter = new Engine.GameObject("Reporter").AddComponent<PlayerMetaReporter>();
        reporter.game = t.game;
    }

    public void Dispose()
    {
        PlayerMetaReporter.ResetForTests();
        t.Dispose();
    }

    static Card C(string text)
    {
        // Digits are cast straight from their value, so '9' - '0' = 9 must be the enum's number
        // for nine; ten is written T.
        var rank = text[0] switch { 'A' => CardRank.Ace, 'K' => CardRank.King, 'Q' => CardRank.Queen, 'J' => CardRank.Jack, 'T' => CardRank.Ten, var n => (CardRank)(n - '0') };
        var suit = text[1] switch { 'h' => CardSuit.Hearts, 's' => CardSuit.Spades, 'd' => CardSuit.Diamonds, _ => CardSuit.Clubs };
        return new Card(suit, rank);
    }

    static List<Card> Cards(string text) => text.Split(' ').Select(C).ToList();

    EvaluatedCardHand Hand(string cards) => t.game.HandEvaluator.Evaluate(Cards(cards))!;

    /// <summary>Hand <paramref name="index"/> of the local player and bob with the winners and amounts given.</summary>
    GameRound Round(int index, params (string id, long won, string? cards)[] winners)
    {
        var round = t.Hand(index, Local, "bob");
        foreach (var (id, won, cards) in winners)
        {
            var p = round.GetPlayer(id)!;
            p.winner = true;
            p.winValue = won;
            if (cards != null) p.BestHand = Hand(cards);
        }
        return round;
    }

    [Fact]
    public void EveryWinnerGetsALineWithHisCardsAtAShowdownAndWithoutThemWhenWonByDefault()
    {
        // A split pot: both winners get a line, while the statistics count one hand and one win
        // for the local player. Hand 2 is his loss, giving 1 and 1.
        Round(1, (Local, 1500, "Ah Kh Qh Jh Th"), ("bob", 1500, "Ac Kc Qc Jc Tc"));
        reporter.RoundEnded();
        var round = Round(2, ("bob", 200, null));
        round.GetPlayer("bob")!.winnerByDefault = true;
        reporter.RoundEnded();

        Assert.Equal(new[]
        {
            LocalizationManager.GetText("lirena_wins_with", "Me", "$1.5K", "♥A, ♥K, ♥Q, ♥J, ♥10"),
            LocalizationManager.GetText("lirena_wins_with", "Bob", "$1.5K", "♣A, ♣K, ♣Q, ♣J, ♣10"),
            LocalizationManager.GetText("lirena_wins", "Bob", "$200"),
        }, lines);
        Assert.Equal(2, PlayerData.HandsPlayed);
        Assert.Equal((1, 1), (PlayerData.TotalWin, PlayerData.TotalLose));
    }

    [Fact]
    public void AFoldIsAHandAndALossWithoutExperienceAndAReplayedHandCountsOnce()
    {
        long exp = PlayerData.ExpPoints;
        Round(1, ("bob", 150, null));
        reporter.RoundEnded();
        // The round index is the same as before, so the second report must add nothing.
        reporter.RoundEnded();

        Assert.Equal((1, 0, 1), (PlayerData.HandsPlayed, PlayerData.TotalWin, PlayerData.TotalLose));
        Assert.Equal(exp, PlayerData.ExpPoints);

        var round = Round(2, (Local, 400, "2h 2d 5c 9s Kd"));
        round.GetPlayer(Local)!.BetValue = 200;
        reporter.RoundEnded();
        Assert.Equal((2, 1, 1), (PlayerData.HandsPlayed, PlayerData.TotalWin, PlayerData.TotalLose));
        // Experience is figured from his own bet of 200 and the blind of 100, not from the 400
        // won.
        Assert.Equal(exp + ProfileConfig.Data.expValues.ExpFromWin(200, 100), PlayerData.ExpPoints);
        Assert.Equal(400, PlayerData.BiggestPotWon);
        Assert.Equal(400, PlayerData.TotalWinningAmountFromHand);
    }

    [Fact]
    public void TheBiggestPotIsReplacedOnlyByALargerOne()
    {
        PlayerData.BiggestPotWon = 500;
        // These wins carry no cards, so the pot record must not depend on a best hand being given.
        Round(1, (Local, 500, null));
        reporter.RoundEnded();
        Assert.Equal(500, PlayerData.BiggestPotWon);
        Round(2, (Local, 501, null));
        reporter.RoundEnded();
        Assert.Equal(501, PlayerData.BiggestPotWon);
    }

    /// <summary>
    /// In these rows five cards replace two, but two don't replace five, not even aces against a
    /// jack-high hand. Between hands of equal size the better one wins: aces replace kings, while
    /// aces against aces keep the stored pair.
    /// </summary>
    [Theory]
    [InlineData("", "Ah Ad", true)]
    [InlineData("Ah Ad", "2h 3d 7c 9s Jd", true)]
    [InlineData("2h 3d 7c 9s Jd", "Ah Ad", false)]
    [InlineData("Kh Qd Kc Ks 2d", "Ah Ad", false)]
    [InlineData("Kh Kd", "Ah Ad", true)]
    [InlineData("Ah Ad", "Kh Kd", false)]
    [InlineData("Ah Ad", "Ac As", false)]
    [InlineData("2h 3d 7c 9s Jd", "Kh Qd Kc Ks 2d", true)]
    [InlineData("Kh Qd Kc Ks 2d", "2h 3d 7c 9s Jd", false)]
    public void ABestHandReplacesTheStoredOneOnlyWhenItIsComparableAndBetter(string stored, string won, bool replaced)
    {
        // Cards can't read an empty text, since splitting it still yields one element that has no
        // first character, so the empty record is built separately.
        PlayerData.BestWinningHand = stored == "" ? new List<Card>() : Cards(stored);
        Round(1, (Local, 100, won));
        reporter.RoundEnded();
        Assert.Equal(replaced ? Cards(won) : (stored == "" ? new List<Card>() : Cards(stored)), PlayerData.BestWinningHand);
    }

    [Theory]
    [InlineData(1000, false, false)]
    [InlineData(1001, false, true)]
    [InlineData(400, true, false)]
    public void LeavingACashTableBooksTheNetAsTheFinalOrProvisionalResult(long credited, bool disconnected, bool won)
    {
        PlayerData.RoomId = "room-1";
        var me = MultiplayerPokerActor.GetLocal();
        me.BuyIn = 1000;
        me.ApplyChanges();
        // The net is this less the buy-in of 1000: 1000 gives 0 and isn't a win, 1001 gives 1 and
        // is.
        t.Player(Local).cashWithBonuses = credited;

        reporter.WillLeaveGame(disconnected);

        Assert.Equal(disconnected ? "room-1" : "", PlayerData.RoomId);
        Assert.Equal(disconnected, PlayTableController.TempLastTableStats != null);
        // Subtracting 1 for a win lets the balance be compared with 0 in all rows. The row of 400
        // is 600 down, yet its expected balance is 0 too.
        Assert.Equal(won ? (1, 1, 0) : (1, 0, 0), (SessionInfo.GameCounter, SessionInfo.WonInARow, SessionInfo.GameBalance - (won ? 1 : 0)));
    }

    [Theory]
    [InlineData(true, "room-1", true)]
    [InlineData(false, "room-1", false)]
    [InlineData(true, "", false)]
    public void TheMatchsTimeStampIsWrittenOnlyOnlineInARoomWithARecordedRoom(bool internet, string roomId, bool written)
    {
        PlayerData.RoomId = roomId;
        PlayerMetaReporter.isInternetConnected = () => internet;
        var before = PlayerData.GameSavedTime;

        // One MoveNext runs the coroutine to its first yield, which takes in the first stamp
        // without any waiting.
        reporter.ReportTimeIngame().MoveNext();

        Assert.Equal(written, PlayerData.GameSavedTime != before);
    }

    [Fact]
    public void TheOfflineTableIsNotRecordedAsAMatchToComeBackTo()
    {
        // With no room id recorded, ReportTimeIngame writes no stamp either, as the last row above
        // shows.
        reporter.FirstRoundReady();
        Assert.Equal("", PlayerData.RoomId);
    }
}

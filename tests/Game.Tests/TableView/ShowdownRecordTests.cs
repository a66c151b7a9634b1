/*
 * Checks what a showdown hands to the view, in two ways. The first class calls the bridge's static
 * helpers on hand-made players and pots, covering kicker choice, pot grouping and hand names. The
 * second seats players at a fixture table, finishes a round with fixed cards and reads the last
 * end-of-hand records that the recording view received. Winners and best hands are written
 * straight into the round, so no test here depends on the hand evaluator.
 */
using static GameTests.TableView.TableViewFixture;

namespace GameTests.TableView;

/// <summary>Which cards a winner's seat highlights: the made hand plus the kickers that beat equal hands in the same pot.</summary>
public sealed class ShowdownKickerTests
{
    static RoundPlayer P(string id, CardHandType type, string cards) =>
        new() { id = id, BestHand = new EvaluatedCardHand { handType = type, cards = Cards(cards).ToArray() } };

    /// <summary>
    /// Turns cards back into the notation the cases use. Ranks count from 2 and suits follow the
    /// order h, s, d, c, so the ace of diamonds has index 14 - 2 = 12, giving "A", and suit 2,
    /// giving "d".
    /// </summary>
    static string Text(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => "23456789TJQKA"[(int)c.rank - 2] + "hsdc"[(int)c.suit].ToString()));

    /// <summary>
    /// Expected kickers run from high to low whatever their order in the hand: "4h Kc Ad" must come
    /// back as "Ad Kc 4h". A rival counts only with the same made hand, so kings against queens
    /// give nothing. Once a rival does count, the whole kicker list is expected: against the other
    /// pair of kings the nine already beats the eight, yet 5d is still listed. Flush, straight and
    /// high card expect no kickers even against equal ranks.
    /// </summary>
    public static TheoryData<string, string, string, string> KickerCases => new()
    {
        // main hand | other hands in the pot (";"-separated) | kickers expected
        { "Pair", "7s 7c 4h Kc Ad", "Pair:7s 7c Kc Qd 6d;Pair:7s 7c 4h Kc Ac", "Ad Kc 4h" },
        { "Pair", "7s 7c 4h Kc Ac", "Pair:7s 7c Kc Qd 6d;Pair:7s 7c 4h Kc Ad", "Ac Kc 4h" },
        { "Pair", "Ks Kc Ah 9c 5d", "Pair:Kd Kh As 8c 7d", "Ah 9c 5d" },
        { "Pair", "Ks Kc Ah 9c 5d", "Pair:Qd Qh As 8c 7d", "" },
        { "Flush", "2h 5h 9h Jh Kh", "Flush:3h 5h 9h Jh Kh", "" },
        { "Straight", "5c 6d 7h 8s 9c", "Straight:5d 6h 7c 8d 9h", "" },
        { "HighCard", "2c 5d 9h Js Kc", "HighCard:2d 5h 9c Jd Ks", "" },
        { "FourOfAKind", "9c 9d 9h 9s Kc", "FourOfAKind:9c 9d 9h 9s Qd", "Kc" },
        { "TwoPair", "9c 9d 4h 4s Ac", "TwoPair:9h 9s 4c 4d Kd", "Ac" },
        // A tie at the higher kicker highlights it as well.
        { "ThreeOfAKind", "9c 9d 9h As 3c", "ThreeOfAKind:9c 9d 9h As 2d", "As 3c" },
    };

    [Theory]
    [MemberData(nameof(KickerCases))]
    public void OnlyKickersThatMatteredAgainstEqualHandsAreHighlighted(string type, string main, string others, string expected)
    {
        var mainPlayer = P("main", Enum.Parse<CardHandType>(type), main);
        // The player under test is in the pot too, so the helper must not be misled by comparing a
        // hand with itself.
        var pot = new List<RoundPlayer> { mainPlayer };
        int n = 0;
        foreach (var other in others.Split(';'))
        {
            var parts = other.Split(':');
            pot.Add(P("o" + n++, Enum.Parse<CardHandType>(parts[0]), parts[1]));
        }
        Assert.Equal(expected, Text(GameUIBridge.GetRelevantKickers(mainPlayer, pot)));
    }

    /// <summary>
    /// Builds a round from pots listed with the main pot first. A player named in several pots is
    /// registered once, while each pot keeps its own id lists.
    /// </summary>
    static GameRound Round(params (string[] players, string[] winners)[] pots)
    {
        var round = new GameRound();
        foreach (var id in pots.SelectMany(p => p.players).Distinct()) round.participatingPlayers.Add(new RoundPlayer { id = id });
        foreach (var (players, winners) in pots)
            round.pots.Add(new GameRound.Pot { participatingPlayerIds = players.ToList(), winnerIds = winners.ToList() });
        return round;
    }

    [Fact]
    public void ASidePotGroupComesBeforeTheMainPotGroup()
    {
        var round = Round((new[] { "A", "B", "C" }, new[] { "A" }), (new[] { "B", "C" }, new[] { "B" }));
        var groups = GameUIBridge.GetAllPotPlayers(round);
        Assert.Equal(new[] { "B C", "A B C" }, groups.Select(g => string.Join(" ", g.players.Select(p => p.id))));
        Assert.Equal(new[] { "B", "A" }, groups.Select(g => string.Join(" ", g.winners.Select(p => p.id))));
    }

    [Fact]
    public void AWinnerOfEveryPotHasOneGroupFromTheWidestPotAndReturnedChipsMakeNone()
    {
        // A wins all three pots, and the last holds A alone, which is how an unmatched bet comes
        // back. The result is a single group with the three players of the widest pot.
        var round = Round((new[] { "A", "B", "C" }, new[] { "A" }), (new[] { "A", "B" }, new[] { "A" }), (new[] { "A" }, new[] { "A" }));
        var group = Assert.Single(GameUIBridge.GetAllPotPlayers(round));
        Assert.Equal(3, group.players.Count);
    }

    [Fact]
    public void AWinnerOfTwoPotsWithDifferentWinnerSetsStaysAWinnerOnlyInTheSmallerGroup()
    {
        // A wins the side pot alone and shares the main pot with B. The side pot's group comes
        // first and claims A, which leaves B as the only winner shown for the main pot.
        var round = Round((new[] { "A", "B", "C" }, new[] { "A", "B" }), (new[] { "A", "B" }, new[] { "A" }));
        var groups = GameUIBridge.GetAllPotPlayers(round);
        Assert.Equal(new[] { "A", "B" }, groups.Select(g => string.Join(" ", g.winners.Select(p => p.id))));
    }

    [Theory]
    [InlineData(0, "high_card")]
    [InlineData(1, "one_pair")]
    [InlineData(6, "full_house")]
    [InlineData(9, "royal_flush")]
    [InlineData(10, "high_card")]
    [InlineData(-1, "high_card")]
    public void HandTypesOutsideTheTableAreHighCard(int type, string id) =>
        Assert.Equal(id, GameUIBridge.HandTypeToLocalizationId((CardHandType)type));
}

/// <summary>The end-of-hand records built from a real table and round.</summary>
public sealed class EndGameRecordTests : IDisposable
{
    readonly TableViewFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Prepares a finished hand with the local player in seat 0 and the opponent in seat 2. The
    /// outcome comes from the winner flag, win value and pot set here, not from comparing the two
    /// pairs, so changing the cards alone does not change who wins.
    /// </summary>
    GameRound Hand()
    {
        f.SeatPlayers((0, "Local_Player", 1000), (2, "AI_2", 1000));
        var round = f.t.Hand(1, "Local_Player", "AI_2");
        round.communityCards.AddRange(Cards("7h 2c 9d Jc 4s"));
        var local = round.participatingPlayers.First(p => p.id == "Local_Player");
        var other = round.participatingPlayers.First(p => p.id == "AI_2");
        local.cards = Cards("7s Ad");
        other.cards = Cards("9s Kc");
        local.BestHand = new EvaluatedCardHand { handType = CardHandType.Pair, cards = Cards("7s 7h Ad Jc 9d").ToArray() };
        other.BestHand = new EvaluatedCardHand { handType = CardHandType.Pair, cards = Cards("9s 9d Kc Jc 7h").ToArray() };
        local.winner = true;
        local.winValue = 300;
        round.pots.Add(new GameRound.Pot { participatingPlayerIds = new() { "Local_Player", "AI_2" }, winnerIds = new() { "Local_Player" } });
        return round;
    }

    [Fact]
    public void AShowdownTurnsTheCardsOverAndFlagsTheWinningCards()
    {
        Hand();
        f.bridge.OnRoundEnded();
        var infos = f.view.Last<EndGamePlayerInformation[]>();
        // Records are indexed by seat and cover all nine, so seat 5, where nobody sits, still has
        // one, with null cards.
        Assert.Equal(9, infos.Length);
        var win = infos[0];
        Assert.Equal((BetOption.Win, true, 300L, "one_pair"), (win.seatUpdateInformation.lastAction, win.isWinner, win.howMuchWon, win.cardsName));
        // Flags follow the board order 7h 2c 9d Jc 4s. Only 7h belongs to the pair of sevens, and
        // the rival's pair of nines is a different made hand, so the jack and nine are not flagged
        // as kickers.
        Assert.Equal(new[] { true, false, false, false, false }, win.winCardsOnTable);
        Assert.Equal(new[] { true, false }, win.winCardsOnHand);
        var lose = infos[2];
        Assert.Equal((BetOption.None, false, "high_card", 2), (lose.seatUpdateInformation.lastAction, lose.isWinner, lose.cardsName, lose.cardsOnHand!.Length));
        Assert.Null(infos[5].cardsOnHand);
    }

    [Fact]
    public void AHandWonByDefaultShowsNoCardsNoFlagsAndNoName()
    {
        var round = Hand();
        // Copying each player's winner flag marks the right one whichever order the round lists
        // them in.
        round.participatingPlayers[0].winnerByDefault = round.participatingPlayers[0].winner;
        round.participatingPlayers[1].winnerByDefault = round.participatingPlayers[1].winner;
        f.bridge.OnRoundEnded();
        var infos = f.view.Last<EndGamePlayerInformation[]>();
        foreach (var seat in new[] { 0, 2 })
        {
            // Dealt-in seats get an empty card array here, unlike the null of an empty seat.
            Assert.Empty(infos[seat].cardsOnHand!);
            Assert.All(infos[seat].winCardsOnTable.Concat(infos[seat].winCardsOnHand), Assert.False);
            Assert.Equal("", infos[seat].cardsName);
        }
        Assert.Equal(BetOption.Win, infos[0].seatUpdateInformation.lastAction);
        Assert.Equal(300, infos[0].howMuchWon);
    }
}

/*
 * Exercises the lookups behind the computer opponents' settings: hole cards to card group, hand
 * potential to chance group, roll to raise multiplier, player counts to spawn case. Small helpers
 * build a table from a few literals and return an index or a short string, so an edge case fits on
 * one line of a dictionary, and one theory runs the entries by name. The remaining tests draw
 * identities through the static AIRandomer, which reads the GameData that the constructor assigns
 * and Dispose clears, or step the engine's clock to follow a spawn countdown.
 */
using Engine;
using GameTests.Content;
using GameTests.Framework;
using GameTests.Poker;

namespace GameTests.Tables;

/// <summary>The lookups of the opponents' tables, the identity draw and the spawn countdown.</summary>
public class OpponentConfigurationTests : GameTestBase
{
    /// <summary>
    /// The same object that AIRandomer.data points to, so appearances, trophy cases or personas a
    /// test changes here take effect on its next draw.
    /// </summary>
    readonly GameData data;

    public OpponentConfigurationTests()
    {
        // xUnit creates a new instance of the class per test case, so a test may add to or clear
        // these lists without affecting the next one.
        data = OpponentConfig.Build(new GameObject("config"));
        AIRandomer.data = data;
    }

    public override void Dispose()
    {
        // The reference is static and would outlive this test, so it is dropped before the base
        // class cleans up.
        AIRandomer.data = null;
        base.Dispose();
    }

    /// <summary>
    /// Takes one string per group, with the cards in it separated by spaces: Preflop("AKo QQ") is
    /// one group of two entries, Preflop("AKo", "AKs") two groups of one. Argument order becomes
    /// list order, which the expected indices rely on.
    /// </summary>
    static AIBehaviourPreflop Preflop(params string[] groups)
    {
        var table = new AIBehaviourPreflop { id = "t" };
        foreach (string cards in groups)
        {
            var group = new AIBehaviourPreflop.CardGroup();
            group.cards.AddRange(cards.Split(' '));
            table.cardGroups.Add(group);
        }
        return table;
    }

    /// <summary>
    /// Thresholds stay in the order given and are not sorted, because the lookup takes the first
    /// one reached. With (50, 0, -5) a potential of 0 misses 50 and stops at index 1, although -5
    /// would also match.
    /// </summary>
    static AIBehaviourAfterPreflop Chances(params int[] thresholds)
    {
        var table = new AIBehaviourAfterPreflop();
        foreach (int t in thresholds)
            table.chanceGroups.Add(new AIBehaviourAfterPreflop.ChanceGroup { chancePercent = t });
        return table;
    }

    /// <summary>
    /// Tiers also keep their order. With (80, 4), (50, 3), (0, 2) a roll of 50 misses 80 and stops
    /// at the second tier, giving 3, while 49 falls through to the last and gives 2.
    /// </summary>
    static AIBehaviourRaiseTable Raises(params (int chance, int raise)[] tiers)
    {
        var table = new AIBehaviourRaiseTable();
        table.raiseTiers.AddRange(tiers.Select(t => new AIBehaviourRaiseTable.RaiseTier { chance = t.chance, raise = t.raise }));
        return table;
    }

    /// <summary>
    /// Runs both steps of the lookup, from two parsed cards to rank symbols and a suited flag, then
    /// to a group. The result is that group's position in the table, or -1 when no group lists the
    /// cards.
    /// </summary>
    static int GroupIndex(AIBehaviourPreflop table, string holeCards)
    {
        Card[] cards = TestCards.Many(holeCards);
        (string symbols, bool suited) = AIBehaviourPreflop.GetCardSymbols(cards[0], cards[1]);
        AIBehaviourPreflop.CardGroup? group = table.GetCardGroup(symbols, suited);
        return group == null ? -1 : table.cardGroups.IndexOf(group);
    }

    /// <summary>
    /// Gives the position of the group found for a whole-number percentage, or -1 when the
    /// percentage lies below every threshold, as 9 does with thresholds 50 and 10.
    /// </summary>
    static int ChanceIndex(AIBehaviourAfterPreflop table, int percentage)
    {
        AIBehaviourAfterPreflop.ChanceGroup? group = table.GetChanceGroup(percentage);
        return group == null ? -1 : table.chanceGroups.IndexOf(group);
    }

    /// <summary>Each case gives (expected, actual).</summary>
    static readonly Dictionary<string, Func<(object? expected, object? actual)>> Edges = new()
    {
        ["suited ace-king matches a group listing AK"] = () => (0, GroupIndex(Preflop("AK", "AKs"), "Ks As")),
        ["suited ace-king matches a group listing AKs"] = () => (1, GroupIndex(Preflop("AKo", "AKs"), "As Ks")),
        ["a group listing only AKo does not match suited ace-king"] = () => (-1, GroupIndex(Preflop("AKo QQ"), "As Ks")),
        ["offsuit ace-king matches AKo"] = () => (0, GroupIndex(Preflop("AKo QQ"), "Ad Ks")),
        ["a pair matches 99"] = () => (0, GroupIndex(Preflop("99"), "9s 9h")),
        ["a pair matches 99o"] = () => (1, GroupIndex(Preflop("99s", "99o"), "9s 9h")),
        ["a pair is never suited"] = () => (-1, GroupIndex(Preflop("99s"), "9s 9h")),
        ["the higher rank's symbol comes first"] = () => ("T7", AIBehaviourPreflop.GetCardSymbols(TestCards.Parse("7c"), TestCards.Parse("Td")).symbols),
        ["potential 0 picks the first group of threshold 0 or less"] = () => (1, ChanceIndex(Chances(50, 0, -5), 0)),
        ["a potential below every threshold finds no group"] = () => (-1, ChanceIndex(Chances(50, 10), 9)),
        ["thresholds from the highest down find the highest reached"] = () => (1, ChanceIndex(Chances(90, 65, 35, 0), 89)),
        ["raise roll 100 takes the first tier"] = () => (4, Raises((80, 4), (50, 3), (0, 2)).GetRaise(100)),
        ["raise roll 49 takes the last tier"] = () => (2, Raises((80, 4), (50, 3), (0, 2)).GetRaise(49)),
        ["raise roll 50 takes the middle tier"] = () => (3, Raises((80, 4), (50, 3), (0, 2)).GetRaise(50)),
        ["an empty raise table raises 1"] = () => (1, Raises().GetRaise(70)),
        ["no tier reached raises 1"] = () => (1, Raises((10, 5)).GetRaise(9)),
        ["a position outside the four folds"] = () => (AIBehaviourAction.Fold, new AIBehaviourPreflop.Reaction { earlyAction = AIBehaviourAction.Raise }.GetActionForPosition((TablePosition)4)),
        ["a position outside the four has no bluff table"] = () => ("0", new AIBehaviourAfterPreflop.Reaction { latePositionBluffChanceModifier = "b" }.GetBluffTableForPosition((TablePosition)(-1))),
        ["each position has its own action"] = () => ("Raise Call20 Fold Call", string.Join(" ",
            new[] { TablePosition.Early, TablePosition.Mid, TablePosition.Late, TablePosition.Blinds }.Select(p =>
                new AIBehaviourAfterPreflop.Reaction { earlyAction = AIBehaviourAction.Raise, midAction = AIBehaviourAction.Call20, lateAction = AIBehaviourAction.Fold, blindsAction = AIBehaviourAction.Call }.GetActionForPosition(p)))),
        ["an all_players cell 3,4 makes two cases that differ only there"] = () => ("3:1,4:1", SpawnCases("1|3,4|2|5|1|5|holdem")),
        ["the spawn case of a mode"] = () => (Table.Mode.Tournament, Spawn("1|2|2|5|1|5|holdem", "1|2|0|1|8|5|tournament").FindCase(1, 2, Table.Mode.Tournament)!.mode),
        ["the spawn case of any mode is the first"] = () => (Table.Mode.Holdem, Spawn("1|2|2|5|1|5|holdem", "1|2|0|1|8|5|tournament").FindCase(1, 2)!.mode),
        ["no spawn case for the counts"] = () => (null, Spawn("1|2|2|5|1|5|holdem").FindCase(2, 2)),
        ["table id 1 reads the first limit"] = () => (7, Spawn("1|2|2|5|1|7|holdem").cases[0].GetMaxAiForTable("1")),
        ["a table id beyond the limits has none"] = () => (null, Spawn("1|2|2|5|1|7|holdem").cases[0].GetMaxAiForTable("2")),
        ["a table id 0 has none"] = () => (null, Spawn("1|2|2|5|1|7|holdem").cases[0].GetMaxAiForTable("0")),
        ["a table id that is not a number has none"] = () => (null, Spawn("1|2|2|5|1|7|holdem").cases[0].GetMaxAiForTable("high stakes")),
        ["a signed table id has none"] = () => (null, Spawn("1|2|2|5|1|7|holdem").cases[0].GetMaxAiForTable("+1")),
    };

    /// <summary>
    /// Cells in a row are matched to these names by position, so a column added or moved here means
    /// changing the row literals in the tests as well.
    /// </summary>
    const string SpawnHeaders = "living_players|all_players|time_min|time_max|resolution|max_ai_table1|game_mode";

    /// <summary>
    /// Goes through the real sheet loader instead of filling the cases by hand, so parsing is
    /// covered too. Each call makes its own GameData, separate from the data field, and tables from
    /// two calls share nothing.
    /// </summary>
    static AISpawnTable Spawn(params string[] rows)
    {
        GameData config = new GameObject("spawn").AddComponent<GameData>();
        config.LoadAISpawnTable(Sheet.Parse(SpawnHeaders, rows));
        return config.aiSpawnTable;
    }

    /// <summary>
    /// Writes each case as all players, a colon, then living players. The row
    /// "1|3,4|2|5|1|5|holdem" has two values in its all_players cell and so becomes "3:1,4:1".
    /// </summary>
    static string SpawnCases(params string[] rows) =>
        string.Join(",", Spawn(rows).cases.Select(c => c.allPlayerCount + ":" + c.livePlayerCount));

    /// <summary>
    /// Passes just the keys to xUnit, since strings can be listed and reported as separate cases
    /// while the functions behind them cannot be serialized.
    /// </summary>
    public static TheoryData<string> EdgeNames => new(Edges.Keys);

    [Theory]
    [MemberData(nameof(EdgeNames))]
    public void EdgeCases(string name)
    {
        // The stored function runs here and not when the dictionary is filled, so the game objects
        // some entries create come into being after the test's constructor has run.
        var (expected, actual) = Edges[name]();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Level 7 lies outside the first trophy range, 1 to 6, and inside both 7 to 7 and 7 to 9.
    /// Getting 3 or 4 and not 8 shows that the first matching range wins and that its maximum is
    /// inclusive. Names are checked together with genders, so a mixed pair such as Ann with "m"
    /// fails.
    /// </summary>
    [Fact]
    public void AnIdentityTakesANameItsGenderAndABadgeForItsLevel()
    {
        data.aiAppearances.AddRange(new[] { new AIAppearance { name = "Ann", gender = "f" }, new AIAppearance { name = "Bob", gender = "m" } });
        data.aiRandomTrophyCases.Add(new AIRandomTrophyCase { levelRange = new IntRange(1, 6), trophyIndices = new[] { 9 } });
        data.aiRandomTrophyCases.Add(new AIRandomTrophyCase { levelRange = new IntRange(7, 7), trophyIndices = new[] { 3, 4 } });
        data.aiRandomTrophyCases.Add(new AIRandomTrophyCase { levelRange = new IntRange(7, 9), trophyIndices = new[] { 8 } });
        // Draws are random, so one pass would prove little; fifty make a wrong pairing or badge
        // likely to show.
        for (int i = 0; i < 50; i++)
        {
            AIRandomer.AIPack pack = AIRandomer.GetNext("2", new IntRange(7, 7));
            Assert.Equal(("2", 7), (pack.personaId, pack.level));
            Assert.Contains((pack.name, pack.gender), new (string?, string?)[] { ("Ann", "f"), ("Bob", "m") });
            Assert.Contains(pack.gemIndex, new[] { 3, 4 }); // the level at the rule's maximum still wears its badge
        }
        // No range reaches level 10, which leaves the gem index at 0. Without a level range the
        // draw falls back on a default whose results must lie from 5 to 250.
        Assert.Equal(0, AIRandomer.GetNext("1", new IntRange(10, 10)).gemIndex);
        Assert.InRange(AIRandomer.GetNext("1").level, 5, 250);
    }

    /// <summary>
    /// A hundred draws make it practically certain that both configured personas turn up, and the
    /// sorted comparison also rejects an id that is not configured. Once the personas are cleared,
    /// the pack comes back with nulls and zeros, and its name stays null even though Ann is still
    /// in the appearance list.
    /// </summary>
    [Fact]
    public void RandomPersonasComeFromTheDefinitionsAndNoneGiveAnEmptyPack()
    {
        data.aiAppearances.Add(new AIAppearance { name = "Ann", gender = "f" });
        var seen = new HashSet<string?>();
        for (int i = 0; i < 100; i++)
            seen.Add(AIRandomer.GetNext(new IntRange(1, 3)).personaId);
        Assert.Equal(new[] { "1", "2" }, seen.OrderBy(s => s));

        data.aiPersonas.Clear();
        AIRandomer.AIPack empty = AIRandomer.GetNext();
        Assert.Equal((null, null, null, 0, 0), (empty.personaId, empty.name, empty.avatarId, empty.gemIndex, empty.level));
        Assert.Null(AIRandomer.GetPersonaId());
    }

    /// <summary>
    /// Comparing the whole set checks two things over 500 draws: 3, 4 and 5 each occur, and nothing
    /// else does.
    /// </summary>
    [Fact]
    public void RoundsUntilRefreshNeverReachTheMaximum()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
            seen.Add(AIRandomer.GetRoundsUntilRefresh());
        Assert.Equal(new[] { 3, 4, 5 }, seen.OrderBy(s => s));
    }

    /// <summary>
    /// Follows one timer through its states in order, so each step depends on the ones before it.
    /// The clock moves only through Runtime.Step, which makes the end times predictable.
    /// </summary>
    [Fact]
    public void TheSpawnCountdownKeepsRunningForTheSameCaseAndRestartsForAnother()
    {
        AISpawnTable spawn = Spawn("1|2|2|5|1|5|holdem", "1|3|2|5|1|5|holdem");
        var timer = new GameObject("spawn timer").AddComponent<AISpawnGameTimer>();
        int elapsed = 0;
        timer.Elapsed += () => elapsed++;
        Assert.StartsWith("AI Spawn Timer: disabled | suppressed: False", timer.GetDebugString(), StringComparison.Ordinal);

        timer.StartTimer(10f, spawn.cases[0]);
        Runtime.Step(4f);
        double end = timer.endTime;
        // Four seconds in, a second start for the same case must leave the end time alone; six of
        // the ten seconds remain, as the debug string confirms.
        timer.StartTimer(10f, spawn.cases[0]);
        Assert.Equal(end, timer.endTime);
        Assert.StartsWith("AI Spawn Timer: 6\n[Case: livePlayerCount=1, allPlayerCount=2", timer.GetDebugString(), StringComparison.Ordinal);

        // Another case restarts the full ten seconds from second 4, so the new end lies 4 later
        // than the old one. The comparison allows for rounding by using three decimals.
        timer.StartTimer(10f, spawn.cases[1]);
        Assert.Equal(end + 4, timer.endTime, 3);
        Assert.Same(spawn.cases[1], timer.currentSpawnCase);

        // Suppression makes the timer ignore a new start, so the second case stays current, but
        // the countdown already running still goes on to its end.
        timer.suppressed = true;
        timer.StartTimer(1f, spawn.cases[0]);
        Assert.Same(spawn.cases[1], timer.currentSpawnCase);
        Runtime.Step(11f);
        // One more step past the end checks that the event has fired once and is not raised again
        // on later frames.
        Runtime.Step(0.1f);
        Assert.Equal(1, elapsed);

        // once elapsed, the same case starts a new countdown
        timer.suppressed = false;
        timer.StartTimer(2f, spawn.cases[1]);
        Assert.True(timer.IsRunning);
    }
}

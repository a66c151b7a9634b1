/*
 * Each test writes a small sheet with Set, runs one of the loaders on Data, and checks the records
 * that loader put into its list. Set must come before the load, because the loader reads the sheet
 * text when it is called. Tests that load twice pin down what a reload does to records already
 * held: grouped tables merge by id, while the spawn table is replaced as a whole. The last test
 * joins several loaded lists through GetAIPersona, which looks up the tables a persona names by
 * id.
 */
using Nalto.GoogleDriveAccess;

namespace GameTests.Content;

/// <summary>The loaders of the computer-opponent tables and persona resolution.</summary>
public class OpponentTableLoaderTests : ConfigTestBase
{
    /// <summary>
    /// The bluff columns end in _bluff_table here and in _bluff_chance_modifier in the
    /// after-preflop sheet, yet both kinds of reaction expose them through BluffChanceModifier
    /// fields.
    /// </summary>
    const string PreflopHeaders = "id|cards|actions_before|early_position|middle_position|late_position|blinds_position|"
        + "early_position_bluff_table|middle_position_bluff_table|late_position_bluff_table|blinds_position_bluff_table";

    [Fact]
    public void PreflopRowsGroupByIdThenByCards()
    {
        // The fourth row returns to id A and cards "AA, KK" after a row of B, so grouping must
        // work on keys and not on neighbouring rows.
        Set("preflop_table_new", PreflopHeaders,
            "A|AA, KK|All players fold|raise|raise|raise|raise|0|0|0|0",
            "A|AKs AKo|One player raised|call|fold|call20|Fold|0|0|bluff|0",
            "B|72o|All players fold|fold|fold|fold|fold|0|0|bluff|bluff",
            "A|AA, KK|One player raised|raise|raise|raise|raise|0|0|0|0",
            "A|QQ,JJ|Bad condition|call|call|call|call|0|0|0|0");
        Data.LoadAIPreflopTables();

        Assert.Equal(new[] { "A", "B" }, Data.preflopAIBehGroups.Select(b => b.id));
        AIBehaviourPreflop a = Data.preflopAIBehGroups[0];
        // Cards split at a blank, with or without a comma before it. A comma alone does not split,
        // so "QQ,JJ" stays a single entry.
        Assert.Equal(new[] { "AA|KK", "AKs|AKo", "QQ,JJ" }, a.cardGroups.Select(g => string.Join("|", g.cards)));
        Assert.Equal(new[] { AIBehaviourCondition.AllPlayersFolded, AIBehaviourCondition.OnePlayerRaised },
            a.cardGroups[0].reactions.Select(r => r.condition));
        AIBehaviourPreflop.Reaction r = a.cardGroups[1].reactions[0];
        // Action words are case-sensitive: "fold" gives Fold, but "Fold" in the blinds column
        // comes out as Call.
        Assert.Equal((AIBehaviourAction.Call, AIBehaviourAction.Fold, AIBehaviourAction.Call20, AIBehaviourAction.Call),
            (r.earlyAction, r.midAction, r.lateAction, r.blindsAction));
        Assert.Equal("bluff", r.latePositionBluffChanceModifier);
        // A condition text that is not known gives None, and the row is kept rather than dropped.
        Assert.Equal(AIBehaviourCondition.None, a.cardGroups[2].reactions[0].condition);
    }

    [Fact]
    public void AfterPreflopRowsGroupByChance()
    {
        Set("after_preflop_table_new", "id|chance|actions_before|early_position|middle_position|late_position|blinds_position|"
            + "early_position_bluff_chance_modifier|middle_position_bluff_chance_modifier|late_position_bluff_chance_modifier|blinds_position_bluff_chance_modifier",
            "X|80|All players fold|raise|raise|raise|raise|0|0|0|0",
            "X|0|All players fold|fold|fold|fold|fold|0|0|b|b",
            "X|80|One player raised|call|call|call|call|0|0|0|0");
        Data.LoadAIAfterPreflopTables();
        AIBehaviourAfterPreflop x = Data.afterPreflopAIBehGroups.Single();
        // Rows one and three share chance 80 and form one group with two reactions; groups stand
        // in order of first appearance.
        Assert.Equal(new[] { 80, 0 }, x.chanceGroups.Select(g => g.chancePercent));
        Assert.Equal(2, x.chanceGroups[0].reactions.Count);
        Assert.Equal("b", x.chanceGroups[1].reactions[0].blindsPositionBluffChanceModifier);
    }

    [Fact]
    public void GroupedTablesReplaceByIdAndKeepIdsTheSheetDropped()
    {
        Set("raise_table", "id|rng|raise_value", "A|80|4", "A|0|2", "B|0|3", "C|0|5");
        Data.LoadAIRaiseTables();
        Set("raise_table", "id|rng|raise_value", "A|0|9", "B|50|6", "B|0|1");
        Data.LoadAIRaiseTables();

        // The second sheet holds only A and B. Their old records leave the list and the new ones
        // go to its end, so the untouched C moves to the front.
        Assert.Equal(new[] { "C", "A", "B" }, Data.aiRaiseTables.Select(t => t.id));
        // A's tiers are replaced, not merged: the old raises 4 and 2 are gone.
        Assert.Equal(new[] { 9 }, Data.aiRaiseTables[1].raiseTiers.Select(t => t.raise));
        Assert.Equal(new[] { (50, 6), (0, 1) }, Data.aiRaiseTables[2].raiseTiers.Select(t => (t.chance, t.raise)));
    }

    [Fact]
    public void AnErrorInsideOneIdKeepsItsOldRecord()
    {
        Set("raise_table", "id|rng|raise_value", "A|0|2", "B|0|3");
        Data.LoadAIRaiseTables();
        AIBehaviourRaiseTable oldB = Data.aiRaiseTables[1];
        // This sheet has no raise_value column, so building a record throws instead of filling in
        // a default.
        Set("raise_table", "id|rng", "A|0", "B|0");
        Assert.Throws<KeyNotFoundException>(() => Data.LoadAIRaiseTables());
        // Same compares references, so a rebuilt B with equal values would fail here; Single also
        // rules out a second B beside the old one.
        Assert.Same(oldB, Data.aiRaiseTables.Single(t => t.id == "B"));
    }

    const string SpawnHeaders = "living_players|all_players|time_min|time_max|resolution|max_ai_table1|max_ai_table2|max_ai_table4|game_mode";

    [Fact]
    public void EachAllPlayersValueMakesACase()
    {
        // Times accept a decimal comma, so "1,5" is 1.5. In all_players the comma separates values
        // instead, and the blank piece after the last comma in "4,5," reads as 0.
        Set("ai_spawn", SpawnHeaders, "1|4,5,6|1,5|3|2|5|4|8|holdem", "2|4,5,|2|4|-1|5|4|8|tournament");
        Data.LoadAISpawnTable();

        List<AISpawnTable.Case> cases = Data.aiSpawnTable.cases;
        Assert.Equal(new[] { 4, 5, 6, 4, 5, 0 }, cases.Select(c => c.allPlayerCount));
        Assert.All(cases.Take(3), c => Assert.Equal((1, 1.5f, 3f, 2, Table.Mode.Holdem),
            (c.livePlayerCount, c.minTimeUntilResolution, c.maxTimeUntilResolution, c.aiCountDelta, c.mode)));
        // The limits are read from max_ai_table1 upwards until a number is missing. With no
        // max_ai_table3 the list ends at two entries, and the 8 under max_ai_table4 is not taken.
        Assert.Equal(new[] { 5, 4 }, cases[0].maxAiTable);
        Assert.Equal((-1, Table.Mode.Tournament), (cases[5].aiCountDelta, cases[5].mode));
    }

    [Fact]
    public void ASpawnTableThatFailsHalfWayLeavesTheCasesInForce()
    {
        Set("ai_spawn", SpawnHeaders, "1|1|1|3|2|5|4|8|holdem");
        Data.LoadAISpawnTable();
        AISpawnTable.Case kept = Data.aiSpawnTable.cases.Single();

        // the downloaded table lacks "game_mode": nothing of it is taken
        TSVData remote = Sheet.Parse("living_players|all_players|time_min|time_max|resolution|max_ai_table1", "1|1,2|0|1|3|5");
        Assert.Throws<KeyNotFoundException>(() => Data.LoadAISpawnTable(remote));
        // The failed load neither cleared the list nor added to it, so the very same case object
        // is still the only one.
        Assert.Same(kept, Data.aiSpawnTable.cases.Single());

        // A load that succeeds replaces the whole list: the earlier case is gone, unlike ids that
        // a grouped table keeps.
        Data.LoadAISpawnTable(Sheet.Parse(SpawnHeaders, "3|7,8|1|2|-1|5|4|8|holdem"));
        Assert.Equal(new[] { 7, 8 }, Data.aiSpawnTable.cases.Select(c => c.allPlayerCount));
    }

    [Fact]
    public void BadgeTrophiesSplitAtSemicolons()
    {
        Set("ai_badge_restrictions", "level_min|level_max|trophies", "1|9|1;3;7", "10|20|2;;x");
        Data.LoadAITrophyCases();
        Assert.Equal(new[] { 1, 3, 7 }, Data.aiRandomTrophyCases[0].trophyIndices);
        // An empty or non-numeric piece becomes 0 and keeps its place, so "2;;x" still gives three
        // indices.
        Assert.Equal(new[] { 2, 0, 0 }, Data.aiRandomTrophyCases[1].trophyIndices);
        Assert.True(Data.aiRandomTrophyCases[1].levelRange.ContainsValue(20, true));
    }

    [Fact]
    public void BuyInAndBluffTablesFillTheirRecords()
    {
        // Numbers are read with either decimal mark: "39,5" here, "0,02" and "0.5" in the next
        // sheet.
        Set("ai_buy_in", "ai_rebuy|ai_rebuy_roll_min|ai_rebuy_roll_max|ai_rebuy_amount", "1|0|39,5|2");
        Set("bluff_parameters", "id|value", "1|0,02", "10|0.5");
        Data.LoadAIBuyIn();
        Data.LoadAIBluffParameters();
        Assert.Equal((0f, 39.5f, 2), (Data.aiBuyIn[0].minRoll, Data.aiBuyIn[0].maxRoll, Data.aiBuyIn[0].aiRebuyAmount));
        // Ids 1 and 10 select minStackFactor and blindsPositionModifier. No row supplies 2.33, so
        // a parameter absent from the sheet keeps the value it had.
        Assert.Equal((0.02f, 0.5f, 2.33f), (Data.aiBluffParameters.minStackFactor, Data.aiBluffParameters.blindsPositionModifier,
            Data.aiBluffParameters.stackModifier));
    }

    [Fact]
    public void PersonasResolveTheirTablesById()
    {
        Set("ai", "id|preflop_table_id|after_preflop_table_id|raise_table_id", "1|P|Q|R", "2|P|Q|none");
        Set("raise_table", "id|rng|raise_value", "R|0|2");
        Set("ai_names", "name|gender", "Ann|f", "Bob|m");
        // Personas load before the tables they name, which works because the ids are looked up
        // only when GetAIPersona is called.
        Data.LoadAIPersonas();
        Data.LoadAIRaiseTables();
        Data.LoadAIAppearances();
        Data.preflopAIBehGroups.Add(new AIBehaviourPreflop { id = "P" });

        AIPersona one = Data.GetAIPersona("1")!;
        Assert.Equal(("1", "P", "R"), (one.id, one.preflopBeh!.id, one.raiseTable!.id));
        // No after-preflop table Q was loaded; an id without a match leaves that part null and the
        // persona usable.
        Assert.Null(one.afterPreflopBeh);
        Assert.Null(Data.GetAIPersona("2")!.raiseTable);
        // An unknown persona id gives null, not an exception.
        Assert.Null(Data.GetAIPersona("3"));
        Assert.Equal(new[] { ("Ann", "f"), ("Bob", "m") }, Data.aiAppearances.Select(a => (a.name, a.gender)));
    }
}

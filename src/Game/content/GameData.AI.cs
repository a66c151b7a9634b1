/*
 * Turns the AI tables into the records that drive computer players, and assembles a persona from
 * them on request. The preflop, after-preflop and raise loaders group rows by id, build one object
 * per id and then swap it into the matching list; the persona, name, spawn, buy-in and trophy
 * loaders rebuild their whole list, and the bluff loader updates one record. Personas store only
 * the ids of their behaviours, so these tables can load in any order. GetAIPersona joins the ids
 * to the loaded objects at the moment of the call, so the lists must be filled before it is used.
 */
using Data.Utils;
using Nalto.GoogleDriveAccess;

public partial class GameData
{
    /// <summary>
    /// Splits a "cards" cell at a comma with a blank or at a blank alone: "AA, KK QQ" gives AA, KK
    /// and QQ. A comma with no blank after it does not split, so "AA,KK" stays one entry.
    /// </summary>
    static readonly string[] CardSeparators = { ", ", " " };

    /// <summary>"bluff_parameters": ids 1 to 10 set the ten factors in declaration order.</summary>
    public void LoadAIBluffParameters()
    {
        AIBluffParameters p = aiBluffParameters;
        // A factor whose id has no row keeps its current value, and when an id occurs twice the
        // later row wins.
        foreach (TSVData.Row row in ReadTable("bluff_parameters"))
        {
            switch (row["id"])
            {
                // ToFloat takes either decimal sign, so "0,25" and "0.25" both give 0.25; a cell
                // that does not read overwrites the factor with 0 instead of leaving it alone.
                case "1": p.minStackFactor = GameDataUtils.ToFloat(row["value"]); break;
                case "2": p.maxStackFactor = GameDataUtils.ToFloat(row["value"]); break;
                case "3": p.minEhsFactor = GameDataUtils.ToFloat(row["value"]); break;
                case "4": p.maxEhsFactor = GameDataUtils.ToFloat(row["value"]); break;
                case "5": p.stackModifier = GameDataUtils.ToFloat(row["value"]); break;
                case "6": p.ehsModifier = GameDataUtils.ToFloat(row["value"]); break;
                case "7": p.earlyPositionModifier = GameDataUtils.ToFloat(row["value"]); break;
                case "8": p.middlePositionModifier = GameDataUtils.ToFloat(row["value"]); break;
                case "9": p.latePositionModifier = GameDataUtils.ToFloat(row["value"]); break;
                case "10": p.blindsPositionModifier = GameDataUtils.ToFloat(row["value"]); break;
            }
        }
    }

    /// <summary>"preflop_table_new": one behaviour per id, replacing the one loaded before under that id.</summary>
    public void LoadAIPreflopTables()
    {
        // Grouping finishes before the first behaviour is replaced, so rows of one id need not be
        // adjacent, and a missing "id" column fails while the old behaviours are still intact.
        var groups = GameDataUtils.GetGroupedRows(ReadTable("preflop_table_new"), row => row["id"]);
        foreach (var group in groups)
        {
            // Ids are swapped one at a time: if a later id throws, the earlier ones are already
            // replaced. A behaviour whose id is no longer in the table stays in the list.
            LoadAIPreflopTable(group.Key, group.Value);
        }
    }

    /// <summary>
    /// Builds the whole behaviour from the rows of one id before touching preflopAIBehGroups, so an
    /// exception in any row leaves the previous behaviour for that id in force.
    /// </summary>
    public void LoadAIPreflopTable(string id, List<TSVData.Row> rows)
    {
        var behaviour = new AIBehaviourPreflop { id = id };
        // The key is the raw cell text, so rows share a card group only if their "cards" cells are
        // identical; "AA, KK" and "AA KK" make two groups holding the same cards.
        foreach (var cards in GameDataUtils.GetGroupedRows(rows, row => row["cards"]))
        {
            var group = new AIBehaviourPreflop.CardGroup();
            group.cards.AddRange(cards.Key.Split(CardSeparators, StringSplitOptions.RemoveEmptyEntries));
            foreach (TSVData.Row row in cards.Value)
            {
                // One row is one reaction: a condition plus an action for each of four seat
                // positions. The bluff cells are stored as they stand, with no numeric conversion,
                // and here their columns end in "_bluff_table", unlike those of the after-preflop
                // table.
                group.reactions.Add(new AIBehaviourPreflop.Reaction
                {
                    condition = EnumParser.ParseAICondition(row["actions_before"]),
                    earlyAction = EnumParser.ParseAIAction(row["early_position"]),
                    midAction = EnumParser.ParseAIAction(row["middle_position"]),
                    lateAction = EnumParser.ParseAIAction(row["late_position"]),
                    blindsAction = EnumParser.ParseAIAction(row["blinds_position"]),
                    earlyPositionBluffChanceModifier = row["early_position_bluff_table"],
                    middlePositionBluffChanceModifier = row["middle_position_bluff_table"],
                    latePositionBluffChanceModifier = row["late_position_bluff_table"],
                    blindsPositionBluffChanceModifier = row["blinds_position_bluff_table"],
                });
            }
            behaviour.cardGroups.Add(group);
        }
        // Removing before adding keeps a single entry per id, which the lookup by id in
        // GetAIPersona relies on. The replaced behaviour moves to the end of the list.
        preflopAIBehGroups.RemoveAll(b => b.id == id);
        preflopAIBehGroups.Add(behaviour);
    }

    /// <summary>"after_preflop_table_new": one behaviour per id, replacing the one loaded before under that id.</summary>
    public void LoadAIAfterPreflopTables()
    {
        var groups = GameDataUtils.GetGroupedRows(ReadTable("after_preflop_table_new"), row => row["id"]);
        foreach (var group in groups)
        {
            LoadAIAfterPreflopTable(group.Key, group.Value);
        }
    }

    /// <summary>
    /// Works like LoadAIPreflopTable, but groups the rows of one id by their "chance" cell instead
    /// of by cards, and swaps the result in only when it is complete.
    /// </summary>
    public void LoadAIAfterPreflopTable(string id, List<TSVData.Row> rows)
    {
        var behaviour = new AIBehaviourAfterPreflop { id = id };
        foreach (var chance in GameDataUtils.GetGroupedRows(rows, row => row["chance"]))
        {
            // Groups form on the text and the number is read afterwards, so "50" and "050" give
            // two groups that both carry 50; text that is not a whole number gives 0.
            var group = new AIBehaviourAfterPreflop.ChanceGroup { chancePercent = GameDataUtils.ToInt(chance.Key) };
            foreach (TSVData.Row row in chance.Value)
            {
                group.reactions.Add(new AIBehaviourAfterPreflop.Reaction
                {
                    condition = EnumParser.ParseAICondition(row["actions_before"]),
                    earlyAction = EnumParser.ParseAIAction(row["early_position"]),
                    midAction = EnumParser.ParseAIAction(row["middle_position"]),
                    lateAction = EnumParser.ParseAIAction(row["late_position"]),
                    blindsAction = EnumParser.ParseAIAction(row["blinds_position"]),
                    earlyPositionBluffChanceModifier = row["early_position_bluff_chance_modifier"],
                    middlePositionBluffChanceModifier = row["middle_position_bluff_chance_modifier"],
                    latePositionBluffChanceModifier = row["late_position_bluff_chance_modifier"],
                    blindsPositionBluffChanceModifier = row["blinds_position_bluff_chance_modifier"],
                });
            }
            behaviour.chanceGroups.Add(group);
        }
        afterPreflopAIBehGroups.RemoveAll(b => b.id == id);
        afterPreflopAIBehGroups.Add(behaviour);
    }

    /// <summary>"raise_table": one raise table per id, replacing the one loaded before under that id.</summary>
    public void LoadAIRaiseTables()
    {
        var groups = GameDataUtils.GetGroupedRows(ReadTable("raise_table"), row => row["id"]);
        foreach (var group in groups)
        {
            LoadAIRaiseTable(group.Key, group.Value);
        }
    }

    /// <summary>
    /// Each row becomes one tier in table order, with no sorting, merging or check on the sum of
    /// the chances. The old table for the id is dropped only after all the rows are converted.
    /// </summary>
    public void LoadAIRaiseTable(string id, List<TSVData.Row> rows)
    {
        var table = new AIBehaviourRaiseTable { id = id };
        foreach (TSVData.Row row in rows)
        {
            table.raiseTiers.Add(new AIBehaviourRaiseTable.RaiseTier
            {
                chance = GameDataUtils.ToInt(row["rng"]),
                raise = GameDataUtils.ToInt(row["raise_value"]),
            });
        }
        aiRaiseTables.RemoveAll(t => t.id == id);
        aiRaiseTables.Add(table);
    }

    public void LoadAIPersonas()
    {
        // The list is emptied before the table is read, so a failed read leaves no personas.
        aiPersonas.Clear();
        foreach (TSVData.Row row in ReadTable("ai"))
        {
            // The three table ids are stored as text and not checked here; one that matches
            // nothing shows up only when GetAIPersona looks it up.
            aiPersonas.Add(new AIPersonaDefinition
            {
                id = row["id"],
                preflopBehaviourId = row["preflop_table_id"],
                afterPreflopBehaviourId = row["after_preflop_table_id"],
                raiseBehaviourId = row["raise_table_id"],
            });
        }
    }

    public void LoadAIAppearances()
    {
        aiAppearances.Clear();
        foreach (TSVData.Row row in ReadTable("ai_names"))
        {
            aiAppearances.Add(new AIAppearance { gender = row["gender"], name = row["name"] });
        }
    }

    public void LoadAISpawnTable() => SaveAISpawnTableToGameData(ReadTable("ai_spawn"));

    /// <summary>Replaces the spawn cases from an already parsed spawn table (the one downloaded at start-up).</summary>
    public void LoadAISpawnTable(TSVData rawData) => SaveAISpawnTableToGameData(rawData);

    /// <summary>
    /// Builds the spawn cases: one per value of each row's "all_players" list. The cases in force are
    /// replaced only once every row converted, so a table that fails half-way changes nothing.
    /// </summary>
    public void SaveAISpawnTableToGameData(TSVData rawData)
    {
        var cases = new List<AISpawnTable.Case>();
        foreach (TSVData.Row row in rawData)
        {
            // A row with living_players 2 and all_players "4,5" yields two cases, (2 of 4) and (2
            // of 5), equal in all other values. Blanks around a number are accepted; an empty cell
            // still yields one case, with a count of 0.
            foreach (string allPlayers in row["all_players"].Split(','))
            {
                var spawnCase = new AISpawnTable.Case
                {
                    livePlayerCount = GameDataUtils.ToInt(row["living_players"]),
                    allPlayerCount = GameDataUtils.ToInt(allPlayers),
                    minTimeUntilResolution = GameDataUtils.ToFloat(row["time_min"]),
                    maxTimeUntilResolution = GameDataUtils.ToFloat(row["time_max"]),
                    aiCountDelta = GameDataUtils.ToInt(row["resolution"]),
                };
                // Reads max_ai_table1, max_ai_table2 and so on until the row lacks the next
                // number, so a gap in the numbering ends the list. The limit from column k lands
                // at index k - 1.
                for (int k = 1; row.TryGetValue("max_ai_table" + k, out string? limit); k++)
                {
                    spawnCase.maxAiTable.Add(GameDataUtils.ToInt(limit));
                }
                spawnCase.mode = EnumParser.ParseTableMode(row["game_mode"]);
                cases.Add(spawnCase);
            }
        }
        // The list object stays the same and only its contents change, so code that holds the list
        // sees the new cases.
        aiSpawnTable.cases.Clear();
        aiSpawnTable.cases.AddRange(cases);
    }

    public void LoadAIBuyIn()
    {
        TSVData data = ReadTable("ai_buy_in");
        // Clearing follows the read, so a missing table leaves the earlier cases in place; a
        // column missing from a row throws after this point and leaves only the rows converted so
        // far.
        aiBuyIn.Clear();
        foreach (TSVData.Row row in data)
        {
            aiBuyIn.Add(new AIBuyInCase
            {
                aiCanRebuy = GameDataUtils.ToInt(row["ai_rebuy"]),
                minRoll = GameDataUtils.ToFloat(row["ai_rebuy_roll_min"]),
                maxRoll = GameDataUtils.ToFloat(row["ai_rebuy_roll_max"]),
                aiRebuyAmount = GameDataUtils.ToInt(row["ai_rebuy_amount"]),
            });
        }
    }

    public void LoadAITrophyCases()
    {
        TSVData data = ReadTable("ai_badge_restrictions");
        aiRandomTrophyCases.Clear();
        foreach (TSVData.Row row in data)
        {
            // A trophies cell "1;2;5" becomes the array 1, 2, 5. A piece that is not a whole
            // number becomes 0, so an empty cell gives an array with the single index 0.
            aiRandomTrophyCases.Add(new AIRandomTrophyCase
            {
                levelRange = new IntRange(GameDataUtils.ToInt(row["level_min"]), GameDataUtils.ToInt(row["level_max"])),
                trophyIndices = row["trophies"].Split(';').Select(GameDataUtils.ToInt).ToArray(),
            });
        }
    }

    /// <summary>
    /// Returns null for an unknown id; if the "ai" table repeats an id, the first row wins.
    /// </summary>
    public AIPersona? GetAIPersona(string id)
    {
        AIPersonaDefinition? definition = aiPersonas.Find(p => p.id == id);
        return definition == null ? null : GetAIPersona(definition);
    }

    /// <summary>
    /// Builds a new persona on each call from whatever the lists hold then. A behaviour id without
    /// a match leaves that field unset without an exception, and a persona built before a reload
    /// keeps pointing at the behaviours it was given.
    /// </summary>
    public AIPersona GetAIPersona(AIPersonaDefinition definition) => new AIPersona
    {
        id = definition.id,
        definition = definition,
        preflopBeh = preflopAIBehGroups.Find(b => b.id == definition.preflopBehaviourId),
        afterPreflopBeh = afterPreflopAIBehGroups.Find(b => b.id == definition.afterPreflopBehaviourId),
        raiseTable = aiRaiseTables.Find(t => t.id == definition.raiseBehaviourId),
    };
}

/*
 * Loads the balance tables that ship with the game and checks them as data, so a change to a sheet
 * can fail here with no code touched. xUnit builds a new instance for each test, so the
 * constructor resets TSVManager, clears the external path and loads the tables into the shared
 * GameData before every test, and Dispose resets the manager again. The first tests check that
 * loading worked, the record counts and the defaults. The later ones check rules that span tables,
 * such as ids that must resolve, orders that must hold and limits that must fit the seats.
 */
using Engine;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Content;

/// <summary>The balance tables packaged with the game: they all load, and they make a playable game.</summary>
public class PackagedBalanceTests : GameTestBase
{
    readonly GameData data;
    /// <summary>
    /// Holds the result of LoadAllTables and is asserted in one test only; elsewhere a table that
    /// did not load shows up through that test's own checks.
    /// </summary>
    readonly List<string> failed;

    public PackagedBalanceTests()
    {
        TSVManager.ResetForTests();
        // With an external path left set by an earlier test, the load could take other tables than
        // the packaged ones, so this is cleared before LoadAllTables runs.
        TSVManager.externalTSVPath = null;
        data = GameData.Instance;
        failed = data.LoadAllTables();
    }

    public override void Dispose()
    {
        // The manager is static state that outlives this instance, so it is reset before the base
        // class cleans up.
        TSVManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void EveryListedTableIsPackagedAndLoads()
    {
        Assert.Empty(failed);
        Assert.Empty(LoggedErrors);
        // Both sides are sorted because only membership matters. A listed table without a file
        // fails, and so does a file that is not listed.
        Assert.Equal(GameData.TableNames.OrderBy(n => n), TSVManager.Instance!.Files.Select(p => p.Key).OrderBy(n => n));
    }

    [Fact]
    public void EveryTableHoldsTheRecordsWritten()
    {
        // Counts are records after loading, not sheet rows: grouped tables count ids, "normal
        // rounds" sums over the tournaments, and a spawn row with all_players "4,5,6" counts as
        // three cases.
        var counts = new (string table, int count)[]
        {
            ("tables", data.definedTables.Count),
            ("tournaments_normal", data.definedTournamentsNormal.Count),
            ("normal rounds", data.definedTournamentsNormal.Sum(t => t.tournamentNormalRounds.Count)),
            ("tournaments_daily", data.definedTournamentsDaily.Count),
            ("trophies", data.definedTrophies.Count),
            ("shop", data.definedStoreItems.Count),
            ("vip_club", data.definedVipClubLvs.Count),
            ("notifications", data.notificationsData.notificationsData.Count),
            ("weekly_collection", data.DayOfWeekTokensRewards.Count),
            ("special_offer", data.specialOfferDatas.Count),
            ("preflop_table_new", data.preflopAIBehGroups.Count),
            ("after_preflop_table_new", data.afterPreflopAIBehGroups.Count),
            ("raise_table", data.aiRaiseTables.Count),
            ("ai", data.aiPersonas.Count),
            ("ai_names", data.aiAppearances.Count),
            ("ai_spawn cases", data.aiSpawnTable.cases.Count),
            ("ai_buy_in", data.aiBuyIn.Count),
            ("ai_badge_restrictions", data.aiRandomTrophyCases.Count),
        };
        // Adding or removing records in a packaged sheet means changing its number here. The label
        // sits beside each count so that a mismatch names its table.
        Assert.Equal(new (string, int)[]
        {
            ("tables", 24), ("tournaments_normal", 4), ("normal rounds", 12), ("tournaments_daily", 7), ("trophies", 4),
            ("shop", 40), ("vip_club", 7), ("notifications", 5), ("weekly_collection", 7), ("special_offer", 4),
            ("preflop_table_new", 4), ("after_preflop_table_new", 3), ("raise_table", 4), ("ai", 6), ("ai_names", 361),
            ("ai_spawn cases", 42), ("ai_buy_in", 4), ("ai_badge_restrictions", 5),
        }, counts);
        Assert.Equal(50000, data.DayOfWeekTokensWholeCollection);
        // The two 0.08 rates are tied: the level-up test below needs softFromLv to be no greater
        // than expToLv, so raising softFromLv alone fails there.
        Assert.Equal((100, 0.08f, 0.08f), (data.expValues.expFromWin, data.expValues.expToLv, data.expValues.softFromLv));
        Assert.Equal((1500, 5, 5000, 3), (data.videoAdStats.shopSoft, data.videoAdStats.shopLimit, data.videoAdStats.loserSoft, data.videoAdStats.loserLimit));
        Assert.Equal((0, 8), (data.notificationsData.stopHour, data.notificationsData.startHour));
    }

    [Fact]
    public void GlobalValuesAgreeWithTheDefaults()
    {
        var defaults = new GlobalVars();
        // Reflection covers each public instance field, so a newly added one is compared without
        // touching this test. Sheet and code defaults must be changed together.
        foreach (var field in typeof(GlobalVars).GetFields().Where(f => !f.IsStatic))
        {
            Assert.Equal(field.GetValue(defaults), field.GetValue(data.globalVars));
        }
        // This value is static and skipped by the loop above, so it is checked by itself.
        Assert.Equal(100000L, GlobalVars.initialSoftCurrency);
        var bluffDefaults = new AIBluffParameters();
        foreach (var field in typeof(AIBluffParameters).GetFields())
        {
            Assert.Equal(field.GetValue(bluffDefaults), field.GetValue(data.aiBluffParameters));
        }
    }

    [Fact]
    public void PackagedTextsEndWithoutALineBreak()
    {
        foreach (string name in GameData.TableNames)
        {
            string text = Resources.LoadText(TSVManager.GetResourcesTSVPath(name))!;
            // A final line break would add an empty last line, and the parser rejects a whole
            // table when a line has fewer cells than the first. The name is passed as the message
            // to show which table failed.
            Assert.False(text.EndsWith('\n'), name);
            // A carriage return with no line feed after it would stay inside its cell and become
            // part of the value.
            Assert.DoesNotContain('\r', text);
        }
    }

    [Fact]
    public void CashTablesRiseInStakesAtBothSpeedsWithAtMostNineSeats()
    {
        Assert.All(data.definedTables, t =>
        {
            Assert.InRange(t.playersMax, 2, 9);
            Assert.True(t.buyIn <= t.buyInMax);
            // The span between the buy-ins must be a whole number of stakes: with stakes 50, 1000
            // to 2000 passes, while 1000 to 2020 leaves 20. Stakes of 0 also fail, by division by
            // zero.
            Assert.Equal(0, (t.buyInMax - t.buyIn) % t.stakes);
            Assert.True(t.aiLevelRange.min <= t.aiLevelRange.max);
        });
        // table ids are their numbers, which the spawn limits are indexed by
        Assert.Equal(Enumerable.Range(1, data.definedTables.Count).Select(i => i.ToString()), data.definedTables.Select(t => t.name));
        // The speeds are checked apart, so the stakes may start low again where the list goes over
        // to the other speed.
        foreach (Table.Speed speed in new[] { Table.Speed.Normal, Table.Speed.Fast })
        {
            int[] stakes = data.definedTables.Where(t => t.mode == Table.Mode.Holdem && t.speed == speed).Select(t => t.stakes).ToArray();
            Assert.True(stakes.Length >= 5);
            Assert.Equal(stakes.OrderBy(s => s), stakes);
            // Sorted order alone would let equal stakes pass; with no duplicates either, the
            // stakes rise strictly.
            Assert.Equal(stakes.Distinct().Count(), stakes.Length);
        }
        // a new player can afford the first table with the starting chips
        Assert.Contains(data.definedTables, t => t.mode == Table.Mode.Holdem && t.buyIn <= GlobalVars.initialSoftCurrency / 10);
    }

    [Fact]
    public void TournamentsUseTournamentTablesAndEveryNormalOneHasATrophy()
    {
        // Gives null for an unknown name. The callers use ?.mode, so a wrong table name fails as
        // an unequal mode and not as a null reference.
        Table? TableOf(string name) => data.definedTables.FirstOrDefault(t => t.name == name);
        Assert.All(data.definedTournamentsNormal, tournament =>
        {
            Assert.DoesNotContain('/', tournament.tournamentId);
            Assert.True(tournament.tournamentNormalRounds.Count >= 2);
            Assert.All(tournament.tournamentNormalRounds, round =>
            {
                Assert.Equal(Table.Mode.Tournament, TableOf(round.tableName)?.mode);
                Assert.NotEmpty(round.placeReward);
                // Rewards may not grow from one place to the next, but equal neighbours pass.
                Assert.Equal(round.placeReward.OrderByDescending(r => r), round.placeReward);
            });
            // Exactly one trophy must carry the tournament's id; none or two both fail.
            Assert.Single(data.definedTrophies, t => t.tournamentId == tournament.tournamentId);
            Assert.True(tournament.tournamentNormalRounds[^1].skipCost > 0);
        });
        // Each weekday must occur exactly once. Both sides are sorted, so the sheet may list the
        // days in any order.
        Assert.Equal(Enum.GetValues<DayOfWeek>().OrderBy(d => d), data.definedTournamentsDaily.Select(d => d.dayOfWeek).OrderBy(d => d));
        Assert.All(data.definedTournamentsDaily, daily =>
        {
            Assert.Equal(Table.Mode.Tournament, TableOf(daily.tableId)?.mode);
            Assert.True(daily.retryCostMultiplier > 0);
            Assert.True(daily.weekCoinAmount > 0);
        });
    }

    [Fact]
    public void ShopSellsChipAndGoldPacksOnEveryVipPage()
    {
        Assert.Equal(data.definedStoreItems.Count, data.definedStoreItems.Select(i => i.skuAndroid).Distinct().Count());
        Assert.Equal(data.definedStoreItems.Count, data.definedStoreItems.Select(i => i.name).Distinct().Count());
        Assert.All(data.definedStoreItems, i => Assert.True(i.value > 0 && i.defaultPrice > 0 && i.skuAndroid.Length > 0));
        // The bounds match the seven levels of the VIP table, so a change in the number of levels
        // must be made here too.
        for (int level = 1; level <= 7; level++)
        {
            List<StoreItem> page = data.StoreItemsForVipLevel(level);
            Assert.Contains(page, i => i.type == IAPType.Soft);
            Assert.Contains(page, i => i.type == IAPType.Hard);
        }
        // Single throws when an offer's iapId matches no shop item or more than one, so this
        // checks the link as well as the type.
        Assert.All(data.specialOfferDatas, offer =>
            Assert.Equal(IAPType.Special, data.definedStoreItems.Single(i => i.id == offer.iapId).type));
        // OrderBy is stable, so offers with equal ranges pass in the order they are listed.
        Assert.Equal(data.specialOfferDatas.OrderBy(o => o.softRange), data.specialOfferDatas);
    }

    [Fact]
    public void SevenVipLevelsWithRisingThresholds()
    {
        // Levels must be 1 to 7 in list order, without a gap, which lets the checks below take
        // entry 0 as level 1.
        Assert.Equal(Enumerable.Range(1, 7), data.definedVipClubLvs.Select(v => v.vipLevel));
        Assert.Equal(0, data.definedVipClubLvs[0].pointsToAchieve);
        // Comparing with the sorted copy forbids a falling threshold but accepts two equal ones.
        Assert.Equal(data.definedVipClubLvs.Select(v => v.pointsToAchieve).OrderBy(p => p), data.definedVipClubLvs.Select(v => v.pointsToAchieve));
        Assert.Equal(1f, data.definedVipClubLvs[0].chipWinning);
        Assert.All(data.definedVipClubLvs, v => Assert.True(v.freeChipsBonus >= 1 && v.dailyTournamentsFreeTries >= 1));
    }

    [Fact]
    public void EveryPersonaResolvesAndEveryBluffIdNamesThreeTables()
    {
        Assert.Contains(data.aiPersonas, p => p.id == "1");
        foreach (AIPersonaDefinition definition in data.aiPersonas)
        {
            // Resolving does not throw on an unknown table id but leaves null, so each of the
            // three parts is checked.
            AIPersona persona = data.GetAIPersona(definition);
            Assert.NotNull(persona.preflopBeh);
            Assert.NotNull(persona.afterPreflopBeh);
            Assert.NotNull(persona.raiseTable);
        }
        // Gathers the four bluff cells of each reaction from both behaviour tables. The cell "0"
        // names no table and is left out.
        var bluffIds = data.preflopAIBehGroups.SelectMany(b => b.cardGroups).SelectMany(g => g.reactions).SelectMany(BluffIds)
            .Concat(data.afterPreflopAIBehGroups.SelectMany(b => b.chanceGroups).SelectMany(g => g.reactions).SelectMany(BluffIds))
            .Where(id => id != "0").Distinct().ToList();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(bluffIds);
        // One bluff id is used as a key into all three lists, so a new bluff style needs a record
        // of that id in each of them.
        foreach (string id in bluffIds)
        {
            Assert.Contains(data.preflopAIBehGroups, b => b.id == id);
            Assert.Contains(data.afterPreflopAIBehGroups, b => b.id == id);
            Assert.Contains(data.aiRaiseTables, t => t.id == id);
        }
    }

    /// <summary>
    /// The two Reaction types are separate, so each has its own overload, and SelectMany picks one
    /// by the element type.
    /// </summary>
    static IEnumerable<string> BluffIds(AIBehaviourPreflop.Reaction r) => new[]
        { r.earlyPositionBluffChanceModifier, r.middlePositionBluffChanceModifier, r.latePositionBluffChanceModifier, r.blindsPositionBluffChanceModifier };

    static IEnumerable<string> BluffIds(AIBehaviourAfterPreflop.Reaction r) => new[]
        { r.earlyPositionBluffChanceModifier, r.middlePositionBluffChanceModifier, r.latePositionBluffChanceModifier, r.blindsPositionBluffChanceModifier };

    /// <summary>
    /// Builds the hand names as the sheets must spell them, higher rank first: AKs, not KAs. 13
    /// ranks give 13 pairs, and the 78 unequal combinations count twice, suited and offsuit, which
    /// makes 13 + 156 = 169.
    /// </summary>
    static IEnumerable<string> AllStartingHands()
    {
        const string ranks = "23456789TJQKA";
        for (int hi = 12; hi >= 0; hi--)
        {
            // Starting at hi keeps the lower rank second and visits each combination once.
            for (int lo = hi; lo >= 0; lo--)
            {
                if (hi == lo)
                {
                    yield return $"{ranks[hi]}{ranks[lo]}";
                }
                else
                {
                    yield return $"{ranks[hi]}{ranks[lo]}s";
                    yield return $"{ranks[hi]}{ranks[lo]}o";
                }
            }
        }
    }

    [Fact]
    public void PreflopTablesCoverEveryStartingHandOnce()
    {
        List<string> hands = AllStartingHands().ToList();
        Assert.Equal(169, hands.Count);
        foreach (AIBehaviourPreflop behaviour in data.preflopAIBehGroups)
        {
            List<string> listed = behaviour.cardGroups.SelectMany(g => g.cards).ToList();
            // Comparing sorted lists finds a missing hand, one listed in two groups and a misspelt
            // one such as "KAs".
            Assert.Equal(hands.OrderBy(h => h), listed.OrderBy(h => h));
            Assert.All(behaviour.cardGroups, g => Assert.Contains(g.reactions, r => r.condition == AIBehaviourCondition.AllPlayersFolded));
        }
    }

    /// <summary>
    /// Looks up one action: the first card group holding the hand, then the last reaction for the
    /// condition, so a later row for the same condition wins. A missing style, hand or condition
    /// throws and fails the test.
    /// </summary>
    AIBehaviourAction FirstAction(string preflopId, string hand, AIBehaviourCondition condition, Func<AIBehaviourPreflop.Reaction, AIBehaviourAction> position)
    {
        var group = data.preflopAIBehGroups.Single(b => b.id == preflopId).cardGroups.First(g => g.cards.Contains(hand));
        return position(group.reactions.Last(r => r.condition == condition));
    }

    [Fact]
    public void OpponentsPlaySensiblePokerBeforeTheFlop()
    {
        foreach (string style in new[] { "tight", "medium", "loose" })
        {
            // aces are always raised, and re-raised
            Assert.Equal(AIBehaviourAction.Raise, FirstAction(style, "AA", AIBehaviourCondition.AllPlayersFolded, r => r.earlyAction));
            Assert.Equal(AIBehaviourAction.Raise, FirstAction(style, "AA", AIBehaviourCondition.OnePlayerRaised, r => r.earlyAction));
            // seven-deuce never calls a raise
            Assert.Equal(AIBehaviourAction.Fold, FirstAction(style, "72o", AIBehaviourCondition.OnePlayerRaised, r => r.lateAction));
        }
        // the tight tables fold hands from early position that the loose tables play
        Assert.Equal(AIBehaviourAction.Fold, FirstAction("tight", "K9s", AIBehaviourCondition.AllPlayersFolded, r => r.earlyAction));
        // Only folding is ruled out, so either a call or a raise passes.
        Assert.NotEqual(AIBehaviourAction.Fold, FirstAction("loose", "K9s", AIBehaviourCondition.AllPlayersFolded, r => r.earlyAction));
        // hands played when the pot is unopened, counted over the four positions
        int Played(string id) => data.preflopAIBehGroups.Single(b => b.id == id).cardGroups
            .Sum(g => g.cards.Count * g.reactions.Where(r => r.condition == AIBehaviourCondition.AllPlayersFolded)
                .Sum(r => new[] { r.earlyAction, r.midAction, r.lateAction, r.blindsAction }.Count(a => a != AIBehaviourAction.Fold)));
        // Played weights each group by its number of hands: two hands with raise, raise, call,
        // fold add 2 * 3 = 6. With one unopened-pot row per group, 169 hands in four positions
        // allow 676 at most.
        Assert.True(Played("tight") < Played("medium") && Played("medium") < Played("loose"));
    }

    [Fact]
    public void AfterTheFlopThresholdsRunFromTheHighestDownToZero()
    {
        foreach (AIBehaviourAfterPreflop behaviour in data.afterPreflopAIBehGroups)
        {
            int[] chances = behaviour.chanceGroups.Select(g => g.chancePercent).ToArray();
            // Groups keep the order of the sheet, so this is a rule for the order of its rows.
            Assert.Equal(chances.OrderByDescending(c => c), chances);
            // Ending at 0 leaves no chance below the lowest threshold. A behaviour without groups
            // fails here on the index.
            Assert.Equal(0, chances[^1]);
        }
        int Raises(string id) => data.afterPreflopAIBehGroups.Single(b => b.id == id).chanceGroups
            .SelectMany(g => g.reactions).Sum(r => new[] { r.earlyAction, r.midAction, r.lateAction, r.blindsAction }.Count(a => a == AIBehaviourAction.Raise));
        // Raises counts raise cells over the chance groups and four positions, without weighting
        // them by how wide a chance band is.
        Assert.True(Raises("aggressive") > Raises("passive"));
        foreach (AIBehaviourRaiseTable table in data.aiRaiseTables)
        {
            int[] rolls = table.raiseTiers.Select(t => t.chance).ToArray();
            Assert.Equal(rolls.OrderByDescending(c => c), rolls);
            // The same rule as for the chances above: the last tier must start at 0, so that no
            // roll falls below the tiers.
            Assert.Equal(0, rolls[^1]);
            Assert.All(table.raiseTiers, t => Assert.InRange(t.raise, 2, 10));
        }
    }

    [Fact]
    public void SpawnRulesFillTablesWithoutCrowdingPeopleOut()
    {
        Assert.All(data.aiSpawnTable.cases, c =>
        {
            // Reading the limits stops at the first missing max_ai_table column, so a gap in the
            // sheet shows up as a list shorter than the tables.
            Assert.Equal(data.definedTables.Count, c.maxAiTable.Count);
            Assert.True(c.minTimeUntilResolution <= c.maxTimeUntilResolution);
            // The count of all players includes the live ones, so it cannot be below them, nor
            // above the nine seats of the largest table.
            Assert.InRange(c.allPlayerCount, c.livePlayerCount, 9);
        });
        for (int i = 0; i < data.definedTables.Count; i++)
        {
            Table table = data.definedTables[i];
            // Entry i belongs to the table named i + 1. The limit stays one below the seats, so a
            // nine-seat table takes at most 8 computer players and keeps a seat for a person.
            Assert.All(data.aiSpawnTable.cases, c => Assert.InRange(c.maxAiTable[i], 0, table.playersMax - 1));
        }
        // one person alone at a cash table gets company, and a person alone at a tournament table gets a full table
        Assert.Contains(data.aiSpawnTable.cases, c => c.mode == Table.Mode.Holdem && c.livePlayerCount == 1 && c.allPlayerCount == 1 && c.aiCountDelta > 0);
        // One person plus at least 8 more fills nine seats.
        Assert.Contains(data.aiSpawnTable.cases, c => c.mode == Table.Mode.Tournament && c.livePlayerCount == 1 && c.allPlayerCount == 1 && c.aiCountDelta >= 8);
        // no two cases answer the same situation
        Assert.Equal(data.aiSpawnTable.cases.Count,
            data.aiSpawnTable.cases.Select(c => (c.livePlayerCount, c.allPlayerCount, c.mode)).Distinct().Count());
    }

    [Fact]
    public void LevelUpChipsNeverOutgrowTheWinningsThatEarnTheLevel()
    {
        // the reward growing faster than the experience a level needs would, at high levels, pay more chips
        // for a level than the winnings that earn its experience: chips for nothing
        ExpValues exp = data.expValues;
        // Equal rates are still allowed, and the packaged values are in fact equal; the loop then
        // checks the resulting amounts level by level.
        Assert.True(exp.softFromLv <= exp.expToLv);
        for (int level = 1; level <= 400; level++)
        {
            // The cast comes before the multiplication, so the product is worked out in double and
            // cannot overflow an integer. With expFromWin at 100, a level needing 50 experience
            // stands for 5000 chips won, and its reward must stay below that.
            double winningsForLevel = (double)exp.ExpToLvUp(level) * exp.expFromWin;
            Assert.True(exp.SoftFromLvUp(level) < winningsForLevel, "level " + level);
        }
    }

    [Fact]
    public void NamesAreManyDistinctAndGendered()
    {
        Assert.True(data.aiAppearances.Count >= 300);
        Assert.Equal(data.aiAppearances.Count, data.aiAppearances.Select(a => a.name).Distinct().Count());
        Assert.All(data.aiAppearances, a => Assert.Contains(a.gender, new[] { "m", "f", "n" }));
        Assert.All(data.aiAppearances, a => Assert.InRange(a.name.Length, 2, 25));
        // Both ends count: with four trophies the values 0 to 4 pass, one more than a plain list
        // index would allow.
        Assert.All(data.aiRandomTrophyCases, c => Assert.All(c.trophyIndices, i => Assert.InRange(i, 0, data.definedTrophies.Count)));
        Assert.Equal(100, data.aiBuyIn.Max(b => b.maxRoll));
    }
}

/*
 * Holds the balance configuration in one object that outlives scene changes and fills it from
 * named tables. The first use of Instance creates the object and runs LoadAllTables, which calls
 * the loaders one after another; each gets its rows through ReadTable and converts the cells with
 * GameDataUtils and EnumParser. The loaders write into the shared public lists and records, so
 * code holding one of those lists sees a reload without asking again. Some loaders empty their
 * list before reading the table and others after it, which decides whether old rows survive a
 * missing table.
 */
using Data.Utils;
using Nalto.GoogleDriveAccess;

/// <summary>
/// The game configuration: every balance table as typed records. Each loader reads one table by name
/// through the content cache and rebuilds one list or updates one record. A loader that meets a table it
/// cannot read (no such column, a bad strict cell, text that is not a table, or no table at all) stops
/// with an exception; <see cref="LoadAllTables"/> runs every loader and logs such failures.
/// </summary>
public partial class GameData : MonoBehaviour
{
    /// <summary>
    /// Used as the name of the game object that Instance creates.
    /// </summary>
    public const string path = "GameData";

    /// <summary>The weekdays from Monday to Sunday, for readers that walk one week starting on Monday.</summary>
    public static readonly IReadOnlyList<DayOfWeek> dayOfWeek = new[]
    {
        DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday,
        DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday,
    };

    /// <summary>
    /// Set only by the Instance getter, which tests it against null on each access and builds a new
    /// object when there is none.
    /// </summary>
    static GameData? instance;

    /// <summary>
    /// Loaders clear and refill this same list instead of assigning a new one, so a loop over it
    /// must not be running while its table reloads: changing a list during enumeration makes the
    /// enumeration throw.
    /// </summary>
    public List<Table> definedTables = new List<Table>();
    public List<TournamentNormal> definedTournamentsNormal = new List<TournamentNormal>();
    public List<TournamentDaily> definedTournamentsDaily = new List<TournamentDaily>();
    public List<Trophie> definedTrophies = new List<Trophie>();
    /// <summary>
    /// Never cleared by its loader, so a setting without a row in the table keeps its earlier
    /// value; videoAdStats and expValues behave the same way.
    /// </summary>
    public GlobalVars globalVars = new GlobalVars();
    public List<AIBehaviourPreflop> preflopAIBehGroups = new List<AIBehaviourPreflop>();
    public List<AIBehaviourAfterPreflop> afterPreflopAIBehGroups = new List<AIBehaviourAfterPreflop>();
    public List<AIBehaviourRaiseTable> aiRaiseTables = new List<AIBehaviourRaiseTable>();
    /// <summary>
    /// Definitions hold behaviour ids only; GetAIPersona turns one into a persona with its
    /// behaviours attached.
    /// </summary>
    public List<AIPersonaDefinition> aiPersonas = new List<AIPersonaDefinition>();
    public List<AIAppearance> aiAppearances = new List<AIAppearance>();
    public AISpawnTable aiSpawnTable = new AISpawnTable();
    public List<AIBuyInCase> aiBuyIn = new List<AIBuyInCase>();
    public AIBluffParameters aiBluffParameters = new AIBluffParameters();
    public List<AIRandomTrophyCase> aiRandomTrophyCases = new List<AIRandomTrophyCase>();
    public List<StoreItem> definedStoreItems = new List<StoreItem>();
    public List<VipClubLvStats> definedVipClubLvs = new List<VipClubLvStats>();
    public VideoAdStats videoAdStats = new VideoAdStats();
    public NotificationsData notificationsData = new NotificationsData();
    public ExpValues expValues = new ExpValues();
    public List<int> DayOfWeekTokensRewards = new List<int>();
    /// <summary>
    /// Stays 0 until a "weekly_collection" row with id 8 is read, and a reload without that row
    /// keeps the last value.
    /// </summary>
    public int DayOfWeekTokensWholeCollection;
    public List<SpecialOfferData> specialOfferDatas = new List<SpecialOfferData>();

    /// <summary>Where the loaders get their tables; the content cache unless a test hands its own.</summary>
    internal Func<string, TSVData?> tableSource = name => TSVManager.Instance?.LoadTSV(name);

    /// <summary>
    /// The configuration singleton, created (with every table loaded) on first use or after the previous
    /// one was destroyed; it survives scene loads.
    /// </summary>
    public static GameData Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject(path);
                var created = go.AddComponent<GameData>();
                DontDestroyOnLoad(go);
                // The field is set before the tables load, so a loader that reaches for Instance
                // gets this object; with the two steps swapped it would find null and start
                // creating a second one.
                instance = created;
                // The list of failed tables is dropped here, so on first use a failure shows only
                // in the log and in data left empty or partly filled.
                created.LoadAllTables();
            }
            return instance;
        }
    }

    /// <summary>
    /// Prefix for log lines; the trailing blank separates it from the message.
    /// </summary>
    public static string GetTag() => "[GameData] ";

    /// <summary>The names of the balance tables, in the order <see cref="LoadAllTables"/> reads them.</summary>
    public static readonly IReadOnlyList<string> TableNames = new[]
    {
        "global_values", "tables", "tournaments_normal", "tournaments_daily", "trophies", "shop", "vip_club",
        "video_ad", "notifications", "exp", "weekly_collection", "special_offer", "bluff_parameters",
        "preflop_table_new", "after_preflop_table_new", "raise_table", "ai", "ai_names", "ai_spawn",
        "ai_buy_in", "ai_badge_restrictions",
    };

    /// <summary>Runs every loader; a failing loader is logged and the others still run.</summary>
    /// <returns>the tables that failed to load</returns>
    public List<string> LoadAllTables()
    {
        // Repeats the names of TableNames in the same order, and nothing compares the two, so a
        // new table needs an entry in both. No loader reads what another one produced, so the
        // order does not affect the result. LoadAISpawnTable has two overloads; the Action type
        // selects the one without parameters.
        var loaders = new (string table, Action load)[]
        {
            ("global_values", LoadVars),
            ("tables", LoadTables),
            ("tournaments_normal", LoadTournamentsNormal),
            ("tournaments_daily", LoadTournamentsDaily),
            ("trophies", LoadTrophys),
            ("shop", LoadStore),
            ("vip_club", LoadVipClubLvs),
            ("video_ad", LoadVideoAdsStats),
            ("notifications", LoadNotificationsStats),
            ("exp", LoadExpValues),
            ("weekly_collection", LoadWeekTokensReward),
            ("special_offer", LoadSpecialOffers),
            ("bluff_parameters", LoadAIBluffParameters),
            ("preflop_table_new", LoadAIPreflopTables),
            ("after_preflop_table_new", LoadAIAfterPreflopTables),
            ("raise_table", LoadAIRaiseTables),
            ("ai", LoadAIPersonas),
            ("ai_names", LoadAIAppearances),
            ("ai_spawn", LoadAISpawnTable),
            ("ai_buy_in", LoadAIBuyIn),
            ("ai_badge_restrictions", LoadAITrophyCases),
        };
        var failed = new List<string>();
        foreach (var (table, load) in loaders)
        {
            // The try block sits inside the loop so that one bad table costs only its own data.
            // What the failing loader had already written stays; nothing is rolled back here.
            try
            {
                load();
            }
            catch (Exception e)
            {
                failed.Add(table);
                Debug.LogError(GetTag() + "table \"" + table + "\" did not load: " + e.Message);
            }
        }
        // An empty list means every loader ran to its end. It does not mean every cell was
        // readable, because the lenient conversions turn bad cells into 0 without an exception.
        return failed;
    }

    /// <exception cref="ContentTableMissingException">the content cache has no such table</exception>
    TSVData ReadTable(string name) => tableSource(name) ?? throw new ContentTableMissingException(name);

    /// <summary>The shop rows to show now: the non-special items of the highest VIP tier the player has reached.</summary>
    public List<StoreItem> StoreItemsInShop => StoreItemsForVipLevel(PlayerData.VipClubLv);

    /// <summary>
    /// Picks the largest vipStatus in the shop that does not exceed the given level, then returns
    /// that tier alone, not the lower ones. With tiers 1, 2 and 4 in the table, level 3 gives the
    /// items of tier 2.
    /// </summary>
    public List<StoreItem> StoreItemsForVipLevel(int vipClubLv)
    {
        // Starting at 1 makes tier 1 the floor: a level of 0 still gets the tier 1 items, and
        // items with vipStatus 0 are not returned.
        int tier = 1;
        foreach (StoreItem item in definedStoreItems)
        {
            if (item.vipStatus <= vipClubLv)
            {
                tier = Math.Max(tier, item.vipStatus);
            }
        }
        // Special items are dropped only here, so they do count when the tier is chosen above. The
        // result is a new list in table order, which the caller can change without touching
        // definedStoreItems.
        return definedStoreItems.Where(item => item.vipStatus == tier && item.type != IAPType.Special).ToList();
    }

    public void LoadTables()
    {
        // Cleared before the read: a missing table leaves the list empty, and a row that throws
        // leaves just the rows before it.
        definedTables.Clear();
        TSVData data = ReadTable("tables");
        foreach (TSVData.Row row in data)
        {
            // Buy-ins are read as 64-bit numbers, so 3000000000 survives; the same text in
            // "stakes" is out of range for ToInt and becomes 0.
            var table = new Table
            {
                name = row["id"],
                mode = EnumParser.ParseTableMode(row["game_mode"]),
                stakes = GameDataUtils.ToInt(row["stakes"]),
                buyIn = GameDataUtils.ToLong(row["buyin_min"]),
                buyInMax = GameDataUtils.ToLong(row["buyin_max"]),
                speed = EnumParser.ParseSpeed(row["speed"]),
                playersMax = GameDataUtils.ToInt(row["players_max"]),
            };
            table.aiLevelRange = new IntRange(GameDataUtils.ToInt(row["ai_lvl_min"]), GameDataUtils.ToInt(row["ai_lvl_max"]));
            definedTables.Add(table);
        }
    }

    /// <summary>
    /// Each row describes one round, and rows with the same tournament_id add up to one tournament.
    /// Three rows with one id give one tournament with three rounds, in table order, even if other
    /// rows lie between them.
    /// </summary>
    public void LoadTournamentsNormal()
    {
        definedTournamentsNormal.Clear();
        TSVData data = ReadTable("tournaments_normal");
        foreach (TSVData.Row row in data)
        {
            string tournamentId = row["tournament_id"];
            TournamentNormal? tournament = definedTournamentsNormal.Find(t => t.tournamentId == tournamentId);
            if (tournament == null)
            {
                // Level lock and entry cost come from the first row of the tournament; the cells
                // in its later rows are not looked at.
                tournament = new TournamentNormal
                {
                    tournamentId = tournamentId,
                    levelLock = GameDataUtils.ToInt(row["level_lock"]),
                    entryCost = GameDataUtils.ToInt(row["entry_cost"]),
                };
                definedTournamentsNormal.Add(tournament);
            }
            var round = new TournamentNormalRound
            {
                tableName = row["table_id"],
                time = GameDataUtils.ToInt(row["time"]),
                skipCost = GameDataUtils.ToInt(row["skip_cost"]),
            };
            // Rewards are added in place order, first place first; a cell that does not read still
            // adds a 0, so the later places keep their position.
            foreach (string cell in PlaceRewardCells(row))
            {
                round.AddPlaceReward(GameDataUtils.ToLong(cell));
            }
            tournament.tournamentNormalRounds.Add(round);
        }
    }

    /// <summary>The cells of 1_place_reward, 2_place_reward … up to the first number the row lacks.</summary>
    static IEnumerable<string> PlaceRewardCells(TSVData.Row row)
    {
        // A row with columns for places 1, 2 and 4 yields two cells, because the walk stops at the
        // missing 3. The cells are produced lazily, while the caller's loop runs.
        for (int place = 1; row.TryGetValue(place + "_place_reward", out string? cell); place++)
        {
            yield return cell!;
        }
    }

    /// <summary>
    /// Unlike the normal tournaments, each row is a tournament of its own, and rows that repeat a
    /// tournament_id are not merged.
    /// </summary>
    public void LoadTournamentsDaily()
    {
        definedTournamentsDaily.Clear();
        TSVData data = ReadTable("tournaments_daily");
        foreach (TSVData.Row row in data)
        {
            var tournament = new TournamentDaily
            {
                tournamentId = row["tournament_id"],
                tableId = row["table_id"],
                time = GameDataUtils.ToInt(row["time"]),
                retryCost = GameDataUtils.ToInt(row["retry_cost"]),
                entryCost = GameDataUtils.ToInt(row["entry_cost"]),
                retryCostMultiplier = GameDataUtils.ToInt(row["retry_cost_multiplier"]),
                dayOfWeek = EnumParser.ParseDayOfWeek(row["week_day"]),
            };
            foreach (string cell in PlaceRewardCells(row))
            {
                // Daily rewards are read as 32-bit numbers, so a cell above 2147483647 counts as
                // 0; the normal tournaments read theirs as 64-bit.
                tournament.AddPlaceReward(GameDataUtils.ToInt(cell));
            }
            tournament.weekCoinAmount = GameDataUtils.ToInt(row["week_coin_amount"]);
            definedTournamentsDaily.Add(tournament);
        }
    }

    public void LoadStore()
    {
        definedStoreItems.Clear();
        TSVData data = ReadTable("shop");
        foreach (TSVData.Row row in data)
        {
            // "value" and "vip_points" are read strictly: a bad cell there throws before the item
            // is added and ends the load, leaving the shop with the rows above it. A bad price or
            // VIP status becomes 0 instead, and the two tag cells are true only for the exact text
            // "1".
            definedStoreItems.Add(new StoreItem
            {
                id = row["id"],
                name = row["name"],
                type = EnumParser.ParseIAPType(row["type"]),
                defaultPrice = GameDataUtils.ToFloat(row["default_price"]),
                desc = row["desc"],
                value = GameDataUtils.ToLongStrict(row["value"]),
                vipPoints = GameDataUtils.ToLongStrict(row["vip_points"]),
                vipStatus = GameDataUtils.ToInt(row["vip_status"]),
                skuAndroid = row["sku_android"],
                skuIOS = row["sku_ios"],
                popular_tag = GameDataUtils.ToBool(row["popular_tag"]),
                best_tag = GameDataUtils.ToBool(row["best_tag"]),
            });
        }
    }

    public void LoadVipClubLvs()
    {
        definedVipClubLvs.Clear();
        TSVData data = ReadTable("vip_club");
        foreach (TSVData.Row row in data)
        {
            // The float cells treat a comma as the decimal sign first, so "1,5" gives 1.5 and
            // "1,234" gives 1.234, not 1234. Levels and points must be whole numbers, or they
            // become 0.
            definedVipClubLvs.Add(new VipClubLvStats
            {
                id = row["id"],
                vipLevel = GameDataUtils.ToInt(row["vip_level"]),
                pointsToAchieve = GameDataUtils.ToInt(row["points_to_achieve"]),
                chipWinning = GameDataUtils.ToFloat(row["chip_winning"]),
                chipPurchases = GameDataUtils.ToFloat(row["chip_purchases"]),
                goldPurchases = GameDataUtils.ToFloat(row["gold_purchases"]),
                dailyTournamentsFreeTries = GameDataUtils.ToInt(row["daily_tournaments_free_tries"]),
                freeChipsBonus = GameDataUtils.ToFloat(row["free_chips_bonus"]),
            });
        }
    }

    public void LoadTrophys()
    {
        // Reading comes before clearing, so when the table is missing the exception leaves the
        // trophies loaded earlier in place.
        TSVData data = ReadTable("trophies");
        definedTrophies.Clear();
        foreach (TSVData.Row row in data)
        {
            // The values are passed by position, so a change in the constructor's parameter order
            // must be matched here; the two numbers and the three texts are easy to swap.
            definedTrophies.Add(new Trophie(
                row["id"],
                row["trophy_name"],
                GameDataUtils.ToFloat(row["chip_winning_upgrade"]),
                GameDataUtils.ToInt(row["win_requirements"]),
                row["tournament_id"]));
        }
    }

    public void LoadSpecialOffers()
    {
        TSVData data = ReadTable("special_offer");
        // Reached only once the table has been read, so a missing table keeps the old offers; a
        // bad strict cell in a later row leaves the new offers above it.
        specialOfferDatas.Clear();
        foreach (TSVData.Row row in data)
        {
            // All three numbers are strict, so an unreadable cell ends the load and no offer gets
            // a silent 0. ToFloatStrict takes the comma as a group sign: "4.99" gives 4.99 but
            // "4,99" gives 499, while ToFloat would read both as 4.99.
            specialOfferDatas.Add(new SpecialOfferData
            {
                id = row["id"],
                softRange = GameDataUtils.ToLongStrict(row["soft_range"]),
                iapId = row["iap_id"],
                bonusPercent = GameDataUtils.ToIntStrict(row["bonus_percent"]),
                wasPrice = GameDataUtils.ToFloatStrict(row["was_price"]),
            });
        }
    }

    public void LoadVideoAdsStats()
    {
        foreach (TSVData.Row row in ReadTable("video_ad"))
        {
            // Each id selects one field; other ids are skipped, and a limit or amount that is not
            // a whole number is set to 0.
            switch (row["id"])
            {
                case "1": videoAdStats.shopSoft = GameDataUtils.ToInt(row["value"]); break;
                case "2": videoAdStats.shopLimit = GameDataUtils.ToInt(row["value"]); break;
                case "3": videoAdStats.winnerSoftPercent = GameDataUtils.ToInt(row["value"]); break;
                case "4": videoAdStats.winnerWhenPercent = GameDataUtils.ToInt(row["value"]); break;
                case "5": videoAdStats.winnerSoftLimit = GameDataUtils.ToInt(row["value"]); break;
                case "6": videoAdStats.winnerLimit = GameDataUtils.ToInt(row["value"]); break;
                case "7": videoAdStats.loserSoft = GameDataUtils.ToInt(row["value"]); break;
                case "8": videoAdStats.loserLimit = GameDataUtils.ToInt(row["value"]); break;
            }
        }
    }

    public void LoadExpValues()
    {
        foreach (TSVData.Row row in ReadTable("exp"))
        {
            // Id 1 is a whole number, while ids 2 and 3 may carry a fraction: "1.5" is kept for
            // those two but would give 0 for id 1.
            switch (row["id"])
            {
                case "1": expValues.expFromWin = GameDataUtils.ToInt(row["value"]); break;
                case "2": expValues.expToLv = GameDataUtils.ToFloat(row["value"]); break;
                case "3": expValues.softFromLv = GameDataUtils.ToFloat(row["value"]); break;
            }
        }
    }

    /// <summary>Ids 1 to 7 append the token reward of Monday … Sunday in row order; id 8 is the whole-week reward.</summary>
    public void LoadWeekTokensReward()
    {
        TSVData data = ReadTable("weekly_collection");
        // Only the daily list is emptied; without this each reload would append another seven
        // entries. The whole-week reward is overwritten when its row comes.
        DayOfWeekTokensRewards.Clear();
        foreach (TSVData.Row row in data)
        {
            switch (row["id"])
            {
                case "1":
                case "2":
                case "3":
                case "4":
                case "5":
                case "6":
                case "7":
                    // The id only admits the row and does not choose the index: if the row with id
                    // 2 comes before the row with id 1, the reward of id 2 lands at index 0. The
                    // table must therefore list the ids in order for the index to match dayOfWeek.
                    DayOfWeekTokensRewards.Add(GameDataUtils.ToInt(row["value"]));
                    break;
                case "8":
                    DayOfWeekTokensWholeCollection = GameDataUtils.ToInt(row["value"]);
                    break;
            }
        }
    }

    /// <summary>Id 1 is the hour the quiet time starts, id 2 the hour it ends; ids from 3 are notification kinds.</summary>
    public void LoadNotificationsStats()
    {
        // Only the list of kinds is emptied; the two hours keep their values until rows 1 and 2
        // are read.
        notificationsData.notificationsData.Clear();
        foreach (TSVData.Row row in ReadTable("notifications"))
        {
            string id = row["id"];
            if (id == "1")
            {
                // The names are seen from the notifications' side: they stop when the quiet time
                // starts and start again when it ends.
                notificationsData.stopHour = GameDataUtils.ToInt(row["value"]);
            }
            else if (id == "2")
            {
                notificationsData.startHour = GameDataUtils.ToInt(row["value"]);
            }
            // Keeps the two hour rows out of the list, and also any row whose id is not a whole
            // number, since ToInt gives 0 for it. An id such as "01" sets no hour, because the
            // tests above compare text, and is skipped here as 1.
            if (GameDataUtils.ToInt(id) < 3)
            {
                continue;
            }
            notificationsData.notificationsData.Add(new NotificationData
            {
                name = row["name"],
                value = GameDataUtils.ToInt(row["value"]),
                limit = GameDataUtils.ToInt(row["limit"]),
                decay = GameDataUtils.ToInt(row["decay"]),
            });
        }
    }
}

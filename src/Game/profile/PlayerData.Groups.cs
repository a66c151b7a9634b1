/*
 * Converts the player's profile between values in memory and JSON text held in the store, one text
 * per group. A Save method only marks its key as changed; when the marked groups are flushed,
 * GroupJson builds the text from whatever the values are at that moment. A Load method goes the
 * other way: it fetches the text, ReadStored parses it, and the matching OnSuccess method assigns
 * the members. The values are static and shared with the rest of PlayerData, and groups 3 and 4
 * also read and write the game configuration's objects, the day counters and the video and
 * free-chips controllers. Writer and reader are tied only by member names, so a name changed on
 * one side must change on the other.
 */
using System.Numerics;

/// <summary>
/// The seven profile groups: for each, the writer that turns the values in memory into the group's JSON
/// text (members in a fixed order) and the reader that assigns a stored text back to the values. A reader
/// changes nothing for a group that was never stored or is not a JSON object; it takes each member's
/// default when the member is absent or does not parse. Readers use no setters, save nothing and announce
/// nothing, except that group 1 without a nickname gives the player a new one.
/// </summary>
public static partial class PlayerData
{
    /// <summary>
    /// These strings are the names under which profiles already lie in the store. With a changed
    /// key, StoredText finds nothing and the group reads as never stored.
    /// </summary>
    public const string Grefs1Key = "GrefsKey1";
    public const string GrefsCurrencyKey = "GrefsKeyCurrency";
    public const string Grefs2Key = "GrefsKey2";
    public const string Grefs3Key = "GrefsKey3";
    public const string Grefs4Key = "GrefsKey4";
    public const string Grefs5Key = "GrefsKey5";
    public const string Grefs6Key = "GrefsKey6";

    /// <summary>The stored text of a group that could not be read is kept under its key followed by this.</summary>
    public const string UnreadableSuffix = "_unreadable";

    /// <summary>The groups in the order a load reads them (group 6 only when the main-title id is unknown).</summary>
    public static readonly IReadOnlyList<string> GroupKeys = new[]
    {
        Grefs1Key, GrefsCurrencyKey, Grefs2Key, Grefs3Key, Grefs4Key, Grefs5Key, Grefs6Key,
    };

    // Key suffixes of a normal tournament's progress in group 3.
    const string IsStartedSuffix = TournamentNormal.IsStartedKey;
    /// <summary>
    /// Writer and reader both append these suffixes to the tournament id, so the two sides of group
    /// 3 cannot drift apart.
    /// </summary>
    const string RoundSuffix = TournamentNormal.RoundKey;
    const string TotalWinsSuffix = TournamentNormal.TotalWinsKey;
    const string WinsToTrophieSuffix = TournamentNormal.WinsToTrophieKey;
    const string IsHardStartedSuffix = TournamentNormal.IsHardStartedKey;

    /// <summary>
    /// Writes nothing itself: MarkGroupChanged queues the key, and ignores it before the first
    /// load. Several calls before the flush therefore end in one write.
    /// </summary>
    public static void SaveGrefs1() => MarkGroupChanged(Grefs1Key);

    public static void SaveGrefsCurrency() => MarkGroupChanged(GrefsCurrencyKey);

    public static void SaveGrefs2() => MarkGroupChanged(Grefs2Key);

    public static void SaveGrefs3() => MarkGroupChanged(Grefs3Key);

    public static void SaveGrefs4() => MarkGroupChanged(Grefs4Key);

    public static void SaveGrefs5() => MarkGroupChanged(Grefs5Key);

    public static void SaveGrefs6() => MarkGroupChanged(Grefs6Key);

    /// <summary>
    /// Used by the load and again when the backend replaces a value. The parsing half is separate,
    /// so it can take a text from elsewhere than the store.
    /// </summary>
    public static void LoadGrefs1() => LoadGrefs1OnSuccess(StoredText(Grefs1Key));

    public static void LoadGrefsCurrency() => LoadGrefsCurrencyOnSuccess(StoredText(GrefsCurrencyKey));

    public static void LoadGrefs2() => LoadGrefs2OnSuccess(StoredText(Grefs2Key));

    public static void LoadGrefs3() => LoadGrefs3OnSuccess(StoredText(Grefs3Key));

    public static void LoadGrefs4() => LoadGrefs4OnSuccess(StoredText(Grefs4Key));

    public static void LoadGrefs5() => LoadGrefs5OnSuccess(StoredText(Grefs5Key));

    public static void LoadGrefs6() => LoadGrefs6OnSuccess(StoredText(Grefs6Key));

    /// <summary>
    /// A missing key comes back as an empty string, which ReadStored takes to mean that the group
    /// was never stored.
    /// </summary>
    static string StoredText(string key) => store.Get(key, "");

    /// <summary>The JSON text of a group as the values in memory make it now.</summary>
    public static string GroupJson(string key) => key switch
    {
        Grefs1Key => Group1().ToJson(),
        GrefsCurrencyKey => GroupCurrency().ToJson(),
        Grefs2Key => Group2().ToJson(),
        Grefs3Key => Group3().ToJson(),
        Grefs4Key => Group4().ToJson(),
        Grefs5Key => Group5().ToJson(),
        Grefs6Key => Group6().ToJson(),
        _ => throw new ArgumentException("not a profile group: " + key, nameof(key)),
    };

    // ---- writers ----

    static ProfileGroup Group1()
    {
        var group = new ProfileGroup()
            .Add("GameSavedTime", gameSavedTime)
            .Add("RoomId", roomId)
            .Add("RoomType", roomType)
            .Add("RoomData", roomData)
            .Add("AvatarId", avatarId)
            .Add("Nick", nick);
        // Without a best trophy the member is left out altogether; the reader turns the absent
        // member back into null.
        if (bestTrophie != null)
            group.Add("BestTrophie", bestTrophie.id);
        return group
            .Add("TotalWin", totalWin)
            .Add("TotalLose", totalLose)
            .Add("BiggestPotWon", biggestPotWon)
            .Add("HandsPlayed", handsPlayed)
            .Add("WeekCollectionCompleted", weekCollectionCompleted)
            .Add("TotalWinningAmount", totalWinningAmountFromHand)
            .Add("TournamentRoundsWon", tournamentRoundsWon)
            .Add("DayOfAccomplishmentsMaxVipLv", dayOfAccomplishmentsMaxVipLv)
            .Add("ExpPoints", expPoints)
            .Add("ExpLv", expLv);
    }

    static ProfileGroup GroupCurrency() => new ProfileGroup()
        .Add("Hard", hard)
        .Add("Soft", Soft)
        .Add("VipClubPoints", vipClubPoints)
        .Add("VipClubLv", vipClubLv)
        .Add("GrantedPurchaseOrder", grantedPurchaseOrder);

    static ProfileGroup Group2() => new ProfileGroup()
        .Add("SoundEnabled", soundEnabled)
        .Add("VibrationEnabled", vibrationEnabled)
        .Add("AutoRebuy", autoRebuyEnabled)
        .Add("AutoTopOff", autoTopOffEnabled);

    /// <summary>
    /// Member names are built from ids and names in the configuration, so the set of members
    /// follows it. A trophy, table or tournament no longer defined is not written, and its stored
    /// progress disappears with the group's next write.
    /// </summary>
    static ProfileGroup Group3()
    {
        GameData config = ProfileConfig.Data;
        var group = new ProfileGroup();
        foreach (Trophie trophy in config.definedTrophies)
            group.Add(trophy.id + "Amount", trophy.amount);
        foreach (Table table in config.definedTables)
            group.Add(table.name + "PlayAmount", table.playAmount);
        // The enum name becomes part of the member, for example TokenMonday.
        foreach (KeyValuePair<DayOfWeek, int> day in dayOfWeekTokens)
            group.Add("Token" + day.Key, day.Value);
        foreach (KeyValuePair<DayOfWeek, bool> day in DayOfWeekPageFromCallendar)
            group.Add("PageFromCallendar" + day.Key, day.Value);
        foreach (TournamentDaily daily in config.definedTournamentsDaily)
            group.Add(daily.tournamentId + "TournamentDailyWinAmount", daily.winAmount);
        // The count is written with the day it belongs to, not with the day of the write, so a
        // save after midnight does not turn yesterday's count into today's.
        group.Add(ProfileDayCounters.DailyPlayedTodayPrefsKey, ProfileValueText.FromDayCounter(ProfileDayCounters.dailyPlayedDay, ProfileDayCounters.dailyPlayedToday));
        // Members are numbered from 1 while the list starts at 0: the first card goes to
        // BestWinningHand1. A shorter hand simply writes fewer members.
        for (int i = 0; i < bestWinningHand.Count; i++)
            group.Add("BestWinningHand" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), bestWinningHand[i].ToOrder());
        foreach (TournamentNormal normal in config.definedTournamentsNormal)
        {
            group.Add(normal.tournamentId + IsStartedSuffix, normal.isStarted)
                .Add(normal.tournamentId + RoundSuffix, normal.round)
                .Add(normal.tournamentId + TotalWinsSuffix, normal.totalWins)
                .Add(normal.tournamentId + WinsToTrophieSuffix, normal.winsToTrophie)
                .Add(normal.tournamentId + IsHardStartedSuffix, normal.isHardStarted);
        }
        return group;
    }

    static ProfileGroup Group4()
    {
        // Read once, so the four counters below carry the same day even if midnight passes while
        // the group is being built.
        DateTime today = ProfileClock.Today;
        return new ProfileGroup()
            .Add("videoShopWatchedKey", ProfileValueText.FromDayCounter(today, VideoAdController.videoShopWatched))
            .Add("winnerSoftPerDayKey", ProfileValueText.FromDayCounter(today, VideoAdController.winnerSoftPerDay))
            .Add("videoNoSoftWatchedKey", ProfileValueText.FromDayCounter(today, VideoAdController.videoNoSoftWatched))
            .Add("winnerPerDayKey", ProfileValueText.FromDayCounter(today, VideoAdController.winnerPerDay))
            .Add("lastFreeChipsCollect", FreeChipsController.lastFreeChipsCollect)
            .Add("nextFreeChipsCollect", FreeChipsController.nextFreeChipsCollect)
            .Add("freeChipsCollected", FreeChipsController.freeChipsCollected)
            .Add("freeChipsCollectedTotal", FreeChipsController.freeChipsCollectedTotal);
    }

    static ProfileGroup Group5() => new ProfileGroup().Add("FacebookConnected", isFacebookWasConnected);

    /// <summary>
    /// During a load, a customPlayFabID already in memory wins: OnSuccess then marks this group
    /// changed instead of reading it.
    /// </summary>
    static ProfileGroup Group6() => new ProfileGroup()
        .Add("CustomPlayFabID", customPlayFabID)
        .Add("PurchasePlayFabID", purchasePlayFabID);

    // ---- readers ----

    public static void LoadGrefs1OnSuccess(string json)
    {
        // OnSuccess sets everLoaded before calling the readers. This one needs that order, because
        // a new nickname given here has to be saved and MarkGroupChanged ignores marks made before
        // the first load.
        ProfileGroup? group = ReadStored(Grefs1Key, json);
        if (group == null)
        {
            // A new profile: its name is made now and stored at once, so every later run reads the same name back.
            if (string.IsNullOrEmpty(json))
                Nick = NewPlayerName();
            // Also reached for a text that is not a JSON object. No name is made then: the
            // nickname in memory stays, and ReadStored has already dealt with the text.
            return;
        }
        gameSavedTime = group.Date("GameSavedTime", default);
        roomId = group.Text("RoomId", "");
        roomType = group.Text("RoomType", "");
        roomData = group.Text("RoomData", "");
        avatarId = group.Text("AvatarId", "");
        nick = group.Text("Nick", "");
        string? trophyId = group.Raw("BestTrophie");
        // An id that the configuration no longer defines gives null, just like an absent member,
        // and the next write of the group then leaves the member out.
        bestTrophie = trophyId == null ? null : ProfileConfig.Data.definedTrophies.FirstOrDefault(t => t.id == trophyId);
        totalWin = group.Int("TotalWin", 0);
        totalLose = group.Int("TotalLose", 0);
        biggestPotWon = group.Long("BiggestPotWon", 0);
        handsPlayed = group.Int("HandsPlayed", 0);
        weekCollectionCompleted = group.Int("WeekCollectionCompleted", 0);
        totalWinningAmountFromHand = group.Long("TotalWinningAmount", 0);
        tournamentRoundsWon = group.Int("TournamentRoundsWon", 0);
        dayOfAccomplishmentsMaxVipLv = group.Date("DayOfAccomplishmentsMaxVipLv", default);
        expPoints = group.Long("ExpPoints", 0);
        // Levels start at 1, so an absent level must not read as 0; vipClubLv in the currency
        // group follows the same rule.
        expLv = group.Int("ExpLv", 1);
        KeepUnreadable(Grefs1Key, json, group);

        // The nick field was assigned directly, so the Photon name has to be brought in line by an
        // explicit call.
        RefreshPhotonNickName();
        // An absent or blank stored name gets a new one that is stored at once (kept only in memory, it would change every run).
        if (ConsistsOfWhiteSpace(nick))
            Nick = NewPlayerName();
    }

    public static void LoadGrefsCurrencyOnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(GrefsCurrencyKey, json);
        if (group == null)
            return;
        hard = group.Long("Hard", 0);
        // An absent chip balance reads as the starting amount, not as zero, unlike the hard
        // currency above.
        soft = group.Big("Soft", GlobalVars.initialSoftCurrency);
        // Read as a long and then limited to 0 to 2147483647: a stored -5 becomes 0 and 3000000000
        // becomes 2147483647.
        vipClubPoints = Math.Clamp(group.Long("VipClubPoints", 0), 0, int.MaxValue);
        vipClubLv = group.Int("VipClubLv", 1);
        grantedPurchaseOrder = group.Text("GrantedPurchaseOrder", "");
        // Cleared along with the newly read level, so that nothing held from before the load
        // outlives it.
        vipClubLvStats = null;
        KeepUnreadable(GrefsCurrencyKey, json, group);
    }

    public static void LoadGrefs2OnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(Grefs2Key, json);
        if (group == null)
            return;
        soundEnabled = group.Bool("SoundEnabled", true);
        vibrationEnabled = group.Bool("VibrationEnabled", true);
        autoRebuyEnabled = group.Bool("AutoRebuy", true);
        autoTopOffEnabled = group.Bool("AutoTopOff", true);
    }

    public static void LoadGrefs3OnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(Grefs3Key, json);
        if (group == null)
            return;
        GameData config = ProfileConfig.Data;
        // The amounts live in the shared configuration objects. Assigning 0 for an absent member
        // clears whatever an object held before.
        foreach (Trophie trophy in config.definedTrophies)
            trophy.amount = group.Int(trophy.id + "Amount", 0);
        foreach (Table table in config.definedTables)
            table.playAmount = group.Int(table.name + "PlayAmount", 0);
        // Runs over the fixed list of days, not over the dictionaries, so a listed day gets an
        // entry even if nothing was stored for it.
        foreach (DayOfWeek day in GameData.dayOfWeek)
        {
            dayOfWeekTokens[day] = group.Int("Token" + day, 0);
            DayOfWeekPageFromCallendar[day] = group.Bool("PageFromCallendar" + day, false);
        }
        foreach (TournamentDaily daily in config.definedTournamentsDaily)
            daily.winAmount = group.Int(daily.tournamentId + "TournamentDailyWinAmount", 0);
        // The day must be set first: the next line passes it to DayCounter, so the count and the
        // day in memory belong together. A negative count becomes 0.
        ProfileDayCounters.dailyPlayedDay = ProfileClock.Today;
        ProfileDayCounters.dailyPlayedToday = (int)Math.Clamp(group.DayCounter(ProfileDayCounters.DailyPlayedTodayPrefsKey, ProfileDayCounters.dailyPlayedDay), 0, int.MaxValue);

        // A new list makes the stored hand replace the one in memory; without it, repeated loads
        // would pile up cards.
        bestWinningHand = new List<Card>();
        for (int i = 1; i <= 5; i++)
        {
            string key = "BestWinningHand" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!group.Has(key))
                continue;
            int order = group.Int(key, -1);
            // Only orders 0 to 51, the 52 cards of a deck, become cards; a value that does not
            // parse arrives as -1 and is passed over. Stored orders 12, 60 and 51 give a hand of
            // two cards, 12 and 51, which the next write numbers 1 and 2.
            if (order is >= 0 and <= 51)
                bestWinningHand.Add(Card.FromOrder(order));
        }

        foreach (TournamentNormal normal in config.definedTournamentsNormal)
        {
            normal.isStarted = group.Bool(normal.tournamentId + IsStartedSuffix, false);
            normal.round = group.Int(normal.tournamentId + RoundSuffix, 0);
            normal.totalWins = group.Int(normal.tournamentId + TotalWinsSuffix, 0);
            normal.winsToTrophie = group.Int(normal.tournamentId + WinsToTrophieSuffix, 0);
            normal.isHardStarted = group.Bool(normal.tournamentId + IsHardStartedSuffix, false);
        }
        KeepUnreadable(Grefs3Key, json, group);
    }

    public static void LoadGrefs4OnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(Grefs4Key, json);
        if (group == null)
            return;
        DateTime today = ProfileClock.Today;
        // The limit comes before the cast because an unchecked cast wraps around: 3000000000 would
        // turn into -1294967296, whereas here it becomes 2147483647.
        VideoAdController.videoShopWatched = (int)Math.Clamp(group.DayCounter("videoShopWatchedKey", today), int.MinValue, int.MaxValue);
        VideoAdController.winnerSoftPerDay = group.DayCounter("winnerSoftPerDayKey", today);
        VideoAdController.videoNoSoftWatched = (int)Math.Clamp(group.DayCounter("videoNoSoftWatchedKey", today), int.MinValue, int.MaxValue);
        VideoAdController.winnerPerDay = group.DayCounter("winnerPerDayKey", today);
        FreeChipsController.lastFreeChipsCollect = group.Date("lastFreeChipsCollect", default);
        FreeChipsController.nextFreeChipsCollect = group.Date("nextFreeChipsCollect", default);
        FreeChipsController.freeChipsCollected = group.Int("freeChipsCollected", 0);
        FreeChipsController.freeChipsCollectedTotal = group.Int("freeChipsCollectedTotal", 0);
        KeepUnreadable(Grefs4Key, json, group);
    }

    public static void LoadGrefs5OnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(Grefs5Key, json);
        if (group == null)
            return;
        // The default of true applies only when the group exists but lacks a usable member; a
        // group that was never stored leaves the field as it is.
        isFacebookWasConnected = group.Bool("FacebookConnected", true);
    }

    public static void LoadGrefs6OnSuccess(string json)
    {
        ProfileGroup? group = ReadStored(Grefs6Key, json);
        if (group == null)
            return;
        customPlayFabID = group.Text("CustomPlayFabID", "");
        purchasePlayFabID = group.Text("PurchasePlayFabID", "");
    }

    /// <summary>
    /// The members of a stored group; none when it was never stored. A text that is not a JSON object is
    /// kept aside (so the next write of the group does not lose it) and also reads as none.
    /// </summary>
    static ProfileGroup? ReadStored(string key, string json)
    {
        // Checked apart from the parse so that a new profile logs no error. Both cases return
        // null, so a caller that must tell them apart, as group 1 does, looks at the text again.
        if (string.IsNullOrEmpty(json))
            return null;
        ProfileGroup? group = ProfileGroup.Parse(json);
        if (group == null)
        {
            Debug.LogError(GetTag() + "the stored group " + key + " is not readable; it is kept aside and its values stay as they are");
            KeepAside(key, json);
        }
        return group;
    }

    /// <summary>A group with members that did not parse is kept aside before its next write replaces them.</summary>
    static void KeepUnreadable(string key, string json, ProfileGroup group)
    {
        // Typical case: everything parsed and no copy is needed.
        if (group.Unreadable.Count == 0)
            return;
        Debug.LogWarning(GetTag() + "the stored group " + key + " holds values that do not parse (" + string.Join(", ", group.Unreadable) + "); they read as their defaults");
        KeepAside(key, json);
    }

    static void KeepAside(string key, string json)
    {
        // Group 3, for example, is kept under GrefsKey3_unreadable.
        string asideKey = key + UnreadableSuffix;
        // Only the first copy is kept: a later unreadable text does not replace one already there.
        // The copy goes straight to the store because the pending queue takes group keys only, and
        // GroupJson would throw for this one. While the store is not ready, nothing is kept.
        if (store.IsReady && store.Get(asideKey, "").Length == 0)
            store.Set(asideKey, json);
    }
}

using Nalto.PlayFabPhotonPlugin;
using System.Globalization;
using System.Numerics;

/// <summary>
/// The local player's profile: nickname and avatar, chips and gold, statistics and best hand, experience
/// and level, VIP points and level, settings, the weekly collection, the two backend account ids and the
/// record of the match in progress. Everything is process-wide state read directly by the rest of the game;
/// changes go through the properties and operations here, which persist the profile group holding the
/// value (see the group files) and announce chips, gold, VIP, level and nickname changes.
/// </summary>
public static partial class PlayerData
{
    public const int MaxNickLength = 25;
    public const string NewNickPrefix = "PLAYER";

    static DateTime gameSavedTime;
    static string roomId = "";
    static string roomType = "";
    static string roomData = "";
    static string nick = "";
    static string avatarId = "";
    static Trophie? bestTrophie;
    static int totalWin;
    static int totalLose;
    static long biggestPotWon;
    static List<Card> bestWinningHand = new List<Card>();
    static int handsPlayed;
    static int weekCollectionCompleted;
    static long totalWinningAmountFromHand;
    static int tournamentRoundsWon;
    static bool soundEnabled = true;
    static bool vibrationEnabled = true;
    static bool autoRebuyEnabled = true;
    static bool autoTopOffEnabled = true;
    static bool isFacebookWasConnected;
    static string customPlayFabID = "";
    static string purchasePlayFabID = "";

    /// <summary>Weekly-collection tokens per weekday, Monday first.</summary>
    public static Dictionary<DayOfWeek, int> dayOfWeekTokens = NewWeek(0);

    /// <summary>Calendar pages won per weekday, Monday first; the daily tournament flow sets them directly.</summary>
    public static Dictionary<DayOfWeek, bool> DayOfWeekPageFromCallendar = NewWeek(false);

    /// <summary>The last load has ended; the start-up loader waits for it.</summary>
    public static bool loaded;

    /// <summary>
    /// Sets the realtime service's local player name. A test seam: tests replace it to see the names sent.
    /// </summary>
    public static Action<string> realtimeNickName = SetRealtimeNickName;

    static void SetRealtimeNickName(string name) => Platform.Realtime.RealtimeNetwork.Client.NickName = name;

    public static event Action? OnNickChanged;
    public static event Action? OnSoftCurrencyChanged;
    public static event Action? OnHardCurrencyChanged;
    public static event Action? OnVipClubPointsChange;
    public static event Action? OnVipClubLvChange;

    /// <summary>Each level-up: the new level and the chip reward as short text.</summary>
    public static event Action<string, string>? OnLevelUp;

    static PlayerData()
    {
        InstallHooks();
    }

    public static string GetTag() => "[PlayerData] ";

    /// <summary>
    /// Connects the profile to the parts of the game that call back into it: the seat cash of the local player and
    /// the values the backend sends.
    /// </summary>
    public static void InstallHooks()
    {
        ProfileChips.Current = ProfileWallet.Instance;
        PlayerPrefsManager.ValuesFromBackend -= OnValuesFromBackend;
        PlayerPrefsManager.ValuesFromBackend += OnValuesFromBackend;
    }

    /// <summary>Raises the gold, nickname, chips, VIP level and VIP points notifications, in this order.</summary>
    public static void RaiseProfileChanged()
    {
        OnHardCurrencyChanged?.Invoke();
        OnNickChanged?.Invoke();
        OnSoftCurrencyChanged?.Invoke();
        OnVipClubLvChange?.Invoke();
        OnVipClubPointsChange?.Invoke();
    }

    // ---- match in progress ----

    public static DateTime GameSavedTime
    {
        get => gameSavedTime;
        set { gameSavedTime = value; SaveGrefs1(); }
    }

    public static string RoomId
    {
        get => roomId;
        set { roomId = value ?? ""; SaveGrefs1(); }
    }

    public static string RoomType
    {
        get => roomType;
        set { roomType = value ?? ""; SaveGrefs1(); }
    }

    public static string RoomData
    {
        get => roomData;
        set { roomData = value ?? ""; SaveGrefs1(); }
    }

    // ---- identity ----

    /// <summary>
    /// The nickname. An empty or blank stored name is replaced in memory by a new "PLAYER" name on read.
    /// Setting it cuts the text to 25 characters, masks bad words, passes it to the realtime service,
    /// replaces a blank result by a new "PLAYER" name, saves group 1 and raises <see cref="OnNickChanged"/>.
    /// </summary>
    public static string Nick
    {
        get
        {
            if (ConsistsOfWhiteSpace(nick))
                nick = NewPlayerName();
            return nick;
        }
        set
        {
            string text = value ?? "";
            if (text.Length > MaxNickLength)
                text = text.Substring(0, MaxNickLength);
            nick = BadWordFilter.Filter(text);
            RefreshPhotonNickName();
            if (ConsistsOfWhiteSpace(nick))
                nick = NewPlayerName();
            SaveGrefs1();
            OnNickChanged?.Invoke();
        }
    }

    public static string AvatarId
    {
        get => avatarId;
        set { avatarId = value ?? ""; SaveGrefs1(); }
    }

    public static string CustomPlayFabID
    {
        get => customPlayFabID;
        set => customPlayFabID = value ?? "";
    }

    public static string PurchasePlayFabID
    {
        get => purchasePlayFabID;
        set => purchasePlayFabID = value ?? "";
    }

    public static bool IsFacebookWasConnected
    {
        get => isFacebookWasConnected;
        set { isFacebookWasConnected = value; SaveGrefs5(); }
    }

    /// <summary>Passes the stored nickname to the realtime service as the local player's name.</summary>
    public static void RefreshPhotonNickName() => realtimeNickName(nick);

    /// <summary>True when every character is a line feed, a carriage return or a space; true for "".</summary>
    public static bool ConsistsOfWhiteSpace(string? s) => string.IsNullOrEmpty(s) || s.All(c => c is '\n' or '\r' or ' ');

    /// <summary>"PLAYER" and a whole number from 1 up to 999998.</summary>
    static string NewPlayerName() => NewNickPrefix + Random.Range(1, 999999).ToString(CultureInfo.InvariantCulture);

    // ---- statistics ----

    public static int TotalWin
    {
        get => totalWin;
        set { totalWin = value; SaveGrefs1(); }
    }

    public static int TotalLose
    {
        get => totalLose;
        set { totalLose = value; SaveGrefs1(); }
    }

    public static long BiggestPotWon
    {
        get => biggestPotWon;
        set { biggestPotWon = value; SaveGrefs1(); }
    }

    public static int HandsPlayed
    {
        get => handsPlayed;
        set { handsPlayed = value; SaveGrefs1(); }
    }

    public static int WeekCollectionCompleted
    {
        get => weekCollectionCompleted;
        set { weekCollectionCompleted = value; SaveGrefs1(); }
    }

    public static long TotalWinningAmountFromHand
    {
        get => totalWinningAmountFromHand;
        set { totalWinningAmountFromHand = value; SaveGrefs1(); }
    }

    public static int TournamentRoundsWon
    {
        get => tournamentRoundsWon;
        set { tournamentRoundsWon = value; SaveGrefs1(); }
    }

    /// <summary>The cards of the best winning hand; setting stores the list and saves group 3.</summary>
    public static List<Card> BestWinningHand
    {
        get => bestWinningHand;
        set { bestWinningHand = value ?? new List<Card>(); SaveGrefs3(); }
    }

    /// <summary>The type of the best winning hand; none unless it holds 2, 5, 6 or 7 cards.</summary>
    public static CardHandType? BestWinningHandType => new CardHandEvaluator().Evaluate(bestWinningHand.ToArray())?.handType;

    /// <summary>The localised name of the best winning hand's type; "" without one.</summary>
    public static string BestWinningHandTypeString =>
        BestWinningHandType is CardHandType type ? LocalizationManager.GetText(HandTypeLocalizationId(type)) : "";

    /// <summary>The text id of a hand type's name.</summary>
    public static string HandTypeLocalizationId(CardHandType type) => type switch
    {
        CardHandType.Pair => "one_pair",
        CardHandType.TwoPair => "two_pair",
        CardHandType.ThreeOfAKind => "three_of_a_kind",
        CardHandType.Straight => "straight",
        CardHandType.Flush => "flush",
        CardHandType.FullHouse => "full_house",
        CardHandType.FourOfAKind => "four_of_a_kind",
        CardHandType.StraightFlush => "straight_flush",
        CardHandType.RoyalFlush => "royal_flush",
        _ => "high_card",
    };

    /// <summary>Chips won per won hand (64-bit division, truncated); 0 before the first won hand.</summary>
    public static float AverageWinningPerHand => totalWin == 0 ? 0f : (float)(totalWinningAmountFromHand / totalWin);

    /// <summary>The table played most often (the first of equals); an empty table record named "" when none was played.</summary>
    public static Table FavouriteStakes
    {
        get
        {
            Table? favourite = null;
            foreach (Table table in ProfileConfig.Data.definedTables)
            {
                if (table.playAmount > 0 && (favourite == null || table.playAmount > favourite.playAmount))
                    favourite = table;
            }
            return favourite ?? new Table("", 0, 0);
        }
    }

    public static List<Trophie> TrophieList => ProfileConfig.Data.definedTrophies;

    /// <summary>
    /// The owned trophy of the normal tournament whose final round pays the highest first prize (the first
    /// of equals). A change of the best trophy is stored and saves group 1; with no owned trophy the stored
    /// one is kept and none is returned.
    /// </summary>
    public static Trophie? BestTrophie
    {
        get
        {
            TournamentNormal? best = null;
            long bestPrize = 0;
            foreach (TournamentNormal tournament in ProfileConfig.Data.definedTournamentsNormal)
            {
                Trophie? trophy = TrophyOf(tournament);
                if (trophy == null || trophy.amount <= 0)
                    continue;
                long prize = FinalRoundFirstPrize(tournament);
                if (best == null || prize > bestPrize)
                {
                    best = tournament;
                    bestPrize = prize;
                }
            }
            if (best == null)
                return null;
            Trophie found = TrophyOf(best)!;
            if (bestTrophie == null || bestTrophie.id != found.id)
            {
                bestTrophie = found;
                SaveGrefs1();
            }
            return bestTrophie;
        }
    }

    static Trophie? TrophyOf(TournamentNormal tournament) =>
        ProfileConfig.Data.definedTrophies.FirstOrDefault(t => t.tournamentId == tournament.tournamentId);

    /// <summary>The first-place reward of the final round with the player's winnings multiplier.</summary>
    static long FinalRoundFirstPrize(TournamentNormal tournament)
    {
        if (tournament.tournamentNormalRounds.Count == 0)
            return 0;
        List<long> rewards = tournament.tournamentNormalRounds[^1].placeReward;
        if (rewards.Count == 0)
            return 0;
        return (long)((double)rewards[0] * (double)WinningBonus() + 0.5);
    }

    /// <summary>The winnings multiplier of the player's VIP row; 1 when the level has no row.</summary>
    static float WinningBonus() => VipStats?.GetGlobalChipWinningBonus() ?? 1f;

    // ---- settings ----

    public static bool SoundEnabled
    {
        get => soundEnabled;
        set { soundEnabled = value; SaveGrefs2(); }
    }

    public static bool VibrationEnabled
    {
        get => vibrationEnabled;
        set { vibrationEnabled = value; SaveGrefs2(); }
    }

    public static bool AutoRebuyEnabled
    {
        get => autoRebuyEnabled;
        set { autoRebuyEnabled = value; SaveGrefs2(); }
    }

    public static bool AutoTopOffEnabled
    {
        get => autoTopOffEnabled;
        set { autoTopOffEnabled = value; SaveGrefs2(); }
    }

    static Dictionary<DayOfWeek, T> NewWeek<T>(T value)
    {
        var week = new Dictionary<DayOfWeek, T>();
        foreach (DayOfWeek day in GameData.dayOfWeek)
            week[day] = value;
        return week;
    }

    /// <summary>
    /// Puts every profile value back to its initial value, together with the progress the groups carry for
    /// other records (trophies, tables, tournaments, free chips, day counters). Nothing is saved or announced.
    /// </summary>
    static void ResetToInitial()
    {
        gameSavedTime = default;
        roomId = roomType = roomData = nick = avatarId = "";
        bestTrophie = null;
        soft = null;
        hard = 0;
        grantedPurchaseOrder = "";
        totalWin = totalLose = handsPlayed = weekCollectionCompleted = tournamentRoundsWon = 0;
        biggestPotWon = totalWinningAmountFromHand = 0;
        bestWinningHand = new List<Card>();
        vipClubPoints = 0;
        dayOfAccomplishmentsMaxVipLv = default;
        vipClubLv = 1;
        vipClubLvStats = null;
        expPoints = 0;
        expLv = 1;
        soundEnabled = vibrationEnabled = autoRebuyEnabled = autoTopOffEnabled = true;
        isFacebookWasConnected = false;
        customPlayFabID = purchasePlayFabID = "";
        dayOfWeekTokens = NewWeek(0);
        DayOfWeekPageFromCallendar = NewWeek(false);

        GameData config = ProfileConfig.Data;
        foreach (Trophie trophy in config.definedTrophies)
            trophy.amount = 0;
        foreach (Table table in config.definedTables)
            table.playAmount = 0;
        foreach (TournamentDaily daily in config.definedTournamentsDaily)
            daily.winAmount = 0;
        foreach (TournamentNormal normal in config.definedTournamentsNormal)
        {
            normal.isStarted = normal.isHardStarted = false;
            normal.round = normal.totalWins = normal.winsToTrophie = 0;
        }
        FreeChipsController.ResetState();
        ProfileDayCounters.Reset();
        VideoAdController.ResetCounters();
    }

    /// <summary>Forgets everything, as a fresh run of the application (tests).</summary>
    internal static void ResetForTests()
    {
        ResetToInitial();
        loaded = false;
        everLoaded = false;
        loadedAccount = null;
        currentAccount = () => PlayFabAuthentication.PlayFabId;
        loggedIn = () => PlayFabAuthentication.LoggedIn;
        saveDelaySeconds = 1f;
        store = new CloudProfileStore();
        pendingGroups.Clear();
        syncFailures = 0;
        retryAt = null;
        announceAfterLoad = false;
        failurePopup = null;
        realtimeNickName = SetRealtimeNickName;
        OnNickChanged = null;
        OnSoftCurrencyChanged = null;
        OnHardCurrencyChanged = null;
        OnVipClubPointsChange = null;
        OnVipClubLvChange = null;
        OnLevelUp = null;
        connectionFailurePopup = () => PopupContent.CreateConnectionFailurePopup();
        receivedSoftPopup = PopupContent.ReceivedSoftPopup;
        InstallHooks();
    }
}

using System.Numerics;

/// <summary>
/// Chips and gold, experience and levels, VIP points and level with the decay of the top level, the
/// weekday tokens and calendar pages of the weekly collection, and the one-off social-network gifts.
/// </summary>
public static partial class PlayerData
{
    /// <summary>Chips; none means "not set yet", read as the configured initial amount.</summary>
    static BigInteger? soft;
    static long hard;
    static long expPoints;
    static int expLv = 1;
    static long vipClubPoints;
    static int vipClubLv = 1;
    static DateTime dayOfAccomplishmentsMaxVipLv;
    static int warnedMissingVipLevel;

    /// <summary>More level-ups than this from one experience change mean a broken experience table.</summary>
    const int MaxLevelUpsAtOnce = 1000;

    /// <summary>The cached VIP row of <see cref="VipClubLv"/>; cleared whenever the level is set.</summary>
    public static VipClubLvStats? vipClubLvStats;

    /// <summary>Shows the received-chips popup; tests replace it.</summary>
    internal static Action<long> receivedSoftPopup = PopupContent.ReceivedSoftPopup;

    /// <summary>Chips, without bound either way; a new profile holds <see cref="GlobalVars.initialSoftCurrency"/>.</summary>
    public static BigInteger Soft => soft ?? GlobalVars.initialSoftCurrency;

    public static void ChangeSoft(int delta) => ChangeSoft(new BigInteger(delta));

    public static void ChangeSoft(long delta) => ChangeSoft(new BigInteger(delta));

    /// <summary>Adds the delta (which may take the chips below 0), raises the chips notification and saves the wallet.</summary>
    public static void ChangeSoft(BigInteger delta)
    {
        soft = Soft + delta;
        OnSoftCurrencyChanged?.Invoke();
        SaveGrefsCurrency();
    }

    public static int GetSoftInt() => (int)BigInteger.Clamp(Soft, int.MinValue, int.MaxValue);

    public static long GetSoftLong() => (long)BigInteger.Clamp(Soft, long.MinValue, long.MaxValue);

    /// <summary>Gold; a new value is stored, announced and saved with the wallet, an equal one changes nothing.</summary>
    public static long Hard
    {
        get => hard;
        set
        {
            if (value == hard)
                return;
            hard = value;
            OnHardCurrencyChanged?.Invoke();
            SaveGrefsCurrency();
        }
    }

    /// <summary>For a friend who newly joined.</summary>
    public static void AddSoftFromFacebookWelcomeGift() => ChangeSoft(ProfileConfig.Vars.welcomeGift);

    /// <summary>For a friend's gift.</summary>
    public static void AddSoftFromFacebookReferralGift() => ChangeSoft(ProfileConfig.Vars.referralGift);

    /// <summary>The one-time reward for connecting the social-network account.</summary>
    public static void AddSoftFromFacebookConnect() => ChangeSoft(ProfileConfig.Vars.facebookLoginAward);

    /// <summary>Chips back to the configured initial amount, in memory only (debug).</summary>
    public static void DebugReset() => soft = GlobalVars.initialSoftCurrency;

    // ---- experience ----

    /// <summary>Experience towards the next level; setting it runs the level-ups it reaches and saves group 1.</summary>
    public static long ExpPoints
    {
        get => expPoints;
        set
        {
            expPoints = value;
            CalculateLvUp();
            SaveGrefs1();
        }
    }

    public static int ExpLv
    {
        get => expLv;
        set
        {
            if (value == expLv)
                return;
            expLv = value;
            SaveGrefs1();
        }
    }

    /// <summary>
    /// Leaves levels while the experience reaches the current level's threshold: each pays its chips and VIP
    /// points and raises <see cref="OnLevelUp"/>, lowest level first.
    /// </summary>
    public static void CalculateLvUp()
    {
        ExpValues formulas = ProfileConfig.Data.expValues;
        long threshold = formulas.ExpToLvUp(expLv);
        long reward = formulas.SoftFromLvUp(expLv);
        int levelled = 0;
        while (expPoints >= threshold && expLv < int.MaxValue)
        {
            if (levelled == MaxLevelUpsAtOnce)
            {
                Debug.LogWarning(GetTag() + "stopped after " + MaxLevelUpsAtOnce + " level-ups at once; the experience table looks wrong");
                break;
            }
            ChangeSoft(reward);
            VipClubPoints = VipClubPoints + ProfileConfig.Vars.vipPointsFromLvUp;
            expPoints -= threshold;
            expLv++;
            levelled++;
            OnLevelUp?.Invoke(expLv.ToString(System.Globalization.CultureInfo.InvariantCulture), ValueShortForm.ShortState(reward));
            threshold = formulas.NextExpToLvUp(threshold);
            reward = formulas.NextSoftFromLvUp(reward);
        }
        if (levelled > 0)
            SaveGrefs1();
    }

    // ---- VIP club ----

    /// <summary>
    /// VIP points, held within 0..2147483647 (the wallet stores them as a 32-bit number). Setting them saves the
    /// wallet, sets the level to the highest one whose threshold they meet (also when unchanged), starts the
    /// top level's decay period when the player stands at the top without one, and raises the points notification.
    /// </summary>
    public static long VipClubPoints
    {
        get => vipClubPoints;
        set
        {
            vipClubPoints = Math.Clamp(value, 0, int.MaxValue);
            SaveGrefsCurrency();
            VipClubLv = LevelForPoints(vipClubPoints);
            StartDecayPeriodAtTop();
            OnVipClubPointsChange?.Invoke();
        }
    }

    public static int VipClubLv
    {
        get => vipClubLv;
        set
        {
            vipClubLv = value;
            vipClubLvStats = null;
            SaveGrefsCurrency();
            OnVipClubLvChange?.Invoke();
        }
    }

    /// <summary>The VIP row of the current level (cached); none when the configuration has no such level.</summary>
    public static VipClubLvStats? VipStats
    {
        get
        {
            if (vipClubLvStats == null)
            {
                vipClubLvStats = ProfileConfig.Data.definedVipClubLvs.FirstOrDefault(row => row.vipLevel == vipClubLv);
                if (vipClubLvStats == null && warnedMissingVipLevel != vipClubLv)
                {
                    warnedMissingVipLevel = vipClubLv;
                    Debug.LogWarning(GetTag() + "the configuration has no VIP row for level " + vipClubLv);
                }
            }
            return vipClubLvStats;
        }
    }

    /// <summary>The VIP row's chip-winning factor; 1 when the level has no row.</summary>
    static float ChipWinning => VipStats?.chipWinning ?? 1f;

    /// <summary>The start of the top level's decay period; the zero date-time while none runs. Setting it saves group 1.</summary>
    public static DateTime DayOfAccomplishmentsMaxVipLv
    {
        get => dayOfAccomplishmentsMaxVipLv;
        set { dayOfAccomplishmentsMaxVipLv = value; SaveGrefs1(); }
    }

    /// <summary>The highest level whose threshold the points meet, at least 1.</summary>
    static int LevelForPoints(long points)
    {
        int level = 1;
        foreach (VipClubLvStats row in ProfileConfig.Data.definedVipClubLvs)
        {
            if (points >= row.pointsToAchieve && level < row.vipLevel)
                level = row.vipLevel;
        }
        return level;
    }

    static bool IsTopLevel(out VipClubLvStats? top, out VipClubLvStats? second)
    {
        List<VipClubLvStats> rows = ProfileConfig.Data.definedVipClubLvs;
        top = rows.Count > 0 ? rows[^1] : null;
        second = rows.Count > 1 ? rows[^2] : null;
        return top != null && second != null && vipClubLv == top.vipLevel;
    }

    /// <summary>A player at the top level without a running decay period starts one now.</summary>
    static void StartDecayPeriodAtTop()
    {
        if (dayOfAccomplishmentsMaxVipLv == default && IsTopLevel(out _, out _))
            DayOfAccomplishmentsMaxVipLv = ProfileClock.ServerNow;
    }

    /// <summary>
    /// The decay of the top VIP level, checked once per load: after <see cref="GlobalVars.decay_time"/> days of
    /// a period the points lose the gap between the two top thresholds, never falling below the second-highest
    /// threshold; a player still at the top starts a new period, anyone else ends it. Both times are server time.
    /// </summary>
    public static void RefreshDayOfAccomplishmentsMaxVipLv()
    {
        bool atTop = IsTopLevel(out VipClubLvStats? top, out VipClubLvStats? second);
        if (top == null || second == null)
            return;
        if (dayOfAccomplishmentsMaxVipLv == default)
        {
            if (atTop)
                DayOfAccomplishmentsMaxVipLv = ProfileClock.ServerNow;
            return;
        }
        DateTime start = dayOfAccomplishmentsMaxVipLv.Kind == DateTimeKind.Local ? dayOfAccomplishmentsMaxVipLv.ToUniversalTime() : dayOfAccomplishmentsMaxVipLv;
        double elapsedDays = (ProfileClock.ServerNow - start).TotalDays;
        if (elapsedDays < ProfileConfig.Vars.decay_time)
            return;

        long points = vipClubPoints - ((long)top.pointsToAchieve - second.pointsToAchieve);
        if (points < second.pointsToAchieve)
            points = second.pointsToAchieve;
        VipClubPoints = points;
        DayOfAccomplishmentsMaxVipLv = vipClubLv == top.vipLevel ? ProfileClock.ServerNow : default;
    }

    // ---- weekly collection ----

    public static int GetDayOfWeekTokens(DayOfWeek day) => dayOfWeekTokens.TryGetValue(day, out int tokens) ? tokens : 0;

    /// <summary>Adds tokens to the weekday and saves group 3.</summary>
    public static void ChangeDayOfWeekTokens(DayOfWeek day, int delta)
    {
        dayOfWeekTokens[day] = GetDayOfWeekTokens(day) + delta;
        SaveGrefs3();
    }

    /// <summary>
    /// Chips the weekday's tokens are worth now: the weekday's reward × tokens × the VIP chip-winning factor,
    /// in 64 bits (no 32-bit product), truncated.
    /// </summary>
    public static long WeekTokenReward(DayOfWeek day)
    {
        int tokens = GetDayOfWeekTokens(day);
        if (tokens == 0)
            return 0;
        List<int> rewards = ProfileConfig.Data.DayOfWeekTokensRewards;
        int index = DayOfWeekToInt(day) - 1;
        if (index >= rewards.Count)
        {
            Debug.LogWarning(GetTag() + "the configuration has no weekly reward for " + day);
            return 0;
        }
        long product = (long)rewards[index] * tokens;
        return WholeNumbers.SaturateToLong((float)product * ChipWinning);
    }

    public static bool CanCollectWeekToken(DayOfWeek day) => GetDayOfWeekTokens(day) > 0;

    /// <summary>Pays the weekday's tokens: shows the received chips, credits them, and empties the weekday.</summary>
    public static void CollectWeekToken(DayOfWeek day)
    {
        int tokens = GetDayOfWeekTokens(day);
        if (tokens <= 0)
            return;
        long amount = WeekTokenReward(day);
        receivedSoftPopup(amount);
        ChangeSoft(amount);
        ChangeDayOfWeekTokens(day, -tokens);
    }

    public static bool CanWeekCollectionPageFromCallendarReward() => GameData.dayOfWeek.All(day => DayOfWeekPageFromCallendar.TryGetValue(day, out bool page) && page);

    /// <summary>The whole-calendar reward, 0 unless all seven pages are set.</summary>
    public static long WeekCollectionPageFromCallendarReward() =>
        CanWeekCollectionPageFromCallendarReward() ? WholeCollectionReward() : 0;

    /// <summary>Clears the seven pages and pays the whole-calendar reward; the screen offers it only when all are set.</summary>
    public static void CollectWeekCollectionPageFromCallendar()
    {
        foreach (DayOfWeek day in GameData.dayOfWeek)
            DayOfWeekPageFromCallendar[day] = false;
        long amount = WholeCollectionReward();
        receivedSoftPopup(amount);
        ChangeSoft(amount);
        WeekCollectionCompleted = WeekCollectionCompleted + 1;
        SaveGrefs3();
    }

    static long WholeCollectionReward() => WholeNumbers.SaturateToLong((float)ProfileConfig.Data.DayOfWeekTokensWholeCollection * ChipWinning);

    /// <summary>Monday 1 … Saturday 6, Sunday 7.</summary>
    static int DayOfWeekToInt(DayOfWeek day) => day == DayOfWeek.Sunday ? 7 : (int)day;
}

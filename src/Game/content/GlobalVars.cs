/// <summary>
/// Single-valued balance settings. Every field has its default; the "global_values" table overrides them
/// (the id of each field is in <see cref="GameData.LoadVars"/>).
/// </summary>
public class GlobalVars
{
    /// <summary>Chips of a profile without a stored chip balance, and after a profile reset.</summary>
    public static long initialSoftCurrency = 100000;

    public float turnTimeNormal = 8;
    public float turnTimeFast = 5;
    public int aiTurnTimePercentMin = 20;
    public int aiTurnTimePercentMax = 80;
    public int playNowBuyInPercent = 50;
    public int collectInterval = 4;
    public int collectSoftCurrency = 2500;
    public int collectAmountToMegaBonus = 5;
    public int megaBonusSoftCurrency = 5000;
    public int welcomeGift = 1000;
    public int referralGift = 2000;
    public int dailySendChips = 500;
    public int firstLvUpExpAmount = 1000;
    public int firstLvUpSoftAmount = 100;
    public int vipPointsFromLvUp = 10;
    public int decay_time = 30;
    public int timeToSpecialOffer = 5;
    public int timeToSpecialOfferIfBuy = 15;
    public bool aiEnabled = true;
    public int normalReconnectionTimeMax = 1;
    public int tournamentReconnectionTimeMax = 5;
    public int tournamentUnknownErrorReturnCountMax = 3;
    public int minTurnsForAiRedraw = 3;
    public int maxTurnsForAiRedraw = 6;
    public int facebookLoginAward = 50000;

    public GlobalVars() { }
}

/*
 * Copies the "global_values" table, one setting per row, into the shared settings record. LoadVars
 * walks the rows once, picks the target field by the row's id and converts the value cell with the
 * lenient readers of GameDataUtils. Nothing is reset first, so a setting without a row keeps the
 * value it had.
 */
using Data.Utils;
using Nalto.GoogleDriveAccess;

public partial class GameData
{
    /// <summary>
    /// Applies "global_values" to <see cref="globalVars"/> (and id "1" to the class-wide starting chips).
    /// Ids are compared exactly; unknown ids are ignored; a cell that does not read sets 0 (false).
    /// </summary>
    public void LoadVars()
    {
        GlobalVars vars = globalVars;
        // When an id occurs twice, the later row wins. A row without an "id" column throws and
        // ends the load, with the settings from earlier rows already applied.
        foreach (TSVData.Row row in ReadTable("global_values"))
        {
            // The numbering has gaps: 18, 20, 22 and 27 have no case, so rows with those ids
            // change nothing. The match is on text, so "01" is not "1".
            switch (row["id"])
            {
                // This field is static, so the value is shared by every GameData object, unlike
                // the others, which belong to this object's globalVars.
                case "1": GlobalVars.initialSoftCurrency = GameDataUtils.ToInt(row["value"]); break;
                case "2": vars.aiTurnTimePercentMin = GameDataUtils.ToInt(row["value"]); break;
                case "3": vars.aiTurnTimePercentMax = GameDataUtils.ToInt(row["value"]); break;
                // The two turn times are read as fractions, so "7,5" gives 7.5; the ToInt settings
                // would turn the same cell into 0.
                case "4": vars.turnTimeNormal = GameDataUtils.ToFloat(row["value"]); break;
                case "5": vars.turnTimeFast = GameDataUtils.ToFloat(row["value"]); break;
                case "6": vars.playNowBuyInPercent = GameDataUtils.ToInt(row["value"]); break;
                case "7": vars.collectSoftCurrency = GameDataUtils.ToInt(row["value"]); break;
                case "8": vars.collectInterval = GameDataUtils.ToInt(row["value"]); break;
                case "9": vars.collectAmountToMegaBonus = GameDataUtils.ToInt(row["value"]); break;
                case "10": vars.megaBonusSoftCurrency = GameDataUtils.ToInt(row["value"]); break;
                case "11": vars.welcomeGift = GameDataUtils.ToInt(row["value"]); break;
                case "12": vars.referralGift = GameDataUtils.ToInt(row["value"]); break;
                case "13": vars.dailySendChips = GameDataUtils.ToInt(row["value"]); break;
                case "14": vars.firstLvUpExpAmount = GameDataUtils.ToInt(row["value"]); break;
                case "15": vars.firstLvUpSoftAmount = GameDataUtils.ToInt(row["value"]); break;
                case "16": vars.vipPointsFromLvUp = GameDataUtils.ToInt(row["value"]); break;
                case "17": vars.decay_time = GameDataUtils.ToInt(row["value"]); break;
                case "19": vars.timeToSpecialOffer = GameDataUtils.ToInt(row["value"]); break;
                case "21": vars.timeToSpecialOfferIfBuy = GameDataUtils.ToInt(row["value"]); break;
                // Only the number 1 switches this on; "true", "2" or an empty cell switches it
                // off.
                case "23": vars.aiEnabled = GameDataUtils.ToInt(row["value"]) == 1; break;
                case "24": vars.normalReconnectionTimeMax = GameDataUtils.ToInt(row["value"]); break;
                case "25": vars.tournamentReconnectionTimeMax = GameDataUtils.ToInt(row["value"]); break;
                case "26": vars.tournamentUnknownErrorReturnCountMax = GameDataUtils.ToInt(row["value"]); break;
                case "28": vars.minTurnsForAiRedraw = GameDataUtils.ToInt(row["value"]); break;
                case "29": vars.maxTurnsForAiRedraw = GameDataUtils.ToInt(row["value"]); break;
                case "30": vars.facebookLoginAward = GameDataUtils.ToInt(row["value"]); break;
            }
        }
    }
}

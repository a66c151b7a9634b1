using Engine;
using GameTests.Profile;

namespace GameTests.Tournaments;

/// <summary>
/// A loaded profile with a three-round normal tournament "cup" (fee 1000; skip costs 5, 10, 20; rewards by
/// place), its trophy (three wins, +0.1), and a Friday daily tournament "fri" (fee 2000, retry cost 10 × 2),
/// both controllers alive, the leave from the table recorded, and the popups' texts readable.
/// </summary>
public abstract class TournamentTest : ProfileTest
{
    protected readonly TournamentNormal Cup;
    protected readonly TournamentDaily Fri;
    protected readonly TournamentDailyController Daily;
    protected readonly TournamentNormalController Normal;
    protected int Leaves;

    protected TournamentTest()
    {
        Runtime.Reset(new ManualClock());
        Config.definedTables = new List<Table> { new("17", 20, 1000), new("18", 50, 2500), new("23", 100, 5000) };
        Cup = new TournamentNormal { tournamentId = "cup", entryCost = 1000 };
        Cup.tournamentNormalRounds.Add(Round("17", 5, 1500, 700, 300));
        Cup.tournamentNormalRounds.Add(Round("17", 10, 3000, 1400, 600));
        Cup.tournamentNormalRounds.Add(Round("18", 20, 8000, 4000, 2000));
        Config.definedTournamentsNormal = new List<TournamentNormal> { Cup };
        Config.definedTrophies = new List<Trophie> { new("1", "trophy_bronze", 0.1f, 3, "cup") };
        Fri = new TournamentDaily { tournamentId = "fri", tableId = "23", time = 15, retryCost = 10, retryCostMultiplier = 2, dayOfWeek = DayOfWeek.Friday, entryCost = 2000, weekCoinAmount = 2 };
        foreach (int reward in new[] { 20000, 10000, 5000 }) Fri.AddPlaceReward(reward);
        Config.definedTournamentsDaily = new List<TournamentDaily> { Fri };
        Load();
        PlayerData.ChangeSoft(100000 - PlayerData.Soft);
        PlayerData.Hard = 100;
        TournamentFlow.leaveTable = () => Leaves++;
        Daily = new GameObject("daily").AddComponent<TournamentDailyController>();
        Normal = new GameObject("normal").AddComponent<TournamentNormalController>();
    }

    public override void Dispose()
    {
        Runtime.Reset(new ManualClock());
        base.Dispose();
    }

    static TournamentNormalRound Round(string table, int skipCost, params long[] rewards)
    {
        var round = new TournamentNormalRound { tableName = table, time = 10, skipCost = skipCost };
        foreach (long reward in rewards) round.AddPlaceReward(reward);
        return round;
    }

    /// <summary>The headers of the popups open after a few frames (and after the 2 s of a result popup when asked).</summary>
    protected static string[] Popups(float seconds = 0)
    {
        Runtime.RunFrames((int)(seconds * 30) + 3, 1f / 30f);
        return EngineObject.FindObjectsOfType<Popup>(includeInactive: true)
            .Where(p => !p.WillClose && p.Id > 0)
            .Select(p => p.labelDisplay?.text ?? "")
            .ToArray();
    }

    protected static string T(string id, params string[] args) => LocalizationManager.GetText(id, args);

    protected static string NotEnough(string currency) => T("notenough_popup_header", T(currency));

    protected static string Reward => T("tournamentend_popup_header");
}

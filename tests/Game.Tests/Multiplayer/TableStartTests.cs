/*
 * Exercises the path from picking a table to storing its outcome: the recommendation, the chips
 * check before matchmaking, the stored room a new start rejoins, and the results kept for a
 * running or finished room. The profile, the table list, the matchmaker and the controller's
 * results are static state shared by these steps, so they are reset around each test. Tables are
 * found through Config.definedTables, which a test fills before using the controller. StartRoom
 * stores the room, TempRoomResult keeps a provisional outcome, and RoomResult turns it into the
 * last result or replaces it.
 */
using Engine;
using GameTests.Profile;

namespace GameTests.Multiplayer;

/// <summary>The table start's choice of table, its chips check, the debug switch, and the last and provisional results.</summary>
public class TableStartTests : ProfileTest
{
    public TableStartTests()
    {
        Load();
        MonoSingleton<Matchmaker>.ResetForTests();
        PlayTableController.ResetForTests();
    }

    /// <summary>
    /// Clears the controller and matchmaker before the base class tears down the profile.
    /// </summary>
    public override void Dispose()
    {
        PlayTableController.ResetForTests();
        Runtime.Reset(new ManualClock());
        MonoSingleton<Matchmaker>.ResetForTests();
        base.Dispose();
    }

    static Table T(string name, long buyIn, long max, Table.Speed speed = Table.Speed.Normal, Table.Mode mode = Table.Mode.Holdem) =>
        new(name, 10, (int)buyIn) { buyInMax = max, speed = speed, mode = mode };

    /// <summary>
    /// ChangeSoft takes a difference, so the current balance is subtracted to land on exactly the
    /// given number of chips.
    /// </summary>
    void Chips(long chips) => PlayerData.ChangeSoft(chips - PlayerData.GetSoftLong());

    /// <summary>
    /// The budget is half the chips, and limits are inclusive: 300 meets the minimum of b. With
    /// 1200 chips the budget 600 fits both a and b, and the earlier one wins. The fast and
    /// tournament tables would fit 250, 50 000 and 100 chips, yet they are passed over, so 500
    /// chips give a, 100 000 give c and 200 give nothing.
    /// </summary>
    public static TheoryData<long, string?> Recommendations => new()
    {
        // chips, recommended table of: a 500-2000, b 300-900, fast 100-100000, tourney 100-100000, c 5000-8000
        { 600, "b" },     // budget 300 fits b although a comes first
        { 1200, "a" },    // budget 600 fits a
        { 500, "a" },     // budget 250 fits none; the chips fit a first
        { 100_000, "c" }, // above every maximum: the last affordable
        { 200, null },    // nothing affordable
    };

    [Theory]
    [MemberData(nameof(Recommendations))]
    public void TheRecommendedTableFollowsTheBudgetThenTheChipsThenTheLastAffordable(long chips, string? expected)
    {
        Config.definedTables = new List<Table>
        {
            T("a", 500, 2000), T("b", 300, 900), T("fast", 100, 100_000, Table.Speed.Fast),
            T("tourney", 100, 100_000, mode: Table.Mode.Tournament), T("c", 5000, 8000),
        };
        Chips(chips);
        Assert.Equal(expected, PlayTableController.RecommendedTable()?.name);
    }

    /// <summary>
    /// One chip below the buy-in is refused with a popup; exact equality is enough to start.
    /// </summary>
    [Theory]
    [InlineData(999, false, 1)]
    [InlineData(1000, true, 0)]
    public void ChipsEqualToTheBuyInStartTheSearch(long chips, bool started, int popups)
    {
        var table = T("a", 1000, 5000);
        Config.definedTables = new List<Table> { table };
        Chips(chips);
        var controller = new GameObject("ptc").AddComponent<PlayTableController>();
        // Popups are compared as a difference, inactive ones included, so any that exist already
        // do not affect the result.
        int before = EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Count;
        Assert.Equal(started, controller.StartTable(new TableStats { table = table, buyIn = 1000 }, null, null, ""));
        // HasInstance comes first so that a refused start is judged without touching Instance.
        Assert.Equal(started, Matchmaker.HasInstance() && Matchmaker.Instance!.IsWorking);
        Runtime.RunFrames(2);
        Assert.Equal(popups, EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Count - before);
        // A started search is ended here so that it does not run on past the test.
        if (started) Matchmaker.Instance!.StopFinding();
    }

    [Fact]
    public void TheDebugSwitchBooksAWinAtOnceAndStartsNoSearch()
    {
        var table = T("a", 1000, 5000);
        Config.definedTables = new List<Table> { table };
        Config.videoAdStats.winnerWhenPercent = 15;
        PlayTableController.fakeMatch = () => true;
        // The top bar's watch-video button, lit while the after-win video may be offered.
        var bar = new GameObject("bar").AddComponent<BarInfoController>();
        bar.adButtonCanvasGroup = new GameObject("ad").AddComponent<Engine.UI.CanvasGroup>();
        bar.adButtonCanvasGroup.Alpha = 0;
        BarInfoController.canShowVideoAdAfterWin = () => PlayTableController.lastTableStats != null;
        // A buy-in of 1001 with a 15 percent win gives 1151.15, which is booked as 1151 whole
        // chips.
        var stats = new TableStats { table = table, buyIn = 1001 };
        // StartTable returns false here although a result was booked: the return value says
        // whether a search began. No frame runs before the checks, so the result and the button's
        // alpha must be set within this call.
        Assert.False(new GameObject("ptc").AddComponent<PlayTableController>().StartTable(stats, null, null, ""));
        Assert.Same(stats, PlayTableController.lastTableStats);
        Assert.Equal(1151L, PlayTableController.lastWinningChips);
        Assert.Equal(1f, bar.adButtonCanvasGroup.Alpha);
        Assert.False(Matchmaker.HasInstance());
    }

    /// <summary>
    /// The stored room is offered only if the id is present, the type is the cash type and the
    /// record names this table. Another table, a tournament record, text without the expected form
    /// or a missing id each give an empty name.
    /// </summary>
    public static TheoryData<string, string, string, string> StoredRooms => new()
    {
        // stored room id, type, record; the room a new start of table "a" asks for
        { "r1", "Holdem", "a/1000", "r1" },
        { "r1", "Holdem", "b/1000", "" },
        { "r1", "TournamentNormal", "s1/0/0/0", "" },
        { "r1", "Holdem", "garbled", "" },
        { "", "Holdem", "a/1000", "" },
    };

    [Theory]
    [MemberData(nameof(StoredRooms))]
    public void ANewStartJoinsTheStoredRoomOnlyWhenItIsThisCashTables(string roomId, string type, string record, string expected)
    {
        var a = T("a", 1000, 5000);
        Config.definedTables = new List<Table> { a, T("b", 1000, 5000) };
        PlayerData.RoomId = roomId;
        PlayerData.RoomType = type;
        PlayerData.RoomData = record;
        Assert.Equal(expected, PlayTableController.InterruptedRoomFor(a));
        // Chips are not set here, so the start depends on the loaded profile holding at least the
        // 1000 buy-in.
        Assert.True(new GameObject("ptc").AddComponent<PlayTableController>().StartTable(new TableStats { table = a, buyIn = 1000 }, null, null, ""));
        Assert.Equal(expected, Matchmaker.Instance!.knownRoomName);
        Matchmaker.Instance.StopFinding();
    }

    [Fact]
    public void AProvisionalResultSurvivesARestartAndBecomesTheLastResultWhenAbandoned()
    {
        var a = T("a", 1000, 5000);
        Config.definedTables = new List<Table> { a };
        var stats = new TableStats { table = a, buyIn = 1000 };
        // Starting stores the room id, the table's mode as the type and "name/buy-in" as the
        // record, and counts one play of the table.
        PlayTableController.StartRoom(stats, new RoomStats { roomId = "room-7" });
        Assert.Equal("room-7", PlayerData.RoomId);
        Assert.Equal("Holdem", PlayerData.RoomType);
        Assert.Equal("a/1000", PlayerData.RoomData);
        Assert.Equal(1, a.PlayAmount);
        // A provisional result leaves the room id in place, so the room still counts as
        // interrupted.
        PlayTableController.TempRoomResult(stats, -250);
        Assert.Equal("room-7", PlayerData.RoomId);

        // Imitates a restart. Saving comes first so the values reach the store, then the
        // controller's memory is dropped, so the getters below must rebuild the table and the -250
        // from PlayerPrefs.
        PlayerPrefs.Save();
        PlayTableController.ResetForTests();
        PlayerPrefs.Reload();
        Assert.Equal("a", PlayTableController.TempLastTableStats?.table?.name);
        Assert.Equal(-250L, PlayTableController.TempLastWinningChips);

        // Without arguments the provisional result is promoted to the last result, then cleared
        // together with the room id.
        PlayTableController.RoomResult();
        Assert.Equal("", PlayerData.RoomId);
        Assert.Equal("a/1000", PlayTableController.lastTableStats?.GetStringToSave());
        Assert.Equal(-250L, PlayTableController.lastWinningChips);
        Assert.Null(PlayTableController.TempLastTableStats);
        // The default "x" would come back for a missing key, so this also shows that the key
        // remains, holding an empty text.
        Assert.Equal("", PlayerPrefs.GetString(PlayTableController.TempLastTableStatsKey, "x"));

        // Abandoning with no provisional result only clears the room id.
        PlayerData.RoomId = "room-8";
        PlayTableController.RoomResult();
        Assert.Equal("", PlayerData.RoomId);
        Assert.Equal(-250L, PlayTableController.lastWinningChips);
    }

    [Fact]
    public void AVoluntaryLeaveIsTheFinalResultAndClearsTheRoom()
    {
        var a = T("a", 1000, 5000);
        Config.definedTables = new List<Table> { a };
        var stats = new TableStats { table = a, buyIn = 1000 };
        PlayTableController.StartRoom(stats, new RoomStats { roomId = "room-7" });
        PlayTableController.TempRoomResult(stats, 10);
        // The explicit 400 wins over the provisional 10, which is discarded rather than promoted.
        PlayTableController.RoomResult(stats, 400);
        Assert.Equal("", PlayerData.RoomId);
        Assert.Equal(400L, PlayTableController.lastWinningChips);
        Assert.Null(PlayTableController.TempLastTableStats);
        // Entering another room wipes the previous final result, so stats go back to null and
        // chips to 0.
        PlayTableController.StartRoom(stats, new RoomStats { roomId = "room-9" });
        Assert.Null(PlayTableController.lastTableStats);
        Assert.Equal(0L, PlayTableController.lastWinningChips);
    }
}

/*
 * Runs the leaderboard scripts, the PlayFab.php helper endpoint and the archive files against a
 * host whose leaderboard clock reads a field of the test class. Tests submit scores, move that
 * field past a reset and check how versions, archives and positions follow. Requests go through
 * Run, on which ResultType, Value and Submit build; Helper does the same for the form endpoint. A
 * second class checks the calculation of the next reset by itself, without a host.
 */
using System.Globalization;
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Leaderboards;
using ServicesTests.GameBackend;

namespace ServicesTests.CloudPrefs;

/// <summary>
/// Uses a host of its own for each test case, not a shared fixture, because the tests move the
/// clock and fill boards that every account on the host would see.
/// </summary>
public sealed class LeaderboardScriptTests : IDisposable
{
    private readonly HostFixture host = new();
    /// <summary>
    /// The start of all dates below: the daily board is next due on 5 March and the weekly one on
    /// Monday 9 March.
    /// </summary>
    private DateTime now = new(2026, 3, 4, 14, 37, 0, DateTimeKind.Utc); // a Wednesday

    public LeaderboardScriptTests()
    {
        // The lambda reads the field at each call, so assigning now later moves the host's time.
        // It comes before the boards are defined so that their first reset is worked out from this
        // date and not from the real one.
        Clock.Use(() => now);
        Store.Define(GameBackendModule.MainTitleId, "weekly", ResetInterval.Week);
        Store.Define(GameBackendModule.MainTitleId, "forever", ResetInterval.None);
        // Its id and its statistic name differ on purpose: scripts ask for "unique", the helper
        // endpoint for "unique_stat".
        Store.Define(GameBackendModule.MainTitleId, "unique", ResetInterval.Day, uniqueValues: true, statisticName: "unique_stat");
    }

    public void Dispose() => host.Dispose();

    private LeaderboardStore Store => host.Host.Services.GetRequiredService<LeaderboardStore>();

    private LeaderboardClock Clock => host.Host.Services.GetRequiredService<LeaderboardClock>();

    /// <summary>
    /// Adds the ticket to the caller's object and then places that object inside the request. A
    /// JsonObject can have one parent only, so args must be newly made for every call. The result
    /// is not checked here, which lets tests look at a script that failed.
    /// </summary>
    private async Task<JsonObject> Run(string ticket, string script, JsonObject args)
    {
        args["SessionTicket"] = ticket;
        var reply = await host.Call("ExecuteCloudScript", new JsonObject { ["FunctionName"] = script, ["FunctionParameter"] = args }.ToJsonString(), ticket);
        reply.AssertOk();
        return reply.Data;
    }

    /// <summary>
    /// For scripts that ran to an end, with or without success. When FunctionResult is missing this
    /// throws, so tests of invalid parameters use Run.
    /// </summary>
    private async Task<int> ResultType(string ticket, string script, JsonObject args) =>
        (await Run(ticket, script, args))["FunctionResult"]!["ResultType"]!.GetValue<int>();

    private async Task<JsonNode?> Value(string ticket, string script, JsonObject args)
    {
        var data = await Run(ticket, script, args);
        // The whole reply is the failure message, so a failed script shows its log entries.
        Assert.True(data["FunctionResult"]?["ResultType"]?.GetValue<int>() == 0, data.ToJsonString());
        return data["FunctionResult"]!["Value"];
    }

    private Task<int> Submit(string ticket, string board, int value, SubmitType type = SubmitType.Replace) =>
        ResultType(ticket, "Submit", new JsonObject { ["LeaderboardID"] = board, ["Value"] = value, ["SubmitType"] = (int)type, ["CreateSharedGroup"] = false });

    /// <summary>
    /// Values may be fewer than count; the players left over get an account and a name but no
    /// score. Players submit one after the other, so on equal scores the one earlier in the list
    /// got there first.
    /// </summary>
    private async Task<List<(string id, string ticket)>> Players(int count, string board, params int[] values)
    {
        var list = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            var (id, ticket, _) = await host.NewAccount();
            (await host.Call("UpdateUserTitleDisplayName", new { DisplayName = "p" + Guid.NewGuid().ToString("N")[..8] }, ticket)).AssertOk();
            if (i < values.Length)
                Assert.Equal(0, await Submit(ticket, board, values[i]));
            list.Add((id, ticket));
        }
        return list;
    }

    /// <summary>
    /// Each case starts from a stored 100. ReplaceIfHigher turns down 50 and also an equal 100 with
    /// result type 3 and keeps the old value; Replace takes the lower 50; Add gives 100 + 50 = 150.
    /// </summary>
    [Theory]
    [InlineData(SubmitType.ReplaceIfHigher, 50, 3, 100)]
    [InlineData(SubmitType.ReplaceIfHigher, 100, 3, 100)]
    [InlineData(SubmitType.ReplaceIfHigher, 150, 0, 150)]
    [InlineData(SubmitType.Replace, 50, 0, 50)]
    [InlineData(SubmitType.Add, 50, 0, 150)]
    public async Task SubmitCombinesWithTheStoredValue(SubmitType type, int second, int resultType, int stored)
    {
        var (_, ticket, _) = await host.NewAccount();
        Assert.Equal(0, await Submit(ticket, "weekly", 100, SubmitType.ReplaceIfHigher));
        Assert.Equal(resultType, await Submit(ticket, "weekly", second, type));
        Assert.Equal(stored, (await Value(ticket, "GetScore", new JsonObject { ["LeaderboardID"] = "weekly" }))!.GetValue<int>());
    }

    [Fact]
    public async Task UnknownLeaderboardsAndMissingValuesHaveTheirResultTypes()
    {
        var (_, ticket, _) = await host.NewAccount();
        Assert.Equal(1, await Submit(ticket, "no-such-board", 1));
        // Leaving out the board id gives the same answer as naming an unknown board.
        Assert.Equal(1, await ResultType(ticket, "GetScore", new JsonObject()));
        Assert.Equal(5, await ResultType(ticket, "GetScore", new JsonObject { ["LeaderboardID"] = "weekly" }));
        Assert.Equal(5, await ResultType(ticket, "GetPosition", new JsonObject { ["LeaderboardID"] = "weekly" }));
        // The board is still in its first version, so there is no previous one to look in; that is
        // type 4, not the 5 of a player without a score.
        Assert.Equal(4, await ResultType(ticket, "GetPreviousScore", new JsonObject { ["LeaderboardID"] = "weekly" }));
        Assert.Equal(0, (await Value(ticket, "GetLeaderboardCount", new JsonObject { ["LeaderboardID"] = "weekly" }))!.GetValue<int>());
    }

    [Fact]
    public async Task AnAddBeyond32BitsIsRefusedAndChangesNothing()
    {
        var (_, ticket, _) = await host.NewAccount();
        Assert.Equal(0, await Submit(ticket, "forever", int.MaxValue - 1));
        // 2147483646 + 5 is more than int.MaxValue, 2147483647. The script fails instead of
        // wrapping round or stopping at the limit, so there is no FunctionResult and the reply is
        // read through Run.
        var reply = await Run(ticket, "Submit", new JsonObject { ["LeaderboardID"] = "forever", ["Value"] = 5, ["SubmitType"] = 2 });
        Assert.Null(reply["FunctionResult"]);
        Assert.Equal(int.MaxValue - 1, (await Value(ticket, "GetScore", new JsonObject { ["LeaderboardID"] = "forever" }))!.GetValue<int>());
    }

    [Fact]
    public async Task AUniqueLeaderboardRefusesAValueAnotherPlayerHolds()
    {
        // Only the first player gets a score; the second is refused the same 70 with result type
        // 2, and 71 is free.
        var players = await Players(2, "unique", 70);
        Assert.Equal(2, await Submit(players[1].ticket, "unique", 70));
        Assert.Equal(0, await Submit(players[1].ticket, "unique", 71));
    }

    [Fact]
    public async Task PositionsRankLargerValuesFirstAndTiesByWhoReachedThemFirst()
    {
        var players = await Players(5, "weekly", 10, 30, 20, 30, 5);
        var positions = new List<int>();
        foreach (var (_, ticket) in players)
            positions.Add((await Value(ticket, "GetPosition", new JsonObject { ["LeaderboardID"] = "weekly" }))!.GetValue<int>());
        // By value the order is 30, 30, 20, 10, 5. Players 1 and 3 tie, and player 1 was there
        // first, so the players in list order stand at 3, 0, 2, 1 and 4, counted from zero.
        Assert.Equal(new[] { 3, 0, 2, 1, 4 }, positions);

        var page = (await Value(players[0].ticket, "GetPlayers", new JsonObject { ["LeaderboardID"] = "weekly", ["Position"] = 1, ["Amount"] = 3 }))!.AsArray();
        Assert.Equal(new[] { players[3].id, players[2].id, players[0].id }, page.Select(e => e!["PlayFabId"]!.GetValue<string>()));
        Assert.Equal(new[] { 1, 2, 3 }, page.Select(e => e!["Position"]!.GetValue<int>()));
        Assert.Equal(new[] { 30, 20, 10 }, page.Select(e => e!["StatValue"]!.GetValue<int>()));
        Assert.All(page, e => Assert.StartsWith("p", e!["DisplayName"]!.GetValue<string>()));

        // Around the last player: amount 3 starts one place above him.
        var around = (await Value(players[0].ticket, "GetPlayersAround", new JsonObject { ["LeaderboardID"] = "weekly", ["PlayerID"] = players[4].id, ["Amount"] = 3 }))!.AsArray();
        Assert.Equal(new[] { 3, 4 }, around.Select(e => e!["Position"]!.GetValue<int>()));
        Assert.Equal(5, (await Value(players[0].ticket, "GetLeaderboardCount", new JsonObject { ["LeaderboardID"] = "weekly" }))!.GetValue<int>());
    }

    /// <summary>
    /// An amount of 0 or 101, a negative position, and a position given as text instead of a
    /// number.
    /// </summary>
    public static TheoryData<string> BadPages => new()
    {
        """{"LeaderboardID": "weekly", "Position": 0, "Amount": 0}""",
        """{"LeaderboardID": "weekly", "Position": 0, "Amount": 101}""",
        """{"LeaderboardID": "weekly", "Position": -1, "Amount": 10}""",
        """{"LeaderboardID": "weekly", "Position": "0", "Amount": 10}""",
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public async Task BadPagesAreInvalidParams(string args)
    {
        var (_, ticket, _) = await host.NewAccount();
        var reply = await Run(ticket, "GetPlayers", JsonNode.Parse(args)!.AsObject());
        Assert.Null(reply["FunctionResult"]);
        Assert.Equal(1000, reply["Logs"]!.AsArray().Last()!["Data"]!["apiError"]!["errorCode"]!.GetValue<int>());
    }

    [Fact]
    public async Task AResetStartsANewVersionAndArchivesTheFinishedOne()
    {
        // Two players tie at 40, which makes the order of the archive file below depend on who
        // submitted first.
        var players = await Players(3, "weekly", 40, 90, 40);
        var me = players[0].ticket;
        var versions = (await Value(me, "GetPlayerStatisticVersions", new JsonObject { ["LeaderboardID"] = "weekly" }))!["StatisticVersions"]!.AsArray();
        Assert.Single(versions);
        Assert.Equal("2026-03-09T00:00:00.000Z", versions[0]!["ScheduledDeactivationTime"]!.GetValue<string>());

        // One second past the reset due on Monday at midnight. Nobody submits after this, so
        // reading alone must be enough to bring in the new version.
        now = new DateTime(2026, 3, 9, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(5, await ResultType(me, "GetScore", new JsonObject { ["LeaderboardID"] = "weekly" }));
        Assert.Equal(40, (await Value(me, "GetPreviousScore", new JsonObject { ["LeaderboardID"] = "weekly" }))!.GetValue<int>());

        versions = (await Value(me, "GetPlayerStatisticVersions", new JsonObject { ["LeaderboardID"] = "weekly" }))!["StatisticVersions"]!.AsArray();
        Assert.Equal(new[] { 1, 2 }, versions.Select(v => v!["Version"]!.GetValue<int>()));
        Assert.Equal("weekly", versions[1]!["StatisticName"]!.GetValue<string>());
        Assert.Equal("2026-03-09T00:00:00.000Z", versions[0]!["DeactivationTime"]!.GetValue<string>());
        Assert.Equal("2026-03-09T00:00:00.000Z", versions[1]!["ActivationTime"]!.GetValue<string>());

        // The finished iteration (0, statistic version 1) is described with the caller's score...
        var data = (await Value(me, "GetArchiveLeaderboardsData", new JsonObject { ["LeaderboardID"] = "weekly", ["Iterations"] = new JsonArray(1, 0, 0) }))!;
        Assert.Equal("weekly", data["StatisticID"]!.GetValue<string>());
        var iteration = Assert.Single(data["IterationData"]!.AsArray())!;
        Assert.Equal(1, iteration["StatisticIteration"]!.GetValue<int>());
        Assert.Equal(0, iteration["Iteration"]!.GetValue<int>());
        Assert.Equal(40, iteration["Score"]!.GetValue<int>());
        Assert.True(iteration["HasScore"]!.GetValue<bool>());

        // ...its file is reachable through the helper endpoint, ranked, every line ending with CR LF.
        var helper = await Helper("0", "weekly", "1;2;x");
        Assert.Equal(0, helper["resultType"]!.GetValue<int>());
        var urls = JsonNode.Parse(helper["data"]!.GetValue<string>())!["urls"]!.AsArray();
        var url = Assert.Single(urls)!;
        Assert.Equal(1, url["iteration"]!.GetValue<int>());
        var file = await host.Http.GetStringAsync(url["url"]!.GetValue<string>());
        // Largest value first, and the two 40s in the order they were reached: player 0 before
        // player 2.
        Assert.Equal(
            $"{{\"Value\":90,\"PlayerId\":\"{players[1].id}\"}}\r\n{{\"Value\":40,\"PlayerId\":\"{players[0].id}\"}}\r\n{{\"Value\":40,\"PlayerId\":\"{players[2].id}\"}}\r\n",
            file);

        var previous = (await Value(me, "GetPreviousLeaderboardsData", new JsonObject { ["LeaderboardID"] = "weekly" }))!;
        Assert.Equal(0, previous["IterationData"]![0]!["Iteration"]!.GetValue<int>());
    }

    [Fact]
    public async Task ALongIdlePeriodStartsOneVersionAtTheLatestDueReset()
    {
        var (_, ticket, _) = await host.NewAccount();
        Assert.Equal(0, await Submit(ticket, "unique", 3));
        // Fifteen more resets would have been due since 5 March. They are not made up for one by
        // one: version 1 ends at its own reset, and version 2 starts at the latest one, 20 March.
        now = new DateTime(2026, 3, 20, 8, 0, 0, DateTimeKind.Utc);
        var versions = (await Value(ticket, "GetPlayerStatisticVersions", new JsonObject { ["LeaderboardID"] = "unique" }))!["StatisticVersions"]!.AsArray();
        Assert.Equal(2, versions.Count);
        Assert.Equal("2026-03-05T00:00:00.000Z", versions[0]!["DeactivationTime"]!.GetValue<string>());
        Assert.Equal("2026-03-20T00:00:00.000Z", versions[1]!["ActivationTime"]!.GetValue<string>());
    }

    [Fact]
    public async Task ArchivesCanBeChosenByDate()
    {
        var (_, ticket, _) = await host.NewAccount();
        Assert.Equal(0, await Submit(ticket, "unique", 1));
        now = now.AddDays(1);
        Assert.Equal(0, await Submit(ticket, "unique", 2));
        now = now.AddDays(1);
        // The days 4 and 5 March are finished by now, as iterations 0 and 1. The hour asked for
        // lies within 5 March, so iteration 1 with its score of 2 is the one match.
        var reply = await Value(ticket, "GetPreviousLeaderboardsDataByDate", new JsonObject
        {
            ["LeaderboardID"] = "unique",
            ["StartDate"] = "2026-03-05T12:00:00Z",
            ["EndDate"] = "2026-03-05T13:00:00Z",
        });
        var only = Assert.Single(reply!["IterationData"]!.AsArray())!;
        Assert.Equal(1, only["Iteration"]!.GetValue<int>());
        Assert.Equal(2, only["Score"]!.GetValue<int>());

        // A start date after the end date is an invalid request, not an empty result.
        var wrongOrder = await Run(ticket, "GetPreviousLeaderboardsDataByDate", new JsonObject { ["LeaderboardID"] = "unique", ["StartDate"] = "2026-03-06", ["EndDate"] = "2026-03-05" });
        Assert.Null(wrongOrder["FunctionResult"]);
    }

    [Fact]
    public async Task NamesAreFilledInForAtMost150Rows()
    {
        var players = await Players(2, "weekly");
        var names = new List<string>();
        foreach (var (id, ticket) in players)
            names.Add((await host.Call("GetAccountInfo", null, ticket)).Data["AccountInfo"]!["TitleInfo"]!["DisplayName"]!.GetValue<string>());
        // Builds a new object at each call, as a JSON node cannot be put into two requests. The
        // names of the fields, spelling included, are those the script reads and returns. Rows 0
        // and 1 are real players and the rest have unknown ids.
        JsonObject Archive(int rows) => new()
        {
            ["errorType"] = 24,
            ["leaderboardeIteration"] = 3,
            ["playerID"] = players[0].id,
            ["userList"] = new JsonArray(Enumerable.Range(0, rows).Select(i => (JsonNode)new JsonObject
            {
                ["playFabId"] = i < 2 ? players[i].id : "unknown" + i,
                ["displayName"] = "",
                ["value"] = 100 - i,
                ["position"] = i,
            }).ToArray()),
        };
        var filled = (await Value(players[0].ticket, "GetNames", new JsonObject { ["IterationArchive"] = Archive(150) }))!;
        Assert.Equal(3, filled["leaderboardeIteration"]!.GetValue<int>());
        var rows = filled["userList"]!.AsArray();
        Assert.Equal(names, rows.Take(2).Select(r => r!["displayName"]!.GetValue<string>()));
        // An id that belongs to no account keeps its empty name and does not fail the request.
        Assert.Equal("", rows[2]!["displayName"]!.GetValue<string>());

        // One row above the limit refuses the whole request; the first 150 are not filled in.
        var refused = await Run(players[0].ticket, "GetNames", new JsonObject { ["IterationArchive"] = Archive(151) });
        Assert.Null(refused["FunctionResult"]);
    }

    /// <summary>
    /// Asks by statistic name, which is why the daily board appears as unique_stat here.
    /// </summary>
    [Theory]
    [InlineData("weekly", "Week")]
    [InlineData("forever", "None")]
    [InlineData("unique_stat", "Day")]
    public async Task TheHelperEndpointTellsTheResetInterval(string statistic, string interval)
    {
        var reply = await Helper("2", statistic, "");
        Assert.Equal(0, reply["resultType"]!.GetValue<int>());
        Assert.Equal(interval, reply["data"]!.GetValue<string>());
    }

    /// <summary>
    /// Both request types answer alike for an unknown statistic, and a name shaped like a path is
    /// treated as just another unknown one.
    /// </summary>
    [Theory]
    [InlineData("2", "no_such_stat")]
    [InlineData("0", "no_such_stat")]
    [InlineData("0", "../../etc")]
    public async Task UnknownStatisticsGetNoContent(string type, string statistic)
    {
        var reply = await Helper(type, statistic, "1");
        Assert.Equal((int)HelperResultType.GetContentFail, reply["resultType"]!.GetValue<int>());
    }

    /// <summary>
    /// Weekly exists but has had no reset in this test, so version 1 has no file yet. A version
    /// that is no number and a different title also end in NotFound.
    /// </summary>
    [Theory]
    [InlineData("archives/NALTO/weekly/1.txt")]
    [InlineData("archives/NALTO/weekly/x.txt")]
    [InlineData("archives/OTHER/weekly/1.txt")]
    public async Task ArchiveFilesThatDoNotExistAreNotFound(string path)
    {
        using var response = await host.Http.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// This endpoint takes form fields, not JSON. What arg1 and arg2 hold depends on type: with "0"
    /// a statistic and its versions, with "2" a statistic alone. The status code is not checked;
    /// the outcome is the resultType in the body.
    /// </summary>
    private async Task<JsonNode> Helper(string type, string arg1, string arg2)
    {
        var form = new Dictionary<string, string> { ["type"] = type, ["titleID"] = GameBackendModule.MainTitleId, ["arg1"] = arg1, ["arg2"] = arg2 };
        using var response = await host.Http.PostAsync("PlayFab.php", new FormUrlEncodedContent(form));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }
}

/// <summary>
/// Needs neither host nor clock, since ResetSchedule.Next works from its arguments alone.
/// </summary>
public sealed class ResetScheduleTests
{
    /// <summary>
    /// Each row gives a start, an interval and the reset expected next. Months go to the first day
    /// of the next month, so 31 January gives 1 February, and the last hour of December carries
    /// over into the new year.
    /// </summary>
    public static TheoryData<DateTime, ResetInterval, DateTime> Cases => new()
    {
        // Wednesday 14:37.
        { new DateTime(2026, 3, 4, 14, 37, 0), ResetInterval.Hour, new DateTime(2026, 3, 4, 15, 0, 0) },
        { new DateTime(2026, 3, 4, 14, 37, 0), ResetInterval.Day, new DateTime(2026, 3, 5) },
        { new DateTime(2026, 3, 4, 14, 37, 0), ResetInterval.Week, new DateTime(2026, 3, 9) },
        { new DateTime(2026, 3, 4, 14, 37, 0), ResetInterval.Month, new DateTime(2026, 4, 1) },
        { new DateTime(2026, 1, 31, 10, 0, 0), ResetInterval.Month, new DateTime(2026, 2, 1) },
        { new DateTime(2026, 12, 31, 23, 30, 0), ResetInterval.Hour, new DateTime(2027, 1, 1) },
        // A Monday start resets the Monday after; a Sunday start the next day, not eight days later.
        { new DateTime(2026, 3, 9, 0, 0, 0), ResetInterval.Week, new DateTime(2026, 3, 16) },
        { new DateTime(2026, 3, 8, 22, 0, 0), ResetInterval.Week, new DateTime(2026, 3, 9) },
        { new DateTime(2026, 3, 14, 1, 0, 0), ResetInterval.Week, new DateTime(2026, 3, 16) },
    };

    /// <summary>
    /// The next reset lies strictly after the start: from Monday 9 March at midnight the weekly one
    /// is 16 March, not the same moment. Otherwise a version that begins at a reset would be due
    /// again at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void NextResetFollowsTheInterval(DateTime start, ResetInterval interval, DateTime expected)
    {
        Assert.Equal(expected, ResetSchedule.Next(start, interval));
    }
}

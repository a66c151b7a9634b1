/*
 * Runs the start-up download of the spawn table against a real HTTP host and checks which cases
 * remain afterwards. One host serves the whole class, while each test gets a fresh instance whose
 * constructor clears the host's faults and override file, resets the static AIGlobalState and
 * loads a single known case. A test then sets up what the host will answer, through Serve or an
 * armed fault, and only after that calls Init and pumps frames until aiGlobalStateLoaded is set.
 * The outcome is read from data.aiSpawnTable.
 */
using Engine;
using Microsoft.Extensions.DependencyInjection;
using Nalto.GoogleDriveAccess;
using Services.Content;
using Services.GameBackend;
using Services.Hosting;
using GameTests.Content;
using GameTests.Framework;

namespace GameTests.Tables;

/// <summary>One real service host for the spawn-table fetch tests.</summary>
public sealed class SpawnTableHost : IDisposable
{
    public SpawnTableHost()
    {
        // The GUID gives each host a directory of its own, so runs side by side don't share a
        // database or an override file.
        DataDirectory = Path.Combine(Path.GetTempPath(), "spawn-host-" + Guid.NewGuid().ToString("N"));
        Host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = DataDirectory });
        Host.Start();
    }

    public ServiceHost Host { get; }

    public string DataDirectory { get; }

    public SpawnTableService Service => Host.Services.GetRequiredService<SpawnTableService>();

    public void Dispose()
    {
        Host.Dispose();
        // Pooled SQLite connections keep their database files open after the host is disposed, and
        // on Windows an open file blocks the delete below. An IOException there is swallowed, so
        // leftovers in the temp folder fail no test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

/// <summary>
/// The start-up fetch of the spawn table against the real host: a served table replaces the cases; a
/// failed, late, unreadable or unsafe one leaves the packaged cases, and loading always ends.
/// </summary>
public class SpawnTableFetchTests : GameTestBase, IClassFixture<SpawnTableHost>
{
    const string Headers = "living_players|all_players|time_min|time_max|resolution|max_ai_table1|max_ai_table2|game_mode";
    readonly SpawnTableHost host;
    readonly GameData data;

    /// <summary>
    /// xUnit calls this before each test, but the host outlives the test, so its faults and
    /// override are cleared here as well as in Dispose.
    /// </summary>
    public SpawnTableFetchTests(SpawnTableHost host)
    {
        this.host = host;
        host.Service.Faults.Clear();
        File.Delete(host.Service.OverridePath);
        AIGlobalState.ResetForTests();
        data = new GameObject("config").AddComponent<GameData>();
        // This row yields exactly one case, which stands for the packaged table: later tests fetch
        // it with Single() and recognise it by reference.
        data.LoadAISpawnTable(Sheet.Parse(Headers, "1|1|1|3|2|5|4|holdem"));
        AIGlobalState.data = data;
        AIGlobalState.hostBaseUrl = host.Host.BaseUrl;
        AIGlobalState.getParameter = name => name == "AI_config_url" ? "/ai/spawn.txt" : null;
    }

    public override void Dispose()
    {
        File.Delete(host.Service.OverridePath);
        host.Service.Faults.Clear();
        AIGlobalState.ResetForTests();
        base.Dispose();
    }

    void Serve(string text) => File.WriteAllText(host.Service.OverridePath, text);

    /// <summary>Runs the start-up step and the frames until loading ends (a hang fails after a minute).</summary>
    void InitAndWait(float frameSeconds = 0f)
    {
        // What the host answers must be in place before this call, which starts the load. One more
        // frame runs after loading ends, before the loader object and its instance are expected to
        // be gone.
        AIGlobalState.Init();
        Assert.True(EnginePump.Until(() => AIGlobalState.aiGlobalStateLoaded, 60, frameSeconds), "loading never ended");
        Runtime.Tick();
        Assert.Null(GameObject.Find("AIGlobalState"));
        Assert.Null(AIGlobalState.instance);
    }

    [Fact]
    public void AServedTableReplacesTheCases()
    {
        // The list "3,4" in the second column expands to one case per value, giving (2, 3) and (2,
        // 4). Comparing the whole sequence also proves that the constructor's case is gone.
        Serve(Sheet.Text(Headers, "2|3,4|5|9|1|6|3|tournament"));
        InitAndWait();
        Assert.Equal(new[] { (2, 3, Table.Mode.Tournament), (2, 4, Table.Mode.Tournament) },
            data.aiSpawnTable.cases.Select(c => (c.livePlayerCount, c.allPlayerCount, c.mode)));
        Assert.Equal(new[] { 6, 3 }, data.aiSpawnTable.cases[0].maxAiTable);
    }

    [Fact]
    public void WithoutAnOverrideThePackagedTableIsServed()
    {
        InitAndWait();
        // The constructor left one case, so more than 10 can only come from the download.
        Assert.True(data.aiSpawnTable.cases.Count > 10);
        Assert.Contains(data.aiSpawnTable.cases, c => c.mode == Table.Mode.Tournament);
    }

    /// <summary>
    /// Each row gives either a text to serve or a fault to arm. The time 1e40 exceeds the largest
    /// float, about 3.4e38, and so becomes infinity in single precision.
    /// </summary>
    public static TheoryData<string, string?, FaultPlan?> Refused => new()
    {
        { "an error", null, new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 500, Operation = SpawnTableModule.FaultOperation } },
        { "a dropped connection", null, new FaultPlan { Kind = FaultKind.DropConnection, Operation = SpawnTableModule.FaultOperation } },
        { "not a table", "<html><body>Service unavailable</body></html>", null },
        { "only a header", Sheet.Text(Headers), null },
        { "a missing column", Sheet.Text("living_players|all_players|time_min|time_max|resolution|max_ai_table1", "2|3|5|9|1|6"), null },
        { "a negative time", Sheet.Text(Headers, "2|3|-1|9|1|6|3|holdem"), null },
        { "an infinite time", Sheet.Text(Headers, "2|3|1e40|9|1|6|3|holdem"), null },
        { "a count that is not a number", Sheet.Text(Headers, "two|3|1|9|1|6|3|holdem"), null },
        { "a limit that is not a number", Sheet.Text(Headers, "2|3|1|9|1|six|3|holdem"), null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedTableLeavesThePackagedCases(string name, string? served, FaultPlan? fault)
    {
        if (served != null)
            Serve(served);
        if (fault != null)
            host.Service.Faults.Arm(fault);
        AISpawnTable.Case kept = data.aiSpawnTable.cases.Single();
        InitAndWait();
        // Identity is compared, not content: a table rebuilt with equal values would fail too.
        Assert.True(ReferenceEquals(kept, data.aiSpawnTable.cases.SingleOrDefault()), name);
    }

    [Fact]
    public void ADownloadLongerThanFiveSecondsOfRealTimeIsAbandoned()
    {
        host.Service.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Delay = TimeSpan.FromSeconds(6), Operation = SpawnTableModule.FaultOperation });
        AISpawnTable.Case kept = data.aiSpawnTable.cases.Single();
        Time.TimeScale = 0f; // game time stands still; the limit still runs out
        // The clock moves on while the download is held: the limit is what ends the wait, not the reply.
        AIGlobalState.Init();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!AIGlobalState.aiGlobalStateLoaded && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            // Steps of 0.1 s reach the five-second limit in about 50 frames, each sleeping only
            // about a millisecond, while the reply is held for 6 s. The stopwatch only stops a
            // hang.
            Runtime.Step(0.1f);
            Thread.Sleep(1);
        }
        Assert.True(AIGlobalState.aiGlobalStateLoaded, "loading never ended");
        Runtime.Tick();
        Assert.Same(kept, data.aiSpawnTable.cases.Single());
        Assert.InRange(Time.RealtimeSinceStartup, 5f, 50f);
    }

    [Theory]
    [InlineData("http://example.com/ai/spawn.txt", null)]
    [InlineData("ftp://127.0.0.1/ai/spawn.txt", null)]
    [InlineData("ai/spawn.txt", null)]
    [InlineData("", null)]
    [InlineData("http://127.0.0.1:9/ai/spawn.txt", "http://127.0.0.1:9/ai/spawn.txt")]
    [InlineData("http://[::1]:9/x", "http://[::1]:9/x")]
    [InlineData("https://content.example/ai/spawn.txt", "https://content.example/ai/spawn.txt")]
    [InlineData("/ai/spawn.txt", "HOST/ai/spawn.txt")]
    public void OnlyHostPathsHttpsAndLoopbackHttpAreFetched(string parameter, string? expected)
    {
        string? address = AIGlobalState.ResolveAddress(parameter, host.Host.BaseUrl);
        // The replaced token includes the slash because the base URL already ends in one. A null
        // expectation means the address is refused.
        Assert.Equal(expected?.Replace("HOST/", host.Host.BaseUrl.ToString(), StringComparison.Ordinal), address);
    }

    [Fact]
    public void PlainHttpOffLoopbackIsNotFetchedAndLoadingEnds()
    {
        AIGlobalState.getParameter = _ => "http://example.com/ai/spawn.txt";
        // The count is taken before loading, so an unchanged value shows that the refused address
        // wasn't swapped for the local host's table.
        int served = host.Service.Served;
        AISpawnTable.Case kept = data.aiSpawnTable.cases.Single();
        InitAndWait();
        Assert.Same(kept, data.aiSpawnTable.cases.Single());
        Assert.Equal(served, host.Service.Served);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void TheDeviceSwitchDecidesWhetherOpponentsAreEnabled(int? preference, bool enabled)
    {
        if (preference != null)
            PlayerPrefs.SetInt(AIGlobalState.EnabledPreferenceKey, preference.Value);
        // The flag starts opposite to the expected result, so start-up has to set it. An unset
        // preference counts as enabled, and 2 as disabled: only a stored 1 enables.
        data.globalVars.aiEnabled = !enabled;
        AIGlobalState.getParameter = _ => null;
        InitAndWait();
        Assert.Equal(enabled, AIGlobalState.AIEnabled);
    }
}

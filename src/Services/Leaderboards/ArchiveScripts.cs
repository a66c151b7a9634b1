using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.CloudPrefs;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>
/// Base of the archive scripts. Their value describes finished iterations of a leaderboard:
/// {"StatisticID", "LeaderboardID", "Unique", "IterationData": [{"StatisticIteration", "Iteration", "Score", "HasScore"}]},
/// where StatisticIteration is the statistic version that the helper endpoint turns into a download address and
/// Iteration (version − 1, counted from 0) the number callers use. Only archived iterations are listed.
/// </summary>
public abstract class ArchiveScript : LeaderboardScript
{
    public const int MaxIterations = 1000;

    protected ArchiveScript(LeaderboardStore store) : base(store) { }

    public static int IterationOf(int version) => version - 1;

    public static int VersionOf(int iteration) => iteration + 1;

    protected static ScriptResult Describe(ScriptContext ctx, LeaderboardDefinition definition, IEnumerable<StatisticVersion> versions)
    {
        var data = new JsonArray();
        foreach (var version in versions)
        {
            var score = LeaderboardStore.Value(ctx.Connection, ctx.Transaction, definition, version.Version, ctx.AccountId);
            data.Add(new JsonObject
            {
                ["StatisticIteration"] = version.Version,
                ["Iteration"] = IterationOf(version.Version),
                ["Score"] = score ?? 0,
                ["HasScore"] = score != null,
            });
        }
        return ScriptResult.Ok(new JsonObject
        {
            ["StatisticID"] = definition.StatisticName,
            ["LeaderboardID"] = definition.LeaderboardId,
            ["Unique"] = definition.UniqueValues,
            ["IterationData"] = data,
        });
    }

    protected static List<StatisticVersion> Archived(ScriptContext ctx, LeaderboardDefinition definition) =>
        LeaderboardStore.Versions(ctx.Connection, ctx.Transaction, definition)
            .Where(v => v.Deactivation != null && LeaderboardStore.IsArchived(ctx.Connection, ctx.Transaction, definition, v.Version))
            .ToList();
}

/// <summary>"GetArchiveLeaderboardsData": the finished iterations among "Iterations", in the order asked, each once.</summary>
public sealed class GetArchiveLeaderboardsDataScript : ArchiveScript
{
    public GetArchiveLeaderboardsDataScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetArchiveLeaderboardsData";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var wanted = ScriptArgs.IntArray(args, "Iterations", MaxIterations);
        var archived = Archived(ctx, definition).ToDictionary(v => IterationOf(v.Version));
        var chosen = new List<StatisticVersion>();
        foreach (var iteration in wanted.Distinct())
        {
            if (archived.TryGetValue(iteration, out var version))
                chosen.Add(version);
        }
        return Describe(ctx, definition, chosen);
    }
}

/// <summary>"GetPreviousLeaderboardsData": the last finished iteration (4 when none has finished).</summary>
public sealed class GetPreviousLeaderboardsDataScript : ArchiveScript
{
    public GetPreviousLeaderboardsDataScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPreviousLeaderboardsData";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var archived = Archived(ctx, definition);
        return archived.Count == 0 ? ScriptResult.Typed(NoPreviousIteration) : Describe(ctx, definition, new[] { archived[^1] });
    }
}

/// <summary>
/// "GetPreviousLeaderboardsDataByDate": the finished iterations whose time overlaps "StartDate" to "EndDate"
/// (date texts, universal time unless they carry an offset), oldest first.
/// </summary>
public sealed class GetPreviousLeaderboardsDataByDateScript : ArchiveScript
{
    public GetPreviousLeaderboardsDataByDateScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPreviousLeaderboardsDataByDate";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var start = Date(args, "StartDate");
        var end = Date(args, "EndDate");
        if (end < start)
            throw ScriptArgs.Invalid("EndDate must not be before StartDate.");
        return Describe(ctx, definition, Archived(ctx, definition).Where(v => v.Activation <= end && v.Deactivation!.Value >= start));
    }

    private static DateTime Date(JsonElement args, string name)
    {
        var text = ScriptArgs.RequiredString(args, name, 64);
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            throw ScriptArgs.Invalid($"{name} is not a date.");
        return date;
    }
}

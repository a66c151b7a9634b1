using System.Text.Json;
using System.Text.Json.Nodes;
using Services.CloudPrefs;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>How a submitted value combines with the stored one.</summary>
public enum SubmitType
{
    ReplaceIfHigher = 0,
    Replace = 1,
    Add = 2,
}

/// <summary>
/// "Submit": "Value" combined by "SubmitType" with the caller's value in the current iteration. ReplaceIfHigher
/// answers 3 when the value is not higher than the stored one; Add refuses a sum beyond 32 bits. In a leaderboard
/// of unique values a value another player already holds is refused (ResultType 2).
/// </summary>
public sealed class SubmitScript : LeaderboardScript
{
    public SubmitScript(LeaderboardStore store) : base(store) { }

    public override string Name => "Submit";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var value = ScriptArgs.RequiredInt(args, "Value");
        var type = ScriptArgs.OptionalInt(args, "SubmitType", (int)SubmitType.ReplaceIfHigher);
        if (type is < 0 or > 2)
            throw ScriptArgs.Invalid("SubmitType must be 0, 1 or 2.");
        ScriptArgs.OptionalBool(args, "CreateSharedGroup", false);
        var stored = LeaderboardStore.Value(ctx.Connection, ctx.Transaction, definition, current.Version, ctx.AccountId);
        long result = (SubmitType)type switch
        {
            SubmitType.Add => (long)(stored ?? 0) + value,
            _ => value,
        };
        if ((SubmitType)type == SubmitType.ReplaceIfHigher && stored != null && value <= stored)
            return ScriptResult.Typed(ValueNotHigher);
        if (result is > int.MaxValue or < int.MinValue)
            throw ScriptArgs.Invalid("The sum does not fit in 32 bits.");
        if (stored == result)
            return ScriptResult.Ok();
        if (definition.UniqueValues && LeaderboardStore.ValueHeldByOther(ctx.Connection, ctx.Transaction, definition, current.Version, ctx.AccountId, (int)result))
            return ScriptResult.Typed(ScriptFailure, JsonValue.Create("Another player holds this value."));
        LeaderboardStore.SetValue(ctx.Connection, ctx.Transaction, definition, current.Version, ctx.AccountId, (int)result);
        return ScriptResult.Ok();
    }
}

/// <summary>"GetScore": the caller's value in the current iteration (5 when he has none).</summary>
public sealed class GetScoreScript : LeaderboardScript
{
    public GetScoreScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetScore";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var value = LeaderboardStore.Value(ctx.Connection, ctx.Transaction, definition, current.Version, ctx.AccountId);
        return value == null ? ScriptResult.Typed(NotInLeaderboard) : ScriptResult.Ok(JsonValue.Create(value.Value));
    }
}

/// <summary>"GetPreviousScore": the caller's value in the iteration before the current one (4 when there is none, 5 when he has none there).</summary>
public sealed class GetPreviousScoreScript : LeaderboardScript
{
    public GetPreviousScoreScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPreviousScore";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        if (current.Version <= 1)
            return ScriptResult.Typed(NoPreviousIteration);
        var value = LeaderboardStore.Value(ctx.Connection, ctx.Transaction, definition, current.Version - 1, ctx.AccountId);
        return value == null ? ScriptResult.Typed(NotInLeaderboard) : ScriptResult.Ok(JsonValue.Create(value.Value));
    }
}

/// <summary>"GetPosition": the caller's 0-based position in the current iteration (5 when he has no value).</summary>
public sealed class GetPositionScript : LeaderboardScript
{
    public GetPositionScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPosition";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var position = LeaderboardStore.Position(ctx.Connection, ctx.Transaction, definition, current.Version, ctx.AccountId);
        return position == null ? ScriptResult.Typed(NotInLeaderboard) : ScriptResult.Ok(JsonValue.Create(position.Value));
    }
}

/// <summary>"GetLeaderboardCount": how many players have a value in the current iteration.</summary>
public sealed class GetLeaderboardCountScript : LeaderboardScript
{
    public GetLeaderboardCountScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetLeaderboardCount";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current) =>
        ScriptResult.Ok(JsonValue.Create(LeaderboardStore.Count(ctx.Connection, ctx.Transaction, definition, current.Version)));
}

/// <summary>"GetPlayers": "Amount" rows (1 to 100) from the 0-based "Position" on.</summary>
public sealed class GetPlayersScript : LeaderboardScript
{
    public GetPlayersScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPlayers";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var position = ScriptArgs.RequiredInt(args, "Position");
        var amount = Amount(args);
        if (position < 0)
            throw ScriptArgs.Invalid("Position must not be negative.");
        return ScriptResult.Ok(Entries(ctx, LeaderboardStore.Rows(ctx.Connection, ctx.Transaction, definition, current.Version, position, amount)));
    }
}

/// <summary>"GetPlayersAround": "Amount" rows centred on "PlayerID" (the caller when absent); 5 when that player has no value.</summary>
public sealed class GetPlayersAroundScript : LeaderboardScript
{
    public GetPlayersAroundScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPlayersAround";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var player = ScriptArgs.OptionalString(args, "PlayerID", 64) ?? ctx.AccountId;
        var amount = Amount(args);
        var position = LeaderboardStore.Position(ctx.Connection, ctx.Transaction, definition, current.Version, player);
        if (position == null)
            return ScriptResult.Typed(NotInLeaderboard);
        var start = System.Math.Max(0, position.Value - amount / 2);
        return ScriptResult.Ok(Entries(ctx, LeaderboardStore.Rows(ctx.Connection, ctx.Transaction, definition, current.Version, start, amount)));
    }
}

/// <summary>
/// "GetPlayerStatisticVersions": {"StatisticVersions": [...]}, every version of the statistic, oldest first, with
/// "StatisticName", "Version", "ActivationTime", "DeactivationTime" (finished versions) and
/// "ScheduledDeactivationTime" (the current version's next reset).
/// </summary>
public sealed class GetPlayerStatisticVersionsScript : LeaderboardScript
{
    public GetPlayerStatisticVersionsScript(LeaderboardStore store) : base(store) { }

    public override string Name => "GetPlayerStatisticVersions";

    protected override ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current)
    {
        var versions = new JsonArray();
        foreach (var version in LeaderboardStore.Versions(ctx.Connection, ctx.Transaction, definition))
        {
            var entry = new JsonObject
            {
                ["StatisticName"] = definition.StatisticName,
                ["Version"] = version.Version,
                ["ActivationTime"] = LeaderboardStore.FormatTime(version.Activation),
            };
            if (version.Deactivation is { } end)
                entry["DeactivationTime"] = LeaderboardStore.FormatTime(end);
            else if (definition.Interval != ResetInterval.None)
                entry["ScheduledDeactivationTime"] = LeaderboardStore.FormatTime(ResetSchedule.Next(version.Activation, definition.Interval));
            versions.Add(entry);
        }
        return ScriptResult.Ok(new JsonObject { ["StatisticVersions"] = versions });
    }
}

/*
 * Gives scripts that work on one leaderboard a common way in: the public Run turns the request
 * into a definition and a running version, then hands both to the protected Run that each script
 * overrides. The numeric constants are the result types those overrides answer with. Database work
 * goes through the connection and transaction of the context, so a script's reads and writes
 * belong to one unit of work. Entries, DisplayName and Amount serve the scripts that return rows.
 */
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.CloudPrefs;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>
/// Base of the leaderboard scripts: finds the leaderboard named by "LeaderboardID" (ResultType 1 when the title
/// has none of that id), brings it past any due reset, then runs the script's own step.
/// </summary>
public abstract class LeaderboardScript : IServerScript
{
    public const int WrongLeaderboard = 1;
    public const int ScriptFailure = 2;
    public const int ValueNotHigher = 3;
    public const int NoPreviousIteration = 4;
    public const int NotInLeaderboard = 5;

    protected LeaderboardScript(LeaderboardStore store)
    {
        Store = store;
    }

    protected LeaderboardStore Store { get; }

    public abstract string Name { get; }

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var id = ScriptArgs.OptionalString(args, "LeaderboardID", LeaderboardStore.MaxIdLength);
        var definition = id == null ? null : LeaderboardStore.Find(ctx.Connection, ctx.Transaction, ctx.TitleId, id);
        // A missing id and an id the title does not have end in the same answer, and neither
        // reaches the rollover.
        if (definition == null)
            return ScriptResult.Typed(WrongLeaderboard);
        // Must come before the script's step, so that the step works on the version that is due
        // now. Even a script that only reads can therefore close, archive and insert versions
        // here.
        var current = Store.RollOver(ctx.Connection, ctx.Transaction, definition);
        return Run(ctx, args, definition, current);
    }

    protected abstract ScriptResult Run(ScriptContext ctx, JsonElement args, LeaderboardDefinition definition, StatisticVersion current);

    /// <summary>
    /// An unknown account and a null name both fail the string cast and give an empty text instead
    /// of an error.
    /// </summary>
    protected static string DisplayName(ScriptContext ctx, string accountId) =>
        BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT display_name FROM accounts WHERE account_id = $a", ("$a", accountId)) as string ?? "";

    /// <summary>Rows as the client reads them: "PlayFabId", "DisplayName", "StatValue", "Position".</summary>
    protected static JsonArray Entries(ScriptContext ctx, IEnumerable<LeaderboardRow> rows)
    {
        var array = new JsonArray();
        foreach (var row in rows)
        {
            // Runs one name query per row, so the cost grows with the number of rows. Position
            // comes from the row, not from its index in the array, because a page may start below
            // the top.
            array.Add(new JsonObject
            {
                ["PlayFabId"] = row.AccountId,
                ["DisplayName"] = DisplayName(ctx, row.AccountId),
                ["StatValue"] = row.Value,
                ["Position"] = row.Position,
            });
        }
        return array;
    }

    /// <summary>"Amount" between 1 and 100.</summary>
    protected static int Amount(JsonElement args)
    {
        var amount = ScriptArgs.RequiredInt(args, "Amount");
        if (amount < 1 || amount > 100)
            throw ScriptArgs.Invalid("Amount must be between 1 and 100.");
        return amount;
    }
}

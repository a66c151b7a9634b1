using System;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Services.GameBackend;

namespace Services.Ads;

/// <summary>
/// The ad network's fills and views, in the backend's database. A fill is one ad handed to a device; it may be
/// started once, then completed (once its length has passed on the host's clock since the start) or closed.
/// Completing makes the view's reward id, which the game's "ClaimVideoReward" script accepts once. Every
/// change is one conditional statement, so two requests for the same view cannot both win.
/// </summary>
public sealed class AdViewStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS ad_views(
            fill_id TEXT PRIMARY KEY,
            ad_unit TEXT NOT NULL,
            format TEXT NOT NULL,
            seconds INTEGER NOT NULL,
            filled_ms INTEGER NOT NULL,
            started_ms INTEGER,
            closed INTEGER NOT NULL DEFAULT 0,
            completed_ms INTEGER,
            reward_id TEXT UNIQUE,
            claimed_by TEXT,
            claim_id TEXT,
            claimed_ms INTEGER);
        CREATE INDEX IF NOT EXISTS ad_views_filled ON ad_views(filled_ms);
        CREATE INDEX IF NOT EXISTS ad_views_claimed ON ad_views(claimed_by, claimed_ms);
        """;

    private readonly BackendStore backend;
    private readonly AdsOptions options;

    public AdViewStore(BackendStore backend, AdsOptions options)
    {
        this.backend = backend;
        this.options = options;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, Schema);
        tx.Commit();
    }

    public AdsOptions Options => options;

    private long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new fill of the unit; fills that were never started and are long past their lifetime are dropped.</summary>
    public string Fill(string adUnit, string format)
    {
        var id = NewId();
        var now = NowMs;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, "DELETE FROM ad_views WHERE started_ms IS NULL AND filled_ms < $old", ("$old", now - (long)options.FillLifetime.TotalMilliseconds * 2));
        BackendStore.Execute(connection, tx, "INSERT INTO ad_views(fill_id, ad_unit, format, seconds, filled_ms) VALUES ($f, $u, $k, $s, $n)",
            ("$f", id), ("$u", adUnit), ("$k", format), ("$s", options.Seconds), ("$n", now));
        tx.Commit();
        return id;
    }

    public enum Outcome
    {
        Ok,
        Unknown,
        Expired,
        AlreadyStarted,
        NotStarted,
        Closed,
        TooEarly,
    }

    /// <summary>Starts the view of a fill: only once, and only while the fill has not expired.</summary>
    public (Outcome outcome, int seconds) Start(string fillId)
    {
        var now = NowMs;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        var changed = BackendStore.Execute(connection, tx,
            "UPDATE ad_views SET started_ms = $n WHERE fill_id = $f AND started_ms IS NULL AND closed = 0 AND filled_ms > $limit",
            ("$n", now), ("$f", fillId), ("$limit", now - (long)options.FillLifetime.TotalMilliseconds));
        var row = Read(connection, tx, fillId);
        tx.Commit();
        if (row == null)
            return (Outcome.Unknown, 0);
        if (changed == 1)
            return (Outcome.Ok, row.Value.seconds);
        if (row.Value.started != null)
            return (Outcome.AlreadyStarted, row.Value.seconds);
        return (row.Value.closed ? Outcome.Closed : Outcome.Expired, row.Value.seconds);
    }

    /// <summary>
    /// Completes a started view once its length has passed since the start and it was not closed; answers the
    /// view's reward id (the same one again for a repeated call), or why not, with the seconds still to run.
    /// </summary>
    public (Outcome outcome, string? rewardId, double secondsLeft) Complete(string fillId)
    {
        var now = NowMs;
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        var row = Read(connection, tx, fillId);
        if (row == null)
            return (Outcome.Unknown, null, 0);
        var (seconds, started, closed, rewardId) = row.Value;
        if (rewardId != null)
            return (Outcome.Ok, rewardId, 0);
        if (started == null)
            return (Outcome.NotStarted, null, 0);
        if (closed)
            return (Outcome.Closed, null, 0);
        var left = (started.Value + seconds * 1000L - now) / 1000.0;
        if (left > 0)
            return (Outcome.TooEarly, null, left);
        var reward = NewId();
        var changed = BackendStore.Execute(connection, tx,
            "UPDATE ad_views SET completed_ms = $n, reward_id = $r WHERE fill_id = $f AND reward_id IS NULL AND closed = 0 AND started_ms IS NOT NULL",
            ("$n", now), ("$r", reward), ("$f", fillId));
        if (changed != 1)
        {
            var again = Read(connection, tx, fillId);
            tx.Commit();
            return again?.rewardId is { } won ? (Outcome.Ok, won, 0) : (Outcome.Closed, null, 0);
        }
        tx.Commit();
        return (Outcome.Ok, reward, 0);
    }

    /// <summary>Closes a view before it completed (nothing changes once it completed).</summary>
    public Outcome Close(string fillId)
    {
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, "UPDATE ad_views SET closed = 1 WHERE fill_id = $f AND reward_id IS NULL", ("$f", fillId));
        var row = Read(connection, tx, fillId);
        tx.Commit();
        return row == null ? Outcome.Unknown : Outcome.Ok;
    }

    /// <summary>
    /// Claims the reward of a completed view for an account, inside the caller's transaction. Accepted once per view;
    /// the same claim (account and claim id) sent again, after its answer was lost, is accepted again as a repeat.
    /// An account's new claims stop at <see cref="AdsOptions.MaxClaimsPerDay"/> per day of the host's clock (UTC).
    /// </summary>
    public ClaimAnswer Claim(SqliteConnection connection, SqliteTransaction tx, string accountId, string rewardId, string? claimId)
    {
        using var command = BackendStore.Command(connection, tx,
            "SELECT fill_id, reward_id, closed, started_ms, claimed_by, claim_id FROM ad_views WHERE reward_id = $r OR fill_id = $r LIMIT 1", ("$r", rewardId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return ClaimAnswer.Refuse("unknown");
        var reward = reader.IsDBNull(1) ? null : reader.GetString(1);
        var closed = reader.GetInt64(2) != 0;
        var claimedBy = reader.IsDBNull(4) ? null : reader.GetString(4);
        var previousClaim = reader.IsDBNull(5) ? null : reader.GetString(5);
        reader.Close();
        if (reward != rewardId)
            return ClaimAnswer.Refuse(reward != null ? "unknown" : closed ? "skipped" : "unfinished");
        if (claimedBy != null)
        {
            var repeat = claimedBy == accountId && claimId != null && previousClaim == claimId;
            return repeat ? ClaimAnswer.Accept(true) : ClaimAnswer.Refuse("claimed");
        }
        var now = NowMs;
        var dayStart = now - now % 86_400_000;
        var today = (long)BackendStore.Scalar(connection, tx, "SELECT COUNT(*) FROM ad_views WHERE claimed_by = $a AND claimed_ms >= $d",
            ("$a", accountId), ("$d", dayStart))!;
        if (today >= options.MaxClaimsPerDay)
            return ClaimAnswer.Refuse("limit");
        var changed = BackendStore.Execute(connection, tx,
            "UPDATE ad_views SET claimed_by = $a, claim_id = $c, claimed_ms = $n WHERE reward_id = $r AND claimed_by IS NULL",
            ("$a", accountId), ("$c", claimId), ("$n", now), ("$r", rewardId));
        return changed == 1 ? ClaimAnswer.Accept(false) : ClaimAnswer.Refuse("claimed");
    }

    private static (int seconds, long? started, bool closed, string? rewardId)? Read(SqliteConnection connection, SqliteTransaction tx, string fillId)
    {
        using var command = BackendStore.Command(connection, tx, "SELECT seconds, started_ms, closed, reward_id FROM ad_views WHERE fill_id = $f", ("$f", fillId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return (reader.GetInt32(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}

/// <summary>The answer to a reward claim: accepted (a repeat of an accepted claim, or the first), or refused with the reason.</summary>
public sealed record ClaimAnswer(bool Accepted, bool Repeated, string Reason)
{
    public static ClaimAnswer Accept(bool repeated) => new(true, repeated, "");

    public static ClaimAnswer Refuse(string reason) => new(false, false, reason);
}

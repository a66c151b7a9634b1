/*
 * Stores leaderboards in four SQLite tables and works out versions, ranks and archives from them.
 * The static methods and RollOver run on the caller's connection and transaction, so their effects
 * commit or vanish with the caller's; the constructor, Define, ResetNow and ArchiveFile open a
 * connection of their own. A caller first gets a definition from Find, then the running version
 * from RollOver, and passes both to Value, SetValue, Position or Rows. Going to Current directly
 * would skip a reset that is due.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>
/// Leaderboards in the backend database: definitions per title, statistic versions (one per iteration, numbered
/// from 1), each version's values per account, and the archive file of every finished version. A leaderboard
/// rolls over to a new version when it is used after its reset instant; the finished version's values are then
/// written as its archive file (one JSON record {"Value","PlayerId"} per line, largest value first, every line
/// ending with CR LF). Ties rank by who reached the value first.
/// </summary>
public sealed class LeaderboardStore
{
    public const int MaxIdLength = 64;

    /// <summary>
    /// Versions, scores and archives are keyed by statistic name, not by leaderboard id; the unique
    /// index on definitions keeps two leaderboards of a title from sharing one statistic and so
    /// mixing their scores. The rank index has the same column order as the sort in Rows. Because
    /// of IF NOT EXISTS, editing a table here does not alter one that already exists in a database.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS lb_definitions(
            title_id TEXT NOT NULL REFERENCES titles(title_id),
            leaderboard_id TEXT NOT NULL,
            statistic_name TEXT NOT NULL,
            reset_interval INTEGER NOT NULL,
            unique_values INTEGER NOT NULL,
            PRIMARY KEY(title_id, leaderboard_id));
        CREATE UNIQUE INDEX IF NOT EXISTS lb_definitions_statistic ON lb_definitions(title_id, statistic_name);
        CREATE TABLE IF NOT EXISTS lb_versions(
            title_id TEXT NOT NULL,
            statistic_name TEXT NOT NULL,
            version INTEGER NOT NULL,
            activation_utc TEXT NOT NULL,
            deactivation_utc TEXT,
            PRIMARY KEY(title_id, statistic_name, version));
        CREATE TABLE IF NOT EXISTS lb_scores(
            title_id TEXT NOT NULL,
            statistic_name TEXT NOT NULL,
            version INTEGER NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            value INTEGER NOT NULL,
            reached_seq INTEGER NOT NULL,
            PRIMARY KEY(title_id, statistic_name, version, account_id));
        CREATE INDEX IF NOT EXISTS lb_scores_rank ON lb_scores(title_id, statistic_name, version, value DESC, reached_seq);
        CREATE TABLE IF NOT EXISTS lb_archives(
            title_id TEXT NOT NULL,
            statistic_name TEXT NOT NULL,
            version INTEGER NOT NULL,
            content TEXT NOT NULL,
            PRIMARY KEY(title_id, statistic_name, version));
        """;

    private readonly BackendStore backend;

    public LeaderboardStore(BackendStore backend, LeaderboardClock clock)
    {
        this.backend = backend;
        Clock = clock;
        // Runs each time a store is constructed; the IF NOT EXISTS clauses make a repeat on a
        // prepared database change nothing.
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        BackendStore.Execute(connection, tx, Schema);
        tx.Commit();
    }

    public LeaderboardClock Clock { get; }

    /// <summary>True for ids of 1 to 64 letters, digits, '_', '-' and '.'.</summary>
    public static bool IsValidId(string? id)
    {
        // The length is checked first, so the loop sees at most 64 characters: an id of 64 passes,
        // one of 65 does not.
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength)
            return false;
        foreach (var c in id)
        {
            // Only ASCII letters and digits count, so an accented letter is refused, and so are a
            // slash and a space.
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Creates a leaderboard (its first version starts now), or changes the interval and uniqueness of an existing one.
    /// The statistic name defaults to the leaderboard id.
    /// </summary>
    public LeaderboardDefinition Define(string titleId, string leaderboardId, ResetInterval interval, bool uniqueValues = false, string? statisticName = null)
    {
        // The default is filled in before the check, so both names are validated in either case.
        statisticName ??= leaderboardId;
        if (!IsValidId(leaderboardId) || !IsValidId(statisticName))
            throw new ArgumentException("Leaderboard ids and statistic names have 1 to 64 letters, digits, '_', '-' or '.'.");
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        if (!backend.TitleExists(connection, tx, titleId))
            throw new ArgumentException("Unknown title.", nameof(titleId));
        // The conflict clause covers the title and leaderboard id only. For an existing
        // leaderboard it leaves the stored statistic name as it is, even when the argument
        // differs. A new leaderboard that takes a statistic name already used in the title breaks
        // the unique index instead, and the insert fails.
        BackendStore.Execute(connection, tx,
            "INSERT INTO lb_definitions(title_id, leaderboard_id, statistic_name, reset_interval, unique_values) VALUES ($t, $l, $s, $i, $u) " +
            "ON CONFLICT(title_id, leaderboard_id) DO UPDATE SET reset_interval = $i, unique_values = $u",
            ("$t", titleId), ("$l", leaderboardId), ("$s", statisticName), ("$i", (int)interval), ("$u", uniqueValues ? 1 : 0));
        // Read back rather than built from the arguments, because an existing leaderboard keeps
        // its stored statistic name, and the version rows below are looked up by that name.
        var definition = Find(connection, tx, titleId, leaderboardId)!;
        // Holds only when the statistic has no version yet. Redefining a leaderboard keeps its
        // running version and scores, and the new interval then counts from that version's old
        // activation: changing None to Hour on a version two days old makes a reset due at the
        // next use.
        if (Current(connection, tx, definition) == null)
            InsertVersion(connection, tx, definition, 1, Clock.UtcNow);
        tx.Commit();
        return definition;
    }

    /// <summary>Ends the current version now and starts the next one (an administrator's reset).</summary>
    public void ResetNow(string titleId, string leaderboardId)
    {
        using var connection = backend.Open();
        using var tx = connection.BeginTransaction();
        var definition = Find(connection, tx, titleId, leaderboardId) ?? throw new ArgumentException("Unknown leaderboard.", nameof(leaderboardId));
        // Relies on Define, which commits a definition together with its first version, so a
        // definition found here has a current version.
        var current = Current(connection, tx, definition)!;
        // The clock is read once, so the old version ends at the very instant the new one starts.
        var now = Clock.UtcNow;
        Close(connection, tx, definition, current.Version, now);
        InsertVersion(connection, tx, definition, current.Version + 1, now);
        tx.Commit();
    }

    public static LeaderboardDefinition? Find(SqliteConnection connection, SqliteTransaction? tx, string titleId, string leaderboardId) =>
        Read(connection, tx, "SELECT title_id, leaderboard_id, statistic_name, reset_interval, unique_values FROM lb_definitions WHERE title_id = $t AND leaderboard_id = $l",
            ("$t", titleId), ("$l", leaderboardId));

    /// <summary>
    /// Finds at most one row, since the index on title and statistic name is unique.
    /// </summary>
    public static LeaderboardDefinition? FindByStatistic(SqliteConnection connection, SqliteTransaction? tx, string titleId, string statisticName) =>
        Read(connection, tx, "SELECT title_id, leaderboard_id, statistic_name, reset_interval, unique_values FROM lb_definitions WHERE title_id = $t AND statistic_name = $s",
            ("$t", titleId), ("$s", statisticName));

    /// <summary>
    /// Reads columns by index, so both callers must select the same five columns in the same order.
    /// Null means that no row matched.
    /// </summary>
    private static LeaderboardDefinition? Read(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var command = BackendStore.Command(connection, tx, sql, args);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new LeaderboardDefinition(reader.GetString(0), reader.GetString(1), reader.GetString(2), (ResetInterval)reader.GetInt32(3), reader.GetInt32(4) != 0);
    }

    /// <summary>Every version of the leaderboard's statistic, oldest first.</summary>
    public static List<StatisticVersion> Versions(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition)
    {
        var list = new List<StatisticVersion>();
        using var command = BackendStore.Command(connection, tx,
            "SELECT version, activation_utc, deactivation_utc FROM lb_versions WHERE title_id = $t AND statistic_name = $s ORDER BY version",
            ("$t", definition.TitleId), ("$s", definition.StatisticName));
        using var reader = command.ExecuteReader();
        // A null deactivation time marks a version that has not been closed.
        while (reader.Read())
            list.Add(new StatisticVersion(reader.GetInt32(0), ParseTime(reader.GetString(1)), reader.IsDBNull(2) ? null : ParseTime(reader.GetString(2))));
        return list;
    }

    public static StatisticVersion? Current(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition)
    {
        // Takes the last of the ascending list, which is the highest version number, whether or
        // not it has been closed. Null means the statistic has no version at all.
        var versions = Versions(connection, tx, definition);
        return versions.Count == 0 ? null : versions[^1];
    }

    /// <summary>
    /// The current version after every reset that is due: when the current version's reset instant has passed, it
    /// is closed at that instant and archived, and one new version starts at the latest reset instant not after now
    /// (periods in which nobody used the leaderboard get no empty versions of their own).
    /// </summary>
    public StatisticVersion RollOver(SqliteConnection connection, SqliteTransaction tx, LeaderboardDefinition definition)
    {
        // A statistic without versions gets version 1 starting now, so callers receive a version
        // in every case.
        var current = Current(connection, tx, definition) ?? InsertVersion(connection, tx, definition, 1, Clock.UtcNow);
        if (definition.Interval == ResetInterval.None)
            return current;
        var now = Clock.UtcNow;
        // The due instant follows from the stored activation, not from the last use, so it stays
        // the same however often the leaderboard is used in between.
        var due = ResetSchedule.Next(current.Activation, definition.Interval);
        // A reset instant equal to now already counts as due; only a later one keeps the current
        // version.
        if (due > now)
            return current;
        var start = due;
        // Steps over the periods nobody used. With an hourly reset, a version activated at 10:20
        // and next used at 13:05 has its due instant at 11:00; the loop moves start to 12:00 and
        // 13:00 and stops because 14:00 is after now.
        for (var next = ResetSchedule.Next(start, definition.Interval); next <= now; next = ResetSchedule.Next(start, definition.Interval))
            start = next;
        // Closes at the first due instant, not at the new start. In the hourly example the old
        // version ends at 11:00 and the next begins at 13:00, so a gap between two versions is
        // normal and the numbers still rise by one.
        Close(connection, tx, definition, current.Version, due);
        return InsertVersion(connection, tx, definition, current.Version + 1, start);
    }

    /// <summary>
    /// Leaves the deactivation time null, which marks the version as running. A number the
    /// statistic already has breaks the primary key and fails. The returned version keeps the full
    /// precision of the activation, while the stored text keeps milliseconds.
    /// </summary>
    private static StatisticVersion InsertVersion(SqliteConnection connection, SqliteTransaction tx, LeaderboardDefinition definition, int version, DateTime activation)
    {
        BackendStore.Execute(connection, tx, "INSERT INTO lb_versions(title_id, statistic_name, version, activation_utc) VALUES ($t, $s, $v, $a)",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$a", FormatTime(activation)));
        return new StatisticVersion(version, activation, null);
    }

    /// <summary>
    /// Stamps the end and writes the archive in the caller's transaction, so a version is not left
    /// closed without its file if a later step fails. It starts no new version; ResetNow and
    /// RollOver do that right after.
    /// </summary>
    private static void Close(SqliteConnection connection, SqliteTransaction tx, LeaderboardDefinition definition, int version, DateTime end)
    {
        BackendStore.Execute(connection, tx, "UPDATE lb_versions SET deactivation_utc = $d WHERE title_id = $t AND statistic_name = $s AND version = $v",
            ("$d", FormatTime(end)), ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version));
        var file = new StringBuilder();
        // The largest int as amount takes in the whole version. Rows supplies rank order, so tied
        // values appear in the file in the order they were reached. A version without scores still
        // gets an archive row, with no lines in it.
        foreach (var row in Rows(connection, tx, definition, version, 0, int.MaxValue))
        {
            var record = new JsonObject { ["Value"] = row.Value, ["PlayerId"] = row.AccountId };
            file.Append(record.ToJsonString()).Append("\r\n");
        }
        // Archiving the same version again replaces its file instead of failing on the primary
        // key.
        BackendStore.Execute(connection, tx, "INSERT OR REPLACE INTO lb_archives(title_id, statistic_name, version, content) VALUES ($t, $s, $v, $c)",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$c", file.ToString()));
    }

    /// <summary>The archive file of a finished version, or null.</summary>
    public string? ArchiveFile(string titleId, string statisticName, int version)
    {
        // Uses its own connection because callers such as the archive route have no script context
        // to take one from.
        using var connection = backend.Open();
        return BackendStore.Scalar(connection, null, "SELECT content FROM lb_archives WHERE title_id = $t AND statistic_name = $s AND version = $v",
            ("$t", titleId), ("$s", statisticName), ("$v", version)) as string;
    }

    /// <summary>
    /// Tests for the row itself, so a version that ended without any scores counts as archived too.
    /// </summary>
    public static bool IsArchived(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition, int version) =>
        BackendStore.Scalar(connection, tx, "SELECT 1 FROM lb_archives WHERE title_id = $t AND statistic_name = $s AND version = $v",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version)) != null;

    /// <summary>
    /// SQLite integers arrive as long, so the pattern matches only when a row was found. A stored 0
    /// is a real score and differs from null, which means the account has no value. The cast loses
    /// nothing, since SetValue takes an int.
    /// </summary>
    public static int? Value(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition, int version, string accountId) =>
        BackendStore.Scalar(connection, tx, "SELECT value FROM lb_scores WHERE title_id = $t AND statistic_name = $s AND version = $v AND account_id = $a",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$a", accountId)) is long value ? (int)value : null;

    /// <summary>True when another account holds this value in the version.</summary>
    public static bool ValueHeldByOther(SqliteConnection connection, SqliteTransaction tx, LeaderboardDefinition definition, int version, string accountId, int value) =>
        BackendStore.Scalar(connection, tx, "SELECT 1 FROM lb_scores WHERE title_id = $t AND statistic_name = $s AND version = $v AND value = $x AND account_id <> $a",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$x", value), ("$a", accountId)) != null;

    /// <summary>
    /// Overwrites without comparing: the rules on higher, added or unique values must be applied by
    /// the caller beforehand, as SubmitScript does.
    /// </summary>
    public static void SetValue(SqliteConnection connection, SqliteTransaction tx, LeaderboardDefinition definition, int version, string accountId, int value)
    {
        // The sequence runs over the scores of all titles and leaderboards; only its order
        // matters, and gaps within one leaderboard do no harm. The first score of an empty table
        // gets 1.
        var seq = BackendStore.Scalar(connection, tx, "SELECT COALESCE(MAX(reached_seq), 0) + 1 FROM lb_scores") is long s ? s : 1;
        // An update takes a new sequence number as well. If A reaches 50 with number 7 and B with
        // 8, A ranks first; if A then goes to 60 and is set back to 50, it holds number 10 and
        // ranks behind B. Writing an unchanged value would cost a tie in the same way, which
        // SubmitScript avoids by returning early.
        BackendStore.Execute(connection, tx,
            "INSERT INTO lb_scores(title_id, statistic_name, version, account_id, value, reached_seq) VALUES ($t, $s, $v, $a, $x, $q) " +
            "ON CONFLICT(title_id, statistic_name, version, account_id) DO UPDATE SET value = $x, reached_seq = $q",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$a", accountId), ("$x", value), ("$q", seq));
    }

    public static int Count(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition, int version) =>
        Convert.ToInt32(BackendStore.Scalar(connection, tx, "SELECT COUNT(*) FROM lb_scores WHERE title_id = $t AND statistic_name = $s AND version = $v",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version)) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>The account's 0-based position, or null when it has no value in the version.</summary>
    public static int? Position(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition, int version, string accountId)
    {
        // Counts the rows that rank ahead: a higher value, or the same value with a lower sequence
        // number. With 90 (number 4), 70 (number 2) and 70 (number 5), the last gets position 2.
        // This test must agree with the sort in Rows, or GetPlayersAround would centre its page on
        // the wrong row.
        using var command = BackendStore.Command(connection, tx,
            "SELECT (SELECT COUNT(*) FROM lb_scores o WHERE o.title_id = m.title_id AND o.statistic_name = m.statistic_name AND o.version = m.version " +
            "AND (o.value > m.value OR (o.value = m.value AND o.reached_seq < m.reached_seq))) FROM lb_scores m " +
            "WHERE m.title_id = $t AND m.statistic_name = $s AND m.version = $v AND m.account_id = $a",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$a", accountId));
        // Without a score row for the account the outer query returns nothing and the result is
        // null; the leader's row gives 0.
        return command.ExecuteScalar() is long position ? (int)position : null;
    }

    /// <summary>Rows from a 0-based position on, at most amount of them, in rank order.</summary>
    public static List<LeaderboardRow> Rows(SqliteConnection connection, SqliteTransaction? tx, LeaderboardDefinition definition, int version, int position, int amount)
    {
        var list = new List<LeaderboardRow>();
        // The sequence number breaks ties and gives the pages a fixed order. An offset beyond the
        // last row yields an empty list, not an error.
        using var command = BackendStore.Command(connection, tx,
            "SELECT account_id, value FROM lb_scores WHERE title_id = $t AND statistic_name = $s AND version = $v ORDER BY value DESC, reached_seq LIMIT $n OFFSET $o",
            ("$t", definition.TitleId), ("$s", definition.StatisticName), ("$v", version), ("$n", (long)amount), ("$o", (long)position));
        using var reader = command.ExecuteReader();
        // Ranks continue from the offset, so a page read from position 20 is numbered 20, 21 and
        // so on.
        var rank = position;
        while (reader.Read())
            list.Add(new LeaderboardRow(reader.GetString(0), reader.GetInt32(1), rank++));
        return list;
    }

    /// <summary>
    /// SpecifyKind only labels the time as UTC and converts nothing, so callers must pass UTC; a
    /// local time would be stored with the wrong meaning. Digits below the millisecond are cut off,
    /// not rounded.
    /// </summary>
    public static string FormatTime(DateTime time) => DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses FormatTime. AdjustToUniversal keeps the result in UTC; without it the parser would
    /// turn the text into local time, and the midnights and full hours of the reset schedule would
    /// shift with the server's time zone.
    /// </summary>
    public static DateTime ParseTime(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}

/*
 * Answers who a social-network user is, who their friends are and what they let an application do.
 * SignIn yields the user id that the other methods take; Grant merges permissions, IssueToken ties
 * a set of them to a new token, and ReadToken turns that token back into user, application and
 * permissions. Nothing is cached between calls: the methods reach the database through Read or
 * Write, which open a connection for that one call. The constructor brings the schema up to date
 * first, so the queries can count on their tables. Broken input rules surface as SocialException,
 * while missing rows come back as null, false or an empty list.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Services.GameBackend;
using Services.Hosting;
using static Services.GameBackend.BackendStore;

namespace Services.Social;

/// <summary>One social-network user as others see it.</summary>
public sealed record SocialUser(string Id, string Name);

/// <summary>A valid access token: whose it is, for which application, what it may do, until when.</summary>
public sealed record SocialToken(string UserId, string AppId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresUtc)
{
    /// <summary>
    /// Ordinal comparison makes the check case-sensitive: "Email" does not match a granted "email".
    /// </summary>
    public bool Has(string permission) => Permissions.Contains(permission, StringComparer.Ordinal);
}

/// <summary>A request (gift, invitation...) from one user to another inside one application, with its data.</summary>
public sealed record SocialRequest(string Id, string AppId, SocialUser From, SocialUser To, string Message, string Data, string ActionType, DateTimeOffset CreatedUtc);

/// <summary>
/// The social network's SQLite database ("social.db"): users with names, password hashes and generated pictures,
/// mutual friendships, which users use which application and with what permissions, access tokens (only their
/// hashes are kept) and requests between users. Every write is one transaction; names are matched without case.
/// </summary>
public sealed class SocialStore
{
    public const string FileName = "social.db";
    /// <summary>
    /// Counted in UTF-16 units after trimming, so an emoji outside the basic plane uses two of the
    /// 50.
    /// </summary>
    public const int MaxNameLength = 50;
    /// <summary>
    /// Password lengths are measured on the text as typed; unlike names, passwords are not trimmed.
    /// </summary>
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;

    /// <summary>Permissions the network knows; "public_profile" comes with every login.</summary>
    public static readonly string[] KnownPermissions = { "public_profile", "email", "user_friends", "publish_actions" };

    private readonly string connectionString;
    /// <summary>
    /// Creation stamps and token expiry both come from this clock through Now, so a substituted
    /// TimeProvider moves them together.
    /// </summary>
    private readonly TimeProvider time;

    public SocialStore(string dataDirectory, TimeProvider time)
    {
        this.time = time;
        // SQLite creates a missing database file but not a missing folder, so this has to come
        // before Migrate.
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, FileName);
        connectionString = SqliteFile.ConnectionString(DatabasePath);
        // The scripts go in version order: the table in SchemaV2 references users, which SchemaV1
        // creates.
        SqliteFile.Migrate(connectionString, $"The social database {DatabasePath}", SchemaV1, SchemaV2);
    }

    public string DatabasePath { get; }

    private DateTimeOffset Now => time.GetUtcNow();

    /// <summary>
    /// Converting to UTC first gives text of one fixed width, so sorting the column as text sorts
    /// it by time, which the ORDER BY in Requests relies on. For example, 14:00 at +02:00 ends in
    /// T12:00:00.0000000Z.
    /// </summary>
    private static string Stamp(DateTimeOffset when) => when.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses Stamp. The two style flags give a result at offset zero, and text without an offset
    /// is read as UTC rather than local time.
    /// </summary>
    private static DateTimeOffset ReadStamp(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// Builds the value held in users.name_key, so " Anna " and "anna" both become "ANNA" and count
    /// as one name. Keys already stored were made by this rule; changing it would stop existing
    /// users from being found.
    /// </summary>
    public static string NameKey(string name) => name.Trim().ToUpperInvariant();

    /// <summary>A trimmed display name of 1 to 50 characters without control characters, or an error.</summary>
    public static string CheckName(string? name)
    {
        // Null is treated as empty and rejected below. Trimming comes before the checks, so a line
        // break at the end is dropped ("Bob\n" gives "Bob"), while one inside the name is refused.
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0 || trimmed.Length > MaxNameLength || trimmed.Any(char.IsControl))
            throw SocialException.Invalid($"A name has 1 to {MaxNameLength} characters and no control characters.");
        return trimmed;
    }

    /// <summary>
    /// Signs a user in by name and password; a name nobody has yet becomes a new user with that password.
    /// Returns the user and whether it was created.
    /// </summary>
    public (SocialUser user, bool created) SignIn(string? name, string? password)
    {
        var display = CheckName(name);
        if (string.IsNullOrEmpty(password) || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw SocialException.Invalid($"A password has {MinPasswordLength} to {MaxPasswordLength} characters.");
        // Lookup and insert share one write transaction, so two simultaneous sign-ins with the
        // same new name cannot both find it free: the second waits, then sees the first one's row.
        return Write((c, tx) =>
        {
            using (var command = Command(c, tx, "SELECT user_id, name, password_hash FROM users WHERE name_key = $k", ("$k", NameKey(display))))
            using (var reader = command.ExecuteReader())
            {
                if (reader.Read())
                {
                    // Takes the name as stored, not as typed: someone who registered as "Anna" and
                    // signs in as "anna" is still returned as "Anna".
                    var user = new SocialUser(reader.GetString(0), reader.GetString(1));
                    // Throwing here leaves Write before its commit, so a wrong password changes
                    // nothing. It also means an existing name is never taken over by a different
                    // password.
                    if (!PasswordHash.Verify(password, reader.GetString(2)))
                        throw new SocialException(401, SocialException.WrongPassword, "The name or the password is wrong.");
                    return (user, false);
                }
            }
            var id = NewUserId(c, tx);
            Execute(c, tx, "INSERT INTO users(user_id, name, name_key, password_hash, created_utc) VALUES ($i, $n, $k, $p, $c)",
                ("$i", id), ("$n", display), ("$k", NameKey(display)), ("$p", PasswordHash.Create(password)), ("$c", Stamp(Now)));
            return (new SocialUser(id, display), true);
        });
    }

    /// <summary>Records that the user uses the application and adds the permissions; returns every permission granted to it.</summary>
    public IReadOnlyList<string> Grant(string userId, string appId, IEnumerable<string> permissions)
    {
        // Unknown or differently cased permissions are dropped without an error. The sequence is
        // lazy and runs when ToList is called inside the transaction, so the caller's collection
        // must not change before then.
        var asked = permissions.Where(p => KnownPermissions.Contains(p, StringComparer.Ordinal)).Append("public_profile");
        return Write((c, tx) =>
        {
            // Null when the user has no row for this application yet, which the next step treats
            // as no permissions.
            var stored = Scalar(c, tx, "SELECT permissions FROM app_users WHERE app_id = $a AND user_id = $u", ("$a", appId), ("$u", userId)) as string;
            // Forms the union of old and new, so a grant adds permissions and never removes one,
            // then sorts by position in KnownPermissions. Stored "public_profile user_friends"
            // plus asked "email" becomes "public_profile email user_friends".
            var all = (stored ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(asked).Distinct(StringComparer.Ordinal)
                .OrderBy(p => Array.IndexOf(KnownPermissions, p)).ToList();
            // On conflict just the permissions are replaced, so since_utc keeps the time of the
            // first grant.
            Execute(c, tx, "INSERT INTO app_users(app_id, user_id, permissions, since_utc) VALUES ($a, $u, $p, $s) ON CONFLICT(app_id, user_id) DO UPDATE SET permissions = $p",
                ("$a", appId), ("$u", userId), ("$p", string.Join(' ', all)), ("$s", Stamp(Now)));
            return (IReadOnlyList<string>)all;
        });
    }

    /// <summary>A new access token for the user and application with the given permissions. Only its hash is stored.</summary>
    public (string token, DateTimeOffset expires) IssueToken(string userId, string appId, IReadOnlyList<string> permissions, TimeSpan lifetime)
    {
        // The plain token exists only in the return value; the table gets its hash, so a lost
        // token cannot be read back and a new one must be issued.
        var token = "sn1." + HostSecrets.Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = Now + lifetime;
        // The permissions are copied into the token's row, so a later Grant does not widen tokens
        // already issued.
        Write((c, tx) => Execute(c, tx, "INSERT INTO tokens(token_hash, user_id, app_id, permissions, expires_utc, revoked) VALUES ($h, $u, $a, $p, $e, 0)",
            ("$h", HostSecrets.Hash(token)), ("$u", userId), ("$a", appId), ("$p", string.Join(' ', permissions)), ("$e", Stamp(expires))));
        return (token, expires);
    }

    /// <summary>The token's grant when it is known, not revoked and not expired; null otherwise.</summary>
    public SocialToken? ReadToken(string? token)
    {
        // Overlong input is turned away before the cost of hashing and a database lookup.
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        return Read(c =>
        {
            using var command = Command(c, null, "SELECT user_id, app_id, permissions, expires_utc, revoked FROM tokens WHERE token_hash = $h", ("$h", HostSecrets.Hash(token)));
            using var reader = command.ExecuteReader();
            // Column 4 is revoked. An unknown token and a revoked one both give null, so callers
            // cannot tell them apart.
            if (!reader.Read() || reader.GetInt64(4) != 0)
                return null;
            var expires = ReadStamp(reader.GetString(3));
            // The expiry moment itself already counts as expired: a token ending at 12:00:00 is
            // refused at exactly 12:00:00.
            if (expires <= Now)
                return null;
            return new SocialToken(reader.GetString(0), reader.GetString(1), reader.GetString(2).Split(' ', StringSplitOptions.RemoveEmptyEntries), expires);
        });
    }

    /// <summary>
    /// Marks the row instead of deleting it, and ReadToken then refuses the token. Revoking an
    /// unknown or already revoked token raises no error.
    /// </summary>
    public void Revoke(string token) =>
        Write((c, tx) => Execute(c, tx, "UPDATE tokens SET revoked = 1 WHERE token_hash = $h", ("$h", HostSecrets.Hash(token))));

    public SocialUser? User(string userId) => Read(c =>
    {
        using var command = Command(c, null, "SELECT user_id, name FROM users WHERE user_id = $i", ("$i", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new SocialUser(reader.GetString(0), reader.GetString(1)) : null;
    });

    /// <summary>
    /// Searches by NameKey, so case and surrounding spaces do not matter; null when nobody has the
    /// name.
    /// </summary>
    public SocialUser? UserByName(string name) => Read(c =>
    {
        using var command = Command(c, null, "SELECT user_id, name FROM users WHERE name_key = $k", ("$k", NameKey(name)));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new SocialUser(reader.GetString(0), reader.GetString(1)) : null;
    });

    /// <summary>Makes two users friends of each other (nothing when they already are).</summary>
    public void Befriend(string a, string b)
    {
        if (a == b)
            throw SocialException.Invalid("Nobody is their own friend.");
        Write((c, tx) =>
        {
            // A friendship is two rows, one per direction, so lookups need to test user_id alone.
            // Befriending 1 and 2 stores (1, 2) and (2, 1); both go into one transaction so that
            // neither stands alone. OR IGNORE keeps the earlier since_utc when the pair already
            // exists.
            Execute(c, tx, "INSERT OR IGNORE INTO friendships(user_id, friend_id, since_utc) VALUES ($a, $b, $s)", ("$a", a), ("$b", b), ("$s", Stamp(Now)));
            Execute(c, tx, "INSERT OR IGNORE INTO friendships(user_id, friend_id, since_utc) VALUES ($b, $a, $s)", ("$a", a), ("$b", b), ("$s", Stamp(Now)));
            // Write needs a result to return; the value is not used.
            return 0;
        });
    }

    /// <summary>
    /// One side's wish to be friends: recorded until the other side asks too, which makes them friends. Returns
    /// whether they are friends now.
    /// </summary>
    public bool AskFriendship(string from, string to)
    {
        if (from == to)
            throw SocialException.Invalid("Nobody is their own friend.");
        var mutual = Write((c, tx) =>
        {
            // Existing friends get true at once, and no new wish is recorded.
            if (Scalar(c, tx, "SELECT 1 FROM friendships WHERE user_id = $a AND friend_id = $b", ("$a", from), ("$b", to)) != null)
                return true;
            // Looks for the wish in the opposite direction. If A asks B, the row (A, B) is stored
            // and the answer is false; A asking again is ignored and stays false; when B asks A,
            // that row is found and the answer is true.
            if (Scalar(c, tx, "SELECT 1 FROM friend_requests WHERE from_user = $b AND to_user = $a", ("$a", from), ("$b", to)) == null)
            {
                Execute(c, tx, "INSERT OR IGNORE INTO friend_requests(from_user, to_user, since_utc) VALUES ($a, $b, $s)", ("$a", from), ("$b", to), ("$s", Stamp(Now)));
                return false;
            }
            // Clears both directions, so no answered wish is left to match a later one.
            Execute(c, tx, "DELETE FROM friend_requests WHERE (from_user = $a AND to_user = $b) OR (from_user = $b AND to_user = $a)", ("$a", from), ("$b", to));
            return true;
        });
        // Also runs for a pair who were friends already, where Befriend leaves the existing rows
        // as they are.
        if (mutual)
            Befriend(from, to);
        return mutual;
    }

    /// <summary>
    /// Removes both directions in one statement; false when neither row existed.
    /// </summary>
    public bool Unfriend(string a, string b) => Write((c, tx) =>
        Execute(c, tx, "DELETE FROM friendships WHERE (user_id = $a AND friend_id = $b) OR (user_id = $b AND friend_id = $a)", ("$a", a), ("$b", b)) > 0);

    /// <summary>
    /// One direction is enough, because Befriend and Unfriend handle the two rows together.
    /// </summary>
    public bool AreFriends(string a, string b) => Read(c =>
        Scalar(c, null, "SELECT 1 FROM friendships WHERE user_id = $a AND friend_id = $b", ("$a", a), ("$b", b)) != null);

    /// <summary>The user's friends by name; with usesApp set only those who use that application, or only those who do not.</summary>
    public List<SocialUser> Friends(string userId, string? appId = null, bool usesApp = true) => Read(c =>
    {
        // Without an appId, usesApp has no effect. The filter is fixed text and the id itself
        // travels as the $app parameter, so no caller's value becomes part of the SQL.
        var filter = appId == null ? "" : usesApp
            ? " AND EXISTS (SELECT 1 FROM app_users a WHERE a.app_id = $app AND a.user_id = u.user_id)"
            : " AND NOT EXISTS (SELECT 1 FROM app_users a WHERE a.app_id = $app AND a.user_id = u.user_id)";
        using var command = Command(c, null, "SELECT u.user_id, u.name FROM friendships f JOIN users u ON u.user_id = f.friend_id WHERE f.user_id = $u" + filter + " ORDER BY u.name_key, u.user_id",
            ("$u", userId), ("$app", appId));
        using var reader = command.ExecuteReader();
        var list = new List<SocialUser>();
        while (reader.Read())
            list.Add(new SocialUser(reader.GetString(0), reader.GetString(1)));
        return list;
    });

    public bool UsesApp(string userId, string appId) => Read(c =>
        Scalar(c, null, "SELECT 1 FROM app_users WHERE app_id = $a AND user_id = $u", ("$a", appId), ("$u", userId)) != null);

    /// <summary>
    /// Grant stores at least "public_profile", so an empty list means the user has no row for this
    /// application.
    /// </summary>
    public IReadOnlyList<string> GrantedPermissions(string userId, string appId) => Read(c =>
        (IReadOnlyList<string>)((Scalar(c, null, "SELECT permissions FROM app_users WHERE app_id = $a AND user_id = $u", ("$a", appId), ("$u", userId)) as string) ?? "")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries));

    public SocialRequest AddRequest(string appId, string fromUser, string toUser, string message, string data, string actionType)
    {
        // Eight random bytes give an id of 16 lowercase hex digits.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var created = Now;
        Write((c, tx) => Execute(c, tx, "INSERT INTO requests(request_id, app_id, from_user, to_user, message, data, action_type, created_utc) VALUES ($i, $a, $f, $t, $m, $d, $k, $c)",
            ("$i", id), ("$a", appId), ("$f", fromUser), ("$t", toUser), ("$m", message), ("$d", data), ("$k", actionType), ("$c", Stamp(created))));
        // Reads the request back to fill in both users' names. The result is non-null as long as
        // both ids exist in users, because the inner joins in Requests leave out a row whose
        // sender or receiver is missing.
        return Request(id)!;
    }

    /// <summary>Requests addressed to the user in the application, oldest first.</summary>
    public List<SocialRequest> RequestsTo(string userId, string appId) => Requests("r.to_user = $u AND r.app_id = $a", ("$u", userId), ("$a", appId));

    /// <summary>Requests the user sent in the application, oldest first.</summary>
    public List<SocialRequest> RequestsFrom(string userId, string appId) => Requests("r.from_user = $u AND r.app_id = $a", ("$u", userId), ("$a", appId));

    public SocialRequest? Request(string id) => Requests("r.request_id = $i", ("$i", id)).FirstOrDefault();

    /// <summary>
    /// True when a row was removed; deleting the same id a second time gives false.
    /// </summary>
    public bool DeleteRequest(string id) => Write((c, tx) => Execute(c, tx, "DELETE FROM requests WHERE request_id = $i", ("$i", id)) > 0);

    /// <summary>
    /// Shared query behind the request lookups. The where text is joined into the SQL as it stands,
    /// so it must be a constant that uses the alias r, with values passed through args.
    /// </summary>
    private List<SocialRequest> Requests(string where, params (string, object?)[] args) => Read(c =>
    {
        // The reader below picks columns by position, 0 to 9, so a change to this list must be
        // matched there.
        using var command = Command(c, null,
            "SELECT r.request_id, r.app_id, r.from_user, fu.name, r.to_user, tu.name, r.message, r.data, r.action_type, r.created_utc " +
            "FROM requests r JOIN users fu ON fu.user_id = r.from_user JOIN users tu ON tu.user_id = r.to_user WHERE " + where + " ORDER BY r.created_utc, r.request_id", args);
        using var reader = command.ExecuteReader();
        var list = new List<SocialRequest>();
        while (reader.Read())
            list.Add(new SocialRequest(reader.GetString(0), reader.GetString(1), new SocialUser(reader.GetString(2), reader.GetString(3)),
                new SocialUser(reader.GetString(4), reader.GetString(5)), reader.GetString(6), reader.GetString(7), reader.GetString(8), ReadStamp(reader.GetString(9))));
        return list;
    });

    /// <summary>Social user ids look like the usual numeric ids: 15 digits, never starting with 0.</summary>
    private static string NewUserId(SqliteConnection c, SqliteTransaction tx)
    {
        // Draws again until the id is free. The check runs in the caller's transaction, so the id
        // stays free until SignIn inserts it.
        while (true)
        {
            // The fixed leading 1 plus 14 random digits makes 15, so ids run from 100000000000000
            // to 199999999999999. The upper bound of GetInt32 is exclusive, giving digits 0 to 9.
            var digits = new StringBuilder("1");
            for (var i = 0; i < 14; i++)
                digits.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
            var id = digits.ToString();
            if (Scalar(c, tx, "SELECT 1 FROM users WHERE user_id = $i", ("$i", id)) == null)
                return id;
        }
    }

    private SqliteConnection Open()
    {
        return SqliteFile.Open(connectionString);
    }

    /// <summary>
    /// The connection closes when work returns, so work must hand back finished objects or lists,
    /// not an open reader or a lazy query. No transaction is started; work that ran several queries
    /// could see changes between them.
    /// </summary>
    private T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>
    /// Commits only if work returns; an exception skips the commit, and disposing the transaction
    /// rolls it back. SQLite allows one writer at a time, so calling Write again from inside work
    /// would wait on the lock its own caller holds.
    /// </summary>
    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    /// <summary>
    /// The key covers the direction, so each side can have one open wish towards the other;
    /// AskFriendship relies on that when it inserts with OR IGNORE.
    /// </summary>
    private const string SchemaV2 = """
        CREATE TABLE friend_requests(
            from_user TEXT NOT NULL REFERENCES users(user_id),
            to_user TEXT NOT NULL REFERENCES users(user_id),
            since_utc TEXT NOT NULL,
            PRIMARY KEY(from_user, to_user));
        """;

    /// <summary>
    /// Times are text written by Stamp, and permissions are one space-separated string, so a
    /// permission name must not contain a space. The unique name_key is what keeps two users from
    /// sharing a name, and the two requests indexes match the filters of RequestsTo and
    /// RequestsFrom.
    /// </summary>
    private const string SchemaV1 = """
        CREATE TABLE users(
            user_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_utc TEXT NOT NULL);
        CREATE TABLE friendships(
            user_id TEXT NOT NULL REFERENCES users(user_id),
            friend_id TEXT NOT NULL REFERENCES users(user_id),
            since_utc TEXT NOT NULL,
            PRIMARY KEY(user_id, friend_id));
        CREATE TABLE app_users(
            app_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(user_id),
            permissions TEXT NOT NULL,
            since_utc TEXT NOT NULL,
            PRIMARY KEY(app_id, user_id));
        CREATE TABLE tokens(
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(user_id),
            app_id TEXT NOT NULL,
            permissions TEXT NOT NULL,
            expires_utc TEXT NOT NULL,
            revoked INTEGER NOT NULL);
        CREATE INDEX tokens_user ON tokens(user_id);
        CREATE TABLE requests(
            request_id TEXT PRIMARY KEY,
            app_id TEXT NOT NULL,
            from_user TEXT NOT NULL REFERENCES users(user_id),
            to_user TEXT NOT NULL REFERENCES users(user_id),
            message TEXT NOT NULL,
            data TEXT NOT NULL,
            action_type TEXT NOT NULL,
            created_utc TEXT NOT NULL);
        CREATE INDEX requests_to ON requests(to_user, app_id);
        CREATE INDEX requests_from ON requests(from_user, app_id);
        """;
}

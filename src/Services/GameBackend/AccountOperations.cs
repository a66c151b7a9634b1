/*
 * Turns client requests into rows of the accounts, identities and tickets tables. Register hands
 * the handlers to BackendApi, which runs each one inside a single transaction, so a thrown
 * BackendException undoes the rows written before it. Identity logins find or create an account by
 * title, kind and subject; password logins are checked in a preparation step first and confirmed
 * in the handler. Both end in LoginReply, which stores a ticket hash that BackendApi later looks
 * up to fill in the caller's account id for linking, unlinking and profile changes. Handlers
 * registered as writing run one at a time, and the look-then-write checks here depend on that.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>
/// Logins of every identity kind (with account creation on request), identity links and unlinks, account
/// information, display names, user names and passwords, the account-recovery request and realtime tokens.
/// </summary>
public sealed class AccountOperations
{
    /// <summary>Identity kinds as stored and as named in errors; the same names as the game's account kinds.</summary>
    public static class Kinds
    {
        /// <summary>
        /// These values are saved in identities.kind and matched again on login, so changing one
        /// leaves existing rows unfound and their owners without that login. They must stay
        /// constants because AccountInfo uses them as switch labels.
        /// </summary>
        public const string AndroidDevice = "AndroidDeviceID";
        public const string Custom = "CustomID";
        public const string Facebook = "Facebook";
        public const string GameCenter = "GameCenter";
        public const string Google = "GoogleAccount";
        public const string IosDevice = "IOSDeviceID";
        public const string Kongregate = "Kongregate";
        public const string Steam = "Steam";
    }

    /// <summary>
    /// Both limits are inclusive and apply to the name after UpdateDisplayName has trimmed it.
    /// </summary>
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;

    /// <summary>
    /// The order matters, because Verify takes the first claim any of them returns.
    /// </summary>
    private readonly IReadOnlyList<IIdentityTokenVerifier> verifiers;
    private readonly IRealtimeTokenIssuer realtimeTokens;
    /// <summary>
    /// Used by CheckPassword, which runs before the request has a transaction and so opens its own
    /// connection. The handlers go through the BackendRequest they are given instead.
    /// </summary>
    private readonly BackendStore store;
    private readonly PasswordHasher passwords;
    private readonly LoginThrottle throttle;
    /// <summary>
    /// Keeps its counts in memory, outside the database transaction, so a creation that is rolled
    /// back later still uses up budget.
    /// </summary>
    private readonly AccountCreationThrottle creations;

    public AccountOperations(IEnumerable<IIdentityTokenVerifier> verifiers, IRealtimeTokenIssuer realtimeTokens, BackendStore store, PasswordHasher passwords, LoginThrottle throttle,
        AccountCreationThrottle creations)
    {
        this.creations = creations;
        this.verifiers = verifiers.ToList();
        this.realtimeTokens = realtimeTokens;
        this.store = store;
        this.passwords = passwords;
        this.throttle = throttle;
    }

    /// <summary>
    /// Called from BackendApi's constructor. Operation names must be unique, since a second Add of
    /// the same name throws. An operation counts as writing unless it says writes: false, so leave
    /// that out for any handler that changes rows.
    /// </summary>
    internal void Register(BackendApi api)
    {
        // For custom and device ids the value in the body is itself the subject. There is no claim
        // to take a name from, so a new identity row gets a null display.
        api.Add("LoginWithCustomID", false, r => LoginByIdentity(r, Kinds.Custom, r.RequiredString("CustomId", 100), r.OptionalBool("CreateAccount"), null));
        api.Add("LoginWithAndroidDeviceID", false, r => LoginByIdentity(r, Kinds.AndroidDevice, r.RequiredString("AndroidDeviceId", 100), r.OptionalBool("CreateAccount"), null));
        api.Add("LoginWithIOSDeviceID", false, r => LoginByIdentity(r, Kinds.IosDevice, r.RequiredString("DeviceId", 100), r.OptionalBool("CreateAccount"), null));
        api.Add("LoginWithFacebook", false, r => LoginByToken(r, Kinds.Facebook, r.RequiredString("AccessToken", 4096)));
        // The Game Center credential arrives as "PlayerId" here and as "GameCenterId" when
        // linking, yet both go to the verifiers under the same kind, so both routes reach the same
        // identity row if the claim has the same subject.
        api.Add("LoginWithGameCenter", false, r => LoginByToken(r, Kinds.GameCenter, r.RequiredString("PlayerId", 4096)));
        api.Add("LoginWithGoogleAccount", false, r => LoginByToken(r, Kinds.Google, r.RequiredString("ServerAuthCode", 4096)));
        api.Add("LoginWithSteam", false, r => LoginByToken(r, Kinds.Steam, r.RequiredString("SteamTicket", 4096)));
        api.Add("LoginWithKongregate", false, LoginWithKongregate);
        // The second argument of CheckPassword becomes part of the SQL text as a column name, so
        // it must stay a fixed string and never come from the request.
        api.Add("LoginWithEmailAddress", false, LoginByPassword, prepare: c => CheckPassword(c, "email", "Email", 254));
        api.Add("LoginWithPlayFab", false, LoginByPassword, prepare: c => CheckPassword(c, "username", "Username", 100));
        api.Add("SendAccountRecoveryEmail", false, SendAccountRecoveryEmail, writes: false);

        // The argument of Link is evaluated first, so in the token-based links below a refused
        // credential throws before any identity row is read or changed.
        api.Add("LinkCustomID", true, r => Link(r, Kinds.Custom, new IdentityClaim(r.RequiredString("CustomId", 100))));
        api.Add("LinkAndroidDeviceID", true, r => Link(r, Kinds.AndroidDevice, new IdentityClaim(r.RequiredString("AndroidDeviceId", 100))));
        api.Add("LinkIOSDeviceID", true, r => Link(r, Kinds.IosDevice, new IdentityClaim(r.RequiredString("DeviceId", 100))));
        api.Add("LinkFacebookAccount", true, r => Link(r, Kinds.Facebook, Verify(Kinds.Facebook, r.RequiredString("AccessToken", 4096))));
        api.Add("LinkGameCenterAccount", true, r => Link(r, Kinds.GameCenter, Verify(Kinds.GameCenter, r.RequiredString("GameCenterId", 4096))));
        api.Add("LinkGoogleAccount", true, r => Link(r, Kinds.Google, Verify(Kinds.Google, r.RequiredString("ServerAuthCode", 4096))));
        api.Add("LinkSteamAccount", true, r => Link(r, Kinds.Steam, Verify(Kinds.Steam, r.RequiredString("SteamTicket", 4096))));
        api.Add("LinkKongregate", true, r => Link(r, Kinds.Kongregate, VerifyKongregate(r)));
        api.Add("UnlinkCustomID", true, r => Unlink(r, Kinds.Custom));
        api.Add("UnlinkAndroidDeviceID", true, r => Unlink(r, Kinds.AndroidDevice));
        api.Add("UnlinkIOSDeviceID", true, r => Unlink(r, Kinds.IosDevice));
        api.Add("UnlinkFacebookAccount", true, r => Unlink(r, Kinds.Facebook));
        api.Add("UnlinkGameCenterAccount", true, r => Unlink(r, Kinds.GameCenter));
        api.Add("UnlinkGoogleAccount", true, r => Unlink(r, Kinds.Google));
        api.Add("UnlinkSteamAccount", true, r => Unlink(r, Kinds.Steam));
        api.Add("UnlinkKongregate", true, r => Unlink(r, Kinds.Kongregate));
        api.Add("AddUsernamePassword", true, AddUsernamePassword, prepare: HashNewPassword);

        api.Add("GetAccountInfo", true, r => new JsonObject { ["AccountInfo"] = AccountInfo(r, r.AccountId) }, writes: false);
        api.Add("UpdateUserTitleDisplayName", true, UpdateDisplayName);
        api.Add("GetPhotonAuthenticationToken", true, r =>
        {
            // The value is read and then dropped: the token is issued from the account id alone.
            r.OptionalString("PhotonApplicationId", 100);
            return new JsonObject { ["PhotonCustomAuthenticationToken"] = realtimeTokens.Issue(r.AccountId) };
        }, writes: false);
    }

    /// <summary>A new random account id: 16 upper-case hexadecimal digits.</summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A new session ticket; only its hash is stored.</summary>
    public static string NewTicket() => HostSecrets.Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The subject comes from the verified claim, not from the body, and the claim's name is kept
    /// as the display of a newly created identity.
    /// </summary>
    private JsonNode LoginByToken(BackendRequest r, string kind, string credential)
    {
        var claim = Verify(kind, credential);
        return LoginByIdentity(r, kind, claim.Subject, r.OptionalBool("CreateAccount"), claim);
    }

    private JsonNode LoginWithKongregate(BackendRequest r)
    {
        var claim = VerifyKongregate(r);
        return LoginByIdentity(r, Kinds.Kongregate, claim.Subject, r.OptionalBool("CreateAccount"), claim);
    }

    /// <summary>
    /// The client names its id separately from the ticket, so the two are compared exactly. Without
    /// this a valid ticket for one id could be sent along with another id and go unnoticed.
    /// </summary>
    private IdentityClaim VerifyKongregate(BackendRequest r)
    {
        var id = r.RequiredString("KongregateId", 100);
        var claim = Verify(Kinds.Kongregate, r.RequiredString("AuthTicket", 4096));
        if (claim.Subject != id)
            throw new BackendException(BackendErrors.InvalidIdentityToken, "The Kongregate ticket does not belong to this Kongregate id.");
        return claim;
    }

    /// <summary>
    /// A null from a verifier means "not mine or not accepted" and passes the credential to the
    /// next one. If none gives a claim, or the list is empty, the request ends in
    /// InvalidIdentityToken.
    /// </summary>
    private IdentityClaim Verify(string kind, string credential)
    {
        foreach (var verifier in verifiers)
        {
            var claim = verifier.Verify(kind, credential);
            if (claim != null)
                return claim;
        }
        throw new BackendException(BackendErrors.InvalidIdentityToken, $"The {kind} credential was not accepted.");
    }

    private JsonNode LoginByIdentity(BackendRequest r, string kind, string subject, bool create, IdentityClaim? claim)
    {
        // The title is part of the key, so the same device or external identity has a separate
        // account in each title.
        var accountId = r.Scalar("SELECT account_id FROM identities WHERE title_id = $t AND kind = $k AND subject = $s",
            ("$t", r.TitleId), ("$k", kind), ("$s", subject)) as string;
        var created = false;
        if (accountId == null)
        {
            if (!create)
                throw new BackendException(BackendErrors.AccountNotFound, "User not found");
            // Taken only when an account is really about to be made, so logins to existing
            // accounts cost no budget, and before the first insert. With a budget of 6 per minute,
            // six creations at once pass and the seventh is refused with a 10 second wait, because
            // one comes back every 60 / 6 seconds.
            creations.Take(r.ClientAddress);
            accountId = CreateAccount(r);
            r.Execute("INSERT INTO identities(title_id, kind, subject, account_id, display) VALUES ($t, $k, $s, $a, $d)",
                ("$t", r.TitleId), ("$k", kind), ("$s", subject), ("$a", accountId), ("$d", claim?.Name));
            created = true;
        }
        return LoginReply(r, accountId, created);
    }

    /// <summary>
    /// Checks a password login outside the backend's writer (the hash is slow on purpose): the throttle first, then
    /// the stored hash in a read of its own. Gives the account and the hash that matched.
    /// </summary>
    private Task<object?> CheckPassword(PrepareContext c, string column, string nameField, int maxName) => Task.Run<object?>(() =>
    {
        string name, password, accountKey;
        string? accountId = null, hash = null;
        // This block closes the connection and its read transaction before the slow hash check
        // below, so neither is held open meanwhile.
        using (var connection = store.Open())
        using (var tx = connection.BeginTransaction(deferred: true))
        {
            // Preparation runs before BackendApi checks the title, so the check has to be made
            // here as well.
            if (!store.TitleExists(connection, tx, c.TitleId))
                throw new BackendException(BackendErrors.InvalidTitleId, "The title does not exist.");
            // A request built only to reuse the body readers and the command helper; it has no
            // operation name and no account.
            var r = new BackendRequest(c.TitleId, "", c.Body, connection, tx);
            name = r.RequiredString(nameField, maxName);
            password = r.RequiredString("Password", 100);
            // The name is upper-cased because the query ignores case: "bob" and "Bob" reach the
            // same account and must share one count, here title, "username" and "BOB" joined by
            // line breaks. The column keeps e-mail and user name attempts apart.
            accountKey = c.TitleId + "\n" + column + "\n" + name.ToUpperInvariant();
            throttle.Check(accountKey, ClientAddress(c));
            using var command = r.Command($"SELECT account_id, password_hash FROM accounts WHERE title_id = $t AND {column} = $n COLLATE NOCASE",
                ("$t", c.TitleId), ("$n", name));
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                accountId = reader.GetString(0);
                hash = reader.IsDBNull(1) ? null : reader.GetString(1);
            }
        }
        // An unknown name, an account without a password and a wrong password all count as a
        // failed attempt and give the same message, so the reply does not tell them apart.
        if (accountId == null || hash == null || !passwords.Verify(password, hash))
        {
            throttle.Failed(accountKey, ClientAddress(c));
            throw new BackendException(BackendErrors.InvalidCredentials, column == "email" ? "Invalid e-mail address or password." : "Invalid user name or password.");
        }
        throttle.Succeeded(accountKey, ClientAddress(c));
        // The matched hash travels with the account id so that LoginByPassword can tell whether it
        // is still the stored one.
        return new CheckedPassword(accountId, hash);
    });

    /// <summary>
    /// Gives "" when the connection has no remote address, so such clients share one throttle entry
    /// per account key.
    /// </summary>
    private static string ClientAddress(PrepareContext c) => c.Http.Connection.RemoteIpAddress?.ToString() ?? "";

    private sealed record CheckedPassword(string AccountId, string Hash);

    /// <summary>Issues the ticket of a checked password login, unless the password changed in the meantime.</summary>
    private static JsonNode LoginByPassword(BackendRequest r)
    {
        // The cast relies on both password logins being registered with CheckPassword, which
        // either returns this record or throws. A login registered without it would fail here.
        var login = (CheckedPassword)r.Prepared!;
        var current = r.Scalar("SELECT password_hash FROM accounts WHERE account_id = $a AND title_id = $t", ("$a", login.AccountId), ("$t", r.TitleId)) as string;
        // Also refuses when the account row or its hash is gone, since null never equals the
        // checked hash.
        if (current != login.Hash)
            throw new BackendException(BackendErrors.InvalidCredentials, "Invalid user name or password.");
        return LoginReply(r, login.AccountId, false);
    }

    /// <summary>
    /// Hashes ahead of the handler to keep the slow work off the single writer. A missing,
    /// non-string or wrongly sized password gives null instead of an error, leaving
    /// AddUsernamePassword to report it. Keep the limits of 6 and 100 equal to the handler's, or
    /// accepted passwords would be hashed on the writer by its fallback.
    /// </summary>
    private Task<object?> HashNewPassword(PrepareContext c)
    {
        if (c.Body["Password"] is not JsonValue value || !value.TryGetValue<string>(out var password) || password.Length < 6 || password.Length > 100)
            return Task.FromResult<object?>(null);
        return Task.Run<object?>(() => passwords.Create(password));
    }

    private static string CreateAccount(BackendRequest r)
    {
        var accountId = NewAccountId();
        // Names, e-mail and password hash are not set here, so readers of this table must expect
        // nulls in those columns.
        r.Execute("INSERT INTO accounts(account_id, title_id, created_utc) VALUES ($a, $t, $c)",
            ("$a", accountId), ("$t", r.TitleId), ("$c", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        return accountId;
    }

    private static JsonNode LoginReply(BackendRequest r, string accountId, bool created)
    {
        var ticket = NewTicket();
        // The plain ticket exists only in the reply. Each login adds a row and leaves earlier
        // tickets alone, so logging in on a second device does not log out the first.
        r.Execute("INSERT INTO tickets(ticket_hash, account_id, title_id, created_utc) VALUES ($h, $a, $t, $c)",
            ("$h", HostSecrets.Hash(ticket)), ("$a", accountId), ("$t", r.TitleId), ("$c", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        var reply = new JsonObject
        {
            ["PlayFabId"] = accountId,
            ["SessionTicket"] = ticket,
            ["NewlyCreated"] = created,
        };
        // Read through the same request, and so the same transaction, which is why an account and
        // identity inserted moments ago already show up. The id is passed in because a login
        // request carries no account id of its own.
        if (r.WantsAccountInfo())
            reply["InfoResultPayload"] = new JsonObject { ["AccountInfo"] = AccountInfo(r, accountId) };
        return reply;
    }

    private static JsonNode Link(BackendRequest r, string kind, IdentityClaim claim)
    {
        var force = r.OptionalBool("ForceLink");
        var holder = r.Scalar("SELECT account_id FROM identities WHERE title_id = $t AND kind = $k AND subject = $s",
            ("$t", r.TitleId), ("$k", kind), ("$s", claim.Subject)) as string;
        // Linking an identity the caller already holds succeeds without a change, so a client may
        // repeat the call.
        if (holder == r.AccountId)
            return new JsonObject();
        if (holder != null && !force)
            throw new BackendException(BackendErrors.LinkedAccountAlreadyClaimed, $"This {kind} identity is already linked to another account.");
        // ForceLink does not override this check. If A holds custom id "x" and B has none, B can
        // take "x" with force; if B already has "y", B is refused even with force and must unlink
        // "y" first.
        var own = r.Scalar("SELECT subject FROM identities WHERE account_id = $a AND kind = $k", ("$a", r.AccountId), ("$k", kind));
        if (own != null)
            throw new BackendException(BackendErrors.AccountAlreadyLinked, $"This account already has a linked {kind} identity.");
        // The old holder's row goes before the new one is added, so a login with this subject
        // finds one account. The old account itself stays, but this identity no longer opens it.
        if (holder != null)
            r.Execute("DELETE FROM identities WHERE title_id = $t AND kind = $k AND subject = $s", ("$t", r.TitleId), ("$k", kind), ("$s", claim.Subject));
        r.Execute("INSERT INTO identities(title_id, kind, subject, account_id, display) VALUES ($t, $k, $s, $a, $d)",
            ("$t", r.TitleId), ("$k", kind), ("$s", claim.Subject), ("$a", r.AccountId), ("$d", claim.Name));
        return new JsonObject();
    }

    private static JsonNode Unlink(BackendRequest r, string kind)
    {
        // The number of deleted rows doubles as the existence check, which saves a separate query.
        var removed = r.Execute("DELETE FROM identities WHERE account_id = $a AND kind = $k", ("$a", r.AccountId), ("$k", kind));
        if (removed == 0)
            throw new BackendException(BackendErrors.LinkedIdentityNotFound, $"No {kind} identity is linked to this account.");
        return new JsonObject();
    }

    private JsonNode AddUsernamePassword(BackendRequest r)
    {
        var username = r.RequiredString("Username", 20);
        var email = r.RequiredString("Email", 254);
        var password = r.RequiredString("Password", 100);
        // RequiredString is given the upper limit of 20. Allowing only ASCII letters also suits
        // COLLATE NOCASE, which in SQLite folds only ASCII case.
        if (username.Length < 3 || !username.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendRequest.Invalid("Username must be 3 to 20 letters, digits, '_', '-' or '.'.");
        // Only a rough shape test: there must be an '@' and it may not be first or last, so "a@b"
        // passes.
        if (!email.Contains('@') || email.StartsWith('@') || email.EndsWith('@'))
            throw BackendRequest.Invalid("Email is not an e-mail address.");
        if (password.Length < 6)
            throw BackendRequest.Invalid("Password must have at least 6 characters.");
        // A null user name is not a string and lets the call continue, so this operation sets the
        // credentials once and does not change them afterwards.
        if (r.Scalar("SELECT username FROM accounts WHERE account_id = $a", ("$a", r.AccountId)) is string)
            throw new BackendException(BackendErrors.AccountAlreadyLinked, "This account already has a user name.");
        // This and the e-mail check hold until the update below because writing operations take
        // turns; as a read-only operation, two requests could both find the name free. Case is
        // ignored, so "Bob" blocks "bob".
        if (r.Scalar("SELECT 1 FROM accounts WHERE title_id = $t AND username = $u COLLATE NOCASE", ("$t", r.TitleId), ("$u", username)) != null)
            throw new BackendException(BackendErrors.UsernameNotAvailable, "The user name is not available.");
        if (r.Scalar("SELECT 1 FROM accounts WHERE title_id = $t AND email = $e COLLATE NOCASE", ("$t", r.TitleId), ("$e", email)) != null)
            throw new BackendException(BackendErrors.EmailAddressNotAvailable, "The e-mail address is not available.");
        // Uses the hash made by HashNewPassword, and hashes here only if that step gave none.
        r.Execute("UPDATE accounts SET username = $u, email = $e, password_hash = $p WHERE account_id = $a",
            ("$u", username), ("$e", email), ("$p", r.Prepared as string ?? passwords.Create(password)), ("$a", r.AccountId));
        return new JsonObject { ["Username"] = username };
    }

    private static JsonNode SendAccountRecoveryEmail(BackendRequest r)
    {
        var email = r.RequiredString("Email", 254);
        // No mail leaves this machine; the request is only checked.
        if (r.Scalar("SELECT 1 FROM accounts WHERE title_id = $t AND email = $e COLLATE NOCASE", ("$t", r.TitleId), ("$e", email)) == null)
            throw new BackendException(BackendErrors.AccountNotFound, "User not found");
        return new JsonObject();
    }

    private static JsonNode UpdateDisplayName(BackendRequest r)
    {
        // Trimmed before measuring, so "  Al " counts as 2 characters and is refused; the trimmed
        // form is what gets compared, stored and returned.
        var name = r.RequiredString("DisplayName", 1000).Trim();
        if (name.Length < MinDisplayNameLength || name.Length > MaxDisplayNameLength)
            throw BackendRequest.Invalid($"DisplayName must have {MinDisplayNameLength} to {MaxDisplayNameLength} characters.");
        if (name.Any(char.IsControl))
            throw BackendRequest.Invalid("DisplayName must not contain control characters.");
        var taken = r.Scalar("SELECT account_id FROM accounts WHERE title_id = $t AND display_name = $n COLLATE NOCASE", ("$t", r.TitleId), ("$n", name)) as string;
        // The caller's own row is no conflict, which lets a player change only the case of a name,
        // such as "bob" to "Bob".
        if (taken != null && taken != r.AccountId)
            throw new BackendException(BackendErrors.NameNotAvailable, "Name not available");
        r.Execute("UPDATE accounts SET display_name = $n WHERE account_id = $a", ("$n", name), ("$a", r.AccountId));
        return new JsonObject { ["DisplayName"] = name };
    }

    /// <summary>The account's information as the login and account-information replies carry it.</summary>
    public static JsonObject AccountInfo(BackendRequest r, string accountId)
    {
        var info = new JsonObject { ["PlayFabId"] = accountId };
        using (var command = r.Command("SELECT created_utc, display_name, username, email FROM accounts WHERE account_id = $a", ("$a", accountId)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
                throw new BackendException(BackendErrors.AccountNotFound, "User not found");
            info["Created"] = reader.GetString(0);
            info["TitleInfo"] = new JsonObject { ["DisplayName"] = reader.IsDBNull(1) ? null : reader.GetString(1) };
            // Username is left out when unset, while DisplayName and Email are sent as null, so
            // clients see the two cases differently.
            if (!reader.IsDBNull(2))
                info["Username"] = reader.GetString(2);
            info["PrivateInfo"] = new JsonObject { ["Email"] = reader.IsDBNull(3) ? null : reader.GetString(3) };
        }
        using (var command = r.Command("SELECT kind, subject, display FROM identities WHERE account_id = $a", ("$a", accountId)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var subject = reader.GetString(1);
                var display = reader.IsDBNull(2) ? null : reader.GetString(2);
                // Each linked kind adds its own object and kinds without a row stay absent. A
                // stored kind with no case here is skipped silently, so a new kind needs a case to
                // appear in replies.
                switch (reader.GetString(0))
                {
                    case Kinds.AndroidDevice: info["AndroidDeviceInfo"] = new JsonObject { ["AndroidDeviceId"] = subject }; break;
                    case Kinds.Custom: info["CustomIdInfo"] = new JsonObject { ["CustomId"] = subject }; break;
                    case Kinds.Facebook: info["FacebookInfo"] = new JsonObject { ["FacebookId"] = subject, ["FullName"] = display }; break;
                    case Kinds.GameCenter: info["GameCenterInfo"] = new JsonObject { ["GameCenterId"] = subject }; break;
                    case Kinds.Google: info["GoogleInfo"] = new JsonObject { ["GoogleId"] = subject, ["GoogleEmail"] = display }; break;
                    case Kinds.IosDevice: info["IosDeviceInfo"] = new JsonObject { ["IosDeviceId"] = subject }; break;
                    case Kinds.Kongregate: info["KongregateInfo"] = new JsonObject { ["KongregateId"] = subject, ["KongregateName"] = display }; break;
                    case Kinds.Steam: info["SteamInfo"] = new JsonObject { ["SteamId"] = subject }; break;
                }
            }
        }
        return info;
    }
}

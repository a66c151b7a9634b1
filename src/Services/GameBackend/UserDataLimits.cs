using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Services.GameBackend;

/// <summary>
/// Bounds of an account's user data, the same for "UpdateUserData" and the preference scripts: entries per request,
/// bytes per value, and bytes (keys plus values, UTF-8) per account, so that what one account can store, and so what
/// reading it back costs, stays bounded. A request past a bound is refused whole with invalid parameters.
/// </summary>
public static class UserDataLimits
{
    public const int MaxEntriesPerRequest = 100;
    public const int MaxKeyLength = 256;
    public const int MaxValueBytes = 300_000;
    public const int MaxAccountBytes = 1_000_000;

    public static void CheckEntryCount(int count)
    {
        if (count > MaxEntriesPerRequest)
            throw BackendRequest.Invalid($"A request carries at most {MaxEntriesPerRequest.ToString(CultureInfo.InvariantCulture)} entries.");
    }

    public static void CheckValue(string key, string value)
    {
        if (value.Length > MaxValueBytes || Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
            throw BackendRequest.Invalid($"The value of \"{(key.Length <= 40 ? key : key[..40] + "...")}\" is larger than {MaxValueBytes.ToString(CultureInfo.InvariantCulture)} bytes.");
    }

    /// <summary>Bytes of keys and values (UTF-8) the account's user data holds now.</summary>
    public static long AccountBytes(SqliteConnection connection, SqliteTransaction tx, string accountId) =>
        BackendStore.Scalar(connection, tx,
            "SELECT COALESCE(SUM(length(CAST(key AS BLOB)) + length(CAST(value AS BLOB))), 0) FROM user_data WHERE account_id = $a", ("$a", accountId)) is long bytes ? bytes : 0;

    /// <summary>
    /// After a request's writes: refuses (and so rolls back) a request that leaves the account above its bound and
    /// larger than before. An account above the bound (stored before there was one) can still shrink.
    /// </summary>
    public static void CheckAccountTotal(SqliteConnection connection, SqliteTransaction tx, string accountId, long bytesBefore)
    {
        var bytes = AccountBytes(connection, tx, accountId);
        if (bytes > MaxAccountBytes && bytes > bytesBefore)
            throw BackendRequest.Invalid($"The account's data would exceed {MaxAccountBytes.ToString(CultureInfo.InvariantCulture)} bytes.");
    }
}

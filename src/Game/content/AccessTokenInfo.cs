using System.Globalization;

/// <summary>
/// A bearer access token and the instant it expires. It is kept in the device preferences so that it survives
/// a restart; the expiry is stored as UTC ticks in invariant digits. The token text is never logged or shown.
/// </summary>
public class AccessTokenInfo
{
    public const string TokenPrefsKey = "AccessToken";
    public const string TokenExpPrefsKey = "AccessTokenExp";

    DateTime expirationDate;

    public AccessTokenInfo(string? token, DateTime expirationDate)
    {
        Token = token;
        ExpirationDate = expirationDate;
    }

    public string? Token { get; set; }

    /// <summary>When the token stops being good, in UTC (a local time given is converted).</summary>
    public DateTime ExpirationDate
    {
        get => expirationDate;
        set => expirationDate = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <summary>Whole seconds from now until the expiry, truncated; 0 once it has passed.</summary>
    public int ExpirationSeconds
    {
        get
        {
            double seconds = (ExpirationDate - DateTime.UtcNow).TotalSeconds;
            return seconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(seconds));
        }
    }

    /// <summary>Writes the token and its expiry to the preferences and flushes them.</summary>
    public void SaveToPrefs()
    {
        PlayerPrefs.SetString(TokenPrefsKey, Token ?? "");
        PlayerPrefs.SetString(TokenExpPrefsKey, ExpirationDate.Ticks.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The stored token, or none when there is none, its expiry does not read, or it has expired (the stored keys
    /// then stay as they are).
    /// </summary>
    public static AccessTokenInfo? GetFromPrefs()
    {
        string token = PlayerPrefs.GetString(TokenPrefsKey, "");
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }
        string ticksText = PlayerPrefs.GetString(TokenExpPrefsKey, "");
        if (!long.TryParse(ticksText, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            return null;
        }
        var expiry = new DateTime(ticks, DateTimeKind.Utc);
        return expiry > DateTime.UtcNow ? new AccessTokenInfo(token, expiry) : null;
    }

    /// <summary>Deletes both stored keys (without flushing).</summary>
    public static void ClearFromPrefs()
    {
        PlayerPrefs.DeleteKey(TokenPrefsKey);
        PlayerPrefs.DeleteKey(TokenExpPrefsKey);
    }

    /// <summary>Describes the token without its text, so that it cannot reach a log by accident.</summary>
    public override string ToString() => "[AccessTokenInfo: token hidden]";
}

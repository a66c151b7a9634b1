using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Globalization;
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>
/// Realtime and chat sign-in tokens: expiry (unix seconds) + "." + MAC of account id and expiry under the host
/// secret. Stateless, so the realtime module validates without a database read; a token names one account only.
/// </summary>
public sealed class RealtimeTokenIssuer : IRealtimeTokenIssuer
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);

    private readonly HostSecrets secrets;
    private readonly Func<DateTime> utcNow;

    public RealtimeTokenIssuer(HostSecrets secrets, Func<DateTime>? utcNow = null)
    {
        this.secrets = secrets;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Issue(string accountId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        var expiry = new DateTimeOffset(utcNow()).Add(Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expiry + "." + secrets.Mac("rt1|" + accountId + "|" + expiry);
    }

    public bool Validate(string accountId, string token)
    {
        if (string.IsNullOrEmpty(accountId) || string.IsNullOrEmpty(token))
            return false;
        var dot = token.IndexOf('.');
        if (dot <= 0 || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return false;
        if (DateTimeOffset.FromUnixTimeSeconds(Math.Min(expiry, 253402300799)).UtcDateTime < utcNow())
            return false;
        return secrets.MacMatches("rt1|" + accountId + "|" + token[..dot], token[(dot + 1)..]);
    }
}

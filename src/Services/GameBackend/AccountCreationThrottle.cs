using System;
using System.Collections.Concurrent;
using System.Globalization;

namespace Services.GameBackend;

/// <summary>
/// Limits how fast one client address makes new accounts: each address holds a budget of
/// <see cref="PerMinute"/> creations that refills evenly over a minute, so a device's first login is never held
/// up while a script making thousands of throwaway accounts is. A creation past the budget is refused with
/// <see cref="BackendErrors.RequestRateLimitExceeded"/> (429) and the seconds until the next one is allowed.
/// </summary>
public sealed class AccountCreationThrottle
{
    public const int MaxTracked = 100_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    public AccountCreationThrottle(int perMinute)
        : this(perMinute, TimeProvider.System)
    {
    }

    public AccountCreationThrottle(int perMinute, TimeProvider time)
    {
        PerMinute = Math.Max(1, perMinute);
        this.time = time;
    }

    /// <summary>New accounts one address may make per minute (also the most it may make at once).</summary>
    public int PerMinute { get; }

    /// <summary>Takes one creation from the address's budget, or throws the retry error.</summary>
    public void Take(string address)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (buckets.Count >= MaxTracked)
            Forget(now);
        double msPerAccount = 60_000.0 / PerMinute;
        double waitMs = 0;
        buckets.AddOrUpdate(address, _ => new Bucket(PerMinute - 1, now), (_, old) =>
        {
            var tokens = Math.Min(PerMinute, old.Tokens + (now - old.At) / msPerAccount);
            if (tokens >= 1)
            {
                waitMs = 0;
                return new Bucket(tokens - 1, now);
            }
            waitMs = (1 - tokens) * msPerAccount;
            return new Bucket(tokens, now);
        });
        if (waitMs <= 0)
            return;
        var seconds = Math.Max(1, (int)Math.Ceiling(waitMs / 1000.0));
        throw new BackendException(BackendErrors.RequestRateLimitExceeded,
            $"Too many new accounts from this address. Retry in {seconds.ToString(CultureInfo.InvariantCulture)} s.")
        { RetryAfterSeconds = seconds };
    }

    private void Forget(long now)
    {
        foreach (var (key, bucket) in buckets)
        {
            if (now - bucket.At > 60_000)
                buckets.TryRemove(key, out _);
        }
    }

    private sealed record Bucket(double Tokens, long At);
}

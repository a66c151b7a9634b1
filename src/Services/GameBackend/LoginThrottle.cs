using System;
using System.Collections.Concurrent;
using System.Globalization;

namespace Services.GameBackend;

/// <summary>
/// Slows down password guessing. Failed password logins are counted per account name from one client address, and
/// per client address; past a few free failures each further one makes that name from that address (or the whole
/// address) wait a growing delay, from <see cref="FirstDelay"/> doubling up to <see cref="MaxDelay"/>. A login inside
/// the wait is answered at once with an error that says when to retry, without checking the password. Failures
/// sent from one address never hold up the same name from another, so a guesser cannot keep the owner out; a
/// success clears the name's count at that address, and counts are forgotten after <see cref="ForgetAfter"/>
/// without failures.
/// </summary>
public sealed class LoginThrottle
{
    public const int FreeFailuresPerAccount = 5;
    public const int FreeFailuresPerAddress = 50;
    public const int MaxTracked = 100_000;
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    public LoginThrottle()
        : this(TimeProvider.System)
    {
    }

    /// <param name="time">The clock of the waits (tests move it by hand).</param>
    public LoginThrottle(TimeProvider time)
    {
        this.time = time;
    }

    /// <summary>Throws the retry error when the name or the address must still wait.</summary>
    public void Check(string accountKey, string address)
    {
        var now = Now();
        var wait = Math.Max(Remaining(AccountKey(accountKey, address), now), Remaining(AddressKey(address), now));
        if (wait <= 0)
            return;
        var seconds = (int)Math.Ceiling(wait / 1000.0);
        throw new BackendException(BackendErrors.RequestRateLimitExceeded,
            $"Too many failed logins. Retry in {seconds.ToString(CultureInfo.InvariantCulture)} s.")
        { RetryAfterSeconds = seconds };
    }

    public void Failed(string accountKey, string address)
    {
        var now = Now();
        if (entries.Count >= MaxTracked)
            Forget(now);
        Count(AccountKey(accountKey, address), FreeFailuresPerAccount, now);
        Count(AddressKey(address), FreeFailuresPerAddress, now);
    }

    public void Succeeded(string accountKey, string address) => entries.TryRemove(AccountKey(accountKey, address), out _);

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string AccountKey(string key, string address) => "n:" + address + "\n" + key;

    private static string AddressKey(string address) => "a:" + address;

    private long Remaining(string key, long now)
    {
        if (!entries.TryGetValue(key, out var entry))
            return 0;
        return entry.BlockedUntil - now;
    }

    private void Count(string key, int free, long now)
    {
        if (entries.Count >= MaxTracked && !entries.ContainsKey(key))
            return;
        entries.AddOrUpdate(key, _ => new Entry(1, 0, now), (_, old) =>
        {
            var failures = now - old.LastFailure > ForgetAfter.TotalMilliseconds ? 1 : old.Failures + 1;
            var over = failures - free;
            long blockedUntil = 0;
            if (over > 0)
            {
                var delay = Math.Min(MaxDelay.TotalMilliseconds, FirstDelay.TotalMilliseconds * Math.Pow(2, Math.Min(over - 1, 16)));
                blockedUntil = now + (long)delay;
            }
            return new Entry(failures, blockedUntil, now);
        });
    }

    private void Forget(long now)
    {
        foreach (var (key, entry) in entries)
        {
            if (now - entry.LastFailure > ForgetAfter.TotalMilliseconds)
                entries.TryRemove(key, out _);
        }
    }

    private sealed record Entry(int Failures, long BlockedUntil, long LastFailure);
}

using System;

namespace Services.Leaderboards;

/// <summary>The leaderboards' notion of now (universal time); tests move it to cross resets.</summary>
public sealed class LeaderboardClock
{
    private Func<DateTime> now = () => DateTime.UtcNow;

    public DateTime UtcNow => DateTime.SpecifyKind(now(), DateTimeKind.Utc);

    /// <summary>Replaces the time source (tests).</summary>
    public void Use(Func<DateTime> source) => now = source ?? throw new ArgumentNullException(nameof(source));
}

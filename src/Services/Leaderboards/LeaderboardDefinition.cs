namespace Services.Leaderboards;

/// <summary>A leaderboard of a title: its id, the statistic that holds its values, its reset interval and whether values are unique.</summary>
public sealed record LeaderboardDefinition(string TitleId, string LeaderboardId, string StatisticName, ResetInterval Interval, bool UniqueValues);

/// <summary>One version (iteration) of a statistic; Deactivation is set once it ended and was archived.</summary>
public sealed record StatisticVersion(int Version, System.DateTime Activation, System.DateTime? Deactivation);

/// <summary>One ranked row: account, value and 0-based position.</summary>
public sealed record LeaderboardRow(string AccountId, int Value, int Position);

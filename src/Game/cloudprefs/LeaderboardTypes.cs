namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>How a submitted value combines with the stored one (decided by the server script).</summary>
    public enum SubmitType
    {
        ReplaceIfHigher = 0,
        Replace = 1,
        Add = 2,
    }

    /// <summary>How often a resettable leaderboard starts a new iteration.</summary>
    public enum IntervalType
    {
        Hour = 0,
        Day = 1,
        Week = 2,
        Month = 3,
    }

    /// <summary>Orders rows by value, larger values first; equal values compare equal.</summary>
    public sealed class UserLeaderboardDataComparer : IComparer<UserLeaderboardData>
    {
        public static readonly UserLeaderboardDataComparer Instance = new();

        public int Compare(UserLeaderboardData? x, UserLeaderboardData? y)
        {
            var a = x?.value ?? int.MinValue;
            var b = y?.value ?? int.MinValue;
            return b.CompareTo(a);
        }
    }

    /// <summary>The reset schedule of one leaderboard: its iteration, interval and next reset in server and device time.</summary>
    public struct LeaderboardData
    {
        public int currentIteration;
        public IntervalType intervalType;
        public DateTime nextResetDate;
        public DateTime nextResetLocalDate;
    }

    /// <summary>One ranked iteration of a leaderboard, the unit the archive cache stores.</summary>
    [Serializable]
    public sealed class IterationArchive
    {
        public ErrorType errorType;
        public int leaderboardeIteration;
        public string? playerID;
        public List<UserLeaderboardData> userList = new();
    }

    /// <summary>The iterations of one leaderboard, as the ranked archive calls return them.</summary>
    [Serializable]
    public sealed class LeaderboardArchive
    {
        public string? leaderboardId;
        public bool unique;
        public List<IterationArchive> iterationList = new();
    }

    /// <summary>The local player's standing in one iteration; position and score are 0 unless errorType is None.</summary>
    public struct PlayerLeaderboard
    {
        public ErrorType errorType;
        public int position;
        public int score;
        public int iteration;

        public PlayerLeaderboard(ErrorType errorType, int position, int score, int iteration)
        {
            this.errorType = errorType;
            this.position = position;
            this.score = score;
            this.iteration = iteration;
        }
    }

    /// <summary>The backend's description of a leaderboard's archived iterations.</summary>
    public sealed class ArchiveLeaderboardsData
    {
        public string? StatisticID;
        public string? LeaderboardID;
        public bool Unique;
        public ArchiveIterationData[]? IterationData;
    }

    public sealed class ArchiveIterationData
    {
        public int StatisticIteration;
        public int Iteration;
        public int Score;
        public bool HasScore;
    }

    public sealed class ArchiveUrls
    {
        public ArchiveUrl[]? urls;
    }

    public sealed class ArchiveUrl
    {
        public int iteration;
        public string? url;
    }

    public sealed class ArchivePlayers
    {
        public ArchivePlayer[]? players;
    }

    public sealed class ArchivePlayer
    {
        public int Value;
        public string? PlayerId;
    }

    public delegate void LeaderboardDataResult(LeaderboardData leaderboardData);

    public delegate void IterationArchiveResult(IterationArchive iterationArchiveList);

    public delegate void PlayerLeaderboardListResult(List<PlayerLeaderboard> playerLeaderboardList);

    public delegate void LeaderboardArchiveResult(LeaderboardArchive leaderboardData);

    public delegate void IterationArchiveListResult(List<IterationArchive> iterationArchiveList, object? customData);
}

using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>One row of a leaderboard as the plug-in hands it out.</summary>
    public sealed class UserLeaderboardData
    {
        public string? playFabId;
        public string? displayName;
        public int value;
        public int position;
    }

    /// <summary>The wrapper the JSON mapper reads a leaderboard-entry array into.</summary>
    public sealed class PlayerLeaderboardEntries
    {
        public List<PlayerLeaderboardEntry>? players;
    }
}

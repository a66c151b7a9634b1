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

        /// <summary>A field-by-field copy.</summary>
        public static UserLeaderboardData Copy(UserLeaderboardData data) =>
            new() { playFabId = data.playFabId, displayName = data.displayName, value = data.value, position = data.position };
    }

    /// <summary>The wrapper the JSON mapper reads a leaderboard-entry array into.</summary>
    public sealed class PlayerLeaderboardEntries
    {
        public List<PlayerLeaderboardEntry>? players;
    }
}

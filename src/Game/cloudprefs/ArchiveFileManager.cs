namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The leaderboard archive cache; here only its size cap, which the plug-in settings expose.</summary>
    public static partial class ArchiveFileManager
    {
        /// <summary>The cap in bytes (30 MB at start).</summary>
        public static float maxSize = 31457280f;

        /// <summary>The cap in megabytes.</summary>
        public static float MaxSizeMB
        {
            get => maxSize / 1024f / 1024f;
            set => maxSize = value * 1024f * 1024f;
        }
    }
}

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The plug-in's settings and hooks; nothing is set before the game sets it.</summary>
    public static class PlayFabPluginSettings
    {
        /// <summary>Optional hook answering whether the internet can be reached; absent: the platform's reachability.</summary>
        public static BoolResult? CheckInternetConnection;

        /// <summary>Sink of the plug-in's log lines; absent: log lines go nowhere.</summary>
        public static StringResult? LogAction;

        /// <summary>Gate of all plug-in logging.</summary>
        public static bool LogEnable;

        /// <summary>Also log the log statements of every server-script reply (the gate must be open as well).</summary>
        public static bool ServerLogEnable;

        /// <summary>The longest single wait of the script retry back-off, in seconds (Init sets 180).</summary>
        public static float MaxRequestTime;

        /// <summary>Cap of the leaderboard archive cache in megabytes (it bounds that cache, not the preferences).</summary>
        public static float MaxPlayerPrefSizeMB
        {
            get => ArchiveFileManager.MaxSizeMB;
            set => ArchiveFileManager.MaxSizeMB = value;
        }
    }
}

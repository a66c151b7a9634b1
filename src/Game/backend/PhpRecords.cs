namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>Actions of the helper endpoint, sent as their integer value.</summary>
    public enum PhpActionType
    {
        ArchiveLeaderboards = 0,
        ArchiveLeaderboardsWebGl = 1,
        LeaderboardData = 2,
    }

    /// <summary>The helper endpoint's outcome; <see cref="ConnectionFailed"/> is the client's own.</summary>
    public enum PhpResultType
    {
        Success = 0,
        SecretKeyNotFound = 1,
        GetContentFail = 2,
        InternalError = 3,
        Playfab = 4,
        ConnectionFailed = 5,
    }

    /// <summary>The helper endpoint's reply {"resultType", "data"}.</summary>
    public struct PhpResult
    {
        public PhpResultType resultType;
        public string data;

        public PhpResult(PhpResultType resultType, string data)
        {
            this.resultType = resultType;
            this.data = data;
        }
    }
}

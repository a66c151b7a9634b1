namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The one error enumeration of the backend plug-in; every failure callback carries one.</summary>
    public enum ErrorType
    {
        PlayFab = 0,
        InternetNotReachable = 1,
        PluginNotInitialized = 2,
        UserNotLoggedIn = 3,
        WrongLeaderboardID = 4,
        ValueNotHigher = 5,
        AmountExceededMaximum = 6,
        InvalidParams = 7,
        NameNotAvailable = 8,
        PreviousIterationDoesntExist = 9,
        ServerScript = 10,
        CantBeDefined = 11,
        IterationNotFound = 12,
        PhpScript = 13,
        LeaderboardNotResettable = 14,
        TimeDifferenceNotSet = 15,
        UserNotInLeaderboard = 16,
        InvalidSharedGroupId = 17,
        AccountAlreadyLinked = 18,
        NonAccountSaved = 19,
        WrongSessionTicket = 20,
        RequestRateLimitExceeded = 21,
        LogOut = 22,
        Other = 23,
        None = 24,

        /// <summary>The backend refused a purchase receipt itself: not genuine, not of a completed purchase, or validated by another account.</summary>
        ReceiptRefused = 25,
    }
}

namespace Contracts.Realtime;

/// <summary>Result codes of the realtime service's operations, as the service sends them and the clients read them.</summary>
public static class RealtimeCodes
{
    public const int Ok = 0;
    public const int InvalidOperation = -2;
    public const int NotAllowedInCurrentState = -3;
    public const int ExpectedValuesDiffer = -5;
    /// <summary>The service holds as much room state as it may over all rooms; the write or room is refused.</summary>
    public const int StateBudgetExhausted = 32743;
    public const int FoundActiveJoiner = 32746;
    public const int MaxCcuReached = 32757;
    public const int GameDoesNotExist = 32758;
    public const int NoRandomMatchFound = 32760;
    public const int ServerFull = 32762;
    public const int GameClosed = 32764;
    public const int GameFull = 32765;
    public const int GameIdAlreadyExists = 32766;
    public const int InvalidAuthentication = 32767;

    /// <summary>Disconnect cause sent before the service closes a connection on purpose (kick, replaced sign-in).</summary>
    public const int DisconnectByServerLogic = (int)DisconnectCause.DisconnectByServerLogic;
}

namespace Contracts.Realtime;

/// <summary>Why a connection failed or ended; the numbers are the service's cause codes.</summary>
public enum DisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1023,
    Exception = 1026,
    ClientTimeout = 1040,
    ServerTimeout = 1041,
    DisconnectByServer = 1042,
    DisconnectByServerLogic = 1043,
    DisconnectByClient = 1044,
    MaxCcuReached = 32757,
    InvalidAuthentication = 32767,
}

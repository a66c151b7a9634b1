namespace Contracts;

/// <summary>The service host's health check: its path and the marker its reply carries in "service".</summary>
public static class ServiceHealth
{
    public const string Path = "/health";

    public const string Marker = "nalto-poker-service-host";

    /// <summary>
    /// A game window holds one WebSocket open here for as long as it runs on the host; a host started by a window
    /// ends once no window has held one for a while.
    /// </summary>
    public const string ClientsPath = "/host/clients";
}

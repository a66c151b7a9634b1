namespace Contracts;

/// <summary>The service host's health check: its path and the marker its reply carries in "service".</summary>
public static class ServiceHealth
{
    public const string Path = "/health";

    public const string Marker = "nalto-poker-service-host";
}

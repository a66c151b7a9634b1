using System;

namespace Desktop;

/// <summary>Points the clients of the other hosted services at the host (each service adds its line here).</summary>
internal static class ServiceEndpoints
{
    public static void Configure(Uri baseUrl)
    {
        _ = baseUrl;
    }
}

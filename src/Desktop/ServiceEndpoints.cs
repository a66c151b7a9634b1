using System;
using Platform.Realtime;
using Platform.Social;

namespace Desktop;

/// <summary>Points the clients of the other hosted services at the host (each service adds its line here).</summary>
internal static class ServiceEndpoints
{
    public static void Configure(Uri baseUrl)
    {
        Loader.versionFileUrl = new Uri(baseUrl, "photonVersion.txt").ToString();
        RealtimeNetwork.Client.ServerAddress = WebSocketAddress(baseUrl, "realtime");
        SocialClient.Default.BaseUrl = baseUrl;
    }

    /// <summary>The host's address with the ws (or wss) scheme and a path.</summary>
    public static string WebSocketAddress(Uri baseUrl, string path)
    {
        var builder = new UriBuilder(new Uri(baseUrl, path)) { Scheme = baseUrl.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        return builder.Uri.ToString();
    }
}

using System;

namespace Desktop;

/// <summary>Points the clients of the other hosted services at the host (each service adds its line here).</summary>
internal static class ServiceEndpoints
{
    public static void Configure(Uri baseUrl, (string? container, string? password) contentKey)
    {
        Platform.Realtime.RealtimeNetwork.ConfigureHost(baseUrl);
        Platform.Social.SocialClient.Default.BaseUrl = baseUrl;
        Platform.Store.StorePurchasing.Default.BaseUrl = baseUrl;
        // The content tools sign with the key of the host on this computer; a host elsewhere has none here.
        Nalto.GoogleDriveAccess.ContentAccessSettings.UseServiceHost(baseUrl, contentKey.container, contentKey.password);
        // The start-up's version check reads the version file the host serves.
        Loader.versionFileUrl = new Uri(baseUrl, "photonVersion.txt").ToString();
        // The computer-opponent spawn table's address, when it is a path, is on this host.
        AIGlobalState.hostBaseUrl = baseUrl;
        // Addresses in the build's parameters that are paths are on this host.
        ServiceHostAddress.BaseUrl = baseUrl;
        // The ad plug-in's native classes, over the host's ad network.
        Platform.Ads.AdPluginClasses.Bind(baseUrl);
        // The network check asks this host's health (a host started again elsewhere moves it).
        Platform.Connectivity.ConnectivityPlugin.Installed?.PointAt(baseUrl);
    }
}

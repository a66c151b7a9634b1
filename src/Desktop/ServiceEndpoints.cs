using System;
using System.IO;
using Engine;

namespace Desktop;

/// <summary>Points the clients of the other hosted services at the host (each service adds its line here).</summary>
internal static class ServiceEndpoints
{
    public static void Configure(Uri baseUrl)
    {
        Platform.Realtime.RealtimeNetwork.ConfigureHost(baseUrl);
        Platform.Social.SocialClient.Default.BaseUrl = baseUrl;
        // The host started or joined on this computer keeps its service-account key under the device data root.
        Nalto.GoogleDriveAccess.ContentAccessSettings.UseServiceHost(baseUrl, Path.Combine(Device.DataRoot, "host"));
        // The start-up's version check reads the version file the host serves.
        Loader.versionFileUrl = new Uri(baseUrl, "photonVersion.txt").ToString();
        // The computer-opponent spawn table's address, when it is a path, is on this host.
        AIGlobalState.hostBaseUrl = baseUrl;
    }
}

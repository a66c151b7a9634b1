using System;

namespace Platform.Realtime;

/// <summary>
/// The device's realtime client, shared by the game's components (created on first use; the engine's
/// main-thread queue receives its completions), and the addresses of the realtime and chat services.
/// Tests and multi-device set-ups may replace the client.
/// </summary>
public static class RealtimeNetwork
{
    static RealtimeClient? client;

    /// <summary>The realtime service of the service host on this machine's default port.</summary>
    public static string DefaultRealtimeAddress { get; private set; } = "ws://127.0.0.1:27800/realtime";

    /// <summary>The chat service of the same host.</summary>
    public static string DefaultChatAddress { get; private set; } = "ws://127.0.0.1:27800/chat";

    public static RealtimeClient Client
    {
        get => client ??= new RealtimeClient();
        set => client = value;
    }

    /// <summary>True once a client exists (reading <see cref="Client"/> would create one).</summary>
    public static bool HasClient => client != null;

    /// <summary>Points new clients, and the shared one, at the services of the host with this base address.</summary>
    public static void ConfigureHost(Uri baseUrl)
    {
        var builder = new UriBuilder(baseUrl) { Scheme = baseUrl.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        var root = builder.Uri;
        DefaultRealtimeAddress = new Uri(root, "realtime").ToString();
        DefaultChatAddress = new Uri(root, "chat").ToString();
        if (client != null) client.ServerAddress = DefaultRealtimeAddress;
    }
}

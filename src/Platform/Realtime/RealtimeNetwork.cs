namespace Platform.Realtime;

/// <summary>
/// The device's realtime client, shared by the game's components (created on first use; the engine's
/// main-thread queue receives its completions). Tests and multi-device set-ups may replace it.
/// </summary>
public static class RealtimeNetwork
{
    static RealtimeClient? client;

    public static RealtimeClient Client
    {
        get => client ??= new RealtimeClient();
        set => client = value;
    }

    /// <summary>True once a client exists (reading <see cref="Client"/> would create one).</summary>
    public static bool HasClient => client != null;
}

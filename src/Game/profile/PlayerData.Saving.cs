using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// How changed groups reach the store. A setter marks its group changed; the marked groups are written a
/// short while after the first mark (<see cref="saveDelaySeconds"/> of real time), each once, built from the
/// values in memory at that moment. So a burst of chip movements makes one write of the wallet, not one per
/// movement. Pending groups are also written when the application pauses or quits.
/// Groups are written only for the account whose profile was loaded: after an account switch, pending
/// groups of the previous account are dropped, and while another account is logged in (the purchase
/// title) or the store is not ready they wait.
/// </summary>
public static partial class PlayerData
{
    static IProfileStore store = new CloudProfileStore();
    static readonly List<string> pendingGroups = new List<string>();
    static double firstPendingAt;

    /// <summary>A profile has been loaded in this run.</summary>
    static bool everLoaded;

    /// <summary>The account whose profile is in memory.</summary>
    static string? loadedAccount;

    /// <summary>The logged-in backend account; tests hand their own.</summary>
    internal static Func<string?> currentAccount = () => PlayFabAuthentication.PlayFabId;

    /// <summary>Real time between a group's first change and its write.</summary>
    public static float saveDelaySeconds = 1f;

    /// <summary>The store the groups live in: the cloud preference store unless a test hands another.</summary>
    public static IProfileStore Store
    {
        get => store;
        set => store = value ?? new CloudProfileStore();
    }

    /// <summary>Groups changed and not yet written, in the order of their first change.</summary>
    public static IReadOnlyList<string> PendingGroups => pendingGroups;

    static void MarkGroupChanged(string key)
    {
        // Before the first load nothing in memory is the player's stored profile; the store would drop it too.
        if (!everLoaded)
            return;
        if (pendingGroups.Count == 0)
            firstPendingAt = Time.RealtimeSinceStartup;
        if (!pendingGroups.Contains(key))
            pendingGroups.Add(key);
        ProfileSaver.Ensure();
    }

    static bool CanWrite => store.IsReady && everLoaded && loadedAccount == currentAccount();

    /// <summary>Writes every pending group now, when the store is ready for the loaded account.</summary>
    public static void FlushSaves()
    {
        if (pendingGroups.Count == 0 || !CanWrite)
            return;
        var keys = pendingGroups.ToList();
        pendingGroups.Clear();
        foreach (string key in keys)
            store.Set(key, GroupJson(key));
    }

    /// <summary>Called every frame by the saver: writes the pending groups once their delay has passed.</summary>
    internal static void FlushDueSaves()
    {
        if (pendingGroups.Count > 0 && Time.RealtimeSinceStartup - firstPendingAt >= saveDelaySeconds)
            FlushSaves();
    }

    static void DropPendingSaves()
    {
        if (pendingGroups.Count > 0)
            Debug.LogWarning(GetTag() + "dropping unsaved groups of the previous account: " + string.Join(", ", pendingGroups));
        pendingGroups.Clear();
    }
}

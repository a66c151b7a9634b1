using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The key-value store the profile groups live in: the cloud preference store in the game, a stand-in in
/// tests. Reads and writes are served only while the store is ready; otherwise reads give the default and
/// writes are dropped.
/// </summary>
public interface IProfileStore
{
    bool IsReady { get; }

    /// <summary>Loads the store for the logged-in account and synchronises it; exactly one callback follows.</summary>
    void Init(EmptyResult onSuccess, Error onFail);

    string Get(string key, string defaultValue);

    void Set(string key, string value);
}

using Nalto.PlayFabPhotonPlugin;

/// <summary>The profile's store in the game: the cloud preference store, synchronised with the backend account.</summary>
public sealed class CloudProfileStore : IProfileStore
{
    public bool IsReady => PlayerPrefsManager.IsReady;

    public void Init(EmptyResult onSuccess, Error onFail) => PlayerPrefsManager.Init(onSuccess, onFail);

    public string Get(string key, string defaultValue) => PlayerPrefsManager.Get(key, defaultValue);

    public void Set(string key, string value) => PlayerPrefsManager.Set(key, value);
}

using Nalto.PlayFabPhotonPlugin;

/// <summary>The store of a build without a cloud preference store: never ready, every start-up fails.</summary>
public sealed class UnavailableProfileStore : IProfileStore
{
    public bool IsReady => false;

    public void Init(EmptyResult onSuccess, Error onFail) => onFail(ErrorType.PluginNotInitialized, "no preference store");

    public string Get(string key, string defaultValue) => defaultValue;

    public void Set(string key, string value)
    {
    }
}

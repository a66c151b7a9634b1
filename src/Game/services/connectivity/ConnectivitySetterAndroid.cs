/*
 * Passes each IConnectivity call straight to the static ConnectivityAndroid and keeps no state of
 * its own, so all instances share that class's one native handle, which is made on first use if
 * Init has not run.
 */
namespace Nalto.Connectivity.Internal;

/// <summary>The platform interface over the native connectivity class.</summary>
public class ConnectivitySetterAndroid : IConnectivity
{
    public void Init() => ConnectivityAndroid.Init();

    public bool IsConnected() => ConnectivityAndroid.IsConnected();

    public bool IsConnectedWifi() => ConnectivityAndroid.IsConnectedWifi();

    public bool IsConnectedMobile() => ConnectivityAndroid.IsConnectedMobile();

    public bool IsConnectedFast() => ConnectivityAndroid.IsConnectedFast();

    public void Deregister() => ConnectivityAndroid.Deregister();

    public void Register() => ConnectivityAndroid.Register();
}

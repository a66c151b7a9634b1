namespace Nalto.Connectivity.Internal;

/// <summary>The connectivity library's component: forwards to the platform plug-in and re-raises its change reports.</summary>
public class ConnectivityBase : MonoBehaviour
{
    /// <summary>The native plug-in when the platform binds one; else the twin that reads the engine's reachability.</summary>
    public IConnectivity connectivity = NativeClasses.IsBound(ConnectivityAndroid.NativeClassName)
        ? new ConnectivitySetterAndroid()
        : new ConnectivitySetterDefault();

    /// <summary>Raised with the connected flag at each change the plug-in reports.</summary>
    public static event Action<bool>? onNetworkStateChangeEvent;

    public static string GetTag() => "[ConnectivityBase] ";

    /// <summary>Raises <see cref="onNetworkStateChangeEvent"/> with the flag, as a report of the plug-in does.</summary>
    public static void RaiseNetworkStateChange(bool isConnected) => onNetworkStateChangeEvent?.Invoke(isConnected);

    public void InitInternal()
    {
        if (FindObjectOfType<NetworkStateReceiver>() == null)
        {
            var go = new GameObject("NetworkStateReceiver");
            DontDestroyOnLoad(go);
            go.AddComponent<NetworkStateReceiver>();
        }
        NetworkStateReceiver.onNetworkStateChangeEvent -= OnNetworkStateChangeEvent;
        NetworkStateReceiver.onNetworkStateChangeEvent += OnNetworkStateChangeEvent;
        connectivity.Init();
    }

    public bool IsConnected() => connectivity.IsConnected();

    public bool IsConnectedWifi() => connectivity.IsConnectedWifi();

    public bool IsConnectedMobile() => connectivity.IsConnectedMobile();

    public bool IsConnectedFast() => connectivity.IsConnectedFast();

    public void Register() => connectivity.Register();

    public void Deregister() => connectivity.Deregister();

    public void OnNetworkStateChangeEvent(bool isConnected) => onNetworkStateChangeEvent?.Invoke(isConnected);

    protected override void Update()
    {
        if (connectivity is ConnectivitySetterDefault polled && polled.Poll() is bool changed)
            OnNetworkStateChangeEvent(changed);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            Deregister();
        else
            Register();
    }

    protected override void OnDestroy() => NetworkStateReceiver.onNetworkStateChangeEvent -= OnNetworkStateChangeEvent;

    internal static void ResetForTests() => onNetworkStateChangeEvent = null;
}

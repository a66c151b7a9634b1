namespace Nalto.Connectivity.Internal;

/// <summary>
/// The twin for a build without the native class: answers from the engine's reachability (reachable counts as
/// connected and fast) and, while registered, reports a change when <see cref="Poll"/> sees one.
/// </summary>
public class ConnectivitySetterDefault : IConnectivity
{
    bool registered;
    bool? last;

    static bool Reachable => Application.InternetReachability != NetworkReachability.NotReachable;

    public void Init()
    {
    }

    public bool IsConnected() => Reachable;

    public bool IsConnectedWifi() => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsConnectedMobile() => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    public bool IsConnectedFast() => Reachable;

    public void Deregister() => registered = false;

    public void Register()
    {
        registered = true;
        last = Reachable;
    }

    /// <summary>Once a frame: the new state when it changed since the last look while registered, else none.</summary>
    public bool? Poll()
    {
        if (!registered)
            return null;
        bool now = Reachable;
        if (last == now)
            return null;
        last = now;
        return now;
    }
}

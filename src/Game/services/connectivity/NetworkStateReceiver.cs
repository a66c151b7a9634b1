namespace Nalto.Connectivity.Internal;

/// <summary>The scene object the native plug-in reports network changes to ("1": connected).</summary>
public class NetworkStateReceiver : MonoBehaviour
{
    public static event Action<bool>? onNetworkStateChangeEvent;

    /// <summary>The plug-in's message: connected exactly when the text is "1".</summary>
    public void NetworkStateChange(string? state) => onNetworkStateChangeEvent?.Invoke(state == "1");

    internal static void ResetForTests() => onNetworkStateChangeEvent = null;
}

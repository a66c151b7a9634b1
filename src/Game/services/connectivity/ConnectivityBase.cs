namespace Nalto.Connectivity.Internal
{
    /// <summary>
    /// The connectivity library's base component, as far as its listeners need it: the static change event, raised with
    /// the connected flag each time the device's connectivity service reports a change.
    /// </summary>
    public class ConnectivityBase : MonoBehaviour
    {
        public static event Action<bool>? onNetworkStateChangeEvent;

        public static string GetTag() => "[ConnectivityBase] ";

        /// <summary>Raises <see cref="onNetworkStateChangeEvent"/> with the flag, when it has handlers.</summary>
        public static void RaiseNetworkStateChange(bool isConnected) => onNetworkStateChangeEvent?.Invoke(isConnected);

        /// <summary>Forgets every listener (a fresh run in tests).</summary>
        internal static void ResetStatic() => onNetworkStateChangeEvent = null;
    }
}

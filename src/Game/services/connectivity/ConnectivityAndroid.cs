namespace Nalto.Connectivity.Internal;

/// <summary>The static call sites of the native connectivity class.</summary>
public static class ConnectivityAndroid
{
    public const string NativeClassName = "com.nalto.connectivity.ConnectivityPlugin";

    public static AndroidJavaClass? javaClass;

    public static void Init()
    {
        javaClass = new AndroidJavaClass(NativeClassName);
        javaClass.CallStatic("init", true);
    }

    static AndroidJavaClass Class()
    {
        if (javaClass == null)
            Init();
        return javaClass!;
    }

    public static bool IsConnected() => Class().CallStatic<bool>("isConnected");

    public static bool IsConnectedWifi() => Class().CallStatic<bool>("isConnectedWifi");

    public static bool IsConnectedMobile() => Class().CallStatic<bool>("isConnectedMobile");

    public static bool IsConnectedFast() => Class().CallStatic<bool>("isConnectedFast");

    // Register and deregister come after a query or Init in practice; a missing handle is made rather than failing.
    public static void Register() => Class().CallStatic("register");

    public static void Deregister() => Class().CallStatic("deregister");

    internal static void ResetForTests() => javaClass = null;
}

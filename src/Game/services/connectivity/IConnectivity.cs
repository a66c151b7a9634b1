namespace Nalto.Connectivity.Internal;

/// <summary>The connectivity plug-in of one platform.</summary>
public interface IConnectivity
{
    void Init();

    bool IsConnected();

    bool IsConnectedWifi();

    bool IsConnectedMobile();

    bool IsConnectedFast();

    void Deregister();

    void Register();
}

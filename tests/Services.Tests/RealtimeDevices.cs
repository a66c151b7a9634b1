/*
 * Connects devices and takes them into rooms by starting the operation on the client and then
 * pumping the test's loop until the client reports the new state.
 */
using Platform.Realtime;

namespace ServicesTests;

/// <summary>Signing several devices in and taking them into a room, each wait bounded generously.</summary>
public static class RealtimeDevices
{
    public const double Bound = 60;

    public static List<TestClient> SignIn(TestLoop loop, RealtimeTestHost host, params string[] accounts)
    {
        var clients = accounts.Select(a => new TestClient(loop, host, a)).ToList();
        // All connections start before the wait, so one bound covers them together.
        foreach (var c in clients) c.Connect();
        loop.Until(() => clients.All(c => c.Client.IsConnectedAndReady), Bound, "sign-in");
        return clients;
    }

    public static void Join(TestLoop loop, TestClient client, string room)
    {
        Assert.True(client.Client.JoinRoom(room));
        loop.Until(() => client.Client.InRoom, Bound, "join of " + client.Account);
    }
}

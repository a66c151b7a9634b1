using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace TestHarness;

/// <summary>
/// A port for a test that must bind the same port again later (a host started again where it was). A port the
/// system hands out for port 0 lies in its ephemeral range, where any outgoing connection of another process
/// may take it meanwhile; this one is picked below that range and checked free.
/// </summary>
public static class TestPorts
{
    public static int FreeFixedPort()
    {
        int low = EphemeralLow();
        int floor = Math.Min(20000, low / 2);
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = RandomNumberGenerator.GetInt32(floor, low);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // taken: try another
            }
        }
        throw new InvalidOperationException("no free port below " + low);
    }

    /// <summary>The first port of the system's ephemeral range (32768 where it cannot be read).</summary>
    static int EphemeralLow()
    {
        try
        {
            var text = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (text.Length > 0 && int.TryParse(text[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var low) && low > 2048)
                return low;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 32768;
    }
}

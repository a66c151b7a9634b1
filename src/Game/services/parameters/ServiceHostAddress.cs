using System.Net;

/// <summary>
/// The service host the program started or joined, and the one rule for addresses the build's parameters give:
/// a path is taken on that host; an absolute address only over https, or over http to this machine's loopback
/// (the documents are not signed).
/// </summary>
public static class ServiceHostAddress
{
    /// <summary>The host's base address; set by the desktop once it found or started its host.</summary>
    public static Uri? BaseUrl;

    /// <summary>The address to fetch or open, or none when the parameter gives none that may be used.</summary>
    public static string? Resolve(string? parameter, Uri? host = null)
    {
        host ??= BaseUrl;
        if (string.IsNullOrWhiteSpace(parameter))
            return null;
        if (Uri.TryCreate(parameter, UriKind.Absolute, out Uri? absolute) && absolute.Scheme is "http" or "https")
        {
            if (absolute.Scheme == Uri.UriSchemeHttps || absolute.IsLoopback
                || (IPAddress.TryParse(absolute.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip)))
                return absolute.ToString();
            Debug.LogWarning("[ServiceHostAddress] plain http off this machine is not used: " + absolute.Host);
            return null;
        }
        if (host == null || !parameter.StartsWith('/') || parameter.StartsWith("//", StringComparison.Ordinal))
            return null;
        return new Uri(host, parameter).ToString();
    }

    internal static void ResetForTests() => BaseUrl = null;
}

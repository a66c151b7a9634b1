namespace Services.Hosting;

/// <summary>Settings shared by every module of one service host.</summary>
public sealed class ServiceHostOptions
{
    /// <summary>The usual port: below 32768, outside the range Linux hands out to outgoing connections.</summary>
    public const int DefaultPort = 27800;

    /// <summary>Loopback port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Folder for the host's SQLite database and key material.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Serves "/_test/faults" so that tests outside the process can arm faults. Off unless a test asks.</summary>
    public bool EnableFaultEndpoint { get; set; }

    /// <summary>New accounts one client address may make per minute (logins that create an account count).</summary>
    public int AccountsPerAddressPerMinute { get; set; } = 30;

    /// <summary>How the hosted ad network answers (mode, length of an ad, clock).</summary>
    public Ads.AdsOptions Ads { get; set; } = new();

    /// <summary>
    /// When set, the host serves until no game window has been attached (<see cref="HostClients"/>) for this long,
    /// then <see cref="ServiceHost.Idle"/> completes: a host a window started ends a short while after the last one left.
    /// </summary>
    public System.TimeSpan? StopWhenIdle { get; set; }

    /// <summary>The clock of the host's own timers (the idle stop).</summary>
    public System.TimeProvider Time { get; set; } = System.TimeProvider.System;

    /// <summary>The host folder under the default data root (see <see cref="Common.DataLocations"/>).</summary>
    public static string DefaultDataDirectory() => Common.DataLocations.DefaultHostDirectory();
}

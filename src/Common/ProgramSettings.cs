using System;
using System.Collections.Generic;

namespace Common;

/// <summary>
/// Every environment variable the programs read, read once at start into one value. Nothing else in src/ reads
/// the environment; code that needs a setting takes it from <see cref="Current"/> (or is handed a value).
/// <list type="table">
/// <item><term>POKER_DATA_DIR</term><description>data root of devices and of the default service host</description></item>
/// <item><term>POKER_CONTENT_URL</term><description>address of the spreadsheet service the content tools use</description></item>
/// <item><term>POKER_CONTENT_KEY</term><description>the content service account's key container (PKCS#12)</description></item>
/// <item><term>POKER_CONTENT_KEY_PASSWORD</term><description>that container's password (else its password file)</description></item>
/// <item><term>POKER_SOCIAL_PASSWORD</term><description>the password a debug build's social sign-in from the command line uses</description></item>
/// <item><term>POKER_CONTENT_TABLES</term><description>folder of the tables the host's spreadsheet service publishes</description></item>
/// <item><term>LANGUAGE, LANG</term><description>the system language, when the process culture does not name one</description></item>
/// <item><term>DISPLAY, WAYLAND_DISPLAY</term><description>the window system, where one is needed to open a window</description></item>
/// </list>
/// </summary>
public sealed record ProgramSettings
{
    public const string DataDirectoryVariable = "POKER_DATA_DIR";
    public const string ContentUrlVariable = "POKER_CONTENT_URL";
    public const string ContentKeyVariable = "POKER_CONTENT_KEY";
    public const string ContentKeyPasswordVariable = "POKER_CONTENT_KEY_PASSWORD";
    public const string ContentTablesVariable = "POKER_CONTENT_TABLES";
    public const string SocialPasswordVariable = "POKER_SOCIAL_PASSWORD";

    /// <summary>Every variable read, for usage texts and documentation.</summary>
    public static readonly IReadOnlyList<string> Variables = new[]
    {
        DataDirectoryVariable, ContentUrlVariable, ContentKeyVariable, ContentKeyPasswordVariable, ContentTablesVariable, SocialPasswordVariable, "LANGUAGE", "LANG",
        "DISPLAY", "WAYLAND_DISPLAY",
    };

    static ProgramSettings? current;

    public string? DataDirectory { get; init; }

    public string? ContentUrl { get; init; }

    public string? ContentKey { get; init; }

    public string? ContentKeyPassword { get; init; }

    public string? ContentTables { get; init; }

    /// <summary>The social password of a debug sign-in from the command line (never logged).</summary>
    public string? SocialPassword { get; init; }

    /// <summary>LANGUAGE, else LANG, as given.</summary>
    public string? Language { get; init; }

    /// <summary>DISPLAY (an X11 display), as given.</summary>
    public string? Display { get; init; }

    /// <summary>WAYLAND_DISPLAY, as given.</summary>
    public string? WaylandDisplay { get; init; }

    /// <summary>DBUS_SESSION_BUS_ADDRESS: the session bus, where the desktop's notification service answers.</summary>
    public string? SessionBusAddress { get; init; }

    /// <summary>The settings of this process, read from the environment at the first use.</summary>
    public static ProgramSettings Current
    {
        get => current ??= FromEnvironment();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads the environment again (tests that change a variable).</summary>
    public static ProgramSettings Reload() => current = FromEnvironment();

    /// <summary>Reads every variable; blank ones count as not set.</summary>
#pragma warning disable RS0030 // the one reader of the environment
    public static ProgramSettings FromEnvironment() => From(Environment.GetEnvironmentVariable);
#pragma warning restore RS0030

    /// <summary>Reads every variable through <paramref name="read"/> (a dictionary in tests).</summary>
    public static ProgramSettings From(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        string? Value(string name)
        {
            var value = read(name);
            return string.IsNullOrWhiteSpace(value) ? null : value;
        }
        return new ProgramSettings
        {
            DataDirectory = Value(DataDirectoryVariable),
            ContentUrl = Value(ContentUrlVariable),
            ContentKey = Value(ContentKeyVariable),
            ContentKeyPassword = Value(ContentKeyPasswordVariable),
            ContentTables = Value(ContentTablesVariable),
            SocialPassword = Value(SocialPasswordVariable),
            Language = Value("LANGUAGE") ?? Value("LANG"),
            Display = Value("DISPLAY"),
            WaylandDisplay = Value("WAYLAND_DISPLAY"),
            SessionBusAddress = Value("DBUS_SESSION_BUS_ADDRESS"),
        };
    }
}

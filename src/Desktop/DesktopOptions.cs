using System;
using System.Collections.Generic;
using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Stop once this scene has run <see cref="FramesInStopScene"/> frames (however long it takes to open).</summary>
    public string? UntilScene { get; init; }

    public const int FramesInStopScene = 60;

    public string? Scene { get; init; }

    public string? ServerUrl { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Port of this computer's service host (0: any free port for a host this window starts).</summary>
    public int HostPort { get; init; } = DefaultHostPort;

    /// <summary>The host's usual port: below 32768, outside the range Linux hands out to outgoing connections.</summary>
    public const int DefaultHostPort = Services.Hosting.ServiceHostOptions.DefaultPort;

    /// <summary>How the ad network of a host this window starts answers ("fill", "nofill", "error", "playfail"); null: fill.</summary>
    public string? AdsMode { get; init; }

    /// <summary>Length of the ads of a host this window starts, in seconds (0: the host's default).</summary>
    public int AdSeconds { get; init; }

    /// <summary>Start with the connectivity plug-in reporting no connection (F7 toggles it in debug builds).</summary>
    public bool Offline { get; init; }

    /// <summary>Debug builds: after a pause, deliver the scheduled notifications this many seconds apart (0: at their times).</summary>
    public int NotifyAfter { get; init; }

    /// <summary>Every this many seconds, a collection and a log line of the memory held (0: never; for soak runs).</summary>
    public int MemoryReport { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();

    /// <summary>The game's own single-dash options (read by the game itself), and whether each takes a value.</summary>
    private static readonly Dictionary<string, bool> GameOptions = new(StringComparer.Ordinal)
    {
        ["-debugid"] = true, ["-page"] = true, ["-popup"] = true, ["-refreshall"] = false, ["-playnow"] = false, ["-menuscreen"] = true, ["-video"] = true, ["-buy"] = true, ["--buy"] = true,
        ["--tournament"] = true, ["--hard"] = false, ["--daily"] = true, ["--fake-match"] = false, ["--win"] = false,
        ["--befriend"] = true, ["--social-login"] = true, ["-friends"] = false, ["-friends-invite"] = false, ["--table-panel"] = true,
        ["-debugui"] = false,
    };

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false, offline = false;
        int notifyAfter = 0, memoryReport = 0;
        int frames = 0, width = 1280, height = 720, hostPort = DefaultHostPort, adSeconds = 0;
        string? screenshot = null, scene = null, untilScene = null, server = null, data = null, ads = null;
        var errors = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                errors.Add($"{args[i]} needs a value");
                return null;
            }
            int NextInt(int min, int max, string what)
            {
                var flag = args[i];
                var text = Next();
                if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
                if (text != null) errors.Add($"{flag} needs {what}, not '{text}'");
                return min;
            }
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--offline": offline = true; break;
                case "--notify-after": notifyAfter = NextInt(1, 3600, "a number of seconds from 1 to 3600"); break;
                case "--frames": frames = NextInt(0, int.MaxValue, "a whole number"); break;
                case "--memory-report": memoryReport = NextInt(1, 3600, "a number of seconds from 1 to 3600"); break;
                case "--screenshot":
                    screenshot = Next();
                    if (screenshot != null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        errors.Add($"--screenshot writes PNG files: give a name ending in .png, not '{screenshot}'");
                    break;
                case "--scene": scene = Next(); break;
                case "--until-scene": untilScene = Next(); break;
                case "--server":
                    server = Next();
                    if (server != null && (!Uri.TryCreate(server, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
                        errors.Add($"--server needs an http or https address, not '{server}'");
                    break;
                case "--data": data = Next(); break;
                case "--host-port": hostPort = NextInt(0, 65535, "a port from 0 to 65535"); break;
                case "--ads":
                    ads = Next();
                    if (ads != null && !Services.Ads.AdsOptions.TryParseMode(ads, out _))
                        errors.Add($"--ads needs fill, nofill, error or playfail, not '{ads}'");
                    break;
                case "--ad-seconds": adSeconds = NextInt(1, 3600, "a length from 1 to 3600 seconds"); break;
                case "--width": width = NextInt(320, 16384, "a width from 320 to 16384 pixels"); break;
                case "--height": height = NextInt(240, 16384, "a height from 240 to 16384 pixels"); break;
                default:
                    if (GameOptions.TryGetValue(args[i], out var takesValue))
                    {
                        if (takesValue) Next();
                    }
                    else if (args[i].StartsWith('-')) errors.Add($"unknown option {args[i]}");
                    else errors.Add($"unexpected argument '{args[i]}'");
                    break;
            }
        }
        if (screenshot != null && headless) errors.Add("--screenshot needs the window: it cannot be used with --headless");
        else if (screenshot != null && frames == 0 && untilScene == null) errors.Add("--screenshot needs --frames N or --until-scene NAME: the screenshot is of the last frame");
        return new DesktopOptions
        {
            Headless = headless, Frames = frames, Screenshot = screenshot, Scene = scene, UntilScene = untilScene, ServerUrl = server,
            DataDir = data, HostPort = hostPort, AdsMode = ads, AdSeconds = adSeconds, Width = width, Height = height, Errors = errors, Offline = offline, NotifyAfter = notifyAfter,
            MemoryReport = memoryReport,
        };
    }

    public const string Usage =
        "usage: Poker [--headless] [--frames N] [--until-scene NAME] [--screenshot FILE.png] [--scene NAME] [--width PIXELS] [--height PIXELS] " +
        "[--server URL] [--host-port N] [--data DIR] [--ads fill|nofill|error|playfail] [--ad-seconds N] [--offline] [--notify-after S] [--memory-report S] [-debugid ID]  (gallery scene: [-page N] [-popup N]; maintenance scene: [-refreshall]; menu: [-playnow] [--tournament ID [--hard] | --daily ID] [--fake-match [--win]] [-menuscreen NAME] [-video shop] [--buy SHOP_NAME] [-friends] [-friends-invite]; debug social: [--social-login NAME] [--befriend NAME]; table scene: [-debugui] [--table-panel chat|friends])";
}

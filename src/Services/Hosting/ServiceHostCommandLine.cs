using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Services.Hosting;

/// <summary>
/// The service host program's command line, read by src/Server and written by the game when it starts its host, so
/// that both mean the same by every option. <c>--data DIR</c> is the data root (the host keeps its files in its
/// <c>host/</c> folder), the same folder the game's own <c>--data</c> names.
/// </summary>
public static class ServiceHostCommandLine
{
    public const string Usage = "Server [--port N] [--data DIR] [--ads fill|nofill|error|playfail] [--ad-seconds N] [--idle-exit S] [--test-faults]";

    /// <summary>The host's options, or null with the reason in <paramref name="error"/>.</summary>
    public static ServiceHostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ServiceHostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when Number(value, 0, 65535) is { } port:
                    options.Port = port;
                    i++;
                    break;
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    options.DataDirectory = Common.DataLocations.HostDirectory(Path.GetFullPath(value));
                    i++;
                    break;
                case "--test-faults":
                    options.EnableFaultEndpoint = true;
                    break;
                case "--ads" when Ads.AdsOptions.TryParseMode(value, out var mode):
                    options.Ads.Mode = mode;
                    i++;
                    break;
                case "--ad-seconds" when Number(value, 1, 3600) is { } seconds:
                    options.Ads.Seconds = seconds;
                    i++;
                    break;
                case "--idle-exit" when Number(value, 1, 3600) is { } idle:
                    options.StopWhenIdle = TimeSpan.FromSeconds(idle);
                    i++;
                    break;
                default:
                    error = $"Unknown or incomplete option \"{args[i]}\". Usage: {Usage}";
                    return null;
            }
        }
        return options;
    }

    /// <summary>The arguments that start a host the way a game window starts its own.</summary>
    public static IReadOnlyList<string> ForWindow(int port, string dataRoot, string? adsMode, int adSeconds, int idleSeconds)
    {
        var args = new List<string> { "--port", Text(port), "--data", dataRoot, "--idle-exit", Text(idleSeconds) };
        if (adsMode != null)
            args.AddRange(new[] { "--ads", adsMode });
        if (adSeconds > 0)
            args.AddRange(new[] { "--ad-seconds", Text(adSeconds) });
        return args;
    }

    private static int? Number(string? text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}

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

    /// <summary>Port of the embedded service host (0: any free port).</summary>
    public int HostPort { get; init; } = 47800;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false;
        int frames = 0, width = 1280, height = 720, hostPort = 47800;
        string? screenshot = null, scene = null, untilScene = null, server = null, data = null;
        var errors = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                errors.Add($"{args[i]} needs a value");
                return null;
            }
            int NextInt()
            {
                var flag = args[i];
                var text = Next();
                if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
                if (text != null) errors.Add($"{flag} needs a whole number, not '{text}'");
                return 0;
            }
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames": frames = NextInt(); break;
                case "--screenshot": screenshot = Next(); break;
                case "--scene": scene = Next(); break;
                case "--until-scene": untilScene = Next(); break;
                case "--server":
                    server = Next();
                    if (server != null && (!Uri.TryCreate(server, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
                        errors.Add($"--server needs an http or https address, not '{server}'");
                    break;
                case "--data": data = Next(); break;
                case "--host-port": hostPort = NextInt(); break;
                case "--width": width = Math.Max(320, NextInt()); break;
                case "--height": height = Math.Max(240, NextInt()); break;
                case "-debugid": i++; break; // read by the game itself
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) errors.Add($"unknown option {args[i]}");
                    break;
            }
        }
        return new DesktopOptions
        {
            Headless = headless, Frames = frames, Screenshot = screenshot, Scene = scene, UntilScene = untilScene, ServerUrl = server,
            DataDir = data, HostPort = hostPort, Width = width, Height = height, Errors = errors,
        };
    }

    public const string Usage =
        "usage: Poker [--headless] [--frames N] [--screenshot FILE.png] [--scene NAME] [--until-scene NAME] [--server URL] [--host-port N] [--data DIR] [-debugid ID]";
}

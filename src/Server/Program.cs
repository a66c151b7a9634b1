using System;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading;
using Common;
using Services.Hosting;

namespace Server;

/// <summary>
/// The service host as its own process: <c>dotnet run --project src/Server -- [--port N] [--data DIR] [--test-faults] [--ads MODE] [--ad-seconds N]</c>.
/// Prints "listening on URL" once it answers, and runs until SIGTERM, SIGINT (Ctrl+C) or SIGQUIT. Then it stops
/// taking new work, lets the requests in flight finish (writes are committed or rolled back), closes its databases
/// and exits with 0.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ProgramSettings.Current = ProgramSettings.FromEnvironment();
        var options = new ServiceHostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port;
                    i++;
                    break;
                case "--data" when i + 1 < args.Length:
                    options.DataDirectory = args[++i];
                    break;
                case "--test-faults":
                    options.EnableFaultEndpoint = true;
                    break;
                case "--ads" when i + 1 < args.Length && Services.Ads.AdsOptions.TryParseMode(args[i + 1], out var mode):
                    options.Ads.Mode = mode;
                    i++;
                    break;
                case "--ad-seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 1 and <= 3600:
                    options.Ads.Seconds = seconds;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option \"{args[i]}\". Usage: Server [--port N] [--data DIR] [--test-faults] [--ads fill|nofill|error|playfail] [--ad-seconds N]");
                    return 2;
            }
        }

        using var host = new ServiceHost(options);
        try
        {
            host.Start();
        }
        catch (HostDataException e)
        {
            Console.Error.WriteLine("The service host could not start: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The service host could not start on port {options.Port}: {e.Message}");
            return 1;
        }

        Console.WriteLine($"listening on {host.BaseUrl}");
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            // The default action would end the process at once; the host stops in order instead.
            context.Cancel = true;
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        stop.Wait();
        Console.WriteLine("stopping");
        try
        {
            host.Stop();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The service host did not stop cleanly: {e.Message}");
            return 1;
        }
        Console.WriteLine("stopped");
        return 0;
    }
}

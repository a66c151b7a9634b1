using System;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Common;
using Services.Hosting;

namespace Server;

/// <summary>
/// The service host as its own process: <c>dotnet run --project src/Server -- [--port N] [--data DIR] [--ads MODE]
/// [--ad-seconds N] [--idle-exit S] [--test-faults]</c>, <c>--data</c> being the data root as for the game. Prints
/// "listening on URL" once it answers, and runs until SIGTERM, SIGINT (Ctrl+C) or SIGQUIT. Then it stops taking new
/// work, lets the requests in flight finish (writes are committed or rolled back), closes its databases and exits
/// with 0. The game starts its host this way with <c>--idle-exit</c>: that host also stops once no game window has
/// been attached for that many seconds, and runs in a session of its own, so that a Ctrl+C meant for the window
/// that started it leaves it to the other windows.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        ProgramSettings.Current = ProgramSettings.FromEnvironment();
        var options = ServiceHostCommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.StopWhenIdle != null && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            LeaveTerminalSession();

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
        host.Idle.ContinueWith(_ =>
        {
            Console.WriteLine("no game window is attached any more");
            stop.Set();
        }, TaskScheduler.Default);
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

    /// <summary>
    /// A new session without a terminal: the terminal's Ctrl+C and hang-up go to the window that started the host,
    /// not to the host the other windows play on. It fails only for a process group leader, which a started child is not.
    /// </summary>
    private static void LeaveTerminalSession()
    {
        if (setsid() < 0)
            Console.Error.WriteLine("the service host stays in the session it was started in (error " + Marshal.GetLastPInvokeError() + ")");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setsid();
}

using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Desktop;

/// <summary>
/// Turns Ctrl+C, SIGINT and SIGTERM into the game's own quit request, so that the frame loop ends and the
/// program goes through its quit path (preferences and profile saved, its service host stopped). Should that
/// path not end within <see cref="GraceSeconds"/>, or a second signal arrive, the process ends at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    public const int GraceSeconds = 10;

    private readonly PosixSignalRegistration[] registrations;
    private readonly ManualResetEventSlim finished = new();
    private int received;

    public QuitSignals()
    {
        registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
    }

    /// <summary>Whether a quit signal arrived.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
            return; // a second signal: the runtime's default handling ends the process
        context.Cancel = true;
        Console.Error.WriteLine($"{context.Signal}: quitting");
        var watchdog = new Thread(() =>
        {
            if (finished.Wait(TimeSpan.FromSeconds(GraceSeconds)))
                return;
            Console.Error.WriteLine($"the game did not finish quitting within {GraceSeconds} s; ending now");
            Environment.Exit(1);
        })
        { IsBackground = true, Name = "quit watchdog" };
        watchdog.Start();
    }

    public void Dispose()
    {
        finished.Set();
        foreach (var r in registrations)
            r.Dispose();
    }
}

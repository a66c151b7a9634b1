using System.Diagnostics;
using Engine;
using Platform.Http;

namespace GameTests;

/// <summary>Runs engine frames until a condition holds, waiting for real network replies within a real-time bound.</summary>
public static class EnginePump
{
    /// <summary>Real seconds a wait for the host may take: generous, so that only a hang reaches it.</summary>
    public const double ReplyBound = 60;

    /// <summary>
    /// Whether the network owes the game nothing: no transfer on its way and no reply waiting for the next frame.
    /// Game time moved on meanwhile could let a time-out overtake a reply that a busy machine merely delays.
    /// </summary>
    public static bool NetworkIdle => HttpRequest.Running == 0 && !Runtime.HasQueuedWork;

    /// <param name="frameSeconds">
    /// 0: frames with the clock standing still; otherwise each frame advances a hand-driven clock by this much,
    /// but only while <see cref="NetworkIdle"/>: game time passes where the game waits for time, never while it
    /// waits for the host.
    /// </param>
    /// <param name="sleepMilliseconds">real time given to network threads between frames</param>
    public static bool Until(Func<bool> condition, double seconds, float frameSeconds = 0f, int sleepMilliseconds = 1)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            if (frameSeconds > 0f && NetworkIdle) Runtime.Step(frameSeconds); else Runtime.Tick();
            Thread.Sleep(sleepMilliseconds);
        }
        return true;
    }
}

using System.Diagnostics;
using Engine;

/// <summary>Runs engine frames until a condition holds, waiting for real network replies within a real-time bound.</summary>
public static class EnginePump
{
    /// <param name="frameSeconds">0: frames with the clock standing still; otherwise each frame advances a hand-driven clock by this much.</param>
    /// <param name="sleepMilliseconds">real time given to network threads between frames</param>
    public static bool Until(Func<bool> condition, double seconds, float frameSeconds = 0f, int sleepMilliseconds = 1)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            if (frameSeconds > 0f) Runtime.Step(frameSeconds); else Runtime.Tick();
            Thread.Sleep(sleepMilliseconds);
        }
        return true;
    }
}

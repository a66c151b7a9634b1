using System.Diagnostics;
using System.Threading;
using Engine;

namespace ServicesTests.Platform;

/// <summary>Runs engine frames on a hand-driven clock until a condition holds, waiting for real network replies.</summary>
public static class EnginePump
{
    public static void Reset() => Runtime.Reset(new ManualClock());

    /// <summary>Frames with the clock standing still until the condition holds; only a hang reaches the bound.</summary>
    public static bool Until(Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            Runtime.Tick();
            Thread.Sleep(1);
        }
        return true;
    }
}

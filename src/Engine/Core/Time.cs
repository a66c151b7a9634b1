using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time in seconds. Tests drive a <see cref="ManualClock"/> by hand.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new System.ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}

/// <summary>Frame timing. Scaled values follow <see cref="TimeScale"/>; unscaled and real ones do not.</summary>
public static class Time
{
    internal static double scaledTime;
    internal static double unscaledTime;
    internal static double startSeconds;
    private static float timeScale = 1f;

    /// <summary>The longest scaled step one frame may take, so a stall does not fast-forward the game.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    public static float ScaledTime => (float)scaledTime;

    public static double ScaledTimeAsDouble => scaledTime;

    public static float UnscaledTime => (float)unscaledTime;

    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Runtime.Clock.Seconds - startSeconds;

    public static int FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    internal static void Reset(double now)
    {
        scaledTime = unscaledTime = 0;
        startSeconds = now;
        DeltaTime = UnscaledDeltaTime = 0f;
        FrameCount = 0;
        timeScale = 1f;
    }
}

using System;
using Engine;

namespace Desktop;

/// <summary>
/// Paces the window's frames at <see cref="FramesPerSecond"/> and decides which of them to draw: only a frame that
/// differs from the one on screen (its fingerprint changed), a forced one (the window system asked for it), and,
/// where the window system does not say when it lost the picture, one every <see cref="RefreshEvery"/> seconds so
/// that such a screen comes back. Between frames it sleeps.
/// </summary>
public sealed class FramePacer
{
    public const int FramesPerSecond = 60;

    /// <summary>How often an unchanged screen is put up again when the window system does not ask for it.</summary>
    public const double FallbackRefreshSeconds = 1.0;

    /// <summary>Seconds after which an unchanged screen is drawn again; none: only when forced.</summary>
    public double? RefreshEvery { get; set; } = FallbackRefreshSeconds;

    private readonly IClock clock;
    private readonly Action<TimeSpan> sleep;
    private long? shown;
    private double lastDrawn = double.NegativeInfinity;
    private double frameStart;

    public FramePacer(IClock clock, Action<TimeSpan>? sleep = null)
    {
        this.clock = clock;
#pragma warning disable RS0030 // the window's loop itself keeps the pace between frames
        this.sleep = sleep ?? System.Threading.Thread.Sleep;
#pragma warning restore RS0030
        frameStart = clock.Seconds;
    }

    /// <summary>Frames drawn and frames left out so far.</summary>
    public int Drawn { get; private set; }

    public int Skipped { get; private set; }

    /// <param name="fingerprint">what the frame would show; none when that cannot be told (always drawn)</param>
    /// <param name="force">draw whatever the fingerprint says (a resized window, the last frame of a run)</param>
    public bool ShouldDraw(long? fingerprint, bool force = false)
    {
        double now = clock.Seconds;
        bool draw = force || fingerprint == null || fingerprint != shown || now - lastDrawn >= RefreshEvery;
        if (!draw)
        {
            Skipped++;
            return false;
        }
        shown = fingerprint;
        lastDrawn = now;
        Drawn++;
        return true;
    }

    /// <summary>The pace of a minimised window: it draws nothing, and only its updates (a close, a restore) run.</summary>
    public const int MinimisedFramesPerSecond = 10;

    /// <summary>Sleeps out the rest of this frame's time slot; a frame that overran starts the next one at once.</summary>
    public void WaitForNextFrame(int framesPerSecond = FramesPerSecond)
    {
        double next = frameStart + 1.0 / Math.Max(1, framesPerSecond);
        double now = clock.Seconds;
        if (next > now)
        {
            sleep(TimeSpan.FromSeconds(next - now));
            frameStart = next;
        }
        else
        {
            frameStart = now;
        }
    }
}

using Desktop;
using Engine;

namespace EndToEndTests;

/// <summary>The window draws a frame only when it would look different, and sleeps out the rest of each frame.</summary>
public class FramePacerTests
{
    private readonly ManualClock clock = new();
    private readonly List<TimeSpan> sleeps = new();
    private readonly FramePacer pacer;

    public FramePacerTests() => pacer = new FramePacer(clock, sleeps.Add);

    private bool Frame(long? fingerprint, bool force = false)
    {
        bool drawn = pacer.ShouldDraw(fingerprint, force);
        clock.Advance(1f / 60f);
        return drawn;
    }

    [Fact]
    public void AnUnchangedScreenIsNotDrawnAgainUntilItsRefresh()
    {
        Assert.True(Frame(7));
        Assert.False(Frame(7));
        Assert.True(Frame(8));
        Assert.True(Frame(7));
        Assert.False(Frame(7));
        Assert.True(Frame(7, force: true));
        Assert.True(Frame(null));
        Assert.True(Frame(null));
        // An idle screen is drawn again about once a second, no more.
        int drawn = 0;
        for (int i = 0; i < 60 * 5; i++) if (Frame(9)) drawn++;
        Assert.InRange(drawn, 5, 6);
    }

    [Fact]
    public void WhereTheWindowSystemAsksForRefreshesAnUnchangedScreenIsNeverDrawnAgainUnasked()
    {
        pacer.RefreshEvery = null;
        Assert.True(Frame(7));
        int drawn = 0;
        for (int i = 0; i < 60 * 30; i++) if (Frame(7)) drawn++;
        Assert.Equal(0, drawn);
        Assert.True(Frame(7, force: true)); // the window was uncovered
        Assert.False(Frame(7));
        Assert.True(Frame(8));
    }

    [Fact]
    public void EachFrameSleepsOutItsSlotAndALateFrameDoesNotSleep()
    {
        clock.Advance(0.004f);
        pacer.WaitForNextFrame();
        Assert.InRange(Assert.Single(sleeps).TotalMilliseconds, 12.5, 12.8);
        clock.Advance(1f / 60f); // the sleep
        clock.Advance(0.05f);    // a slow frame
        pacer.WaitForNextFrame();
        Assert.Single(sleeps);
    }
}

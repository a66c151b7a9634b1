using System;
using System.Diagnostics;

namespace Platform.Realtime;

/// <summary>
/// The shared network clock: the local clock plus the offset that the sign-in and every ping reply refine.
/// </summary>
public sealed partial class RealtimeClient
{
    readonly Stopwatch localClock = Stopwatch.StartNew();
    double clockOffset = 10;
    double bestRoundTrip = double.MaxValue;
    double bestRoundTripAt;

    /// <summary>The shared network clock in seconds (the local clock while offline).</summary>
    public double ServerTime => LocalSeconds + clockOffset;

    double LocalSeconds => localClock.Elapsed.TotalSeconds;

    void SyncClock(double serverSeconds, double sentAt)
    {
        double now = LocalSeconds;
        double roundTrip = Math.Max(0, now - sentAt);
        double offset = serverSeconds + roundTrip / 2 - now;
        // The sample with the shortest round trip is the most exact; it is refreshed now and then, and at once
        // when a sample cannot be reconciled with it.
        if (roundTrip <= bestRoundTrip || now - bestRoundTripAt > 10 || Math.Abs(offset - clockOffset) > roundTrip + 0.05)
        {
            bestRoundTrip = roundTrip;
            bestRoundTripAt = now;
            clockOffset = offset;
        }
    }
}

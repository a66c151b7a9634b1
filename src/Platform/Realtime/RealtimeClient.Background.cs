using System;

namespace Platform.Realtime;

/// <summary>
/// The connection while the application is in the background: it is kept for <see cref="BackgroundTimeout"/>, then
/// cut as a lost network would cut it, so the game finds itself disconnected (with
/// <see cref="IRealtimeCallbacks.OnConnectionFail"/> and the client time-out as the cause) and the room sees the
/// player go. The caller reports the application's pause and resume and looks once a frame, all on one clock of its
/// own (seconds), so the time-out follows the game's clock.
/// </summary>
public sealed partial class RealtimeClient
{
    double? backgroundSince;
    bool backgroundCut;

    /// <summary>How long the connection is kept while the application is in the background; zero or less keeps it for good.</summary>
    public TimeSpan BackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Whether the application is in the background (between a pause and its resume).</summary>
    public bool InBackground => backgroundSince != null;

    /// <summary>The application went to the background (true) or came back (false), at <paramref name="now"/> seconds.</summary>
    public void SetInBackground(bool background, double now)
    {
        if (!background)
        {
            backgroundSince = null;
            backgroundCut = false;
            return;
        }
        if (backgroundSince != null) return;
        backgroundSince = now;
        backgroundCut = false;
        UpdateBackground(now);
    }

    /// <summary>
    /// Once a frame: when the application has been in the background for longer than the time-out, the connection it
    /// held is cut (once per stay in the background; a connection the game makes afterwards is left alone).
    /// </summary>
    public void UpdateBackground(double now)
    {
        if (backgroundSince is not { } since || backgroundCut || BackgroundTimeout <= TimeSpan.Zero) return;
        if (now - since < BackgroundTimeout.TotalSeconds) return;
        backgroundCut = true;
        if (connection == null) return;
        connection.Abort();
    }
}

/*
 * Draws a centred title and version with the frame time in the lower left corner, and measures
 * texts and window again on each Draw, so a resized window needs no handling; the smoothed frame
 * time is all it keeps between frames.
 */
using System.Globalization;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>A plain status screen: title, long version and frame time, on the game's background colour.</summary>
public sealed class StatusRenderer : IFrameRenderer
{
    private double smoothedMs;

    public void FeedInput() { }

    public long? Fingerprint() => null;

    public void Draw()
    {
        Raylib.ClearBackground(new Raylib_cs.Color(14, 20, 32, 255));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var ms = Time.UnscaledDeltaTime * 1000.0;
        // The first frame is taken whole because the average starts at 0; after that a new frame
        // weighs a tenth, so 16 ms followed by 26 ms shows 17.0.
        smoothedMs = smoothedMs == 0 ? ms : smoothedMs * 0.9 + ms * 0.1;
        const string title = "Nalto Hold'em";
        int tw = Raylib.MeasureText(title, 64);
        Raylib.DrawText(title, (w - tw) / 2, h / 2 - 80, 64, new Raylib_cs.Color(242, 201, 76, 255));
        var version = BuildTimeData.GetLongVersion();
        int vw = Raylib.MeasureText(version, 24);
        Raylib.DrawText(version, (w - vw) / 2, h / 2 + 10, 24, new Raylib_cs.Color(245, 247, 250, 255));
        var frame = "frame " + smoothedMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
        Raylib.DrawText(frame, 16, h - 36, 20, new Raylib_cs.Color(169, 180, 194, 255));
    }

    public void Dispose() { }
}

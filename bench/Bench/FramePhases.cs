/*
 * Turns command-line arguments into a scene, profiles a run of its frames and prints one summary
 * line. Run calls Setup first, because the scene's window exists only from then on, and Cleanup
 * last. The timings come from FrameWindow.ProfiledFrame; once they are taken, a FillPainter
 * receives one more walk of the UI and adds up the area drawn. EmptyScene gives a baseline to
 * compare the other scenes with.
 */
using System.Globalization;

/// <summary>A frame benchmark's scene, set up and ready to draw.</summary>
public interface IFrameScene
{
    FrameWindow Window { get; }

    void Setup();

    void Cleanup();
}

/// <summary>
/// Where a frame's time goes: a frame benchmark's scene drawn for a while, each frame split into update, walk,
/// handing the triangles to the driver and presenting, with the median of each and the bytes a frame allocated.
/// <c>phases menu 720</c>, <c>phases table RiverBetting 1080</c>, <c>phases gallery 2</c>, then optionally the
/// number of frames. Needs a display (xvfb-run).
/// </summary>
public static class FramePhases
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: phases menu HEIGHT | table STATE HEIGHT | gallery PAGE [FRAMES]");
            return 2;
        }
        IFrameScene scene;
        // Index of the optional frame count, just past the scene's own arguments: in "table
        // RiverBetting 1080 500" it is 3, so 500 frames run.
        int next;
        switch (args[0])
        {
            case "menu":
                scene = new MenuFrameBenchmark { Height = int.Parse(args[1], CultureInfo.InvariantCulture) };
                next = 2;
                break;
            case "table":
                scene = new TableViewFrameBenchmark
                {
                    State = Enum.Parse<TableViewFrameBenchmark.TableState>(args[1], ignoreCase: true),
                    Height = int.Parse(args[2], CultureInfo.InvariantCulture),
                };
                next = 3;
                break;
            case "empty":
                scene = new EmptyScene(int.Parse(args[1], CultureInfo.InvariantCulture));
                next = 2;
                break;
            case "gallery":
                scene = new GalleryFrameBenchmark { Page = int.Parse(args[1], CultureInfo.InvariantCulture) };
                next = 2;
                break;
            default:
                Console.Error.WriteLine("unknown scene " + args[0]);
                return 2;
        }
        int frames = args.Length > next ? int.Parse(args[next], CultureInfo.InvariantCulture) : 300;
        scene.Setup();
        try
        {
            var window = scene.Window;
            // Warm-up frames, left out of the figures.
            window.Frames(30);
            var all = new FrameWindow.Phases[frames];
            // Processor time covers the whole process, so work on other threads counts here, while
            // the byte figures cover the calling thread alone.
            var cpuBefore = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < frames; i++) all[i] = window.ProfiledFrame();
            var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            static double Median(IEnumerable<double> v)
            {
                var s = v.OrderBy(x => x).ToArray();
                // Takes the upper middle value without averaging: of 300 sorted values, the one at
                // index 150.
                return s[s.Length / 2];
            }
            var (tris, glyphs, switches) = window.LastFrameCounts;
            var fill = new FillPainter();
            // Walks the UI as the last frame left it, after the timings, so that counting areas
            // costs the measured frames nothing.
            Engine.UI.UIGraph.Draw(fill);
            // With FILL_TOP set to 5, the five largest draws are listed, their area given as a
            // share of the window: 1.000 covers it once.
            if (Environment.GetEnvironmentVariable("FILL_TOP") is { } top)
                foreach (var d in fill.Draws.OrderByDescending(d => d.Area).Take(int.Parse(top, CultureInfo.InvariantCulture)))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {d.Area / (Engine.Screen.Width * Engine.Screen.Height):F3} screens  {d.What}"));
            // The total is the median of per-frame sums, so the phase medians need not add up to
            // it: two phases of 1+5, 2+1 and 3+2 ms have medians 2 and 2, yet a total of 5.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{string.Join(' ', args)}: update {Median(all.Select(p => p.Update)):F2} ms, walk {Median(all.Select(p => p.Walk)):F2} ms, " +
                $"submit {Median(all.Select(p => p.Submit)):F2} ms, present {Median(all.Select(p => p.Present)):F2} ms, " +
                $"total {Median(all.Select(p => p.Update + p.Walk + p.Submit + p.Present)):F2} ms (medians of {frames}); " +
                $"processor time {cpu:F2} ms a frame (all threads); " +
                $"{Median(all.Select(p => (double)p.Bytes)):F0} B a frame ({Median(all.Select(p => (double)p.DrawBytes)):F0} B drawing); {tris} triangles, {glyphs} glyphs, {switches} texture changes; "
                + $"{fill.Pixels / (Engine.Screen.Width * (double)Engine.Screen.Height):F1} screens of pixels in the frame, "
                + $"{all.Average(p => p.Redrawn) / (Engine.Screen.Width * (double)Engine.Screen.Height):P0} of the window drawn again on average"));

        }
        finally
        {
            scene.Cleanup();
        }
        return 0;
    }
}

/// <summary>A window with nothing on it: the floor of a frame's cost (clearing and presenting).</summary>
public sealed class EmptyScene(int height) : IFrameScene
{
    private FrameWindow? window;

    public FrameWindow Window => window ?? throw new InvalidOperationException("set up first");

    /// <summary>
    /// Multiplies before dividing, in whole numbers: height 720 gives width 1280.
    /// </summary>
    public void Setup() => window = FrameWindow.Open(height * 16 / 9, height, "empty");

    public void Cleanup() => window?.Dispose();
}

/// <summary>Sums the window pixels a frame's triangles and glyph boxes cover (overdraw counted each time).</summary>
public sealed class FillPainter : Engine.UI.IUIPainter
{
    /// <summary>
    /// Grows with every draw and is not reset, so a painter serves for one frame.
    /// </summary>
    public double Pixels;
    public readonly List<(double Area, string What)> Draws = new();

    public void DrawTriangles(Engine.UI.Texture2D? texture, bool grey, ReadOnlySpan<Engine.UI.UIVertex> v)
    {
        double a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            // Half the cross product of two edges; Abs makes the winding irrelevant. Corners
            // (0,0), (10,0), (0,4) give 20 pixels.
            a += Math.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        Pixels += a;
        Draws.Add((a, texture == null ? "colour" : $"tex {texture.Width}x{texture.Height} v{v.Length} at {v[0].Position} {v[0].Color}"));
    }

    public void DrawText(Engine.UI.Font font, Engine.UI.FontStyle style, string text, System.Numerics.Vector2 topLeft, float pixelSize, Engine.Color color, bool grey)
    {
        // An estimate from the length alone, each character a box 0.6 by 1.25 of the pixel size:
        // 10 characters at size 20 give 3000 pixels.
        double a = text.Length * pixelSize * 0.6 * pixelSize * 1.25;
        Pixels += a;
        Draws.Add((a, "text " + text));
    }

    /// <summary>
    /// Clips don't enter the sums: a draw counts with its full area, including what a clip would
    /// hide.
    /// </summary>
    public void PushClip(Engine.Rect pixels) { }

    public void PopClip() { }
}

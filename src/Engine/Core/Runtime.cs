using System;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The frame loop. Each <see cref="Tick"/> runs one frame: main-thread work posted by other threads,
/// Start and Update, timed calls, routines, LateUpdate, drawing, end-of-frame routines, destruction and
/// scene switches. All game code runs inside it, on one thread.
/// </summary>
public static class Runtime
{
    private static readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private static double lastSeconds;
    private static bool quitting;

    internal static World World { get; private set; } = new();

    public static IClock Clock { get; private set; } = new SystemClock();

    /// <summary>Set when the game asked to quit; the host loop then calls <see cref="Quit"/>.</summary>
    public static bool QuitRequested { get; internal set; }

    public static bool IsQuitting => quitting;

    public static int BehaviourCount => World.BehaviourCount;

    public static int CoroutineCount => World.LiveCoroutines;

    /// <summary>Wipes every object, routine, scene and timer, and starts the clock again.</summary>
    public static void Reset(IClock? clock = null)
    {
        World.DestroyAll();
        World = new World();
        Clock = clock ?? new SystemClock();
        lastSeconds = Clock.Seconds;
        Time.Reset(lastSeconds);
        SceneManager.Reset();
        Resources.ResetTemplates();
        while (mainThreadQueue.TryDequeue(out _)) { }
        quitting = false;
        QuitRequested = false;
    }

    /// <summary>Whether work posted for the main thread waits for the next frame.</summary>
    public static bool HasQueuedWork => !mainThreadQueue.IsEmpty;

    /// <summary>Queues work for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mainThreadQueue.Enqueue(action);
    }

    /// <summary>Runs one frame. <paramref name="draw"/> runs between LateUpdate and the end-of-frame work.</summary>
    public static void Tick(Action? draw = null)
    {
        DrainMainThreadQueue();

        double now = Clock.Seconds;
        double unscaled = Math.Max(0, now - lastSeconds);
        lastSeconds = now;
        double scaled = Math.Min(unscaled, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)scaled;
        Time.unscaledTime += unscaled;
        Time.scaledTime += scaled;

        var world = World;
        world.RunStartsAndUpdates();
        world.RunInvokes();
        world.RunCoroutines(endOfFrame: false);
        world.RunLateUpdates();
        if (draw != null)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        world.RunCoroutines(endOfFrame: true);
        world.ProcessDestroys();
        SceneManager.ProcessPendingLoad(world);
    }

    private static void DrainMainThreadQueue()
    {
        // Work posted while draining waits for the next frame, so a callback always lands in a later frame.
        int count = mainThreadQueue.Count;
        for (int i = 0; i < count && mainThreadQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Advances a hand-driven clock by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(float seconds)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Step needs a ManualClock; call Reset(new ManualClock())");
        manual.Advance(seconds);
        Tick();
    }

    public static void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until the condition holds or the frame limit passes; returns whether it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Clock is ManualClock) Step(dt); else Tick();
        }
        return condition();
    }

    public static void SetPaused(bool paused) => World.ForEachBehaviour(b => b.CallPause(paused));

    /// <summary>Ends the run: quit hooks, preferences saved, every object destroyed.</summary>
    public static void Quit()
    {
        if (quitting) return;
        quitting = true;
        World.ForEachBehaviour(b => b.CallQuit());
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        World.DestroyAll();
    }
}

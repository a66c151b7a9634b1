/*
 * Animates values over time through setter callbacks. The factories capture a start value and pass
 * setters to Start, which adds the tween to a shared static list and makes sure that a hidden
 * runner object exists. The runner's Update calls RunFrame, which advances each active tween;
 * Advance turns elapsed time into progress, and SafeApply eases it and calls the setter. A tween
 * leaves the list when it completes, is killed, loses its target or has a setter that throws.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value driven from a start to an end over a time, eased. Tweens belong to a target object and die
/// with it. <see cref="Kill"/> stops one where it is (optionally jumping to its end first).
/// Progress is applied once a frame, from the frame after creation, on scaled time unless told otherwise.
/// </summary>
public sealed class Tween
{
    private static readonly List<Tween> running = new();
    private static TweenRunner? runner;

    private readonly Action<float> apply;
    private readonly Action? applyEnd;
    /// <summary>
    /// Counts from the start of the delay, so progress is measured from elapsed minus Delay.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Under Yoyo an odd count means that the current run goes backwards.
    /// </summary>
    private int loopsDone;

    private Tween(EngineObject? target, Action<float> apply, float duration, Action? applyEnd)
    {
        // A null target means that the tween has no owner whose destruction could end it.
        Target = target;
        this.apply = apply;
        this.applyEnd = applyEnd;
        Duration = Math.Max(0f, duration);
    }

    public EngineObject? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    /// <summary>Repeat count after the first run: 0 none, -1 for ever.</summary>
    public int Loops { get; private set; }

    public bool Yoyo { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public float Elapsed => elapsed;

    private Action? onComplete;

    public static int RunningCount => running.Count;

    /// <summary>
    /// The settings are read when a frame is applied, not at creation, so they can be chained onto
    /// a tween that is already in the list.
    /// </summary>
    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }

    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>
    /// Loops of 2 makes three runs in all. With yoyo, a single loop goes out and back and so
    /// finishes at the start value.
    /// </summary>
    public Tween SetLoops(int loops, bool yoyo = false) { Loops = loops; Yoyo = yoyo; return this; }

    /// <summary>
    /// Actions add up and run in the order added; if one throws, those after it are not called.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // Cleared before any callback runs, so a callback that kills this tween again returns at
        // once, and a RunFrame in progress skips it. Without completion, the OnComplete actions do
        // not run.
        IsActive = false;
        running.Remove(this);
        if (complete) Finish();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    private void Finish()
    {
        // Needed for the path from Advance, which gets here without passing through Kill.
        IsActive = false;
        IsComplete = true;
        // An odd number of yoyo loops ends on a backward run, so the final value is the start.
        // Otherwise applyEnd writes the exact end value, free of easing and rounding errors;
        // tweens without one apply progress 1.
        if (Yoyo && Loops > 0 && Loops % 2 == 1) SafeApply(0f);
        else if (applyEnd != null && !(Target is not null && Target.IsDestroyed)) SafeCall(applyEnd);
        else SafeApply(1f);
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void SafeApply(float linear)
    {
        if (Target is not null && Target.IsDestroyed) return;
        try
        {
            apply(Easing.Evaluate(Ease, linear));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            // A setter that throws would most likely do so each frame, so the tween is dropped
            // after the first exception.
            IsActive = false;
            running.Remove(this);
        }
    }

    private void SafeCall(Action action)
    {
        // The exception is only logged, so that Finish goes on to the completion actions.
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        // Killed without completing, so a Delayed action does not run once its target is gone.
        if (Target is not null && Target.IsDestroyed) { Kill(); return; }
        float dt = Unscaled ? unscaledDt : scaledDt;
        elapsed += dt;
        float t = elapsed - Delay;
        if (t < 0) return;
        if (Duration <= 0f || t >= Duration)
        {
            if (Loops != 0 && (Loops < 0 || loopsDone < Loops))
            {
                loopsDone++;
                // Keeps the time that ran past the end and skips the delay on repeats. With Delay
                // 1 and Duration 2, elapsed 3.5 gives t = 2.5 and restarts at 1.5, a half second
                // into the next run.
                elapsed = Delay + (Duration <= 0 ? 0 : (t - Duration) % Duration);
                // This frame shows the edge where the next run begins: the end for a backward run,
                // the start for a forward one.
                SafeApply(Yoyo && loopsDone % 2 == 1 ? 1f : 0f);
                return;
            }
            // Removed before Finish, so completion actions already see the list and RunningCount
            // without this tween.
            running.Remove(this);
            Finish();
            return;
        }
        float p = t / Duration;
        // Mirrored before easing, so the way back retraces the same curve.
        if (Yoyo && loopsDone % 2 == 1) p = 1 - p;
        SafeApply(p);
    }

    /// <summary>Starts a tween; <paramref name="applyEnd"/> writes the exact end value when it completes.</summary>
    private static Tween Start(EngineObject? target, Action<float> apply, float duration, Action? applyEnd = null)
    {
        var tween = new Tween(target, apply, duration, applyEnd);
        EnsureRunner();
        running.Add(tween);
        return tween;
    }

    private static void EnsureRunner()
    {
        // Creates the runner on first use, or again when the old one no longer tests as true.
        if (runner) return;
        var go = new GameObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(go);
        runner = go.AddComponent<TweenRunner>();
    }

    internal static void RunFrame()
    {
        if (running.Count == 0) return;
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        // Callbacks may start or kill tweens, which would break a loop over the live list. Those
        // started during the loop wait for the next frame; those killed are skipped by the
        // IsActive test.
        foreach (var t in running.ToArray())
            if (t.IsActive) t.Advance(dt, udt);
    }

    internal static void ForgetAll() => running.Clear();

    /// <summary>Kills every tween of a target; with <paramref name="complete"/> each jumps to its end.</summary>
    public static int KillAll(EngineObject target, bool complete = false)
    {
        int n = 0;
        // Matches the exact object given to the factory. Fade on a CanvasGroup belongs to that
        // group, so killing the tweens of its transform does not stop it.
        foreach (var t in running.ToArray())
            if (ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    // ----- Factories -----

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween To(EngineObject? target, Action<float> setter, float from, float to, float duration) =>
        Start(target, e => setter(from + (to - from) * e), duration, () => setter(to));

    /// <summary>World position (canvas units for user-interface objects).</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        // Read at creation, not after the delay: if the object moves meanwhile, it jumps back to
        // this position when the tween begins.
        var from = t.Position;
        return Start(t, e => t.Position = Vector3.Lerp(from, to, e), duration, () => t.Position = to).SetEase(Ease.OutQuad);
    }

    /// <summary>World position from a given start.</summary>
    public static Tween Move(Transform t, Vector3 from, Vector3 to, float duration)
    {
        // Set at once, so the object already waits at its start during a delay.
        t.Position = from;
        return Start(t, e => t.Position = Vector3.Lerp(from, to, e), duration, () => t.Position = to);
    }

    public static Tween MoveLocal(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalPosition;
        return Start(t, e => t.LocalPosition = Vector3.Lerp(from, to, e), duration, () => t.LocalPosition = to);
    }

    public static Tween AnchorPosition(RectTransform t, Vector2 to, float duration)
    {
        var from = t.AnchoredPosition;
        return Start(t, e => t.AnchoredPosition = Vector2.Lerp(from, to, e), duration, () => t.AnchoredPosition = to);
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return Start(t, e => t.LocalScale = Vector3.Lerp(from, to, e), duration, () => t.LocalScale = to);
    }

    /// <summary>
    /// Scales X and Y alike, while Z goes to 1 whatever the factor.
    /// </summary>
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, 1), duration);

    public static Tween Fill(Image image, float to, float duration)
    {
        float from = image.FillAmount;
        return Start(image, e => image.FillAmount = from + (to - from) * e, duration, () => image.FillAmount = to);
    }

    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        float from = group.Alpha;
        return Start(group, e => group.Alpha = from + (to - from) * e, duration, () => group.Alpha = to);
    }

    /// <summary>The graphic's own colour alpha.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        float from = graphic.Color.A;
        // Reads the current colour at each step and replaces only alpha, so changes that other
        // code makes to red, green and blue survive.
        return Start(graphic, e => graphic.Color = graphic.Color with { A = from + (to - from) * e }, duration, () => graphic.Color = graphic.Color with { A = to });
    }

    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a Fade running on the same
    /// graphic.
    /// </summary>
    public static Tween ColorTo(Graphic graphic, Color to, float duration)
    {
        var from = graphic.Color;
        return Start(graphic, e => graphic.Color = Color.Lerp(from, to, e), duration, () => graphic.Color = to);
    }

    /// <summary>Waits, then runs an action (a timer that dies with its target).</summary>
    public static Tween Delayed(EngineObject? target, float seconds, Action action) =>
        Start(target, _ => { }, seconds).SetEase(Ease.Linear).OnComplete(action);
}

/// <summary>Advances the running tweens once a frame.</summary>
internal sealed class TweenRunner : MonoBehaviour
{
    protected override void Update() => Tween.RunFrame();

    /// <summary>
    /// Without a runner nothing would advance the list, so it is emptied; no completion action is
    /// called.
    /// </summary>
    protected override void OnDestroy() => Tween.ForgetAll();
}

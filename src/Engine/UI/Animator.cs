using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip advances with
/// scaled time times <see cref="Speed"/>; triggers stay set until a transition uses them or they are
/// reset; transitions are checked once a frame. Switching the animator off and on again returns it to
/// the default state with its parameters at their defaults.
/// </summary>
public sealed class Animator : MonoBehaviour, ICloneFixup
{
    private AnimatorController? controller;
    private HashSet<string> triggers = new();
    private Dictionary<string, bool> bools = new();
    private string? current;
    private float time;
    private bool wasDisabled;
    private bool sampledEnd;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            ResetToDefault();
        }
    }

    /// <summary>Playback speed; 0 pauses, 2 plays twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advances on unscaled time (menus that must move while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// The longest step one frame may advance (seconds, before <see cref="Speed"/>): a short motion after a
    /// stalled frame (a screen being built) still plays instead of jumping to its end. No limit by default.
    /// </summary>
    public float MaximumStep { get; set; } = float.PositiveInfinity;

    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    public string? CurrentStateName => current;

    /// <summary>Seconds into the current state (unscaled by the clip's length).</summary>
    public float StateTime => time;

    /// <summary>Fraction of the current clip played (can pass 1 for a finished clip).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = current == null ? null : controller?.GetState(current)?.Clip;
            return clip == null || clip.Length <= 0 ? 1f : time / clip.Length;
        }
    }

    /// <summary>The name of the current state of the (only) layer.</summary>
    public string? GetCurrentStateName(int layer = 0) => current;

    public bool IsInState(string name, int layer = 0) => current == name;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at once (an unknown name is logged and ignored).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (controller == null || !controller.HasState(state))
        {
            Debug.LogWarning($"Animator {Name}: no state {state}");
            return;
        }
        var clip = controller.GetState(state)!.Clip;
        Enter(state, clip == null ? 0 : normalizedTime * clip.Length);
    }

    private void ResetToDefault()
    {
        triggers.Clear();
        bools = new Dictionary<string, bool>();
        if (controller != null)
            foreach (var (k, v) in controller.BoolDefaults) bools[k] = v;
        current = null;
        if (controller?.DefaultState != null) Enter(controller.DefaultState, 0);
    }

    private void Enter(string state, float startTime)
    {
        current = state;
        time = startTime;
        sampledEnd = false;
        var clip = controller?.GetState(state)?.Clip;
        if (clip != null)
        {
            FireEvents(clip, -1f, startTime);
            clip.Sample(GameObject, startTime);
        }
        StateEntered?.Invoke(state);
    }

    protected override void OnEnable()
    {
        if (wasDisabled || current == null) ResetToDefault();
        wasDisabled = false;
    }

    protected override void OnDisable() => wasDisabled = true;

    protected override void Update()
    {
        if (controller == null || current == null) return;
        CheckTransitions();
        var state = controller.GetState(current);
        if (state == null) return;
        float dt = Math.Min(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, MaximumStep) * Speed * state.Speed;
        if (dt <= 0) return;
        var clip = state.Clip;
        float before = time;
        time += dt;
        if (clip == null) return;
        if (clip.Loop && clip.Length > 0)
        {
            if (time >= clip.Length)
            {
                FireEvents(clip, before, clip.Length);
                time %= clip.Length;
                FireEvents(clip, -1f, time);
            }
            else FireEvents(clip, before, time);
            clip.Sample(GameObject, time);
            return;
        }
        if (sampledEnd) return;
        FireEvents(clip, before, Math.Min(time, clip.Length));
        if (current != state.Name) return; // an event moved the state
        clip.Sample(GameObject, Math.Min(time, clip.Length));
        if (time >= clip.Length) sampledEnd = true;
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        // Indexed loops: a frame of an idle screen allocates nothing.
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var (t, method, action) = events[i];
            if (!(t > after && t <= upTo)) continue;
            try
            {
                if (method != null) GameObject.SendMessage(method);
                action?.Invoke(GameObject);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void CheckTransitions()
    {
        var transitions = controller!.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.From != "*" && tr.From != current) continue;
            if (!Holds(tr)) continue;
            for (int c = 0; c < tr.Conditions.Count; c++)
                if (tr.Conditions[c].IsTrigger) triggers.Remove(tr.Conditions[c].Parameter);
            Enter(tr.To, 0);
            return;
        }
    }

    private bool Holds(AnimatorTransition tr)
    {
        if (tr.ExitTime is { } exit && NormalizedTime < exit) return false;
        if (tr.Conditions.Count == 0 && tr.ExitTime == null) return false;
        for (int i = 0; i < tr.Conditions.Count; i++)
        {
            var c = tr.Conditions[i];
            if (c.IsTrigger ? !triggers.Contains(c.Parameter) : GetBool(c.Parameter) != c.Value) return false;
        }
        return true;
    }

    void ICloneFixup.AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        triggers = new HashSet<string>(triggers);
        bools = new Dictionary<string, bool>(bools);
        StateEntered = null;
    }
}

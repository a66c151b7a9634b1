using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A condition of a transition: a trigger that is set (and consumed), or a bool of a value.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool IsTrigger, bool Value)
{
    public static AnimatorCondition Trigger(string name) => new(name, true, true);

    public static AnimatorCondition Bool(string name, bool value) => new(name, false, value);
}

/// <summary>A move from one state (or any state, "*") to another when all conditions hold (and, with an exit time, the clip has played that far).</summary>
public sealed record AnimatorTransition(string From, string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime);

/// <summary>A named state, optionally playing a clip at a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed);

/// <summary>
/// The state machine of an animator, defined in code by the screen that uses it. The first state added
/// is the default unless <see cref="DefaultState"/> says otherwise. Controllers are shared: every
/// animator keeps its own place in them.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, bool> boolDefaults = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public string? DefaultState { get; set; }

    public IReadOnlyCollection<AnimatorState> States => states.Values;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal IReadOnlyDictionary<string, bool> BoolDefaults => boolDefaults;

    public AnimatorController State(string name, AnimationClip? clip = null, float speed = 1f)
    {
        states[name] = new AnimatorState(name, clip, speed);
        DefaultState ??= name;
        return this;
    }

    public AnimatorState? GetState(string name) => states.TryGetValue(name, out var s) ? s : null;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Declares a bool with its default value.</summary>
    public AnimatorController Bool(string name, bool defaultValue = false)
    {
        boolDefaults[name] = defaultValue;
        return this;
    }

    public AnimatorController Transition(string from, string to, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        if (from != "*" && !states.ContainsKey(from)) throw new ArgumentException($"Unknown state {from} in {Name}");
        if (!states.ContainsKey(to)) throw new ArgumentException($"Unknown state {to} in {Name}");
        transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }

    /// <summary>The trigger moves from <paramref name="from"/> ("*" for any state) to <paramref name="to"/>.</summary>
    public AnimatorController OnTrigger(string trigger, string to, string from = "*") =>
        Transition(from, to, null, AnimatorCondition.Trigger(trigger));

    /// <summary>When the bool takes the value, moves from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimatorController OnBool(string name, bool value, string from, string to)
    {
        boolDefaults.TryAdd(name, false);
        return Transition(from, to, null, AnimatorCondition.Bool(name, value));
    }

    /// <summary>When the state's clip has played to its end, moves on.</summary>
    public AnimatorController AfterClip(string from, string to) => Transition(from, to, 1f);
}

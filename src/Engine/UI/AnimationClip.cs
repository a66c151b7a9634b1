using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A timed change of properties of an object and its children (found by path, "" for the object
/// itself), plus events at given times that call code: a method name sent to the animated object's
/// components, or an action.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(string Path, Action<GameObject, float> Apply, Func<float, float> ValueAt)> tracks = new();
    private readonly List<(float Time, string? Method, Action<GameObject>? Action)> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    internal IReadOnlyList<(float Time, string? Method, Action<GameObject>? Action)> Events => events;

    /// <summary>A property driven by an authored curve over the clip's seconds.</summary>
    public AnimationClip Curve(string path, Action<GameObject, float> apply, AnimationCurve curve)
    {
        tracks.Add((path, apply, curve.Evaluate));
        return this;
    }

    /// <summary>A property eased from one value to another between two times of the clip.</summary>
    public AnimationClip Ramp(string path, Action<GameObject, float> apply, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine)
    {
        float e = end ?? Length;
        tracks.Add((path, apply, t =>
        {
            if (e <= start) return t >= start ? to : from;
            return from + (to - from) * Easing.Evaluate(ease, (t - start) / (e - start));
        }
        ));
        return this;
    }

    /// <summary>Calls the named method (no argument, or one text) on the animated object's components.</summary>
    public AnimationClip Event(float time, string method)
    {
        events.Add((time, method, null));
        return this;
    }

    public AnimationClip Event(float time, Action<GameObject> action)
    {
        events.Add((time, null, action));
        return this;
    }

    // ----- Common properties -----

    public AnimationClip GroupAlpha(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => { var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>(); g.Alpha = v; }, from, to, start, end, ease);

    public AnimationClip GraphicAlpha(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => { var g = go.GetComponent<Graphic>(); if (g != null) g.Color = g.Color with { A = v }; }, from, to, start, end, ease);

    public AnimationClip AnchoredX(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => { if (go.Transform is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; }, from, to, start, end, ease);

    public AnimationClip AnchoredY(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => { if (go.Transform is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; }, from, to, start, end, ease);

    public AnimationClip Scale(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1), from, to, start, end, ease);

    public AnimationClip ScaleX(string path, float from, float to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => go.Transform.LocalScale = go.Transform.LocalScale with { X = v }, from, to, start, end, ease);

    public AnimationClip Tint(string path, Color from, Color to, float start = 0f, float? end = null, Ease ease = Ease.OutSine) =>
        Ramp(path, (go, v) => { var g = go.GetComponent<Graphic>(); if (g != null) g.Color = Color.Lerp(from, to, v); }, 0, 1, start, end, ease);

    /// <summary>Switches a child on or off at a time.</summary>
    public AnimationClip Active(string path, bool active, float time = 0f) =>
        Ramp(path, (go, v) => { if (v >= 0.5f) go.SetActive(active); }, 0, 1, time, time, Ease.Linear);

    /// <summary>Writes every track's value at a time of the clip.</summary>
    internal void Sample(GameObject root, float time)
    {
        foreach (var (path, apply, valueAt) in tracks)
        {
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;
            if (target == null) continue;
            try
            {
                apply(target, valueAt(time));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A list of listeners a control raises. A throwing listener is logged and the others still run.
/// When a template is cloned, listeners that are methods of objects inside the template are bound to
/// the copies (so a button built in a template calls its own copy's handler).
/// </summary>
public class UIEvent
{
    private List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    public void RemoveListener(Action action) => listeners.Remove(action);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal UIEvent CloneFor(IReadOnlyDictionary<EngineObject, EngineObject> map) =>
        new() { listeners = listeners.ConvertAll(l => Rebind(l, map)) };

    internal static T Rebind<T>(T listener, IReadOnlyDictionary<EngineObject, EngineObject> map) where T : Delegate
    {
        if (listener.Target is EngineObject target && map.TryGetValue(target, out var copy))
            return (T)Delegate.CreateDelegate(typeof(T), copy, listener.Method);
        return listener;
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class UIEvent<T>
{
    private List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    public void RemoveListener(Action<T> action) => listeners.Remove(action);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal UIEvent<T> CloneFor(IReadOnlyDictionary<EngineObject, EngineObject> map) =>
        new() { listeners = listeners.ConvertAll(l => UIEvent.Rebind(l, map)) };
}

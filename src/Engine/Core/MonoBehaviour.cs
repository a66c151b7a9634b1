/*
 * Gives scripted components their overridable hooks and the calls to start, stop and query
 * routines and timed calls. The flags record how far a behaviour has come in its life; World sets
 * and tests them so that Awake and Start are not repeated and OnEnable pairs with OnDisable. World
 * reaches the protected hooks through the internal Call methods. Routines and timed calls are kept
 * in World's lists, with this component as their host.
 */
using System;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls its hooks in this order: Awake (inside AddComponent, or at the
/// first activation), OnEnable, Start (before the first Update), Update and LateUpdate each frame,
/// OnDisable, OnDestroy; OnApplicationPause and OnApplicationQuit when the application says so.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    /// <summary>
    /// True from just before OnEnable until just before OnDisable; World's update loops test it
    /// instead of walking up the tree.
    /// </summary>
    internal bool enableCalled;
    internal bool started;
    internal bool registered;
    internal HookMask hooks;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallQuit() => OnApplicationQuit();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>
    /// With the flags cleared, World.Register lists the behaviour afresh and World.Activate runs
    /// Awake again; hooks is left alone, as Register recomputes it.
    /// </summary>
    internal void ResetEngineState()
    {
        awoken = enableCalled = started = registered = false;
        destroyed = destroyQueued = false;
    }

    /// <summary>Starts a routine on this component; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (destroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Coroutine could not be started: {Name} is inactive or destroyed");
            co.Finish();
            return co;
        }
        // Listed before the first step, so a StopAllCoroutines inside that step can find it.
        Runtime.World.AddCoroutine(co);
        co.Advance();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Host == this) routine.Finish();
    }

    public void StopAllCoroutines() => Runtime.World.StopCoroutines(this);

    /// <summary>
    /// The rate of -1 marks a single call, since World repeats an entry only when its rate is above
    /// zero.
    /// </summary>
    public void Invoke(string methodName, float seconds) => Runtime.World.AddInvoke(this, FindInvokable(methodName), seconds, -1f);

    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentException("Repeat rate must be above zero", nameof(rate));
        Runtime.World.AddInvoke(this, FindInvokable(methodName), delay, rate);
    }

    public void CancelInvoke() => Runtime.World.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Runtime.World.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.World.IsInvoking(this, methodName);

    public bool IsInvoking() => Runtime.World.IsInvoking(this, null);

    /// <summary>
    /// Searches the most derived class first and finds private methods of base classes too. It
    /// stops before MonoBehaviour, so the name of a hook that no subclass overrides raises
    /// MissingMethodException when the call is scheduled.
    /// </summary>
    private MethodInfo FindInvokable(string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = GetType(); t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        throw new MissingMethodException(GetType().Name, name);
    }
}

/// <summary>
/// Bits set by World.HooksOf for the per-frame hooks a type overrides; overriding both gives 3.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}

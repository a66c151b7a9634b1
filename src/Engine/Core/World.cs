/*
 * Keeps the lists of roots, behaviours, routines, timed calls and pending destructions, and runs
 * the phases of a frame over them. Runtime.Tick calls these in order: starts and updates, timed
 * calls, routines, late updates, end-of-frame routines, destructions. Hooks may change the lists
 * while a phase runs, so the frame loops fix their count on entry, and finished entries are marked
 * first and swept out later. Exceptions from hooks are logged, so one failing behaviour does not
 * stop the others. GameObject and Transform report changes of components, parents and activation
 * here.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>All live objects, behaviours, routines and timed calls of the running game.</summary>
internal sealed class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<MonoBehaviour> behaviours = new();
    private readonly List<Coroutine> coroutines = new();
    private readonly List<InvokeEntry> invokes = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> timedDestroys = new();
    /// <summary>
    /// Static, so it outlives the World that Runtime.Reset replaces; a mask depends only on the
    /// type.
    /// </summary>
    private static readonly Dictionary<Type, HookMask> hookCache = new();
    private bool behavioursDirty;

    /// <summary>
    /// While set, each new GameObject takes the asset scene name, which as a root keeps it out of
    /// activation, AllObjects and UnloadScene.
    /// </summary>
    public bool BuildingAsset { get; set; }

    private sealed class InvokeEntry
    {
        public required MonoBehaviour Host;
        public required MethodInfo Method;
        public double At;
        /// <summary>
        /// Seconds between repeats; zero or less means a single call.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    // ---- roots ---------------------------------------------------------------------------------

    public void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    public void RemoveRoot(GameObject go) => roots.Remove(go);

    public int RootIndex(GameObject go) => roots.IndexOf(go);

    public void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        // The clamp uses the count after removal, so an index that is too large means last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public IReadOnlyList<GameObject> Roots() => roots;

    /// <summary>Every live object, depth first in tree order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so that the first is popped first: roots A (with children A1, A2) and
        // B come out as A, A1, A2, B.
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].IsAsset) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.destroyed) continue;
            yield return t.GameObject;
            // Runs after the caller has handled the yielded object, so children it added or
            // removed meanwhile are taken as they now stand.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    // ---- behaviour lifecycle -------------------------------------------------------------------

    public void Register(MonoBehaviour mb)
    {
        if (mb.registered) return;
        mb.registered = true;
        mb.hooks = HooksOf(mb.GetType());
        behaviours.Add(mb);
    }

    private static HookMask HooksOf(Type type)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            // An override changes the DeclaringType of the method found, so a type that overrides
            // only LateUpdate gets mask 2 and is passed over in the Update loop.
            if (type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(MonoBehaviour)) mask |= HookMask.Update;
            if (type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(MonoBehaviour)) mask |= HookMask.LateUpdate;
            hookCache[type] = mask;
            return mask;
        }
    }

    /// <summary>Awake (once) then OnEnable, for a behaviour whose object is active.</summary>
    public void Activate(MonoBehaviour mb)
    {
        if (mb.destroyed) return;
        if (!mb.awoken)
        {
            // Set before the call, so an Awake that toggles its own object is not run a second
            // time.
            mb.awoken = true;
            Guard(mb.CallAwake);
            // Awake may have destroyed or deactivated the object, in which case OnEnable must not
            // follow now.
            if (mb.destroyed || !mb.GameObject.ActiveInHierarchy) return;
        }
        if (mb.Enabled && !mb.enableCalled)
        {
            mb.enableCalled = true;
            Guard(mb.CallOnEnable);
        }
    }

    /// <summary>
    /// Keeps the hooks paired: disabling without an earlier OnEnable calls nothing. Routines are
    /// not stopped here, unlike when the object is deactivated.
    /// </summary>
    public void EnabledChanged(MonoBehaviour mb, bool enabled)
    {
        if (enabled) Activate(mb);
        else if (mb.enableCalled)
        {
            mb.enableCalled = false;
            Guard(mb.CallOnDisable);
        }
    }

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        if (go.IsAsset) return;
        var list = new List<MonoBehaviour>();
        // Gathered before any hook runs, since hooks may reshape the tree.
        Collect(go.transform, list);
        foreach (var mb in list)
        {
            if (active)
            {
                // Skips behaviours below a child that is itself switched off, or that an earlier
                // hook has deactivated.
                if (mb.GameObject.ActiveInHierarchy) Activate(mb);
            }
            else
            {
                // Routines end for good, while timed calls stay listed; RunInvokes deals with an
                // inactive host.
                StopCoroutines(mb);
                if (mb.enableCalled)
                {
                    mb.enableCalled = false;
                    Guard(mb.CallOnDisable);
                }
            }
        }
    }

    private static void Collect(Transform t, List<MonoBehaviour> list)
    {
        foreach (var c in t.GameObject.components)
            if (c is MonoBehaviour mb && !mb.destroyed) list.Add(mb);
        foreach (var child in t.children) Collect(child, list);
    }

    /// <summary>OnDisable and OnDestroy of a behaviour going away; its routines and timed calls end.</summary>
    public void Teardown(MonoBehaviour mb, bool wasActive)
    {
        if (mb.destroyed) return;
        StopCoroutines(mb);
        CancelInvokes(mb, null);
        if (mb.enableCalled)
        {
            mb.enableCalled = false;
            Guard(mb.CallOnDisable);
        }
        // A behaviour that never awoke and sits on an inactive object gets no OnDestroy.
        if (mb.awoken || wasActive) Guard(mb.CallOnDestroy);
        mb.destroyed = true;
        // The list entry stays until CompactBehaviours, because a frame loop may be indexing the
        // list right now.
        behavioursDirty = true;
    }

    private static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- frame phases --------------------------------------------------------------------------

    private void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behaviours.RemoveAll(b => b.destroyed);
        behavioursDirty = false;
    }

    public void RunStartsAndUpdates()
    {
        CompactBehaviours();
        // This loop finishes the Start calls before the first Update. A behaviour added during it
        // lies beyond count and gets its Start in the next frame at the earliest.
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = behaviours[i];
            if (!mb.started && mb.enableCalled && !mb.destroyed && mb.IsActiveAndEnabled)
            {
                mb.started = true;
                Guard(mb.CallStart);
            }
        }
        count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = behaviours[i];
            if ((mb.hooks & HookMask.Update) == 0 || !mb.started || !mb.enableCalled || mb.destroyed) continue;
            try
            {
                mb.CallUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void RunLateUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = behaviours[i];
            // A behaviour created after this frame's Start loop is not started yet, so its
            // LateUpdate waits too.
            if ((mb.hooks & HookMask.LateUpdate) == 0 || !mb.started || !mb.enableCalled || mb.destroyed) continue;
            try
            {
                mb.CallLateUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void ForEachBehaviour(Action<MonoBehaviour> action)
    {
        // Reaches disabled and inactive behaviours too, provided that their Awake has been called.
        foreach (var mb in behaviours.ToArray())
            if (!mb.destroyed && mb.awoken) Guard(() => action(mb));
    }

    // ---- routines ------------------------------------------------------------------------------

    public void AddCoroutine(Coroutine co) => coroutines.Add(co);

    public void StopCoroutines(MonoBehaviour host)
    {
        foreach (var co in coroutines)
            if (co.Host == host) co.Finish();
    }

    public void RunCoroutines(bool endOfFrame)
    {
        // A routine added during the pass has already taken its first step in StartCoroutine and
        // is left for a later pass.
        int count = coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = coroutines[i];
            if (co.IsDone) continue;
            if (co.Host.destroyed) { co.Finish(); continue; }
            if (co.Ready(endOfFrame)) co.Advance();
        }
        coroutines.RemoveAll(c => c.IsDone);
    }

    /// <summary>
    /// Counts finished routines too, until the next RunCoroutines sweeps them out.
    /// </summary>
    public int LiveCoroutines => coroutines.Count;

    // ---- timed calls ---------------------------------------------------------------------------

    public void AddInvoke(MonoBehaviour host, MethodInfo method, float delay, float rate) =>
        invokes.Add(new InvokeEntry { Host = host, Method = method, At = Time.scaledTime + Math.Max(0f, delay), Rate = rate });

    /// <summary>
    /// Marks instead of removing, as the caller may be a method that RunInvokes is calling. A null
    /// name matches every timed call of the host.
    /// </summary>
    public void CancelInvokes(MonoBehaviour host, string? name)
    {
        foreach (var e in invokes)
            if (e.Host == host && (name == null || e.Method.Name == name)) e.Cancelled = true;
    }

    /// <summary>
    /// A single call is marked before it runs, so it no longer counts when asked about from inside
    /// that call.
    /// </summary>
    public bool IsInvoking(MonoBehaviour host, string? name)
    {
        foreach (var e in invokes)
            if (!e.Cancelled && e.Host == host && (name == null || e.Method.Name == name)) return true;
        return false;
    }

    public void RunInvokes()
    {
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var e = invokes[i];
            if (e.Cancelled) continue;
            if (e.Host.destroyed) { e.Cancelled = true; continue; }
            if (Time.scaledTime < e.At) continue;
            // An inactive host misses this turn of a repeating call, but a single call still goes
            // through.
            if (!e.Host.IsActiveAndEnabled && e.Rate > 0) { e.At += e.Rate; continue; }
            // The next time builds on At, not on the current time: a call due at 1.0 with rate 0.5
            // is next due at 1.5, even if the frame ran at 1.2. An entry is called at most once a
            // frame, so overdue turns are caught up in later frames.
            if (e.Rate > 0) e.At += e.Rate; else e.Cancelled = true;
            try
            {
                e.Method.Invoke(e.Host, null);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        invokes.RemoveAll(x => x.Cancelled);
    }

    // ---- destruction and scenes ----------------------------------------------------------------

    public void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    public void ScheduleDestroy(EngineObject obj, double at) => timedDestroys.Add((obj, at));

    public void ProcessDestroys()
    {
        // Goes backward, so RemoveAt does not shift entries still to be visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (Time.scaledTime < timedDestroys[i].at) continue;
            EngineObject.Destroy(timedDestroys[i].obj);
            timedDestroys.RemoveAt(i);
        }
        // Repeats because OnDestroy hooks may queue more objects, which then go in the same frame.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
    }

    public void UnloadScene()
    {
        // The copy is needed as DestroyNow removes each root from the list.
        foreach (var root in roots.ToArray())
            if (root.scene != Scene.DontDestroyOnLoadName && root.scene != Scene.AssetName) root.DestroyNow();
    }

    public void DestroyAll()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        // Cleared after the hooks have run, since those may have added entries.
        roots.Clear();
        behaviours.Clear();
        coroutines.Clear();
        invokes.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
    }

    /// <summary>
    /// Includes destroyed behaviours until CompactBehaviours runs at the next RunStartsAndUpdates.
    /// </summary>
    public int BehaviourCount => behaviours.Count;
}

/*
 * Gives the object tree its identity, destruction and lookup rules. Destroy only marks an object
 * and queues it with the world, while DestroyImmediate calls the subclass's DestroyNow at once.
 * The destroyed flag drives the equality operators and the bool conversion, so code here uses "is
 * null" where it must test the reference itself. Instantiate leaves the copying to Cloner, and the
 * Find methods walk the world's objects.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Base of everything that lives in the object tree. Once destroyed, an object compares equal to null,
/// so holders of stale references see it as absent.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject()
    {
        InstanceId = ++nextId;
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        // Testing with == here would call this operator again without end.
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        // Two different destroyed objects are equal, as both count as null.
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        // The queued mark makes a second call in the same frame harmless; until the queue is
        // worked off, the object still compares as present.
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        Runtime.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after the given scaled time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.destroyed) return;
        if (seconds <= 0f) { Destroy(obj); return; }
        // The object isn't marked as queued here, so a plain Destroy can still remove it sooner.
        // At scaled time 10, a delay of 3 falls due at 13.
        Runtime.World.ScheduleDestroy(obj, Time.ScaledTime + seconds);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.destroyed) return;
        // The scene is set on the root, so naming a child or a component keeps the whole tree it
        // belongs to.
        var root = go.Transform.Root.GameObject;
        root.Scene = Scene.DontDestroyOnLoadName;
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>
    /// Copies the whole game object holding the component, children included, then looks up which
    /// copied component stands for the original.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var clone = Cloner.Clone(original.GameObject, parent, false);
        return (T)Cloner.LastMap[original];
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Runtime.World.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            // Without includeInactive, a switched-off Behaviour is passed over too; components
            // that aren't Behaviours have no such switch.
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    /// <summary>
    /// Unlike FindObjectOfType, this also returns switched-off behaviours on active objects;
    /// includeInactive only decides about inactive game objects.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in Runtime.World.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) result.Add(t);
        }
        return result;
    }
}

/*
 * Holds the tree links and local placement of an object, and derives world position and scale by
 * walking up the parents. SetParent keeps the parent link, the parent's child list and World's
 * root list in step, then reports an activation change. An object without a parent takes its
 * sibling order from World's root list instead of a child list. Rotation takes no part in these
 * calculations.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>Place of an object in the tree: parent, ordered children, local position, scale and rotation.</summary>
public class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    /// <summary>Position relative to the parent; user-interface transforms derive it from their anchors.</summary>
    public virtual Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the screen normal, in degrees, counter-clockwise.</summary>
    public float LocalEulerZ { get; set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>World position; rotation of parents is not applied to positions.</summary>
    public Vector3 Position
    {
        // With the parent at 10 and scaled by 2, a local 3 gives 10 + 2 * 3 = 16.
        get => parent == null ? LocalPosition : parent.Position + parent.LossyScale * LocalPosition;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            var s = parent.LossyScale;
            var d = value - parent.Position;
            // The reverse of the getter, e.g. (16 - 10) / 2 = 3; an axis whose parent scale is 0
            // gets 0 instead of a division by zero.
            LocalPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
        }
    }

    /// <summary>The direct child with this name; a path "A/B" walks down.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                // A missing step ends the walk with null. Inactive children match as well.
                if (t == null) return null;
                t = t.Find(part);
            }
            return t;
        }
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so making a transform its own parent is refused too, before
        // anything has changed.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new System.InvalidOperationException("A transform cannot become its own descendant");
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        // Position and scale depend on the parent chain, so both must be read before the link is
        // cut.
        var world = Position;
        var lossy = LossyScale;
        bool wasRoot = parent == null;
        DetachFromParent();
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (wasRoot) Runtime.World.RemoveRoot(go);
        }
        else
        {
            // The scene field was ignored while this was a child, so it is set afresh now that it
            // counts again.
            go.scene = SceneManager.ActiveSceneName;
            Runtime.World.AddRoot(go);
        }
        if (worldPositionStays)
        {
            Position = world;
            if (newParent != null)
            {
                // Keeps the world scale: a scale of 1 moved under a parent scaled by 2 needs a
                // local scale of 0.5.
                var ps = newParent.LossyScale;
                LocalScale = new Vector3(ps.X == 0 ? 0 : lossy.X / ps.X, ps.Y == 0 ? 0 : lossy.Y / ps.Y, ps.Z == 0 ? 0 : lossy.Z / ps.Z);
            }
            else LocalScale = lossy;
        }
        OnParentChanged();
        bool isActive = go.ActiveInHierarchy;
        // Activation hooks come last, once links and placement are set, and only if the move
        // changed the effective state.
        if (wasActive != isActive) Runtime.World.HierarchyActivationChanged(go, isActive);
    }

    /// <summary>Called after the parent changed (layouts react to it).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Cuts the link without touching World's roots: SetParent adds the object there itself, while
    /// DestroyNow leaves it out.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent = null;
    }

    public int GetSiblingIndex() => parent == null ? Runtime.World.RootIndex(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { Runtime.World.SetRootIndex(GameObject, index); return; }
        // Removal comes first, so the index counts the remaining siblings: in A, B, C, moving A to
        // 1 gives B, A, C.
        parent.children.Remove(this);
        if (index < 0) index = 0;
        if (index > parent.children.Count) index = parent.children.Count;
        parent.children.Insert(index, this);
    }

    /// <summary>
    /// SetSiblingIndex clamps int.MaxValue to the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Also true for the transform itself, and for an ancestor at any depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Copies placement for a clone; user-interface transforms add their own fields.</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        LocalPosition = source.LocalPosition;
        LocalScale = source.LocalScale;
        LocalEulerZ = source.LocalEulerZ;
    }
}

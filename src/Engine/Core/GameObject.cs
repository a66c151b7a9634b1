/*
 * Builds the nodes of the object tree and offers component lookup, name search, messages and
 * destruction on them. A new object binds its transform, joins the World's roots, and leaves them
 * when Transform.SetParent moves it below another object. The component list lives here while
 * parent and child links live in Transform, so tree searches go back and forth between the two.
 * Activation changes and behaviour hooks are handed to World, which decides what callbacks run.
 * DestroyNow marks the object and its components as destroyed, and lookups then skip them.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>A named node of the object tree carrying components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal Transform transform;
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// Counts only while this object is a root: Scene and IsAsset read the root's value, and a
    /// child's own copy may be out of date.
    /// </summary>
    internal string scene;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, null) { }

    internal GameObject(string name, Transform? transformInstance)
    {
        // A null name becomes "GameObject" here, whereas the Name setter turns null into an empty
        // string.
        this.name = name ?? "GameObject";
        // An object built as an asset is marked by its scene name; IsAsset then stops its hooks
        // and hides it from World.AllObjects.
        scene = Runtime.World.BuildingAsset ? Engine.Scene.AssetName : SceneManager.ActiveSceneName;
        transform = transformInstance ?? new Transform();
        transform.Bind(this);
        components.Add(transform);
        Runtime.World.AddRoot(this);
    }

    /// <summary>Creates an object whose transform is of the given kind (e.g. a RectTransform for user-interface nodes).</summary>
    public static GameObject WithTransform<T>(string name) where T : Transform, new() => new GameObject(name, new T());

    public override string Name { get => name; set => name = value ?? string.Empty; }

    public Transform Transform => transform;

    /// <summary>The scene this object's root belongs to.</summary>
    public string Scene
    {
        get => transform.Root.GameObject.scene;
        internal set => transform.Root.GameObject.scene = value;
    }

    internal bool IsAsset => Scene == Engine.Scene.AssetName;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// False as soon as this object or an ancestor is switched off, and false once destroyed,
    /// whatever the flags say.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // The effective state is compared before and after, since a flip below an inactive parent
        // changes nothing: both reads give false and no hook runs.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.World.HierarchyActivationChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        var c = new T();
        AttachComponent(c, runHooks: true);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c, runHooks: true);
        return c;
    }

    internal void AttachComponent(Component c, bool runHooks)
    {
        // Bind comes first because Awake, run by Activate below, may already use the GameObject.
        c.Bind(this);
        components.Add(c);
        // Registration happens even on an inactive object, whose Awake waits until
        // World.HierarchyActivationChanged reaches it.
        if (c is MonoBehaviour mb) Runtime.World.Register(mb);
        if (runHooks && c is MonoBehaviour b && ActiveInHierarchy && !IsAsset) Runtime.World.Activate(b);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is depth first: this object, then each child's whole subtree in order. An
        // inactive object cuts off its subtree unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name, searched from the roots down; a path "A/B" walks children.</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/');
            foreach (var root in Runtime.World.Roots())
            {
                // For "A/B", parts[0] must match a root and the rest are looked up child by child.
                // Several roots may share a name, so a failed walk moves on to the next root.
                if (root.name != parts[0] || !root.ActiveInHierarchy) continue;
                Transform? t = root.transform;
                for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in Runtime.World.AllObjects())
            if (go.name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Calls the named method, taking one text or nothing, on every component of this object.</summary>
    public void SendMessage(string methodName, string? argument = null)
    {
        // Works on a copy, since an invoked method may add or remove components; the destroyed
        // check covers those lost on the way.
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            var type = c.GetType();
            // A method taking one string wins over one without parameters, even if the latter sits
            // in a more derived class.
            var withArg = MessageMethod(type, methodName, true);
            var noArg = withArg == null ? MessageMethod(type, methodName, false) : null;
            var method = withArg ?? noArg;
            if (method == null) continue;
            try
            {
                method.Invoke(c, withArg != null ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged; the
                // remaining components still get the message.
                Debug.LogException(e.InnerException ?? e);
            }
        }
    }

    /// <summary>Delivers a message to the named object in a later frame, the way native plug-ins answer.</summary>
    public static void SendMessageTo(string objectName, string methodName, string? argument)
    {
        // The lookup runs when the queue is drained, so the name is matched against the objects of
        // that moment; if none is found the message is dropped.
        Runtime.Post(() => Find(objectName)?.SendMessage(methodName, argument));
    }

    /// <summary>
    /// Goes from the concrete type upward one class at a time, because reflection on a derived type
    /// does not return private methods of its base classes. The walk ends before Component, so
    /// methods declared there are not matched.
    /// </summary>
    private static MethodInfo? MessageMethod(Type type, string name, bool withArg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (withArg && ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
                if (!withArg && ps.Length == 0) return m;
            }
        }
        return null;
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Children go first, and each removes itself from the list, hence the copy.
        foreach (var child in transform.children.ToArray()) child.GameObject.DestroyNow();
        // Read before destroyed is set, because ActiveInHierarchy is false from then on.
        bool wasActive = ActiveInHierarchy && !IsAsset;
        foreach (var c in components.ToArray())
            if (c is MonoBehaviour mb) Runtime.World.Teardown(mb, wasActive);
        // Marks what Teardown did not, such as the transform and any component a hook added
        // meanwhile.
        foreach (var c in components) c.destroyed = true;
        destroyed = true;
        // A child leaves its parent here and a root leaves the root list next; for the other kind
        // each call does nothing.
        transform.DetachFromParent();
        Runtime.World.RemoveRoot(this);
    }
}

/*
 * Ties a component to its owning game object and forwards name, transform and lookups to it. Bind
 * must have set the owner first, since GameObject throws until then and the forwarding members go
 * through it. Behaviour adds an on/off flag whose changes reach the world only for a live
 * MonoBehaviour.
 */
namespace Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new System.InvalidOperationException("Component is not attached");

    public Transform Transform => GameObject.transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    internal virtual void Bind(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public System.Collections.Generic.List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // A transform can't go alone: destroying it destroys its whole game object.
        if (this is Transform) { GameObject.DestroyNow(); return; }
        // Teardown runs before the flag is set and the component detached, because a destroyed
        // component already compares equal to null.
        if (this is MonoBehaviour mb) Runtime.World.Teardown(mb, GameObject.ActiveInHierarchy && !GameObject.IsAsset);
        destroyed = true;
        GameObject.DetachComponent(this);
    }

    /// <summary>A shallow copy used by the cloner; the engine's own bookkeeping is reset by the caller.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (this is MonoBehaviour mb && !destroyed && GameObject.ActiveInHierarchy && !GameObject.IsAsset)
                Runtime.World.EnabledChanged(mb, value);
        }
    }

    /// <summary>
    /// Testing destroyed first gives false without asking the owner.
    /// </summary>
    public bool IsActiveAndEnabled => !destroyed && enabled && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Sets the flag without telling the world, unlike the Enabled setter.
    /// </summary>
    internal void SetEnabledSilently(bool value) => enabled = value;
}

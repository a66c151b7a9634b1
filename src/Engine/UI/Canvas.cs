using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A drawing surface covering the window. Active canvases are drawn in ascending sort order (equal
/// orders in the order of their roots); a nested canvas with <see cref="OverrideSorting"/> is drawn
/// on its own at its own order. The canvas also keeps its layout groups up to date once a frame.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    private static readonly List<Canvas> active = new();

    public int SortOrder { get; set; }

    /// <summary>For a nested canvas: draw at its own sort order instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    internal static IReadOnlyList<Canvas> Active => active;

    /// <summary>Whether this canvas starts a drawing layer of its own.</summary>
    public bool IsLayerRoot => Transform.Parent == null || OverrideSorting || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    protected override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected override void OnDisable() => active.Remove(this);

    protected override void OnDestroy() => active.Remove(this);

    protected override void LateUpdate()
    {
        if (IsLayerRoot && Transform.Parent == null) LayoutRebuilder.Rebuild(Transform);
    }

    internal static void ResetAll() => active.Clear();
}

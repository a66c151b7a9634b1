using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of a user-interface element inside its parent's rectangle: anchors (fractions of the
/// parent's rectangle), pivot (fraction of its own), anchored position (pivot relative to the anchor
/// point) and size delta (size beyond the anchors' span). Units are canvas units of the reference
/// resolution; y grows upwards. <see cref="Transform.LocalPosition"/> is the pivot relative to the
/// parent's pivot, so tweens and world positions work as for any transform.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float z;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Size of the parent's rectangle in its own units (the canvas size for a root).</summary>
    public Vector2 ParentSize
    {
        get
        {
            if (IsRootCanvas) return UIScreen.CanvasSize;
            return Parent is RectTransform p ? p.Size : UIScreen.CanvasSize;
        }
    }

    /// <summary>A canvas at the root (or under a plain transform) always covers the whole window.</summary>
    internal bool IsRootCanvas => Parent is not RectTransform && GameObject.GetComponent<Canvas>() != null;

    /// <summary>Own size in own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRootCanvas) return UIScreen.CanvasSize;
            return (anchorMax - anchorMin) * ParentSize + sizeDelta;
        }
    }

    /// <summary>The rectangle in own units, relative to the pivot (as the element's own children see it).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            var p = IsRootCanvas ? new Vector2(0.5f, 0.5f) : pivot;
            return new Rect(-s.X * p.X, -s.Y * p.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>Anchor point of the pivot in the parent's pivot-relative units.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is RectTransform p)
        {
            var pr = p.LocalRect;
            var min = new Vector2(pr.X, pr.Y);
            var size = new Vector2(pr.Width, pr.Height);
            var aMin = min + size * anchorMin;
            var aMax = min + size * anchorMax;
            return aMin + (aMax - aMin) * pivot;
        }
        var canvas = UIScreen.CanvasSize;
        var a0 = canvas * anchorMin;
        var a1 = canvas * anchorMax;
        var reference = a0 + (a1 - a0) * pivot;
        if (Parent != null)
        {
            var pp = Parent.Position;
            reference -= new Vector2(pp.X, pp.Y);
        }
        return reference;
    }

    /// <summary>Own size inside a parent of the given size (the walk down the tree uses it).</summary>
    internal Vector2 ChildSize(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>Pivot relative to a rectangle parent of the given size and pivot.</summary>
    internal Vector2 LocalPivotIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var min = -parentSize * parentPivot;
        var aMin = min + parentSize * anchorMin;
        var aMax = min + parentSize * anchorMax;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (IsRootCanvas)
            {
                var c = UIScreen.CanvasSize / 2;
                return new Vector3(c.X, c.Y, z);
            }
            var r = AnchorReference() + anchoredPosition;
            return new Vector3(r.X, r.Y, z);
        }
        set
        {
            z = value.Z;
            if (IsRootCanvas) return;
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        }
    }

    /// <summary>Sets anchors to one point and places the element there with the given size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotOverride = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotOverride ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Sets the width along one axis, keeping anchors (as the size-with-current-anchors call).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize;
        if (axis == 0) sizeDelta = new Vector2(size - (anchorMax.X - anchorMin.X) * parent.X, sizeDelta.Y);
        else sizeDelta = new Vector2(sizeDelta.X, size - (anchorMax.Y - anchorMin.Y) * parent.Y);
    }

    /// <summary>The world rectangle in canvas units (parents' scales applied, rotation ignored).</summary>
    public Rect WorldRect
    {
        get
        {
            var pos = Position;
            var scale = LossyScale;
            var r = LocalRect;
            float x0 = pos.X + r.X * scale.X, x1 = pos.X + r.XMax * scale.X;
            float y0 = pos.Y + r.Y * scale.Y, y1 = pos.Y + r.YMax * scale.Y;
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a point in canvas units lies inside the world rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>A point in canvas units as seen in this element's pivot-relative units.</summary>
    public Vector2 WorldToLocal(Vector2 canvasPoint)
    {
        var pos = Position;
        var scale = LossyScale;
        return new Vector2(scale.X == 0 ? 0 : (canvasPoint.X - pos.X) / scale.X, scale.Y == 0 ? 0 : (canvasPoint.Y - pos.Y) / scale.Y);
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        LocalScale = source.LocalScale;
        LocalEulerZ = source.LocalEulerZ;
        if (source is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
            z = r.z;
        }
        else
        {
            var p = source.LocalPosition;
            anchoredPosition = new Vector2(p.X, p.Y);
            z = p.Z;
        }
    }
}

/*
 * Computes sizes and positions for user interface elements arranged in rows, columns and grids. A
 * rebuild walks a branch twice: first fitters resize their own objects from the children upwards,
 * then groups place their children from the parent downwards. Groups and fitters take an element's
 * wanted size from one shared lookup, which can recurse through nested groups. Linear groups write
 * their arithmetic once for an abstract axis, 0 for horizontal and 1 for vertical, while the grid
 * works from a fixed cell size. Positions are worked out from the top-left with y growing
 * downwards and converted only when a child is placed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>Insets in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Overrides what a layout group reads of an element.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Negative means unset.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>
    /// Negative means unset here too; 0 is a real size and stops the lookup in PreferredOf.
    /// </summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the spare room an expanding group gives this element (0 none).</summary>
    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    /// <summary>The group leaves this element where it is.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Arranges the active children of its object. Children are anchored to the top-left corner and
/// placed in sibling order; sizes are controlled or left as they are.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    /// <summary>
    /// Gap between neighbours in rows and columns; the grid reads its CellSpacing instead.
    /// </summary>
    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// When on, a row or column sets the children's width; when off, they keep their own. The grid
    /// gives each child its cell size regardless.
    /// </summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>
    /// In a row, shares spare width among the children if their width is controlled, or else
    /// spreads them apart unresized. In a column, it has an effect only together with
    /// ChildControlWidth, making children fill the width.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Puts the children in place now.</summary>
    public abstract void Arrange();

    /// <summary>The size the group needs for its children.</summary>
    public abstract Vector2 Preferred();

    /// <summary>
    /// The cast throws on a plain Transform; LayoutRebuilder checks the type before calling
    /// Arrange.
    /// </summary>
    protected RectTransform Self => (RectTransform)Transform;

    /// <summary>
    /// Builds a new list in sibling order on each call. A disabled LayoutElement is disregarded, so
    /// its IgnoreLayout does not keep the child out.
    /// </summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || !c.GameObject.ActiveSelf) continue;
            var le = c.GameObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// The first source that answers wins: an enabled LayoutElement with a value of 0 or more, then
    /// a layout group, which asks its own children in turn, then a label. Failing these it is the
    /// current size, or 0 when currentWhenUnknown is off.
    /// </summary>
    internal static float PreferredOf(RectTransform rt, int axis, bool currentWhenUnknown = true)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return axis == 0 ? group.Preferred().X : group.Preferred().Y;
        var label = rt.GameObject.GetComponent<Label>();
        if (label != null && label.Enabled) return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        if (!currentWhenUnknown) return 0;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }

    /// <summary>
    /// Answers -1 when there is no enabled LayoutElement, the same as an unset value.
    /// </summary>
    internal static float FlexibleOf(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return -1;
        return axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
    }

    /// <summary>Places a child with its top-left corner at (x, y) below the parent's top-left, with size (w, h).</summary>
    protected static void PlaceTopLeft(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on one point, SizeDelta is the size itself.
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        // The position is that of the pivot, with y turned upwards: x 10, y 20, size 100 by 40 and
        // a centred pivot give (60, -40).
        child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(y + h * (1 - child.Pivot.Y)));
    }

    protected static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>
    /// The share of spare height that goes above the content, hence 0 for upper and 1 for lower.
    /// </summary>
    protected static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };
}

/// <summary>A row (horizontal) or column (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    protected abstract int Axis { get; }

    /// <summary>
    /// Adds up the lengths along the axis and takes the largest across it: a row of widths 50 and
    /// 70 with spacing 10 and side padding of 5 each wants 140. With no children only the padding
    /// remains.
    /// </summary>
    public override Vector2 Preferred()
    {
        var kids = LaidOutChildren();
        int a = Axis, o = 1 - a;
        float along = 0, across = 0;
        foreach (var k in kids)
        {
            along += PreferredOf(k, a);
            across = Math.Max(across, PreferredOf(k, o));
        }
        if (kids.Count > 1) along += Spacing * (kids.Count - 1);
        float padA = a == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        float padO = a == 0 ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        return a == 0 ? new Vector2(along + padA, across + padO) : new Vector2(across + padO, along + padA);
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        int a = Axis;
        var size = Self.Size;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        // From here on sizes are along or across the axis, so one computation serves rows and
        // columns.
        float innerAlong = a == 0 ? innerW : innerH, innerAcross = a == 0 ? innerH : innerW;
        bool controlAlong = a == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlAcross = a == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandAlong = a == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandAcross = a == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        var lengths = new float[kids.Count];
        float total = Spacing * (kids.Count - 1);
        float flexSum = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            // An expanding group shares its room among children that state no size of their own.
            lengths[i] = controlAlong ? PreferredOf(kids[i], a, currentWhenUnknown: !expandAlong) : (a == 0 ? kids[i].Size.X : kids[i].Size.Y);
            total += lengths[i];
            float flex = FlexibleOf(kids[i], a);
            // A weight above zero counts as given; any other child weighs 1 in an expanding group
            // and 0 otherwise. The sharing loop below must use the same rule, or the shares would
            // not add up to the spare room.
            flexSum += flex > 0 ? flex : expandAlong ? 1 : 0;
        }
        float spare = innerAlong - total;
        if (controlAlong && spare > 0 && flexSum > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float flex = FlexibleOf(kids[i], a);
                float share = flex > 0 ? flex : expandAlong ? 1 : 0;
                // Spare room of 90 with weights 1 and 2 adds 30 and 60. When spare is negative
                // this loop is skipped, so children overflow and are not shrunk.
                lengths[i] += spare * share / flexSum;
            }
            spare = 0;
        }
        // Alignment shifts the whole run by part of the spare room; an overflowing run starts at
        // the padding edge.
        float pos = (a == 0 ? Padding.Left : Padding.Top) + Math.Max(0, spare) * (a == 0 ? AlignX(ChildAlignment) : AlignY(ChildAlignment));
        if (!controlAlong && expandAlong && spare > 0 && kids.Count > 0)
        {
            // Spread evenly without resizing.
            float extra = spare / kids.Count;
            // The slots use up all the spare room, so alignment has nothing left to shift.
            pos = a == 0 ? Padding.Left : Padding.Top;
            PlaceAll(kids, lengths, pos, extra, innerAcross, controlAcross, expandAcross);
            return;
        }
        PlaceAll(kids, lengths, pos, 0, innerAcross, controlAcross, expandAcross);
    }

    /// <summary>
    /// Gives each child a slot of its length plus extraEach and centres it there: 60 spare over
    /// three children makes extraEach 20, 10 on either side.
    /// </summary>
    private void PlaceAll(List<RectTransform> kids, float[] lengths, float pos, float extraEach, float innerAcross, bool controlAcross, bool expandAcross)
    {
        int a = Axis, o = 1 - a;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // A controlled child fills the inner size when expanding, or else takes its preferred
            // size capped to the inner size; an uncontrolled one keeps its own.
            float across = controlAcross ? (expandAcross ? innerAcross : Math.Min(innerAcross, PreferredOf(k, o))) : (o == 0 ? k.Size.X : k.Size.Y);
            float alignAcross = a == 0 ? AlignY(ChildAlignment) : AlignX(ChildAlignment);
            // Turns negative when an uncontrolled child is larger than the room: 140 centred in
            // 100 gives -20, so it overhangs equally on both sides.
            float offAcross = (innerAcross - across) * alignAcross;
            float slot = lengths[i] + extraEach;
            float inSlot = (slot - lengths[i]) / 2;
            if (a == 0) PlaceTopLeft(k, pos + inSlot, Padding.Top + offAcross, lengths[i], across);
            else PlaceTopLeft(k, Padding.Left + offAcross, pos + inSlot, across, lengths[i]);
            pos += slot + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 CellSpacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Columns or rows according to Constraint; values below 1 count as 1, and Flexible does not
    /// read it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private (int cols, int rows) Shape(int count)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                // Rounds up so that the rows never exceed the constraint, though they can fall
                // short: four children with three rows give 2 columns and so only 2 rows.
                cols = (count + rowsFixed - 1) / rowsFixed;
                break;
            default:
                float inner = Self.Size.X - Padding.Left - Padding.Right;
                // One gap is added because n cells have n - 1 gaps: an inner width of 320, cells
                // of 100 and gaps of 10 give 330 / 110, so 3 columns.
                cols = Math.Max(1, (int)Math.Floor((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
                break;
        }
        // Columns that would stay empty are dropped, so alignment works on the width really used.
        cols = Math.Min(cols, count);
        return (cols, (count + cols - 1) / cols);
    }

    public override Vector2 Preferred()
    {
        var (cols, rows) = Shape(LaidOutChildren().Count);
        // The Max keeps an empty grid, with 0 columns and 0 rows, from subtracting a gap.
        return new Vector2(Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * CellSpacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        var (cols, rows) = Shape(kids.Count);
        if (cols == 0) return;
        var size = Self.Size;
        float blockW = cols * CellSize.X + (cols - 1) * CellSpacing.X, blockH = rows * CellSize.Y + (rows - 1) * CellSpacing.Y;
        // The block is aligned as a whole, so a short last row still starts at its left edge.
        float x0 = Padding.Left + Math.Max(0, size.X - Padding.Left - Padding.Right - blockW) * AlignX(ChildAlignment);
        float y0 = Padding.Top + Math.Max(0, size.Y - Padding.Top - Padding.Bottom - blockH) * AlignY(ChildAlignment);
        for (int i = 0; i < kids.Count; i++)
        {
            // Fills across first: with 3 columns, index 4 lands in column 1 of row 1.
            int c = i % cols, r = i / cols;
            PlaceTopLeft(kids[i], x0 + c * (CellSize.X + CellSpacing.X), y0 + r * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its object to what its layout group or label prefers (scroll content grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Fit()
    {
        var rt = (RectTransform)Transform;
        // Width goes first because the height can depend on it: a wrapping label and a flexible
        // grid both read the current width.
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, LayoutGroup.PreferredOf(rt, 0));
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutGroup.PreferredOf(rt, 1));
    }
}

/// <summary>Runs fitters (deepest first) and then layout groups (top first) over a branch.</summary>
public static class LayoutRebuilder
{
    public static void Rebuild(Transform root)
    {
        // Fitters must finish first, because groups read their own size when they arrange.
        Fit(root);
        Arrange(root);
    }

    private static void Fit(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        var children = t.Children;
        // Children go first, since a parent's preferred size may fall back on a child's current
        // size. An inactive object is skipped with its whole branch.
        for (int i = 0; i < children.Count; i++) Fit(children[i]);
        foreach (var comp in t.GameObject.components)
            if (comp is ContentSizeFitter f && f.Enabled && !comp.IsDestroyed && t is RectTransform) f.Fit();
    }

    private static void Arrange(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        foreach (var comp in t.GameObject.components)
            if (comp is LayoutGroup g && g.Enabled && !comp.IsDestroyed && t is RectTransform) g.Arrange();
        var children = t.Children;
        // Children follow their parent, whose group may just have set the size that a nested group
        // divides up.
        for (int i = 0; i < children.Count; i++) Arrange(children[i]);
    }
}

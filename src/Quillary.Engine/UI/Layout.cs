/*
 * Arranges the active children of a UI object in a row, a column or a grid by writing anchors,
 * size delta and anchored position into their RectTransforms. Preferred reports the room a group
 * wants and Arrange divides the room it got; both first refill the shared Children list. Rows and
 * columns read child sizes from a LayoutElement, a nested group or a graphic, so Preferred can
 * recurse down the tree, while a grid uses its cell size. Arrange reads the group's own laid-out
 * rectangle, so the group must be placed first and its children after.
 */
using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from a child, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Takes effect while the element is enabled; a disabled one leaves the child in the layout.
    /// </summary>
    public bool IgnoreLayout;

    /// <summary>Sizes in canvas units; negative means not set.</summary>
    public float MinWidth = -1f;
    public float MinHeight = -1f;
    /// <summary>
    /// Zero counts as set, so it hides the size of the content; the minimum still applies as a
    /// floor.
    /// </summary>
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    /// <summary>
    /// A weight, not a length: children share surplus room in proportion to it, so weights 1 and 2
    /// split 30 units into 10 and 20.
    /// </summary>
    public float FlexibleWidth = -1f;
    public float FlexibleHeight = -1f;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its rectangle to what its content asks for (a layout group's children, a label's text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}

/// <summary>
/// Places the active children of its object. Children are anchored to the group's upper-left
/// corner; their size is their own unless the group controls it. Runs in the layout pass before the
/// children are laid out.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list, cleared and refilled by CollectChildren, so its contents hold until the next
    /// Preferred or Arrange on this group. Nested groups have their own lists, which keeps
    /// recursion from disturbing a loop over this one.
    /// </summary>
    private protected readonly List<RectTransform> Children = new(16);

    /// <summary>The children that take part, in sibling order.</summary>
    private protected void CollectChildren()
    {
        Children.Clear();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject o = t.GetChild(i).SceneObject;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            RectTransform? rt = null;
            bool ignore = false;
            IReadOnlyList<Component> comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                Component comp = comps[c];
                if (comp is RectTransform r) rt = r;
                else if (comp is LayoutElement { Enabled: true, IgnoreLayout: true }) ignore = true;
            }
            // A child without a RectTransform has nothing to place, so it is skipped and takes up
            // no spacing either.
            if (rt is not null && !ignore) Children.Add(rt);
        }
    }

    /// <summary>Sets the children's anchors, positions and sizes inside the group's rectangle.</summary>
    internal abstract void Arrange(RectTransform self);

    /// <summary>The size the group asks for along an axis (0 x, 1 y).</summary>
    internal abstract float Preferred(int axis, RectTransform self);

    /// <summary>Places a child along an axis at a distance from the group's upper-left corner (x right, y down).</summary>
    private protected static void Place(RectTransform child, int axis, float pos, float size)
    {
        // Both anchors go to one point, which leaves no anchor span, so the size delta below is
        // the child's full size.
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        Vector2 sd = child.SizeDelta;
        Vector2 ap = child.AnchoredPosition;
        if (axis == 0)
        {
            sd.X = size;
            // The anchored position locates the pivot, not the edge: pos 10, size 40 and pivot 0.5
            // give 30.
            ap.X = pos + (size * child.Pivot.X);
        }
        else
        {
            sd.Y = size;
            // Distances run down while canvas y runs up, hence the minus signs: pos 10, size 40
            // and pivot 0.5 give -30, and a pivot of 1 (the top edge) gives -10.
            ap.Y = -pos - (size * (1f - child.Pivot.Y));
        }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Fraction of the free space before the content along an axis, from the child alignment.</summary>
    private protected float AlignmentOnAxis(int axis)
    {
        // Relies on the anchor values running row by row in threes from the upper left: value 5
        // gives 1 on x (all free space before the content) and 0.5 on y (centred).
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    // ---- sizes of one child, as the layout reads them ----

    internal static float MinSize(RectTransform rt, int axis)
    {
        LayoutElement? le = rt.GetComponent<LayoutElement>();
        float v = le is { Enabled: true } ? (axis == 0 ? le.MinWidth : le.MinHeight) : -1f;
        return v >= 0f ? v : 0f;
    }

    /// <summary>
    /// An enabled LayoutElement with a preferred size wins, then an enabled nested group, then an
    /// enabled graphic, else zero; the result is not below the minimum.
    /// </summary>
    internal static float PreferredSize(RectTransform rt, int axis, float width = float.NaN)
    {
        LayoutElement? le = rt.GetComponent<LayoutElement>();
        if (le is { Enabled: true })
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0f) return MathF.Max(v, MinSize(rt, axis));
        }
        float preferred = 0f;
        if (rt.GetComponent<LayoutGroup>() is { Enabled: true } group) preferred = group.Preferred(axis, rt);
        else if (rt.GetComponent<Graphic>() is { Enabled: true } g)
        {
            // NaN stands for no width given; the child's current size delta is used then, which
            // matters for graphics whose height depends on their width.
            Vector2 p = g.PreferredSize(float.IsNaN(width) ? rt.SizeDelta.X : width);
            preferred = axis == 0 ? p.X : p.Y;
        }
        return MathF.Max(preferred, MinSize(rt, axis));
    }

    internal static float FlexibleSize(RectTransform rt, int axis)
    {
        LayoutElement? le = rt.GetComponent<LayoutElement>();
        float v = le is { Enabled: true } ? (axis == 0 ? le.FlexibleWidth : le.FlexibleHeight) : -1f;
        return v >= 0f ? v : 0f;
    }
}

/// <summary>A row (horizontal) or a column (vertical) of children with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth;
    public bool ChildControlHeight;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;
    public bool ReverseArrangement;

    /// <summary>
    /// 0 lays out along x, 1 along y; Arrange derives the other axis as 1 minus this, so no other
    /// value works.
    /// </summary>
    private protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            // A child the group does not control keeps its size delta. With minimum and preferred
            // equal, its slot cannot shrink.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0f;
        }
        else
        {
            min = MinSize(child, axis);
            preferred = PreferredSize(child, axis);
            flexible = FlexibleSize(child, axis);
        }
        // Forced expansion gives a weight of at least 1, even to uncontrolled children: their slot
        // grows but their own size stays.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    internal override float Preferred(int axis, RectTransform self)
    {
        CollectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0f;
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], axis, out _, out float p, out _);
            // Sizes add up along the main axis, and the largest counts across it. Children of 50,
            // 30 and 20 with spacing 10 want 120 along the main axis and 50 across, before
            // padding.
            if (axis == MainAxis) total += p + (i > 0 ? Spacing : 0f);
            else total = MathF.Max(total, p);
        }
        return total + pad;
    }

    internal override void Arrange(RectTransform self)
    {
        CollectChildren();
        if (Children.Count == 0) return;
        UiRect rect = self.Rect;
        // The cross axis is done first: in a column that sets the children's widths before the
        // main pass asks for heights that may depend on them.
        int main = MainAxis, cross = 1 - main;
        float mainSize = main == 0 ? rect.Width : rect.Height;
        float crossSize = cross == 0 ? rect.Width : rect.Height;
        float padStart = main == 0 ? Padding.Left : Padding.Top;
        float padMain = main == 0 ? Padding.Horizontal : Padding.Vertical;
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        float padCross = cross == 0 ? Padding.Horizontal : Padding.Vertical;

        // Cross axis: each child on its own.
        float crossAvailable = crossSize - padCross;
        for (int i = 0; i < Children.Count; i++)
        {
            RectTransform child = Children[i];
            ChildSizes(child, cross, out float min, out float pref, out float flex);
            // A flexible child fills the room; others get the room held between minimum and
            // preferred. With minimum 20 and preferred 60, room of 100, 40 and 10 gives 60, 40 and
            // 20. The inner Max matters because Math.Clamp throws when its upper bound is below
            // its lower.
            float size = !Controls(cross) ? pref : flex > 0f ? MathF.Max(crossAvailable, min) : Math.Clamp(crossAvailable, min, MathF.Max(min, pref));
            float pos = crossStart + ((crossAvailable - size) * AlignmentOnAxis(cross));
            Place(child, cross, pos, size);
        }

        // Main axis: preferred sizes, the free space shared by flexible children.
        float totalMin = 0f, totalPreferred = 0f, totalFlexible = 0f;
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], main, out float min, out float pref, out float flex);
            totalMin += min;
            totalPreferred += pref;
            totalFlexible += flex;
        }
        float spacingTotal = Spacing * (Children.Count - 1);
        float available = mainSize - padMain - spacingTotal;
        // How far slots grow from minimum to preferred. Two children of minimum 20 and preferred
        // 60 in 80 units give (80 - 40) / 80 = 0.5, so 40 each. Below the total minimum it stays 0
        // and the content overflows; equal totals give 1 and avoid dividing by zero.
        float minToPreferred = totalPreferred > totalMin ? Math.Clamp((available - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 1f;
        float surplus = MathF.Max(0f, available - totalPreferred);
        float used = 0f;
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], main, out float min, out float pref, out float flex);
            // Must stay the same formula as in the placing loop below, or the aligned start no
            // longer matches the slots.
            float slot = MathX.LerpUnclamped(min, pref, minToPreferred) + (totalFlexible > 0f ? surplus * flex / totalFlexible : 0f);
            used += slot;
        }
        used += spacingTotal;
        // Flexible children absorb the surplus, so alignment shifts the content just when there
        // are none.
        float pos0 = padStart + (totalFlexible > 0f ? 0f : (mainSize - padMain - used) * AlignmentOnAxis(main));
        float at = pos0;
        for (int k = 0; k < Children.Count; k++)
        {
            // Reversal changes which child is taken next, not the direction: the last sibling
            // lands at the start.
            int i = ReverseArrangement ? Children.Count - 1 - k : k;
            RectTransform child = Children[i];
            ChildSizes(child, main, out float min, out float pref, out float flex);
            float slot = MathX.LerpUnclamped(min, pref, minToPreferred) + (totalFlexible > 0f ? surplus * flex / totalFlexible : 0f);
            if (Controls(main))
            {
                Place(child, main, at, slot);
            }
            else
            {
                float own = pref;
                // The child keeps its own size and is aligned within its slot: 50 in a slot of 80,
                // centred, moves by 15.
                Place(child, main, at + ((slot - own) * AlignmentOnAxis(main)), own);
            }
            at += slot + Spacing;
        }
    }
}

/// <summary>A row of children, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 0;
}

/// <summary>A column of children, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 1;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UpperLeft;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>
    /// Columns or rows for the fixed constraints; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount = 2;

    private void Counts(float width, float height, int count, out int columns, out int rows)
    {
        // At least one, so that neither count can reach zero and later be divided by.
        int n = Math.Max(1, count);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            // Division rounded up: 7 children in 3 columns need 3 rows.
            rows = (n + columns - 1) / columns;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            columns = (n + rows - 1) / rows;
        }
        else if (StartAxis == GridAxis.Horizontal)
        {
            // One spacing is added because the last cell has none after it, and the small extra
            // absorbs rounding when cells fit exactly. Width 320 with cells of 100 and spacing 10
            // gives 330.001 / 110, so 3 columns.
            float w = width - Padding.Horizontal + Spacing.X + 0.001f;
            columns = Math.Max(1, (int)MathF.Floor(w / MathF.Max(1f, CellSize.X + Spacing.X)));
            // Capped at the child count, so that empty columns do not affect size or alignment.
            columns = Math.Min(columns, n);
            rows = (n + columns - 1) / columns;
        }
        else
        {
            float h = height - Padding.Vertical + Spacing.Y + 0.001f;
            rows = Math.Max(1, (int)MathF.Floor(h / MathF.Max(1f, CellSize.Y + Spacing.Y)));
            rows = Math.Min(rows, n);
            columns = (n + rows - 1) / rows;
        }
    }

    internal override float Preferred(int axis, RectTransform self)
    {
        CollectChildren();
        // With the flexible constraint the counts follow the rectangle as last laid out, so the
        // wanted height depends on the width already given.
        Counts(self.Rect.Width, self.Rect.Height, Children.Count, out int columns, out int rows);
        // Counts treats an empty grid as one cell; resetting leaves just the padding.
        if (Children.Count == 0) columns = rows = 0;
        return axis == 0
            ? Padding.Horizontal + (columns * CellSize.X) + (Math.Max(0, columns - 1) * Spacing.X)
            : Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(RectTransform self)
    {
        CollectChildren();
        if (Children.Count == 0) return;
        UiRect rect = self.Rect;
        Counts(rect.Width, rect.Height, Children.Count, out int columns, out int rows);
        int n = Children.Count;
        // Cells really occupied, which can be fewer than the constraint allows: 2 children with 4
        // fixed columns take 2, and alignment works on those.
        int cellsX = StartAxis == GridAxis.Horizontal ? Math.Min(columns, n) : (n + rows - 1) / rows;
        int cellsY = StartAxis == GridAxis.Horizontal ? (n + columns - 1) / columns : Math.Min(rows, n);
        float usedW = (cellsX * CellSize.X) + (Math.Max(0, cellsX - 1) * Spacing.X);
        float usedH = (cellsY * CellSize.Y) + (Math.Max(0, cellsY - 1) * Spacing.Y);
        float startX = Padding.Left + ((rect.Width - Padding.Horizontal - usedW) * AlignmentOnAxis(0));
        float startY = Padding.Top + ((rect.Height - Padding.Vertical - usedH) * AlignmentOnAxis(1));
        bool flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < Children.Count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = i % columns;
                y = i / columns;
            }
            else
            {
                y = i % rows;
                x = i / rows;
            }
            // Mirrors within the occupied cells, so an incomplete row gathers at the right; in 3
            // columns, column 0 becomes 2.
            if (flipX) x = cellsX - 1 - x;
            if (flipY) y = cellsY - 1 - y;
            RectTransform child = Children[i];
            // Both axes take the cell size, whatever size the child or its LayoutElement asks for.
            Place(child, 0, startX + (x * (CellSize.X + Spacing.X)), CellSize.X);
            Place(child, 1, startY + (y * (CellSize.Y + Spacing.Y)), CellSize.Y);
        }
    }
}

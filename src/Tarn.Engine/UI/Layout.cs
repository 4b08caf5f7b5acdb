/*
 * Arranges child rectangles in rows, columns or grids and reports how much room they need. For
 * each axis, CalculateLayoutInput gathers the children and stores totals, which the group offers
 * as an ILayoutElement, so an enclosing group can count it like another child. SetLayout then
 * divides the real rectangle among the children; rows and columns do so from the stored totals, so
 * the calculation must come first. Width goes before height, because a flexible grid counts its
 * rows from its real width. Groups and fitters are registered with the UISystem while enabled.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// What an element asks of the layout: minimum, preferred and flexible sizes (negative: no
/// opinion). Among the components of a node, the highest priority with an opinion wins and,
/// within a priority, the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a node asks of its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 of the layout groups, so by default a size set here beats the one a group on the
    /// same node computes, while a size left at -1 lets the group decide.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Padding inside a layout group.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
    public static RectOffset All(float v) => new(v, v, v, v);
}

/// <summary>
/// Base of the layout groups: places the active children (those without an ignoring
/// <see cref="LayoutElement"/>) inside its rectangle, and asks its own parent for the room
/// they need. Runs in the UI step after the animators.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset Padding { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>
    /// Refilled by GatherChildren and shared by both axes, in the order of the node's children.
    /// </summary>
    internal readonly List<RectTransform> Children = new();
    internal int ChildrenStamp = -1;
    /// <summary>
    /// The minimum and preferred totals include the padding, the flexible ones do not. They are
    /// written one axis at a time through SetLayoutInput and stay valid for SetLayout and for an
    /// enclosing layout to read.
    /// </summary>
    internal float TotalMinW, TotalPrefW, TotalFlexW, TotalMinH, TotalPrefH, TotalFlexH;

    /// <summary>
    /// Reading this may add the component to the node, so a group has a rectangle even if none was
    /// set up.
    /// </summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void OnEnable() => UISystem.Get(World).AddLayoutController(this);
    /// <summary>
    /// Find with the null check lets the group be disabled when there is no UI system to leave.
    /// </summary>
    protected override void OnDisable() => UISystem.Find(Node.World)?.RemoveLayoutController(this);

    internal void GatherChildren(int stamp)
    {
        // A repeated stamp means the list is already current, so calculating and placing on both
        // axes reads the node's children once. A child added or switched off in between is noticed
        // with the next stamp.
        if (ChildrenStamp == stamp) return;
        ChildrenStamp = stamp;
        Children.Clear();
        var list = Node.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.ActiveInHierarchy) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            // A disabled LayoutElement does not take the child out, even with IgnoreLayout set.
            if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.IsActiveAndEnabled) continue;
            Children.Add(rt);
        }
    }

    /// <summary>Computes the totals along an axis (0 width, 1 height) from the children.</summary>
    internal abstract void CalculateLayoutInput(int axis, UISystem.LayoutPass pass);

    /// <summary>Places the children along an axis.</summary>
    internal abstract void SetLayout(int axis, UISystem.LayoutPass pass);

    internal void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { TotalMinW = min; TotalPrefW = preferred; TotalFlexW = flexible; }
        else { TotalMinH = min; TotalPrefH = preferred; TotalFlexH = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? TotalMinW : TotalMinH;
    protected float TotalPreferred(int axis) => axis == 0 ? TotalPrefW : TotalPrefH;
    protected float TotalFlexible(int axis) => axis == 0 ? TotalFlexW : TotalFlexH;

    /// <summary>
    /// Reads the alignment as a table of three columns: the remainder is the column and the
    /// quotient the row, each turned into 0, 0.5 or 1. Value 5 gives 1 across and 0.5 down. The
    /// division has to stay an integer one.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // With a width of 200, padding of 10 on each side and content of 100, the surplus is 80,
        // so centred content starts at 10 + 40 = 50. Content that is too large gives a negative
        // surplus and, when centred, sticks out equally at both ends.
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Anchors the child to the top-left corner on the axis and gives it a place and a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        // The anchored position refers to the pivot, not the edge, so the pivot's share of the
        // size is added: place 20, size 100 and pivot 0.5 give 70. The other axis keeps its
        // values.
        if (axis == 0) { min.X = 0; max.X = 0; sd.X = size; ap.X = pos + size * child.Pivot.X; }
        else { min.Y = 0; max.Y = 0; sd.Y = size; ap.Y = pos + size * child.Pivot.Y; }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Anchors the child to the top-left corner on the axis and gives it a place, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        // The pivot's share is taken from the child's present SizeDelta, which is left unwritten.
        if (axis == 0) { min.X = 0; max.X = 0; ap.X = pos + sd.X * child.Pivot.X; }
        else { min.Y = 0; max.Y = 0; ap.Y = pos + sd.Y * child.Pivot.Y; }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.AnchoredPosition = ap;
    }

    float ILayoutElement.MinWidth => TotalMinW;
    float ILayoutElement.PreferredWidth => TotalPrefW;
    float ILayoutElement.FlexibleWidth => TotalFlexW;
    float ILayoutElement.MinHeight => TotalMinH;
    float ILayoutElement.PreferredHeight => TotalPrefH;
    float ILayoutElement.FlexibleHeight => TotalFlexH;
    int ILayoutElement.LayoutPriority => 0;
}

/// <summary>Children in a row or a column, with spacing, sizes controlled or kept, and expansion into spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    private void ChildSizes(RectTransform child, int axis, bool control, bool forceExpand, UISystem.LayoutPass pass,
        out float min, out float preferred, out float flexible)
    {
        // A child that is not controlled asks for exactly its present size. Forced expansion still
        // applies to it: its slot grows, while the child keeps its size and is aligned within the
        // slot.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            pass.Sizes(child, axis, out min, out preferred, out flexible);
        }
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }

    internal override void CalculateLayoutInput(int axis, UISystem.LayoutPass pass)
    {
        GatherChildren(pass.Stamp);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the axis across the arrangement: height for a row, width for a column. Across,
        // the largest child decides the totals; along, the sizes add up.
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], axis, control, expand, pass, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && Children.Count > 0)
        {
            // The loop added a gap after each child, but n children have n - 1 gaps: minimums of
            // 50 and 70 with spacing 10 and padding 10 in all reach 150, less 10 gives 140.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetLayout relies on.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInput(axis, totalMin, totalPreferred, totalFlexible);
    }

    internal override void SetLayout(int axis, UISystem.LayoutPass pass)
    {
        GatherChildren(pass.Stamp);
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        int count = Children.Count;

        if (alongOtherAxis)
        {
            for (int i = 0; i < count; i++)
            {
                var child = Children[i];
                ChildSizes(child, axis, control, expand, pass, out float min, out float preferred, out float flexible);
                // The child fills the inner room, but goes neither below its minimum nor, unless
                // flexible, above its preferred size. With 80 of room, minimum 20 and preferred 50
                // it gets 50, or 80 if flexible. The Max calls are needed because Math.Clamp
                // throws when its lower bound exceeds the upper.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // StartOffset has aligned the slot; this aligns the child, at its own size,
                    // inside the slot.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // Spare room either shifts the whole block by its alignment or, if something is
            // flexible, is shared out in proportion: 100 to spare and two children of flexible 1
            // give 50 each. StartOffset adds the padding itself, so it is taken off here.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        float lerp = 0;
        // Between minimum and preferred the children grow by the same fraction: totals of 100 and
        // 200 in a size of 150 give 0.5, so a child asking 40 to 80 gets 60. Below the total
        // minimum the fraction stays 0, and the children keep their minimum and overflow. Equal
        // totals are left out, as they would divide by zero.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);

        for (int k = 0; k < count; k++)
        {
            // Only the order of placing is reversed; the list and the totals stay as they are.
            var child = Children[ReverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, pass, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Moves on by the slot, not by the child's own size, so a child that is not controlled
            // leaves the places after it unchanged.
            pos += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The numbers take part in arithmetic in GridLayoutGroup: the remainder by 2 is the right side and
/// the quotient the lower one, so renumbering would move the starting corner.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Children in cells of one size, filled row by row or column by column from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    private int _constraintCount = 2;
    /// <summary>
    /// Kept at 1 or more, since the grid divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    internal override void CalculateLayoutInput(int axis, UISystem.LayoutPass pass)
    {
        GatherChildren(pass.Stamp);
        int count = Children.Count;
        if (axis == 0)
        {
            // A fixed row count needs the child count divided by it, rounded up; the 0.001 keeps a
            // float result a hair over a whole number from adding a column. A flexible grid can
            // shrink to one column and prefers a near square: 10 children ask for 4 columns.
            int minColumns, preferredColumns;
            if (Constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = ConstraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)Math.Ceiling(count / (float)ConstraintCount - 0.001f);
            else { minColumns = 1; preferredColumns = (int)Math.Ceiling(Math.Sqrt(count)); }
            // n cells have n - 1 gaps, hence one spacing less at the end: three cells of 100 with
            // spacing 10 need 110 * 3 - 10 = 320. The -1 states no opinion on the flexible size.
            SetLayoutInput(0,
                Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
                Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1);
            return;
        }
        int minRows;
        if (Constraint == GridConstraint.FixedColumnCount) minRows = (int)Math.Ceiling(count / (float)ConstraintCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) minRows = ConstraintCount;
        else
        {
            // This is the width the grid has now, so its width must be settled before its height
            // is calculated.
            float width = RectTransform.Rect.Width;
            // Adding one spacing makes up for the gap the last cell does not need: a width of 350
            // without padding, cells of 100 and spacing 10 give 360 / 110, so 3 columns, and 10
            // children then need 4 rows. One column is kept even if no whole cell fits.
            int cellCountX = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)Math.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInput(1, minSpace, minSpace, -1);
    }

    internal override void SetLayout(int axis, UISystem.LayoutPass pass)
    {
        GatherChildren(pass.Stamp);
        int count = Children.Count;
        if (axis == 0)
        {
            // Widths first; places wait for the vertical pass, when both sizes are known.
            for (int i = 0; i < count; i++)
            {
                var c = Children[i];
                var sd = c.SizeDelta;
                c.AnchorMin = new Vector2(0, c.AnchorMin.Y);
                c.AnchorMax = new Vector2(0, c.AnchorMax.Y);
                c.SizeDelta = new Vector2(CellSize.X, sd.Y);
            }
            return;
        }
        var rect = RectTransform.Rect;
        int cellCountX = 1, cellCountY = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = ConstraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = ConstraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // With a step of zero or less, cells take no further room, so the count is left
            // unbounded; the clamps below bring it down to what the children need.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        // The first decides where a line of cells breaks. The other two are the cells taken up,
        // and they give the size of the block to align: two children where five columns fit make a
        // block 2 wide, not 5.
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)Math.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)Math.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // Index 4 with 3 cells per row is column 1 of row 1; filling by columns swaps the two
            // roles.
            if (StartAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors within the occupied block, so that filling starts at the chosen corner: in a
            // block 3 wide, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(Children[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(Children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its own rectangle to what its content asks for, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnable() => UISystem.Get(World).AddLayoutController(this);
    protected override void OnDisable() => UISystem.Find(Node.World)?.RemoveLayoutController(this);

    /// <summary>
    /// The fitter only registers itself and tells the mode for an axis, 0 being width; it does not
    /// touch the rectangle here.
    /// </summary>
    public FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}

/// <summary>Reads the sizes a node asks of the layout, outside a layout step.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    public static float GetPreferredSize(RectTransform rt, int axis) => Get(rt, axis, 1);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);
    public static float GetPreferredWidth(RectTransform rt) => Get(rt, 0, 1);
    public static float GetPreferredHeight(RectTransform rt) => Get(rt, 1, 1);

    private static float Get(RectTransform rt, int axis, int which)
    {
        var system = UISystem.Find(rt.Node.World);
        // A node whose world has no UI system can still be measured, with a pass made just for
        // this call.
        var pass = system?.StandalonePass() ?? new UISystem.LayoutPass(null);
        pass.Sizes(rt, axis, out float min, out float preferred, out float flexible);
        // The pass gives all three sizes in one go and this picks one: 0 minimum, 1 preferred,
        // otherwise flexible.
        return which switch { 0 => min, 1 => preferred, _ => flexible };
    }
}

/// <summary>Runs the layout at once instead of waiting for the end of the frame.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        // The rectangle only leads to its world: the layout runs for that world's UI system and is
        // not told which rectangle asked. For a node without a world nothing happens.
        if (rt.Node.World is { } world) UISystem.Get(world).LayoutNow();
    }

    /// <summary>Layout runs every frame; kept for screens that ask for it.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) { _ = rt; }
}

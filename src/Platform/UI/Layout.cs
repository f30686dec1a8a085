/*
 * Arranges interface rectangles: wanted sizes are gathered from nested elements upwards, and
 * places are handed out from the root canvases down. UILayout.UpdateAll compares a shared change
 * counter with the count at which layout last settled; when they differ, LayoutTree walks each
 * root, letting a ContentSizeFitter size a rectangle before the LayoutGroup on it places the
 * children. Groups learn what a child wants through LayoutUtility, which reads the ILayoutElement
 * components on it and has a nested group work out its totals first. Widths are settled before
 * heights, because a grid's row count can depend on its width. Property setters store a value and
 * raise the counter; the rectangles move at the next UpdateAll.
 */
namespace NightCourier.Platform;

/// <summary>Something that reports the sizes it wants inside a layout group.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Width members answer for axis 0, height members for axis 1. A negative value means no
    /// opinion: LayoutUtility skips it and lets another component on the same object answer.
    /// </summary>
    float minWidth { get; }
    float preferredWidth { get; }
    /// <summary>
    /// A share of spare room, not a length: with 100 units left over and flexible values 1 and 3,
    /// two children of a row gain 25 and 75.
    /// </summary>
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>
    /// Compared before size, so a higher number wins even with a smaller value. LayoutElement
    /// starts at 1 and LayoutGroup reports 0, which lets an override beat the group beside it.
    /// </summary>
    int layoutPriority { get; }
}

/// <summary>
/// Padding per edge. The setters count a change even when the value is the same, so writing one
/// every frame keeps the layout pass running. The constructor fills the fields directly and counts
/// nothing; assigning the result to LayoutGroup.padding does.
/// </summary>
[Serializable]
public class RectOffset
{
    [SerializeField] private int m_Left, m_Right, m_Top, m_Bottom;

    public int left { get => m_Left; set { m_Left = value; UILayout.Changed(); } }
    public int right { get => m_Right; set { m_Right = value; UILayout.Changed(); } }
    public int top { get => m_Top; set { m_Top = value; UILayout.Changed(); } }
    public int bottom { get => m_Bottom; set { m_Bottom = value; UILayout.Changed(); } }

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        m_Left = left;
        m_Right = right;
        m_Top = top;
        m_Bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes an element reports to its layout group (negative values are unset).</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement
{
    [SerializeField] private bool m_IgnoreLayout;

    /// <summary>
    /// Takes the object out of its parent group's child list, so it uses neither room nor spacing
    /// there. LayoutTree still visits it and its children.
    /// </summary>
    public bool ignoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; UILayout.Changed(); } }
    /// <summary>
    /// The -1 defaults leave each size unset, so adding this component changes nothing until a
    /// value of zero or more is written. Zero counts as set and can override a group's larger
    /// answer.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1, m_FlexibleWidth = -1, m_FlexibleHeight = -1;
    [SerializeField] private int m_LayoutPriority = 1;

    public float minWidth { get => m_MinWidth; set { m_MinWidth = value; UILayout.Changed(); } }
    public float minHeight { get => m_MinHeight; set { m_MinHeight = value; UILayout.Changed(); } }
    public float preferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; UILayout.Changed(); } }
    public float preferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; UILayout.Changed(); } }
    public float flexibleWidth { get => m_FlexibleWidth; set { m_FlexibleWidth = value; UILayout.Changed(); } }
    public float flexibleHeight { get => m_FlexibleHeight; set { m_FlexibleHeight = value; UILayout.Changed(); } }
    public int layoutPriority { get => m_LayoutPriority; set { m_LayoutPriority = value; UILayout.Changed(); } }
}

/// <summary>The sizes an element wants: the highest-priority component that sets a value wins, ties take the largest.</summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, Kind.Min, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, Kind.Min, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, Kind.Flexible, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, Kind.Flexible, 0f);
    /// <summary>
    /// Preferred is raised to at least min here, so callers can rely on preferred &gt;= min: a min
    /// of 80 and a preferred of 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, 0, Kind.Preferred, 0f));
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, 1, Kind.Preferred, 0f));

    /// <summary>
    /// Scans the components in order, keeping the best priority seen and its value. With a
    /// LayoutElement (priority 1) preferring 50 beside a group (priority 0) wanting 200, the answer
    /// is 50; if the element leaves it at -1, the answer is 200. When nothing sets a value, the
    /// fallback is returned.
    /// </summary>
    private static float Get(RectTransform rect, int axis, Kind kind, float fallback)
    {
        if (rect == null) return 0f;
        float value = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.gameObject.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            // A disabled component has no say, so switching off a LayoutElement hands the decision
            // back to the others.
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            // A group's sizes are cached totals, so they are recomputed before being read. The
            // group in turn asks about its own children, which is how wants travel up through
            // nested groups. This also refills the group's child list.
            if (comps[i] is LayoutGroup g) g.CalculateLayoutInput(axis);
            float v = kind switch
            {
                Kind.Min => axis == 0 ? e.minWidth : e.minHeight,
                Kind.Preferred => axis == 0 ? e.preferredWidth : e.preferredHeight,
                _ => axis == 0 ? e.flexibleWidth : e.flexibleHeight,
            };
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > bestPriority) { bestPriority = p; value = v; }
            else if (p == bestPriority && v > value) value = v;
        }
        return value;
    }

    /// <summary>
    /// Only an active, enabled LayoutElement can opt out; disabling it puts the object back under
    /// its group.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }
}

/// <summary>Places the active children of its rectangle. Runs in the canvas layout pass each frame.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    // Per-axis totals from the last CalculateLayoutInput.
    private readonly float[] m_TotalMin = new float[2], m_TotalPreferred = new float[2], m_TotalFlexible = new float[2];
    /// <summary>
    /// Refilled by CollectChildren in hierarchy order, and shared by the measuring and placing
    /// steps, which rely on it matching the current children.
    /// </summary>
    protected readonly List<RectTransform> m_RectChildren = new();

    /// <summary>
    /// Null becomes zero padding, because the layout code reads m_Padding without checking it.
    /// </summary>
    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); UILayout.Changed(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; UILayout.Changed(); } }

    /// <summary>
    /// The six sizes are read from the cached totals and do no work themselves, so
    /// CalculateLayoutInput must have run for the axis first, as LayoutUtility.Get makes sure.
    /// </summary>
    public float minWidth => m_TotalMin[0];
    public float preferredWidth => m_TotalPreferred[0];
    public float flexibleWidth => m_TotalFlexible[0];
    public float minHeight => m_TotalMin[1];
    public float preferredHeight => m_TotalPreferred[1];
    public float flexibleHeight => m_TotalFlexible[1];
    public int layoutPriority => 0;

    protected void CollectChildren()
    {
        m_RectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            // Tests the child's own active flag. Plain transforms, inactive children and those
            // that ignore layout are left out, so they leave no gap in the arrangement.
            if (t.GetChild(i) is RectTransform rt && rt.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(rt)) m_RectChildren.Add(rt);
        }
    }

    /// <summary>Works out this group's min, preferred and flexible size along an axis.</summary>
    public abstract void CalculateLayoutInput(int axis);

    /// <summary>Places the children along both axes.</summary>
    public abstract void SetLayout();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        m_TotalMin[axis] = totalMin;
        m_TotalPreferred[axis] = totalPreferred;
        m_TotalFlexible[axis] = totalFlexible;
    }

    protected float GetTotalMinSize(int axis) => m_TotalMin[axis];
    protected float GetTotalPreferredSize(int axis) => m_TotalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => m_TotalFlexible[axis];

    /// <summary>
    /// Relies on the anchor values running row by row, three to a row. Value 5 gives 5 % 3 = 2, so
    /// 1 across (right), and 5 / 3 = 1, so 0.5 down (middle).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Finds where a block of content starts, measured from the left or top edge. In a width of 300
    /// with padding 10 left and 20 right, a block of 150 leaves 300 - 180 = 120 spare; centred, it
    /// starts at 10 + 60 = 70. The caller must leave padding out of the size, since it is added
    /// here. Spare room can be negative, and centred content then spills over both sides.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Anchors the child to the top-left corner and places it at a distance from the left or top edge.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // Collapsing both anchors onto one edge makes the size delta equal the size. The call
        // raises the change counter only if some value really differs, which is what lets repeated
        // passes settle.
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>
    /// Keeps the child's size delta as its size. A child that was stretched along this axis loses
    /// its anchored span and ends up exactly as large as that delta.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxis(rect, axis, pos, rect.sizeDelta[axis]);
}

/// <summary>
/// Handles rows and columns with one set of code. Along the stacking axis the children's sizes add
/// up; across it the largest child decides. IsVertical tells which axis is which.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    /// <summary>
    /// Force expand gives each child a flexible share of at least 1, so spare room is spread over
    /// all of them instead of being left beside the block.
    /// </summary>
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// When on, the group sets the child's size along that axis; when off, the child keeps its own
    /// size delta and is only positioned.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set { m_Spacing = value; UILayout.Changed(); } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; UILayout.Changed(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; UILayout.Changed(); } }
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; UILayout.Changed(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; UILayout.Changed(); } }
    public bool reverseArrangement { get => m_ReverseArrangement; set { m_ReverseArrangement = value; UILayout.Changed(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInput(int axis)
    {
        CollectChildren();
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when measuring across the stack: a column on axis 0 or a row on axis 1.
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        int n = m_RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(m_RectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Padding is added to each child before comparing, so the total is the largest
                // child plus padding. Flexible values are shares and take no padding.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added one spacing, but there are only n - 1 gaps. Three children of 50 with
        // spacing 10 and padding 20 make 20 + 180 - 10 = 190. With no children nothing was added,
        // so the total stays at the padding.
        if (!alongOtherAxis && n > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    public override void SetLayout()
    {
        // Order matters: the children's widths are written before their heights are asked for, so
        // a nested grid counts its rows from its new width. Each measuring call also refreshes the
        // totals and child list that the placing call after it reads.
        CalculateLayoutInput(0);
        SetChildrenAlongAxis(0);
        CalculateLayoutInput(1);
        SetChildrenAlongAxis(1);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        int n = m_RectChildren.Count;
        // Reversing walks the same list backwards, so the last child comes first. The loops test i
        // != endIndex, which works in both directions and skips an empty list: start and end are
        // then both -1, or both 0.
        int startIndex = m_ReverseArrangement ? n - 1 : 0;
        int endIndex = m_ReverseArrangement ? -1 : n;
        int step = m_ReverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
            for (int i = startIndex; i != endIndex; i += step)
            {
                var child = m_RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // Across the stack each child is fitted alone. With 200 inside padding of 10 and
                // 10, a child with min 40 and preferred 100 gets 100, or the full 180 if it is
                // flexible. A min of 190 wins over the 180 available and the child overflows.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                {
                    // The child keeps its size and is aligned inside the space reserved for it:
                    // 100 wide in a cell of 180, centred, moves in by 40.
                    float offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float itemFlexibleMultiplier = 0;
        // The preferred total already contains padding and spacing, so this is room nobody asked
        // for. With no flexible child the whole block is shifted by the alignment; otherwise the
        // room is divided per flexible unit, for example 100 spare over a total of 4 gives 25
        // each.
        float surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        // How far the children can grow from min towards preferred. Totals of 100 and 200 in a
        // size of 150 give 0.5, so a child with min 40 and preferred 80 gets 60. Equal totals
        // would divide by zero; 0 is fine there, as min and preferred are then the same. Below the
        // min total the factor stays 0 and the children run past the edge.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int i = startIndex; i != endIndex; i += step)
        {
            var child = m_RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell, not by the child's own size, so children that keep their size
            // still line up with the measured totals.
            pos += childSize + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child counts with its present size delta as both min and preferred, so
        // it neither shrinks nor grows and its layout components are not consulted.
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (childForceExpand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Stacks the children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Stacks the children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Places the children in cells of one size, row by row or column by column.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are used in arithmetic: value % 2 is 1 for the right side and value / 2 is 1 for
    /// the bottom, so they must keep this order.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] private Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] private Vector2 m_CellSize = new(100, 100);
    [SerializeField] private Vector2 m_Spacing = Vector2.zero;
    [SerializeField] private Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] private int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set { m_StartCorner = value; UILayout.Changed(); } }
    public Axis startAxis { get => m_StartAxis; set { m_StartAxis = value; UILayout.Changed(); } }
    public Vector2 cellSize { get => m_CellSize; set { m_CellSize = value; UILayout.Changed(); } }
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; UILayout.Changed(); } }
    public Constraint constraint { get => m_Constraint; set { m_Constraint = value; UILayout.Changed(); } }
    /// <summary>
    /// Held at 1 or more because SetLayout divides the child count by it.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); UILayout.Changed(); } }

    public override void CalculateLayoutInput(int axis)
    {
        CollectChildren();
        int n = m_RectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction keeps
            // a quotient that lands just above a whole number from adding an empty column.
            if (m_Constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = m_ConstraintCount;
            else if (m_Constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
            else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            // Every column brings a spacing and the last one is taken off: 3 columns of 100 with
            // spacing 10 need 320 plus padding. The -1 reports flexible width as unset.
            SetLayoutInputForAxis(
                m_Padding.horizontal + (m_CellSize.x + m_Spacing.x) * minColumns - m_Spacing.x,
                m_Padding.horizontal + (m_CellSize.x + m_Spacing.x) * preferredColumns - m_Spacing.x,
                -1, 0);
        }
        else
        {
            int minRows;
            if (m_Constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
            else if (m_Constraint == Constraint.FixedRowCount) minRows = m_ConstraintCount;
            else
            {
                // Reads the current width, so the width must be set before the height is asked
                // for.
                float width = rectTransform.rect.width;
                // One spacing is added to the width because the last cell has none after it. A
                // width of 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns, so 7 children need 3 rows. The 0.001 stops rounding from losing a
                // column that fits exactly.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
            }
            float minSpace = m_Padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
            SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
        }
    }

    /// <summary>
    /// Works from the rectangle's current size and the child list, not from the cached totals, so
    /// no measuring call is needed beforehand.
    /// </summary>
    public override void SetLayout()
    {
        CollectChildren();
        int n = m_RectChildren.Count;
        // Also protects the clamps below: with no children their upper limit would be 0, under the
        // lower limit of 1, and Math.Clamp throws for that.
        if (n == 0) return;
        var r = rectTransform.rect;
        float width = r.width, height = r.height;
        int cellCountX, cellCountY;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            // Whole-number rounding up: 7 children in 3 columns give 2 full rows plus 1 for the
            // remainder.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell and spacing that add up to zero or less cannot be divided into the width, so
            // the count is treated as unlimited and later clamped to the number of children.
            cellCountX = m_CellSize.x + m_Spacing.x <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellCountY = m_CellSize.y + m_Spacing.y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - m_Padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the cells really used, so a part-filled grid is aligned by its visible block:
            // with room for 5 columns and 3 children, actualX is 3 and actualY is 1.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        // Block size without padding, as GetStartOffset expects, with one gap fewer than there are
        // cells.
        float reqX = actualX * m_CellSize.x + (actualX - 1) * m_Spacing.x;
        float reqY = actualY * m_CellSize.y + (actualY - 1) * m_Spacing.y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (m_StartAxis == Axis.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Starting from the right or bottom mirrors the position within the used block: in 3
            // columns, 0 becomes 2.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            // Children take the cell size whatever they ask for. The vertical position counts
            // downwards from the top edge.
            SetChildAlongAxis(m_RectChildren[i], 0, startX + (m_CellSize.x + m_Spacing.x) * posX, m_CellSize.x);
            SetChildAlongAxis(m_RectChildren[i], 1, startY + (m_CellSize.y + m_Spacing.y) * posY, m_CellSize.y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content wants.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => m_HorizontalFit; set { m_HorizontalFit = value; UILayout.Changed(); } }
    public FitMode verticalFit { get => m_VerticalFit; set { m_VerticalFit = value; UILayout.Changed(); } }

    /// <summary>
    /// Reads what the components on this same object want, such as a LayoutGroup beside it. Width
    /// goes first, so a grid with a flexible constraint counts its rows from the width just set.
    /// </summary>
    internal void SetLayout()
    {
        var rt = rectTransform;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
    }
}

/// <summary>
/// The layout pass: root canvases take the screen, then every rectangle is placed top-down. It runs
/// only when something it reads changed since the last pass that changed nothing: a rectangle, the
/// hierarchy, what is switched on, a text, a picture, a layout setting or the screen. Every such change
/// calls <see cref="Changed"/>.
/// </summary>
internal static class UILayout
{
    /// <summary>
    /// Scratch list reused between calls; it is cleared at the end so it holds no canvases
    /// afterwards.
    /// </summary>
    private static readonly List<Canvas> s_roots = new();
    private static int s_changes;
    /// <summary>
    /// Counter value at which a pass last changed nothing. The value -1 stands for not settled and
    /// makes the next UpdateAll run a pass.
    /// </summary>
    private static int s_settled = -1;

    /// <summary>Layout passes run so far (for diagnostics and tests).</summary>
    internal static int Passes { get; private set; }

    /// <summary>Something the layout reads changed: the next pass places everything again.</summary>
    internal static void Changed() => s_changes++;

    internal static void Reset()
    {
        s_changes = 0;
        s_settled = -1;
    }

    /// <summary>Lays out every root canvas when something changed (or always, when forced).</summary>
    public static void UpdateAll(bool force = false)
    {
        // Comes before the counter is tested, so a change counted during this call is laid out in
        // this same update.
        Canvas.RaiseWillRender();
        s_roots.Clear();
        var all = Canvas.s_enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c != null && c.isActiveAndEnabled && c.isRootCanvas) s_roots.Add(c);
        }
        // Taking the screen is cheap and notices a new screen size or scale on its own.
        for (int i = 0; i < s_roots.Count; i++) DriveRoot(s_roots[i]);
        if (force || s_changes != s_settled)
        {
            // Detects changes made by the pass itself. If the counter goes from 7 to 8 while
            // placing, the next call runs again; if that pass leaves it at 8, later calls are
            // skipped. Code run inside a pass must therefore raise the counter only for real
            // differences, or layout would repeat on every call.
            int before = s_changes;
            Passes++;
            for (int i = 0; i < s_roots.Count; i++)
            {
                var rt = s_roots[i].rectTransform;
                if (rt != null) LayoutTree(rt);
            }
            // A pass that moved or resized something may have more to settle: the next call looks again.
            s_settled = s_changes == before ? s_changes : -1;
        }
        s_roots.Clear();
    }

    /// <summary>
    /// Fits a root canvas to the screen; one in world space keeps its own rectangle.
    /// </summary>
    internal static void DriveRoot(Canvas c)
    {
        if (c.renderMode == RenderMode.WorldSpace) return;
        var rt = c.rectTransform;
        if (rt == null) return;
        float w = Screen.width, h = Screen.height;
        var scaler = c.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.isActiveAndEnabled ? scaler.ComputeScaleFactor(w, h) : c.m_ScaleFactor;
        // Written as a negated test so that NaN is replaced too, along with zero and negative
        // factors, before s is used as a divisor.
        if (!(s > 0)) s = 1f;
        c.m_ScaleFactor = s;
        // With both anchors at zero the size delta is the full size. A 1920 by 1080 screen at
        // factor 2 gives a rectangle of 960 by 540, scaled by 2 and centred at (960, 540), so it
        // covers the screen again.
        rt.SetDriven(Vector2.zero, Vector2.zero, new Vector2(w / s, h / s), new Vector2(0.5f, 0.5f), new Vector3(w * 0.5f, h * 0.5f, 0f), new Vector3(s, s, s));
    }

    /// <summary>
    /// Parents come before children because a child's size and position are derived from its
    /// parent's rectangle. An inactive object ends the walk for its whole branch.
    /// </summary>
    private static void LayoutTree(RectTransform rt)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;
        // The parent may just have been resized, so the local position is derived again from the
        // anchors. A rectangle without a RectTransform parent has nothing to follow.
        if (rt.m_parent is RectTransform) rt.Apply();
        var fitter = go.GetComponent<ContentSizeFitter>();
        // The fitter goes first so that the group divides the final size. A fit that depended on
        // children not yet resized is corrected by a later pass, since resizing them raises the
        // counter.
        if (fitter != null && fitter.isActiveAndEnabled) fitter.SetLayout();
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.SetLayout();
        var children = rt.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) LayoutTree(child);
        }
    }
}

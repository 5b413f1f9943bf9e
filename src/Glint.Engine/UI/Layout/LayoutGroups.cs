/*
 * Works out how much room groups of UI children ask for, then writes the children's sizes and
 * positions. The steps depend on their order: the horizontal calculation gathers the participating
 * children and stores width totals, SetLayoutHorizontal uses both, and the vertical calculation
 * and SetLayoutVertical then do the same for height with the list already gathered. Width has to
 * be settled before the vertical calculation, because a flexible grid counts its rows from it. Row
 * and column groups share one pair of routines and differ only in a flag, while the grid does its
 * own cell arithmetic. LayoutElement supplies sizes by hand or opts an object out, and
 * ContentSizeFitter resizes its own rect from what LayoutUtility reports.
 */
namespace Glint.Engine.UI;

/// <summary>Base of the layout groups: padding, alignment of the children, and the totals it reports to its parent.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Results of the last calculation, x for width and y for height. The min and preferred totals
    /// include the padding, so code that passes them to GetStartOffset must take it off first.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>The active children that take part (not ignoring layout), in order.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    /// <summary>
    /// Unlike the other setters here, this one marks the layout dirty on every assignment, even of
    /// the same object. Null becomes a new RectOffset, so the layout code reads the padding without
    /// null checks.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { if (_childAlignment == value) return; _childAlignment = value; SetDirty(); } }

    /// <summary>
    /// Does nothing until the component is attached to an object, so properties can be set before
    /// that; OnEnable registers the group with the system.
    /// </summary>
    protected void SetDirty() { if (attachedObject is not null) system.MarkLayoutDirty(); }

    protected override void OnEnable() { base.OnEnable(); system.RegisterLayoutController(this); }
    protected override void OnDisable() { base.OnDisable(); system.UnregisterLayoutController(this); }

    /// <summary>
    /// Rebuilds rectChildren from scratch. The vertical calculation and both SetLayout steps reuse
    /// this list, so an override must call the base before it reads the list, and a child added
    /// afterwards is not laid out until this runs again.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            if (Ignores(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    /// <summary>
    /// One enabled component that asks to be ignored is enough to leave the child out. A disabled
    /// one has no say, so switching off a LayoutElement brings its object back into the layout.
    /// </summary>
    private static bool Ignores(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour { isActiveAndEnabled: true } && ig.ignoreLayout) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.x;
    public virtual float preferredWidth => _totalPreferred.x;
    public virtual float flexibleWidth => _totalFlexible.x;
    public virtual float minHeight => _totalMin.y;
    public virtual float preferredHeight => _totalPreferred.y;
    public virtual float flexibleHeight => _totalFlexible.y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>
    /// Stores one axis and leaves the other as it was, since width and height are calculated in
    /// separate passes.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.x = totalMin; _totalPreferred.x = totalPreferred; _totalFlexible.x = totalFlexible; }
        else { _totalMin.y = totalMin; _totalPreferred.y = totalPreferred; _totalFlexible.y = totalFlexible; }
    }

    /// <summary>
    /// Turns the anchor into 0, 0.5 or 1 along the axis, relying on TextAnchor running row by row,
    /// three to a row. Value 5 gives 5 % 3 * 0.5 = 1 across (right) and 5 / 3 * 0.5 = 0.5 down
    /// (middle); the integer division drops the column.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Gives the distance from the top or left edge at which content of this size starts. With a
    /// width of 200, padding of 10 on both sides, content of 100 and centre alignment, 80 is left
    /// over and the start is 10 + 80 * 0.5 = 50. Content that is too big makes the leftover
    /// negative, so centred or right-aligned content starts before the padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.rect.size[axis];
        return (axis == 0 ? _padding.left : _padding.top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the parent's top-left edge and sets its size along one axis (only writing what changes).</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // Anchors come first: only with both on the same point does sizeDelta equal the size
        // written below.
        TopLeftAnchors(rect);
        var sd = rect.sizeDelta;
        if (sd[axis] != size) { sd[axis] = size; rect.sizeDelta = sd; }
        PlaceAlongAxis(rect, axis, pos, size);
    }

    /// <summary>Places a child from the parent's top-left edge keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        TopLeftAnchors(rect);
        PlaceAlongAxis(rect, axis, pos, rect.sizeDelta[axis]);
    }

    private static void TopLeftAnchors(RectTransform rect)
    {
        var up = new Vector2(0, 1);
        if (rect.anchorMin != up) rect.anchorMin = up;
        if (rect.anchorMax != up) rect.anchorMax = up;
    }

    /// <summary>
    /// Converts a distance from the top-left edge to the pivot position that anchoredPosition
    /// holds. Vertical positions grow downwards here but upwards in anchoredPosition, hence the
    /// negation and 1 - pivot.y. With pos 10, size 40 and a centred pivot, x becomes 10 + 20 = 30
    /// and y becomes -10 - 20 = -30.
    /// </summary>
    private static void PlaceAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        var ap = rect.anchoredPosition;
        float v = axis == 0 ? pos + size * rect.pivot.x : -pos - size * (1f - rect.pivot.y);
        if (ap[axis] != v) { ap[axis] = v; rect.anchoredPosition = ap; }
    }
}

/// <summary>Shared maths of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _reverse;

    public float spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => _forceW; set { if (_forceW == value) return; _forceW = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _forceH; set { if (_forceH == value) return; _forceH = value; SetDirty(); } }
    public bool childControlWidth { get => _controlW; set { if (_controlW == value) return; _controlW = value; SetDirty(); } }
    public bool childControlHeight { get => _controlH; set { if (_controlH == value) return; _controlH = value; SetDirty(); } }
    public bool reverseArrangement { get => _reverse; set { if (_reverse == value) return; _reverse = value; SetDirty(); } }

    /// <summary>
    /// Both the calculating and the placing step get child sizes here, so they agree on them. A
    /// child whose size is not controlled counts with its current size as both min and preferred.
    /// Force expand raises flexible to at least 1 even then: the slot grows while the child keeps
    /// its size.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = preferred = child.sizeDelta[axis];
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? this.padding.horizontal : this.padding.vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: width in a vertical group, height
        // in a horizontal one. There the largest child decides the total; along the stack the
        // children add up.
        bool alongOther = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, so the last one is taken back. Three children of
        // 50 with spacing 10 and a total padding of 20 give 20 + 180 - 10 = 190. An empty group
        // reports just its padding.
        if (!alongOther && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below min, so the interpolation in SetChildrenAlongAxis
        // never runs over a reversed range.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis and the group's own final size
    /// on it. Across the stack children are placed independently; along it they share the space.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < count; k++)
            {
                var child = rectChildren[k];
                ChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // min wins even if it overflows. With size 100 and padding 20, a child with min 10
                // and preferred 30 gets 30, or 80 if it is flexible.
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        // Space beyond the preferred total goes to the flexible children in proportion, or, if
        // there are none, shifts the whole block by the alignment. With size 350, preferred sizes
        // 100 and 50 and flexible 1 and 3, the surplus of 200 gives a multiplier of 50 and final
        // sizes of 150 and 200. Without a surplus the block starts at the padding whatever the
        // alignment.
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        // Shows how far the group has got from min to preferred; children shrink by the same
        // fraction. With totals of 100 and 200 and a size of 150 it is 0.5, so a child with min 40
        // and preferred 80 gets 60. Equal totals would divide by zero and use 0 instead.
        float lerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (int k = 0; k < count; k++)
        {
            // Reversing changes only the order in which children are taken; positions still grow
            // from the top or left.
            var child = rectChildren[_reverse ? count - 1 - k : k];
            ChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            float childSize = Mathf.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays its children out in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order of the values matters: SetCellsAlongAxis reads right from the value modulo 2 and
    /// lower from the value divided by 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100), _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set { if (_startCorner == value) return; _startCorner = value; SetDirty(); } }
    public Axis startAxis { get => _startAxis; set { if (_startAxis == value) return; _startAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => _cellSize; set { if (_cellSize == value) return; _cellSize = value; SetDirty(); } }
    public Vector2 spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; SetDirty(); } }
    public Constraint constraint { get => _constraint; set { if (_constraint == value) return; _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, because the count is used as a divisor. Clamping before the comparison means
    /// that setting 0 when the count is already 1 changes nothing.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { value = Math.Max(1, value); if (_constraintCount == value) return; _constraintCount = value; SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count, minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = Mathf.CeilToInt(MathF.Sqrt(n)); }
        // Counts a gap with each column and takes one back: 3 columns of 100 with spacing 10 need
        // 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            padding.horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Reads the width that the horizontal pass has set; running this earlier would count
            // rows for an old width.
            float width = rectTransform.rect.width;
            // One spacing is added to the width because the last cell in a row has no gap after
            // it. A width of 320 without padding, with cells of 100 and spacing 10, gives 330 /
            // 110 = 3 per row, so 7 children need 3 rows. The 0.001 keeps an exact fit from
            // rounding down.
            int perRow = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            minRows = Mathf.CeilToInt(n / (float)perRow);
        }
        float space = padding.vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes on the horizontal pass; positions once the height is known.
            foreach (var child in rectChildren)
            {
                // The 0 positions are provisional; the vertical pass overwrites them on both axes.
                SetChildAlongAxis(child, 0, 0, _cellSize.x);
                SetChildAlongAxis(child, 1, 0, _cellSize.y);
            }
            return;
        }
        var size = rectTransform.rect.size;
        int cellsX = 1, cellsY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell and gap that together take no room would mean dividing by zero or less, so
            // the count becomes unlimited and is cut down to the number of children below.
            cellsX = _cellSize.x + _spacing.x <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((size.x - padding.horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            cellsY = _cellSize.y + _spacing.y <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((size.y - padding.vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Counts the columns really used, so that 2 children in a grid with room for 5 are
            // aligned as a block of 2. The inner Math.Max keeps the upper bound at 1 for an empty
            // group, as Math.Clamp throws when its bounds are reversed.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMain)));
        }
        // Leaves out the padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * _cellSize.x + (actualX - 1) * _spacing.x, actualY * _cellSize.y + (actualY - 1) * _spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands in column 2 of row 1 when rows fill first, and
            // in column 1 of row 2 when columns do.
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the cell within the used block: in 3 columns, column 2 becomes 3 - 1 - 2 =
            // 0, so filling starts from the right.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (_cellSize.x + _spacing.x) * px, _cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (_cellSize.y + _spacing.y) * py, _cellSize.y);
        }
    }
}

/// <summary>Overrides the sizes an object reports to layout groups, or takes it out of their layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// Sizes start at -1, which is also what GridLayoutGroup reports as flexible, so an explicit 0
    /// can be told from a value that was not set.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private int _priority = 1;

    private void Dirty() { if (attachedObject is not null) system.MarkLayoutDirty(); }

    public bool ignoreLayout { get => _ignore; set { if (_ignore == value) return; _ignore = value; Dirty(); } }
    public float minWidth { get => _minW; set { if (_minW == value) return; _minW = value; Dirty(); } }
    public float minHeight { get => _minH; set { if (_minH == value) return; _minH = value; Dirty(); } }
    public float preferredWidth { get => _prefW; set { if (_prefW == value) return; _prefW = value; Dirty(); } }
    public float preferredHeight { get => _prefH; set { if (_prefH == value) return; _prefH = value; Dirty(); } }
    public float flexibleWidth { get => _flexW; set { if (_flexW == value) return; _flexW = value; Dirty(); } }
    public float flexibleHeight { get => _flexH; set { if (_flexH == value) return; _flexH = value; Dirty(); } }
    public int layoutPriority { get => _priority; set { if (_priority == value) return; _priority = value; Dirty(); } }

    /// <summary>
    /// Nothing to calculate, since the sizes are plain stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Its ignore flag counts only while it is enabled, so enabling or disabling it can change the
    /// parent's layout without a property being set.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); Dirty(); }
    protected override void OnDisable() { base.OnDisable(); Dirty(); }
}

/// <summary>Sizes its own rect to the min or preferred size its content reports.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _h, _v;

    public FitMode horizontalFit { get => _h; set { if (_h == value) return; _h = value; SetDirty(); } }
    public FitMode verticalFit { get => _v; set { if (_v == value) return; _v = value; SetDirty(); } }

    private void SetDirty() { if (attachedObject is not null) system.MarkLayoutDirty(); }

    protected override void OnEnable() { base.OnEnable(); system.RegisterLayoutController(this); }
    protected override void OnDisable() { base.OnDisable(); system.UnregisterLayoutController(this); }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Measures the same object it resizes, so the content's sizes for this axis must be calculated
    /// first. The cast relies on RectTransform.Axis using 0 for horizontal and 1 for vertical, like
    /// the axis numbers here.
    /// </summary>
    private void Fit(int axis)
    {
        var fit = axis == 0 ? _h : _v;
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The tolerance skips writes for mere rounding differences, so a rect that already fits is
        // left untouched.
        if (MathF.Abs(rt.rect.size[axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

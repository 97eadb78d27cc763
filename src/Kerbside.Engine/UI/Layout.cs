/*
 * Measures and places interface rectangles through layout groups, per-element overrides and a size
 * fitter. Setters call LayoutChanges.Mark when a value really changes; the work itself happens in
 * CalculatePreferred, Fit and Arrange. Measuring stores PreferredSize, which a parent group and
 * the fitter read, so inner groups must be measured before them. Arranging reads the group's own
 * rectangle and writes its children's, so an outer group must be arranged before the groups inside
 * it. Axis numbers are 0 for width and 1 for height throughout.
 */
using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>Overrides what a layout group reads from an element.</summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;
    private float _preferredWidth = -1, _preferredHeight = -1;

    /// <summary>
    /// Marks the layout on a real change, so assigning the same value every frame costs no
    /// relayout.
    /// </summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout != value) { _ignoreLayout = value; LayoutChanges.Mark(this); } } }
    /// <summary>Negative = no preference.</summary>
    public float PreferredWidth { get => _preferredWidth; set { if (_preferredWidth != value) { _preferredWidth = value; LayoutChanges.Mark(this); } } }
    public float PreferredHeight { get => _preferredHeight; set { if (_preferredHeight != value) { _preferredHeight = value; LayoutChanges.Mark(this); } } }

    /// <summary>
    /// Groups skip a disabled element's overrides, so switching it on or off changes the result as
    /// much as a setter does.
    /// </summary>
    protected override void OnEnable() => LayoutChanges.Mark(this);
    protected override void OnDisable() => LayoutChanges.Mark(this);
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to the preferred size of the layout group or graphic on the same object.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; LayoutChanges.Mark(this); } } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; LayoutChanges.Mark(this); } } }

    protected override void OnEnable() => LayoutChanges.Mark(this);
    protected override void OnDisable() => LayoutChanges.Mark(this);

    /// <summary>
    /// Expects the group on this object to be measured already, as it reads the stored
    /// PreferredSize.
    /// </summary>
    internal void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var lg = GetComponent<LayoutGroup>();
        // An active group wins over a graphic. With neither, the size is -1 on both axes and the
        // rectangle stays as it is.
        var pref = lg is { IsActiveAndEnabled: true } ? lg.PreferredSize : GetComponent<Graphic>()?.PreferredSize ?? new Vector2(-1, -1);
        // Zero is a valid size and collapses the rectangle; a negative one, as from an image
        // without a sprite, is skipped. Each axis is tested by itself.
        if (HorizontalFit == FitMode.PreferredSize && pref.X >= 0) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, pref.X);
        if (VerticalFit == FitMode.PreferredSize && pref.Y >= 0) rt.SetSizeWithCurrentAnchors(Axis.Vertical, pref.Y);
    }
}

/// <summary>Places the active children of its rectangle; results are in their anchors, positions and sizes.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Refilled by CollectChildren at the start of each measure and arrange, so its contents do not
    /// carry over between them.
    /// </summary>
    protected readonly List<RectTransform> Children = new();
    private RectTransform? _rt;
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set { if (!Same(_padding, value)) { _padding = value; Changed(); } } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; Changed(); } } }
    /// <summary>Size the children need, padding included (from the last measure).</summary>
    public Vector2 PreferredSize { get; protected set; }

    /// <summary>
    /// Cached on first use; a group on an object without a RectTransform adds one.
    /// </summary>
    public RectTransform RectTransform => _rt ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    private static bool Same(RectOffset a, RectOffset b) => a.Left == b.Left && a.Right == b.Right && a.Top == b.Top && a.Bottom == b.Bottom;

    /// <summary>Tells the layout a setting changed (subclasses call it from their setters).</summary>
    protected void Changed() => LayoutChanges.Mark(RectTransform);

    protected override void OnEnable() => Changed();
    /// <summary>
    /// Marked on disabling too, because a parent group and the fitter stop using this group's
    /// PreferredSize.
    /// </summary>
    protected override void OnDisable() => Changed();

    /// <summary>Whether the children's graphics' preferred sizes (text, sprites) size them.</summary>
    internal virtual bool ReadsChildContent => false;

    /// <summary>
    /// Sets PreferredSize from the children; nested groups must have been measured, since Preferred
    /// reads their stored value.
    /// </summary>
    internal abstract void CalculatePreferred();
    /// <summary>
    /// Writes the children's rectangles from this group's current one, which must therefore be
    /// settled first.
    /// </summary>
    internal abstract void Arrange();

    protected void CollectChildren()
    {
        Children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            // Tests the child's own flag, not its parents', so the result does not depend on
            // whether the group itself is shown.
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            // IgnoreLayout counts just while the element is enabled; such a child keeps the
            // rectangle it was given elsewhere.
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            Children.Add(rt);
        }
    }

    /// <summary>Preferred size of a child along an axis (0 = width, 1 = height).</summary>
    protected static float Preferred(RectTransform c, int axis, bool useContent)
    {
        var go = c.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // Decided per axis: an element with width 80 and height -1 fixes the width and lets
            // the height fall through to the sources below.
            if (v >= 0) return v;
        }
        var lg = go.GetComponent<LayoutGroup>();
        // A nested group answers before any graphic on the same object, so a panel with a
        // background image is sized by its contents.
        if (lg != null && lg.IsActiveAndEnabled) return axis == 0 ? lg.PreferredSize.X : lg.PreferredSize.Y;
        if (useContent && go.GetComponent<Graphic>() is { } g)
        {
            var p = g.PreferredSize;
            var v = axis == 0 ? p.X : p.Y;
            if (v >= 0) return v;
        }
        // Last resort when nothing states a preference: the child keeps the size it has.
        return Current(c, axis);
    }

    protected static float Current(RectTransform c, int axis)
    {
        var anchorsEqual = axis == 0 ? c.AnchorMin.X == c.AnchorMax.X : c.AnchorMin.Y == c.AnchorMax.Y;
        // With coinciding anchors the size delta is the size itself and does not depend on the
        // parent; stretched children need the computed rectangle.
        if (anchorsEqual) return axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
        return axis == 0 ? c.Rect.Width : c.Rect.Height;
    }

    /// <summary>Puts a child at an offset from this rectangle's top-left corner (x right, y down) with a size.</summary>
    protected void SetChild(RectTransform c, float x, float y, float w, float h)
    {
        // Both anchors go to the parent's top-left corner, which makes the size delta below equal
        // the child's size.
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(0, 1);
        c.SizeDelta = new Vector2(w, h);
        // The position refers to the pivot, with y up. For x 10, y 20, size 100 by 40 and a
        // centred pivot it is (60, -40).
        c.AnchoredPosition = new Vector2(x + w * c.Pivot.X, -(y + h * (1 - c.Pivot.Y)));
    }

    protected float AlignFraction(int axis)
    {
        var a = (int)ChildAlignment;
        // Maps the nine anchors, numbered row by row, to 0, 0.5 or 1. Value 5 gives 1 across (5 %
        // 3 = 2) and 0.5 down (5 / 3 = 1).
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;

    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Changed(); } } }
    public bool ControlChildWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; Changed(); } } }
    public bool ControlChildHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; Changed(); } } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth != value) { _expandWidth = value; Changed(); } } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight != value) { _expandHeight = value; Changed(); } } }
    /// <summary>
    /// 0 lines the children up along x, 1 along y; the cross axis is 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    internal override void CalculatePreferred()
    {
        CollectChildren();
        var main = MainAxis;
        var sum = 0f;
        var max = 0f;
        for (var i = 0; i < Children.Count; i++)
        {
            // Sizes add up along the main axis, while the largest counts across it. Content is
            // read just on an axis the group controls.
            sum += Preferred(Children[i], main, Control(main));
            max = MathF.Max(max, Preferred(Children[i], 1 - main, Control(1 - main)));
        }
        // Gaps lie between children: widths 50 and 70 with spacing 10 need 130. An empty group
        // needs its padding alone.
        if (Children.Count > 1) sum += Spacing * (Children.Count - 1);
        PreferredSize = main == 0
            ? new Vector2(sum + Padding.Horizontal, max + Padding.Vertical)
            : new Vector2(max + Padding.Horizontal, sum + Padding.Vertical);
    }

    internal override bool ReadsChildContent => ControlChildWidth || ControlChildHeight;

    private bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    internal override void Arrange()
    {
        CollectChildren();
        var n = Children.Count;
        if (n == 0) return;
        var main = MainAxis;
        var cross = 1 - main;
        var r = RectTransform.Rect;
        var inner = new Vector2(r.Width - Padding.Horizontal, r.Height - Padding.Vertical);
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = main == 0 ? inner.Y : inner.X;
        var total = Spacing * (n - 1);
        for (var i = 0; i < n; i++) total += Preferred(Children[i], main, Control(main));
        // Free space is shared equally: 300 available and 240 needed by three children gives 20
        // each. Clamped at zero, so children that need too much overflow instead of shrinking.
        var extra = Expand(main) ? MathF.Max(0, innerMain - total) / n : 0f;
        // Expanded cells already fill the space, so they start at 0. Otherwise the row is aligned
        // as a block, and the start goes negative when a centred or end-aligned row is too long.
        var pos = extra > 0 ? 0f : (innerMain - total) * AlignFraction(main);
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            var pref = Preferred(c, main, Control(main));
            var cell = pref + extra;
            // A controlled child fills its cell; another keeps its own size and is aligned within
            // the cell. With a cell of 100, size 60 and centring, it starts 20 in.
            var size = Control(main) ? cell : Current(c, main);
            var offsetInCell = (cell - size) * AlignFraction(main);
            var crossPref = Preferred(c, cross, Control(cross));
            // Expanding across the main axis takes effect just when the group controls that axis.
            var crossSize = Control(cross) ? (Expand(cross) ? innerCross : crossPref) : Current(c, cross);
            var crossPos = (innerCross - crossSize) * AlignFraction(cross);
            // Main and cross values swap places here, because SetChild takes x before y and width
            // before height.
            if (main == 0) SetChild(c, Padding.Left + pos + offsetInCell, Padding.Top + crossPos, size, crossSize);
            else SetChild(c, Padding.Left + crossPos, Padding.Top + pos + offsetInCell, crossSize, size);
            pos += cell + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Axis _startAxis = Axis.Horizontal;
    private GridConstraint _constraint;
    /// <summary>
    /// Number of columns or rows for the fixed constraints; the flexible grid does not use it.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; Changed(); } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Changed(); } } }
    public Axis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; Changed(); } } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; Changed(); } } }
    public int ConstraintCount { get => _constraintCount; set { if (_constraintCount != value) { _constraintCount = value; Changed(); } } }

    private void Grid(int n, float innerWidth, float innerHeight, out int cols, out int rows)
    {
        // At least 1, since it is a divisor below.
        var k = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = k;
                // Division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + k - 1) / k;
                break;
            case GridConstraint.FixedRowCount:
                rows = k;
                cols = (n + k - 1) / k;
                break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // The last column has no gap after it, so one spacing is added before
                    // dividing: width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns.
                    // The 0.001 keeps an exact fit from being rounded down.
                    cols = Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((innerHeight + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // No more columns than children, so a short row is aligned by the width it really uses.
        // The lower bound of 1 keeps Arrange's divisions valid.
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, n)));
        rows = Math.Max(1, rows);
    }

    internal override void CalculatePreferred()
    {
        CollectChildren();
        // Own size before this frame's placement: the size delta when anchors coincide, else the last rectangle.
        var rt = RectTransform;
        Grid(Children.Count, Current(rt, 0) - Padding.Horizontal, Current(rt, 1) - Padding.Vertical, out var cols, out var rows);
        // Grid reports at least one column and row, so an empty group is reset here and needs its
        // padding alone.
        if (Children.Count == 0) { cols = 0; rows = 0; }
        PreferredSize = new Vector2(
            Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange()
    {
        CollectChildren();
        var n = Children.Count;
        if (n == 0) return;
        var r = RectTransform.Rect;
        var innerW = r.Width - Padding.Horizontal;
        var innerH = r.Height - Padding.Vertical;
        // Counted again from the real rectangle, which may differ from the size used in measuring.
        Grid(n, innerW, innerH, out var cols, out var rows);
        var blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The whole block is aligned, not single rows, so an incomplete last row starts at the
        // block's left edge.
        var ox = Padding.Left + (innerW - blockW) * AlignFraction(0);
        var oy = Padding.Top + (innerH - blockH) * AlignFraction(1);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            // Fills row by row or column by column: with 3 columns child 4 lands in column 1, row
            // 1; with 3 rows filled downwards child 5 lands in row 2, column 1.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Children take the cell size whatever their own preferred size is.
            SetChild(Children[i], ox + col * (CellSize.X + Spacing.X), oy + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum Axis { Horizontal, Vertical }

/// <summary>
/// Placement of an interface element inside its parent's rectangle. Canvas units, y up; anchors and pivot are
/// fractions of the parent's and of its own rectangle. Rotation (about the view axis) and scale come from the
/// object's <see cref="Transform"/> local rotation and scale, so ordinary transform tweens work on it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // Results of the last layout pass.
    internal Rect _rect;
    internal Matrix3x2 _toScreen = Matrix3x2.Identity;
    internal Matrix3x2 _toLocal = Matrix3x2.Identity;
    internal bool _inverseValid;
    internal Vector2 _parentSize;
    internal Vector2 _localPosition;
    internal Canvas? _canvas;
    // The clipping handed down from above at the last layout, so a moved subtree can be placed on its own.
    internal bool _clippedIn;
    internal Rect _clipIn;
    private bool _clipChildren;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    /// <summary>Pivot offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    /// <summary>Size minus the anchors' span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    private void Changed() => LayoutChanges.Mark(this);

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    /// <summary>Rotation about the view axis in degrees (counter-clockwise), kept in the transform's local rotation.</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Children are clipped to this rectangle (scroll viewports).</summary>
    public bool ClipChildren { get => _clipChildren; set { if (_clipChildren != value) { _clipChildren = value; Changed(); } } }

    /// <summary>Pivot position relative to the parent's pivot, in the parent's units, from the last layout pass.</summary>
    public Vector2 LocalPosition => _localPosition;

    /// <summary>Own rectangle in local units around the pivot, from the last layout pass.</summary>
    public Rect Rect => _rect;
    public Vector2 Size => _rect.Size;
    public Canvas? Canvas => _canvas;

    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    /// <summary>Fills the parent (anchors 0..1, no offsets).</summary>
    public RectTransform StretchToFill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors, pivot, position and size in one call (anchors equal: size delta = size).</summary>
    public RectTransform Set(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis keeping the anchors (uses the parent size of the last layout).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? _parentSize.X : _parentSize.Y);
        SizeDelta = i == 0 ? _sizeDelta with { X = size - span } : _sizeDelta with { Y = size - span };
    }

    /// <summary>Screen pixel position (top-left origin) of a point given in this element's local units.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, _toScreen);

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        if (!_inverseValid)
        {
            if (!Matrix3x2.Invert(_toScreen, out _toLocal)) _toLocal = Matrix3x2.Identity;
            _inverseValid = true;
        }
        return Vector2.Transform(screen, _toLocal);
    }

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        corners[0] = LocalToScreen(new Vector2(_rect.XMin, _rect.YMin));
        corners[1] = LocalToScreen(new Vector2(_rect.XMin, _rect.YMax));
        corners[2] = LocalToScreen(new Vector2(_rect.XMax, _rect.YMax));
        corners[3] = LocalToScreen(new Vector2(_rect.XMax, _rect.YMin));
    }

    /// <summary>Same as <see cref="GetScreenCorners"/>: interface space is the screen.</summary>
    public void GetWorldCorners(Span<Vector2> corners) => GetScreenCorners(corners);

    /// <summary>Bounding box in screen pixels, top-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point (pixels, top-left origin) falls inside this element.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => _rect.Contains(ScreenToLocal(screen));

    public bool Contains(Vector2 screen) => ContainsScreenPoint(screen);

    /// <summary>Moves the pivot onto a screen point (pixels, top-left origin), e.g. to follow a world target.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = Parent;
        if (parent == null) return;
        var local = parent.ScreenToLocal(screen);
        var pr = parent.Rect;
        var refPoint = pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        AnchoredPosition = local - refPoint;
    }

    /// <summary>Position of a point of this element in the local units of another element.</summary>
    public Vector2 LocalTo(RectTransform other, Vector2 local) => other.ScreenToLocal(LocalToScreen(local));

    /// <summary>Computes this element's rectangle inside a parent rectangle (local units of the parent).</summary>
    internal void Place(Rect parentRect, in Matrix3x2 parentToScreen)
    {
        var old = _rect;
        NoteParentSize(parentRect.Size);
        var aMin = parentRect.Min + parentRect.Size * _anchorMin;
        var aMax = parentRect.Min + parentRect.Size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _localPosition = pivotPos;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var t = Transform;
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        if (q.Z != 0f) local *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        local *= Matrix3x2.CreateTranslation(pivotPos);
        _toScreen = local * parentToScreen;
        _inverseValid = false;
        NoteRect(old);
    }

    // The parent's size and the own rectangle feed the next layout (fitters, stretched children in groups, text
    // wrapping): a layout that changes them has not settled.
    private void NoteParentSize(Vector2 size)
    {
        if (size != _parentSize) LayoutChanges.Count++;
        _parentSize = size;
    }

    private void NoteRect(Rect old)
    {
        if (_rect != old) LayoutChanges.Count++;
    }

    /// <summary>Sets the rectangle as a root of a canvas: the given size centred on the given screen transform.</summary>
    internal void PlaceRoot(Vector2 size, in Matrix3x2 toScreen)
    {
        var old = _rect;
        NoteParentSize(size);
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _toScreen = toScreen;
        _inverseValid = false;
        NoteRect(old);
    }
}

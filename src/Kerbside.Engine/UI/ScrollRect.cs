/*
 * Moves a content rectangle in two phases. Drag and wheel handlers write the content's anchored
 * position straight away, while Step, run from LateUpdate, coasts on the stored velocity, pulls
 * overshoot back and raises OnValueChanged. CalculateOffset is the shared edge test: it returns
 * the correction that would bring a proposed position back in bounds, and the callers decide how
 * much of it to apply. During a drag Step only measures velocity, so release has a speed to coast
 * from. The normalized properties convert between the same bounds and a fraction of the scrollable
 * range.
 */
using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>
/// Unrestricted gets no edge correction, Elastic allows overshoot that Step later pulls back, and
/// Clamped applies the full correction at once.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Drags a content rectangle inside a clipping viewport, with inertia, elastic or clamped edges and axis locks.
/// The content is expected to be a direct child of the viewport. Moves on unscaled time, so it works while paused.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN compares unequal to any value, so the first Step with a positive dt and content present
    /// raises OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>Clipping rectangle; this object's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        // Reading this can add a RectTransform to the object when neither an explicit viewport nor
        // the component exists.
        get => _viewport ?? (GetComponent<RectTransform>() ?? AddComponent<RectTransform>());
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 20f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Content rectangle in the viewport's local units, from the content's anchors and position.</summary>
    private Rect ContentBounds(Vector2 contentPos)
    {
        // Works from a position passed in, so a candidate can be tested before the content is
        // moved. Callers must have checked Content for null.
        var c = Content!;
        var vr = Viewport.Rect;
        var refPoint = vr.Min + vr.Size * (c.AnchorMin + (c.AnchorMax - c.AnchorMin) * c.Pivot);
        var pivotPos = refPoint + contentPos;
        var cr = c.Rect;
        return new Rect(pivotPos.X + cr.X, pivotPos.Y + cr.Y, cr.Width, cr.Height);
    }

    /// <summary>
    /// Returns the shift to add to contentPos, zero on a locked axis. With a view spanning 0 to 100
    /// and content spanning 20 to 320, the left gap gives off.X = -20.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 contentPos)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var b = ContentBounds(contentPos);
        var v = Viewport.Rect;
        var pivot = Content.Pivot;
        var min = b.Min;
        var max = b.Max;
        // Content smaller than the view rests at its pivot side.
        if (b.Width < v.Width) { var d = v.Width - b.Width; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        // The padded bounds are exactly as large as the view, so one resting place gives a zero
        // offset. Content 60 high in a view of 100 with pivot 0.5 gains 20 on both sides and rests
        // centred.
        if (b.Height < v.Height) { var d = v.Height - b.Height; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > v.XMin) off.X = v.XMin - min.X;
            else if (max.X < v.XMax) off.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < v.YMax) off.Y = v.YMax - max.Y;
            else if (min.Y > v.YMin) off.Y = v.YMin - min.Y;
        }
        return off;
    }

    /// <summary>
    /// Compresses overshoot so it nears the view size without reaching it: 100 over in a view of
    /// 100 shows as about 35.5. The Max guards the division against a zero-sized view.
    /// </summary>
    private static float Rubber(float over, float view) => (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1, view) + 1)) * view * MathF.Sign(over);

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _velocity = Vector2.Zero;
        _dragging = true;
        // Measured in the viewport's space, which stays put while the content moves under the
        // pointer.
        _pointerStart = Viewport.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var local = Viewport.ScreenToLocal(e.Position);
        // Computed from the drag's start rather than the last position, so the rubber compression
        // below isn't applied on top of itself.
        var pos = _contentStart + (local - _pointerStart);
        var off = CalculateOffset(pos);
        if (MovementType == MovementType.Elastic)
        {
            var v = Viewport.Rect;
            // Adding off alone would land on the edge; subtracting the compressed part leaves that
            // much overshoot visible.
            if (off.X != 0) pos.X += off.X - Rubber(off.X, v.Width);
            if (off.Y != 0) pos.Y += off.Y - Rubber(off.Y, v.Height);
        }
        else if (MovementType == MovementType.Clamped) pos += off;
        SetContentPosition(pos);
    }

    /// <summary>
    /// Velocity is kept, so the next Step carries on from the drag's speed.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var pos = Content.AnchoredPosition;
        // The wheel drives one axis only, and horizontal gets it just when vertical is off.
        if (Vertical) pos.Y -= e.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) pos.X -= e.ScrollDelta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos);
        SetContentPosition(pos);
    }

    private void SetContentPosition(Vector2 pos)
    {
        var c = Content!;
        var cur = c.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        c.AnchoredPosition = pos;
    }

    /// <summary>Advances inertia and elastic return by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Content == null) return;
        // Set ahead of the dt check so clipping applies even on a step with no elapsed time.
        Viewport.ClipChildren = true;
        if (dt <= 0f) return;
        var pos = Content.AnchoredPosition;
        var off = CalculateOffset(pos);
        if (!_dragging && (off != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? off.X : off.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // The spring runs even with Inertia off, and starts from the current velocity
                    // so a fling flows into the return.
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to about 367 after half a second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia)
        {
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed to smooth jitter; a dt of 0.02 takes 20% of it, and
            // the cap stops overshooting on long frames.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    protected override void LateUpdate() => Step(Time.UnscaledDeltaTime);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x for a critically damped spring. With smoothTime 0.1 and dt 0.02, x is
        // 0.4 and exp about 0.67, so a resting content 20 away moves to about 18.8 away.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the result has reached or passed the target, which then ends the motion there
        // instead of oscillating.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = dt > 0 ? (result - target) / dt : 0;
        }
        return result;
    }

    /// <summary>0..1 per axis: x 0 = left edge shown, y 0 = bottom edge shown.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (Content == null) return 0;
        var b = ContentBounds(Content.AnchoredPosition);
        var v = Viewport.Rect;
        var range = axis == 0 ? b.Width - v.Width : b.Height - v.Height;
        // Content that fits has no range to divide by and reports 0.
        if (range <= 0) return 0;
        return axis == 0 ? (v.XMin - b.XMin) / range : (v.YMin - b.YMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var b = ContentBounds(Content.AnchoredPosition);
        var v = Viewport.Rect;
        var range = axis == 0 ? b.Width - v.Width : b.Height - v.Height;
        // The value isn't clamped, so one outside 0..1 overscrolls until Step corrects it. For
        // content 300 wide in a view starting at 0 and 100 wide, 0.5 puts the left edge at -100.
        var desiredMin = (axis == 0 ? v.XMin : v.YMin) - value * MathF.Max(0, range);
        var delta = desiredMin - (axis == 0 ? b.XMin : b.YMin);
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        // Written directly, so axis locks don't apply here, and listeners hear of the change from
        // a later Step.
        Content.AnchoredPosition = pos;
    }
}

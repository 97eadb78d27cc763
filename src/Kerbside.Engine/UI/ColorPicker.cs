/*
 * Keeps the picked colour as hue, saturation and value, and derives the RGB Value from them on
 * demand. A press decides whether the square or the hue bar is being dragged, and Pick turns
 * pointer positions into HSV. Pointer, key and code changes all end in SetHsv, which stores the
 * values and raises the event. Draw and Pick share the geometry from Parts, so what is shown
 * matches what is hit.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Kerbside.Engine.UI;

/// <summary>HSV picker: saturation/value square on the left, hue bar on the right; <see cref="OnValueChanged"/> on every change.</summary>
public sealed class ColorPicker : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float _h, _s = 1f, _v = 1f;
    /// <summary>
    /// 0 while the square is held, 1 for the hue bar, -1 for neither.
    /// </summary>
    private int _dragPart = -1;

    public bool Interactable { get; set; } = true;
    /// <summary>Width of the hue bar as a share of the picker's width.</summary>
    public float HueBarShare { get; set; } = 0.14f;
    public float Gap { get; set; } = 8f;
    public UIEvent<Color> OnValueChanged { get; } = new();

    public float Hue => _h;
    public float Saturation => _s;
    public float Brightness => _v;
    public Color Value
    {
        get => Color.FromHsv(_h, _s, _v);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(Color c) => Set(c, false);

    private void Set(Color c, bool notify)
    {
        // Without the check below, setting White on a picker at hue 0.6 would throw the square
        // back to red, since ToHsv reports hue 0 for greys.
        Color.ToHsv(c, out var h, out var s, out var v);
        // Greys carry no hue: keep the current one.
        if (s <= 0.0001f || v <= 0.0001f) h = _h;
        SetHsv(h, s, v, notify);
    }

    public void SetHsv(float h, float s, float v, bool notify = true)
    {
        var changed = h != _h || s != _s || v != _v;
        _h = Math.Clamp(h, 0f, 1f);
        _s = Math.Clamp(s, 0f, 1f);
        _v = Math.Clamp(v, 0f, 1f);
        // Raised after the fields are stored, so listeners that read Value get the new colour.
        if (changed && notify) OnValueChanged.Invoke(Value);
    }

    /// <summary>
    /// At the default share and gap, a 200 wide picker has a 28 wide bar and a 164 wide square.
    /// </summary>
    private void Parts(out Rect square, out Rect bar)
    {
        var r = RectTransform.Rect;
        var bw = r.Width * HueBarShare;
        square = new Rect(r.X, r.Y, r.Width - bw - Gap, r.Height);
        bar = new Rect(r.XMax - bw, r.Y, bw, r.Height);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        Parts(out var sq, out var bar);
        var p = RectTransform.ScreenToLocal(e.Position);
        // The part stays fixed until the next press, so a drag that strays from the square into
        // the bar still edits saturation and value. A press in the gap gives -1 and Pick ignores
        // it.
        _dragPart = sq.Contains(p) ? 0 : bar.Contains(p) ? 1 : -1;
        Pick(p);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!Interactable) return;
        Pick(RectTransform.ScreenToLocal(e.Position));
    }

    /// <summary>
    /// Positions outside the part clamp to its edge. In a 164 by 100 square, a point 41 from the
    /// left and 75 up gives saturation 0.25 and value 0.75. Hue stops at 0.9999 because FromHsv
    /// wraps 1 back to 0.
    /// </summary>
    private void Pick(Vector2 p)
    {
        Parts(out var sq, out var bar);
        if (_dragPart == 0)
            SetHsv(_h, Math.Clamp((p.X - sq.X) / sq.Width, 0, 1), Math.Clamp((p.Y - sq.Y) / sq.Height, 0, 1));
        else if (_dragPart == 1)
            SetHsv(Math.Clamp((p.Y - bar.Y) / bar.Height, 0, 0.9999f), _s, _v);
    }

    internal override void Draw()
    {
        Parts(out var sq, out var bar);
        var rt = RectTransform;
        var white = DrawColor(Color.White);
        var hue = DrawColor(Color.FromHsv(_h, 1, 1));
        var clear = DrawColor(Color.Black.WithAlpha(0));
        var black = DrawColor(Color.Black);
        Corners(sq, out var tl, out var bl, out var br, out var tr);
        UIDraw.QuadGradient(tl, bl, br, tr, white, white, hue, hue);
        // Must come after the white-to-hue layer: this one darkens it from clear at the top to
        // black at the bottom, which is the value axis.
        UIDraw.QuadGradient(tl, bl, br, tr, clear, black, black, clear);
        // Between neighbouring sixths of the hue circle just one channel changes, and linearly, so
        // six two-colour gradients reproduce the bar. Hue rises upwards, and the last top edge
        // wraps to red.
        for (var i = 0; i < 6; i++)
        {
            var seg = new Rect(bar.X, bar.Y + bar.Height * i / 6f, bar.Width, bar.Height / 6f);
            Corners(seg, out var a, out var b, out var c, out var d);
            var lo = DrawColor(Color.FromHsv(i / 6f, 1, 1));
            var hi = DrawColor(Color.FromHsv((i + 1) / 6f, 1, 1));
            UIDraw.QuadGradient(a, b, c, d, hi, lo, lo, hi);
        }
        var marker = SpriteAtlas.Icons.TryGet("ui_ring", out var ring) ? ring : null;
        var m = new Vector2(sq.X + sq.Width * _s, sq.Y + sq.Height * _v);
        var ms = MathF.Min(24f, sq.Width * 0.12f);
        // The marker turns black on the brighter half and white on the darker one to stay visible.
        DrawLocalRect(new Rect(m.X - ms / 2, m.Y - ms / 2, ms, ms), marker, new Rect(0, 0, 1, 1), _v > 0.5f ? black : white);
        var hy = bar.Y + bar.Height * _h;
        DrawLocalRect(new Rect(bar.X - 3, hy - 2, bar.Width + 6, 4), null, new Rect(0, 0, 1, 1), white);

        // Corner order is top left, bottom left, bottom right, top right; the colours given to
        // QuadGradient follow it.
        void Corners(Rect r, out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
        {
            a = rt.LocalToScreen(new Vector2(r.XMin, r.YMax));
            b = rt.LocalToScreen(new Vector2(r.XMin, r.YMin));
            c = rt.LocalToScreen(new Vector2(r.XMax, r.YMin));
            d = rt.LocalToScreen(new Vector2(r.XMax, r.YMax));
        }
    }
}

/// <summary>
/// Keyboard and pad use of the <see cref="ColorPicker"/> on the same object: left / right turn the hue a twelfth,
/// picking a full-saturation colour; up and down move the focus on as usual.
/// </summary>
public sealed class ColorPickerKeys : Selectable, IMoveHandler
{
    private ColorPicker? _picker;

    protected override void Awake()
    {
        base.Awake();
        Transition = Transition.None;
        _picker = GetComponent<ColorPicker>();
    }

    public bool OnMove(Vector2 direction)
    {
        if (_picker == null || !_picker.Interactable || !IsInteractable() || direction.X == 0f) return false;
        // Adding 1 before the remainder keeps a left step from going negative: hue 0 becomes
        // 11/12.
        var hue = (_picker.Hue + MathF.Sign(direction.X) / 12f + 1f) % 1f;
        // Brightness is raised to at least 0.5, so that turning the hue shows even when starting
        // from black.
        _picker.SetHsv(MathF.Min(hue, 0.9999f), 1f, MathF.Max(_picker.Brightness, 0.5f));
        return true;
    }
}

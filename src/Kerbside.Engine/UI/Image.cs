using System.Numerics;

namespace Kerbside.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain rectangle when none) with a tint. Filled images show a part: horizontal origin 0 = left,
/// 1 = right; vertical 0 = bottom, 1 = top; radial origin 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;

    /// <summary>The sprite's size is the image's preferred size.</summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; PreferredSizeChanged(); } } }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Canvas units per sprite border pixel of a sliced image (smaller = tighter corners).</summary>
    public float SliceScale { get; set; } = 1f;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    internal override int ContentHash() =>
        HashCode.Combine(Sprite != null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Sprite) : 0, Type, _fillAmount, FillMethod, FillOrigin);

    /// <summary>Looks the sprite up by name in the registered atlases.</summary>
    public string? SpriteName
    {
        get => Sprite?.Name;
        set => Sprite = value == null ? null : Sprites.Load(value);
    }

    public override Vector2 PreferredSize => Sprite?.Size ?? new Vector2(-1, -1);

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.Size;
    }

    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = Sprite.Aspect;
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    internal override void Draw()
    {
        var c = DrawColor(Color);
        if (c.A == 0) return;
        var r = DrawRect();
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                DrawSliced(r, c);
                break;
            case ImageType.Filled:
                DrawFilled(r, c);
                break;
            default:
                DrawLocalRect(r, Sprite, new Rect(0, 0, 1, 1), c);
                break;
        }
    }

    private void DrawSliced(Rect r, Raylib_cs.Color c)
    {
        var s = Sprite!;
        var b = s.Border * SliceScale; // left, bottom, right, top in sprite pixels
        var k = MathF.Min(1f, MathF.Min(r.Width / MathF.Max(1e-3f, b.X + b.Z), r.Height / MathF.Max(1e-3f, b.Y + b.W)));
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * k, r.XMax - b.Z * k, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * k, r.YMax - b.W * k, r.YMax };
        var sb = s.Border;
        Span<float> us = stackalloc float[] { 0, sb.X / s.Rect.Width, 1 - sb.Z / s.Rect.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, sb.Y / s.Rect.Height, 1 - sb.W / s.Rect.Height, 1 };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                DrawLocalRect(Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), s, Rect.MinMax(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
    }

    private void DrawFilled(Rect r, Raylib_cs.Color c)
    {
        var f = _fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var frac = FillOrigin == 1 ? Rect.MinMax(1 - f, 0, 1, 1) : Rect.MinMax(0, 0, f, 1);
                DrawLocalRect(Sub(r, frac), Sprite, frac, c);
                break;
            }
            case FillMethod.Vertical:
            {
                var frac = FillOrigin == 1 ? Rect.MinMax(0, 1 - f, 1, 1) : Rect.MinMax(0, 0, 1, f);
                DrawLocalRect(Sub(r, frac), Sprite, frac, c);
                break;
            }
            default:
                DrawRadial(r, f, c);
                break;
        }
    }

    private static Rect Sub(Rect r, Rect frac)
        => Rect.MinMax(r.X + r.Width * frac.XMin, r.Y + r.Height * frac.YMin, r.X + r.Width * frac.XMax, r.Y + r.Height * frac.YMax);

    /// <summary>Fan from the centre to the border over the filled angle; corners are added as extra points.</summary>
    private void DrawRadial(Rect r, float f, Raylib_cs.Color c)
    {
        // Start angle in the unit square (y up): bottom = -90, right = 0, top = 90, left = 180.
        var start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        var dir = FillClockwise ? -1f : 1f;
        var sweep = f * 360f;
        var sprite = Sprite ?? UIDraw.WhiteSprite;
        var tex = sprite.Texture.GpuId;
        var rt = RectTransform;
        var centerFrac = new Vector2(0.5f, 0.5f);
        var center = rt.LocalToScreen(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        var uvCenter = SpriteUv(sprite, centerFrac);
        var plain = Sprite == null;
        var prevA = 0f;
        var prevFrac = SquarePoint(start);
        while (prevA < sweep)
        {
            // Next stop: the next corner (odd multiple of 45 deg relative to the axes) or the end of the sweep.
            var abs = start + dir * prevA;
            var nextCorner = dir < 0 ? NextBelow(abs) : NextAbove(abs);
            var step = MathF.Min(MathF.Abs(nextCorner - abs), sweep - prevA);
            if (step <= 1e-4f) step = MathF.Min(45f, sweep - prevA);
            var a = prevA + step;
            var frac = SquarePoint(start + dir * a);
            var p0 = rt.LocalToScreen(new Vector2(r.X + r.Width * prevFrac.X, r.Y + r.Height * prevFrac.Y));
            var p1 = rt.LocalToScreen(new Vector2(r.X + r.Width * frac.X, r.Y + r.Height * frac.Y));
            UIDraw.Triangle(tex, center, p0, p1, uvCenter, plain ? uvCenter : SpriteUv(sprite, prevFrac), plain ? uvCenter : SpriteUv(sprite, frac), c);
            prevA = a;
            prevFrac = frac;
        }
    }

    private static float NextAbove(float a) => MathF.Floor((a - 45f) / 90f + 1e-4f) * 90f + 45f + 90f;
    private static float NextBelow(float a) => MathF.Ceiling((a - 45f) / 90f - 1e-4f) * 90f + 45f - 90f;

    /// <summary>Point on the border of the unit square (0..1) in a direction given in degrees.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }
}

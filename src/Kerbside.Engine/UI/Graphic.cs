using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Kerbside.Engine.UI;

/// <summary>Base of everything an interface canvas draws; also the target of pointer hit tests.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rt;
    private Color _color = Color.White;
    internal Color _tint = Color.White;
    internal float _groupAlpha = 1f;
    internal bool _clipped;
    internal Rect _clipRect;
    internal bool _blocksRaycasts = true;
    internal bool _groupInteractable = true;
    internal int _drawIndex;
    private Tween? _tintFade;

    public RectTransform RectTransform => _rt ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Every drawn element needs a rectangle; one is added when missing.</summary>
    protected override void Awake() => _ = RectTransform;

    // The layout keeps the list of what each canvas draws.
    protected override void OnEnable() => LayoutChanges.Mark(RectTransform);
    protected override void OnDisable() => LayoutChanges.Mark(RectTransform);

    /// <summary>Colour set by the game; selectable transitions multiply a tint on top.</summary>
    public virtual Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Pointer hits land on this graphic and stop at it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Canvas? Canvas => RectTransform._canvas;

    /// <summary>Colour as drawn: colour × tint × canvas-group alpha.</summary>
    public Color FinalColor
    {
        get
        {
            var c = _color * _tint;
            c.A *= _groupAlpha;
            return c;
        }
    }

    internal RColor DrawColor(Color c)
    {
        c *= _tint;
        c.A *= _groupAlpha;
        return c.ToRaylib();
    }

    /// <summary>Fades the transition tint towards a colour over unscaled seconds.</summary>
    public void CrossFadeTint(Color target, float duration)
    {
        // A copied object may still point at its original's fade.
        if (_tintFade != null && ReferenceEquals(_tintFade.Target, this)) _tintFade.Kill();
        _tintFade = null;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _tint = target;
            return;
        }
        _tintFade = Tweens.To(() => _tint, v => _tint = v, target, duration).SetUpdate(true).SetLink(this);
    }

    /// <summary>Whether a screen point hits this graphic (the rectangle; subclasses may refine).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        if (_clipped && !_clipRect.Contains(screen)) return false;
        return RectTransform.ContainsScreenPoint(screen);
    }

    /// <summary>Preferred size for layout groups and fitters; negative = no preference.</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);

    /// <summary>
    /// Tells the layout the preferred size may have changed. Only a fitter on the same object or a layout group on
    /// the parent that sizes its children by their content reads it, so text changing every frame in a fixed box
    /// costs no layout; a fitter or group that arrives later, or starts to size by content, marks the layout itself.
    /// </summary>
    protected void PreferredSizeChanged()
    {
        if (GetComponent<ContentSizeFitter>() != null || Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is { ReadsChildContent: true })
            LayoutChanges.Mark(RectTransform);
    }

    internal abstract void Draw();

    /// <summary>Sums up what this graphic shows beyond its rectangle and colour (a kept still frame is redrawn when it changes).</summary>
    internal virtual int ContentHash() => 0;

    /// <summary>Draws a local-space rectangle of this element with a sprite region (uv fractions of the sprite).</summary>
    internal void DrawLocalRect(Rect local, Sprite? sprite, Rect spriteFrac, RColor c)
    {
        var rt = RectTransform;
        var tl = rt.LocalToScreen(new Vector2(local.XMin, local.YMax));
        var bl = rt.LocalToScreen(new Vector2(local.XMin, local.YMin));
        var br = rt.LocalToScreen(new Vector2(local.XMax, local.YMin));
        var tr = rt.LocalToScreen(new Vector2(local.XMax, local.YMax));
        uint tex;
        Vector4 uv;
        if (sprite == null)
        {
            sprite = UIDraw.WhiteSprite;
            spriteFrac = new Rect(0.5f, 0.5f, 0, 0);
        }
        {
            tex = sprite.Texture.GpuId;
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            var r = sprite.Rect;
            // Sprite fractions are y-up (0 = bottom of the sprite); texture rows run top-down.
            uv = new Vector4(
                (r.X + r.Width * spriteFrac.XMin) / tw,
                (r.Y + r.Height * (1 - spriteFrac.YMax)) / th,
                (r.X + r.Width * spriteFrac.XMax) / tw,
                (r.Y + r.Height * (1 - spriteFrac.YMin)) / th);
        }
        UIDraw.Quad(tex, tl, bl, br, tr, uv, c);
    }

    internal Vector2 SpriteUv(Sprite? sprite, Vector2 frac)
    {
        if (sprite == null) return frac;
        var r = sprite.Rect;
        return new Vector2((r.X + r.Width * frac.X) / sprite.Texture.Width, (r.Y + r.Height * (1 - frac.Y)) / sprite.Texture.Height);
    }
}

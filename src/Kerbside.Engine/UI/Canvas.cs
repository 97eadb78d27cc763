using System.Numerics;

namespace Kerbside.Engine.UI;

public enum CanvasRenderMode { ScreenSpace, WorldSpace }
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Root of an interface tree. Screen canvases cover the screen in canvas units (screen pixels ÷ scale);
/// world canvases sit at their object's position and are projected with <see cref="UIModule.WorldToScreen"/>.
/// Higher <see cref="SortingOrder"/> draws later and is hit first.
/// </summary>
public sealed class Canvas : Component
{
    internal readonly List<Graphic> _drawList = new(64);
    internal int _registration;
    internal bool _visible;
    internal float _currentScale = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;
    public int SortingOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Design resolution in canvas units for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 = scale with the width, 1 = with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor => _currentScale;
    /// <summary>False for a world canvas behind the camera.</summary>
    public bool IsVisible => _visible;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The scale a screen canvas uses for a screen size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale;
        var rw = MathF.Max(1, ReferenceResolution.X);
        var rh = MathF.Max(1, ReferenceResolution.Y);
        var lw = MathF.Log2(MathF.Max(1, screen.X) / rw);
        var lh = MathF.Log2(MathF.Max(1, screen.Y) / rh);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    protected override void OnEnable() => UIModule.Current.Register(this);
    protected override void OnDisable() => UIModule.Current.Unregister(this);
}

/// <summary>Fades and gates a subtree: alpha multiplies, interactable and pointer blocking combine with parent groups.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above (and on) an object allow interaction right now.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Keeps its rectangle inside the device safe area (notches, rounded corners): anchors follow <see cref="UIModule.SafeArea"/>.</summary>
public sealed class SafeArea : Component
{
    protected override void LateUpdate() => Apply();
    protected override void Start() => Apply();

    public void Apply()
    {
        var m = UIModule.Current;
        var screen = m.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var safe = m.SafeArea; // top-left origin pixels
        var rt = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(safe.XMin / screen.X, 1f - safe.YMax / screen.Y);
        rt.AnchorMax = new Vector2(safe.XMax / screen.X, 1f - safe.YMin / screen.Y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }
}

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

    // What the last layout saw: while none of it changes and nothing marked the canvas, it is laid out as it stands.
    internal bool _layoutDirty = true;
    internal int _layoutGlobal = -1;
    internal Vector2 _layoutScreen;
    internal readonly List<LayoutNode> _layoutNodes = new();
    /// <summary>Record indices of elements that only turned, scaled or moved since, from the last comparison.</summary>
    internal readonly List<int> _moved = new();
    /// <summary>Lays out every frame, changed or not (the reference the change tracking is checked against).</summary>
    internal bool _alwaysLayout;
    /// <summary>Full layouts so far: shows how often the tracking lets a canvas be.</summary>
    internal int _layoutCount;

    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1920, 1080);
    private float _match = 0.5f;
    private float _constantScale = 1f;

    public CanvasRenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; Changed(); } } }
    public int SortingOrder { get; set; }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { if (_scaleMode != value) { _scaleMode = value; Changed(); } } }
    /// <summary>Design resolution in canvas units for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set { if (_referenceResolution != value) { _referenceResolution = value; Changed(); } } }
    /// <summary>0 = scale with the width, 1 = with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set { if (_match != value) { _match = value; Changed(); } } }
    /// <summary>Scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get => _constantScale; set { if (_constantScale != value) { _constantScale = value; Changed(); } } }

    private void Changed()
    {
        LayoutChanges.Count++;
        _layoutDirty = true;
    }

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

    // A canvas coming or going can nest or free the canvases below it.
    protected override void OnEnable()
    {
        LayoutChanges.MarkAll();
        UIModule.Current.Register(this);
    }

    protected override void OnDisable()
    {
        LayoutChanges.MarkAll();
        UIModule.Current.Unregister(this);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies, interactable and pointer blocking combine with parent groups.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    // The layout hands the combined group values to the graphics below.
    public float Alpha { get => _alpha; set { var v = Math.Clamp(value, 0f, 1f); if (_alpha != v) { _alpha = v; LayoutChanges.Mark(this); } } }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; LayoutChanges.Mark(this); } } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; LayoutChanges.Mark(this); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; LayoutChanges.Mark(this); } } }

    protected override void OnEnable() => LayoutChanges.Mark(this);
    protected override void OnDisable() => LayoutChanges.Mark(this);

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

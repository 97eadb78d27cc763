using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Common;

/// <summary>
/// Fits its rectangle to the screen's safe area, mirroring an inset onto the opposite side so the layout stays
/// symmetric; refits whenever the orientation changes.
/// </summary>
public sealed class SafeArea : Component
{
    public bool _verticalSymmetry = true;
    public bool _horizontalSymmetry = true;
    private ScreenOrientation? _lastOrientation;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        Refit();
    }

    protected override void Update()
    {
        if (_lastOrientation != Screen.Orientation) Refit();
    }

    public void Refit()
    {
        _lastOrientation = Screen.Orientation;
        if (_rect == null) return;
        var (min, max) = Fit(Screen.SafeArea, Screen.Width, Screen.Height, _horizontalSymmetry, _verticalSymmetry);
        _rect.AnchorMin = min;
        _rect.AnchorMax = max;
    }

    /// <summary>Anchors of the safe area on a <paramref name="width"/> x <paramref name="height"/> screen, each pair of insets made equal to the larger.</summary>
    public static (Vector2 Min, Vector2 Max) Fit(ScreenRect area, float width, float height, bool horizontal, bool vertical)
    {
        var (x, w) = horizontal ? Symmetric(area.X, area.Width, width) : (area.X, area.Width);
        var (y, h) = vertical ? Symmetric(area.Y, area.Height, height) : (area.Y, area.Height);
        if (width <= 0f || height <= 0f) return (Vector2.Zero, Vector2.One);
        return (new Vector2(x / width, y / height), new Vector2((x + w) / width, (y + h) / height));
    }

    // Both insets become the larger one, so a notch on one side leaves the same margin on the other and two
    // notches of different depth both stay clear.
    private static (float Start, float Length) Symmetric(float start, float length, float total)
    {
        var near = start;
        var far = total - (start + length);
        var inset = MathF.Max(near, far);
        return (inset, MathF.Max(0f, total - 2f * inset));
    }
}

/*
 * Animates interface properties by handing Tweens.To a getter and setter over the component, which
 * queues the tween in the tween module at once. SetLink then ties it to that component and, as no
 * target is set yet, makes the component its target too. So Tweens.Kill on a graphic ends its
 * alpha and colour tweens together.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine;

/// <summary>Tweens of interface elements; each is linked to the component it animates.</summary>
public static class UITweens
{
    public static ValueTween<float> TweenAlpha(this Graphic g, float end, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetLink(g);

    public static ValueTween<Color> TweenColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetLink(g);

    /// <summary>
    /// A changed value is clamped to 0..1 by the group's setter and marks the layout, which passes
    /// the combined alpha down.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float end, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetLink(g);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetLink(rt);

    public static ValueTween<Vector2> TweenSize(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetLink(rt);

    public static ValueTween<float> TweenValue(this Slider s, float end, float duration)
        => Tweens.To(() => s.Value, v => s.Value = v, end, duration).SetLink(s);

    public static ValueTween<float> TweenFill(this Image i, float end, float duration)
        => Tweens.To(() => i.FillAmount, v => i.FillAmount = v, end, duration).SetLink(i);
}

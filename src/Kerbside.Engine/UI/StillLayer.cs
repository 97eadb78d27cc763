using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Kerbside.Engine.UI;

/// <summary>
/// Put on the last graphic of a window's still part (its backdrop and panel). While time stands still the
/// topmost shown one becomes the still line: the scene and everything the interface draws up to and including
/// it are kept by the renderer in one texture and put back each frame (<see cref="StillMode"/>); what is drawn
/// after it, the window's own controls, is drawn every frame as usual.
/// </summary>
public sealed class StillLayer : Component
{
    protected override void OnEnable() => UIModule.Current.Register(this);
    protected override void OnDisable() => UIModule.Current.Unregister(this);
}

public sealed partial class UIModule
{
    private readonly List<StillLayer> _stillLayers = new();
    private Graphic? _stillLine;
    private int _stillCanvas = -1;

    internal void Register(StillLayer s) { if (!_stillLayers.Contains(s)) _stillLayers.Add(s); }
    internal void Unregister(StillLayer s) => _stillLayers.Remove(s);

    /// <summary>After the frame's layout: picks the still line and asks the renderer for a still frame keyed by what lies beneath it.</summary>
    private void ChooseStillLine()
    {
        _stillLine = null;
        _stillCanvas = -1;
        var render = RenderModule.CurrentIfAny;
        if (render == null || !render.IsWindowed || Time.TimeScale != 0f) return;
        var bestIndex = -1;
        for (var s = 0; s < _stillLayers.Count; s++)
        {
            var layer = _stillLayers[s];
            if (!layer.IsActiveAndEnabled || layer.GetComponent<Graphic>() is not { } g || !g.IsActiveAndEnabled) continue;
            var canvas = g.Canvas;
            if (canvas == null || !canvas._visible || g._drawIndex >= canvas._drawList.Count || !ReferenceEquals(canvas._drawList[g._drawIndex], g)) continue;
            var c = _canvases.IndexOf(canvas);
            if (c < _stillCanvas || (c == _stillCanvas && g._drawIndex <= bestIndex)) continue;
            _stillCanvas = c;
            bestIndex = g._drawIndex;
            _stillLine = g;
        }
        if (_stillLine == null) return;
        var key = HashCode.Combine(_screenSize, _stillCanvas, bestIndex);
        for (var c = 0; c <= _stillCanvas; c++)
        {
            var canvas = _canvases[c];
            if (!canvas._visible) continue;
            var list = canvas._drawList;
            var last = c == _stillCanvas ? bestIndex : list.Count - 1;
            for (var i = 0; i <= last; i++)
            {
                var g = list[i];
                // Which graphic, where, how big, in what colour, showing what.
                var rt = g.RectTransform;
                key = HashCode.Combine(key, RuntimeHelpers.GetHashCode(g), rt._toScreen, rt._rect, g.FinalColor, g._clipped, g._clipRect, g.ContentHash());
            }
        }
        render.RequestStill(key);
    }

    /// <summary>Whether the graphic at (canvas, index) lies beneath the still line.</summary>
    private bool BelowStillLine(int canvas, int index) =>
        _stillLine != null && (canvas < _stillCanvas || (canvas == _stillCanvas && index <= _stillLine._drawIndex));

    /// <summary>At the still line of a capturing frame: the back buffer goes into the kept frame.</summary>
    private void AfterGraphic(RenderModule? render, Graphic g)
    {
        if (render == null || !ReferenceEquals(g, _stillLine) || render.Still != StillMode.Capture) return;
        UIDraw.EndFrame();
        Rlgl.DrawRenderBatchActive();
        render.CaptureStill();
    }
}

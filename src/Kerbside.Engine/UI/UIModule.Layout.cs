using System.Numerics;

namespace Kerbside.Engine.UI;

public sealed partial class UIModule
{
    /// <summary>Recomputes every canvas now (also what <see cref="LayoutRebuilder.ForceRebuild"/> does).</summary>
    public void LayoutAll()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++) LayoutCanvas(_canvases[i]);
    }

    /// <summary>
    /// Lays out the canvases where something that places or sizes an element changed since their last layout;
    /// where elements only turned or scaled, just their subtrees are placed again.
    /// </summary>
    internal void LayoutChanged()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var tree = Compare(c);
            if (c.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                if (tree == TreeChange.Same) continue;
                if (tree == TreeChange.Moved)
                {
                    PlaceMoved(c);
                    continue;
                }
            }
            LayoutCanvas(c, tree);
        }
    }

    // A canvas laid out as it stands gives the same rectangles again when its last layout changed nothing, nothing
    // marked it since, the screen is the same size and its hierarchy is the one that layout walked.
    private TreeChange Compare(Canvas c)
    {
        if (c._layoutDirty || c._alwaysLayout || c._layoutGlobal != LayoutChanges.Global || c._layoutScreen != _screenSize
            || !c.IsActiveAndEnabled || IsNestedCanvas(c))
            return TreeChange.Changed;
        return LayoutRecord.Compare(c);
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, no allocation, stable by registration.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a._registration.CompareTo(b._registration);

    private bool IsNestedCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } p && p.IsActiveAndEnabled) return true;
        return false;
    }

    internal void LayoutCanvas(Canvas canvas) => LayoutCanvas(canvas, TreeChange.Changed);

    private void LayoutCanvas(Canvas canvas, TreeChange tree)
    {
        canvas._layoutCount++;
        var changes = LayoutChanges.Count;
        canvas._layoutGlobal = LayoutChanges.Global;
        canvas._layoutScreen = _screenSize;
        LayoutCanvasNow(canvas, tree);
        // A layout that changed a size or a setting feeds the next one: the canvas settles only once one changes nothing.
        canvas._layoutDirty = LayoutChanges.Count != changes || (!canvas._visible && canvas.RenderMode == CanvasRenderMode.ScreenSpace);
        if (canvas._layoutDirty) return;
        if (tree == TreeChange.Changed) LayoutRecord.Take(canvas);
        else if (tree == TreeChange.Moved) LayoutRecord.NoteMoved(canvas);
    }

    private void LayoutCanvasNow(Canvas canvas, TreeChange tree)
    {
        var wasVisible = canvas._visible;
        if (!canvas.IsActiveAndEnabled || IsNestedCanvas(canvas))
        {
            canvas._drawList.Clear();
            canvas._visible = false;
            return;
        }
        var rt = canvas.RectTransform;
        // An unchanged tree measures as it did.
        if (tree == TreeChange.Changed) Measure(rt);
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var s = canvas.ComputeScale(_screenSize);
            canvas._currentScale = s;
            var size = _screenSize / s;
            var pivot = rt.Pivot;
            // Canvas units are y up; screen pixels are y down from the top-left.
            var m = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(pivot.X * _screenSize.X, (1 - pivot.Y) * _screenSize.Y);
            rt.PlaceRoot(size, m);
        }
        else
        {
            var project = WorldToScreen;
            var t = canvas.Transform;
            if (project == null)
            {
                Hide(canvas);
                return;
            }
            var p0 = project(t.Position);
            var p1 = project(t.Position + t.TransformVector(Vector3.UnitX));
            if (p0.Z <= 0f || p1.Z <= 0f)
            {
                Hide(canvas);
                return;
            }
            var s = Vector2.Distance(new Vector2(p0.X, p0.Y), new Vector2(p1.X, p1.Y));
            canvas._currentScale = s;
            var m = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(p0.X, p0.Y);
            rt.PlaceRoot(rt.SizeDelta, m);
        }
        canvas._visible = true;
        rt._canvas = canvas;
        rt._clippedIn = false;
        rt._clipIn = default;
        // A world canvas that only followed the camera keeps what it draws and places it again.
        if (tree != TreeChange.Changed && wasVisible)
        {
            PlaceChildren(rt);
            return;
        }
        canvas._drawList.Clear();
        Visit(canvas, rt, false, default, 1f, true, true);
        for (var i = 0; i < canvas._drawList.Count; i++) canvas._drawList[i]._drawIndex = i;
    }

    private static void Hide(Canvas canvas)
    {
        canvas._drawList.Clear();
        canvas._visible = false;
    }

    /// <summary>Bottom-up: preferred sizes of layout groups and size fitters.</summary>
    private static void Measure(RectTransform rt)
    {
        var tr = rt.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
            if (LaidOutChild(tr, i) is { } crt) Measure(crt);
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup lg && lg.IsActiveAndEnabled) lg.CalculatePreferred();
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Fit();
        }
    }

    private static void Visit(Canvas canvas, RectTransform rt, bool clipped, Rect clip, float alpha, bool interactable, bool blocks)
    {
        var go = rt.GameObject;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            if (g.IgnoreParentGroups)
            {
                alpha = 1f; interactable = true; blocks = true;
            }
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup lg && lg.IsActiveAndEnabled) lg.Arrange();
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            gr._groupAlpha = alpha;
            gr._clipped = clipped;
            gr._clipRect = clip;
            gr._blocksRaycasts = blocks;
            gr._groupInteractable = interactable;
            canvas._drawList.Add(gr);
        }
        ClipBelow(rt, ref clipped, ref clip);
        var tr = rt.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            if (LaidOutChild(tr, i) is not { } crt) continue;
            crt.Place(rt._rect, rt._toScreen);
            crt._canvas = canvas;
            crt._clippedIn = clipped;
            crt._clipIn = clip;
            Visit(canvas, crt, clipped, clip, alpha, interactable, blocks);
        }
    }

    /// <summary>The child's rectangle when the layout places it: active, and an interface element.</summary>
    private static RectTransform? LaidOutChild(Transform parent, int index)
    {
        var child = parent.GetChild(index).GameObject;
        return child.ActiveSelf ? child.GetComponent<RectTransform>() : null;
    }

    private static void ClipBelow(RectTransform rt, ref bool clipped, ref Rect clip)
    {
        if (!rt.ClipChildren) return;
        var sr = rt.ScreenRect;
        clip = clipped ? Rect.Intersect(clip, sr) : sr;
        clipped = true;
    }

    /// <summary>Places the subtrees of elements that only turned, scaled or moved their transform.</summary>
    private static void PlaceMoved(Canvas canvas)
    {
        var nodes = canvas._layoutNodes;
        var placedTo = 0;
        foreach (var i in canvas._moved)
        {
            // A subtree placed again already holds the elements moved inside it.
            if (i < placedTo) continue;
            placedTo = nodes[i].End;
            var t = nodes[i].Transform;
            var rt = t.GameObject.GetComponent<RectTransform>()!;
            var parent = t.Parent!.GameObject.GetComponent<RectTransform>()!;
            rt.Place(parent._rect, parent._toScreen);
            PlaceChildren(rt);
        }
        LayoutRecord.NoteMoved(canvas);
    }

    /// <summary>
    /// What <see cref="Visit"/> does to the children of an element whose sizes and settings stand: their screen
    /// transforms and the clipping they hand down.
    /// </summary>
    private static void PlaceChildren(RectTransform rt)
    {
        var clipped = rt._clippedIn;
        var clip = rt._clipIn;
        ClipBelow(rt, ref clipped, ref clip);
        var tr = rt.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            if (LaidOutChild(tr, i) is not { } crt) continue;
            crt.Place(rt._rect, rt._toScreen);
            if (crt._clippedIn != clipped || crt._clipIn != clip)
            {
                crt._clippedIn = clipped;
                crt._clipIn = clip;
                var comps = crt.GameObject.Components;
                for (var c = 0; c < comps.Count; c++)
                {
                    if (comps[c] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                    gr._clipped = clipped;
                    gr._clipRect = clip;
                }
            }
            PlaceChildren(crt);
        }
    }
}

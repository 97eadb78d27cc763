/*
 * Grows two element trees in lockstep and compares them after each frame, to catch a change that
 * incremental layout fails to notice. Build makes a screen canvas and a world canvas for each side
 * and fills them with the same nodes, and _nodes pairs each element with its twin. In about one
 * frame in five RandomChange draws values from _rng and gives both sides the same change. Frame
 * then runs the UI, and AssertCanvasesAgree compares the draw lists and, through AssertSame, the
 * trees. A seed fixes the whole run, so adding or moving a random draw changes everything after
 * it.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>
/// Two identical trees take the same random changes frame after frame: one canvas lays out only what changed, its
/// twin lays out in full every frame, and every rectangle, screen transform and draw list must agree after each frame.
/// </summary>
public sealed class LayoutTrackingTests : UITestBase
{
    /// <summary>
    /// Index 0 is the pair of screen canvases, 1 the world canvases and 2 the safe-area panel;
    /// ordinary elements start at 3. Element relies on this order, so Build must keep adding those
    /// three first. They are never destroyed or moved under another node, so removals only shift
    /// indices from 3 up.
    /// </summary>
    private readonly List<(RectTransform A, RectTransform B)> _nodes = new();
    /// <summary>
    /// The test replaces this with a generator made from its seed before calling Build.
    /// </summary>
    private Random _rng = new(1);
    /// <summary>
    /// Only counts up, so a name is not used again after its element is destroyed. AssertSame and
    /// the draw list check tell elements apart by name.
    /// </summary>
    private int _names;

    private Canvas _tracked = null!, _full = null!, _trackedWorld = null!, _fullWorld = null!;

    private void Build()
    {
        _tracked = UIFactory.Canvas("Tracked", 0);
        _full = UIFactory.Canvas("Full", 1);
        // This flag is the only intended difference between the sides: its canvas lays out in full
        // each frame and so gives the reference result.
        _full._alwaysLayout = true;
        _nodes.Add((_tracked.RectTransform, _full.RectTransform));
        // A canvas in the world too, seen through a plain camera; elements move between it and the screen's.
        Ui.WorldToScreen = p => new Vector3(960 + p.X * 100f, 540 - p.Y * 100f, 10f - p.Z);
        _trackedWorld = UIFactory.Canvas("TrackedWorld", 2);
        _fullWorld = UIFactory.Canvas("FullWorld", 3);
        _fullWorld._alwaysLayout = true;
        foreach (var c in new[] { _trackedWorld, _fullWorld })
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.RectTransform.SizeDelta = new Vector2(400, 200);
            // One world unit is 100 pixels in WorldToScreen above, so a scale of 0.01 makes one
            // canvas unit one pixel: 400 * 0.01 * 100 = 400 pixels wide when the canvas is not
            // turned.
            c.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }
        _nodes.Add((_trackedWorld.RectTransform, _fullWorld.RectTransform));
        // A safe-area panel holds part of the tree, so safe-area changes reach real elements.
        var safe = AddNode(0, 0);
        Both(safe, rt => rt.GameObject.AddComponent<SafeArea>());
        // The parent is drawn from the nodes made so far, so the tree gets deep as well as wide,
        // and elements land under either canvas or the safe-area panel.
        for (var i = 0; i < 30; i++) AddNode(_rng.Next(_nodes.Count), _rng.Next(3));
        // Groups sized by their text and text sized by fitters, so what a text needs moves its neighbours.
        for (var g = 0; g < 4; g++)
        {
            var group = AddNode(_rng.Next(_nodes.Count), 0);
            Both(group, rt =>
            {
                // Groups 0 and 2 are horizontal, 1 and 3 vertical. The cast gives the conditional
                // a common type. The lambda runs at once for both twins, so both see the same g.
                var hv = g % 2 == 0 ? (HorizontalOrVerticalLayoutGroup)rt.GameObject.AddComponent<HorizontalLayoutGroup>() : rt.GameObject.AddComponent<VerticalLayoutGroup>();
                hv.ControlChildWidth = hv.ControlChildHeight = true;
                hv.Spacing = 4;
                Get<ContentSizeFitter>(rt).HorizontalFit = FitMode.PreferredSize;
            });
            for (var i = 0; i < 3; i++)
            {
                // The kinds come out as 2, 1, 2: label, image, label. The first label also gets a
                // LayoutElement, which can then override what its text asks for.
                var child = AddNode(group, 2 - i % 2);
                if (i == 0) Both(child, rt => Get<LayoutElement>(rt));
            }
            var fitted = AddNode(_rng.Next(_nodes.Count), 2);
            Both(fitted, rt => { var f = Get<ContentSizeFitter>(rt); f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize; });
        }
        // Groups and layout elements already in place, so changing them is not hidden by their arrival.
        for (var i = 0; i < 8; i++)
        {
            // Element is drawn once, before Both runs, so the twins get the component on the same
            // node. The same index can come up twice; Get then finds the component already there
            // and adds no second one.
            Both(Element(), rt => Get<CanvasGroup>(rt));
            Both(Element(), rt => Get<LayoutElement>(rt));
        }
    }

    /// <summary>
    /// Adds one element under the node at index parent, in both trees, and returns its index in
    /// _nodes. Kind 0 is a bare rectangle, 1 an image and 2 a label. All random values are drawn
    /// before Make runs, whatever the kind, because Make is called once for each tree and must
    /// build the same thing both times.
    /// </summary>
    private int AddNode(int parent, int kind)
    {
        var name = "n" + _names++;
        var size = new Vector2(Pick(20, 60, 150, 300), Pick(10, 40, 120));
        var anchor = new Vector2(Pick(0f, 0.5f, 1f), Pick(0f, 0.5f, 1f));
        var pos = new Vector2(Pick(-40, 0, 25), Pick(-30, 0, 15));
        var text = Pick("Go", "Lap 2 of 3", "A longer line that wraps around");
        var font = Pick(14f, 24f, 40f);
        var (pa, pb) = _nodes[parent];
        var a = Make(pa.Transform);
        var b = Make(pb.Transform);
        _nodes.Add((a, b));
        return _nodes.Count - 1;

        RectTransform Make(Transform p)
        {
            var rt = UIFactory.Rect(name, p, anchor, pos, size);
            if (kind == 1) rt.GameObject.AddComponent<Image>().Color = Color.White;
            if (kind == 2)
            {
                var l = rt.GameObject.AddComponent<Label>();
                l.Text = text;
                l.FontSize = font;
            }
            return rt;
        }
    }

    /// <summary>
    /// Uses up exactly one random draw, however many options there are.
    /// </summary>
    private T Pick<T>(params T[] options) => options[_rng.Next(options.Length)];

    /// <summary>
    /// Runs the change twice, first on the tracked element and then on its twin. A random draw
    /// inside the lambda would give the two sides different values, so callers draw first and
    /// capture the result. Toggles may read the element's own state, since the twins hold the same
    /// one.
    /// </summary>
    private static void Both(RectTransform a, RectTransform b, Action<RectTransform> change)
    {
        change(a);
        change(b);
    }

    private void Both(int node, Action<RectTransform> change) => Both(_nodes[node].A, _nodes[node].B, change);

    /// <summary>
    /// Returns the component already on the object, or adds one. The settings changed through it
    /// therefore may arrive together with a new component.
    /// </summary>
    private static T Get<T>(RectTransform rt) where T : Component, new() => rt.GameObject.GetComponent<T>() ?? rt.GameObject.AddComponent<T>();

    /// <summary>Any node but the canvases and the safe-area panel.</summary>
    private int Element() => _nodes.Count > 3 ? 3 + _rng.Next(_nodes.Count - 3) : AddNode(2, 0);

    /// <summary>
    /// Makes one random change on both sides. Each case draws its values before it calls Both.
    /// Cases that touch Ui need no twin step, because all the canvases read the same screen
    /// settings.
    /// </summary>
    private void RandomChange()
    {
        // Gives 0 to 25. Number 23 has no case of its own and falls to the default, while 24 and
        // 25 share one, so the world canvas moves twice as often as any other single change
        // happens.
        var kind = _rng.Next(26);
        // The pattern "9 or 10" is tested as a whole, so the count check covers both numbers: with
        // fewer than six nodes, adding and destroying both turn into case 8, which toggles an
        // element.
        if (_nodes.Count < 6 && kind is 9 or 10) kind = 8;
        var n = Element();
        switch (kind)
        {
            case 0:
                var min = new Vector2(Pick(0f, 0.25f, 0.5f), Pick(0f, 0.5f));
                var max = new Vector2(Pick(0.5f, 0.75f, 1f), Pick(0.5f, 1f));
                // Only one of the two anchors is set, so the other keeps its older value and the
                // tracking has to notice each property by itself.
                var which = _rng.Next(2);
                Both(n, rt => { if (which == 0) rt.AnchorMin = min; else rt.AnchorMax = max; });
                break;
            case 1:
                var pivot = new Vector2(Pick(0f, 0.5f, 1f), Pick(0f, 0.3f, 1f));
                Both(n, rt => rt.Pivot = pivot);
                break;
            case 2:
                var pos = new Vector2(_rng.Next(-80, 80), _rng.Next(-80, 80));
                Both(n, rt => rt.AnchoredPosition = pos);
                break;
            case 3:
                var size = new Vector2(_rng.Next(0, 400), _rng.Next(0, 200));
                Both(n, rt => rt.SizeDelta = size);
                break;
            case 4:
                var scale = new Vector3(Pick(0.5f, 1f, 1.5f), Pick(1f, 2f), 1f);
                Both(n, rt => rt.Transform.LocalScale = scale);
                break;
            case 5:
                // Two at once now and then: each moved subtree is placed again.
                var angle = Pick(0f, 15f, 90f, -30f);
                Both(n, rt => rt.Rotation = angle);
                if (_rng.Next(2) == 0) Both(Element(), rt => rt.Rotation = -angle);
                break;
            case 6:
                Reparent(n);
                break;
            case 7:
                var index = _rng.Next(4);
                Both(n, rt => rt.Transform.SetSiblingIndex(index));
                break;
            case 8:
                // Reads each twin's own ActiveSelf. This stays in step only because every earlier
                // toggle also reached both.
                Both(n, rt => rt.GameObject.SetActive(!rt.GameObject.ActiveSelf));
                break;
            case 9:
                AddNode(_rng.Next(_nodes.Count), _rng.Next(3));
                break;
            case 10:
                Both(n, rt => EngineObject.Destroy(rt.GameObject));
                // The subtree goes with it.
                var gone = _nodes[n].A.Transform;
                // Pairs in the destroyed subtree must leave the list, or a later change would pick
                // a dead element. Testing side A is enough, since both trees have the same shape.
                // Later pairs move down: with node 4 gone alone, the old 5 becomes 4, so no index
                // may be kept across this call.
                _nodes.RemoveAll(p => p.A.Transform.IsChildOf(gone));
                break;
            case 11:
                ChangeGroup(n);
                break;
            case 12:
                var setting = _rng.Next(3);
                var ignore = _rng.Next(4) == 0;
                var w = Pick(-1f, 30f, 120f);
                var h = Pick(-1f, 25f);
                // Looks for a node that already has the component, after the values are drawn. If
                // ten tries find none, Get below adds it to the last node tried.
                n = With<LayoutElement>(n);
                Both(n, rt =>
                {
                    var e = Get<LayoutElement>(rt);
                    if (setting == 0) e.IgnoreLayout = ignore;
                    else if (setting == 1) e.PreferredWidth = w;
                    else e.PreferredHeight = h;
                });
                break;
            case 13:
                var horizontal = _rng.Next(2) == 0;
                var fit = Pick(FitMode.Unconstrained, FitMode.PreferredSize);
                Both(n, rt =>
                {
                    var f = Get<ContentSizeFitter>(rt);
                    if (horizontal) f.HorizontalFit = fit;
                    else f.VerticalFit = fit;
                });
                break;
            case 14:
                var text = Pick("", "12", "Checkpoint", "Two words\nand a line", "<b>Bold</b> and plain text that wraps");
                var font = Pick(12f, 20f, 32f);
                var fontOnly = _rng.Next(3) == 0;
                n = With<Label>(n);
                Both(n, rt =>
                {
                    // With can give up without finding a label, and this change then does nothing
                    // on either side.
                    if (rt.GameObject.GetComponent<Label>() is not { } l) return;
                    if (fontOnly) l.FontSize = font;
                    else l.Text = text;
                });
                break;
            case 15:
                Ui.ScreenSize = Pick(new Vector2(1920, 1080), new Vector2(1280, 720), new Vector2(800, 1200), new Vector2(2560, 1080));
                break;
            case 16:
                var s = Ui.ScreenSize;
                // The insets follow the current screen size. At 1920 by 1080 the second choice is
                // 1800 wide and 1050 high, starting at x 60.
                Ui.SafeArea = Pick(new Rect(0, 0, s.X, s.Y), new Rect(60, 0, s.X - 120, s.Y - 30), new Rect(0, 40, s.X, s.Y - 40));
                break;
            case 17:
                var reference = Pick(new Vector2(1920, 1080), new Vector2(1280, 720));
                var match = Pick(0f, 0.5f, 1f);
                var mode = Pick(CanvasScaleMode.ScaleWithScreenSize, CanvasScaleMode.ConstantPixelSize);
                var constant = Pick(1f, 1.5f);
                // Only the two screen canvases change their scaling here; the world canvases keep
                // theirs.
                foreach (var c in new[] { _tracked, _full })
                {
                    c.ReferenceResolution = reference;
                    c.MatchWidthOrHeight = match;
                    c.ScaleMode = mode;
                    c.ConstantScale = constant;
                }
                break;
            case 18:
                var alpha = Pick(1f, 0.5f, 0f);
                var interactable = _rng.Next(3) > 0;
                var blocks = _rng.Next(3) > 0;
                var ignoreParents = _rng.Next(4) == 0;
                n = With<CanvasGroup>(n);
                Both(n, rt =>
                {
                    var g = Get<CanvasGroup>(rt);
                    g.Alpha = alpha; g.Interactable = interactable; g.BlocksRaycasts = blocks; g.IgnoreParentGroups = ignoreParents;
                });
                break;
            case 19:
                Both(n, rt => rt.ClipChildren = !rt.ClipChildren);
                break;
            case 20:
                // Does nothing on a bare rectangle, which has no Graphic to switch.
                Both(n, rt => { if (rt.GameObject.GetComponent<Graphic>() is { } g) g.Enabled = !g.Enabled; });
                break;
            case 21:
                var setting2 = _rng.Next(3);
                var spacing = Pick(1f, 1.5f);
                n = With<Label>(n);
                Both(n, rt =>
                {
                    if (rt.GameObject.GetComponent<Label>() is not { } l) return;
                    if (setting2 == 0) l.WordWrap = !l.WordWrap;
                    else if (setting2 == 1) l.AutoSize = !l.AutoSize;
                    else l.LineSpacing = spacing;
                });
                break;
            case 22:
                // Components come and go: a layout element, fitter or group removed, or switched off.
                var off = _rng.Next(2) == 0;
                Both(n, rt =>
                {
                    var comps = rt.GameObject.Components;
                    // Takes the last matching component and stops there, so one change touches one
                    // component. The return leaves only the lambda, so the twin still gets its
                    // turn. It also ends the loop right after Destroy, before the list is read
                    // again. The twins gained their components in the same order, so both pick the
                    // same one.
                    for (var i = comps.Count - 1; i >= 0; i--)
                    {
                        if (comps[i] is not (LayoutElement or ContentSizeFitter or LayoutGroup or CanvasGroup)) continue;
                        if (off) comps[i].Enabled = !comps[i].Enabled;
                        else EngineObject.Destroy(comps[i]);
                        return;
                    }
                });
                break;
            case 24:
            case 25:
                // The world canvas moves with what it hangs on, now and then out of sight behind the camera.
                var at = new Vector3(_rng.Next(-4, 4), _rng.Next(-3, 3), _rng.Next(6) == 0 ? 12f : _rng.Next(0, 5));
                var turn = Pick(0f, 20f);
                foreach (var c in new[] { _trackedWorld, _fullWorld })
                {
                    // Build's projection gives a depth of 10 - Z. Z from 0 to 4 gives 10 down to
                    // 6, in front of the camera; the Z of 12, drawn one time in six, gives -2,
                    // behind it. The canvas then has to lose and regain its visibility.
                    c.Transform.Position = at;
                    c.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
                }
                break;
            default:
                var sizeOnly = new Vector2(_rng.Next(10, 200), _rng.Next(10, 200));
                var offset = new Vector2(_rng.Next(-20, 20), _rng.Next(-20, 20));
                // The maximum is built from the minimum plus a size of at least 10, so the offsets
                // never cross. An offset of -20 with a size of 10 gives -20 and -10.
                Both(n, rt => { rt.OffsetMin = offset; rt.OffsetMax = offset + sizeOnly; });
                break;
        }
    }

    /// <summary>A node with a T, when there is one: changes to its settings land where they matter.</summary>
    private int With<T>(int n) where T : Component
    {
        // Tries up to ten other nodes and then returns the last one, with or without a T. Callers
        // must cope with both: some add the component through Get, others skip the change.
        for (var tries = 0; tries < 10 && _nodes[n].A.GameObject.GetComponent<T>() == null; tries++) n = Element();
        return n;
    }

    /// <summary>
    /// Moves a node and its subtree under another node, which may belong to the other kind of
    /// canvas on the same side. Nodes inside the moved subtree are left out, as hanging a node
    /// below itself would make a loop. The choice is made on side A and its index used for both, so
    /// the twins end up in the same place.
    /// </summary>
    private void Reparent(int n)
    {
        var (a, b) = _nodes[n];
        var candidates = new List<int>();
        for (var i = 0; i < _nodes.Count; i++)
            if (!_nodes[i].A.Transform.IsChildOf(a.Transform)) candidates.Add(i);
        if (candidates.Count == 0) return;
        var to = candidates[_rng.Next(candidates.Count)];
        a.Transform.SetParent(_nodes[to].A.Transform, false);
        b.Transform.SetParent(_nodes[to].B.Transform, false);
    }

    /// <summary>
    /// Sets every property of the node's layout group and adds a group first when there is none.
    /// All values are drawn up front, including those the group's type will not use, so the number
    /// of draws does not depend on the node.
    /// </summary>
    private void ChangeGroup(int n)
    {
        var which = _rng.Next(4);
        var padding = new RectOffset(Pick(0f, 8f), Pick(0f, 4f), Pick(0f, 10f), Pick(0f, 6f));
        var align = (TextAnchor)_rng.Next(9);
        var spacing = Pick(0f, 5f, 12f);
        var control = (_rng.Next(2) == 0, _rng.Next(2) == 0);
        var expand = (_rng.Next(2) == 0, _rng.Next(2) == 0);
        var cell = new Vector2(Pick(30f, 80f), Pick(20f, 50f));
        var constraint = (GridConstraint)_rng.Next(3);
        var count = _rng.Next(1, 4);
        Both(n, rt =>
        {
            // A group already there keeps its type, and "which" then matters only for a grid's
            // start axis. Without one, 0 makes a horizontal group, 1 a vertical one, and 2 or 3 a
            // grid.
            var group = rt.GameObject.GetComponent<LayoutGroup>();
            if (group == null)
            {
                group = which switch
                {
                    0 => rt.GameObject.AddComponent<HorizontalLayoutGroup>(),
                    1 => rt.GameObject.AddComponent<VerticalLayoutGroup>(),
                    _ => rt.GameObject.AddComponent<GridLayoutGroup>(),
                };
            }
            group.Padding = padding;
            group.ChildAlignment = align;
            if (group is HorizontalOrVerticalLayoutGroup hv)
            {
                hv.Spacing = spacing;
                (hv.ControlChildWidth, hv.ControlChildHeight) = control;
                (hv.ChildForceExpandWidth, hv.ChildForceExpandHeight) = expand;
            }
            else if (group is GridLayoutGroup grid)
            {
                grid.CellSize = cell;
                // The vertical gap is half the horizontal one, so 12 gives 12 and 6, and swapping
                // the axes by mistake would show.
                grid.Spacing = new Vector2(spacing, spacing * 0.5f);
                grid.Constraint = constraint;
                grid.ConstraintCount = count;
                grid.StartAxis = which == 3 ? Axis.Vertical : Axis.Horizontal;
            }
        });
    }

    /// <summary>
    /// Compares one pair and then its active children, going down the tree. The values must match
    /// exactly, with no tolerance: both sides work from the same inputs, so even a small difference
    /// counts as one.
    /// </summary>
    private static void AssertSame(RectTransform a, RectTransform b, int frame)
    {
        var where = $"{a.GameObject.Name} in frame {frame}";
        // The root canvases have different names by design, so a name mismatch is let through only
        // when the element is its own canvas's root.
        Assert.True(a.GameObject.Name == b.GameObject.Name || a == (RectTransform)a.Canvas!.RectTransform, $"tree shapes differ at {where}");
        Assert.True(a.Rect == b.Rect, $"rect of {where}: {a.Rect} against {b.Rect}");
        Assert.True(a._toScreen == b._toScreen, $"screen transform of {where}");
        Assert.True(a._parentSize == b._parentSize, $"parent size of {where}");
        Assert.True(a.AnchorMin == b.AnchorMin && a.AnchorMax == b.AnchorMax && a.SizeDelta == b.SizeDelta && a.AnchoredPosition == b.AnchoredPosition,
            $"placement of {where}");
        if (a.GameObject.GetComponent<LayoutGroup>() is { } ga)
            Assert.True(ga.PreferredSize == b.GameObject.GetComponent<LayoutGroup>()!.PreferredSize, $"group size of {where}");
        if (a.GameObject.GetComponent<Graphic>() is { } gra && b.GameObject.GetComponent<Graphic>() is { } grb)
        {
            Assert.True(gra._groupAlpha == grb._groupAlpha && gra._clipped == grb._clipped && gra._clipRect == grb._clipRect
                        && gra._blocksRaycasts == grb._blocksRaycasts && gra._groupInteractable == grb._groupInteractable,
                $"group and clip state of {where}");
        }
        // Counts inactive children too, so the loop below can use the same index on both sides.
        Assert.True(a.Transform.ChildCount == b.Transform.ChildCount, $"children of {where}");
        for (var i = 0; i < a.Transform.ChildCount; i++)
        {
            var ca = a.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            var cb = b.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            // An inactive child is counted but not compared, nor is anything below it. Its
            // rectangles are checked again in the first frame after it is switched on.
            if (ca != null && cb != null && ca.GameObject.ActiveSelf) AssertSame(ca, cb, frame);
        }
    }

    private static void AssertCanvasesAgree(Canvas tracked, Canvas full, int frame)
    {
        Assert.True(tracked.IsVisible == full.IsVisible, $"visibility of {tracked.Name} in frame {frame}");
        Assert.True(tracked.ScaleFactor == full.ScaleFactor, $"scale of {tracked.Name} in frame {frame}");
        var da = tracked._drawList;
        var db = full._drawList;
        // Must come before the loop, which reads both lists at the same index.
        Assert.True(da.Count == db.Count, $"draw list length in frame {frame}: {da.Count} against {db.Count}");
        for (var i = 0; i < da.Count; i++)
        {
            Assert.True(da[i].GameObject.Name == db[i].GameObject.Name, $"draw list entry {i} in frame {frame}");
            // Checked on the tracked side: each element's stored index must equal its place in the
            // list, also after others were added, removed or reordered.
            Assert.True(da[i]._drawIndex == i, $"draw index of {da[i].GameObject.Name} in frame {frame}");
        }
        AssertSame(tracked.RectTransform, full.RectTransform, frame);
    }

    /// <summary>
    /// Runs 6000 frames for each seed, of which about 1200 bring a change. xUnit makes a new
    /// instance for each seed, so _nodes and _names start fresh. The last check compares layout
    /// counts: if the full canvas counted 6000, the tracked one must stay below 3000.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Laying_out_only_what_changed_gives_the_full_layout_every_frame(int seed)
    {
        // Has to come before Build, which already draws from _rng for the starting tree.
        _rng = new Random(seed);
        Build();
        for (var frame = 0; frame < 6000; frame++)
        {
            // One change at a time with quiet frames between, so a change the tracking misses is not hidden by another.
            if (_rng.Next(5) == 0) RandomChange();
            // Runs in quiet frames as well. A change that is only picked up a frame late still
            // fails, because the comparison follows at once.
            Frame();
            AssertCanvasesAgree(_tracked, _full, frame);
            AssertCanvasesAgree(_trackedWorld, _fullWorld, frame);
        }
        // The tracked canvas did settle in the quiet frames (else this checks nothing).
        Assert.True(_tracked._layoutCount * 2 < _full._layoutCount, $"{_tracked._layoutCount} layouts against {_full._layoutCount}");
    }
}

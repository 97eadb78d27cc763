using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine.UI;

/// <summary>
/// Lays out every canvas, hit-tests pointers and dispatches interface events each frame, and draws the canvases
/// with <see cref="DrawOverlay"/> (inside an open Raylib drawing frame). Headless it keeps the same state.
/// </summary>
public sealed partial class UIModule : EngineModule
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly PointerState _state = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _pointerIds = new(10);
    private int _registrations;
    private bool _prevMouseDown;
    private Vector2 _screenSize = new(1280, 720);
    private Rect? _safeArea;
    private GameObject? _selected;
    private bool _mouseOver;
    // The focus frame shows once the keys have moved the focus, and goes when a pointer presses again.
    private bool _keysFocus;
    private readonly Dictionary<int, bool> _touchOver = new();

    public override int Order => 40;

    /// <summary>The registered module; made and registered on first use.</summary>
    public static UIModule Current
    {
        get
        {
            var m = EngineLoop.GetModule<UIModule>();
            if (m == null)
            {
                m = new UIModule();
                EngineLoop.AddModule(m);
            }
            return m;
        }
    }

    /// <summary>Screen size in pixels; read from the window when one is open, settable headless.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = value;
    }

    /// <summary>Usable screen area (pixels, top-left origin); the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _screenSize.X, _screenSize.Y);
        set => _safeArea = value;
    }

    /// <summary>Projects a world point to screen pixels (x, y top-left origin) and view depth (z, ≤ 0 behind).</summary>
    public Func<Vector3, Vector3>? WorldToScreen { get; set; }

    /// <summary>Where pointer input comes from: Raylib polling with a window, a <see cref="ScriptedPointer"/> headless.</summary>
    public IPointerSource PointerSource { get; set; } = EngineLoop.Headless ? new ScriptedPointer() : new RaylibPointerSource();

    public float DragThreshold { get; set; } = 10f;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public GameObject? Selected => EngineObject.Alive(_selected) ? _selected : null;

    /// <summary>
    /// When set, the keys move the focus only among the controls under this object (a modal dialog): the controls
    /// beside it stay out of reach. A destroyed scope counts as none.
    /// </summary>
    public Transform? NavigationScope { get; set; }

    /// <summary>Uses Raylib for pointer and screen size (call once a window is open).</summary>
    public void UseRaylibInput() => PointerSource = new RaylibPointerSource();

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);

    // ---------------- frame hooks ----------------

    public override void BeginFrame()
    {
        if (Raylib.IsWindowReady()) _screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _state.Clear();
        PointerSource.Read(_state);
        // A scripted run steers the menus with the keys a keyboard would press.
        if (EngineLoop.GetModule<InputModule>()?.Script is { } script) _state.Keys |= script.Navigation;
        // Fresh "over UI" answers for this frame's game code, from the last layout.
        _mouseOver = _state.MousePresent && Raylib_Hit(_state.MousePosition);
        _touchOver.Clear();
        foreach (var t in _state.Touches) _touchOver[t.FingerId] = Raylib_Hit(t.Position);
    }

    private bool Raylib_Hit(Vector2 p) => Raycast(p) != null;

    public override void Update()
    {
        LayoutChanged();
        ProcessPointers();
        ProcessNavigation();
        RefreshSelectableStates();
    }

    public override void LateUpdate()
    {
        LayoutChanged();
        ChooseStillLine();
    }

    public override void Shutdown()
    {
        _canvases.Clear();
        _selectables.Clear();
        _stillLayers.Clear();
        _stillLine = null;
        _pointers.Clear();
        _selected = null;
        ReleaseGpu();
    }

    /// <summary>Frees font atlases and sprite textures on the GPU; call before closing the window.</summary>
    public static void ReleaseGpu()
    {
        UIFont.ReleaseAll();
        UITexture.ReleaseAllGpu();
    }

    internal bool AnyPointerOverUI()
    {
        if (_mouseOver) return true;
        foreach (var v in _touchOver.Values)
            if (v) return true;
        return false;
    }

    internal bool PointerOverUI(int id) => id < 0 ? _mouseOver : _touchOver.TryGetValue(id, out var v) && v;

    // ---------------- drawing ----------------

    /// <summary>Draws every visible canvas in sorting order. Call between BeginDrawing and EndDrawing, after the 3-D pass.</summary>
    public void DrawOverlay()
    {
        if (!Raylib.IsWindowReady()) return;
        // Mirrored elements (negative scale) and fans wind the other way; draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var render = RenderModule.CurrentIfAny;
        var reuse = render != null && render.Still == StillMode.Reuse;
        for (var c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas._visible) continue;
            var list = canvas._drawList;
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsAlive) continue;
                // The kept still frame already shows everything up to the line.
                if (reuse && BelowStillLine(c, i)) continue;
                UIDraw.SetClip(g._clipped, g._clipRect);
                try
                {
                    g.Draw();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"[UIModule] drawing {g.Name} failed");
                }
                AfterGraphic(render, g);
            }
        }
        UIDraw.EndFrame();
        DrawFocusFrame();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Colour of the frame around the control the keyboard or pad has the focus on.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.82f, 0.3f);

    // A tint alone hardly shows on coloured buttons: a frame tells a keyboard player where Enter goes.
    private void DrawFocusFrame()
    {
        if (!_keysFocus || Selected is not { } go || !go.ActiveInHierarchy) return;
        var s = go.GetComponent<Selectable>();
        if (s == null || !s.IsInteractable() || s.RectTransform._canvas is not { _visible: true }) return;
        var r = s.RectTransform.ScreenRect;
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 3f, r.Y - 3f, r.Width + 6f, r.Height + 6f), 4f, FocusColor.ToRaylib());
    }

    // ---------------- hit testing ----------------

    public Graphic? Raycast(Vector2 screen)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas._visible) continue;
            var list = canvas._drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g._blocksRaycasts || !g.IsAlive || !g.IsActiveAndEnabled) continue;
                if (g.HitTest(screen)) return g;
            }
        }
        return null;
    }

    /// <summary>Nearest component of type T on the object or its ancestors that is active and enabled.</summary>
    internal static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject? go) where T : class
        => FindHandler<T>(go) is Component c ? c.GameObject : null;

    /// <summary>The handler still exists and is active at the moment of dispatch.</summary>
    private static T? Live<T>(GameObject? go) where T : class
    {
        if (!EngineObject.Alive(go) || !go!.ActiveInHierarchy) return null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        return null;
    }

    // ---------------- pointer events ----------------

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData { PointerId = id };
            _pointers[id] = d;
        }
        return d;
    }

    private void ProcessPointers()
    {
        if (_state.Touches.Count > 0)
        {
            for (var i = 0; i < _state.Touches.Count; i++)
            {
                var t = _state.Touches[i];
                var down = t.Phase == TouchPhase.Began;
                var up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(Data(t.FingerId), t.Position, down, !up, up, t.Phase == TouchPhase.Canceled, 0f);
                if (up) Exit(Data(t.FingerId));
            }
            _prevMouseDown = false;
            return;
        }
        if (!_state.MousePresent) return;
        var isDown = _state.MouseDown;
        ProcessPointer(Data(-1), _state.MousePosition, isDown && !_prevMouseDown, isDown, !isDown && _prevMouseDown, false, _state.Scroll);
        _prevMouseDown = isDown;
    }

    private void Exit(PointerEventData d)
    {
        if (d.EnterTarget != null) Live<IPointerExitHandler>(d.EnterTarget)?.OnPointerExit(d);
        d.EnterTarget = null;
        d.Hovered = null;
    }

    private void ProcessPointer(PointerEventData d, Vector2 pos, bool pressed, bool held, bool released, bool canceled, float scroll)
    {
        d.Delta = d.Active ? pos - d.Position : Vector2.Zero;
        d.Position = pos;
        d.Active = true;
        d.ScrollDelta = scroll;
        var hit = Raycast(pos)?.GameObject;
        d.Hovered = hit;

        // Enter / exit follow the nearest object that listens for either.
        var enter = HandlerObject<IPointerEnterHandler>(hit) ?? HandlerObject<IPointerExitHandler>(hit);
        if (enter != d.EnterTarget)
        {
            if (d.EnterTarget != null) Live<IPointerExitHandler>(d.EnterTarget)?.OnPointerExit(d);
            d.EnterTarget = enter;
            if (enter != null) Live<IPointerEnterHandler>(enter)?.OnPointerEnter(d);
        }

        if (pressed)
        {
            d.PressPosition = pos;
            d.IsPressed = true;
            d.Dragging = false;
            var downTarget = HandlerObject<IPointerDownHandler>(hit);
            d.ClickTarget = HandlerObject<IPointerClickHandler>(hit);
            d.PressTarget = downTarget ?? d.ClickTarget;
            d.DragTarget = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
            _keysFocus = false;
            var sel = FindHandler<Selectable>(hit);
            SetSelected(sel != null && sel.IsInteractable() ? sel.GameObject : null);
            if (downTarget != null) Live<IPointerDownHandler>(downTarget)?.OnPointerDown(d);
        }

        if (d.IsPressed && held && !pressed)
        {
            if (!d.Dragging && d.DragTarget != null && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
            {
                d.Dragging = true;
                if (d.DragTarget != d.PressTarget && d.PressTarget != null)
                {
                    // A drag taken by someone else (a scroll view) cancels the press and its click.
                    Live<IPointerUpHandler>(d.PressTarget)?.OnPointerUp(d);
                    d.PressTarget = null;
                    d.ClickTarget = null;
                }
                Live<IBeginDragHandler>(d.DragTarget)?.OnBeginDrag(d);
            }
            if (d.Dragging && d.Delta != Vector2.Zero && d.DragTarget != null)
                Live<IDragHandler>(d.DragTarget)?.OnDrag(d);
        }

        if (released && d.IsPressed)
        {
            d.IsPressed = false;
            if (d.PressTarget != null) Live<IPointerUpHandler>(d.PressTarget)?.OnPointerUp(d);
            if (!canceled && d.ClickTarget != null && HandlerObject<IPointerClickHandler>(hit) == d.ClickTarget)
                Live<IPointerClickHandler>(d.ClickTarget)?.OnPointerClick(d);
            if (d.Dragging && d.DragTarget != null) Live<IEndDragHandler>(d.DragTarget)?.OnEndDrag(d);
            d.Dragging = false;
            d.PressTarget = null;
            d.ClickTarget = null;
            d.DragTarget = null;
        }

        if (scroll != 0f) FindHandler<IScrollHandler>(hit)?.OnScroll(d);
    }

    // ---------------- selection and navigation ----------------

    public void SetSelected(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old != null) Live<IDeselectHandler>(old)?.OnDeselect();
        if (go != null) Live<ISelectHandler>(go)?.OnSelect();
    }

    private void ProcessNavigation()
    {
        var keys = _state.Keys;
        if (keys == NavigationKeys.None) return;
        _keysFocus = true;
        var current = Selected != null ? FindHandler<Selectable>(Selected) : null;
        // A focus left outside the scope (the control that opened a dialog) is no starting point.
        if (current != null && (!current.IsInteractable() || !InScope(current))) current = null;
        if ((keys & NavigationKeys.Submit) != 0 && current != null)
        {
            Live<ISubmitHandler>(current.GameObject)?.OnSubmit();
            return;
        }
        Vector2 dir;
        if ((keys & NavigationKeys.Up) != 0) dir = new Vector2(0, -1);
        else if ((keys & NavigationKeys.Down) != 0) dir = new Vector2(0, 1);
        else if ((keys & NavigationKeys.Left) != 0) dir = new Vector2(-1, 0);
        else if ((keys & NavigationKeys.Right) != 0) dir = new Vector2(1, 0);
        else if ((keys & (NavigationKeys.Tab | NavigationKeys.ShiftTab)) != 0)
        {
            var next = NextInReadingOrder(current, (keys & NavigationKeys.ShiftTab) != 0 ? -1 : 1);
            if (next != null) SetSelected(next.GameObject);
            return;
        }
        else return;
        // A slider or a picker under the focus takes the arrows it has a use for.
        if (current != null && Live<IMoveHandler>(current.GameObject) is { } mover && mover.OnMove(new Vector2(dir.X, -dir.Y))) return;
        if (current == null)
        {
            var first = NextInReadingOrder(null, 1);
            if (first != null) SetSelected(first.GameObject);
            return;
        }
        var found = dir.Y < 0 && current.SelectOnUp is { } up && up.IsInteractable() && InScope(up) ? up : FindInDirection(current, dir);
        if (found != null) SetSelected(found.GameObject);
    }

    /// <summary>
    /// Drops navigation keys for the rest of this frame: a screen that uses the arrows itself (browsing a list)
    /// calls it from its update so the focus does not move as well.
    /// </summary>
    public void ConsumeNavigation(NavigationKeys keys) => _state.Keys &= ~keys;

    private static Vector2 Center(Selectable s) => s.RectTransform.ScreenRect.Center;

    private bool InScope(Selectable s) => NavigationScope is not { } scope || !EngineObject.Alive(scope) || s.Transform.IsChildOf(scope);

    private bool Reachable(Selectable s) => s.IsInteractable() && s.Navigable && InScope(s);

    private Selectable? FindInDirection(Selectable from, Vector2 dir)
    {
        var origin = Center(from);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from || !Reachable(s)) continue;
            var d = Center(s) - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private Selectable? NextInReadingOrder(Selectable? from, int step)
    {
        Selectable? best = null;
        (float, float) bestKey = default;
        var fromKey = from != null ? Key(from) : (step > 0 ? (float.MinValue, float.MinValue) : (float.MaxValue, float.MaxValue));
        foreach (var s in _selectables)
        {
            if (s == from || !Reachable(s)) continue;
            var k = Key(s);
            var after = step > 0 ? Less(fromKey, k) : Less(k, fromKey);
            if (!after) continue;
            if (best == null || (step > 0 ? Less(k, bestKey) : Less(bestKey, k))) { best = s; bestKey = k; }
        }
        if (best == null && from != null) return NextInReadingOrder(null, step);
        return best;

        static (float, float) Key(Selectable s)
        {
            var c = Center(s);
            return (MathF.Round(c.Y / 8f), c.X);
        }

        static bool Less((float, float) a, (float, float) b) => a.Item1 < b.Item1 || (a.Item1 == b.Item1 && a.Item2 < b.Item2);
    }

    private void RefreshSelectableStates()
    {
        for (var i = 0; i < _selectables.Count; i++) _selectables[i].RefreshState(false);
    }
}

/// <summary>Immediate layout of a canvas after changes made this frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Recomputes the canvas holding <paramref name="rect"/> (rectangles, layout groups, fitters) now.</summary>
    public static void ForceRebuild(RectTransform rect)
    {
        Canvas? canvas = null;
        for (var t = rect.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas != null) UIModule.Current.LayoutCanvas(canvas);
    }
}

using System.Numerics;

namespace Kerbside.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Base of controls: interactable flag, hover / press / selection state and its tint or sprite transition.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private RectTransform? _rt;
    internal bool _hover;
    internal bool _down;
    internal bool _selected;
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { _down = false; }
            RefreshState(false);
        }
    }

    /// <summary>Graphic tinted (or re-sprited) by the transition; usually the background image.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds of the tint fade (unscaled time).</summary>
    public float FadeDuration { get; set; } = 0.1f;
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    /// <summary>Reached by keyboard and game-pad navigation.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Where the up arrow goes from here when the layout's nearest control is not the one meant.</summary>
    public Selectable? SelectOnUp { get; set; }

    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;

    public RectTransform RectTransform => _rt ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public bool IsPressed => _down && IsInteractable();
    public bool IsPointerInside => _hover;
    public SelectionState CurrentState => Compute();

    /// <summary>Interactable, active and enabled, and no canvas group above forbids it — checked live.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && GameObject.ActiveInHierarchy && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UIModule.Current.Register(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        UIModule.Current.Unregister(this);
        _hover = false;
        _down = false;
    }

    /// <summary>Changes the background sprite shown in the normal state.</summary>
    public void SetBackground(Sprite? sprite)
    {
        _normalSprite = sprite;
        _normalSpriteKnown = true;
        if (TargetGraphic is Image img) img.Sprite = sprite;
        _shown = (SelectionState)(-1);
        RefreshState(true);
    }

    private SelectionState Compute()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_down) return SelectionState.Pressed;
        if (_selected) return SelectionState.Selected;
        if (_hover) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    internal void RefreshState(bool instant)
    {
        var s = Compute();
        if (s == _shown) return;
        _shown = s;
        var g = TargetGraphic;
        if (g == null) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var c = s switch
                {
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Selected => SelectedColor,
                    SelectionState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                g.CrossFadeTint(c, instant ? 0f : FadeDuration);
                break;
            case Transition.SpriteSwap when g is Image img:
                if (!_normalSpriteKnown)
                {
                    _normalSprite = img.Sprite;
                    _normalSpriteKnown = true;
                }
                img.Sprite = s switch
                {
                    SelectionState.Highlighted => HighlightedSprite ?? _normalSprite,
                    SelectionState.Pressed => PressedSprite ?? _normalSprite,
                    SelectionState.Selected => SelectedSprite ?? _normalSprite,
                    SelectionState.Disabled => DisabledSprite ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData e) { _hover = false; RefreshState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _down = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _down = false;
        RefreshState(false);
    }

    public virtual void OnSelect() { _selected = true; RefreshState(false); }
    public virtual void OnDeselect() { _selected = false; RefreshState(false); }

    /// <summary>Makes this the selected control.</summary>
    public void Select() => EventSystem.SetSelected(GameObject);
}

/// <summary>A push button: <see cref="OnClick"/> runs on click (or Submit) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();
    public virtual void OnSubmit() => Press();

    /// <summary>Clicks the button from code (ignored when not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A button that reports being held (hold-to-drive controls) and the pointer inside it.</summary>
public sealed class HoldButton : Button
{
    public UIEvent OnDown { get; } = new();
    public UIEvent OnUp { get; } = new();

    /// <summary>Held down by a pointer right now.</summary>
    public bool IsHeld => _down && IsInteractable();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (_down) OnDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        var was = _down;
        base.OnPointerUp(e);
        if (was) OnUp.Invoke();
    }

    protected override void OnDisable()
    {
        var was = _down;
        base.OnDisable();
        if (was) OnUp.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles)
            if (t != on && t.IsOn) t.IsOn = false;
    }
}

/// <summary>On/off switch; the graphic (check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic { get; set; }

    /// <summary>Joining a group turns the other toggles off when this one turns on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?._toggles.Remove(this);
            _group = value;
            if (value != null && !value._toggles.Contains(this)) value._toggles.Add(this);
            if (_isOn) value?.TurnedOn(this);
        }
    }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Show(); return; }
        _isOn = value;
        Show();
        if (value) _group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    protected override void Start() => Show();

    public void OnPointerClick(PointerEventData e) => Flip();
    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable()) return;
        // In a group that must keep one on, clicking the active toggle does nothing.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a handle.
/// <see cref="OnValueChanged"/> fires for drags and for values set from code; a non-interactable slider only displays.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IPointerClickHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        var nv = Clamp(v);
        var changed = nv != _value;
        _value = nv;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(nv);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var amin = FillRect.AnchorMin;
            var amax = FillRect.AnchorMax;
            if (axis == 0) { amin.X = Reversed ? 1 - n : 0; amax.X = Reversed ? 1 : n; }
            else { amin.Y = Reversed ? 1 - n : 0; amax.Y = Reversed ? 1 : n; }
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            var p = Reversed ? 1 - n : n;
            var amin = HandleRect.AnchorMin;
            var amax = HandleRect.AnchorMax;
            if (axis == 0) { amin.X = amax.X = p; }
            else { amin.Y = amax.Y = p; }
            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    protected override void Start() => UpdateVisuals();

    /// <summary>Share of the range one arrow key moves the value (a whole-number slider moves at least one).</summary>
    public float KeyStep { get; set; } = 0.1f;

    /// <summary>The arrows along the slider's direction step its value; the others move the focus on.</summary>
    public bool OnMove(Vector2 direction)
    {
        if (!IsInteractable()) return false;
        var along = Vertical ? direction.Y : direction.X;
        if (along == 0f) return false;
        if (Reversed) along = -along;
        var step = (_max - _min) * KeyStep;
        if (_whole) step = MathF.Max(1f, MathF.Round(step));
        Value = _value + MathF.Sign(along) * step;
        return true;
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);
    public void OnPointerClick(PointerEventData e) => SetFromPointer(e);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // The track is the fill's parent when there is one, else the slider itself.
        var track = FillRect?.Parent ?? HandleRect?.Parent ?? RectTransform;
        var local = track.ScreenToLocal(e.Position);
        var r = track.Rect;
        var n = Vertical ? (local.Y - r.YMin) / MathF.Max(1e-3f, r.Height) : (local.X - r.XMin) / MathF.Max(1e-3f, r.Width);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }
}

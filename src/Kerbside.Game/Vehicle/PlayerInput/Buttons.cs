using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>An on-screen button: <see cref="Click"/> is what a tap on its interface button does.</summary>
public class TapButton : Component
{
    /// <summary>The interface button on the same object, when it has one.</summary>
    public Button? _button;

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (_button != null) _button.Interactable = value;
        }
    }

    public event Action? Clicked;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(Click);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Click);

    /// <summary>A tap; ignored while the button is not interactable.</summary>
    public virtual void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClicked();
    }

    protected virtual void OnClicked() => Clicked?.Invoke();
}

/// <summary>A hold-to-act button: <see cref="Pressed"/> while a finger is down on it.</summary>
public sealed class CustomButton : TapButton
{
    private bool _pressed;
    private bool _inside;

    public bool Pressed => _pressed || _button is HoldButton { IsHeld: true };
    public bool IsPointerInside => _inside || (_button?.IsPointerInside ?? false);

    /// <summary>A finger down from code (tests, demos); the interface button reports its own.</summary>
    public void PointerDown()
    {
        if (Interactable) _pressed = true;
    }

    public void PointerUp() => _pressed = false;
    public void PointerEnter() => _inside = true;
    public void PointerExit() => _inside = false;

    protected override void OnDisable() => _pressed = false;
}

/// <summary>One look of a switch: its icon and the localisation key of its caption.</summary>
public sealed class ButtonState
{
    public string _sprite = "";
    public string _text = "";
}

/// <summary>An on/off switch that cycles through its looks; <see cref="Active"/> flips on every tap.</summary>
public sealed class SwitchableButton : TapButton
{
    public Image? _icon;
    public Label? _text;
    public ButtonState[] _states = [];
    public bool _isActive;
    public int _currentState;

    public bool Active => _isActive;
    public int StatesAmount => _states.Length;

    /// <summary>Icon and caption key of the current look, or empty when the switch has none.</summary>
    public ButtonState? CurrentState => _states.Length == 0 ? null : _states[_currentState];

    private Settings.ReactiveParameter<string>? _language;

    protected override void Start()
    {
        _language = Localization.LocalizationController.Language;
        _language.Changed += OnLanguageChanged;
        ShowState();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_language != null) _language.Changed -= OnLanguageChanged;
        _language = null;
    }

    private void OnLanguageChanged(string language) => ShowState();

    protected override void OnClicked()
    {
        Flip();
        base.OnClicked();
    }

    /// <summary>Shows <paramref name="active"/> without a click: for a state that something else (a key) changed.</summary>
    public void ShowActive(bool active)
    {
        if (active != _isActive) Flip();
    }

    private void Flip()
    {
        _isActive = !_isActive;
        if (_states.Length > 0) _currentState = (_currentState + 1) % _states.Length;
        ShowState();
    }

    private void ShowState()
    {
        var state = CurrentState;
        if (state == null) return;
        if (_icon != null && state._sprite != "") _icon.SpriteName = state._sprite;
        if (_text != null && state._text != "") _text.Text = Localization.LocalizationController.Get(state._text);
        if (_button?.TargetGraphic is { } graphic) graphic.Alpha = _isActive ? 1f : 0.55f;
    }
}

/// <summary>A button that works for <see cref="_duration"/> seconds and then recharges for <see cref="_reloadTime"/>.</summary>
public class RechargeableButton : TapButton
{
    /// <summary>Charge display: an image filled 0..1.</summary>
    public Image? _slider;
    public GameObject? _enabled;
    public GameObject? _disabled;
    public float _duration = 3f;
    public float _reloadTime = 10f;

    private Action<bool> _onStateChange = static _ => { };
    private Routine? _working;
    private Routine? _reloading;
    private float _reloadingCoeff;

    /// <summary>True while the effect is on, false when it ends.</summary>
    public event Action<bool> onStateChange
    {
        add => AtomicEvent.Add(ref _onStateChange, value);
        remove => AtomicEvent.Remove(ref _onStateChange, value);
    }

    private float _sliderValue = 1f;

    /// <summary>Charge shown on the button, 0..1.</summary>
    public float SliderValue
    {
        get => _sliderValue;
        private set
        {
            _sliderValue = value;
            if (_slider != null) _slider.FillAmount = value;
        }
    }
    public bool IsOn { get; private set; }

    protected override void OnClicked()
    {
        Interactable = false;
        SliderValue = 0f;
        base.OnClicked();
        _working = StartRoutine(Working());
    }

    private IEnumerator Working()
    {
        SetState(true);
        yield return Yielders.WaitForSeconds(_duration);
        SetState(false);
        _reloading = StartRoutine(Reloading());
    }

    private IEnumerator Reloading()
    {
        // Read when the reload starts, so a recharge time set after creation still counts.
        _reloadingCoeff = _reloadTime > 0f ? 1f / _reloadTime : float.PositiveInfinity;
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            t += Time.DeltaTime * _reloadingCoeff;
            SliderValue = Math.Min(t, 1f);
        }
        Interactable = true;
    }

    /// <summary>A fresh charge: stops the effect and the reload.</summary>
    public void Restore()
    {
        StopRoutine(_working);
        StopRoutine(_reloading);
        SetState(false);
        SliderValue = 1f;
        Interactable = true;
    }

    private void SetState(bool on)
    {
        IsOn = on;
        _enabled?.SetActive(on);
        _disabled?.SetActive(!on);
        _onStateChange(on);
    }
}

/// <summary>The boost button.</summary>
public sealed class BoostButton : RechargeableButton { }

/// <summary>Counts taps in quick succession and reports them as one click with the count.</summary>
public sealed class CountableClicksButton : TapButton
{
    public float _cooldownInterval = 0.5f;
    public float _maxClicksInterval = 0.5f;
    public int _maxClicksCount = 2;

    private Routine? _waiting;
    private float _timer;
    private int _clicksCount;

    /// <summary>Raised with the number of taps once the series is over.</summary>
    public new event Action<int>? Clicked;

    protected override void OnClicked()
    {
        _clicksCount++;
        StopRoutine(_waiting);
        _waiting = null;
        if (_clicksCount >= _maxClicksCount)
        {
            Complete();
            _waiting = StartRoutine(Cooldown());
            return;
        }
        _waiting = StartRoutine(Waiting());
    }

    private IEnumerator Waiting()
    {
        _timer = 0f;
        while (true)
        {
            yield return null;
            if (_timer >= _maxClicksInterval)
            {
                Complete();
                yield break;
            }
            _timer += Time.DeltaTime;
        }
    }

    private IEnumerator Cooldown()
    {
        Interactable = false;
        yield return Yielders.WaitForSeconds(_cooldownInterval);
        Interactable = true;
    }

    private void Complete()
    {
        var count = _clicksCount;
        _clicksCount = 0;
        Clicked?.Invoke(count);
    }
}

/// <summary>A panel that slides between a closed and an open height.</summary>
public sealed class MobileButtonsPanel : Component
{
    public float CloseY;
    public float OpenY;
    public float OpenCloseSpeed = 1000f;
    public TapButton? OpenButton;
    public TapButton? CloseButton;
    public float TargetY;
    private RectTransform? _rect;

    /// <summary>The panel's anchored height now.</summary>
    public float AnchoredY { get; private set; }

    protected override void Start()
    {
        OpenButton?.GameObject.SetActive(true);
        CloseButton?.GameObject.SetActive(false);
        AnchoredY = CloseY;
        TargetY = CloseY;
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _rect.AnchoredPosition = _rect.AnchoredPosition with { Y = CloseY };
        if (OpenButton != null) OpenButton.Clicked += Open;
        if (CloseButton != null) CloseButton.Clicked += Close;
    }

    public void Open()
    {
        TargetY = OpenY;
        OpenButton?.GameObject.SetActive(false);
        CloseButton?.GameObject.SetActive(true);
    }

    public void Close()
    {
        TargetY = CloseY;
        OpenButton?.GameObject.SetActive(true);
        CloseButton?.GameObject.SetActive(false);
    }

    // Unscaled: the panel is interface and slides while the game is paused too.
    protected override void Update()
    {
        AnchoredY = Mathf.MoveTowards(AnchoredY, TargetY, OpenCloseSpeed * Time.UnscaledDeltaTime);
        if (_rect != null && _rect.AnchoredPosition.Y != AnchoredY) _rect.AnchoredPosition = _rect.AnchoredPosition with { Y = AnchoredY };
    }

    protected override void OnDestroy()
    {
        if (OpenButton != null) OpenButton.Clicked -= Open;
        if (CloseButton != null) CloseButton.Clicked -= Close;
    }
}

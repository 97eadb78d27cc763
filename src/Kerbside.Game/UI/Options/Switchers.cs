using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>One choice of a switcher: the option value it stands for.</summary>
public class SwitchedItem
{
    public short Id;
}

/// <summary>A choice shown by its localized caption.</summary>
public class SwitchedStringItem : SwitchedItem
{
    public string LocalizationKey = "";

    public SwitchedStringItem() { }

    public SwitchedStringItem(short id, string key)
    {
        Id = id;
        LocalizationKey = key;
    }

    public string GetLocalizedString() => UILocalization.Get(LocalizationKey);
}

/// <summary>
/// Steps through a list of items with a left and a right button. A stored value that is not among the items
/// selects the default item instead of failing.
/// </summary>
public abstract class OptionBaseSwitcher<T> : Component where T : SwitchedItem
{
    public List<T> _items = new();
    public Button? _leftButton;
    public Button? _rightButton;
    public bool _looped;

    private Action<short> _itemSwitched = static _ => { };
    private int _index;
    private bool _listening;

    public IReadOnlyList<T> Items { get; private set; } = Array.Empty<T>();
    public int MinIndex => 0;
    public int MaxIndex => Items.Count - 1;
    public int Index => _index;
    public T? Item => _index >= 0 && _index < Items.Count ? Items[_index] : null;

    protected override void Start()
    {
        _leftButton?.OnClick.AddListener(StepLeft);
        _rightButton?.OnClick.AddListener(StepRight);
        AddListeners();
        _listening = true;
    }

    protected override void OnDestroy()
    {
        _leftButton?.OnClick.RemoveListener(StepLeft);
        _rightButton?.OnClick.RemoveListener(StepRight);
        if (_listening) RemoveListeners();
        _listening = false;
    }

    public void StepLeft() => SetIndex(_index - 1);
    public void StepRight() => SetIndex(_index + 1);

    /// <summary>
    /// Shows <paramref name="items"/> (the configured ones when none) at the first with id <paramref name="itemId"/>;
    /// when none has it, at the one with <paramref name="defaultId"/>, else at the first.
    /// </summary>
    public void Init(short itemId, IReadOnlyList<T>? items = null, Action<short>? callback = null, short? defaultId = null)
    {
        Items = items ?? _items;
        _itemSwitched = callback ?? (static _ => { });
        var index = IndexOf(itemId);
        if (index < 0 && defaultId is { } fallback) index = IndexOf(fallback);
        _index = Math.Max(0, index);
        RefreshButtons();
        UpdateVisual();
    }

    private int IndexOf(short id)
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].Id == id) return i;
        return -1;
    }

    public void SetIndex(int index)
    {
        if (Items.Count == 0) return;
        if (_looped)
        {
            if (index < MinIndex) index = MaxIndex;
            else if (index > MaxIndex) index = MinIndex;
        }
        else index = Math.Clamp(index, MinIndex, MaxIndex);
        _index = index;
        RefreshButtons();
        UpdateVisual();
        _itemSwitched(Items[_index].Id);
    }

    private void RefreshButtons()
    {
        if (_looped) return;
        if (_leftButton != null) _leftButton.Interactable = _index > MinIndex;
        if (_rightButton != null) _rightButton.Interactable = _index < MaxIndex;
    }

    protected virtual void AddListeners() { }
    protected virtual void RemoveListeners() { }
    protected abstract void UpdateVisual();
}

/// <summary>A switcher that shows its item's caption and rewrites it when the language changes.</summary>
public sealed class OptionStringSwitcher : OptionBaseSwitcher<SwitchedStringItem>
{
    public Label? _valueText;

    protected override void AddListeners() => UILocalization.onLanguageChanged += OnLanguageChanged;
    protected override void RemoveListeners() => UILocalization.onLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language) => UpdateVisual();

    protected override void UpdateVisual()
    {
        if (_valueText != null && Item != null) _valueText.Text = Item.GetLocalizedString();
    }
}

/// <summary>A two-state choice worked by a left button (state 0) and a right button (state 1).</summary>
public abstract class OptionTwoStateSwitcher : Component
{
    public Button? _leftButton;
    public Button? _rightButton;
    public ColorChanger? _colorChanger;
    public int _currentState;
    private Action<int> _onSwitched = static _ => { };

    public event Action<int> OnSwitched
    {
        add => Common.AtomicEvent.Add(ref _onSwitched, value);
        remove => Common.AtomicEvent.Remove(ref _onSwitched, value);
    }

    public int State => _currentState;

    protected override void Start()
    {
        _leftButton?.OnClick.AddListener(Left);
        _rightButton?.OnClick.AddListener(Right);
        Refresh();
    }

    protected override void OnDestroy()
    {
        _leftButton?.OnClick.RemoveListener(Left);
        _rightButton?.OnClick.RemoveListener(Right);
    }

    public void Init(int state)
    {
        _currentState = state;
        Refresh();
    }

    public void Left() => Switch(0);
    public void Right() => Switch(1);

    private void Switch(int state)
    {
        _currentState = state;
        Refresh();
        _onSwitched(state);
    }

    protected abstract void Refresh();
}

/// <summary>An off / on choice with a caption: left is off, right is on.</summary>
public sealed class OptionToggle : OptionTwoStateSwitcher
{
    public const string OnKey = "ui.settings.switch.on";
    public const string OffKey = "ui.settings.switch.off";
    private static readonly Color OnColour = new(1f, 1f, 1f, 1f);
    private static readonly Color OffColour = new(0.5f, 0.5f, 0.5f, 1f);

    public Label? _valueText;
    private bool _listening;

    protected override void Start()
    {
        UILocalization.onLanguageChanged += OnLanguageChanged;
        _listening = true;
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) UILocalization.onLanguageChanged -= OnLanguageChanged;
        _listening = false;
    }

    private void OnLanguageChanged(string language) => Refresh();

    protected override void Refresh()
    {
        var on = _currentState != 0;
        if (_valueText != null)
        {
            _valueText.Text = UILocalization.Get(on ? OnKey : OffKey);
            _valueText.Color = on ? OnColour : OffColour;
        }
        _colorChanger?.Change(_currentState);
        if (_leftButton != null) _leftButton.Interactable = on;
        if (_rightButton != null) _rightButton.Interactable = !on;
    }
}

/// <summary>A two-way choice shown by its buttons: the chosen side is lit and cannot be pressed again.</summary>
public sealed class OptionButtonSwitcher : OptionTwoStateSwitcher
{
    public Color _disabledButtonIcon = new(0.3f, 0.32f, 0.36f);
    public Color _enabledButtonIcon = UIFactory.ButtonColor;
    public Image? _leftButtonBackground;
    public Image? _rightButtonBackground;

    protected override void Refresh()
    {
        var left = _currentState == 0;
        if (_leftButtonBackground != null) _leftButtonBackground.Color = left ? _enabledButtonIcon : _disabledButtonIcon;
        if (_rightButtonBackground != null) _rightButtonBackground.Color = left ? _disabledButtonIcon : _enabledButtonIcon;
        _colorChanger?.Change(_currentState);
        // The chosen side is not pressable; the other one is.
        if (_leftButton != null) _leftButton.Interactable = !left;
        if (_rightButton != null) _rightButton.Interactable = left;
    }
}

/*
 * Builds one button per language, marks the current one and writes the player's choice to the
 * language option. Build clones the template into the grid and subscribes Select to each clone. A
 * press then runs from the button's Selected event to Select, which re-marks the whole list before
 * storing the language, so at most one button is marked after a press.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Settings;

namespace Kerbside.Game.UI;

/// <summary>One language choice; selected, it cannot be pressed again.</summary>
public sealed class LanguageButton : Component
{
    public string Language = "";
    public Label? _title;
    public Button? _button;
    public ColorChanger? _colorChanger;

    public event Action<LanguageButton>? Selected;

    protected override void Awake() => _button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    private void OnClick() => Selected?.Invoke(this);

    /// <summary>
    /// OptionsWindow reads this to focus the first button not selected, since the selected one is
    /// not interactable.
    /// </summary>
    public bool IsSelected { get; private set; }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (_button != null) _button.Interactable = !selected;
        _colorChanger?.Change(selected ? 1 : 0);
    }
}

/// <summary>A grid of the translation table's languages; choosing one sets the language option at once.</summary>
public sealed class LanguageSettings : Component
{
    public LanguageButton? _buttonTemplate;
    public Transform? _buttonsGrid;

    private readonly List<LanguageButton> _buttons = new();

    public IReadOnlyList<LanguageButton> Buttons => _buttons;

    /// <summary>The language names as the player reads them: in their own language.</summary>
    public static string Title(string language) => language switch
    {
        "Russian" => "Русский",
        _ => language,
    };

    public void Build(IReadOnlyList<string> languages, string current)
    {
        // Without a template or a grid the list stays empty and Select is never subscribed.
        if (_buttonTemplate == null || _buttonsGrid == null) return;
        _buttonTemplate.GameObject.SetActive(false);
        foreach (var language in languages)
        {
            var go = Instantiate(_buttonTemplate.GameObject, _buttonsGrid);
            go.SetActive(true);
            go.Name = "Language_" + language;
            var button = go.GetComponent<LanguageButton>()!;
            button.Language = language;
            if (button._title != null) button._title.Text = Title(language);
            button.Selected += Select;
            _buttons.Add(button);
        }
        // Marks directly instead of through Select, so building the list never writes the option.
        // A current value that matches no language leaves all buttons pressable.
        foreach (var b in _buttons) b.SetSelected(b.Language == current);
    }

    public void Select(LanguageButton chosen)
    {
        foreach (var b in _buttons) b.SetSelected(ReferenceEquals(b, chosen));
        var option = OptionsController.Instance.Language;
        // Until the option is initialized, a press moves only the mark and stores nothing.
        if (option.IsInitialized) option.Value = chosen.Language;
    }
}

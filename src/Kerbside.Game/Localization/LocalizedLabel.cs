using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Localization;

/// <summary>Shows the text of <see cref="_key"/> and shows it again whenever the language changes.</summary>
public abstract class LocalizedLabel : Component
{
    /// <summary>The localization key, set in the scene.</summary>
    public string _key = "";

    private Action<string>? _onLanguageChanged;
    private ReactiveParameter<string>? _subscribed;

    protected override void Start()
    {
        Refresh();
        _onLanguageChanged ??= _ => Refresh();
        _subscribed = LocalizationController.Language;
        _subscribed.Changed += _onLanguageChanged;
    }

    protected override void OnDestroy()
    {
        // Unsubscribe from the parameter we joined, even if the controller was reset since.
        if (_subscribed != null && _onLanguageChanged != null) _subscribed.Changed -= _onLanguageChanged;
        _subscribed = null;
    }

    /// <summary>Looks the key up again and shows it.</summary>
    public void Refresh() => UpdateText(LocalizationController.Get(_key));

    protected abstract void UpdateText(string text);
}

/// <summary>Writes the localized text into the <see cref="Label"/> on its own object, as plain text.</summary>
public sealed class LocalizedText : LocalizedLabel
{
    private Label? _label;

    protected override void UpdateText(string text)
    {
        _label ??= GetComponent<Label>();
        if (_label == null) return;
        _label.RichTextEnabled = false;
        _label.Text = text;
    }
}

/// <summary>Writes the localized text into the <see cref="Label"/> on its own object, tags and all.</summary>
public sealed class LocalizedRichText : LocalizedLabel
{
    private Label? _label;

    protected override void UpdateText(string text)
    {
        _label ??= GetComponent<Label>();
        if (_label == null) return;
        _label.RichTextEnabled = true;
        _label.Text = text;
    }
}

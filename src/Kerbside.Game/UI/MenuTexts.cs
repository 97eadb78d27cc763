using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>A view that writes texts of its own (formatted ones) whenever its <see cref="MenuTexts"/> are written.</summary>
public interface ILocalizedView
{
    void OnTextsRefreshed();
}

/// <summary>
/// The labels of a garage screen with their text keys: written from the translation table at start and again on
/// every language change.
/// </summary>
public sealed class MenuTexts : Component
{
    public readonly List<(Label Label, string Key)> _items = new();

    private bool _listening;

    /// <summary>The texts of <paramref name="go"/>, added on first use.</summary>
    public static MenuTexts On(GameObject go) => go.GetComponent<MenuTexts>() ?? go.AddComponent<MenuTexts>();

    /// <summary>Shows <paramref name="key"/>'s text on <paramref name="label"/> from now on; returns the label.</summary>
    public Label Add(Label label, string key)
    {
        // Translations run longer or shorter than English: one line, shrunk to fit where needed.
        label.WordWrap = false;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = label.FontSize * 0.55f;
        label.AutoSize = true;
        _items.Add((label, key));
        return label;
    }

    protected override void Start()
    {
        Refresh();
        UILocalization.onLanguageChanged += OnLanguageChanged;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) UILocalization.onLanguageChanged -= OnLanguageChanged;
        _listening = false;
    }

    private void OnLanguageChanged(string language) => Refresh();

    public void Refresh()
    {
        foreach (var (label, key) in _items)
            if (label != null && label.IsAlive) label.Text = UILocalization.Get(key);
        GetComponent<ILocalizedView>()?.OnTextsRefreshed();
    }
}

using Kerbside.Game.Races;
using Kerbside.Game.Common;
using Kerbside.Game.Localization;
using Kerbside.Game.Settings;

namespace Kerbside.Game.UI;

/// <summary>Points the windows' and the checkpoints' text look-ups at the translation table.</summary>
public static class LocalizedSubsystems
{
    private sealed class Connection
    {
        public bool Listening;
        public LanguageOption? LanguageOption;
    }

    private static readonly Slot<Connection> _state = GameState.Slot(static () => new Connection());

    /// <summary>Sets the look-ups every time (tests swap them out); listens for language changes once.</summary>
    public static void Connect()
    {
        RaceLocale.Get = static key => LocalizationController.Get(key);
        UILocalization.SetLookup(static key => LocalizationController.Get(key));
        if (_state.Value.Listening) return;
        _state.Value.Listening = true;
        LocalizationController.Language.Changed += static language =>
        {
            RaceLocale.ChangeLanguage(language);
            UILocalization.LanguageChanged(language);
        };
    }

    /// <summary>
    /// Gives the language option the table's languages and default, and makes it drive the current language.
    /// Call before the option is initialised; listening is set up once per option.
    /// </summary>
    public static void ConnectLanguageOption(LanguageOption option)
    {
        option.KnownLanguages = LocalizationController.KnownLanguages;
        option.DefaultLanguage = LocalizationSettings.Instance.DefaultLanguage;
        var state = _state.Value;
        if (ReferenceEquals(state.LanguageOption, option)) return;
        if (state.LanguageOption != null) state.LanguageOption.Changed -= OnLanguageOption;
        state.LanguageOption = option;
        option.Changed += OnLanguageOption;
    }

    private static void OnLanguageOption(string language) => LocalizationController.Language.Value = language;
}

using Kerbside.Game.Races;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;

namespace Kerbside.Game.Localization;

/// <summary>Points the windows' and the checkpoints' text look-ups at the translation table.</summary>
public static class LocalizedSubsystems
{
    private static bool _listening;

    /// <summary>Sets the look-ups every time (tests swap them out); listens for language changes once.</summary>
    public static void Connect()
    {
        RaceLocale.Get = static key => LocalizationController.Get(key);
        UILocalization.SetLookup(static key => LocalizationController.Get(key));
        if (_listening) return;
        _listening = true;
        LocalizationController.Language.Changed += static language =>
        {
            RaceLocale.ChangeLanguage(language);
            UILocalization.LanguageChanged(language);
        };
    }

    private static LanguageOption? _languageOption;

    /// <summary>
    /// Gives the language option the table's languages and default, and makes it drive the current language.
    /// Call before the option is initialised; listening is set up once per option.
    /// </summary>
    public static void ConnectLanguageOption(LanguageOption option)
    {
        option.KnownLanguages = LocalizationController.KnownLanguages;
        option.DefaultLanguage = LocalizationSettings.Instance.DefaultLanguage;
        if (ReferenceEquals(_languageOption, option)) return;
        if (_languageOption != null) _languageOption.Changed -= OnLanguageOption;
        _languageOption = option;
        option.Changed += OnLanguageOption;
    }

    private static void OnLanguageOption(string language) => LocalizationController.Language.Value = language;
}

using Kerbside.Game.Races;
using Kerbside.Game.UI;
using Kerbside.Game.Localization;

namespace Kerbside.Game.UI;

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
}

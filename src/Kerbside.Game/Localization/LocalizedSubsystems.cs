using Kerbside.Game.Races;
using Kerbside.Game.UI;

namespace Kerbside.Game.Localization;

/// <summary>Points the windows' and the checkpoints' text look-ups at the translation table.</summary>
public static class LocalizedSubsystems
{
    private static bool _connected;

    public static void Connect()
    {
        if (_connected) return;
        _connected = true;
        RaceLocale.Get = static key => LocalizationController.Get(key);
        UILocalization.SetLookup(static key => LocalizationController.Get(key));
        LocalizationController.Language.Changed += static language =>
        {
            RaceLocale.ChangeLanguage(language);
            UILocalization.LanguageChanged(language);
        };
    }
}

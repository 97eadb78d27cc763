using Kerbside.Game.Races;
using Kerbside.Game.Localization;
using Kerbside.Game.Common;

namespace Kerbside.Game.UI;

/// <summary>Points the windows' and the checkpoints' text look-ups at the translation table.</summary>
public static class LocalizedSubsystems
{
    private sealed class Connection
    {
        public bool Listening;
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
}

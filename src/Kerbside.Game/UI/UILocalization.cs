using Kerbside.Game.Common;

namespace Kerbside.Game.UI;

/// <summary>
/// Where windows get their texts and hear of language changes. The translation table is plugged in with
/// <see cref="SetLookup"/>; without one a key reads as itself.
/// </summary>
public static class UILocalization
{
    private sealed class Texts
    {
        public Func<string, string> Lookup = static key => key;
        public Action<string> OnLanguageChanged = static _ => { };
    }

    private static readonly Slot<Texts> _state = GameState.Slot(static () => new Texts());

    /// <summary>Raised with the new language after the lookup changed.</summary>
    public static event Action<string> onLanguageChanged
    {
        add => AtomicEvent.Add(ref _state.Value.OnLanguageChanged, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnLanguageChanged, value);
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        try
        {
            return _state.Value.Lookup(key) ?? key;
        }
        catch (Exception e)
        {
            Kerbside.Engine.Log.Exception(e, "[UILocalization::Get] " + key);
            return key;
        }
    }

    public static void SetLookup(Func<string, string>? lookup) => _state.Value.Lookup = lookup ?? (static key => key);

    /// <summary>Tells every window that the language is now <paramref name="language"/>.</summary>
    public static void LanguageChanged(string language) => _state.Value.OnLanguageChanged(language);
}

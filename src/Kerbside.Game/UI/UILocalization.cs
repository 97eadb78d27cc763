using Kerbside.Game.Common;

namespace Kerbside.Game.UI;

/// <summary>
/// Where windows get their texts and hear of language changes. Until a translation table is plugged in with
/// <see cref="SetLookup"/>, a key reads as itself.
/// </summary>
public static class UILocalization
{
    private static Func<string, string> _lookup = static key => key;
    private static Action<string> _onLanguageChanged = static _ => { };

    /// <summary>Raised with the new language after the lookup changed.</summary>
    public static event Action<string> onLanguageChanged
    {
        add => AtomicEvent.Add(ref _onLanguageChanged, value);
        remove => AtomicEvent.Remove(ref _onLanguageChanged, value);
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        try
        {
            return _lookup(key) ?? key;
        }
        catch (Exception e)
        {
            Kerbside.Engine.Log.Exception(e, "[UILocalization::Get] " + key);
            return key;
        }
    }

    public static void SetLookup(Func<string, string>? lookup) => _lookup = lookup ?? (static key => key);

    /// <summary>Tells every window that the language is now <paramref name="language"/>.</summary>
    public static void LanguageChanged(string language) => _onLanguageChanged(language);

    internal static void ResetForTests()
    {
        _lookup = static key => key;
        _onLanguageChanged = static _ => { };
    }
}

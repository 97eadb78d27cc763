using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Settings;
using Kerbside.Game.Common;

namespace Kerbside.Game.Localization;

/// <summary>
/// Texts by key in the current language. A missing translation falls back to the default language, a
/// missing key to the key itself; every miss is logged and none throws.
/// </summary>
public static class LocalizationController
{
    private const string GetContext = "[LocalizationController::Get] ";

    // A device language the table lacks, read as one it is likely to have.
    private static readonly Dictionary<string, string> SystemLanguageAssociations = new(StringComparer.Ordinal)
    {
        ["Ukrainian"] = "Russian",
        ["Belarusian"] = "Russian",
    };

    private sealed class Table
    {
        public ReactiveParameter<string>? Language;
        public Dictionary<string, Dictionary<string, string>>? KeysValues;
        public IReadOnlyList<string>? KnownLanguages;
    }

    private static readonly Slot<Table> _state = GameState.Slot(static () => new Table());

    /// <summary>The current language name; starts at, and defaults to, the settings' default language.</summary>
    public static ReactiveParameter<string> Language =>
        _state.Value.Language ??= new ReactiveParameter<string>(LocalizationSettings.Instance.DefaultLanguage);

    /// <summary>key → (language → text); the table is read on first use.</summary>
    public static Dictionary<string, Dictionary<string, string>> KeysValues
    {
        get
        {
            if (_state.Value.KeysValues == null) Update();
            return _state.Value.KeysValues!;
        }
    }

    /// <summary>The table's languages in column order.</summary>
    public static IReadOnlyList<string> KnownLanguages
    {
        get
        {
            if (_state.Value.KnownLanguages == null) Update();
            return _state.Value.KnownLanguages!;
        }
    }

    /// <summary>Reads the settings' translation table again.</summary>
    public static void Update()
    {
        var settings = LocalizationSettings.Instance;
        var asset = settings.Asset;
        if (asset == null)
        {
            Log.Error("[LocalizationController::Update] translation table '" + settings.AssetPath + "' not found");
            Apply(new LocalizationTable(new(StringComparer.Ordinal), []));
            return;
        }
        Apply(LocalizationParser.Parse(asset.Text, asset.Name));
    }

    /// <summary>Reads <paramref name="text"/> as the translation table.</summary>
    public static void Update(string text, string source = "text") => Apply(LocalizationParser.Parse(text, source));

    private static void Apply(LocalizationTable table)
    {
        _state.Value.KeysValues = table.KeysValues;
        _state.Value.KnownLanguages = table.KnownLanguages;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else the default one, else the key.</summary>
    public static string Get(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error(GetContext + "Localization key is empty!");
            return "";
        }
        if (!KeysValues.TryGetValue(key, out var texts))
        {
            Log.Error(GetContext + "Localization key '" + key + "' not found!");
            return key;
        }
        var language = Language;
        if (TryGet(key, texts, language.Value, out var text)) return text;
        if (language.DefaultValue != language.Value && TryGet(key, texts, language.DefaultValue, out text)) return text;
        Log.Error(GetContext + "Localization key '" + key + "' translation not found!");
        return key;
    }

    /// <summary><see cref="Get(string)"/> used as a composite format ("{0}", "{1}", …) with <paramref name="args"/>.</summary>
    public static string Get(string? key, params object?[] args)
    {
        var format = Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            // A translator's stray brace must not take a window down; show the text as it is.
            Log.Error(GetContext + "Localization key '" + key + "' text '" + format + "' is not a valid format: " + e.Message);
            return format;
        }
    }

    private static bool TryGet(string key, Dictionary<string, string> texts, string? language, out string text)
    {
        text = "";
        if (language == null || !texts.TryGetValue(language, out var found))
        {
            Log.Error(GetContext + "Localization key '" + key + "' translation for language '" + language + "' not found!");
            return false;
        }
        if (found.Length == 0)
        {
            Log.Error(GetContext + "Localization key '" + key + "' translation for language '" + language + "' is empty!");
            return false;
        }
        text = found;
        return true;
    }

    /// <summary>
    /// The table's language for a device language given by its English name ("Russian"); Ukrainian and
    /// Belarusian read as Russian. The default language when the table has no such column.
    /// </summary>
    public static string LanguageForSystem(string? systemLanguage)
    {
        var name = systemLanguage ?? "";
        if (SystemLanguageAssociations.TryGetValue(name, out var instead)) name = instead;
        foreach (var known in KnownLanguages)
            if (string.Equals(known, name, StringComparison.Ordinal)) return known;
        return LocalizationSettings.Instance.DefaultLanguage;
    }

    /// <summary>The table's language for this device (<see cref="Application.SystemLanguage"/>).</summary>
    public static string SystemLanguage => LanguageForSystem(Application.SystemLanguage);
}

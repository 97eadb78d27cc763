using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Localization;

/// <summary>
/// The content check of the translation settings and table. The table is read by the game's own parser;
/// its faults (rows it leaves out) are collected as it reports them, and the parsed table is then checked for
/// the default language and for keys without a text in some language (which show the default text instead).
/// </summary>
public static class LocalizationCheck
{
    private const string ParserContext = "[LocalizationParser::Parse] ";

    public static void Check(string root, ContentReport report)
    {
        var settingsCheck = report.For(LocalizationSettings.ResourceName + ".json");
        var settings = ContentFile.ReadJson<LocalizationSettings>(root, LocalizationSettings.ResourceName, settingsCheck);
        if (settings == null) return;
        if (string.IsNullOrWhiteSpace(settings.DefaultLanguage)) settingsCheck.Fault("DefaultLanguage", "empty");
        if (string.IsNullOrWhiteSpace(settings.AssetPath))
        {
            settingsCheck.Fault("AssetPath", "empty: there is no translation table");
            return;
        }
        var file = settings.AssetPath + ".csv";
        var tableCheck = report.For(file);
        var text = ContentFile.ReadText(root, file, tableCheck);
        if (text == null) return;
        CheckTable(tableCheck, text, settings.DefaultLanguage);
    }

    /// <summary>Checks a table's text as the game would read it.</summary>
    public static void CheckTable(FileCheck c, string text, string defaultLanguage)
    {
        var prefix = ParserContext + c.File + ": ";
        void Collect(LogEntry e)
        {
            if (e.Level != LogLevel.Error || !e.Message.StartsWith(prefix, StringComparison.Ordinal)) return;
            var rest = e.Message[prefix.Length..];
            var cut = rest.IndexOf(": ", StringComparison.Ordinal);
            if (cut < 0) c.Fault("table", rest);
            else c.Fault(rest[..cut], rest[(cut + 2)..]);
        }
        LocalizationTable table;
        Log.Written += Collect;
        try
        {
            table = LocalizationParser.Parse(text, c.File);
        }
        finally
        {
            Log.Written -= Collect;
        }
        if (table.KnownLanguages.Count == 0)
        {
            c.Fault("header", "no language column");
            return;
        }
        if (!table.KnownLanguages.Contains(defaultLanguage))
            c.Fault("header", $"the default language '{defaultLanguage}' has no column");
        foreach (var (key, texts) in table.KeysValues)
            foreach (var language in table.KnownLanguages)
                if (!texts.TryGetValue(language, out var t) || string.IsNullOrWhiteSpace(t))
                    c.Fault($"key '{key}'", $"no {language} text; the {defaultLanguage} text is shown");
    }
}

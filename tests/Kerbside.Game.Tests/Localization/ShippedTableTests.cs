using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Tests.Localization;

/// <summary>The translation table the game ships: it reads cleanly and has every key the game asks for.</summary>
public sealed partial class ShippedTableTests : LocalizationTest
{
    // Every key the code and the content look up, so a new look-up without its texts fails here.
    public static TheoryData<string> GameKeys => CodeKeys.Keys();

    [Fact]
    public void Settings_and_table_load_without_faults()
    {
        Assert.Equal("English", LocalizationSettings.Instance.DefaultLanguage);
        Assert.Equal(["English", "Russian"], LocalizationController.KnownLanguages);
        Assert.Contains(Logged, e => e.Message.EndsWith("LocalizationSettings load success"));
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void Every_game_key_has_texts_with_the_same_arguments_in_every_language(string key)
    {
        Assert.True(LocalizationController.KeysValues.TryGetValue(key, out var texts), $"'{key}' is not in the table");
        var english = texts["English"];
        foreach (var language in LocalizationController.KnownLanguages)
        {
            Assert.False(string.IsNullOrWhiteSpace(texts[language]), $"{key} has no {language} text");
            Assert.Equal(Arguments(english), Arguments(texts[language]));
        }
        Assert.Empty(Errors);
    }

    // Rows no code reads yet (for windows still to come) keep the same check.
    public static TheoryData<string> TableKeys()
    {
        // Read straight from the file: the shared table belongs to the test that runs.
        var table = LocalizationParser.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "Localization", "Localization.csv")));
        var data = new TheoryData<string>();
        foreach (var key in table.KeysValues.Keys) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(TableKeys))]
    public void Every_row_of_the_table_has_texts_with_the_same_arguments_in_every_language(string key)
        => Every_game_key_has_texts_with_the_same_arguments_in_every_language(key);

    [Fact]
    public void Russian_texts_come_through_in_Russian()
    {
        LocalizationController.Language.Value = "Russian";

        Assert.Equal("Загрузка...", LocalizationController.Get("ui.loading"));
        Assert.Equal("Доброе утро, водитель!", LocalizationController.Get("notifications.morning.title"));
        Assert.Equal("Оцените игру и получите 4000 кристаллов!", LocalizationController.Get("ui.ratewindow.text", 4000));
    }

    private static string[] Arguments(string text) =>
        ArgumentPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex ArgumentPattern();
}

using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Tests.Localization;

/// <summary>The translation table the game ships: it reads cleanly and has every key the game asks for.</summary>
public sealed partial class ShippedTableTests : LocalizationTest
{
    public static TheoryData<string> GameKeys => new()
    {
        "ui.loading", "ui.day", "ui.infobox.adserror", "ui.infobox.connectionError", "ui.ratewindow.text",
        "ui.settings.switch.on", "ui.settings.switch.off", "ui.race.ready.header", "ui.race.start.header",
        "checkpoint.race.header", "botRace.header", "checkpoint.currency.header", "checkpoint.jump.header",
        "checkpoint.jump.fail", "checkpoint.speed.header", "checkpoint.ad.watch",
        "ui.button.yes", "ui.button.no", "ui.button.start",
        "ui.window.pause.career", "ui.window.pause.distance", "ui.window.pause.drift", "ui.window.pause.jump",
        "ui.dailytasks.task.enemykill", "ui.dailytasks.task.grenadekill", "ui.dailytasks.task.moneyearn",
        "ui.dailytasks.task.playmatches", "ui.dailytasks.task.winmatches",
        "ui.controls.grip", "ui.controls.drift", "ui.controls.abs_on", "ui.controls.abs_off", "ui.controls.normal",
        "ui.controls.drift_mode", "ui.controls.radio_on", "ui.controls.radio_off", "ui.controls.lights_on",
        "ui.controls.lights_off",
        "unit.km", "unit.kph", "unit.m", "unit.mi", "unit.mph", "unit.yd",
        "notifications.morning.title", "notifications.morning.text",
        "notifications.evening.title", "notifications.evening.text",
    };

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
        var texts = LocalizationController.KeysValues[key];
        var english = texts["English"];
        foreach (var language in LocalizationController.KnownLanguages)
        {
            Assert.False(string.IsNullOrWhiteSpace(texts[language]), $"{key} has no {language} text");
            Assert.Equal(Arguments(english), Arguments(texts[language]));
        }
        Assert.Empty(Errors);
    }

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

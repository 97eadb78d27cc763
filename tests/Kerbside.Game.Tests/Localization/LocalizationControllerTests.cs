using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Tests.Localization;

public sealed class LocalizationControllerTests : LocalizationTest
{
    private const string Table = Header
        + "both,Hello,Привет\r\n"
        + "ru.empty,Only English,\r\n"
        + "en.empty,,Только русский\r\n"
        + "none,,\r\n"
        + "career,Career: {0}%,Карьера: {0}%\r\n"
        + "broken,Gift {,Подарок {\r\n";

    [Theory]
    [InlineData("both", "Russian", "Привет", null)]
    [InlineData("both", "English", "Hello", null)]
    [InlineData("ru.empty", "Russian", "Only English", "Localization key 'ru.empty' translation for language 'Russian' is empty!")]
    // The default language has no text either: the key itself is shown.
    [InlineData("en.empty", "English", "en.empty", "Localization key 'en.empty' translation not found!")]
    [InlineData("en.empty", "Russian", "Только русский", null)]
    [InlineData("none", "Russian", "none", "Localization key 'none' translation not found!")]
    [InlineData("missing.key", "Russian", "missing.key", "Localization key 'missing.key' not found!")]
    // A language the table does not have falls back to the default one.
    [InlineData("both", "Klingon", "Hello", "Localization key 'both' translation for language 'Klingon' not found!")]
    [InlineData("both", null, "Hello", "Localization key 'both' translation for language '' not found!")]
    [InlineData("", "English", "", "Localization key is empty!")]
    [InlineData(null, "English", "", "Localization key is empty!")]
    public void Get_falls_back_to_the_default_language_then_to_the_key(string? key, string? language, string expected, string? error)
    {
        LocalizationController.Update(Table);
        LocalizationController.Language.Value = language!;

        Assert.Equal(expected, LocalizationController.Get(key));
        if (error == null) Assert.Empty(Errors);
        else Assert.Contains(Errors, e => e == "[LocalizationController::Get] " + error);
    }

    [Theory]
    [InlineData("career", "Russian", "Карьера: 42%")]
    [InlineData("career", "English", "Career: 42%")]
    // A translator's stray brace shows the text as written instead of failing.
    [InlineData("broken", "English", "Gift {")]
    public void Get_with_arguments_formats_the_translation(string key, string language, string expected)
    {
        LocalizationController.Update(Table);
        LocalizationController.Language.Value = language;

        Assert.Equal(expected, LocalizationController.Get(key, 42));
    }

    [Fact]
    public void Language_starts_at_the_settings_default_and_raises_Changed_once_per_new_value()
    {
        LocalizationSettings.SetInstance(new LocalizationSettings { DefaultLanguage = "Russian" });
        var seen = new List<string>();
        LocalizationController.Language.Changed += seen.Add;

        Assert.Equal("Russian", LocalizationController.Language.Value);
        Assert.Equal("Russian", LocalizationController.Language.DefaultValue);
        LocalizationController.Language.Value = "English";
        LocalizationController.Language.Value = "English";
        LocalizationController.Language.Value = "Russian";

        Assert.Equal(["English", "Russian"], seen);
    }

    [Fact]
    public void Labels_follow_the_language_until_destroyed()
    {
        LocalizationController.Update(Header + "ui.loading,Loading...,Загрузка...\r\nrich,<b>Go</b>,<b>Вперёд</b>\r\n");
        var plain = MakeLabel<LocalizedText>("ui.loading");
        var rich = MakeLabel<LocalizedRichText>("rich");
        Frame();

        Assert.Equal("Loading...", plain.Text);
        Assert.False(plain.RichTextEnabled);
        Assert.Equal("<b>Go</b>", rich.Text);
        Assert.True(rich.RichTextEnabled);

        LocalizationController.Language.Value = "Russian";
        Assert.Equal("Загрузка...", plain.Text);
        Assert.Equal("<b>Вперёд</b>", rich.Text);

        EngineObject.Destroy(plain.GameObject);
        Frame();
        LocalizationController.Language.Value = "English";

        Assert.Equal("Загрузка...", plain.Text);
        Assert.Equal("<b>Go</b>", rich.Text);
        Assert.Empty(Errors);
    }

    private static Label MakeLabel<T>(string key) where T : LocalizedLabel, new()
    {
        var go = new GameObject(key);
        var label = go.AddComponent<Label>();
        go.AddComponent<T>()._key = key;
        return label;
    }

    [Theory]
    [InlineData("English", "English")]
    [InlineData("Russian", "Russian")]
    [InlineData("Ukrainian", "Russian")]
    [InlineData("Belarusian", "Russian")]
    [InlineData("German", "English")]
    [InlineData("Unknown", "English")]
    [InlineData("russian", "English")]
    public void System_language_maps_to_a_table_language(string system, string expected)
    {
        LocalizationController.Update(Header);

        Assert.Equal(expected, LocalizationController.LanguageForSystem(system));
        var before = Application.SystemLanguage;
        try
        {
            Application.SystemLanguage = system;
            Assert.Equal(expected, LocalizationController.SystemLanguage);
        }
        finally
        {
            Application.SystemLanguage = before;
        }
    }

    [Fact]
    public void The_table_is_read_once_from_the_settings_asset_and_again_on_Update()
    {
        LocalizationSettings.SetInstance(new LocalizationSettings { AssetPath = "Localization/Localization" });

        Assert.Equal(["English", "Russian"], LocalizationController.KnownLanguages);
        var first = LocalizationController.KeysValues;
        Assert.Same(first, LocalizationController.KeysValues);

        LocalizationController.Update(Header + "only,One,Один");
        Assert.Equal(["only"], LocalizationController.KeysValues.Keys);

        LocalizationController.Update();
        Assert.Equal(first.Keys.Order(), LocalizationController.KeysValues.Keys.Order());
    }

    [Fact]
    public void A_missing_table_leaves_every_lookup_on_its_key()
    {
        LocalizationSettings.SetInstance(new LocalizationSettings { AssetPath = "Localization/NoSuchTable" });

        Assert.Equal("ui.loading", LocalizationController.Get("ui.loading"));
        Assert.Empty(LocalizationController.KnownLanguages);
        Assert.Contains(Errors, e => e.Contains("'Localization/NoSuchTable' not found"));
    }
}

using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Localization;
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.Localization;

/// <summary>Every text key the garage's screens show is in the shipped table, in English and in Russian.</summary>
public sealed class GarageTextsTests : LocalizationTest
{
    private static IEnumerable<string> ScreenKeys()
    {
        foreach (var template in GarageScene.Templates())
            foreach (var texts in template.GetComponentsInChildren<MenuTexts>(true))
                foreach (var (_, key) in texts._items)
                    yield return key;
        yield return ConfirmWindow.CLOSE_GAME_HEADER_KEY;
        yield return ConfirmWindow.CLOSE_GAME_DESCRIPTION_KEY;
        yield return ConfirmWindow.YesKey;
        yield return ConfirmWindow.NoKey;
        yield return UICarParams.CarNameKey;
        yield return BankTabs.ConnectionErrorKey;
        foreach (var mode in new[] { GameModeType.Free, GameModeType.Traffic, GameModeType.Test })
            yield return MultiplayerWindow.ModeKey(mode);
    }

    [Fact]
    public void EveryGarageKeyHasAnEnglishAndARussianText()
    {
        var keys = ScreenKeys().Distinct().ToList();
        Assert.True(keys.Count > 30, $"only {keys.Count} keys found on the screens");
        var missing = new List<string>();
        foreach (var key in keys)
        {
            if (!LocalizationController.KeysValues.TryGetValue(key, out var texts)) { missing.Add(key); continue; }
            foreach (var language in LocalizationController.KnownLanguages)
                if (!texts.TryGetValue(language, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add(key + " (" + language + ")");
        }
        Assert.Empty(missing);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheCarCounterKeepsItsTwoPlacesInRussian()
    {
        LocalizationController.Language.Value = "Russian";
        Assert.Equal("Машина 2 из 6", string.Format(LocalizationController.Get(UICarParams.CarNameKey), 2, 6));
    }
}

/*
 * Changes options, simulates a restart over the same preferences file and loads the first scene to
 * see them applied. It also checks which language is chosen when none has been saved.
 */
using Kerbside.Engine;
using Kerbside.Game.Localization;
using Kerbside.Game.Settings;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

/// <summary>Saved options take effect at launch, before the first menu frame.</summary>
public sealed class LaunchOptionsApplyTests : StartupTest
{
    private static void Restart()
    {
        // The path is read before Close so that the same file can be reopened; Save must come
        // first, or the changed options would not be there to read.
        var path = Prefs.FilePath;
        Assert.True(Prefs.Save());
        Prefs.Close();
        Prefs.Open(path);
        ResetProcess();
    }

    [Fact]
    public void A_saved_language_and_volume_apply_when_the_game_starts_again()
    {
        LaunchToMenuOrQuit();
        Assert.Equal("English", LocalizationController.Language.Value);
        OptionsController.Instance.Language.Value = "Russian";
        OptionsController.Instance.SoundsVolume.Value = 0.5f;
        Restart();
        // Still English before the scene loads, so the Russian seen later comes from start-up and
        // not from leftover state.
        Assert.Equal("English", LocalizationController.Language.Value);

        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);

        Assert.Equal("Russian", LocalizationController.Language.Value);
        Assert.Equal("Загрузка...", LocalizationController.Get("ui.loading"));
        Assert.True(AudioModule.Instance.Mixer.GetFloat("SoundsVolume", out var db));
        // Volume 0.5 becomes 20 × log10(0.5), about -6.02 dB, on the mixer.
        Assert.Equal(20f * MathF.Log10(0.5f), db, 3);
        Assert.True(OptionsController.Instance.IsInitialized);
    }

    [Theory]
    [InlineData("Ukrainian", "Russian")]
    [InlineData("Russian", "Russian")]
    [InlineData("German", "English")]
    public void The_first_language_follows_the_system_language_and_the_table(string system, string expected)
    {
        Application.SystemLanguage = system;
        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);

        Assert.Equal(expected, OptionsController.Instance.Language.Value);
        Assert.Equal(expected, LocalizationController.Language.Value);
    }
}

/*
 * Exercises the settings controller end to end: how a default is chosen, how a value is applied to
 * the engine, stored in Prefs and announced, and how it is read back at the next start. A typical
 * test creates an OptionsController, calls Init with a device id, assigns options, then checks
 * Prefs and the static engine state side by side. Init has to come before the first assignment,
 * while listeners may be attached earlier. Defaults depend on platform, memory and system
 * language, so the constructor fixes those three and Dispose puts the shared engine state back.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Tests.Settings;

public sealed class OptionsTests : GameTest
{
    /// <summary>
    /// The id becomes part of each storage key, so a fixed one makes keys predictable: the quality
    /// option is stored as "Quality_dev0_1".
    /// </summary>
    private const string Uid = "dev0";

    public OptionsTests()
    {
        // These facts are static and outlive a test, so the reset comes first and the baseline is
        // set on top of it.
        Application.ResetFacts();
        Application.Platform = RuntimePlatform.Android;
        // On Android 4000 MB leads to Medium quality, which the default checks below rely on.
        Application.SystemMemorySize = 4000;
        Application.SystemLanguage = "English";
    }

    public override void Dispose()
    {
        // Init and assignments to Quality change the static engine level, so it is set to 2 again
        // before another test can see it.
        QualitySettings.SetQualityLevel(2);
        Application.ResetFacts();
        base.Dispose();
    }

    /// <summary>
    /// Imitates closing and reopening the game by saving Prefs, closing them and opening the same
    /// file, so later reads depend on what reached the disk. The path is taken before Close, while
    /// the file is still open.
    /// </summary>
    private static void Restart()
    {
        var path = Prefs.FilePath;
        Assert.True(Prefs.Save());
        Prefs.Close();
        Prefs.Open(path);
    }

    /// <summary>
    /// Reads a mixer parameter in decibels. The assertion fails on a name the mixer does not know,
    /// so a mistyped parameter cannot pass as 0 dB, which is also the level of full volume.
    /// </summary>
    private static float MixerDb(string parameter)
    {
        Assert.True(AudioModule.Instance.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void FirstStartAppliesEveryDefault()
    {
        // The size is set before Init so that the High default can be seen to leave 2400 x 1080
        // untouched.
        Screen.Width = 2400;
        Screen.Height = 1080;
        var options = new OptionsController();
        options.Init(Uid);

        Assert.Equal(GraphicsQualityLevel.Medium, options.Quality.Value);
        // The engine level equals the number of the enum member, so Medium is 1 here and "1" in
        // Prefs.
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(MeasurementSystem.International, options.MeasurementSystem.Value);
        Assert.Equal(ScreenResolution.High, options.ScreenResolution.Value);
        Assert.Equal((2400, 1080), (Screen.Width, Screen.Height));
        Assert.False(options.LockFps.Value);
        // LockFps chooses between two frame rates: 60 when off and 30 when on.
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0.5f, options.Sensitivity.Value);
        Assert.Equal(1.0f, options.SoundsVolume.Value);
        Assert.Equal(0f, MixerDb("SoundsVolume"), 3);
        Assert.Equal(0.8f, options.MusicVolume.Value);
        // A volume v maps to 20 * log10(v): 1.0 gives 0 dB and 0.8 gives about -1.938 dB.
        Assert.Equal(20f * MathF.Log10(0.8f), MixerDb("MusicVolume"), 3);
        Assert.Equal("English", options.Language.Value);

        // Every default is written back under its per-device key.
        Assert.Equal("1", Prefs.GetString("Quality_dev0_1"));
        Assert.Equal("0", Prefs.GetString("MeasurementSystem_dev0_1"));
        Assert.Equal("2", Prefs.GetString("ScreenResolution_dev0_1"));
        // The stored type depends on the option: enums are kept as numeric text, this switch as
        // the integer 0 or 1, sliders as floats and the language as plain text.
        Assert.Equal(0, Prefs.GetInt("LockFps_dev0_1"));
        Assert.Equal(0.5f, Prefs.GetFloat("Sensitivity_dev0_1"));
        Assert.Equal(1.0f, Prefs.GetFloat("SoundsVolume_dev0_1"));
        Assert.Equal(0.8f, Prefs.GetFloat("MusicVolume_dev0_1"));
        Assert.Equal("English", Prefs.GetString("Language_dev0_1"));
    }

    [Fact]
    public void InitWithoutAnIdUsesTheDeviceIdentifier()
    {
        var options = new OptionsController();
        // Without an argument the device's own identifier takes the place of the id in the keys.
        options.Init();

        Assert.Equal($"Quality_{Application.DeviceUniqueIdentifier}_1", options.Quality.Key);
        Assert.True(Prefs.HasKey($"Language_{Application.DeviceUniqueIdentifier}_1"));
    }

    [Fact]
    public void InitAnnouncesEachOptionOnceInOrder()
    {
        var options = new OptionsController();
        var seen = new List<string>();
        // Listeners go on before Init, because Init itself makes the announcements under test.
        options.Quality.Changed += _ => seen.Add("Quality");
        options.MeasurementSystem.Changed += _ => seen.Add("MeasurementSystem");
        options.ScreenResolution.Changed += _ => seen.Add("ScreenResolution");
        options.LockFps.Changed += _ => seen.Add("LockFps");
        options.Sensitivity.Changed += _ => seen.Add("Sensitivity");
        options.SoundsVolume.Changed += _ => seen.Add("SoundsVolume");
        options.MusicVolume.Changed += _ => seen.Add("MusicVolume");
        options.Language.Changed += _ => seen.Add("Language");

        options.Init(Uid);

        // Comparing the whole list catches a missing, repeated or reordered announcement alike.
        Assert.Equal(new[] { "Quality", "MeasurementSystem", "ScreenResolution", "LockFps", "Sensitivity", "SoundsVolume", "MusicVolume", "Language" }, seen);
    }

    [Fact]
    public void InitCountsOneLaunchAndASecondInitChangesNothing()
    {
        // The launch counter lives outside the controller and may not start at zero, so only its
        // growth is checked.
        var before = PlayerStat.CountAppLogin;
        var options = new OptionsController();
        options.Init(Uid);
        // 0.9 differs from the 0.5 default, so a second Init that reset the options would show up.
        options.Sensitivity.Value = 0.9f;

        options.Init(Uid);

        Assert.Equal(before + 1, PlayerStat.CountAppLogin);
        Assert.Equal(0.9f, options.Sensitivity.Value);
        // A repeated Init is reported as a warning and does not throw.
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[OptionsController::Init]"));
    }

    [Fact]
    public void ListenersSeeTheValueStoredAndAppliedAlready()
    {
        var options = new OptionsController();
        options.Init(Uid);
        var observed = new List<(bool value, int stored, int frameRate)>();
        // The handler reads Prefs and the frame rate while it is being called, so each tuple
        // proves that storing and applying were finished before the announcement.
        options.LockFps.Changed += v => observed.Add((v, Prefs.GetInt(options.LockFps.Key!), Application.TargetFrameRate));

        options.LockFps.Value = true;
        options.LockFps.Value = true;
        options.LockFps.Value = false;

        // The second true is announced again, since options do not skip equal values as
        // ReactiveParameter does.
        Assert.Equal(new[] { (true, 1, 30), (true, 1, 30), (false, 0, 60) }, observed);
    }

    [Fact]
    public void EveryAssignmentCountsEvenWhenTheValueIsTheSame()
    {
        var options = new OptionsController();
        options.Init(Uid);
        var raised = 0;
        options.MusicVolume.Changed += _ => raised++;
        // Moves the mixer to 5 dB behind the option's back. Assigning 0.8, which is already the
        // current value, must still push about -1.938 dB to the mixer; skipping equal values would
        // leave it at 5.
        AudioModule.Instance.Mixer.SetFloat("MusicVolume", 5f);

        options.MusicVolume.Value = 0.8f;
        Assert.Equal(20f * MathF.Log10(0.8f), MixerDb("MusicVolume"), 3);
        AudioModule.Instance.Mixer.SetFloat("MusicVolume", 5f);
        options.MusicVolume.Value = 0.8f;

        Assert.Equal(2, raised);
        Assert.Equal(20f * MathF.Log10(0.8f), MixerDb("MusicVolume"), 3);
    }

    [Fact]
    public void ChosenValuesComeBackAndApplyAfterARestart()
    {
        var first = new OptionsController();
        first.Init(Uid);
        // Every value chosen here differs from its default, so a restart that fell back to
        // defaults would fail on each option.
        first.Quality.Value = GraphicsQualityLevel.VeryHigh;
        first.MeasurementSystem.Value = MeasurementSystem.Imperial;
        first.ScreenResolution.Value = ScreenResolution.Middle;
        first.LockFps.Value = true;
        first.Sensitivity.Value = 0.2f;
        first.SoundsVolume.Value = 0f;
        first.MusicVolume.Value = 0.5f;
        first.Language.Value = "Russian";

        Restart();
        Application.ResetFacts();
        // Puts the engine level away from 3, so that the 3 expected below can only come from the
        // second Init.
        QualitySettings.SetQualityLevel(2);
        var second = new OptionsController();
        second.Init(Uid);

        Assert.Equal(GraphicsQualityLevel.VeryHigh, second.Quality.Value);
        Assert.Equal(3, QualitySettings.Level);
        Assert.Equal(MeasurementSystem.Imperial, second.MeasurementSystem.Value);
        Assert.Equal(ScreenResolution.Middle, second.ScreenResolution.Value);
        // Middle corresponds to a render scale of 0.7.
        Assert.Equal(0.7f, RenderModule.RenderScale);
        Assert.True(second.LockFps.Value);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0.2f, second.Sensitivity.Value);
        Assert.Equal(0f, second.SoundsVolume.Value);
        // Zero has no finite logarithm, so a muted volume is sent as the mixer's fixed silence
        // level.
        Assert.Equal(AudioMixer.SilenceDb, MixerDb("SoundsVolume"));
        Assert.Equal(0.5f, second.MusicVolume.Value);
        Assert.Equal(-6.0206f, MixerDb("MusicVolume"), 3);
        Assert.Equal("Russian", second.Language.Value);
    }

    [Fact]
    public void ANewDeviceIdentifierStartsWithDefaults()
    {
        var first = new OptionsController();
        first.Init("old");
        first.LockFps.Value = true;
        first.Language.Value = "Russian";

        var second = new OptionsController();
        // No key ends in "new_1" yet, so nothing is found and the defaults apply, although the
        // same Prefs hold values for "old".
        second.Init("new");

        Assert.False(second.LockFps.Value);
        Assert.Equal("English", second.Language.Value);
        // The earlier device's entry is neither moved nor removed.
        Assert.Equal(1, Prefs.GetInt("LockFps_old_1"));
    }

    /// <summary>
    /// The bad texts are of three kinds: a name that is no member, an empty string, and a number
    /// without a member. Quality runs from 0 to 3, so "7" and "300" are refused even though they
    /// parse as numbers.
    /// </summary>
    [Theory]
    [InlineData("Quality_dev0_1", "Ultra")]
    [InlineData("Quality_dev0_1", "")]
    [InlineData("ScreenResolution_dev0_1", "huge")]
    [InlineData("MeasurementSystem_dev0_1", "Metric")]
    [InlineData("Quality_dev0_1", "300")]
    [InlineData("Quality_dev0_1", "7")]
    [InlineData("ScreenResolution_dev0_1", "-1")]
    [InlineData("MeasurementSystem_dev0_1", "2")]
    public void AnUnreadableStoredEnumFallsBackToTheDefaultAndIsRepaired(string key, string stored)
    {
        // Stored before Init, so the controller meets it as if an earlier run had left it.
        Prefs.SetString(key, stored);
        var options = new OptionsController();

        options.Init(Uid);

        Assert.Equal(GraphicsQualityLevel.Medium, options.Quality.Value);
        Assert.Equal(ScreenResolution.High, options.ScreenResolution.Value);
        Assert.Equal(MeasurementSystem.International, options.MeasurementSystem.Value);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains(key) && e.Message.EndsWith("using the default"));
        // The default has overwritten the bad text, so the next start reads a valid entry.
        Assert.NotEqual(stored, Prefs.GetString(key));
        Assert.True(options.IsInitialized);
    }

    [Fact]
    public void AStoredMemberNameIsAcceptedAtStart()
    {
        Prefs.SetString("Quality_dev0_1", "High");
        var options = new OptionsController();
        options.Init(Uid);

        Assert.Equal(GraphicsQualityLevel.High, options.Quality.Value);
        // A name is accepted when read but is written back in the numeric form, so "High" turns
        // into "2".
        Assert.Equal("2", Prefs.GetString("Quality_dev0_1"));
    }

    [Fact]
    public void AssigningBeforeInitIsRefused()
    {
        var options = new OptionsController();
        // The refused assignment must also leave no trace in Prefs.
        Assert.Throws<InvalidOperationException>(() => options.Sensitivity.Value = 1f);
        Assert.False(Prefs.HasKey("Sensitivity_dev0_1"));
    }

    /// <summary>
    /// The memory steps depend on the platform: 3000 MB gives Medium on Android but already
    /// VeryHigh on an iPhone. The Web case reports 0 MB and still gets a valid level, Low.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 2000, GraphicsQualityLevel.Low)]
    [InlineData(RuntimePlatform.Android, 3000, GraphicsQualityLevel.Medium)]
    [InlineData(RuntimePlatform.Android, 4000, GraphicsQualityLevel.Medium)]
    [InlineData(RuntimePlatform.Android, 6000, GraphicsQualityLevel.High)]
    [InlineData(RuntimePlatform.Android, 8000, GraphicsQualityLevel.VeryHigh)]
    [InlineData(RuntimePlatform.Desktop, 64000, GraphicsQualityLevel.VeryHigh)]
    [InlineData(RuntimePlatform.Web, 0, GraphicsQualityLevel.Low)]
    [InlineData(RuntimePlatform.IPhone, 969, GraphicsQualityLevel.Low)]
    [InlineData(RuntimePlatform.IPhone, 1940, GraphicsQualityLevel.High)]
    [InlineData(RuntimePlatform.IPhone, 3000, GraphicsQualityLevel.VeryHigh)]
    public void QualityDefaultFollowsMemory(RuntimePlatform platform, int memoryMb, GraphicsQualityLevel expected)
    {
        Application.Platform = platform;
        Application.SystemMemorySize = memoryMb;
        Assert.Equal(expected, QualityOption.DefaultFor(platform, memoryMb));
        // GetDefaultValue takes no arguments and reads platform and memory from Application, which
        // is why both are set there as well as passed to DefaultFor.
        Assert.Equal(expected, new QualityOption().GetDefaultValue());
    }

    /// <summary>
    /// The scales are 0.4 for Low, 0.7 for Middle and 1 for High, so 2400 x 1080 at Low becomes 960
    /// x 432. Sizes come out in whole pixels: 1281 * 0.4 = 512.4 gives 512.
    /// </summary>
    [Theory]
    // platform, option, screen seen at creation, render size
    [InlineData(RuntimePlatform.Android, ScreenResolution.Low, 2400, 1080, 960, 432)]
    [InlineData(RuntimePlatform.Android, ScreenResolution.Middle, 2400, 1080, 1680, 756)]
    [InlineData(RuntimePlatform.Android, ScreenResolution.High, 2400, 1080, 2400, 1080)]
    [InlineData(RuntimePlatform.Android, ScreenResolution.Low, 1281, 721, 512, 288)]
    [InlineData(RuntimePlatform.Desktop, ScreenResolution.Low, 2400, 1080, 960, 432)]
    [InlineData(RuntimePlatform.Desktop, ScreenResolution.Middle, 2400, 1080, 1680, 756)]
    [InlineData(RuntimePlatform.Desktop, ScreenResolution.High, 2400, 1080, 2400, 1080)]
    [InlineData(RuntimePlatform.Desktop, ScreenResolution.Low, 1281, 721, 512, 288)]
    public void APhoneRendersTheScreenAtTheReducedSize_TheDesktopOnlyItsThreeDView(RuntimePlatform platform, ScreenResolution value, int width, int height, int expectedWidth, int expectedHeight)
    {
        // The phone layout on the desktop as well: the window stays the desktop's.
        Application.Platform = platform;
        Application.IsMobile = true;
        Screen.Width = width;
        Screen.Height = height;
        var options = new OptionsController();
        options.Init(Uid);

        options.ScreenResolution.Value = value;

        var phone = platform == RuntimePlatform.Android;
        var screen = (Screen.Width, Screen.Height);
        // On the phone the option resizes Screen itself, so that is the rendered size. On the
        // desktop only RenderScale changes, and the size of the view has to be worked out from it.
        var view = phone ? screen : RenderModule.ScaledSize(Screen.Width, Screen.Height, RenderModule.RenderScale);
        Assert.Equal((expectedWidth, expectedHeight), view);
        Assert.Equal(phone, Screen.FullScreen);
        if (!phone) Assert.Equal((width, height), screen);
    }

    /// <summary>
    /// Half volume is 20 * log10(0.5), about -6.0206 dB, and zero lands on the -80 dB floor.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    public void VolumesReachTheMixerInDecibels(float volume, float expectedDb)
    {
        var options = new OptionsController();
        options.Init(Uid);

        options.SoundsVolume.Value = volume;
        options.MusicVolume.Value = volume;

        Assert.Equal(expectedDb, MixerDb(SoundsVolumeOption.SOUNDS_VOLUME_KEY), 3);
        Assert.Equal(expectedDb, MixerDb(MusicVolumeOption.MUSIC_VOLUME_KEY), 3);
    }

    /// <summary>
    /// Ukrainian and Belarusian systems get Russian if the table has it. Ukrainian gets the default
    /// even when the table lists Ukrainian itself. The last case puts Russian first to show that
    /// the fallback is DefaultLanguage and not the first entry.
    /// </summary>
    [Theory]
    [InlineData("Ukrainian", "English,Russian", "Russian")]
    [InlineData("Belarusian", "English,Russian", "Russian")]
    [InlineData("Russian", "English,Russian", "Russian")]
    [InlineData("German", "English,Russian", "English")]
    [InlineData("Ukrainian", "English,Ukrainian", "English")]
    [InlineData("Unknown", "Russian,English", "English")]
    public void LanguageDefaultMapsTheSystemLanguageOntoTheTable(string system, string known, string expected)
    {
        Application.SystemLanguage = system;
        var options = new OptionsController();
        // The table and the fallback must be in place before Init, which resolves the default
        // language.
        options.Language.KnownLanguages = known.Split(',');
        options.Language.DefaultLanguage = "English";

        options.Init(Uid);

        Assert.Equal(expected, options.Language.Value);
    }
}

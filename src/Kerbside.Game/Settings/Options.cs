using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Settings;

public enum GraphicsQualityLevel : byte { Low = 0, Medium = 1, High = 2, VeryHigh = 3 }

public enum ScreenResolution : byte { Low = 0, Middle = 1, High = 2 }

/// <summary>Graphics quality; the default follows the device's memory.</summary>
public sealed class QualityOption : BaseOption<GraphicsQualityLevel, CachedEnum<GraphicsQualityLevel>>
{
    public const int IosMemoryDivisor = 970;
    public const int MemoryDivisor = 2100;

    public override GraphicsQualityLevel GetDefaultValue() => DefaultFor(Application.Platform, Application.SystemMemorySize);

    /// <summary>Memory in megabytes over the platform's divisor, clamped to the four levels.</summary>
    public static GraphicsQualityLevel DefaultFor(RuntimePlatform platform, int memoryMb)
    {
        var divisor = platform == RuntimePlatform.IPhone ? IosMemoryDivisor : MemoryDivisor;
        return (GraphicsQualityLevel)Math.Clamp(memoryMb / divisor, 0, 3);
    }

    protected override CachedEnum<GraphicsQualityLevel> CreateCachedValue(string key, string uid, int version) => new(key, uid, version);

    /// <summary>Publishes the level, lets the scenes' quality components adapt, then sets the engine's level.</summary>
    protected override void ApplyValue(GraphicsQualityLevel value)
    {
        QualityController.Apply(value);
        QualitySettings.SetQualityLevel((int)value);
    }
}

/// <summary>Metric or imperial units; readers convert on their own.</summary>
public sealed class MeasurementSystemOption : BaseOption<MeasurementSystem, CachedEnum<MeasurementSystem>>
{
    public override MeasurementSystem GetDefaultValue() => MeasurementSystem.International;

    protected override CachedEnum<MeasurementSystem> CreateCachedValue(string key, string uid, int version) => new(key, uid, version);
}

/// <summary>Render resolution as a share of the screen size seen when the option was made.</summary>
public sealed class ScreenResolutionOption : BaseOption<ScreenResolution, CachedEnum<ScreenResolution>>
{
    private readonly Vector2 _maxResolution = new(Screen.Width, Screen.Height);
    private static readonly float[] _resolutionCoeffs = { 0.4f, 0.7f, 1.0f };

    public Vector2 MaxResolution => _maxResolution;

    public override ScreenResolution GetDefaultValue() => ScreenResolution.High;

    public static float Coefficient(ScreenResolution value) => _resolutionCoeffs[Math.Clamp((int)value, 0, _resolutionCoeffs.Length - 1)];

    /// <summary>The pixel size for <paramref name="value"/>, truncated.</summary>
    public (int Width, int Height) SizeFor(ScreenResolution value)
    {
        var c = Coefficient(value);
        return ((int)(c * _maxResolution.X), (int)(c * _maxResolution.Y));
    }

    protected override CachedEnum<ScreenResolution> CreateCachedValue(string key, string uid, int version) => new(key, uid, version);

    /// <summary>
    /// Phones render the whole screen at the reduced size. On the desktop (the phone layout included) only the 3-D
    /// view is drawn smaller and stretched: shrinking the window itself would leave a 40 % window on the lowest
    /// setting, and a phone's full screen would take over the monitor.
    /// </summary>
    protected override void ApplyValue(ScreenResolution value)
    {
        if (!Application.IsMobilePlatform)
        {
            RenderModule.RenderScale = Coefficient(value);
            return;
        }
        var (width, height) = SizeFor(value);
        Screen.SetResolution(width, height, true);
    }
}

/// <summary>Caps the frame rate at 30 instead of 60.</summary>
public sealed class LockFpsOption : BaseOption<bool, CachedBool>
{
    public const int LockedFrameRate = 30;
    public const int FreeFrameRate = 60;

    public override bool GetDefaultValue() => false;

    protected override CachedBool CreateCachedValue(string key, string uid, int version) => new(key, uid, version);

    protected override void ApplyValue(bool value) => Application.TargetFrameRate = value ? LockedFrameRate : FreeFrameRate;
}

/// <summary>Steering sensitivity; the options window keeps it within 0.2..1. Readers take it from the option.</summary>
public sealed class SensitivityOption : BaseOption<float, CachedFloat>
{
    public override float GetDefaultValue() => 0.5f;

    protected override CachedFloat CreateCachedValue(string key, string uid, int version) => new(key, uid, version);
}

/// <summary>Linear volume 0..1 of one mixer bus, set through its exposed decibel parameter.</summary>
public abstract class VolumeOption : BaseOption<float, CachedFloat>
{
    protected abstract string MixerParameter { get; }

    /// <summary>−80 dB for silence, otherwise 20·log10 of the volume.</summary>
    public static float LinearToDecibel(float linear) => AudioMixer.LinearToDecibel(linear);

    protected override CachedFloat CreateCachedValue(string key, string uid, int version) => new(key, uid, version);

    protected override void ApplyValue(float value) => AudioManager.SetVolume(MixerParameter, value);
}

public sealed class SoundsVolumeOption : VolumeOption
{
    public const string SOUNDS_VOLUME_KEY = "SoundsVolume";

    protected override string MixerParameter => SOUNDS_VOLUME_KEY;

    public override float GetDefaultValue() => 1.0f;
}

public sealed class MusicVolumeOption : VolumeOption
{
    public const string MUSIC_VOLUME_KEY = "MusicVolume";

    protected override string MixerParameter => MUSIC_VOLUME_KEY;

    public override float GetDefaultValue() => 0.8f;
}

/// <summary>
/// The language name. The default is the system language, when the translation table knows it, else the
/// table's default language. The localization layer fills <see cref="KnownLanguages"/> and
/// <see cref="DefaultLanguage"/> before the controller starts and follows the value through Changed.
/// </summary>
public sealed class LanguageOption : BaseOption<string, CachedString>
{
    public const string FallbackLanguage = "English";

    private static readonly Dictionary<string, string> _systemLanguageAssociations = new(StringComparer.Ordinal)
    {
        ["Ukrainian"] = "Russian",
        ["Belarusian"] = "Russian",
    };

    public IReadOnlyList<string> KnownLanguages { get; set; } = new[] { FallbackLanguage };

    public string DefaultLanguage { get; set; } = FallbackLanguage;

    public override string GetDefaultValue() => DefaultFor(Application.SystemLanguage);

    public string DefaultFor(string systemLanguage)
    {
        var language = _systemLanguageAssociations.TryGetValue(systemLanguage, out var instead) ? instead : systemLanguage;
        foreach (var known in KnownLanguages)
            if (known == language) return known;
        return DefaultLanguage;
    }

    protected override CachedString CreateCachedValue(string key, string uid, int version) => new(key, uid, version);
}

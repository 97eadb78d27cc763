using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Settings;

/// <summary>
/// The player's options, one of each, stored per device under "{key}_{deviceId}_1". <see cref="Init"/> runs
/// once at start-up, before any start-up step, and counts the launch.
/// </summary>
public sealed class OptionsController : SingletonLazy<OptionsController>
{
    public const int OptionsVersion = 1;

    public QualityOption Quality { get; } = new();
    public MeasurementSystemOption MeasurementSystem { get; } = new();
    public ScreenResolutionOption ScreenResolution { get; } = new();
    public LockFpsOption LockFps { get; } = new();
    public SensitivityOption Sensitivity { get; } = new();
    public SoundsVolumeOption SoundsVolume { get; } = new();
    public MusicVolumeOption MusicVolume { get; } = new();
    public LanguageOption Language { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Init() => Init(Application.DeviceUniqueIdentifier);

    /// <summary>Reads, applies and announces every option for the user <paramref name="uid"/>.</summary>
    public void Init(string uid)
    {
        if (IsInitialized)
        {
            // A second start-up would count a second launch.
            Log.Warning("[OptionsController::Init] already initialised");
            return;
        }
        Quality.Init("Quality", uid, OptionsVersion);
        MeasurementSystem.Init("MeasurementSystem", uid, OptionsVersion);
        ScreenResolution.Init("ScreenResolution", uid, OptionsVersion);
        LockFps.Init("LockFps", uid, OptionsVersion);
        Sensitivity.Init("Sensitivity", uid, OptionsVersion);
        SoundsVolume.Init("SoundsVolume", uid, OptionsVersion);
        MusicVolume.Init("MusicVolume", uid, OptionsVersion);
        Language.Init("Language", uid, OptionsVersion);
        IsInitialized = true;
        PlayerStat.CountAppLogin = PlayerStat.BASE_ACCRUAL;
    }
}

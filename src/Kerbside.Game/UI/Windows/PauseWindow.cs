using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Settings;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.UI;

/// <summary>
/// The map's pause window: stops the game while shown, shows the visit's driving statistics and the checkpoint
/// career, and leads back to the drive, to the options, to a race restart or leave, or to the garage.
/// </summary>
public sealed class PauseWindow : BaseWindow, IPauseWindow
{
    public const string DistanceKey = "ui.window.pause.distance";
    public const string DriftKey = "ui.window.pause.drift";
    public const string JumpKey = "ui.window.pause.jump";
    public const string CareerKey = "ui.window.pause.career";
    public const string DescriptionColour = "BEEAF7";
    public const string UnitColour = "1F89C3";

    public Label? _driveLabel;
    public Label? _driftLabel;
    public Label? _jumpLabel;
    public Label? _checkPointProgressText;
    public Slider? _checkPointProgress;
    public Button? _resumeButton;
    public Button? _optionsButton;
    public Button? _addSoftButton;
    public Button? _addHardButton;
    public Button? _restartRaceButton;
    public Button? _leaveRaceButton;
    public Button? _garageButton;

    private SessionStatistics? _statistics;
    private RaceEvents? _raceEvents;
    private bool _subscribed;

    /// <summary>The statistics shown; the player car's once it spawned.</summary>
    public SessionStatistics? Statistics => _statistics;

    public static PauseWindow? Show() => ShowWindow<PauseWindow>();

    /// <summary>Asks the scene's manager for the pause window unless some window is already open (pause buttons, focus loss).</summary>
    public static void Request()
    {
        var windows = WindowManager.Instance;
        if (windows != null && windows.IsAlive && windows.TopWindow == null) windows.RequestPause();
    }

    protected override void Awake()
    {
        base.Awake();
        _resumeButton?.OnClick.AddListener(Hide);
        _optionsButton?.OnClick.AddListener(OpenOptions);
        _addSoftButton?.OnClick.AddListener(OnAddSoftClick);
        _addHardButton?.OnClick.AddListener(OnAddHardClick);
        _restartRaceButton?.OnClick.AddListener(OnRaceRestart);
        _leaveRaceButton?.OnClick.AddListener(OnRaceLeave);
        _garageButton?.OnClick.AddListener(Quit);
        GameController.onMyCarSpawn += OnMyCarSpawn;
        OptionsController.Instance.MeasurementSystem.Changed += OnMeasurementChanged;
        _raceEvents = RaceController.Events;
        _raceEvents.onPrepare += OnRacePrepare;
        _raceEvents.onFinish += OnRaceOver;
        _raceEvents.onLeave += OnRaceOver;
        _subscribed = true;
        SetRaceButtons(false);
        // A car spawned before the windows were made is picked up here.
        var controller = GameController.Instance;
        if (controller != null && controller.IsAlive) _statistics = SessionStatistics.Of(controller.PlayerCar1);
    }

    protected override void OnDestroy()
    {
        // Closing the map with the window open must not leave the next scene paused.
        if (isShown) GameController.PauseGame(false);
        base.OnDestroy();
        if (!_subscribed) return;
        _subscribed = false;
        GameController.onMyCarSpawn -= OnMyCarSpawn;
        OptionsController.Instance.MeasurementSystem.Changed -= OnMeasurementChanged;
        if (_raceEvents == null) return;
        _raceEvents.onPrepare -= OnRacePrepare;
        _raceEvents.onFinish -= OnRaceOver;
        _raceEvents.onLeave -= OnRaceOver;
    }

    private void OnMyCarSpawn(CarController car) => _statistics = SessionStatistics.Of(car);

    private void OnMeasurementChanged(MeasurementSystem system) => RefreshStatistics(system);

    public override void OnShow(object? windowData)
    {
        GameController.PauseGame(true);
        RefreshStatistics(OptionsController.Instance.MeasurementSystem.Value);
        RefreshCareer();
        (_resumeButton ?? _optionsButton)?.Select();
    }

    public override void OnHide()
    {
        base.OnHide();
        GameController.PauseGame(false);
    }

    public override void OnLanguageChanged(string newLanguage)
    {
        base.OnLanguageChanged(newLanguage);
        RefreshStatistics(OptionsController.Instance.MeasurementSystem.Value);
        RefreshCareer();
    }

    /// <summary>Distance driven in km or mi; drift and jump lengths in m or ft.</summary>
    public void RefreshStatistics(MeasurementSystem system)
    {
        var s = _statistics;
        SetStatistic(_driveLabel, DistanceKey, UnitsConverters.MToKm(system, s?.DriveProgressM ?? 0f));
        SetStatistic(_driftLabel, DriftKey, UnitsConverters.MToMOrFt(system, s?.DriftProgressM ?? 0f));
        SetStatistic(_jumpLabel, JumpKey, UnitsConverters.MToMOrFt(system, s?.JumpProgressM ?? 0f));
    }

    public static string StatisticText(string descriptionKey, (float Value, string Unit) distance)
    {
        var description = UILocalization.Get(descriptionKey).Colorize(DescriptionColour);
        var value = string.Format(CultureInfo.InvariantCulture, "{0:f2} {1}", distance.Value,
            UILocalization.Get(distance.Unit).ToUpper(CultureInfo.CurrentCulture).Colorize(UnitColour));
        return description + " " + value;
    }

    private static void SetStatistic(Label? label, string key, (float Value, string Unit) distance)
    {
        if (label != null) label.Text = StatisticText(key, distance);
    }

    private void RefreshCareer()
    {
        var manager = GameObject.FindObjectOfType<CheckPointManager>();
        var progress = manager != null ? manager.Progress01 : 0f;
        var percent = manager != null ? manager.ProgressPercent : 0;
        if (_checkPointProgressText != null)
            _checkPointProgressText.Text = string.Format(CultureInfo.InvariantCulture, UILocalization.Get(CareerKey), percent);
        if (_checkPointProgress != null) _checkPointProgress.Value = progress;
    }

    private void OnRacePrepare(RaceController race) => SetRaceButtons(true);

    private void OnRaceOver(RaceController race) => SetRaceButtons(false);

    private void SetRaceButtons(bool inRace)
    {
        _garageButton?.GameObject.SetActive(!inRace);
        _restartRaceButton?.GameObject.SetActive(inRace);
        _leaveRaceButton?.GameObject.SetActive(inRace);
    }

    public bool InRaceLayout => _restartRaceButton != null && _restartRaceButton.GameObject.ActiveSelf;

    public void OpenOptions() => OptionsWindow.Show();

    public void OnAddSoftClick() => BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.PauseMenu, -1, null, null);

    public void OnAddHardClick() => BankAccount.TryAddForAd(CurrencyType.Hard, AdvertisingCallPlace.PauseMenu, -1, null, null);

    public void OnRaceRestart()
    {
        Hide();
        RaceController.instance?.OnRestart();
    }

    public void OnRaceLeave()
    {
        Hide();
        RaceController.instance?.OnLeave();
    }

    /// <summary>Back to the garage, through an advertisement when one is due.</summary>
    public void Quit()
    {
        var due = PlayerStat.IsAdvertisementDue(GameData.Instance.advertisingSettings.ShowAdsQuitMatch, PlayerStat.CountMatch);
        if (!due)
        {
            GoToGarage();
            return;
        }
        var shown = false;
        void Once()
        {
            if (shown) return;
            shown = true;
            GoToGarage();
        }
        AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.AfterBattle, null, null, Once);
    }

    private static void GoToGarage()
    {
        GameController.ExitGame();
        BattleData.Leave();
    }
}

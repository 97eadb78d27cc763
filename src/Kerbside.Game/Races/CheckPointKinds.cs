using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>Drive through to collect soft or hard currency; an advertisement checkpoint pays only after a rewarded video.</summary>
public sealed class CurrencyCheckPoint : CheckPoint
{
    public GameObject? _softModel;
    public GameObject? _hardModel;
    public GameObject? _adIcon;
    public CurrencyType _currency = CurrencyType.Soft;
    public bool _isForAds;

    private int _rewardCount;
    private bool _isSoft;

    public int RewardCount => _rewardCount;
    public CurrencyType Currency => _currency;
    public bool IsForAds => _isForAds;

    protected override void Awake()
    {
        base.Awake();
        if (IsCompleted) return;
        _isSoft = _currency == CurrencyType.Soft;
        _softModel?.SetActive(_isSoft);
        _hardModel?.SetActive(!_isSoft);
        var data = GameData.Instance;
        _rewardCount = _isForAds
            ? (_isSoft ? data.advertisingSettings.SoftInGameAdsReward : data.advertisingSettings.HardInGameAdsReward)
            : (_isSoft ? data.CheckPointRewardSoft : data.CheckPointRewardHard);
    }

    protected override void Start() => _adIcon?.SetActive(_isForAds);

    protected override void OnTriggerEntered(Collider other)
    {
        if (IsCompleted || PlayerVehicleOf(other) == null) return;
        if (!_isForAds)
        {
            guiController.Reward.Show(_currency, _rewardCount);
            BankAccount.AddValue(_currency, _rewardCount);
            Complete();
            return;
        }
        guiController.WatchAd.Show(new WatchAdSettings(_currency, _rewardCount, () =>
        {
            Complete();
            guiController.Reward.Show(_currency, _rewardCount);
        }, null, null));
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (PlayerVehicleOf(other) != null) guiController.WatchAd.Hide();
    }
}

/// <summary>Leave the volume and then fly at least the threshold.</summary>
public sealed class JumpCheckPoint : CheckPoint
{
    /// <summary>Metres to beat.</summary>
    public float _threshold;
    /// <summary>Soft currency paid.</summary>
    public int _reward;

    public float Threshold => _threshold;
    public int Reward => _reward;

    protected override void OnTriggerExited(Collider other)
    {
        if (IsCompleted) return;
        var vehicle = VehicleOf(other);
        if (vehicle == null || vehicle.CarBehaviour is not MyBehaviour mine) return;
        FlightController.For(mine).SetCheckPoint(this);
    }

    /// <summary>The flight tracker's report of the jump that began after this checkpoint armed it.</summary>
    public void OnLanding(float distance)
    {
        if (IsCompleted) return;
        if (distance < _threshold)
        {
            guiController.JumpFail.Show();
            return;
        }
        var panel = guiController.DoubleReward;
        panel.Show(new WatchAdSettings(CurrencyType.Soft, _reward, null, null, Complete), () =>
        {
            // Yes: a video for double; the checkpoint completes only when it was watched.
            var settings = panel.Settings;
            var doubled = 2 * _reward;
            BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.InGame, doubled, () =>
            {
                settings?.OnYesClick();
                guiController.Reward.Show(CurrencyType.Soft, doubled);
            }, null);
        }, () =>
        {
            BankAccount.AddValue(CurrencyType.Soft, _reward);
            panel.Settings?.OnNoClick();
            guiController.Reward.Show(CurrencyType.Soft, _reward);
        });
    }

    protected override void OnLanguageChanged(string newLanguage) => FillSigns(RaceLocale.MeasurementSystem);

    protected override void OnMeasurementSystemChanged(MeasurementSystem system) => FillSigns(system);

    private void FillSigns(MeasurementSystem system)
    {
        SetRewardTexts(_reward);
        SetTexts(thresholdTexts, ThresholdText(UnitsConverters.MToM(system, _threshold)));
    }
}

/// <summary>Enter the volume at least at the threshold speed.</summary>
public sealed class SpeedCheckPoint : CheckPoint
{
    /// <summary>km/h to reach.</summary>
    public float _threshold;
    /// <summary>Soft currency paid.</summary>
    public int _reward;

    public float Threshold => _threshold;
    public int Reward => _reward;

    protected override void OnTriggerEntered(Collider other)
    {
        if (IsCompleted) return;
        var vehicle = PlayerVehicleOf(other);
        if (vehicle == null) return;
        var kph = vehicle.SpeedInKph;
        if (kph < _threshold)
        {
            guiController.SpeedFail.Show(RaceLocale.MeasurementSystem, kph);
            return;
        }
        guiController.Reward.Show(CurrencyType.Soft, _reward);
        BankAccount.AddValue(CurrencyType.Soft, _reward);
        Complete();
    }

    protected override void OnLanguageChanged(string newLanguage) => FillSigns(RaceLocale.MeasurementSystem);

    protected override void OnMeasurementSystemChanged(MeasurementSystem system) => FillSigns(system);

    private void FillSigns(MeasurementSystem system)
    {
        SetRewardTexts(_reward);
        SetTexts(thresholdTexts, ThresholdText(UnitsConverters.KphToKph(system, _threshold)));
    }
}

/// <summary>Offers a race when the player drives in; accepting starts it through the kind's race controller.</summary>
public abstract class RaceStart : CheckPoint
{
    /// <summary>Text of the start prompt.</summary>
    public string infoDescription = "";

    /// <summary>The course raced from here.</summary>
    public abstract RaceData RaceData { get; }
    /// <summary>What winning the race pays.</summary>
    public virtual int RaceReward => RaceData.Reward;
    public abstract Transform StartPoint { get; }
    public abstract void OnYesClick();

    /// <summary>The race's own name, as the log and the command line know it.</summary>
    public string RaceName => GameObject.Name;

    // Only the player's car is offered the race; bots, traffic and loose parts pass by.
    protected override void OnTriggerEntered(Collider other)
    {
        if (IsCompleted || PlayerVehicleOf(other) == null) return;
        guiController.StartRace.Show(OnYesClick, infoDescription, RaceReward);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (PlayerVehicleOf(other) != null) guiController.StartRace.Hide();
    }

    protected override void OnLanguageChanged(string newLanguage) => SetRewardTexts(RaceReward);
}

/// <summary>A race against four bots.</summary>
public sealed class BotRace : RaceStart
{
    public BotRaceData _raceData = new();
    public AI.AIPath? _aiPath;
    public Transform? _startPoint;

    public override RaceData RaceData => _raceData;
    public BotRaceData BotRaceData => _raceData;
    public AI.AIPath? AIPath => _aiPath;
    public override Transform StartPoint => _startPoint ?? Transform;

    public override void OnYesClick() => BotRaceController.Instance.StartRace(this);

    protected override void OnLanguageChanged(string newLanguage)
    {
        base.OnLanguageChanged(newLanguage);
        SetTexts(_headerTexts, RaceLocale.Get("checkpoint.race.header"));
        infoDescription = RaceLocale.Get("botRace.header");
    }
}

/// <summary>A race against the clock; it starts where it stands.</summary>
public sealed class TimeRace : RaceStart
{
    public TimeRaceData _raceData = new();
    /// <summary>The line the autopilot follows (a time race has no bots of its own).</summary>
    public AI.AIPath? _aiPath;

    public override RaceData RaceData => _raceData;
    public TimeRaceData TimeRaceData => _raceData;
    public AI.AIPath? AIPath => _aiPath;
    public override Transform StartPoint => Transform;

    public override void OnYesClick() => TimeRaceController.Instance.StartRace(this);

    protected override void OnLanguageChanged(string newLanguage)
    {
        base.OnLanguageChanged(newLanguage);
        SetTexts(_descriptionsTexts, RaceLocale.Get("checkpoint.race.header"));
    }
}

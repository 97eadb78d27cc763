using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// The game's main configuration asset, "GameData" in the resources. This file holds the economy numbers;
/// the game modes live in another part of this partial class and hook into <see cref="Init"/> through
/// <see cref="OnInit"/>. Unset members keep the defaults below.
/// </summary>
public sealed partial class GameData
{
    public const string ResourceName = "GameData";

    /// <summary>Hard currency granted for rating the game.</summary>
    public int HardForRateUs { get => _hardForRateUs; init => _hardForRateUs = value; }
    private int _hardForRateUs = 4000;

    /// <summary>Soft price of one customisation change.</summary>
    public int SoftPriceForCustomize { get => _softPriceForCustomize; init => _softPriceForCustomize = value; }
    private int _softPriceForCustomize = 250;

    [JsonPropertyName("AdvertisingSettings")]
    public RewardSettingsAds advertisingSettings { get => _advertisingSettings; init => _advertisingSettings = value; }
    private RewardSettingsAds _advertisingSettings = new();

    public int CheckPointRewardSoft { get => _checkPointRewardSoft; init => _checkPointRewardSoft = value; }
    private int _checkPointRewardSoft;
    public int CheckPointRewardHard { get => _checkPointRewardHard; init => _checkPointRewardHard = value; }
    private int _checkPointRewardHard;

    /// <summary>The daily reward calendar, indexed by day from 0.</summary>
    [JsonPropertyName("DailyRewards")]
    public List<RewardItem> dailyRewards { get => _dailyRewards; init => _dailyRewards = value; }
    private List<RewardItem> _dailyRewards = new();

    /// <summary>Soft currency of a new player.</summary>
    public int StartSoftValue { get => _startSoftValue; init => _startSoftValue = value; }
    private int _startSoftValue = 1000;

    /// <summary>Hard currency of a new player.</summary>
    public int StartHardValue { get => _startHardValue; init => _startHardValue = value; }
    private int _startHardValue;

    private static readonly Slot<GameData> _instance = GameState.Slot(Load);
    private bool _initialized;

    /// <summary>The loaded asset; loaded once on first access. A missing asset is logged and the defaults are used.</summary>
    public static GameData Instance => _instance.Value;

    private static GameData Load()
    {
        var report = new ContentReport();
        var instance = Read(Resources.ContentRoot, report);
        report.Log("GameData::Instance");
        if (instance != null) return instance;
        Log.Error($"[GameData::Instance] no asset \"{ResourceName}\", using defaults");
        return new GameData();
    }

    /// <summary>The most any amount of currency in the game data may be.</summary>
    public const int MaxAmount = 10_000_000;

    /// <summary>Reads and checks "GameData.json" under <paramref name="root"/>; faulty numbers take their defaults, faulty entries are left out.</summary>
    public static GameData? Read(string root, ContentReport report)
    {
        var check = report.For(ResourceName + ".json");
        var data = ContentFile.ReadJson<GameData>(root, ResourceName, check);
        data?.Check(check);
        return data;
    }

    private void Check(FileCheck c)
    {
        var defaults = new GameData();
        _hardForRateUs = Amount(c, nameof(HardForRateUs), HardForRateUs, defaults.HardForRateUs);
        _softPriceForCustomize = Amount(c, nameof(SoftPriceForCustomize), SoftPriceForCustomize, defaults.SoftPriceForCustomize);
        _checkPointRewardSoft = Amount(c, nameof(CheckPointRewardSoft), CheckPointRewardSoft, defaults.CheckPointRewardSoft);
        _checkPointRewardHard = Amount(c, nameof(CheckPointRewardHard), CheckPointRewardHard, defaults.CheckPointRewardHard);
        _startSoftValue = Amount(c, nameof(StartSoftValue), StartSoftValue, defaults.StartSoftValue);
        _startHardValue = Amount(c, nameof(StartHardValue), StartHardValue, defaults.StartHardValue);
        if (_advertisingSettings == null)
        {
            c.Fault("AdvertisingSettings", "missing; the defaults are used");
            _advertisingSettings = new RewardSettingsAds();
        }
        if (_dailyRewards == null)
        {
            c.Fault("DailyRewards", "missing; there is no daily reward");
            _dailyRewards = new List<RewardItem>();
        }
        for (var i = _dailyRewards.Count - 1; i >= 0; i--)
        {
            var reward = _dailyRewards[i];
            if (Enum.IsDefined(reward.type) && reward.count > 0 && reward.count <= MaxAmount) continue;
            c.Fault($"DailyRewards[{FileCheck.I(i)}]", $"{reward.type} {FileCheck.I(reward.count)} is not a Soft or Hard amount of 1..{FileCheck.I(MaxAmount)}; the day is left out");
            _dailyRewards.RemoveAt(i);
        }
        CheckModes(c);
    }

    private static int Amount(FileCheck c, string name, int value, int fallback)
    {
        if (value >= 0 && value <= MaxAmount) return value;
        c.Fault(name, $"{FileCheck.I(value)} is outside 0..{FileCheck.I(MaxAmount)}; {FileCheck.I(fallback)} is used");
        return fallback;
    }

    partial void CheckModes(FileCheck check);

    /// <summary>Uses game data made elsewhere (an edited copy, a test's own numbers); null loads the asset again on the next access.</summary>
    internal static void SetInstance(GameData? data) => _instance.Set(data);

    /// <summary>Start-up set-up; runs once, later calls do nothing.</summary>
    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        OnInit();
        advertisingSettings.Init();
    }

    partial void OnInit();
}

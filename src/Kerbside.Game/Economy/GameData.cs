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
    [JsonInclude] public int HardForRateUs { get; private set; } = 4000;

    /// <summary>Soft price of one customisation change.</summary>
    [JsonInclude] public int SoftPriceForCustomize { get; private set; } = 250;

    [JsonPropertyName("AdvertisingSettings")]
    [JsonInclude] public RewardSettingsAds advertisingSettings { get; private set; } = new();

    [JsonInclude] public int CheckPointRewardSoft { get; private set; }
    [JsonInclude] public int CheckPointRewardHard { get; private set; }

    /// <summary>The daily reward calendar, indexed by day from 0.</summary>
    [JsonPropertyName("DailyRewards")]
    [JsonInclude] public List<RewardItem> dailyRewards { get; private set; } = new();

    /// <summary>Soft currency of a new player.</summary>
    [JsonInclude] public int StartSoftValue { get; private set; } = 1000;

    /// <summary>Hard currency of a new player.</summary>
    [JsonInclude] public int StartHardValue { get; private set; }

    private static GameData? _instance;
    private bool _initialized;

    /// <summary>The loaded asset; loaded once on first access. A missing asset is logged and the defaults are used.</summary>
    public static GameData Instance
    {
        get
        {
            var instance = _instance;
            if (instance != null) return instance;
            var report = new ContentReport();
            instance = Read(Resources.ContentRoot, report);
            report.Log("GameData::Instance");
            if (instance == null)
            {
                Log.Error($"[GameData::Instance] no asset \"{ResourceName}\", using defaults");
                instance = new GameData();
            }
            _instance = instance;
            return instance;
        }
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
        HardForRateUs = Amount(c, nameof(HardForRateUs), HardForRateUs, defaults.HardForRateUs);
        SoftPriceForCustomize = Amount(c, nameof(SoftPriceForCustomize), SoftPriceForCustomize, defaults.SoftPriceForCustomize);
        CheckPointRewardSoft = Amount(c, nameof(CheckPointRewardSoft), CheckPointRewardSoft, defaults.CheckPointRewardSoft);
        CheckPointRewardHard = Amount(c, nameof(CheckPointRewardHard), CheckPointRewardHard, defaults.CheckPointRewardHard);
        StartSoftValue = Amount(c, nameof(StartSoftValue), StartSoftValue, defaults.StartSoftValue);
        StartHardValue = Amount(c, nameof(StartHardValue), StartHardValue, defaults.StartHardValue);
        if (advertisingSettings == null)
        {
            c.Fault("AdvertisingSettings", "missing; the defaults are used");
            advertisingSettings = new RewardSettingsAds();
        }
        if (dailyRewards == null)
        {
            c.Fault("DailyRewards", "missing; there is no daily reward");
            dailyRewards = new List<RewardItem>();
        }
        for (var i = dailyRewards.Count - 1; i >= 0; i--)
        {
            var reward = dailyRewards[i];
            if (Enum.IsDefined(reward.type) && reward.count > 0 && reward.count <= MaxAmount) continue;
            c.Fault($"DailyRewards[{FileCheck.I(i)}]", $"{reward.type} {FileCheck.I(reward.count)} is not a Soft or Hard amount of 1..{FileCheck.I(MaxAmount)}; the day is left out");
            dailyRewards.RemoveAt(i);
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

    /// <summary>Replaces the shared asset (tests); null loads it again on the next access.</summary>
    internal static void SetInstance(GameData? data) => _instance = data;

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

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
    public int HardForRateUs { get; init; } = 4000;

    /// <summary>Soft price of one customisation change.</summary>
    public int SoftPriceForCustomize { get; init; } = 250;

    [JsonPropertyName("AdvertisingSettings")]
    public RewardSettingsAds advertisingSettings { get; init; } = new();

    public int CheckPointRewardSoft { get; init; }
    public int CheckPointRewardHard { get; init; }

    /// <summary>The daily reward calendar, indexed by day from 0.</summary>
    [JsonPropertyName("DailyRewards")]
    public List<RewardItem> dailyRewards { get; init; } = new();

    /// <summary>Soft currency of a new player.</summary>
    public int StartSoftValue { get; init; } = 1000;

    /// <summary>Hard currency of a new player.</summary>
    public int StartHardValue { get; init; }

    private static readonly Slot<GameData> _instance = GameState.Slot(Load);
    private bool _initialized;

    /// <summary>The loaded asset; loaded once on first access. A missing asset is logged and the defaults are used.</summary>
    public static GameData Instance => _instance.Value;

    private static GameData Load()
    {
        var instance = Resources.Load<GameData>(ResourceName);
        if (instance != null) return instance;
        Log.Error($"[GameData::Instance] no asset \"{ResourceName}\", using defaults");
        return new GameData();
    }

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

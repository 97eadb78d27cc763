/*
 * Holds the advertising numbers as init-only properties and turns the payout pairs into a lookup
 * by call place. Init builds that lookup from the Soft and Hard properties; Rewards calls it on a
 * read when it has not run yet, and later reads return the same dictionary.
 * InterstitialSettingsAds is a plain record of a scene name and a number of seconds, held here as
 * a list.
 */
using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>Advertising numbers of the game data: rewarded-video payouts per call place and interstitial frequencies.</summary>
public sealed partial class RewardSettingsAds
{
    /// <summary>
    /// An amount that is not set stays 0, and that 0 goes into the pair Init builds.
    /// </summary>
    public int SoftAfterMissionAdsReward { get; init; }
    public int HardAfterMissionAdsReward { get; init; }
    public int SoftAfterMultiplayerWinAdsReward { get; init; }
    public int HardAfterMultiplayerWinAdsReward { get; init; }
    public int SoftAfterMultiplayerLoseAdsReward { get; init; }
    public int HardAfterMultiplayerLoseAdsReward { get; init; }
    public int SoftMenuMainAdsReward { get; init; }
    public int HardMenuMainAdsReward { get; init; }
    public int SoftBankAdsReward { get; init; }
    public int HardBankAdsReward { get; init; }
    public int SoftInGameAdsReward { get; init; }
    public int HardInGameAdsReward { get; init; }
    public int SoftPauseMenuAdsReward { get; init; }
    public int HardPauseMenuAdsReward { get; init; }
    public int SoftForRateUsAdsReward { get; init; }
    public int HardForRateUsAdsReward { get; init; }

    /// <summary>Seconds before the first timed interstitial.</summary>
    public float DelayFirstShowScene { get; init; }
    public int ShowAdsQuitMatch { get; init; }
    public int ShowAdsWinRace { get; init; }
    public int ShowAdsEntryMatch { get; init; }
    public int ShowAdsAppLogin { get; init; }
    [JsonPropertyName("InterstitialSettingsAds")]
    public List<InterstitialSettingsAds> interstitialSettingsAds { get; init; } = new();

    /// <summary>
    /// Null until Init has run, which is how Rewards knows that it still has to build the lookup.
    /// </summary>
    private Dictionary<AdvertisingCallPlace, int[]>? _rewards;

    /// <summary>Call place → [soft amount, hard amount]; built by <see cref="Init"/> (or on first read).</summary>
    public IReadOnlyDictionary<AdvertisingCallPlace, int[]> Rewards
    {
        get
        {
            if (_rewards == null) Init();
            return _rewards!;
        }
    }

    public void Init()
    {
        // Each pair is read by position, soft at 0 and hard at 1: SoftBankAdsReward 50 and
        // HardBankAdsReward 2 give Rewards[Bank] = [50, 2]. A further call replaces the dictionary
        // with a new one. A call place not listed here has no entry, so indexing by it throws.
        _rewards = new Dictionary<AdvertisingCallPlace, int[]>
        {
            [AdvertisingCallPlace.MenuMain] = [SoftMenuMainAdsReward, HardMenuMainAdsReward],
            [AdvertisingCallPlace.Bank] = [SoftBankAdsReward, HardBankAdsReward],
            [AdvertisingCallPlace.InGame] = [SoftInGameAdsReward, HardInGameAdsReward],
            [AdvertisingCallPlace.PauseMenu] = [SoftPauseMenuAdsReward, HardPauseMenuAdsReward],
            [AdvertisingCallPlace.ForRateUs] = [SoftForRateUsAdsReward, HardForRateUsAdsReward],
            [AdvertisingCallPlace.Mission] = [SoftAfterMissionAdsReward, HardAfterMissionAdsReward],
            [AdvertisingCallPlace.MultiplayerWin] = [SoftAfterMultiplayerWinAdsReward, HardAfterMultiplayerWinAdsReward],
            [AdvertisingCallPlace.MultiplayerLose] = [SoftAfterMultiplayerLoseAdsReward, HardAfterMultiplayerLoseAdsReward],
        };
    }
}

/// <summary>Interval of the interstitial timer in one scene.</summary>
public sealed class InterstitialSettingsAds
{
    [JsonPropertyName("ShowSceneName")]
    public string showSceneName { get; init; } = "";
    [JsonPropertyName("TimeBetweenShowSeconds")]
    public float timeBetweenShowSeconds { get; init; }
}

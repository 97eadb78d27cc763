using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;

namespace Kerbside.Game.Map;

/// <summary>The current map visit: which mode and map, starting a mode, loading a level and leaving.</summary>
public static class BattleData
{
    public const string CitySceneName = "City";
    public const string MainMenuSceneName = "MainMenu";

    // The current visit; a reset of the game state stops listening and ends the running mode.
    private sealed class Visit : IDisposable
    {
        public GameModeController? ModeController;
        public GameModeData ModeData = GameModeData.Empty;
        public string? MapName;
        public bool IsInBattle;

        public void Dispose()
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            ModeController?.Dispose();
            ModeController = null;
            CheckPointVenue.Set(null, GameModeType.None);
        }
    }

    private static readonly Slot<Visit> _visit = GameState.Slot(static () => new Visit());

    /// <summary>Controller of the running mode; made when the drawn map has loaded.</summary>
    public static GameModeController? CurrentModeController
    {
        get => _visit.Value.ModeController;
        private set => _visit.Value.ModeController = value;
    }

    /// <summary>The record of the mode last started.</summary>
    public static GameModeData CurrentModeData
    {
        get => _visit.Value.ModeData;
        private set => _visit.Value.ModeData = value;
    }

    /// <summary>Scene name of the map last drawn.</summary>
    public static string? CurrentMapName
    {
        get => _visit.Value.MapName;
        private set => _visit.Value.MapName = value;
    }

    /// <summary>True while the loaded (or loading) level is the City.</summary>
    public static bool IsInBattle
    {
        get => _visit.Value.IsInBattle;
        private set => _visit.Value.IsInBattle = value;
    }

    /// <summary>Listens for loaded scenes to make the mode controller; safe to call more than once.</summary>
    public static void Init()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Draws a map of the mode, counts the match, maybe shows the pre-match advertisement, then loads the map.</summary>
    public static void StartGameMode(GameModeType mode)
    {
        Init();
        var data = GameData.Instance;
        if (!data.ModeData.TryGetValue(mode, out var modeData))
        {
            Log.Error($"[BattleData::StartGameMode] mode {mode} is not in the game data");
            return;
        }
        if (modeData.AvailableMaps.Count == 0)
        {
            Log.Error($"[BattleData::StartGameMode] mode {mode} has no maps");
            return;
        }
        CurrentModeData = modeData;
        CurrentMapName = modeData.AvailableMaps[Rng.Range(0, modeData.AvailableMaps.Count)];
        CheckPointVenue.Set(CurrentMapName, modeData.ModeType);
        PlayerStat.CountMatch = PlayerStat.BASE_ACCRUAL;

        var settings = data.advertisingSettings;
        if (!IsPreMatchAdvertisementDue(PlayerStat.CountAppLogin, PlayerStat.CountMatch, settings.ShowAdsAppLogin, settings.ShowAdsEntryMatch))
        {
            LoadMap();
            return;
        }
        AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.BeforeBattle,
            () =>
            {
                InterstitialAdsShowTimer.Restart();
                LoadMap();
            },
            LoadMap, null);
    }

    /// <summary>
    /// Players past <paramref name="showAdsAppLogin"/> starts see the advertisement before every match; newer ones
    /// when the match count modulo <paramref name="showAdsEntryMatch"/> is 0, where 0 keeps the count (never due)
    /// and −1 gives 0 (always due).
    /// </summary>
    public static bool IsPreMatchAdvertisementDue(int loginCount, int matchCount, int showAdsAppLogin, int showAdsEntryMatch)
    {
        if (loginCount > showAdsAppLogin) return true;
        var m = showAdsEntryMatch switch
        {
            0 => matchCount,
            -1 => 0,
            _ => matchCount % showAdsEntryMatch,
        };
        return m == 0;
    }

    public static void LoadLevel(string sceneName)
    {
        IsInBattle = sceneName == CitySceneName;
        LevelLoader.LoadLevel(sceneName);
    }

    public static void Leave() => LoadLevel(MainMenuSceneName);

    private static void LoadMap()
    {
        if (CurrentMapName != null) LoadLevel(CurrentMapName);
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != CurrentMapName) return;
        CurrentModeController?.Dispose();
        CurrentModeController = null;
        CurrentModeController = CurrentModeData.ModeType switch
        {
            GameModeType.Free => new FreeModeController(CurrentModeData),
            GameModeType.Traffic => new TrafficModeController(CurrentModeData),
            GameModeType.Test => new TestModeController(CurrentModeData),
            _ => throw new ArgumentOutOfRangeException(nameof(CurrentModeData.ModeType), CurrentModeData.ModeType, "no controller for this mode"),
        };
        Log.Info($"mode started: {CurrentModeData.ModeType}");
    }
}

using Kerbside.Engine;
using Kerbside.Game.Races;
using Kerbside.Game.Common;

namespace Kerbside.Game.Services;

/// <summary>Asks for a rating once the player has completed a few checkpoints in a run, until the game was rated.</summary>
public static class RateUsObserver
{
    public const string WAS_RATED_KEY = "WR";
    public const int POINTS_COMPLETE_FOR_RATE_COUNT = 2;

    private sealed class State
    {
        public int PointCompleteCount;
        public bool? WasRated;
        public CheckPointManager? PointManager;
        public bool IsListening;
        public bool Connected;
    }

    private static readonly Slot<State> _state = GameState.Slot(static () => new State());

    private static bool WasRated => _state.Value.WasRated ??= Prefs.GetInt(WAS_RATED_KEY) == 1;

    public static int PointCompleteCount => _state.Value.PointCompleteCount;

    public static bool IsNeedToRate() => !WasRated;

    /// <summary>Whether a map's checkpoint manager is being listened to.</summary>
    public static bool IsListening => _state.Value.IsListening;

    /// <summary>
    /// Listens to every scene load: a map with checkpoints is watched from its start, any other scene ends the
    /// watch. Start-up calls it once per launch.
    /// </summary>
    public static void Connect()
    {
        var state = _state.Value;
        if (state.Connected) return;
        state.Connected = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene) => AddListener(GameObject.FindObjectOfType<CheckPointManager>());

    /// <summary>A map started with this checkpoint manager.</summary>
    public static void AddListener(CheckPointManager? pointManager)
    {
        RemoveListener();
        var state = _state.Value;
        state.PointManager = pointManager;
        if (pointManager == null || !IsNeedToRate()) return;
        pointManager.onSomeComplete += TryShowWindow;
        state.IsListening = true;
    }

    public static void RemoveListener()
    {
        var state = _state.Value;
        if (state.PointManager != null) state.PointManager.onSomeComplete -= TryShowWindow;
        state.PointManager = null;
        state.IsListening = false;
    }

    public static void SetWasRated()
    {
        _state.Value.WasRated = true;
        Prefs.SetInt(WAS_RATED_KEY, 1);
    }

    internal static void TryShowWindow(CheckPoint point)
    {
        if (WasRated || point is CurrencyCheckPoint) return;
        if (++_state.Value.PointCompleteCount > POINTS_COMPLETE_FOR_RATE_COUNT) RateWindow.ShowWindow();
    }

}

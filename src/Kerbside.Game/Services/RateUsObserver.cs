using Kerbside.Engine;
using Kerbside.Game.Races;
using Kerbside.Game.UI;

namespace Kerbside.Game.Services;

/// <summary>Asks for a rating once the player has completed a few checkpoints in a run, until the game was rated.</summary>
public static class RateUsObserver
{
    public const string WAS_RATED_KEY = "WR";
    public const int POINTS_COMPLETE_FOR_RATE_COUNT = 2;

    private static int _pointCompleteCount;
    private static bool? _wasRated;
    private static CheckPointManager? _pointManager;

    private static bool WasRated => _wasRated ??= Prefs.GetInt(WAS_RATED_KEY) == 1;

    public static int PointCompleteCount => _pointCompleteCount;

    public static bool IsNeedToRate() => !WasRated;

    /// <summary>Whether a map's checkpoint manager is being listened to.</summary>
    public static bool IsListening { get; private set; }

    /// <summary>Called by the map when it starts.</summary>
    public static void AddListener(CheckPointManager? pointManager)
    {
        RemoveListener();
        _pointManager = pointManager;
        if (pointManager == null || !IsNeedToRate()) return;
        pointManager.onSomeComplete += TryShowWindow;
        IsListening = true;
    }

    public static void RemoveListener()
    {
        if (_pointManager != null) _pointManager.onSomeComplete -= TryShowWindow;
        _pointManager = null;
        IsListening = false;
    }

    public static void SetWasRated()
    {
        _wasRated = true;
        Prefs.SetInt(WAS_RATED_KEY, 1);
    }

    internal static void TryShowWindow(CheckPoint point)
    {
        if (WasRated || point is CurrencyCheckPoint) return;
        _pointCompleteCount++;
        if (_pointCompleteCount > POINTS_COMPLETE_FOR_RATE_COUNT) RateWindow.ShowWindow();
    }

    internal static void ResetForTests()
    {
        RemoveListener();
        _pointCompleteCount = 0;
        _wasRated = null;
    }
}

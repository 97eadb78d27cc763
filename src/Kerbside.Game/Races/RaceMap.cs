using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>The race windows as the race flow needs them; the window layer above provides them.</summary>
public interface IRaceWindows
{
    void ShowFinish();
    void HideFinish();
    /// <summary>Try again? Exactly one of the answers runs, also when the question is dismissed (that is no).</summary>
    void ShowRestartQuestion(Action onYes, Action onNo);
    /// <summary>Closes both without running an answer (the race was left).</summary>
    void HideAll();
}

/// <summary>
/// What the races need of the map they run on, handed in by the map layer above: the player's car, the screen
/// fade, the race windows and the map's pause and exit. Kept with the game state.
/// </summary>
public static class RaceMap
{
    private sealed class Link
    {
        public CarController? PlayerCar;
        public Action<float, Action?, Action?>? Fade;
        public Action? CancelFade;
        public IRaceWindows? Windows;
        public Action<bool> OnPause = static _ => { };
        public Action OnGameExit = static () => { };
        public Action<CarController> OnPlayerCar = static _ => { };
    }

    private static readonly Slot<Link> _link = GameState.Slot(static () => new Link());

    /// <summary>The player's car on the map, or null off the map.</summary>
    public static CarController? PlayerCar => _link.Value.PlayerCar is { IsAlive: true } car ? car : null;

    public static IRaceWindows? Windows
    {
        get => _link.Value.Windows;
        set => _link.Value.Windows = value;
    }

    public static event Action<bool> onPause
    {
        add => AtomicEvent.Add(ref _link.Value.OnPause, value);
        remove => AtomicEvent.Remove(ref _link.Value.OnPause, value);
    }

    public static event Action onGameExit
    {
        add => AtomicEvent.Add(ref _link.Value.OnGameExit, value);
        remove => AtomicEvent.Remove(ref _link.Value.OnGameExit, value);
    }

    /// <summary>The player's car has been placed on the map.</summary>
    public static event Action<CarController> onPlayerCar
    {
        add => AtomicEvent.Add(ref _link.Value.OnPlayerCar, value);
        remove => AtomicEvent.Remove(ref _link.Value.OnPlayerCar, value);
    }

    /// <summary>The screen fade: cover over half the duration, the first call, uncover, the second call; and how to drop its calls.</summary>
    public static void SetFader(Action<float, Action?, Action?> fade, Action cancel)
    {
        _link.Value.Fade = fade;
        _link.Value.CancelFade = cancel;
    }

    /// <summary>Fades, or without a fader runs both steps at once.</summary>
    public static void Fade(float duration, Action? onFaded, Action? onEnd)
    {
        var fade = _link.Value.Fade;
        if (fade != null)
        {
            fade(duration, onFaded, onEnd);
            return;
        }
        onFaded?.Invoke();
        onEnd?.Invoke();
    }

    public static void CancelFade() => _link.Value.CancelFade?.Invoke();

    public static void PlayerCarSpawned(CarController car)
    {
        _link.Value.PlayerCar = car;
        _link.Value.OnPlayerCar(car);
    }

    public static void Paused(bool paused) => _link.Value.OnPause(paused);

    public static void GameExited() => _link.Value.OnGameExit();
}

using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>
/// The race flow's hub: camera, traffic, the pause window and the player car's race support listen here.
/// One instance lives on <see cref="RaceController.Events"/>.
/// </summary>
public sealed class RaceEvents
{
    private static void Nothing(RaceController controller) { }

    private Action<RaceController> _onPrepare = Nothing;
    private Action<RaceController> _onStart = Nothing;
    private Action<RaceController> _onRestart = Nothing;
    private Action<RaceController> _onRetry = Nothing;
    private Action<RaceController> _onFinish = Nothing;
    private Action<RaceController> _onLeave = Nothing;
    private Action<RaceController, bool> _onComplete = (_, _) => { };
    private Action<int, int> _onPointEnter = (_, _) => { };

    /// <summary>At the fade's midpoint, before the car moves to the start: first run, every retry and restart.</summary>
    public event Action<RaceController> onPrepare { add => AtomicEvent.Add(ref _onPrepare, value); remove => AtomicEvent.Remove(ref _onPrepare, value); }
    /// <summary>The countdown reached zero.</summary>
    public event Action<RaceController> onStart { add => AtomicEvent.Add(ref _onStart, value); remove => AtomicEvent.Remove(ref _onStart, value); }
    /// <summary>The player restarted from the pause window.</summary>
    public event Action<RaceController> onRestart { add => AtomicEvent.Add(ref _onRestart, value); remove => AtomicEvent.Remove(ref _onRestart, value); }
    /// <summary>The player retried after losing.</summary>
    public event Action<RaceController> onRetry { add => AtomicEvent.Add(ref _onRetry, value); remove => AtomicEvent.Remove(ref _onRetry, value); }
    /// <summary>The race ended, won or lost.</summary>
    public event Action<RaceController> onFinish { add => AtomicEvent.Add(ref _onFinish, value); remove => AtomicEvent.Remove(ref _onFinish, value); }
    /// <summary>The player left the race.</summary>
    public event Action<RaceController> onLeave { add => AtomicEvent.Add(ref _onLeave, value); remove => AtomicEvent.Remove(ref _onLeave, value); }
    /// <summary>The race is over for good: won, or lost and not retried; the flag is the victory.</summary>
    public event Action<RaceController, bool> onComplete { add => AtomicEvent.Add(ref _onComplete, value); remove => AtomicEvent.Remove(ref _onComplete, value); }
    /// <summary>A member passed a gate in order: gate index, member id.</summary>
    public event Action<int, int> onPointEnter { add => AtomicEvent.Add(ref _onPointEnter, value); remove => AtomicEvent.Remove(ref _onPointEnter, value); }

    public void OnPrepare(RaceController controller) => _onPrepare(controller);
    public void OnStart(RaceController controller) => _onStart(controller);
    public void OnRestart(RaceController controller) => _onRestart(controller);
    public void OnRetry(RaceController controller) => _onRetry(controller);
    public void OnFinish(RaceController controller) => _onFinish(controller);
    public void OnLeave(RaceController controller) => _onLeave(controller);
    public void OnComplete(RaceController controller, bool victory) => _onComplete(controller, victory);
    public void OnPointEnter(int index, int memberId) => _onPointEnter(index, memberId);
}

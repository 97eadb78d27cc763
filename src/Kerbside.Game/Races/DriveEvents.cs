using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>What the player did on the drive, for listeners above the races (the daily tasks).</summary>
public static class DriveEvents
{
    private sealed class Hub
    {
        public Action<float> OnLongJump = static _ => { };
        public Action OnCheckPointDone = static () => { };
        public Action<int> OnDriven = static _ => { };
        public Action<int> OnDrifted = static _ => { };
    }

    private static readonly Slot<Hub> _hub = GameState.Slot(static () => new Hub());

    /// <summary>The player's car landed after a jump long enough to be shown; the length in metres.</summary>
    public static event Action<float> OnLongJump
    {
        add => AtomicEvent.Add(ref _hub.Value.OnLongJump, value);
        remove => AtomicEvent.Remove(ref _hub.Value.OnLongJump, value);
    }

    /// <summary>A challenge checkpoint of the map was completed.</summary>
    public static event Action OnCheckPointDone
    {
        add => AtomicEvent.Add(ref _hub.Value.OnCheckPointDone, value);
        remove => AtomicEvent.Remove(ref _hub.Value.OnCheckPointDone, value);
    }

    /// <summary>The player's car drove this many more whole metres.</summary>
    public static event Action<int> OnDriven
    {
        add => AtomicEvent.Add(ref _hub.Value.OnDriven, value);
        remove => AtomicEvent.Remove(ref _hub.Value.OnDriven, value);
    }

    /// <summary>The player's car drifted this many more whole metres.</summary>
    public static event Action<int> OnDrifted
    {
        add => AtomicEvent.Add(ref _hub.Value.OnDrifted, value);
        remove => AtomicEvent.Remove(ref _hub.Value.OnDrifted, value);
    }

    internal static void Driven(int metres) => _hub.Value.OnDriven(metres);
    internal static void Drifted(int metres) => _hub.Value.OnDrifted(metres);
    internal static void LongJump(float metres) => _hub.Value.OnLongJump(metres);
    internal static void CheckPointDone() => _hub.Value.OnCheckPointDone();
}

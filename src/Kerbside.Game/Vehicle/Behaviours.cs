using System.Runtime.CompilerServices;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>Per-vehicle logic run once per physics step by the vehicle.</summary>
public interface IBehaviour
{
    void Update();
    void OnDestroy();
}

/// <summary>Stands in until the vehicle is initialised as the player's car or a bot.</summary>
public sealed class IdleBehaviour : IBehaviour
{
    public static readonly IdleBehaviour Instance = new();
    public void Update() { }
    public void OnDestroy() { }
}

/// <summary>Race bots: nothing extra to do per step.</summary>
public sealed class BotBehaviour : IBehaviour
{
    public void Update() { }
    public void OnDestroy() { }
}

/// <summary>
/// The player's vehicle: runs the jump display and the driving statistics every step. Both are optional
/// hooks until the map and the races plug them in.
/// </summary>
public sealed class MyBehaviour : IBehaviour
{
    public VehicleController Vehicle { get; }

    /// <summary>Jump tracking and payout (set by the map's flight controller).</summary>
    public IBehaviour? FlightController { get; set; }
    /// <summary>Driving statistics (set by the race side).</summary>
    public IBehaviour? Statistics { get; set; }
    /// <summary>Blocks and releases the car around a race start (set by the race side).</summary>
    public IDisposable? RaceSupport { get; set; }

    /// <summary>Raised when a player's behaviour is made, so the map and race sides can attach their parts.</summary>
    private static readonly Slot<StrongBox<Action<MyBehaviour>>> _created =
        GameState.Slot(static () => new StrongBox<Action<MyBehaviour>>(static _ => { }));

    public static event Action<MyBehaviour> Created
    {
        add => AtomicEvent.Add(ref _created.Value.Value!, value);
        remove => AtomicEvent.Remove(ref _created.Value.Value!, value);
    }

    private static readonly Slot<StrongBox<VehicleController?>> _current = GameState.Slot(static () => new StrongBox<VehicleController?>());

    /// <summary>The player's vehicle now, if one is driving.</summary>
    public static VehicleController? Current => _current.Value.Value;

    public MyBehaviour(VehicleController vehicle)
    {
        Vehicle = vehicle;
        _current.Value.Value = vehicle;
        _created.Value.Value!(this);
    }

    public void Update()
    {
        FlightController?.Update();
        Statistics?.Update();
    }

    public void OnDestroy()
    {
        if (_current.Value.Value == Vehicle) _current.Value.Value = null;
        FlightController?.OnDestroy();
        Statistics?.OnDestroy();
        RaceSupport?.Dispose();
    }
}

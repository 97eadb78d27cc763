using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;

namespace Kerbside.Game.Map;

/// <summary>
/// The map's hand-over point to city traffic: starts the traffic facility round the player's car when it has
/// spawned, switches it off (and clears the map) at every race preparation and back on when the race finishes
/// or is left. A mode without traffic never starts it, and the race hooks then do nothing.
/// </summary>
public sealed class TrafficController : Component
{
    private sealed class Live
    {
        public TrafficController? Instance;
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());

    public Transform? player;
    public ITrafficData? data;
    private TrafficSystem? _facility;
    private bool _subscribed;

    /// <summary>The last controller created; made in the active scene when there is none.</summary>
    public static TrafficController Instance
    {
        get
        {
            if (_state.Value.Instance != null && _state.Value.Instance.IsAlive) return _state.Value.Instance;
            return new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        }
    }

    /// <summary>The traffic facility; null until a mode with traffic has started it.</summary>
    public TrafficSystem? Facility => _facility;

    /// <summary>Traffic vehicles the facility is asked to keep alive.</summary>
    public int Density => _facility?.Density ?? 0;

    /// <summary>Number of <see cref="Init"/> calls this controller received.</summary>
    public int InitCount { get; private set; }

    protected override void Awake() => _state.Value.Instance = this;

    protected override void Start()
    {
        if (_subscribed) return;
        _subscribed = true;
        RaceController.Events.onPrepare += OnRacePrepare;
        RaceController.Events.onFinish += OnRaceEnd;
        RaceController.Events.onLeave += OnRaceEnd;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            RaceController.Events.onPrepare -= OnRacePrepare;
            RaceController.Events.onFinish -= OnRaceEnd;
            RaceController.Events.onLeave -= OnRaceEnd;
            _subscribed = false;
        }
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }

    private void OnRacePrepare(RaceController _) => DisableTraffic();
    private void OnRaceEnd(RaceController _) => EnableTraffic();

    public void Init(Transform player, ITrafficData data)
    {
        this.player = player;
        this.data = data;
        InitCount++;
        if (!data.Enabled) return;
        _facility ??= GetComponent<TrafficSystem>() ?? AddComponent<TrafficSystem>();
        if (!_facility.Initialize(player, data.MaxVehiclesCount, data.VehiclePool, data.DistanceToAddVehicle, data.DistanceToRemoveVehicle))
            Log.Error("[TrafficController::Init] the traffic facility did not start");
    }

    public void EnableTraffic()
    {
        if (data is { Enabled: true }) _facility?.SetDensity(data.MaxVehiclesCount);
    }

    public void DisableTraffic()
    {
        if (data is not { Enabled: true } || _facility == null) return;
        _facility.SetDensity(0);
        _facility.ClearArea(player != null && player.IsAlive ? player.Position : System.Numerics.Vector3.Zero, float.MaxValue);
    }
}

using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// The map's hand-over point to city traffic: <see cref="Init"/> keeps the player and the settings it was given.
/// No traffic simulation is wired to it, so it adds no vehicles.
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

    /// <summary>The last controller created; made in the active scene when there is none.</summary>
    public static TrafficController Instance
    {
        get
        {
            if (_state.Value.Instance != null && _state.Value.Instance.IsAlive) return _state.Value.Instance;
            return new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        }
    }

    /// <summary>Traffic vehicles the facility is asked to keep alive.</summary>
    public int Density { get; private set; }

    /// <summary>Number of <see cref="Init"/> calls this controller received.</summary>
    public int InitCount { get; private set; }

    protected override void Awake() => _state.Value.Instance = this;

    public void Init(Transform player, ITrafficData data)
    {
        this.player = player;
        this.data = data;
        InitCount++;
        if (data.Enabled) Density = data.MaxVehiclesCount;
    }

    public void EnableTraffic()
    {
        if (data is { Enabled: true }) Density = data.MaxVehiclesCount;
    }

    public void DisableTraffic()
    {
        if (data is { Enabled: true }) Density = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }
}

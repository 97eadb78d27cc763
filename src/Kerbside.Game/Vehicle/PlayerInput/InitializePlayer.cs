using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>A player-side component bound to one vehicle.</summary>
public class InitializePlayer : Component
{
    /// <summary>Bound at start when no map controller binds a vehicle.</summary>
    public VehicleController? TargetVehicle;

    public VehicleController? Vehicle { get; private set; }
    public CarController? Car { get; private set; }
    public bool IsInitialized { get; private set; }

    public virtual bool Initialize(VehicleController? vehicle)
    {
        Vehicle = vehicle;
        Car = vehicle as CarController;
        IsInitialized = vehicle != null;
        if (!IsInitialized) Log.Error("Error initialize player: Car is null");
        return IsInitialized;
    }

    protected override void Start()
    {
        if (TargetVehicle != null && !IsInitialized) Initialize(TargetVehicle);
    }
}

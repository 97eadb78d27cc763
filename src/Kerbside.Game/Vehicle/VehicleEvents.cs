using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Events of one vehicle: contacts, jumps and landings, resets and repairs.</summary>
public sealed class VehicleEvents
{
    public VehicleController Vehicle { get; }

    public event Action<VehicleController, Collision> onCollisionEnter = static (_, _) => { };
    public event Action<VehicleController, Collision> onCollisionStay = static (_, _) => { };
    public event Action onJump = static () => { };
    /// <summary>Some wheel touched ground again; the argument is the straight-line distance from the take-off point.</summary>
    public event Action<float> onLanding = static _ => { };
    /// <summary>The vehicle came to rest on its roof; the distance from the take-off point.</summary>
    public event Action<float> onRoofLanding = static _ => { };
    public event Action onReset = static () => { };
    public event Action onRestore = static () => { };

    public VehicleEvents(VehicleController vehicle) => Vehicle = vehicle;

    public void OnEnterCollision(Collision collision) => onCollisionEnter(Vehicle, collision);
    public void OnStayCollision(Collision collision) => onCollisionStay(Vehicle, collision);
    public void OnJump() => onJump();
    public void OnLanding(float distance) => onLanding(distance);
    public void OnRoofLanding(float distance) => onRoofLanding(distance);
    public void OnReset() => onReset();
    public void OnRestore() => onRestore();
}

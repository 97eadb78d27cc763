using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>Relays a trigger volume's enter and leave reports to whoever listens.</summary>
public sealed class TriggerRelay : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public event Action<Collider> Entered = static _ => { };
    public event Action<Collider> Left = static _ => { };

    public void OnTriggerEnter(Collider other) => Entered(other);
    public void OnTriggerExit(Collider other) => Left(other);
}

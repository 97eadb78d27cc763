using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// A volume the map falls away into: a vehicle that enters is put back on its last safe point. The player's car
/// is reset behind a short fade; other vehicles at once. A vehicle already waiting for its reset is not counted twice.
/// </summary>
public sealed class DeathZoneTrigger : Component, ITriggerEnterHandler
{
    public const float FadeDuration = 1f;

    private readonly HashSet<VehicleController> _pending = new(ReferenceEqualityComparer.Instance);

    public void OnTriggerEnter(Collider other)
    {
        var vehicle = other.AttachedRigidbody?.GetComponent<VehicleController>() ?? other.GetComponentInParent<VehicleController>();
        if (vehicle == null || !_pending.Add(vehicle)) return;
        if (vehicle.IsMyCar)
        {
            FaderController.Instance.Fade(FadeDuration, () =>
            {
                _pending.Remove(vehicle);
                if (vehicle.IsAlive) vehicle.Resetter.Reset();
            }, null);
            return;
        }
        vehicle.Resetter.Reset();
        // Other colliders of the same body may report in this step too; they are not a second fall.
        this.WaitEndOfFrame(() => _pending.Remove(vehicle));
    }
}

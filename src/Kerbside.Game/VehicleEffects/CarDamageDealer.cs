using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>On a car: lets it smash through breakable scenery when it comes fast enough.</summary>
public class CarDamageDealer : Component
{
    public Rigidbody? _car;
    public TriggerRelay? _detectionTrigger;
    public TriggerRelay? _interactionTrigger;

    // Objects seen by the detection volume. The physics reports one overlap per body, so a car's second
    // sensor never hears its own enter once the first one has; the interaction volume is tested by bounds.
    [NotCopied] private List<DestroyableObject> _near = null!;
    [NotCopied] private Collider? _interactionCollider;

    protected override void OnEnable()
    {
        _car ??= GetComponentInParent<Rigidbody>();
        _near ??= new List<DestroyableObject>(8);
        // The physics' layer table is the engine's; make sure the sensors' row is set in this one.
        var sensors = Layers.NameToLayer(CarSensorLayer.Name);
        if (sensors >= 0) CarSensorLayer.Ensure();
        if (_detectionTrigger != null)
        {
            _detectionTrigger.Entered += OnDetectionEnter;
            _detectionTrigger.Left += OnDetectionExit;
        }
        if (_interactionTrigger != null)
        {
            _interactionTrigger.Entered += OnInteractionEnter;
            _interactionCollider = _interactionTrigger.GetComponent<Collider>();
        }
    }

    protected override void OnDisable()
    {
        if (_detectionTrigger != null)
        {
            _detectionTrigger.Entered -= OnDetectionEnter;
            _detectionTrigger.Left -= OnDetectionExit;
        }
        if (_interactionTrigger != null) _interactionTrigger.Entered -= OnInteractionEnter;
        _near?.Clear();
    }

    protected override void FixedUpdate()
    {
        if (_near == null || _near.Count == 0 || _interactionCollider == null) return;
        for (var i = _near.Count - 1; i >= 0; i--)
        {
            var target = _near[i];
            if (target == null || !target.IsAlive || target.IsDestroyed || target._collider == null)
            {
                _near.RemoveAt(i);
                continue;
            }
            if (!Overlaps(_interactionCollider, target._collider)) continue;
            _near.RemoveAt(i);
            target.Destroy();
        }
    }

    private static DestroyableObject? Find(Collider other) =>
        other.GetComponent<DestroyableObject>() ?? other.GetComponentInParent<DestroyableObject>();

    private void OnDetectionEnter(Collider other)
    {
        var target = Find(other);
        if (target == null || target.IsDestroyed || _car == null) return;
        if (_car.Velocity.Length() <= target.SpeedToDestroy) return;
        target.EnableTrigger();
        if (!_near.Contains(target)) _near.Add(target);
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var (min, max) = a.Bounds;
        var (tMin, tMax) = b.Bounds;
        return !(min.X > tMax.X || max.X < tMin.X || min.Y > tMax.Y || max.Y < tMin.Y || min.Z > tMax.Z || max.Z < tMin.Z);
    }

    private void OnDetectionExit(Collider other)
    {
        var target = Find(other);
        if (target == null) return;
        // Made a trigger, the object is reported as a volume of its own and the sensor's pair ends: that is no
        // leaving while it still lies inside the sensor.
        if (_detectionTrigger?.GetComponent<Collider>() is { } sensor && target._collider != null && !target.IsDestroyed && Overlaps(sensor, target._collider)) return;
        _near.Remove(target);
        if (!target.IsDestroyed) target.DisableTrigger();
    }

    private void OnInteractionEnter(Collider other)
    {
        var target = Find(other);
        if (target != null && !target.IsDestroyed) target.Destroy();
    }
}

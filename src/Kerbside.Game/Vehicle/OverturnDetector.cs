/*
 * Watches one vehicle's roll and reports when it has lain on its roof for over a second. Update
 * samples the roll on every fifth frame and, while the car is upside down with something close
 * above its own roof, adds to a timer that finally raises OnRoofLanding. The vehicle's jump,
 * landing and reset events set the point the distance is measured from and re-arm the detector.
 * The owner has to call Update, and OnDestroy at the end.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Notices a vehicle resting on its roof and raises the roof landing once until it lands on its wheels.</summary>
public sealed class OverturnDetector
{
    /// <summary>
    /// The window lies around 180 because Update wraps the roll to 0..360 first: a roll of −175
    /// becomes 185 and counts.
    /// </summary>
    public const float LowerThreshold = 170f;
    public const float UpperThreshold = 190f;
    public const float TimeThreshold = 1f;
    public const int FramesInterval = 5;
    public const float RayLength = 2f;

    private readonly VehicleController _vehicleController;
    private readonly Transform _transform;
    private readonly RaycastHit[] _hits = new RaycastHit[10];
    private readonly int _ignore;
    private Vector3 _jumpPos;
    /// <summary>
    /// Seconds spent on the roof. Leaving the roll window clears it, but a ray that hits nothing
    /// only pauses it.
    /// </summary>
    private float _timer;
    private bool _eventWasRaised;

    public float Timer => _timer;
    public bool EventWasRaised => _eventWasRaised;

    public OverturnDetector(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _transform = vehicle.Transform;
        _ignore = Layers.GetMask("Player", "TransparentFX", "Ignore Raycast");
        _jumpPos = _transform.Position;
        var events = vehicle.VehicleEvents;
        events.onJump += OnJump;
        events.onLanding += OnLanding;
        events.onReset += OnReset;
    }

    /// <summary>Roll strictly between 170° and 190°.</summary>
    public static bool RotationInRange(float zAngle)
    {
        var a = MathF.Abs(zAngle);
        return a > LowerThreshold && a < UpperThreshold;
    }

    public void Update()
    {
        if (_eventWasRaised || Time.FrameCount % FramesInterval != 0) return;
        var roll = Quat.Wrap360(_transform.EulerAngles.Z);
        if (RotationInRange(roll))
        {
            // The car's own up axis points at the ground when it is overturned, so a hit within
            // RayLength means the roof is near a surface. Only the count matters; the inverted
            // mask leaves the ignored layers out.
            var count = Physics.RaycastNonAlloc(_transform.Position, _transform.Up, _hits, RayLength, ~_ignore);
            if (count > 0)
            {
                // One pass stands for five steps: at a 0.02 s step it adds 0.1 s, so about ten
                // passes are needed.
                _timer += Time.FixedDeltaTime * FramesInterval;
                if (_timer > TimeThreshold)
                {
                    // Set before the event goes out, so a handler that resets the car leaves the
                    // flag cleared.
                    _eventWasRaised = true;
                    _vehicleController.VehicleEvents.OnRoofLanding(Vector3.Distance(_jumpPos, _transform.Position));
                }
            }
        }
        else if (_timer > 0f) _timer = 0f;
    }

    private void OnJump() => _jumpPos = _transform.Position;

    private void OnLanding(float distance)
    {
        _eventWasRaised = false;
        _timer = 0f;
    }

    // A reset puts the car back on its wheels somewhere else: measure from there.
    private void OnReset()
    {
        _jumpPos = _transform.Position;
        _eventWasRaised = false;
        _timer = 0f;
    }

    /// <summary>
    /// Without this the vehicle's events would keep the detector referenced and go on calling it.
    /// </summary>
    public void OnDestroy()
    {
        var events = _vehicleController.VehicleEvents;
        events.onJump -= OnJump;
        events.onLanding -= OnLanding;
        events.onReset -= OnReset;
    }
}

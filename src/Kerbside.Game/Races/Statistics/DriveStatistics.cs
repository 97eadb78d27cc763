using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>Metres driven, as straight chords sampled every <see cref="FramesInterval"/> frames.</summary>
public sealed class DriveStatistics
{
    public const int FramesInterval = 50;

    private readonly VehicleController _vehicleController;
    private Vector3 _previousPos;

    public DriveStatistics(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _previousPos = vehicle.Transform.Position;
    }

    public float ProgressM { get; private set; }

    public void Update()
    {
        if (Time.FrameCount % FramesInterval != 0) return;
        var position = _vehicleController.Transform.Position;
        ProgressM += Vector3.Distance(_previousPos, position);
        _previousPos = position;
    }
}

/// <summary>
/// Metres jumped: the take-off-to-touchdown length of every landing that ends a real flight, one that left
/// the ground. A car placed in the air (at spawn, by a reset) first drops onto its springs; that touchdown
/// only tells the car is down.
/// </summary>
public sealed class JumpStatistics
{
    private readonly VehicleController _vehicleController;
    private bool _touchedGround;
    private bool _inFlight;

    public JumpStatistics(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        var events = vehicle.VehicleEvents;
        events.onJump += OnJump;
        events.onLanding += OnLanding;
        events.onReset += OnReset;
    }

    public float ProgressM { get; private set; }

    /// <summary>Watches the wheels until they first touch: a car spawned standing takes off for real.</summary>
    public void Update()
    {
        if (_touchedGround) return;
        foreach (var w in _vehicleController.Wheels)
            if (w != null && w.IsGrounded)
            {
                _touchedGround = true;
                return;
            }
    }

    private void OnJump() => _inFlight = _touchedGround;

    private void OnLanding(float distance)
    {
        if (_inFlight) ProgressM += distance;
        _inFlight = false;
        _touchedGround = true;
    }

    private void OnReset() => _touchedGround = _inFlight = false;

    public void OnDestroy()
    {
        var events = _vehicleController.VehicleEvents;
        events.onJump -= OnJump;
        events.onLanding -= OnLanding;
        events.onReset -= OnReset;
    }
}

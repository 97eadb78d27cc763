using System.Collections;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Puts a stuck, overturned or fallen vehicle back on the road.</summary>
public interface IResetter : IDisposable
{
    void Reset();
}

/// <summary>
/// Keeps remembering the vehicle's latest pose next to a road, in 10 m steps, and resets it there.
/// </summary>
public sealed class SafePointResetter : IResetter
{
    public const float UpdateInterval = 2f;
    public const float ThresholdSpeedInKph = 50f;
    public const float ThresholdSqrDistanceBetweenPoints = 100f;
    public const float SearchRadius = 2f;
    /// <summary>Most frame time one pass may count, so a long hitch cannot skip the wait.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly VehicleController _vehicleController;
    // Room for the car's own colliders as well as the road under it.
    private readonly Collider[] _colliders = new Collider[8];
    private readonly int _layerMask;
    private Vector3 _curResetPos;
    private Quaternion _curResetRot;
    private float _timer;
    private Routine? _routine;

    public Vector3 ResetPosition => _curResetPos;
    public bool IsTracking => _routine != null && !_routine.IsDone;
    public Quaternion ResetRotation => _curResetRot;

    public SafePointResetter(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _layerMask = Layers.GetMask("Road");
        _curResetPos = vehicle.Transform.Position;
        _curResetRot = vehicle.Transform.Rotation;
        _routine = vehicle.StartRoutine(Track());
    }

    public void Reset() => _vehicleController.ResetToRoad(_curResetPos, _curResetRot);

    // Each pass waits a frame when slow and another while the interval runs, then tries; a pass that
    // did not wait (a long frame) waits at its end, so the routine never spins inside one frame.
    private IEnumerator Track()
    {
        while (true)
        {
            var waited = false;
            if (_vehicleController.SpeedInKph < ThresholdSpeedInKph)
            {
                waited = true;
                yield return null;
            }
            _timer += MathF.Min(Time.DeltaTime, MaxFrameTime);
            if (_timer < UpdateInterval)
            {
                waited = true;
                yield return null;
            }
            if (!_vehicleController.IsAlive) yield break;
            TryUpdateSafePoint();
            _timer = 0f;
            if (!waited) yield return null;
        }
    }

    /// <summary>Moves the safe point here when it is 10 m or more away and a road is within 2 m.</summary>
    public bool TryUpdateSafePoint()
    {
        var t = _vehicleController.Transform;
        var pos = t.Position;
        if (Vector3.DistanceSquared(pos, _curResetPos) < ThresholdSqrDistanceBetweenPoints) return false;
        if (!RoadNearby(pos)) return false;
        _curResetPos = pos;
        _curResetRot = t.Rotation;
        return true;
    }

    private bool RoadNearby(Vector3 pos)
    {
        var count = Physics.OverlapSphereNonAlloc(pos, SearchRadius, _colliders, _layerMask);
        var own = _vehicleController.RB;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            if (c != null && c.AttachedRigidbody != own) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _routine?.Stop();
        _routine = null;
    }
}

/*
 * Remembers, for one vehicle, the index of the last race gate it entered, and turns that into a
 * pose when Reset is called. The constructor subscribes to the race controller's events, which set
 * the index or put it back to -1; Reset only reads it. Dispose removes those subscriptions, and
 * until it runs the events go on calling this object.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// The resetter of a racing car: back to the last gate it passed, facing the next one. A gate another car
/// stands in is skipped for the one before it; with none passed yet, the race's start.
/// </summary>
public sealed class RacePointResetter : IResetter
{
    public const int DefaultPointIndex = -1;
    public const float OccupiedRadius = 2.5f;

    private readonly VehicleController _vehicleController;
    private readonly Collider[] _colliders = new Collider[8];
    private readonly int _layerMask;
    private readonly RaceMember? _raceMember;
    private int _pointIndex = DefaultPointIndex;

    public int PointIndex => _pointIndex;

    public RacePointResetter(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _raceMember = vehicle.RaceMember;
        _layerMask = Layers.GetMask("Player");
        RaceController.Events.onPointEnter += OnPointEnter;
        RaceController.Events.onPrepare += OnPrepare;
    }

    private void OnPointEnter(int index, int memberId)
    {
        if (_raceMember != null && _raceMember.IsAlive && memberId == _raceMember.Id) _pointIndex = index;
    }

    private void OnPrepare(RaceController controller) => _pointIndex = DefaultPointIndex;

    public void Reset()
    {
        var start = RaceController.StartPoint;
        if (start == null || !start.IsAlive)
        {
            // With no live race start there is no course to place the car on, so it is reset where
            // it stands.
            _vehicleController.ResetOnCurrentPos();
            return;
        }
        var points = start.RaceData.Points;
        var (position, rotation) = Target(start, points);
        _vehicleController.ResetToRoad(position, rotation);
    }

    private (Vector3, Quaternion) Target(RaceStart start, IReadOnlyList<RaceWayPoint> points)
    {
        var s = start.StartPoint;
        // With index 3 and gate 3 occupied, the car goes to gate 2 facing gate 3. An index of -1
        // skips the loop and gives the start's pose.
        for (var i = Math.Min(_pointIndex, points.Count - 1); i >= 0; i--)
        {
            var p = points[i];
            if (p == null || Occupied(p.Transform.Position)) continue;
            // The modulo makes the last gate face the first one.
            var next = points[(i + 1) % points.Count].Transform.Position;
            // Height is dropped so the car isn't pitched towards a higher or lower gate. Gates
            // less than about a millimetre apart give no usable direction, so the gate's own
            // rotation is used.
            var heading = (next - p.Transform.Position) with { Y = 0f };
            var rotation = heading.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(heading)) : p.Transform.Rotation;
            return (p.Transform.Position, rotation);
        }
        return (s.Position, s.Rotation);
    }

    private bool Occupied(Vector3 position)
    {
        var count = Physics.OverlapSphereNonAlloc(position, OccupiedRadius, _colliders, _layerMask);
        // The car's own colliders don't count, or it would block its own gate.
        for (var i = 0; i < count; i++)
            if (_colliders[i] != null && _colliders[i].AttachedRigidbody != _vehicleController.RB) return true;
        return false;
    }

    public void Dispose()
    {
        RaceController.Events.onPointEnter -= OnPointEnter;
        RaceController.Events.onPrepare -= OnPrepare;
    }
}

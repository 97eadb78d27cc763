/*
 * Keeps a follow camera's lens in front of obstacles. Measure records the lens's rest distance and
 * direction from the start point, and LateUpdate does nothing until that has succeeded once. After
 * that, each LateUpdate moves the ignored colliders to another layer, casts from the start point
 * towards the lens, smooths the allowed distance and slides the lens by the shortfall. Two
 * routines work over time: one eases the preferred distance, the other measures again after a
 * pause.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>
/// Ray keeps _minDistanceFromObstacles between hit and lens; Sphere leaves that gap out and relies
/// on its radius.
/// </summary>
public enum CastType { Ray = 0, Sphere = 1 }

/// <summary>Sits on the lens and slides it forward along its own axis when something stands between the car and the lens.</summary>
public sealed class CameraDistanceRaycaster : Component
{
    public Transform? _target;
    public Transform? _startRaycastPoint;
    /// <summary>Colliders never counted as obstacles: the followed car's own.</summary>
    public List<Collider> _ignoreList = new();
    public CastType _castType = CastType.Ray;
    public LayerMask _layerMask = LayerMask.All;
    public float _minDistanceFromObstacles = 0.1f;
    public float _smoothCoeffTo = 100f;
    public float _smoothCoeffFrom = 25f;
    public float _spherecastRadius = 0.2f;

    private Vector3 _localDirection;
    private float _defaultDistance, _preferredDistance, _currentDistance;
    private readonly List<int> _savedLayers = new();
    private Routine? _reinit, _distanceChange;
    private bool _measured;

    public float DefaultDistance => _defaultDistance;
    public float PreferredDistance => _preferredDistance;
    public float CurrentDistance => _currentDistance;

    private Transform Lens => _target ?? Transform;

    protected override void Start()
    {
        if (!_measured) Measure();
    }

    /// <summary>Takes the current lens distance as the default and the direction to test along.</summary>
    public void Measure()
    {
        if (_startRaycastPoint == null) return;
        var lens = Lens;
        // The lens's own slide is undone first, so a re-measure never mistakes a pulled-in lens for the default.
        lens.LocalPosition = Vector3.Zero;
        var offset = lens.Position - _startRaycastPoint.Position;
        var d = offset.Length();
        _defaultDistance = _preferredDistance = _currentDistance = d;
        // A lens sitting on the start point has no direction, and dividing by its length would
        // give NaN. The zero vector makes Test return the preferred distance without casting.
        var dir = d < 1e-5f ? Vector3.Zero : offset / d;
        _localDirection = lens.InverseTransformDirection(dir);
        _measured = true;
    }

    /// <summary>Follow another car: its colliders become the ignore list.</summary>
    public void SetIgnored(GameObject? car)
    {
        _ignoreList.Clear();
        if (car != null) car.GetComponentsInChildren(_ignoreList, includeInactive: true);
    }

    public void Reinit()
    {
        // A second call drops the pending routine, so the one-second wait starts over.
        if (_reinit != null) StopRoutine(_reinit);
        _reinit = StartRoutine(ReinitRoutine());
    }

    private IEnumerator ReinitRoutine()
    {
        Enabled = false;
        yield return new WaitForSeconds(1f);
        Enabled = true;
        Measure();
        _reinit = null;
    }

    public void ChangePreferredDistance(float distance)
    {
        if (_distanceChange != null) StopRoutine(_distanceChange);
        _distanceChange = StartRoutine(EaseDistance(distance));
    }

    public void ResetDefaultDistance() => ChangePreferredDistance(_defaultDistance);

    private IEnumerator EaseDistance(float target)
    {
        var start = _preferredDistance;
        var timer = 0f;
        while (timer < 1f)
        {
            // Dividing by 0.5 takes timer from 0 to 1 in half a second. Easing from 6 to 8, a
            // quarter of a second gives timer 0.5 and distance 7.
            timer += Time.DeltaTime / 0.5f;
            _preferredDistance = start + (target - start) * CameraMath.SmoothStep01(timer);
            yield return null;
        }
        _preferredDistance = target;
        _distanceChange = null;
    }

    protected override void LateUpdate()
    {
        if (!_measured || _startRaycastPoint == null) return;
        for (var i = 0; i < _ignoreList.Count; i++)
        {
            var c = _ignoreList[i];
            var alive = c != null && c.IsAlive;
            // A dead entry stores -1, which keeps both lists in step by index and makes the
            // restore loop pass over it.
            _savedLayers.Add(alive ? c!.GameObject.Layer : -1);
            if (alive) c!.GameObject.Layer = Layers.IgnoreRaycast;
        }
        float result;
        try
        {
            result = Test();
        }
        finally
        {
            for (var i = 0; i < _ignoreList.Count; i++)
                if (_savedLayers[i] >= 0 && _ignoreList[i] != null && _ignoreList[i].IsAlive) _ignoreList[i].GameObject.Layer = _savedLayers[i];
            _savedLayers.Clear();
        }
        // With the default rates at 60 frames a second, moving in gives 100/60, clamped to 1, so
        // the lens arrives in one frame; moving out covers about 42% of the gap per frame.
        _currentDistance = CameraMath.SmoothDistance(_currentDistance, result, Time.DeltaTime, _smoothCoeffTo, _smoothCoeffFrom);
        // With 6 preferred and 4 allowed, the lens sits 2 forward on its local z; with a clear
        // view it settles at 0.
        Lens.LocalPosition = new Vector3(0, 0, _preferredDistance - _currentDistance);
    }

    private float Test()
    {
        var lens = Lens;
        var dir = lens.TransformDirection(_localDirection);
        var origin = _startRaycastPoint!.Position;
        var mask = _layerMask.Value & ~Physics.IgnoreRaycastLayer;
        if (dir == Vector3.Zero || !(_preferredDistance > 0f)) return _preferredDistance;
        if (_castType == CastType.Sphere)
        {
            var hit = Physics.SphereCast(origin, _spherecastRadius, dir, out var sh, _preferredDistance, mask, QueryTriggerInteraction.Ignore);
            return hit ? sh.Distance : _preferredDistance;
        }
        // The ray reaches past the lens by the gap, so a wall just behind it counts too: preferred
        // 6, gap 0.1 and a hit at 6.05 give 5.95.
        var rayHit = Physics.Raycast(origin, dir, out var rh, _preferredDistance + _minDistanceFromObstacles, mask, QueryTriggerInteraction.Ignore);
        return CameraMath.RayResult(rayHit, rh.Distance, _preferredDistance, _minDistanceFromObstacles);
    }
}

using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.AI;

/// <summary>Tuning of the race driver's following and overtaking.</summary>
public class RaceAIConfig
{
    public float Aggressiveness = 0.5f;
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    /// <summary>Layer 8 only by default; races add the cars' layer so bots see each other.</summary>
    public int ObstacleHitMask = 1 << Layers.Obstacle;
    public float ChangeHorizontalOffsetSpeed = 3f;
    public float OffsetForMainHitPoints = 0.7f;
    public float OffsetForMainHitDirections = 0.8f;
    public float OffsetForAdditionalHitPoints = 1.2f;
    public float MainHitDellayTime = 0.4f;
    public float AdditionalHitDellayTime = 0.6f;
    /// <summary>Share of the path's speeds this driver goes for: evens out rivals on faster and slower cars.</summary>
    public float Pace = 1f;

    public RaceAIConfig Copy() => (RaceAIConfig)MemberwiseClone();
}

/// <summary>A tuning asset for race drivers.</summary>
public class RaceAIConfigAsset : BaseAIConfigAsset
{
    public RaceAIConfig RaceAIConfig = new();
}

/// <summary>
/// The bots' driver: follows the race's path at a speed set by the speed limits and the sharpness of the
/// coming turn, slows behind a car ahead unless aggressive, swerves into the overtaking room and back, and
/// reverses or resets itself when stuck.
/// </summary>
public class RaceAIControl : PositioningAIControl
{
    public RaceAIConfig RaceAIConfig = new();

    private Vector3 _worldOffset;
    private Rigidbody? _aheadRB;
    private float _distanceToAheadCollider = float.MaxValue;
    private float _lastMainHitTime = float.NegativeInfinity;
    private float _lastAdditionalHitTime = float.NegativeInfinity;

    public readonly RaycastHit?[] MainHits = new RaycastHit?[3];
    public readonly Vector3[] MainHitPoints = new Vector3[3];
    public readonly RaycastHit?[] AdditionalHits = new RaycastHit?[2];
    public readonly Vector3[] AdditionalHitPoints = new Vector3[2];

    public RoutePoint TargetPoint { get; private set; }
    public RoutePoint TurnPredictionPoint { get; private set; }
    public float CurrentHorizontalOffset { get; private set; }
    public float TargetDist { get; private set; }
    /// <summary>Signed angle to the turn prediction in the last forward step, degrees.</summary>
    public float TurnAngle { get; private set; }
    /// <summary>Times this driver put its car back on the road.</summary>
    public int Resets { get; private set; }

    public float Aggressiveness => RaceAIConfig.Aggressiveness;
    public float ObstacleHitDistance => RaceAIConfig.ObstacleHitDistance;
    public float HitPointHeight => RaceAIConfig.HitPointHeight;
    public int ObstacleHitMask => RaceAIConfig.ObstacleHitMask;
    public float ChangeHorizontalOffsetSpeed => RaceAIConfig.ChangeHorizontalOffsetSpeed;
    public float OffsetForMainHitPoints => RaceAIConfig.OffsetForMainHitPoints;
    public float OffsetForMainHitDirections => RaceAIConfig.OffsetForMainHitDirections;
    public float OffsetForAdditionalHitPoints => RaceAIConfig.OffsetForAdditionalHitPoints;
    public float MainHitDellayTime => RaceAIConfig.MainHitDellayTime;
    public float AdditionalHitDellayTime => RaceAIConfig.AdditionalHitDellayTime;

    /// <summary>Binds the driver to <paramref name="path"/> and the car, and blocks it until the start.</summary>
    public bool Initialize(AIPath? path)
    {
        AIPath = path;
        // A path needs two points to run anywhere; fewer is no path at all.
        if (path == null || path.PointsCount < 2)
        {
            Log.Error("AIPath not found");
            Enabled = false;
            return false;
        }
        if (!SetUpDriver()) return false;
        RaceAIConfig = AIConfigAsset is RaceAIConfigAsset race ? race.RaceAIConfig : new RaceAIConfig();
        if (!_listensToRoof && Car != null)
        {
            // A car resting on its roof cannot drive out of it: straight back onto the road.
            Car.VehicleEvents.onRoofLanding += OnRoofLanding;
            _listensToRoof = true;
        }
        ComputeRayOrigins();
        SetBlockedControl(true);
        return true;
    }

    public void SetBlockedControl(bool blocked) => Car?.SetBlockedControl(blocked);

    private void ComputeRayOrigins()
    {
        var b = Car!.Bounds;
        var w = b.Size.X;
        var l = b.Size.Z;
        var h = HitPointHeight;
        MainHitPoints[0] = new Vector3(-(w / 2f + OffsetForMainHitPoints), h, l / 2f);
        MainHitPoints[1] = new Vector3(w / 2f + OffsetForMainHitPoints, h, l / 2f);
        MainHitPoints[2] = new Vector3(b.Center.X, h, l / 2f + 1f);
        AdditionalHitPoints[0] = new Vector3(-(w / 2f) - OffsetForAdditionalHitPoints, h, -l / 2f);
        AdditionalHitPoints[1] = new Vector3(w / 2f + OffsetForAdditionalHitPoints, h, -l / 2f);
    }

    protected override void DriveStep(float dt)
    {
        if (!BeginDriveStep(dt)) return;
        // A looped path never ends, so the handbrake of an open end never stays on.
        HandBrake = false;
        ForwardStep(dt);
        FrontRays();
        SideRays();
    }

    private void ForwardStep(float dt)
    {
        var car = Car!;
        var speed = car.SpeedInMs;
        TargetDist = ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed;
        TargetPoint = AIPath!.GetRoutePoint(TargetDist);
        TurnPredictionPoint = AIPath.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);

        var a = FlatAngleTo(TurnPredictionPoint.Position);
        TurnAngle = a;
        var s = DesiredSpeed(a, SpeedLimit);
        if (_aheadRB != null) s = MathF.Min(s, FollowSpeed(s, _aheadRB.Velocity.Length(), _distanceToAheadCollider));
        Vertical = Pedal(MathF.Min(SpeedLimit * (RaceAIConfig.Pace > 0f ? RaceAIConfig.Pace : 1f), s), speed);

        var target = ChooseOffset();
        var urgency = _aheadRB != null ? Math.Clamp(1f - _distanceToAheadCollider / ObstacleHitDistance, 0f, 1f) : 0.2f;
        CurrentHorizontalOffset = MoveTowards(CurrentHorizontalOffset, target, urgency * dt * ChangeHorizontalOffsetSpeed);
        CurrentHorizontalOffset = Math.Clamp(CurrentHorizontalOffset, -TargetPoint.OvertakeZoneLeft, TargetPoint.OvertakeZoneRight);

        // Near an open path's end the direction can vanish; no offset then rather than NaN steering.
        var dir = TargetPoint.Direction;
        _worldOffset = dir.LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.Normalize(dir), Vector3.UnitY) * -CurrentHorizontalOffset : Vector3.Zero;
        var steer = FlatAngleTo(TargetPoint.Position + _worldOffset);
        Horizontal = float.IsFinite(steer) ? SteerFor(steer) : 0f;
        StuckStep(dt);
    }

    /// <summary>Target speed for a predicted turn: the limit on a straight, the minimum at the look angle, the limit again from twice it.</summary>
    public float DesiredSpeed(float angle, float speedLimit)
    {
        var k = TurnFactor(angle);
        var pace = RaceAIConfig.Pace > 0f ? RaceAIConfig.Pace : 1f;
        return Math.Clamp(MinSpeed + k * (speedLimit * pace - MinSpeed), MinSpeed, MaxSpeed * pace);
    }

    /// <summary>The speed a car ahead allows: its own speed when touching, blended towards ours by aggressiveness and distance.</summary>
    public float FollowSpeed(float desired, float aheadSpeed, float distance)
    {
        var m = Lerp(aheadSpeed, desired, Math.Clamp(Aggressiveness, 0f, 1f));
        m = Lerp(m, desired, Math.Clamp((distance - 2f) / ObstacleHitDistance, 0f, 1f));
        return MathF.Min(desired, m);
    }

    /// <summary>
    /// How much harder than the plain speed ratio the driver brakes: 10 % too fast is 30 % brake, so a car with
    /// weaker brakes than the line assumes still makes the corner.
    /// </summary>
    public const float BrakeGain = 3f;

    /// <summary>Signed pedal for reaching <paramref name="target"/> from <paramref name="speed"/>; full throttle from a standstill.</summary>
    public static float Pedal(float target, float speed)
    {
        if (!float.IsFinite(target)) return 0f;
        if (speed < 1e-3f) return target > 0f ? 1f : 0f;
        var r = target / speed - 1f;
        return Math.Clamp(r < 0f ? r * BrakeGain : r, -1f, 1f);
    }

    private float ChooseOffset()
    {
        var left = MainHits[0];
        var right = MainHits[1];
        var centre = MainHits[2];
        var o = CurrentHorizontalOffset;
        if (left != null && right != null)
        {
            bool goRight = OffsetToTargetPoint != 0f ? left.Value.Distance < right.Value.Distance : Rng.Value > 0.5f;
            return goRight ? TargetPoint.OvertakeZoneRight : -TargetPoint.OvertakeZoneLeft;
        }
        if (left != null) return TargetPoint.OvertakeZoneRight;
        if (right != null) return -TargetPoint.OvertakeZoneLeft;
        if (centre != null) return o > 0f ? TargetPoint.OvertakeZoneRight : -TargetPoint.OvertakeZoneLeft;
        if ((o > 0f && AdditionalHits[0] == null) || (o < 0f && AdditionalHits[1] == null)) return 0f;
        return o;
    }

    private void FrontRays()
    {
        var now = Time.TimeSinceStart;
        if (now - _lastMainHitTime < MainHitDellayTime) return;
        _lastMainHitTime = now;
        _aheadRB = null;
        _distanceToAheadCollider = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var local = MainHitPoints[i];
            var dirLocal = new Vector3(-local.X * OffsetForMainHitDirections, 0f, ObstacleHitDistance);
            var length = i == 2 ? ObstacleHitDistance / 2f : ObstacleHitDistance;
            MainHits[i] = Cast(local, Transform.TransformDirection(dirLocal), length);
            if (MainHits[i] is { } hit && hit.Distance < _distanceToAheadCollider)
            {
                _distanceToAheadCollider = hit.Distance;
                _aheadRB = hit.Rigidbody;
            }
        }
    }

    private void SideRays()
    {
        var now = Time.TimeSinceStart;
        if (now - _lastAdditionalHitTime < AdditionalHitDellayTime) return;
        _lastAdditionalHitTime = now;
        var length = ObstacleHitDistance + (Car?.Bounds.Size.Z ?? 0f);
        for (var i = 0; i < 2; i++) AdditionalHits[i] = Cast(AdditionalHitPoints[i], Transform.Forward, length);
    }

    private RaycastHit? Cast(Vector3 localOrigin, Vector3 direction, float length)
    {
        var origin = Transform.TransformPoint(localOrigin);
        if (!CastObstacle(origin, direction, length, ObstacleHitMask, out var hit)) return null;
        // Our own body never counts as the car ahead.
        if (hit.Rigidbody != null && Car != null && hit.Rigidbody == Car.RB) return null;
        return hit;
    }

    // After a reset the car starts afresh: the next stuck reverses before it resets again.
    protected override void ResetStuckCar()
    {
        Resets++;
        base.ResetStuckCar();
        ReverseTimer = 0f;
        LastReverseTime = float.NegativeInfinity;
        CurrentHorizontalOffset = 0f;
        // The reset may have moved the car back along the course: pick the progress up where it now stands.
        SetUpDriver();
    }

    private bool _listensToRoof;

    private void OnRoofLanding(float distance)
    {
        if (!Enabled || Car == null || Car.BlockControl) return;
        ReleaseControls();
        ResetStuckCar();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listensToRoof && Car != null) Car.VehicleEvents.onRoofLanding -= OnRoofLanding;
        _listensToRoof = false;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}

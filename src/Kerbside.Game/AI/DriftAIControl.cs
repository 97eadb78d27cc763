using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.AI;

/// <summary>Tuning of the drift driver's obstacle ray.</summary>
public class DriftAIConfig
{
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    /// <summary>Layer 8 only.</summary>
    public int ObstacleHitMask = 1 << Layers.Obstacle;
    public float HitDellayTime = 0.5f;
}

/// <summary>A tuning asset for drift drivers.</summary>
public class DriftAIConfigAsset : BaseAIConfigAsset
{
    public DriftAIConfig DriftAIConfig = new();
}

/// <summary>
/// An AI driver that aims between its steering target and its turn prediction and slides through sharp
/// turns on the handbrake instead of braking.
/// </summary>
public class DriftAIControl : PositioningAIControl
{
    public const float MaxEntrySlideAngle = 15f;

    /// <summary>A turn sharper than the look angle, while the car is not already sliding right past the entry angle, is taken on the handbrake.</summary>
    public static bool EntersDrift(float targetAngle, float lookAngle, float slideAngle) =>
        MathF.Abs(targetAngle) > lookAngle && slideAngle < MaxEntrySlideAngle;

    public DriftAIConfig DriftAIConfig = new();

    public RoutePoint TargetPoint { get; private set; }
    public RoutePoint TurnPredictionPoint { get; private set; }
    public Vector3 TargetPointResult { get; private set; }
    public Rigidbody? AheadRB { get; private set; }
    public float DistanceToAheadRB { get; private set; } = float.MaxValue;
    public RaycastHit MainHit { get; private set; }
    public float LastMainHitTime { get; private set; } = float.NegativeInfinity;
    public float StartPointDistance { get; private set; }
    /// <summary>Signed angle to the aimed point in the last forward step, degrees.</summary>
    public float TargetAngle { get; private set; }

    public float ObstacleHitDistance => DriftAIConfig.ObstacleHitDistance;
    public float HitPointHeight => DriftAIConfig.HitPointHeight;
    public int ObstacleHitMask => DriftAIConfig.ObstacleHitMask;
    public float HitDellayTime => DriftAIConfig.HitDellayTime;

    public override bool SetUpDriver()
    {
        if (!base.SetUpDriver()) return false;
        DriftAIConfig = AIConfigAsset is DriftAIConfigAsset drift ? drift.DriftAIConfig : new DriftAIConfig();
        var size = Car!.Bounds.Size;
        StartPointDistance = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2f + 0.5f;
        return true;
    }

    protected override void DriveStep(float dt)
    {
        if (!BeginDriveStep(dt)) return;
        ForwardStep(dt);
        ObstacleRay();
    }

    private void ForwardStep(float dt)
    {
        var car = Car!;
        var speed = car.SpeedInMs;
        TargetPoint = AIPath!.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = AIPath.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);
        TargetPointResult = (TargetPoint.Position + TurnPredictionPoint.Position) * 0.5f;

        var a = FlatAngleTo(TargetPointResult);
        TargetAngle = a;
        var s = DesiredSpeed(a);
        if (AheadRB != null) s = FollowSpeed(s, AheadRB.Velocity.Length(), DistanceToAheadRB);

        var target = MathF.Min(s, SpeedLimit);
        var r = speed > 1e-4f ? target / speed - 1f : (target > 0f ? 1f : 0f);

        float pedal;
        if (EntersDrift(a, LookAngleSppedFactor, car.VelocityAngle))
        {
            HandBrake = r < -0.1f;
            pedal = Math.Clamp(r, 0f, 1f);
        }
        else
        {
            HandBrake = false;
            pedal = Math.Clamp(r, -1f, 1f);
        }
        Vertical = pedal;
        Horizontal = SteerFor(a);
        StuckStep(dt);
    }

    /// <summary>Target speed for a turn of <paramref name="angle"/> degrees: full in straights, lowest at the look angle.</summary>
    public float DesiredSpeed(float angle)
    {
        return Math.Clamp(MinSpeed + TurnFactor(angle) * (MaxSpeed - MinSpeed), MinSpeed, MaxSpeed);
    }

    /// <summary>Slows towards the speed of a body ahead: its own speed when touching, no effect at the ray's full length.</summary>
    public float FollowSpeed(float desired, float aheadSpeed, float distance)
    {
        var t = ObstacleHitDistance > 0f ? Math.Clamp(distance / ObstacleHitDistance, 0f, 1f) : 1f;
        return MathF.Min(desired, aheadSpeed + (desired - aheadSpeed) * t);
    }

    protected override void BeginReverse()
    {
        Horizontal = -Horizontal;
        Acceleration = 0f;
        BrakeReverse = 1f;
    }

    protected override void ResetStuckCar() => Car?.ResetOnCurrentPos();

    private void ObstacleRay()
    {
        var now = Time.TimeSinceStart;
        if (now - LastMainHitTime < HitDellayTime) return;
        LastMainHitTime = now;
        AheadRB = null;
        DistanceToAheadRB = float.MaxValue;
        var car = Car!;
        var velocity = car.RB.Velocity;
        var vl = velocity.Length();
        var dir = (Transform.Forward + (vl > 1e-6f ? velocity / vl : Vector3.Zero)) * 0.5f;
        var origin = Transform.TransformPoint(new Vector3(0f, HitPointHeight, 0f)) + dir * StartPointDistance;
        if (CastObstacle(origin, dir, ObstacleHitDistance, ObstacleHitMask, out var hit))
        {
            MainHit = hit;
            DistanceToAheadRB = hit.Distance;
            AheadRB = hit.Rigidbody;
        }
    }
}

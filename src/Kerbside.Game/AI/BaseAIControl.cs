using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.AI;

/// <summary>
/// The common AI driver: the car's <see cref="ICarControl"/>, boost triggers, obstacle rays, and the
/// stuck → reverse → reset sequence the concrete drivers run.
/// </summary>
public class BaseAIControl : Component, ICarControl, ITriggerEnterHandler, ITriggerExitHandler
{
    public BaseAIConfigAsset? AIConfigAsset;
    public BaseAIConfig BaseAIConfig = new();

    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }

    public CarController? Car { get; protected set; }
    public AITrigger? ActiveTrigger { get; private set; }

    /// <summary>Reading sums both pedals; writing splits a signed pedal into throttle and brake.</summary>
    public float Vertical
    {
        get => Acceleration + BrakeReverse;
        set
        {
            Acceleration = MathF.Max(value, 0f);
            BrakeReverse = MathF.Max(-value, 0f);
        }
    }

    public float MaxSpeed => BaseAIConfig.MaxSpeed;
    public float MinSpeed => BaseAIConfig.MinSpeed;
    public float ReverseWaitTime => BaseAIConfig.ReverceWaitTime;
    public float ReverseTime => BaseAIConfig.ReverceTime;
    public float BetweenReverseTimeForReset => BaseAIConfig.BetweenReverceTimeForReset;
    public float OffsetToTargetPoint => BaseAIConfig.OffsetToTargetPoint;
    public float SpeedFactorToTargetPoint => BaseAIConfig.SpeedFactorToTargetPoint;
    public float OffsetTurnPrediction => BaseAIConfig.OffsetTurnPrediction;
    public float SpeedFactorToTurnPrediction => BaseAIConfig.SpeedFactorToTurnPrediction;
    public float LookAngleSppedFactor => BaseAIConfig.LookAngleSppedFactor;
    public float SetSteerAngleMultiplayer => BaseAIConfig.SetSteerAngleMultiplayer;

    /// <summary>True while backing out of a place the car got stuck in.</summary>
    public bool Reverse { get; protected set; }
    public float ReverseTimer { get; protected set; }
    /// <summary>When the last reversal ended; none yet counts as long ago, so the first stuck reverses.</summary>
    public float LastReverseTime { get; protected set; } = float.NegativeInfinity;

    protected override void Start()
    {
        Car = GetComponent<CarController>();
        if (Car != null) Car.CarControl = this;
        if (AIConfigAsset != null) BaseAIConfig = AIConfigAsset.AIConfig;
        else
        {
            Log.Error("AIConfig not found");
            BaseAIConfig = new BaseAIConfig();
        }
    }

    /// <summary>Sets steering, throttle and brake to zero.</summary>
    protected void ReleaseControls()
    {
        Horizontal = 0f;
        Acceleration = 0f;
        BrakeReverse = 0f;
    }

    /// <summary>Signed angle in degrees (positive to the right) from the car's forward axis to a world point, seen from above.</summary>
    public float FlatAngleTo(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        local.Y = 0f;
        return SignedAngleFromForward(local);
    }

    /// <summary>Signed angle in degrees from +Z to a local flat vector; 0 for a vector too short to point anywhere.</summary>
    public static float SignedAngleFromForward(Vector3 local)
    {
        if (local.LengthSquared() < 1e-15f) return 0f;
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    /// <summary>1 on a straight, 0 at a turn of the look angle, back to 1 from twice it.</summary>
    public float TurnFactor(float angle)
    {
        var look = LookAngleSppedFactor;
        return look > 0f ? MathF.Min(MathF.Abs(1f - MathF.Abs(angle) / look), 1f) : 1f;
    }

    /// <summary>Steering value for an angle: the angle over the car's steering lock times the gain, clamped.</summary>
    protected float SteerFor(float angle)
    {
        var max = Car?.Steer.MaxSteerAngle ?? 0f;
        if (max <= 0f) return 0f;
        return Math.Clamp(angle / max * SetSteerAngleMultiplayer, -1f, 1f);
    }

    /// <summary>A ray against the obstacle layers; null body for static scenery.</summary>
    protected static bool CastObstacle(Vector3 origin, Vector3 direction, float length, int mask, out RaycastHit hit)
        => Physics.Raycast(origin, direction, out hit, length, mask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// The stuck test, run after the pedals are set: too slow while pressing a pedal waits
    /// <see cref="ReverseWaitTime"/>, then reverses, or resets when the last reversal was too recent.
    /// </summary>
    protected void StuckStep(float dt)
    {
        var stuck = (Car?.SpeedInMs ?? 0f) < 1f && Acceleration + BrakeReverse > 0.1f;
        if (!stuck)
        {
            ReverseTimer = 0f;
            return;
        }
        if (ReverseTimer < ReverseWaitTime)
        {
            ReverseTimer += dt;
            return;
        }
        if (Time.TimeSinceStart - LastReverseTime > BetweenReverseTimeForReset)
        {
            ReverseTimer = 0f;
            BeginReverse();
            Reverse = true;
        }
        else
        {
            ReverseTimer = 0f;
            ReleaseControls();
            ResetStuckCar();
        }
    }

    /// <summary>Mirrors the steering and moves the pedal pressure onto the reverse pedal.</summary>
    protected virtual void BeginReverse()
    {
        Horizontal = -Horizontal;
        var p = Acceleration + BrakeReverse;
        Acceleration = 0f;
        BrakeReverse = p;
    }

    /// <summary>Puts the car back on the road through its resetter.</summary>
    protected virtual void ResetStuckCar() => Car?.Resetter.Reset();

    /// <summary>Holds the reversing values until <see cref="ReverseTime"/> has passed.</summary>
    protected void ReverseStep(float dt)
    {
        if (ReverseTimer < ReverseTime)
        {
            ReverseTimer += dt;
            if (ReverseTimer < ReverseTime) return;
        }
        LastReverseTime = Time.TimeSinceStart;
        ReverseTimer = 0f;
        Reverse = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        var trigger = other.GetComponent<AITrigger>();
        if (trigger == null || trigger == ActiveTrigger) return;
        ClearTrigger();
        ActiveTrigger = trigger;
        if (trigger.BoostProbability > 0f && Rng.Value < trigger.BoostProbability) Boost = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (ActiveTrigger == null || other.GetComponent<AITrigger>() != ActiveTrigger) return;
        ClearTrigger();
    }

    private void ClearTrigger()
    {
        if (ActiveTrigger != null && ActiveTrigger.BoostProbability > 0f && Boost) Boost = false;
        ActiveTrigger = null;
    }
}

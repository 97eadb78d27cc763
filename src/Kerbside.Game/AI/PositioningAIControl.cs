using Kerbside.Engine;

namespace Kerbside.Game.AI;

/// <summary>An AI driver that follows an <see cref="AIPath"/> and keeps track of how far along it the car is.</summary>
public class PositioningAIControl : BaseAIControl, Vehicle.IPositioningDriver
{
    public const float StartSearchStep = 0.5f;
    public const float MinProgressStep = 0.5f;

    public AIPath? AIPath;

    public float SpeedLimit { get; protected set; }
    public float ProgressDistance { get; protected set; }
    public RoutePoint ProgressPoint { get; protected set; }
    /// <summary>True once the driver found its path, tuning and car.</summary>
    public bool IsSetUp { get; private set; }

    protected override void Start()
    {
        if (!IsSetUp) SetUpDriver();
    }

    /// <summary>Takes a path and tuning, binds the car and starts the progress at the path point nearest the car.</summary>
    public virtual bool SetUpDriver()
    {
        IsSetUp = false;
        AIPath ??= AIPath.FirstPath;
        if (!Alive(AIPath)) AIPath = AIPath.FirstPath;
        if (AIPath == null)
        {
            Log.Error("AIPath not found");
            Enabled = false;
            return false;
        }
        AIConfigAsset ??= AIPath.AIConfigAsset;
        if (AIConfigAsset == null)
        {
            Log.Error("AIConfig not found");
            Enabled = false;
            return false;
        }
        BaseAIConfig = AIConfigAsset.AIConfig;
        ProgressPoint = AIPath.GetRoutePoint(0f);
        Car = GetComponent<Vehicle.CarController>();
        if (Car == null)
        {
            Log.Error("[PositioningAIControl::SetUpDriver] CarController not found");
            Enabled = false;
            return false;
        }
        Car.CarControl = this;

        var carPos = Transform.Position;
        var best = 0f;
        var bestSqr = float.MaxValue;
        for (var d = 0f; d < AIPath.Length; d += StartSearchStep)
        {
            var sqr = (AIPath.GetRoutePosition(d, out _, out _, out _) - carPos).LengthSquared();
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = d;
            }
        }
        ProgressDistance = best;
        ProgressPoint = AIPath.GetRoutePoint(best);
        SpeedLimit = ProgressPoint.SpeedLimit;
        IsSetUp = true;
        return true;
    }

    /// <summary>Whether this car's tyres run the cheap far model now.</summary>
    public bool IsFar => _detail.IsFar;
    private FarCarDetail _detail;

    protected override void FixedUpdate()
    {
        if (!IsSetUp || !Alive(AIPath) || Car == null) return;
        _detail.Step(Car, Time.FixedDeltaTime);
        DriveStep(Time.FixedDeltaTime);
    }

    /// <summary>One physics step of driving; this base only tracks the progress.</summary>
    protected virtual void DriveStep(float dt) => UpdateProgress(dt);

    /// <summary>Moves the progress point until it is level with or just ahead of the car.</summary>
    protected void UpdateProgress(float dt)
    {
        var path = AIPath!;
        var step = MathF.Max((Car?.SpeedInMs ?? 0f) * dt, MinProgressStep);
        var carPos = Transform.Position;
        // A car far off the line could keep every point "behind"; one lap per step is plenty.
        var guard = (int)(path.Length / step) + 1;
        while (guard-- > 0 && System.Numerics.Vector3.Dot(ProgressPoint.Direction, ProgressPoint.Position - carPos) < 0f)
        {
            ProgressDistance += step;
            ProgressPoint = path.GetRoutePoint(ProgressDistance);
        }
        SpeedLimit = ProgressPoint.SpeedLimit;
    }

    /// <summary>
    /// The common start of a driving step: at an open path's end hold the handbrake and stop; otherwise move the
    /// progress and, while reversing, keep reversing. True when the driver's own forward step should run.
    /// </summary>
    protected bool BeginDriveStep(float dt)
    {
        if (ReachedOpenEnd)
        {
            HandBrake = true;
            ReleaseControls();
            return false;
        }
        UpdateProgress(dt);
        if (!Reverse) return true;
        ReverseStep(dt);
        return false;
    }

    /// <summary>True on an open path once the progress has reached its end.</summary>
    protected bool ReachedOpenEnd => AIPath != null && !AIPath.LoopedPath && ProgressDistance >= AIPath.Length;
}

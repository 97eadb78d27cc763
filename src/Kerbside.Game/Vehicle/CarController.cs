/*
 * Turns the driver's inputs and the state of the wheels into torque, braking and steer angle, once
 * per physics step. Awake builds a Drivetrain and a Steering from the car's configs, sorts the
 * wheels and loads handling and upgrades; members that go through those two helpers need it to
 * have run. FixedUpdate then gathers input structs, steps the helpers and writes their results
 * back to the wheels and the rigid body. Engine and Steer are shared, changeable state: upgrades
 * and the handling mode write into them in place. BlockControl cuts the driver off from the steps
 * without stopping them.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// A four-wheeled car: reads its driver every physics step and runs the engine, gearbox, brakes with ABS,
/// traction control, burnout and handbrake, and the speed-sensitive steering with its yaw help.
/// </summary>
public class CarController : VehicleController
{
    public Transform? SteerWheel;
    public float SteerWheelMaxAngle = 450f;
    public Component? _carSFX;
    public Wheel[] _frontWheels = [];
    public Wheel[] _rearWheels = [];
    public bool startTimer;
    public LaunchConfig _launchConfig = new();
    /// <summary>
    /// Awake hands this object to the Drivetrain and ApplySettings scales its torque in place, so
    /// it must belong to this car alone. Assigning another object after Awake does not pass it on
    /// to the Drivetrain.
    /// </summary>
    public EngineConfig Engine = new();
    public DamageableObject? EngineDamageableObject;
    public SteerConfig Steer = new();
    public GearboxConfig Gearbox = new();
    /// <summary>The car's own drift-mode tyres; none takes the shared drift sets.</summary>
    public DriftTyres? _driftTyres;

    /// <summary>
    /// Created in Awake. The forwarding properties and events below dereference it directly, so
    /// reading or subscribing earlier throws a null reference.
    /// </summary>
    private Drivetrain _drive = null!;
    private Steering _steering = null!;
    private MainCarSettings? _driftSettings;
    private WheelColliderSettings? _frontDriftSettings;
    private WheelColliderSettings? _rearDriftSettings;
    /// <summary>
    /// Only the four values copied by CopyModeValuesFrom are meaningful here; the rest stay at the
    /// class defaults. EnableEsp(true) restores from it.
    /// </summary>
    private SteerConfig _initialSteering = new();
    // Normal mode until the player's switch says otherwise.
    private bool _espActive = true;
    private Wheel[] _driveWheels = [];
    private int _forwardSlipFrames;
    private float _steerWheelStartXAngle;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first visible pose is applied even when the turn
    /// is 0.
    /// </summary>
    private float _posedSteerWheelTurn = float.NaN;

    public ICarControl? CarControl { get; set; }
    /// <summary>
    /// While true, the driver's throttle, brake, boost, handbrake and steering read as zero or off,
    /// but the physics steps keep running.
    /// </summary>
    public bool BlockControl { get; private set; }

    /// <summary>Drops or restores the driver's inputs without touching the body (a bike's crash).</summary>
    protected void SetBlockControl(bool blocked) => BlockControl = blocked;
    /// <summary>
    /// Copied from Engine at the end of Awake; later changes to Engine.BoostAmount do not show
    /// here.
    /// </summary>
    public float BoostAmount { get; private set; }
    public Wheel[] SteeringWheels { get; private set; } = [];
    /// <summary>
    /// Largest absolute SteerPercent among the steering wheels, taken once in Awake; 0 when the car
    /// has none.
    /// </summary>
    public float WheelMaxSteerAngle { get; private set; }

    public Drivetrain Drivetrain => _drive;
    public LaunchConfig Launch => _launchConfig;
    public Component? CarSFX => _carSFX;
    public float EngineRPM => _drive.EngineRPM;
    public float TargetRPM => _drive.TargetRPM;
    public float EngineLoad => _drive.EngineLoad;
    public float CurrentAcceleration => _drive.CurrentAcceleration;
    public float CurrentBrake => _drive.CurrentBrake;
    public float CurrentTurbo => _drive.CurrentTurbo;
    public bool InBoost => _drive.InBoost;
    public float TCSMultiplayer => _drive.TCSMultiplayer;
    public int CurrentGear => _drive.CurrentGear;
    public int CurrentGearIndex => _drive.CurrentGearIndex;
    public bool InChangeGear => _drive.InChangeGear;
    public float CurrentMotorTorque => _drive.CurrentMotorTorque;
    public float MaxRPM => Engine.MaxRPM;
    public float MinRPM => Engine.MinRPM;
    public float PrevSteerAngle => _steering.PrevSteerAngle;
    public float CurrentSteerAngle => _steering.CurrentSteerAngle;
    public bool EspActive => _espActive;
    public IReadOnlyList<Wheel> DriveWheels => _driveWheels;
    public SteerConfig InitialSteering => _initialSteering;
    public bool InHandBrake => CarControl != null && CarControl.HandBrake && !BlockControl;
    public float HorizontalControl => CarControl == null || BlockControl ? 0f : CarControl.Horizontal;
    public float EngineHealth => EngineDamageableObject != null ? EngineDamageableObject.HealthPercent : 1f;

    public event Action BackFireAction
    {
        add => _drive.BackFireAction += value;
        remove => _drive.BackFireAction -= value;
    }

    public event Action<int> OnChangeGearAction
    {
        add => _drive.OnChangeGearAction += value;
        remove => _drive.OnChangeGearAction -= value;
    }

    public event Action<bool> OnBrakeChangedAction
    {
        add => _drive.OnBrakeChangedAction += value;
        remove => _drive.OnBrakeChangedAction -= value;
    }

    protected override void Awake()
    {
        base.Awake();
        // A control assigned before Awake wins; the component on the object is only the fallback.
        CarControl ??= GetComponent<ICarControl>();
        _drive = new Drivetrain(Engine, Gearbox, _launchConfig);
        // Chosen once, with empty slots dropped. A wheel disabled later stays in the list, which
        // is why StepEngine checks Enabled.
        _driveWheels = Array.FindAll(Wheels, w => w != null && w.DriveWheel);
        SteeringWheels = Array.FindAll(Wheels, w => w != null && w.IsSteeringWheel);
        WheelMaxSteerAngle = 0f;
        foreach (var w in SteeringWheels) WheelMaxSteerAngle = MathF.Max(WheelMaxSteerAngle, MathF.Abs(w.SteerPercent));
        _steering = new Steering(Steer);
        // Keeps only the X tilt of the resting pose, in degrees from 0 to 360; PoseSteeringWheel
        // rebuilds the whole rotation from it.
        if (SteerWheel != null) _steerWheelStartXAngle = Quat.Wrap360(Quat.ToEuler(SteerWheel.LocalRotation).X);
        LoadSettings();
        // Comes after LoadSettings, so the upgrades have already scaled the torque by the time the
        // engine is set up.
        if (_driveWheels.Length > 0) _drive.SetupEngine(_driveWheels.Length);
        BoostAmount = Engine.BoostAmount;
    }

    /// <summary>Shared drift sets, the template's own steering values, then the upgrades of the current car.</summary>
    public void LoadSettings()
    {
        _driftSettings = TemplateLoader.Load<MainCarSettings>(HandlingPaths.Drift);
        _frontDriftSettings = TemplateLoader.Load<WheelColliderSettings>(HandlingPaths.FrontDrift);
        _rearDriftSettings = TemplateLoader.Load<WheelColliderSettings>(HandlingPaths.RearDrift);
        _initialSteering = new SteerConfig();
        // The snapshot has to be taken while Steer still holds the car's own values, before
        // EnableEsp(false) overwrites them with the drift set.
        _initialSteering.CopyModeValuesFrom(Steer);
        ApplySettings(CarStorage.CurrentCarData);
    }

    /// <summary>Scales engine torque and sideways grip by the upgrade levels of <paramref name="carData"/>.</summary>
    public void ApplySettings(CarData? carData)
    {
        if (carData == null) return;
        // Multiplies the current value instead of starting from a stored base, so calls add up:
        // two calls with a factor of 1.1 give 1.21 times the torque. The wheel grip below behaves
        // the same way.
        Engine.MaxMotorTorque *= UpgradeController.TorqueMultiplier(carData);
        var g = UpgradeController.SidewaysGripMultiplier(carData);
        foreach (var w in Wheels)
        {
            if (w == null) continue;
            w.sidewaysStiffness *= g;
            w.SwitchStiffness(true);
        }
    }

    /// <summary>Normal mode (true: the car's own steering and collider values) or drift mode (the shared drift sets).</summary>
    public void EnableEsp(bool state)
    {
        _espActive = state;
        if (state)
        {
            // Touches only the four mode values. ABS is not among them, so EnableABS outlasts a
            // mode switch, while TCS is replaced by each one.
            Steer.CopyModeValuesFrom(_initialSteering);
            foreach (var w in _frontWheels) w?.ChangeSettings(null);
            foreach (var w in _rearWheels) w?.ChangeSettings(null);
        }
        else
        {
            // Steering comes from the shared drift set even for a car with its own drift tyres. If
            // that set did not load, the current steering values stay.
            if (_driftSettings != null) Steer.CopyModeValuesFrom(_driftSettings.Steer);
            var own = _driftTyres;
            // The null-conditional call skips its arguments as well, so OwnDriftSet never receives
            // an empty wheel slot. The car's own tyres take precedence over the shared set.
            foreach (var w in _frontWheels) w?.ChangeSettings(own != null ? OwnDriftSet(w, own.FrontForward, own.FrontSideways) : _frontDriftSettings);
            foreach (var w in _rearWheels) w?.ChangeSettings(own != null ? OwnDriftSet(w, own.RearForward, own.RearSideways) : _rearDriftSettings);
        }
    }

    // Drift mode on the car's own suspension with its own drift tyres, so each car keeps its character.
    private static WheelColliderSettings? OwnDriftSet(Wheel w, FrictionSettings? forward, FrictionSettings? sideways) =>
        w.InitialSettings?.WithFriction(forward, sideways);

    public void EnableABS(bool state) => Steer.ABS = state ? 1f : 0f;

    public void SetBlockedControl(bool isBlocked)
    {
        if (isBlocked)
        {
            // Freezes horizontal movement only, so the body can still settle on its springs.
            RB.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
            // The player's own car keeps its inputs while held in place, so its engine still
            // answers the throttle; other cars lose theirs.
            BlockControl = !IsMyCar;
        }
        else
        {
            // Clears every constraint, including any that other code has set on the body.
            RB.Constraints = RigidbodyConstraints.None;
            BlockControl = false;
        }
    }

    public void ChangeLaunchState(bool state) => _drive.ChangeLaunchState(state);

    public void NextGear() => _drive.NextGear();
    public void PrevGear() => _drive.PrevGear();

    public void EnableSounds(bool state) => _carSFX?.GameObject.SetActive(state);

    public void PlayBackfireWithProbability() => _drive.PlayBackfireWithProbability(Engine.ProbabilityBackfire);
    public void PlayBackfireWithProbability(float probability) => _drive.PlayBackfireWithProbability(probability);

    public override void ResetOnCurrentPos()
    {
        base.ResetOnCurrentPos();
        AfterReset();
    }

    public override void ResetToRoad(Vector3 position, Quaternion rotation)
    {
        base.ResetToRoad(position, rotation);
        AfterReset();
    }

    /// <summary>
    /// Runs after the base class has reset the car, and idles the drivetrain before raising the
    /// event, so listeners see it already reset.
    /// </summary>
    private void AfterReset()
    {
        _drive.ResetToIdle();
        VehicleEvents.OnReset();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        // A car with no drive wheels left still brakes and steers; its engine idles on MinRPM.
        var dt = Time.DeltaTime;
        // The order matters: StepEngine comes first because the brakes and steering read the
        // CurrentAcceleration and CurrentBrake of the drivetrain, and steering also reads the gear
        // after the gearbox has stepped.
        StepEngine(dt);
        StepTransmission(dt);
        StepBrakes();
        StepSteering(dt);
        PoseSteeringWheel();
    }

    private void StepEngine(float dt)
    {
        var control = CarControl;
        var hasControl = control != null && !BlockControl;
        float slip = 0f, rpm = 0f;
        var enabled = 0;
        foreach (var w in _driveWheels)
        {
            // Slip is averaged over all drive wheels but rpm over the enabled ones only. With
            // slips 0.6 and 0.2 and the second wheel disabled, DriveSlip is still 0.4, while
            // WheelRpm is the first wheel's alone. With none enabled, WheelRpm falls back to
            // MinRPM.
            slip += w.ForwardSlipNormalized;
            if (!w.Enabled) continue;
            rpm += w.RPM;
            enabled++;
        }
        // DriverAcceleration carries the raw pedal even when control is blocked; Acceleration,
        // BrakeReverse and Boost are zeroed then.
        var input = new DriveInputs
        {
            HasControl = hasControl,
            DriverAcceleration = control?.Acceleration ?? 0f,
            Acceleration = hasControl ? control!.Acceleration : 0f,
            BrakeReverse = hasControl ? control!.BrakeReverse : 0f,
            Boost = hasControl && control!.Boost,
            InHandBrake = InHandBrake,
            SpeedKph = SpeedInKph,
            DriveSlip = _driveWheels.Length > 0 ? slip / _driveWheels.Length : 0f,
            WheelRpm = enabled > 0 ? rpm / enabled : Engine.MinRPM,
            EngineHealth = EngineHealth,
            Tcs = Steer.TCS,
            Dt = dt,
        };
        _drive.StepEngine(input);
    }

    private void StepTransmission(float dt)
    {
        // Must precede the inertia and torque reads below, which take their values from the
        // drivetrain for this step.
        _drive.BeginTransmission();
        var inertia = _drive.DriveInertiaPerWheel;
        foreach (var w in _driveWheels)
        {
            // Each wheel's torque is worked out from its own rpm, not the average. It is set
            // before StepGearbox, so a shift made there reaches the wheels on the next step.
            w.SetMotorTorque(_drive.WheelTorque(w.RPM));
            w.SetDriveInertia(inertia);
        }

        var grounded = false;
        var slipping = false;
        var sumRpm = 0f;
        var meanSlip = 0f;
        foreach (var w in _driveWheels)
        {
            // One wheel is enough for either flag: a single drive wheel on the ground counts as
            // grounded, and a single one above 0.9 slip counts as slipping.
            grounded |= w.IsGrounded;
            slipping |= w.ForwardSlipNormalized > 0.9f;
            sumRpm += w.RPM;
            meanSlip += w.ForwardSlipNormalized;
        }
        // Only traces slip and does not affect the gearbox. With slipFrames at 10 it logs ten
        // steps and switches itself off on the eleventh; steps during a gear change do not count.
        if (startTimer && !_drive.InChangeGear && Gearbox.AutomaticGearBox)
        {
            if (_forwardSlipFrames < Gearbox.slipFrames)
            {
                Log.Error($"{(_driveWheels.Length > 0 ? meanSlip / _driveWheels.Length : 0f)} -- ForwardSlipNormalized");
                _forwardSlipFrames++;
            }
            else
            {
                startTimer = false;
                _forwardSlipFrames = 0;
            }
        }
        // Receives the sum of the drive wheels' rpm, not the mean: two wheels at 500 pass 1000.
        _drive.StepGearbox(dt, SpeedInKph, grounded, slipping, sumRpm, VehicleDirection);
    }

    private void StepBrakes()
    {
        var accel = _drive.CurrentAcceleration;
        var brake = _drive.CurrentBrake;
        // The first matching case wins, so the handbrake overrides the pedals and a burnout is
        // tested before ABS.
        if (InHandBrake)
        {
            foreach (var w in Wheels) w.SetHandBrake(true);
        }
        else if (accel > 0f && brake > 0f && SpeedInMs < 5f)
        {
            // Burnout: with both pedals pressed below 5 m/s (18 km/h), the drive wheels spin free
            // while the others hold the car.
            foreach (var w in Wheels) w.SetBrakeTorque(w.DriveWheel ? 0f : brake);
        }
        else if (Steer.ABS > 0f && brake > 0f)
        {
            // Each wheel's brake torque depends on its own slip, so wheels can brake differently
            // in the same step.
            foreach (var w in Wheels) w.SetBrakeTorque(VehicleMath.AbsBrake(brake, Steer.ABS, w.ForwardSlipNormalized));
        }
        else if (HoldsAtStandstill(accel, brake))
        {
            // Hill hold: a car standing with no pedal pressed stays where it is, on a slope too.
            foreach (var w in Wheels) w.SetBrakeTorque(1f);
        }
        else
        {
            foreach (var w in Wheels) w.SetBrakeTorque(brake);
        }
    }

    /// <summary>Below this speed with no pedal pressed the brakes hold the car on a hill.</summary>
    public const float HoldSpeed = 0.5f;
    /// <summary>Grade (rise over run) from which the hold acts; on the flat a standing car stays put by itself.</summary>
    public const float HoldGrade = 0.02f;

    /// <summary>
    /// Forward.Y is the sine of the pitch, close to the grade at small angles; 0.02 is about 1.1
    /// degrees. Its sign is dropped, so facing uphill or downhill both count.
    /// </summary>
    private bool HoldsAtStandstill(float accel, float brake) =>
        accel <= 0f && brake <= 0f && SpeedInMs < HoldSpeed && VehicleIsGrounded && MathF.Abs(Transform.Forward.Y) > HoldGrade;

    private void StepSteering(float dt)
    {
        var anyGrounded = false;
        // One steering wheel touching the ground is enough; with none fitted this stays false.
        foreach (var w in SteeringWheels) anyGrounded |= w.IsGrounded;
        var omega = RB.AngularVelocity;
        var input = new SteerInputs
        {
            VelocityAngle = VelocityAngle,
            PrevVelocityAngle = PrevVelocityAngle,
            SpeedMs = SpeedInMs,
            Direction = VehicleDirection,
            Gear = _drive.CurrentGear,
            Horizontal = HorizontalControl,
            AnySteeringWheelGrounded = anyGrounded,
            EspActive = _espActive,
            InHandBrake = InHandBrake,
            CurrentAcceleration = _drive.CurrentAcceleration,
            CurrentBrake = _drive.CurrentBrake,
            AngularVelocity = omega,
            Dt = dt,
        };
        var newOmega = _steering.Step(input);
        // Written back only when Steering changed it, so a step without yaw help leaves the body's
        // spin alone.
        if (newOmega != omega) RB.AngularVelocity = newOmega;
        foreach (var w in SteeringWheels) w.SetSteerAngle(_steering.CurrentSteerAngle);
    }

    private void PoseSteeringWheel()
    {
        if (SteerWheel == null) return;
        // Scales by the current mode's limit: 12.5 of 25 degrees turns a 450-degree wheel by 225.
        // A zero limit gives no turn instead of a division by zero.
        var turn = Steer.MaxSteerAngle != 0f ? _steering.CurrentSteerAngle / Steer.MaxSteerAngle * SteerWheelMaxAngle : 0f;
        // Only looks: posed when it turned, and never for a car no camera sees.
        if (turn == _posedSteerWheelTurn || !VehicleIsVisible) return;
        // Stored only when the pose is really applied, so a car that turned its wheel while unseen
        // is posed once it becomes visible.
        _posedSteerWheelTurn = turn;
        // The right-hand factor acts first: the wheel spins about its own axis and is then tilted.
        // Swapping the factors would make it wobble around the untilted axis.
        SteerWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _steerWheelStartXAngle * Mathf.Deg2Rad)
                                   * Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, turn * Mathf.Deg2Rad);
    }
}

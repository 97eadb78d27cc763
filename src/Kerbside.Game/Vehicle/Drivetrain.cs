using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>What the engine and gearbox read from the car and its driver in one physics step.</summary>
public struct DriveInputs
{
    /// <summary>A driver is present and the controls are not blocked.</summary>
    public bool HasControl;
    /// <summary>The driver's raw throttle (0 without a driver); ends the launch clutch.</summary>
    public float DriverAcceleration;
    public float Acceleration;
    public float BrakeReverse;
    /// <summary>Boost held by a present, unblocked driver.</summary>
    public bool Boost;
    public bool InHandBrake;
    public float SpeedKph;
    /// <summary>Mean normalised forward slip of the drive wheels.</summary>
    public float DriveSlip;
    /// <summary>Mean rpm of the drive wheels still on the car; the idle speed when there is none.</summary>
    public float WheelRpm;
    public float EngineHealth;
    /// <summary>Traction-control strength of the current handling mode.</summary>
    public float Tcs;
    public float Dt;
}

/// <summary>
/// Engine and gearbox of a car as plain arithmetic: engine speed, limiter, turbo, torque per drive wheel,
/// automatic shifting. The car feeds it wheel readings every step and hands the torques to its wheels.
/// </summary>
public sealed class Drivetrain
{
    public EngineConfig Engine { get; }
    public GearboxConfig Gearbox { get; }
    public LaunchConfig Launch { get; }

    public float EngineRPM;
    public float TargetRPM;
    public float EngineLoad;
    public float CurrentAcceleration;
    public float CurrentBrake;
    public float CurrentTurbo;
    public bool InBoost;
    public float TCSMultiplayer = 1f;

    internal float _launchWheelAvgRPM;
    internal float _maxMotorTorque;
    internal float _cutOffTimer;
    internal bool _inCutOff;
    internal bool _isLaunch;
    internal bool _afterLaunch;
    internal float _changeGearTimer;
    internal float[] _allGearsRatio = [];
    private int _currentGear;
    private float _tcs;
    private int _driveWheelCount = 1;

    // Per-step transmission values shared by every drive wheel.
    private float _stepTorque;
    private float _stepEngineWheelRpm;
    private float _stepSlack;
    private bool _noTorque = true;
    private bool _braking;

    /// <summary>Raised on a backfire (upshift or limiter).</summary>
    public event Action BackFireAction = static () => { };
    /// <summary>Raised with the new gear whenever the gear changes.</summary>
    public event Action<int> OnChangeGearAction = static _ => { };
    /// <summary>Raised when the brake pedal goes on (true) or off (false); the brake lights follow it.</summary>
    public event Action<bool> OnBrakeChangedAction = static _ => { };
    public bool IsBraking => _braking;

    /// <summary>Uniform random numbers in [0, 1] for the backfire chance; replaceable for tests.</summary>
    public Func<float> Random { get; set; } = static () => Rng.Value;

    public Drivetrain(EngineConfig engine, GearboxConfig gearbox, LaunchConfig launch)
    {
        Engine = engine;
        Gearbox = gearbox;
        Launch = launch;
        SetupTransmission();
    }

    public int CurrentGear
    {
        get => _currentGear;
        set
        {
            if (_currentGear == value) return;
            _currentGear = value;
            OnChangeGearAction(value);
        }
    }

    public int CurrentGearIndex => _currentGear + 1;
    public bool InChangeGear => _changeGearTimer > 0f;
    public bool InCutOff => _inCutOff;
    public bool IsLaunch => _isLaunch;
    public bool AfterLaunch => _afterLaunch;
    public float MaxMotorTorquePerWheel => _maxMotorTorque;
    public IReadOnlyList<float> AllGearsRatio => _allGearsRatio;
    public int ForwardGears => Gearbox.GearsRatio.Length;

    /// <summary>Overall ratio of a gear (−1 reverse, 0 neutral, 1..n forward).</summary>
    public float RatioOf(int gear)
    {
        var i = gear + 1;
        return i >= 0 && i < _allGearsRatio.Length ? _allGearsRatio[i] : 0f;
    }

    public float CurrentRatio => RatioOf(_currentGear);

    public void SetupTransmission()
    {
        var gears = Gearbox.GearsRatio;
        var all = new float[gears.Length + 2];
        all[0] = -(Gearbox.ReversGearRatio * Gearbox.MainRatio);
        all[1] = 0f;
        for (var k = 0; k < gears.Length; k++) all[k + 2] = gears[k] * Gearbox.MainRatio;
        _allGearsRatio = all;
    }

    /// <summary>Shares the (upgraded) engine torque among the drive wheels.</summary>
    public void SetupEngine(int driveWheelCount)
    {
        if (driveWheelCount <= 0) throw new InvalidOperationException("a car needs at least one drive wheel");
        _maxMotorTorque = Engine.MaxMotorTorque / driveWheelCount;
        _driveWheelCount = driveWheelCount;
    }

    /// <summary>Torque factor of the engine at its current speed, with turbo, boost and traction control.</summary>
    public float CurrentMotorTorque =>
        Engine.MotorTorqueFromRpmCurve.Evaluate(EngineRPM * 0.001f)
        * (1f + CurrentTurbo * Engine.TurboAdditionalTorque)
        * (InBoost ? 1f + Engine.BoostAdditionalPower : 1f)
        * (_tcs > 0f ? TCSMultiplayer : 1f);

    /// <summary>Traction-control torque factor for the mean normalised slip of the drive wheels.</summary>
    public static float TractionFactor(float tcs, float meanSlip) => Mathf.Clamp01(-2f * (0.5f * tcs + meanSlip - 2f));

    /// <summary>Rates (per second) at which traction control cuts and gives back torque.</summary>
    public const float TractionCutRate = 10f, TractionRestoreRate = 10f;

    /// <summary>
    /// Traction control moves towards <see cref="TractionFactor"/> rather than jumping to it: a wheel spins up and
    /// grips again within a step or two, so a factor that followed the slip at once would switch the torque fully on
    /// and off every few steps. It cuts quickly and gives the torque back gently.
    /// </summary>
    public static float TractionStep(float current, float target, float dt)
    {
        var rate = target < current ? TractionCutRate : TractionRestoreRate;
        return current + (target - current) * Mathf.Clamp01(rate * dt);
    }

    public void StepEngine(in DriveInputs input)
    {
        var dt = input.Dt;
        _tcs = input.Tcs;
        if (!input.HasControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (Gearbox.AutomaticGearBox && _currentGear < 0)
        {
            CurrentAcceleration = input.BrakeReverse;
            CurrentBrake = input.Acceleration;
        }
        else
        {
            var limit = Engine._speedLimit * (InBoost ? Engine._nitroLimitCoeff : 1f);
            CurrentAcceleration = input.SpeedKph > limit ? 0f : input.Acceleration;
            CurrentBrake = input.BrakeReverse;
        }
        if (CurrentBrake > 0f != _braking)
        {
            _braking = !_braking;
            OnBrakeChangedAction(_braking);
        }

        if (_afterLaunch && input.DriverAcceleration < 0.1f) _afterLaunch = false;

        if (input.Tcs > 0f && CurrentAcceleration > 0.1f)
            TCSMultiplayer = TractionStep(TCSMultiplayer, TractionFactor(input.Tcs, input.DriveSlip), dt);
        else TCSMultiplayer = 1f;

        CurrentAcceleration *= input.EngineHealth;

        if (_inCutOff)
        {
            if (_cutOffTimer > 0f)
            {
                _cutOffTimer -= dt;
                EngineRPM += (Engine.TargetCutOffRPM - EngineRPM) * Mathf.Clamp01(Engine.RPMEngineToRPMWheelsFast * dt);
            }
            else
            {
                _inCutOff = false;
                EngineRPM = Engine.TargetCutOffRPM;
            }
        }

        var w = input.WheelRpm;
        EngineLoad = 0f;
        if (!_inCutOff)
        {
            float t;
            if (Gearbox.HasRGear || _currentGear != -1)
            {
                if (w * _currentGear <= 0f && !input.InHandBrake) t = (EngineRPM + 1000f) * CurrentAcceleration;
                else if (_afterLaunch) t = (_launchWheelAvgRPM + MathF.Abs(w)) * MathF.Abs(CurrentRatio);
                else t = MathF.Abs(w) * MathF.Abs(CurrentRatio);
            }
            else t = 0f;
            TargetRPM = Mathf.Clamp(t, Engine.MinRPM, Engine.MaxRPM);
            float rate;
            if (MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM)
                rate = _isLaunch ? Launch.RPMRateUp : Engine.RPMEngineToRPMWheelsFast;
            else
                rate = _isLaunch ? Launch.RPMRateDown : Engine.RPMEngineToRPMWheelsSlow;
            EngineLoad = Mathf.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
            EngineRPM += (TargetRPM - EngineRPM) * Mathf.Clamp01(rate * dt);
        }

        if (EngineRPM >= Engine.CutOffRPM)
        {
            PlayBackfireWithProbability(Engine.ProbabilityBackfire);
            _inCutOff = true;
            _cutOffTimer = Engine.CutOffTime;
        }

        if (Engine.EnableTurbo)
        {
            var x = Mathf.Clamp01(EngineRPM / Engine.CutOffRPM);
            var target = InChangeGear || CurrentAcceleration < 0.2f ? 0f : x;
            var rate = target > CurrentTurbo ? x * Engine.TurboIncreaseSpeed : Engine.TurboDecreaseSpeed;
            CurrentTurbo += (target - CurrentTurbo) * Mathf.Clamp01(rate * dt);
        }

        InBoost = input.Boost;
    }

    /// <summary>Works out this step's drive torque; then <see cref="WheelTorque"/> gives each wheel its share.</summary>
    public void BeginTransmission()
    {
        _noTorque = Mathf.Approximately(CurrentAcceleration, 0f) || (!Gearbox.HasRGear && _currentGear < 0);
        if (_noTorque) return;
        var ratio = CurrentRatio;
        _stepTorque = InChangeGear ? 0f : CurrentAcceleration * CurrentMotorTorque * _maxMotorTorque * ratio;
        _stepEngineWheelRpm = ratio == 0f ? 0f : EngineRPM / ratio;
        _stepSlack = ratio == 0f ? 0f : MathF.Abs(400f / ratio);
    }

    /// <summary>
    /// The engine's inertia each drive wheel feels through the gear engaged (none in neutral, during a shift or off
    /// the throttle, when the clutch is open): the square of the ratio, shared among the drive wheels.
    /// </summary>
    public float DriveInertiaPerWheel
    {
        get
        {
            var ratio = CurrentRatio;
            // Off the throttle the automatic's converter lets the engine go: braking does not fight it.
            if (InChangeGear || ratio == 0f || !(CurrentAcceleration > 0f)) return 0f;
            return Engine.Inertia * ratio * ratio / _driveWheelCount;
        }
    }

    /// <summary>Motor torque for a drive wheel turning at <paramref name="wheelRpm"/>: a wheel running ahead of the engine is held back.</summary>
    public float WheelTorque(float wheelRpm)
    {
        if (_noTorque) return 0f;
        var v = _stepEngineWheelRpm;
        if (v != 0f && v * wheelRpm >= 0f)
        {
            var q = MathF.Abs(wheelRpm) / (_stepSlack + MathF.Abs(v));
            if (q >= 1f) return _stepTorque * (1f - q);
        }
        return _stepTorque;
    }

    /// <summary>
    /// Shift timer and the automatic box. <paramref name="sumWheelRpm"/> is the sum over the drive wheels;
    /// <paramref name="direction"/> is the vehicle's direction of travel (−1, 0, 1).
    /// </summary>
    public void StepGearbox(float dt, float speedKph, bool anyDriveWheelGrounded, bool anyDriveWheelSlipping, float sumWheelRpm, int direction)
    {
        if (_changeGearTimer > 0f) _changeGearTimer -= dt;
        if (_changeGearTimer > 0f || !Gearbox.AutomaticGearBox) return;

        var n = Gearbox.GearsRatio.Length;
        if (speedKph > 10f && anyDriveWheelGrounded && !anyDriveWheelSlipping && EngineRPM > Engine.RPMToNextGear && _currentGear >= 0 && _currentGear < n)
        {
            NextGear();
        }
        else if (_currentGear > 0 && (_currentGear != 1 || EngineRPM + 10f <= Engine.MinRPM))
        {
            var ratio = CurrentRatio;
            if (Engine.RPMToNextGear > EngineRPM / ratio * RatioOf(_currentGear - 1) + Engine.RPMToPrevGearDiff) PrevGear();
        }

        if (_currentGear == 0)
        {
            if (CurrentBrake > 0f)
            {
                CurrentGear = -1;
                return;
            }
            if (CurrentAcceleration > 0f)
            {
                CurrentGear = 1;
                return;
            }
        }
        var reverseNotRollingBack = _currentGear < 0 && sumWheelRpm >= 0f;
        if (!reverseNotRollingBack && direction != 0) return;
        if (Mathf.Approximately(CurrentAcceleration, 0f)) CurrentGear = 0;
    }

    public void NextGear()
    {
        if (InChangeGear) return;
        if (_currentGear < Gearbox.GearsRatio.Length)
        {
            CurrentGear = _currentGear + 1;
            _changeGearTimer = Gearbox.ChangeUpGearTime;
            PlayBackfireWithProbability(Engine.ProbabilityBackfire);
        }
    }

    public void PrevGear()
    {
        if (InChangeGear) return;
        if (_currentGear >= 0)
        {
            CurrentGear = _currentGear - 1;
            _changeGearTimer = Gearbox.ChangeDownGearTime;
        }
    }

    public void PlayBackfireWithProbability(float probability)
    {
        if (probability >= Random()) BackFireAction();
    }

    /// <summary>Race launch: revving in neutral at the launch rates, then a slipping clutch on the start.</summary>
    public void ChangeLaunchState(bool state)
    {
        if (state)
        {
            _isLaunch = true;
            Gearbox.AutomaticGearBox = false;
            return;
        }
        if (EngineRPM < Launch.RangeMaxRPM)
        {
            _afterLaunch = true;
            _launchWheelAvgRPM = EngineRPM / MathF.Abs(RatioOf(1));
        }
        _isLaunch = false;
        Gearbox.AutomaticGearBox = true;
    }

    /// <summary>Back to idle in neutral (a reset).</summary>
    public void ResetToIdle()
    {
        EngineRPM = Engine.MinRPM;
        CurrentGear = 0;
    }
}

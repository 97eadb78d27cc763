using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>One physics step of the recorded car. Slips per wheel in template order (up to four).</summary>
public struct TelemetrySample
{
    public const int MaxWheels = 4;

    public float Time;
    public float SpeedKph;
    public float Rpm;
    public int Gear;
    public float Throttle;
    public float Brake;
    /// <summary>The driver's steering input, −1..1.</summary>
    public float Steer;
    /// <summary>The steered wheels' angle, degrees.</summary>
    public float SteerAngle;
    public float SlipRatio0, SlipRatio1, SlipRatio2, SlipRatio3;
    /// <summary>Slip angles, degrees.</summary>
    public float SlipAngle0, SlipAngle1, SlipAngle2, SlipAngle3;
    public float LateralG;
    public float LongitudinalG;
    /// <summary>Degrees per second, positive turning right.</summary>
    public float YawRate;
    /// <summary>Body slide angle (heading to travel), degrees.</summary>
    public float VelocityAngle;
    /// <summary>Index into <see cref="TelemetryRecorder.Surfaces"/> of the first wheel's ground; −1 in the air.</summary>
    public int Surface;

    public readonly float SlipRatio(int i) => i switch { 0 => SlipRatio0, 1 => SlipRatio1, 2 => SlipRatio2, _ => SlipRatio3 };
    public readonly float SlipAngle(int i) => i switch { 0 => SlipAngle0, 1 => SlipAngle1, 2 => SlipAngle2, _ => SlipAngle3 };

    public void SetWheel(int i, float ratio, float angle)
    {
        switch (i)
        {
            case 0: SlipRatio0 = ratio; SlipAngle0 = angle; break;
            case 1: SlipRatio1 = ratio; SlipAngle1 = angle; break;
            case 2: SlipRatio2 = ratio; SlipAngle2 = angle; break;
            default: SlipRatio3 = ratio; SlipAngle3 = angle; break;
        }
    }
}

/// <summary>
/// Records a car every physics step for tuning: speed, engine, pedals, steering, per-wheel slips, g-forces,
/// yaw rate and surface. Writes the run as CSV; <see cref="TelemetryPlot"/> draws it.
/// </summary>
public sealed class TelemetryRecorder
{
    private readonly List<TelemetrySample> _samples = new(3000);
    private readonly List<string> _surfaces = [];
    private Vector3 _prevVelocity;
    private bool _hasPrev;

    public IReadOnlyList<TelemetrySample> Samples => _samples;
    public IReadOnlyList<string> Surfaces => _surfaces;
    public int WheelCount { get; private set; }

    public void Clear()
    {
        _samples.Clear();
        _hasPrev = false;
    }

    /// <summary>Adds one sample of <paramref name="car"/> at <paramref name="time"/> seconds after a step of <paramref name="dt"/>.</summary>
    public void Record(CarController car, float time, float dt)
    {
        var rb = car.RB;
        var t = car.Transform;
        var v = rb.Velocity;
        var accel = _hasPrev && dt > 0f ? (v - _prevVelocity) / dt : Vector3.Zero;
        _prevVelocity = v;
        _hasPrev = true;
        var g = Physics.Gravity.Length();
        if (!(g > 0f)) g = 9.81f;
        var control = car.CarControl;
        var s = new TelemetrySample
        {
            Time = time,
            SpeedKph = car.SpeedInKph,
            Rpm = car.EngineRPM,
            Gear = car.CurrentGear,
            Throttle = car.CurrentAcceleration,
            Brake = control?.HandBrake == true ? -1f : car.CurrentBrake,
            Steer = car.HorizontalControl,
            SteerAngle = car.CurrentSteerAngle,
            LateralG = Vector3.Dot(accel, t.Right) / g,
            LongitudinalG = Vector3.Dot(accel, t.Forward) / g,
            YawRate = rb.AngularVelocity.Y * Mathf.Rad2Deg,
            VelocityAngle = car.VelocityAngle,
            Surface = -1,
        };
        var wheels = car.Wheels;
        WheelCount = Math.Min(wheels.Length, TelemetrySample.MaxWheels);
        for (var i = 0; i < WheelCount; i++)
        {
            var w = wheels[i];
            if (w == null || !w.IsGrounded) continue;
            s.SetWheel(i, w.hit.ForwardSlip, w.hit.SidewaysSlip * Mathf.Rad2Deg);
            if (s.Surface < 0) s.Surface = SurfaceIndex(w.CurrentSurfaceConfig.Caption);
        }
        _samples.Add(s);
    }

    private int SurfaceIndex(string caption)
    {
        for (var i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i] == caption) return i;
        _surfaces.Add(caption);
        return _surfaces.Count - 1;
    }

    public const string CsvHeader =
        "time,speed_kph,rpm,gear,throttle,brake,steer,steer_angle,slip_ratio_0,slip_ratio_1,slip_ratio_2,slip_ratio_3,"
        + "slip_angle_0,slip_angle_1,slip_angle_2,slip_angle_3,lateral_g,longitudinal_g,yaw_rate,velocity_angle,surface";

    /// <summary>The run as comma-separated text, invariant culture, one line per step; a handbrake step shows brake −1.</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder(CsvHeader.Length + _samples.Count * 160);
        sb.Append(CsvHeader).Append('\n');
        var c = CultureInfo.InvariantCulture;
        foreach (var s in _samples)
        {
            sb.Append(c, $"{s.Time:F3},{s.SpeedKph:F2},{s.Rpm:F0},{s.Gear},{s.Throttle:F3},{s.Brake:F3},{s.Steer:F3},{s.SteerAngle:F3},");
            for (var i = 0; i < TelemetrySample.MaxWheels; i++) sb.Append(c, $"{s.SlipRatio(i):F4},");
            for (var i = 0; i < TelemetrySample.MaxWheels; i++) sb.Append(c, $"{s.SlipAngle(i):F3},");
            sb.Append(c, $"{s.LateralG:F3},{s.LongitudinalG:F3},{s.YawRate:F2},{s.VelocityAngle:F2},");
            sb.Append(s.Surface >= 0 ? _surfaces[s.Surface] : "air").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes <paramref name="basePath"/>.csv and <paramref name="basePath"/>.png; logs and returns false on failure.</summary>
    public bool Write(string basePath, string title)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(basePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(basePath + ".csv", ToCsv());
            TelemetryPlot.Save(this, basePath + ".png", title);
            Log.Info($"telemetry written: {basePath}.csv, {basePath}.png ({_samples.Count} steps)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or TypeInitializationException or DllNotFoundException)
        {
            Log.Error($"[TelemetryRecorder::Write] {basePath}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records its car every physics step while enabled (added to the player's car by <c>--telemetry</c>).</summary>
public sealed class TelemetryComponent : Component
{
    public TelemetryRecorder Recorder { get; } = new();
    private CarController? _car;
    private float _time;

    protected override void Start() => _car = GetComponent<CarController>();

    protected override void FixedUpdate()
    {
        if (_car == null) return;
        var dt = Time.DeltaTime;
        _time += dt;
        Recorder.Record(_car, _time, dt);
    }
}

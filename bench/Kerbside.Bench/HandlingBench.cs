using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// Every handling figure of every catalogue car on the test track, stock and with all upgrades at level 4,
/// with scripted inputs and the player's default switches (ABS on, normal mode): acceleration with and
/// without boost, top speed and the engine speed it is reached at, braking with ABS and with locked wheels,
/// a handbrake drift caught by counter-steer in drift mode, drift-mode cornering, a small steady input and its
/// release at motorway speed, coasting on each surface, mounting a kerb, standing on the slope.
/// </summary>
public static class HandlingBench
{
    private const float Dt = 0.02f;

    public sealed class Figures
    {
        public int Id;
        public string Name = "";
        public float T100, T100Boost, Top, TopRpmShare, Brake, BrakeLocked, LockedG, PeakG;
        public float DriftHold, DriftMaxAngle, DriftG, DriftSpinKph;
        public float WeaveKph, WeaveReversals, SettleS, Overshoots;
        public float CoastAsphalt, CoastGrass, CoastDirt, CoastSand;
        public float KerbG, KerbPitch, KerbTravel;
        public float Creep;
    }

    /// <summary>The car whose runs <c>--telemetry</c> records (<c>--car ID</c>); the default car when unset.</summary>
    public static int TelemetryCar = Garage.DefaultCarID;

    /// <summary>Runs every figure; with <paramref name="telemetryBase"/> also writes one car's launch, brake, drift and weave runs as telemetry.</summary>
    public static void Run(string? telemetryBase = null)
    {
        Log.ToConsole = false;
        var stock = new List<Figures>();
        var tuned = new List<Figures>();
        foreach (var level in new[] { 0, UpgradeController.MaxLevel })
        {
            Start();
            var list = level == 0 ? stock : tuned;
            foreach (var data in CarStorage.Instance.CarList.ToArray())
            {
                var record = telemetryBase != null && data.Id == TelemetryCar;
                list.Add(Measure(data, level, record ? telemetryBase + (level == 0 ? "" : "-level4") : null));
            }
            EngineLoop.Shutdown();
        }
        Print("stock", stock);
        Print("all upgrades at level 4", tuned);
        Console.WriteLine("car | level-4 engine and transmission: 0-100 gain % | top speed gain km/h | boost not slower");
        for (var i = 0; i < stock.Count; i++)
        {
            var s = stock[i];
            var u = tuned[i];
            Console.WriteLine(Line(s.Id, (1f - u.T100 / s.T100) * 100f, u.Top - s.Top, u.T100Boost <= u.T100 + 0.02f && s.T100Boost <= s.T100 + 0.02f ? 1f : 0f));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"field of view (first chase preset): 0 km/h {CameraMath.SpeedFieldOfView(0f, 62f, 75f, 200f):F1}°, 100 km/h {CameraMath.SpeedFieldOfView(100f, 62f, 75f, 200f):F1}°, 200 km/h {CameraMath.SpeedFieldOfView(200f, 62f, 75f, 200f):F1}°"));
    }

    private static void Print(string title, List<Figures> rows)
    {
        Console.WriteLine($"handling, {title}:");
        Console.WriteLine("car | 0-100 s | 0-100 boost s | top km/h | rpm/cut-off at top | 100-0 ABS m | 100-0 locked m | locked g | ABS peak g");
        foreach (var f in rows) Console.WriteLine(Line(f.Id, f.T100, f.T100Boost, f.Top, f.TopRpmShare, f.Brake, f.BrakeLocked, f.LockedG, f.PeakG));
        Console.WriteLine("car | drift hold s | drift max slide ° | drift-mode g at 60 km/h | drift-mode spin km/h | weave km/h | wheel-angle reversals | release settle s | overshoots");
        foreach (var f in rows) Console.WriteLine(Line(f.Id, f.DriftHold, f.DriftMaxAngle, f.DriftG, f.DriftSpinKph, f.WeaveKph, f.WeaveReversals, f.SettleS, f.Overshoots));
        Console.WriteLine("car | coast 3 s km/h lost: asphalt | grass | dirt | sand | kerb at 40 km/h: peak vertical g | pitch °/s | wheel travel mm | slope creep 10 s m");
        foreach (var f in rows) Console.WriteLine(Line(f.Id, f.CoastAsphalt, f.CoastGrass, f.CoastDirt, f.CoastSand, f.KerbG, f.KerbPitch, f.KerbTravel, f.Creep));
    }

    private static string Line(int id, params float[] values)
    {
        var parts = new string[values.Length + 1];
        parts[0] = id.ToString(CultureInfo.InvariantCulture).PadLeft(3);
        for (var i = 0; i < values.Length; i++) parts[i + 1] = values[i].ToString("F2", CultureInfo.InvariantCulture).PadLeft(7);
        return string.Join(" | ", parts);
    }

    private static void Start()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        CarStorage.Reload();
        Garage.Reload();
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        EngineLoop.Step(Dt);
    }

    private static Figures Measure(CarData data, int level, string? telemetryBase)
    {
        var id = data.Id;
        if (!Garage.IsHaveCar(id)) Garage.AddCar(id);
        Garage.SelectCar(id);
        foreach (var type in Enum.GetValues<UpgradeType>()) UpgradeController.Buy(type, id, level);
        var f = new Figures { Id = id, Name = data.Id.ToString(CultureInfo.InvariantCulture) };
        Accelerate(id, f, telemetryBase == null ? null : telemetryBase + "-launch");
        Brake(id, f, true, telemetryBase == null ? null : telemetryBase + "-brake");
        Brake(id, f, false, null);
        Drift(id, f, telemetryBase == null ? null : telemetryBase + "-drift");
        DriftCorner(id, f);
        Weave(id, f, telemetryBase == null ? null : telemetryBase + "-weave");
        f.CoastAsphalt = Coast(id, TestTrack.StraightStart + new Vector3(-20f, 0f, 100f));
        f.CoastGrass = Coast(id, TestTrack.GrassStart);
        f.CoastDirt = Coast(id, TestTrack.DirtStart);
        f.CoastSand = Coast(id, TestTrack.SandStart);
        Kerb(id, f);
        f.Creep = MathF.Max(Creep(id, TestTrack.SlopeRotation), Creep(id, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * TestTrack.SlopeRotation));
        return f;
    }

    private static (CarController Car, FixedCarControl Driver) Spawn(int id, Vector3 at, Quaternion rotation) => TestTrackCars.Spawn(id, at, rotation);

    private static void Remove(CarController car) => EngineObject.DestroyImmediate(car.GameObject);

    private static float Run(float maxSeconds, Func<bool> done, Action? each = null)
    {
        var t = 0f;
        while (t < maxSeconds)
        {
            EngineLoop.Step(Dt);
            t += Dt;
            each?.Invoke();
            if (done()) return t;
        }
        return float.NaN;
    }

    private static void Accelerate(int id, Figures f, string? telemetryBase)
    {
        var (car, driver) = Spawn(id, TestTrack.StraightStart, Quaternion.Identity);
        Run(1.5f, () => false);
        driver.Acceleration = 1f;
        f.T100 = Run(20f, () => car.SpeedInKph >= 100f);
        float best = 0f, lastBest = 0f, since = 0f, rpmAtBest = 0f;
        var topRecorder = telemetryBase != null ? new TelemetryRecorder() : null;
        var topTime = 0f;
        Run(110f, () =>
        {
            topRecorder?.Record(car, topTime += Dt, Dt);
            if (car.SpeedInKph > best)
            {
                best = car.SpeedInKph;
                rpmAtBest = car.EngineRPM;
            }
            since += Dt;
            if (best > lastBest + 0.5f) { lastBest = best; since = 0f; }
            return since > 6f;
        });
        f.Top = best;
        f.TopRpmShare = rpmAtBest / car.Engine.CutOffRPM;
        topRecorder?.Write(telemetryBase! + "-top", $"car {id} full throttle from 100 km/h to top speed");
        Remove(car);
        (car, driver) = Spawn(id, TestTrack.StraightStart, Quaternion.Identity);
        Run(1.5f, () => false);
        driver.Acceleration = 1f;
        driver.Boost = true;
        var recorder = telemetryBase != null ? new TelemetryRecorder() : null;
        var time = 0f;
        f.T100Boost = Run(20f, () => car.SpeedInKph >= 100f, () => recorder?.Record(car, time += Dt, Dt));
        recorder?.Write(telemetryBase!, $"car {id} 0-100 km/h with boost");
        Remove(car);
    }

    private static void Brake(int id, Figures f, bool abs, string? telemetryBase)
    {
        var (car, driver) = Spawn(id, TestTrack.StraightStart, Quaternion.Identity);
        car.EnableABS(abs);
        Run(1.5f, () => false);
        driver.Acceleration = 1f;
        Run(20f, () => car.SpeedInKph >= 104f);
        driver.Acceleration = 0f;
        Run(5f, () => car.SpeedInKph <= 100f);
        var recorder = telemetryBase != null ? new TelemetryRecorder() : null;
        var time = 0f;
        driver.BrakeReverse = 1f;
        var from = car.Transform.Position;
        var v0 = car.SpeedInMs;
        var peak = 0f;
        var prev = v0;
        var t = Run(10f, () => car.SpeedInMs < 0.3f, () =>
        {
            time += Dt;
            recorder?.Record(car, time, Dt);
            peak = MathF.Max(peak, (prev - car.SpeedInMs) / Dt / 9.81f);
            prev = car.SpeedInMs;
        });
        var d = Vector3.Distance(from, car.Transform.Position);
        if (abs)
        {
            f.Brake = d;
            f.PeakG = peak;
        }
        else
        {
            f.BrakeLocked = d;
            f.LockedG = v0 / t / 9.81f;
        }
        recorder?.Write(telemetryBase!, $"car {id} 100-0 km/h, ABS {(abs ? "on" : "off")}");
        Remove(car);
    }

    /// <summary>Gets up to <paramref name="kph"/> on the straight in the current mode and holds it.</summary>
    private static void ReachSpeed(CarController car, FixedCarControl driver, float kph, float maxSeconds = 60f)
    {
        driver.Acceleration = 1f;
        Run(maxSeconds, () => car.SpeedInKph >= kph);
        driver.Acceleration = 0f;
    }

    private static float HoldThrottle(CarController car, float kph) => Mathf.Clamp01(0.35f + (kph - car.SpeedInKph) * 0.08f);

    /// <summary>Handbrake entry at 80 km/h in drift mode, then counter-steer and throttle; how long the slide is held.</summary>
    private static void Drift(int id, Figures f, string? telemetryBase)
    {
        // A driver finds each car's touch: the best of a few counter-steer strengths and throttle levels.
        float bestHold = float.NegativeInfinity, bestAngle = 0f, bestGain = 0f, bestThrottle = 0f;
        foreach (var gain in new[] { 25f, 35f, 45f, 60f })
        foreach (var throttle in new[] { 0.4f, 0.7f })
        {
            var (hold, angle) = DriftOnce(id, gain, throttle, null);
            if (hold > bestHold) (bestHold, bestAngle, bestGain, bestThrottle) = (hold, angle, gain, throttle);
        }
        f.DriftHold = bestHold;
        f.DriftMaxAngle = bestAngle;
        if (telemetryBase != null) DriftOnce(id, bestGain, bestThrottle, telemetryBase);
    }

    private static (float Hold, float MaxAngle) DriftOnce(int id, float gain, float throttle, string? telemetryBase)
    {
        var (car, driver) = Spawn(id, TestTrack.StraightStart + new Vector3(-60f, 0f, 0f), Quaternion.Identity);
        Run(1.5f, () => false);
        // Up to speed in normal mode (full throttle with no traction control would light up the tyres), then drift mode.
        ReachSpeed(car, driver, 80f);
        car.EnableEsp(false);
        var recorder = telemetryBase != null ? new TelemetryRecorder() : null;
        var time = 0f;
        void Each()
        {
            time += Dt;
            recorder?.Record(car, time, Dt);
        }
        driver.Horizontal = -1f;
        driver.HandBrake = true;
        driver.Acceleration = 0.3f;
        // Handbrake until the tail is out (as a driver would), then counter-steer.
        Run(1.2f, () => MathF.Abs(car.VelocityAngle) > 25f, Each);
        driver.HandBrake = false;
        float hold = 0f, best = 0f, maxAngle = 0f;
        var spun = false;
        Run(8f, () => spun, () =>
        {
            Each();
            var va = car.VelocityAngle;
            // Counter-steer towards the travel and meter the throttle to keep about 30° of slide.
            // (more of it while the car still rotates into the slide, as a driver catches the rotation).
            var rotating = -car.RB.AngularVelocity.Y * Mathf.Rad2Deg * 0.3f;
            driver.Horizontal = Mathf.Clamp((va + rotating) / gain, -1f, 1f);
            driver.Acceleration = Mathf.Clamp01(throttle + (30f - MathF.Abs(va)) / 40f);
            maxAngle = MathF.Max(maxAngle, MathF.Abs(va));
            if (MathF.Abs(va) > 100f) spun = true;
            hold = MathF.Abs(va) > 12f && car.SpeedInKph > 20f ? hold + Dt : 0f;
            best = MathF.Max(best, hold);
        });
        recorder?.Write(telemetryBase!, $"car {id} handbrake drift at 80 km/h, drift mode");
        Remove(car);
        return (spun ? -best : best, maxAngle);
    }

    /// <summary>Drift mode at 60 km/h with a steady turn: the lateral g it holds, then the speed at which full lock spins it.</summary>
    private static void DriftCorner(int id, Figures f)
    {
        var (car, driver) = Spawn(id, TestTrack.SkidPadCentre + new Vector3(0f, 0f, -60f), Quaternion.Identity);
        Run(1.5f, () => false);
        ReachSpeed(car, driver, 60f);
        car.EnableEsp(false);
        driver.Horizontal = 0.5f;
        var sum = 0f;
        var n = 0;
        var t = 0f;
        var prev = car.RB.Velocity;
        Run(4f, () => MathF.Abs(car.VelocityAngle) > 60f, () =>
        {
            driver.Acceleration = HoldThrottle(car, 60f);
            var v = car.RB.Velocity with { Y = 0f };
            var a = (v - prev) / Dt;
            prev = v;
            t += Dt;
            if (t < 1.5f || v.Length() < 1f) return;
            // The part of the acceleration across the path: what the tyres hold in the turn.
            var across = MathF.Abs(v.X * a.Z - v.Z * a.X) / v.Length();
            sum += across / 9.81f;
            n++;
        });
        f.DriftG = n > 0 ? sum / n : float.NaN;
        Remove(car);
        // Full lock at rising speeds until the slide passes 90°.
        f.DriftSpinKph = float.NaN;
        for (var kph = 30f; kph <= 120f; kph += 10f)
        {
            (car, driver) = Spawn(id, TestTrack.SkidPadCentre + new Vector3(0f, 0f, -60f), Quaternion.Identity);
            Run(1.5f, () => false);
            ReachSpeed(car, driver, kph);
            car.EnableEsp(false);
            driver.Horizontal = 1f;
            var target = kph;
            var spun = Run(3f, () => MathF.Abs(car.VelocityAngle) > 90f, () => driver.Acceleration = HoldThrottle(car, target));
            Remove(car);
            if (!float.IsNaN(spun))
            {
                f.DriftSpinKph = kph;
                break;
            }
        }
    }

    /// <summary>A steady 10 % steering input at 200 km/h (or near the car's top speed), then let go.</summary>
    private static void Weave(int id, Figures f, string? telemetryBase)
    {
        var kph = MathF.Min(200f, f.Top * 0.92f);
        f.WeaveKph = kph;
        var (car, driver) = Spawn(id, TestTrack.StraightStart, Quaternion.Identity);
        Run(1.5f, () => false);
        ReachSpeed(car, driver, kph, 90f);
        var recorder = telemetryBase != null ? new TelemetryRecorder() : null;
        var time = 0f;
        driver.Horizontal = 0.1f;
        var reversals = 0;
        var sign = 0;
        Run(3f, () => false, () =>
        {
            time += Dt;
            recorder?.Record(car, time, Dt);
            driver.Acceleration = HoldThrottle(car, kph);
            var a = car.CurrentSteerAngle;
            var s = a > 0.05f ? 1 : a < -0.05f ? -1 : 0;
            if (s != 0 && sign != 0 && s != sign) reversals++;
            if (s != 0) sign = s;
        });
        driver.Horizontal = 0f;
        var settle = 0f;
        var overshoots = 0;
        var yawSign = MathF.Sign(car.RB.AngularVelocity.Y);
        var t = 0f;
        Run(4f, () => false, () =>
        {
            time += Dt;
            recorder?.Record(car, time, Dt);
            t += Dt;
            driver.Acceleration = HoldThrottle(car, kph);
            var yaw = car.RB.AngularVelocity.Y * Mathf.Rad2Deg;
            if (MathF.Abs(yaw) > 0.5f) settle = t;
            var s = yaw > 0.5f ? 1 : yaw < -0.5f ? -1 : 0;
            if (s != 0 && s != yawSign)
            {
                overshoots++;
                yawSign = s;
            }
        });
        f.WeaveReversals = reversals;
        f.SettleS = settle;
        f.Overshoots = overshoots;
        recorder?.Write(telemetryBase!, $"car {id} steady 10 % input at {kph:F0} km/h, then release");
        Remove(car);
    }

    /// <summary>Speed lost coasting for 3 s from 100 km/h on the strip starting at <paramref name="start"/>.</summary>
    private static float Coast(int id, Vector3 start)
    {
        var (car, _) = Spawn(id, start + new Vector3(0f, 0f, -95f), Quaternion.Identity);
        // Launched at 100 km/h as it is set down, so no standing slide angle feeds the steering.
        car.RB.Velocity = car.Transform.Forward * (100f / 3.6f);
        Run(0.5f, () => false);
        var v0 = car.SpeedInKph;
        var recorder = new TelemetryRecorder();
        var time = 0f;
        Run(3f, () => false, () => recorder.Record(car, time += Dt, Dt));
        if (Environment.GetEnvironmentVariable("KERBSIDE_BENCH_DEBUG") == "1") recorder.Write($"/tmp/handling/coast-{id}-{start.X}", "coast");
        var lost = v0 - car.SpeedInKph;
        Remove(car);
        return lost;
    }

    /// <summary>Drives onto the raised kerb pad at 40 km/h: the body's peak vertical acceleration and pitch rate, the front wheels' travel.</summary>
    private static void Kerb(int id, Figures f)
    {
        var edge = TestTrack.RaisedKerbEdge;
        var (car, driver) = Spawn(id, edge + new Vector3(0f, 0f, -70f), Quaternion.Identity);
        Run(1f, () => false);
        ReachSpeed(car, driver, 40f);
        var front = car.Wheels[0];
        var prevVy = car.RB.Velocity.Y;
        float g = 0f, pitch = 0f, travelMin = float.MaxValue, travelMax = float.MinValue;
        Run(6f, () => car.Transform.Position.Z > edge.Z + 8f, () =>
        {
            driver.Acceleration = HoldThrottle(car, 40f);
            if (car.Transform.Position.Z < edge.Z - 4f) { prevVy = car.RB.Velocity.Y; return; }
            var vy = car.RB.Velocity.Y;
            g = MathF.Max(g, MathF.Abs(vy - prevVy) / Dt / 9.81f);
            prevVy = vy;
            pitch = MathF.Max(pitch, MathF.Abs(Vector3.Dot(car.RB.AngularVelocity, car.Transform.Right)) * Mathf.Rad2Deg);
            var travel = front.SuspensionPos * front.WheelCollider.SuspensionDistance * 1000f;
            travelMin = MathF.Min(travelMin, travel);
            travelMax = MathF.Max(travelMax, travel);
        });
        f.KerbG = g;
        f.KerbPitch = pitch;
        f.KerbTravel = travelMax > travelMin ? travelMax - travelMin : 0f;
        Remove(car);
    }

    /// <summary>Metres a car set down on the slope with no input moves in 10 s.</summary>
    private static float Creep(int id, Quaternion rotation)
    {
        var (car, _) = Spawn(id, TestTrack.SlopePoint(40f) + new Vector3(0f, 0.1f, 0f), rotation);
        Run(0.6f, () => false);
        var from = car.Transform.Position;
        Run(10f, () => false);
        var d = Vector3.Distance(from, car.Transform.Position);
        Remove(car);
        return d;
    }
}

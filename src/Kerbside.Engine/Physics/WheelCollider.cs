using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// Tyre grip as a function of slip: rises from (0, 0) to the extremum, eases to the asymptote and stays there.
/// Evaluated as a smooth spline through those points; <see cref="Stiffness"/> scales the whole curve.
/// Slip units are those of the wheel's reported slips (see <see cref="WheelCollider"/>).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip coefficient at a slip (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 0f) v = s > 0f ? (AsymptoteSlip > 0f && s >= AsymptoteSlip ? AsymptoteValue : ExtremumValue) : 0f;
        else if (s <= ExtremumSlip)
        {
            // Parabola with its peak at the extremum: starts with twice the average slope, arrives flat.
            var t = s / ExtremumSlip;
            v = ExtremumValue * (2f * t - t * t);
        }
        else if (AsymptoteSlip > ExtremumSlip && s < AsymptoteSlip)
        {
            var u = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * (u * u * (3f - 2f * u));
        }
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    public override readonly string ToString() => $"Curve(ex {ExtremumSlip}/{ExtremumValue}, as {AsymptoteSlip}/{AsymptoteValue}, k {Stiffness})";
}

/// <summary>The ground contact of a wheel in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction of the steered wheel along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's right along the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pushing the body up, N.</summary>
    public float Force;
    /// <summary>Longitudinal slip ratio (ω·r − v) / max(|v|, 1 m/s): positive spinning, negative braking (−1 locked at speed).</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians, atan(v_side / max(|v_forward|, 1 m/s)); positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A ray-cast suspension wheel acting on the nearest parent <see cref="Rigidbody"/>. The wheel hangs from
/// <see cref="Center"/> (the top of its travel, in the object's local space) down along the object's −up axis by up to
/// <see cref="SuspensionDistance"/>. Angles in degrees (a positive <see cref="SteerAngle"/> steers right), torques in
/// N·m, <see cref="Rpm"/> signed (positive rolling forwards). Grip: the forward curve is read with the slip ratio, the
/// sideways curve with the slip angle in radians; both slips combine (a spinning or locked tyre loses side grip) and
/// the grip scales with the suspension load. Near standstill a rest constraint holds the car (no creep, braked
/// slopes hold). The spring carries its share of the body's weight at <see cref="JointSpring.TargetPosition"/>
/// (0 = fully extended, 1 = fully compressed), so the static sag sits at the target.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float MinSlipSpeed = 1f;
    // Floor of the slip ratio's speed: a wheel spinning up from a standstill reads a slip that grows with the spin,
    // not one blown up by dividing by almost nothing, so traction control can hold it.
    private const float MinRatioSpeed = 4f;
    private const float RestSpeed = 0.3f;

    /// <summary>Defaults of a new wheel; handling data that leaves a value out falls back to these.</summary>
    public const float DefaultRadius = 0.5f, DefaultMass = 20f, DefaultDampingRate = 0.25f, DefaultSuspensionDistance = 0.3f;
    public static JointSpring DefaultSpring => new(35000f, 4500f, 0.5f);

    private float _radius = DefaultRadius;
    private float _mass = DefaultMass;
    private float _suspensionDistance = DefaultSuspensionDistance;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    /// <summary>Wheel spin, rad/s, positive rolling forwards.</summary>
    private float _omega;
    private float _spinAngle;
    private float _extension;
    // Travel past full compression this step (a kerb taller than the travel left), metres.
    private float _bumpDepth;
    private bool _grounded;
    private WheelHit _hit;
    private Vector3 _probeVelocity;
    // The wheel's up and travel top in world space, read once per step by the probe.
    private Vector3 _up, _top;
    // Where this step's probe starts (a wheel's height above the travel top) and how far down it reaches.
    private Vector3 _probeOrigin;
    private float _probeLength;
    private int _phaseState; // 0 air, 1 rolling, 2 held

    /// <summary>Metres; 0 makes the wheel touch nothing and push nothing.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }
    /// <summary>Wheel mass in kg (spin inertia = ½·m·r²).</summary>
    public float Mass { get => _mass; set => _mass = MathF.Max(0.01f, value); }
    /// <summary>Spin damping torque per rad/s.</summary>
    public float WheelDampingRate { get; set; } = DefaultDampingRate;
    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = MathF.Max(0f, value); }
    /// <summary>Where wheel forces act: metres up from the bottom of the wheel along the suspension.</summary>
    public float ForceAppPointDistance { get; set; }
    public JointSpring SuspensionSpring { get; set; } = DefaultSpring;
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>
    /// Extra spin inertia the drive train adds while it is coupled to this wheel, kg·m² (the engine's inertia through
    /// the gear ratio). It makes a driven wheel spin up and down as slowly as it does through the gearbox.
    /// </summary>
    public float DriveInertia { get => _driveInertia; set => _driveInertia = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    private float _driveInertia;
    /// <summary>Rolling resistance: a torque of this share of the wheel's load times its radius resists the spin (soft ground is high).</summary>
    public float RollingResistance { get => _rollingResistance; set => _rollingResistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    private float _rollingResistance;

    /// <summary>Drive torque, N·m (negative drives backwards). A non-zero torque keeps the body awake.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = float.IsFinite(value) ? value : 0f; }
    /// <summary>Brake torque, N·m, never below 0.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Degrees about the wheel's up axis; positive steers right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = float.IsFinite(value) ? value : 0f; }

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);
    public bool IsGrounded => _grounded;
    /// <summary>The share of the body's mass this wheel carries, kg.</summary>
    public float SprungMass { get; private set; }
    /// <summary>Current compression as a fraction of the travel (0 extended, 1 compressed); 0 in the air.</summary>
    public float Compression => _grounded && _suspensionDistance > 0 ? 1f - _extension / _suspensionDistance : 0f;

    internal override bool HasShape => false;
    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale) => null;

    /// <summary>The last ground contact; false (and a default hit) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>World pose of the visible wheel: suspension travel, steer and spin included.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(Center);
        var ext = _grounded ? _extension : _suspensionDistance;
        position = top - up * ext;
        rotation = t.Rotation * Quat.AngleAxis(_steerAngle, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    /// <summary>Sets the tyre sub-steps of the whole vehicle (its body); see <see cref="Rigidbody.ConfigureVehicleSubsteps"/>.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        var rb = AttachedRigidbody;
        if (rb == null)
        {
            Log.Warning($"[WheelCollider::ConfigureVehicleSubsteps] '{Name}' has no rigid body");
            return;
        }
        rb.ConfigureVehicleSubsteps(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _grounded = false;
        _omega = 0f;
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _grounded = false;
        _omega = 0f;
        _spinAngle = 0f;
    }

    // ---- simulation ----

    internal static void SimulateAll(PhysicsModule module, float dt)
    {
        var bodies = module._bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._wheels.Count > 0) SimulateBody(module, rb, dt);
        }
    }

    private static void SimulateBody(PhysicsModule module, Rigidbody rb, float dt)
    {
        var body = rb._body!;
        var wheels = rb._wheels;
        var driven = false;
        for (var i = 0; i < wheels.Count; i++)
            if (wheels[i]._motorTorque != 0f && wheels[i]._enableInEffect) driven = true;
        if (driven && !body.IsActive) body.SetActivationState(true);
        var groundChanged = rb._groundChanged;
        rb._groundChanged = false;
        if (!body.IsActive && !driven && !groundChanged)
        {
            // Asleep on its wheels: keep the last contact as it was, and stand still.
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            return;
        }
        var timings = module.Timings;
        var lap = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0L;
        var gravity = module.Gravity;
        var g = gravity.Length();
        var gDir = g > 0 ? gravity / g : -Vector3.UnitY;
        var active = 0;
        var grounded = 0;
        var held = 0;
        // The rays of all wheels first, so the bodies near the car are gathered once for the four probes.
        var reach = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w._enableInEffect || !w.PrepareProbe()) continue;
            var start = w._probeOrigin.ToJitter();
            var end = (w._probeOrigin - w._up * w._probeLength).ToJitter();
            JBoundingBox.AddPointInPlace(ref reach, start);
            JBoundingBox.AddPointInPlace(ref reach, end);
        }
        module.Ground.GatherNearby(rb, reach, module.StepCount);
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w._enableInEffect) continue;
            active++;
            w.Probe(module, rb);
            if (!w._grounded) continue;
            grounded++;
            if (w.WantsHold()) held++;
        }
        if (timings != null) PhysicsTimings.Lap(ref timings.Probes, ref lap);
        if (active == 0) return;
        var kinematic = rb.IsKinematic;
        // Wheel impulses keep Jitter from ever putting the body to sleep, so a parked car is sent to sleep here
        // (judged on the velocities the step started with, before this step's support impulses).
        var resting = !driven && !kinematic && grounded == active
            && body.Velocity.ToNumerics().LengthSquared() < SleepSpeed * SleepSpeed
            && body.AngularVelocity.ToNumerics().LengthSquared() < SleepSpeed * SleepSpeed;
        rb._restTime = resting ? rb._restTime + dt : 0f;
        if (rb._restTime >= SleepDelay)
        {
            rb._restTime = 0f;
            // Any impulse now would keep it awake; it sleeps from the start of this step, standing still.
            body.SetActivationState(false);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w._enableInEffect) continue;
            w.SprungMass = rb.Mass / active;
            if (!w._grounded || kinematic)
            {
                w.SpinFree(dt);
                continue;
            }
            w.ApplyForces(rb, dt, g, gDir, gravity, grounded, held);
        }
        if (timings != null) PhysicsTimings.Lap(ref timings.Tyres, ref lap);
    }

    private const float SleepSpeed = 0.02f;
    private const float SleepDelay = 1f;

    /// <summary>Reads the wheel's pose for this step and lays out its probe ray; false when the wheel has no radius.</summary>
    private bool PrepareProbe()
    {
        _probeLength = 0f;
        var r = _radius;
        if (!(r > 0f)) return false;
        var t = Transform;
        _up = t.Up;
        _top = t.TransformPoint(Center);
        _probeOrigin = _top + _up * r;
        _probeLength = _suspensionDistance + 2f * r;
        return true;
    }

    /// <summary>Whether this wheel's last probe ray crossed the box.</summary>
    internal bool ProbeMeets(in JBoundingBox box) => GroundIndex.ProbeMeets(box, _probeOrigin, -_up, _probeLength);

    private void Probe(PhysicsModule module, Rigidbody rb)
    {
        _grounded = false;
        if (!(_probeLength > 0f)) return;
        var t = Transform;
        var r = _radius;
        var up = _up;
        var d = _suspensionDistance;
        var origin = _probeOrigin;
        var mask = (int)module._layerMatrix[GameObject.Layer];
        if (!module.Queries.WheelCast(origin, -up, _probeLength, mask, out var col, out var normal, out var dist)) return;
        var ext = dist - 2f * r;
        _extension = Math.Clamp(ext, 0f, d);
        _bumpDepth = MathF.Max(0f, -ext);
        _grounded = true;
        var n = normal.LengthSquared() > 0.5f ? normal : up;
        var point = origin - up * dist;
        _hit.Point = point;
        _hit.Normal = n;
        _hit.Collider = col!;
        // Steered rolling direction laid onto the ground.
        var steer = Quat.AngleAxis(_steerAngle, up);
        var fwd = Vector3.Transform(t.Forward, steer);
        var f = fwd - n * Vector3.Dot(fwd, n);
        if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(Vector3.Transform(t.Right, steer), n);
        f = Vector3.Normalize(f);
        _hit.ForwardDir = f;
        _hit.SidewaysDir = Vector3.Cross(n, f);
        var v = rb.GetPointVelocity(point);
        var ground = col!._attached;
        if (ground != null) v -= ground.GetPointVelocity(point);
        _probeVelocity = v;
    }

    private bool WantsHold()
    {
        var vLong = Vector3.Dot(_probeVelocity, _hit.ForwardDir);
        return _brakeTorque > 0f && _brakeTorque >= MathF.Abs(_motorTorque) && MathF.Abs(vLong) < RestSpeed && MathF.Abs(_omega * _radius) < RestSpeed;
    }

    private float Inertia => MathF.Max(0.5f * _mass * _radius * _radius, 1e-3f) + _driveInertia;

    /// <summary>Stiffness of the bump stop met past the end of the travel, per spring stiffness.</summary>
    private const float BumpStopFactor = 2f;

    private void SpinFree(float dt)
    {
        var inertia = Inertia;
        var w = (_omega + dt * _motorTorque / inertia) / (1f + dt * WheelDampingRate / inertia);
        _omega = ApplyBrake(w, _brakeTorque * dt / inertia);
        _spinAngle = WrapAngle(_spinAngle + _omega * dt);
    }

    private static float ApplyBrake(float omega, float maxChange)
    {
        if (MathF.Abs(omega) <= maxChange) return 0f;
        return omega - MathF.Sign(omega) * maxChange;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
        return a;
    }

    private void ApplyForces(Rigidbody rb, float dt, float g, Vector3 gDir, Vector3 gravity, int grounded, int held)
    {
        var body = rb._body!;
        var up = _up;
        var spring = SuspensionSpring;
        var d = _suspensionDistance;
        var x = d - _extension;
        var v = _probeVelocity;
        var bodySpeed = -Vector3.Dot(v, up);
        var compressionSpeed = bodySpeed;
        var preload = SprungMass * g * MathF.Max(0f, -Vector3.Dot(up, gDir));
        var load = preload + spring.Spring * (x - d * spring.TargetPosition) + spring.Damper * compressionSpeed;
        if (d <= 0f) load = preload + spring.Damper * compressionSpeed;
        // Past the end of the travel the bump stop takes the rest: stiffer, and damped twice as hard, so it does not
        // bounce the body back.
        if (_bumpDepth > 0f)
            load += spring.Spring * BumpStopFactor * _bumpDepth + spring.Damper * MathF.Max(0f, bodySpeed);
        load = MathF.Max(0f, load);

        var f = _hit.ForwardDir;
        var s = _hit.SidewaysDir;
        var vLong = Vector3.Dot(v, f);
        var vLat = Vector3.Dot(v, s);
        var share = rb.Mass / MathF.Max(1, grounded);
        var fwdCurve = ForwardFriction;
        var sideCurve = SidewaysFriction;
        var r = _radius;
        var alpha = MathF.Atan(vLat / MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        float fx, fy, slipX;

        if (held > 0 && WantsHold())
        {
            // Braked at standstill: static friction holds this wheel's share of the weight and momentum.
            var holdShare = rb.Mass / held;
            var cancel = -holdShare * (vLong / dt + Vector3.Dot(gravity, f));
            var limit = load * MathF.Max(fwdCurve.ExtremumValue * fwdCurve.Stiffness, 0f);
            fx = Math.Clamp(cancel, -limit, limit);
            _omega = 0f;
            slipX = -vLong / MinSlipSpeed;
            _phaseState = 2;
        }
        else
        {
            var inertia = Inertia;
            var invInertia = 1f / inertia;
            var vl = vLong;
            var impulse = 0f;
            var exX = MathF.Max(fwdCurve.ExtremumSlip, 1e-4f);
            var exY = MathF.Max(sideCurve.ExtremumSlip, 1e-4f);
            var sigmaY = alpha / exY;
            var peak = MathF.Max(fwdCurve.ExtremumValue * fwdCurve.Stiffness, 0f);
            var slope = 2f * peak / exX;
            var rolling = _rollingResistance * load * r;
            // The tyre's stiffness is taken at the step's speed (the step changes it by a fraction of a m/s); the slip
            // itself follows the speed every sub-step, which a launch off a ramp lip is sensitive to.
            var invDen = 1f / MathF.Max(MathF.Abs(vLong), MinRatioSpeed);
            var n = Substeps(rb, MathF.Abs(vLong), (_omega * r - vLong) * invDen / exX, sigmaY, load * peak * r);
            var h = dt / n;
            var invShare = 1f / share;
            // Linearised implicit spin update keeps a stiff tyre stable at any sub-step count.
            var kTyre = load * slope * r * invDen;
            var stiffness = (r * kTyre + WheelDampingRate) * invInertia;
            var spinScale = h * invInertia / (1f + h * stiffness);
            // Brake and rolling drag act after the implicit update, which lets them pull the spin (1 + h·stiffness)
            // times as hard in the steady state; scaled to what the body's full count gives, so the drag a tyre
            // feels does not depend on how many sub-steps it took.
            var fullH = dt / rb.SubstepsFor(MathF.Abs(vLong));
            var brakeStep = (_brakeTorque + rolling) * h * invInertia * (1f + fullH * stiffness) / (1f + h * stiffness);
            var grip = new GripCurve(fwdCurve, exX);
            slipX = 0f;
            for (var k = 0; k < n; k++)
            {
                slipX = (_omega * r - vl) / MathF.Max(MathF.Abs(vl), MinRatioSpeed);
                var force = load * grip.LongitudinalShare(slipX / exX, sigmaY);
                var torque = _motorTorque - force * r - WheelDampingRate * _omega;
                _omega = ApplyBrake(_omega + torque * spinScale, brakeStep);
                vl += force * h * invShare;
                impulse += force * h;
            }
            fx = impulse / dt;
            _phaseState = 1;
        }

        // Side force from the combined slip; never more than stops the sideways slide this step.
        {
            var exX = MathF.Max(fwdCurve.ExtremumSlip, 1e-4f);
            var exY = MathF.Max(sideCurve.ExtremumSlip, 1e-4f);
            var sx = _phaseState == 2 ? 0f : slipX / exX;
            var sy = alpha / exY;
            var sigma = MathF.Sqrt(sx * sx + sy * sy);
            fy = sigma > 1e-6f ? -load * sideCurve.Evaluate(sigma * exY) * (sy / sigma) : 0f;
            var stop = share * MathF.Abs(vLat) / dt;
            var slow = MathF.Abs(vLong) < RestSpeed && MathF.Abs(vLat) < RestSpeed;
            if (slow)
            {
                // Standstill: hold sideways against slope and drift like static friction.
                var cancel = -share * (vLat / dt + Vector3.Dot(gravity, s));
                var limit = load * MathF.Max(sideCurve.ExtremumValue * sideCurve.Stiffness, 0f);
                fy = Math.Clamp(cancel, -limit, limit);
            }
            else fy = Math.Clamp(fy, -stop, stop);
        }

        _spinAngle = WrapAngle(_spinAngle + _omega * dt);
        _hit.Force = load;
        _hit.ForwardSlip = slipX;
        _hit.SidewaysSlip = alpha;

        var wheelCentre = _top - up * _extension;
        var at = wheelCentre - up * (r - ForceAppPointDistance);
        var total = up * load + f * fx + s * fy;
        var j = (total * dt).ToJitter();
        var p = at.ToJitter();
        body.ApplyImpulse(j, p, false);
        var ground = _hit.Collider._attached;
        if (ground?._body is { } gb && !ground.IsKinematic)
        {
            var back = (-total * dt).ToJitter();
            var hp = _hit.Point.ToJitter();
            gb.ApplyImpulse(back, hp, true);
        }
    }

    /// <summary>Sub-steps at or below which a rolling tyre is integrated (the slip stays in the curve's linear part).</summary>
    private const int RollingSubsteps = 4;
    /// <summary>Combined slip, per extremum, below which the tyre counts as rolling.</summary>
    private const float RollingSlip = 0.5f;
    /// <summary>Drive or brake torque, per the torque the tyre can hold, below which the slip cannot run away in one step.</summary>
    private const float RollingTorqueShare = 0.25f;

    /// <summary>
    /// Few sub-steps while the tyre rolls in the linear part of its curve and its torques cannot push it past the peak
    /// within the step; the body's full count when it slips, spins up or locks, where the curve bends.
    /// </summary>
    private int Substeps(Rigidbody rb, float speed, float slipPerExtremum, float sigmaY, float gripTorque)
    {
        var most = rb.SubstepsFor(speed);
        if (most <= RollingSubsteps) return most;
        var sigma2 = slipPerExtremum * slipPerExtremum + sigmaY * sigmaY;
        var torque = MathF.Abs(_motorTorque) + _brakeTorque;
        var rollingNow = sigma2 < RollingSlip * RollingSlip && torque < RollingTorqueShare * gripTorque;
        return rollingNow ? RollingSubsteps : most;
    }

    /// <summary>The forward curve read with the slip already divided by its extremum, its divisions done once.</summary>
    private readonly struct GripCurve
    {
        private readonly WheelFrictionCurve _curve;
        private readonly float _exX, _peak, _asymptote, _asymptoteNorm, _invSpanNorm;
        private readonly bool _plain;

        public GripCurve(WheelFrictionCurve curve, float exX)
        {
            _curve = curve;
            _exX = exX;
            // Curves without a proper extremum go through the general evaluation.
            _plain = curve.ExtremumSlip < 1e-4f;
            _peak = curve.ExtremumValue * curve.Stiffness;
            _asymptote = curve.AsymptoteValue * curve.Stiffness;
            _asymptoteNorm = curve.AsymptoteSlip / exX;
            _invSpanNorm = curve.AsymptoteSlip > curve.ExtremumSlip ? exX / (curve.AsymptoteSlip - curve.ExtremumSlip) : 0f;
        }

        /// <summary>Forward grip per unit load at slips sx and sy (each per its extremum), shared by the combined slip.</summary>
        public float LongitudinalShare(float sx, float sy)
        {
            var sigma = MathF.Sqrt(sx * sx + sy * sy);
            if (sigma < 1e-6f) return 0f;
            float v;
            if (_plain) v = _curve.Evaluate(sigma * _exX);
            else if (sigma <= 1f) v = _peak * (2f * sigma - sigma * sigma);
            else if (sigma < _asymptoteNorm && _invSpanNorm > 0f)
            {
                var u = (sigma - 1f) * _invSpanNorm;
                v = _peak + (_asymptote - _peak) * (u * u * (3f - 2f * u));
            }
            else v = _asymptote;
            return v * (sx / sigma);
        }
    }
}

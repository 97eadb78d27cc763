using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// The physics bench's baseline wheel: the work our wheel collider does each step, written straight on a Jitter2 body
/// (ray from the wheel top, preloaded spring about its target height, the tyre sub-step loop with the combined-slip
/// force, the side force, one impulse at the contact). No engine objects, no transforms, no events: what is left of
/// our layer's cost when compared with it is the layer itself.
/// </summary>
internal sealed class BareWheel
{
    public const float BodyMass = 1200f, Radius = 0.35f, Travel = 0.2f, MountHeight = 0.35f;
    public const float SpeedThreshold = 40f;
    public const int StepsBelow = 13, StepsAbove = 8;
    // The wheel collider's rolling rule: few sub-steps while the slip is in the curve's linear part.
    private const int RollingSteps = 4;
    private const float RollingSlip = 0.5f, RollingTorqueShare = 0.25f;
    private const float MinSlipSpeed = 1f, MinRatioSpeed = 4f, Gravity = 9.81f;

    /// <summary>Wheel tops relative to the body's centre of mass (which is 0.35 m up, at the mount height).</summary>
    public static readonly Vector3[] Offsets = { new(-0.8f, 0, 1.4f), new(0.8f, 0, 1.4f), new(-0.8f, 0, -1.4f), new(0.8f, 0, -1.4f) };

    private static readonly JointSpring Spring = WheelCollider.DefaultSpring;
    private static readonly WheelFrictionCurve Forward = WheelFrictionCurve.DefaultForward;
    private static readonly WheelFrictionCurve Sideways = WheelFrictionCurve.DefaultSideways;

    public readonly RigidBody Body;
    private readonly JVector _offset;
    private readonly float _motor;
    private readonly float _inertia = 0.5f * WheelCollider.DefaultMass * Radius * Radius;
    private float _omega;

    public BareWheel(RigidBody body, Vector3 offset, float motorTorque)
    {
        Body = body;
        _offset = new JVector(offset.X, offset.Y, offset.Z);
        _motor = motorTorque;
    }

    public void Step(DynamicTree tree, DynamicTree.RayCastFilterPre skipSelf, float dt)
    {
        var b = Body;
        var q = b.Orientation;
        var up = q.GetBasisY();
        var top = b.Position + JVector.Transform(_offset, q);
        var origin = top + up * Radius;
        if (!tree.RayCast(origin, -1f * up, Travel + 2f * Radius, skipSelf, null, out _, out var normal, out var lambda)) return;
        var ext = lambda - 2f * Radius;
        var extension = Math.Clamp(ext, 0f, Travel);
        var n = normal.LengthSquared() > 0.5f ? normal : up;
        var point = origin - up * lambda;
        var fwd = q.GetBasisZ();
        var f = fwd - n * JVector.Dot(fwd, n);
        f = JVector.Normalize(f);
        var s = JVector.Cross(n, f);
        var v = b.Velocity + JVector.Cross(b.AngularVelocity, point - b.Position);

        var share = BodyMass / Offsets.Length;
        var preload = share * Gravity * MathF.Max(0f, up.Y);
        var x = Travel - extension;
        var load = preload + Spring.Spring * (x - Travel * Spring.TargetPosition) - Spring.Damper * JVector.Dot(v, up);
        if (ext < 0f) load += Spring.Spring * 2f * -ext + Spring.Damper * MathF.Max(0f, -JVector.Dot(v, up));
        load = MathF.Max(0f, load);

        var vLong = JVector.Dot(v, f);
        var vLat = JVector.Dot(v, s);
        var alpha = MathF.Atan(vLat / MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        var exX = Forward.ExtremumSlip;
        var exY = Sideways.ExtremumSlip;
        var sigmaY = alpha / exY;
        var peak = Forward.ExtremumValue * Forward.Stiffness;
        var invDen = 1f / MathF.Max(MathF.Abs(vLong), MinRatioSpeed);
        var most = MathF.Abs(vLong) < SpeedThreshold ? StepsBelow : StepsAbove;
        var sx0 = (_omega * Radius - vLong) * invDen / exX;
        var rolling = sx0 * sx0 + sigmaY * sigmaY < RollingSlip * RollingSlip && MathF.Abs(_motor) < RollingTorqueShare * load * peak * Radius;
        var steps = rolling ? RollingSteps : most;
        var h = dt / steps;
        var kTyre = load * 2f * peak / exX * Radius * invDen;
        var damping = WheelCollider.DefaultDampingRate;
        var spinScale = h / _inertia / (1f + h * (Radius * kTyre + damping) / _inertia);
        var impulse = 0f;
        var vl = vLong;
        var slipX = 0f;
        for (var k = 0; k < steps; k++)
        {
            slipX = (_omega * Radius - vl) * invDen;
            var sx = slipX / exX;
            var sigma = MathF.Sqrt(sx * sx + sigmaY * sigmaY);
            var force = sigma < 1e-6f ? 0f : load * Forward.Evaluate(sigma * exX) * (sx / sigma);
            _omega += (_motor - force * Radius - damping * _omega) * spinScale;
            vl += force * h / share;
            impulse += force * h;
        }
        var fx = impulse / dt;
        var sxs = slipX / exX;
        var sigmaSide = MathF.Sqrt(sxs * sxs + sigmaY * sigmaY);
        var fy = sigmaSide > 1e-6f ? -load * Sideways.Evaluate(sigmaSide * exY) * (sigmaY / sigmaSide) : 0f;
        var stop = share * MathF.Abs(vLat) / dt;
        fy = Math.Clamp(fy, -stop, stop);

        var at = top - up * (extension + Radius);
        b.ApplyImpulse((up * load + f * fx + s * fy) * dt, at);
    }
}

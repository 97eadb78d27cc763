using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Kerbside.Engine;

/// <summary>Told when a joint on the same object breaks under load, just before the joint removes itself.</summary>
public interface IJointBreakHandler
{
    /// <summary><paramref name="breakForce"/> is the force (N) that broke it.</summary>
    void OnJointBreak(float breakForce);
}

/// <summary>
/// Hinges this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when none).
/// <see cref="Anchor"/> and <see cref="Axis"/> are in this object's local space; <see cref="ConnectedAnchor"/> in the
/// connected body's local space (world space without one). Angles in degrees, 0 at the pose the hinge was made in.
/// The two bodies do not collide with each other unless <see cref="EnableCollision"/> is set. When the anchor force
/// exceeds <see cref="BreakForce"/> (N) or the limit torque exceeds <see cref="BreakTorque"/> (N·m) the hinge breaks:
/// <see cref="IJointBreakHandler"/> components on the object hear it and the joint destroys itself.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _connectedAnchor;
    private bool _autoConnectedAnchor = true;
    private bool _useLimits;
    private JointLimits _limits;
    private bool _enableCollision;

    internal JHinge? _joint;
    internal JBody? _body1, _body2;
    internal int _index = -1;
    private bool _broken;
    private float _spinBefore;

    public Rigidbody? ConnectedBody { get => _connected; set { if (_connected == value) return; _connected = value; Rebuild(); } }
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }
    public Vector3 Axis { get => _axis; set { _axis = value; Rebuild(); } }
    /// <summary>Ignored while <see cref="AutoConfigureConnectedAnchor"/> is on (it then matches <see cref="Anchor"/>).</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Rebuild(); } }
    public bool AutoConfigureConnectedAnchor { get => _autoConnectedAnchor; set { _autoConnectedAnchor = value; Rebuild(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    /// <summary>Min and max angle in degrees; with bounciness above 0 the part springs back off a limit it hits.</summary>
    public JointLimits Limits { get => _limits; set { _limits = value; ApplyLimits(); } }
    public bool UseSpring { get; set; }
    /// <summary>Spring torque per radian towards <see cref="JointSpring.TargetPosition"/> (degrees), damper per rad/s.</summary>
    public JointSpring Spring { get; set; }
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            if (_body1 != null && _body2 != null) PhysicsModule.Instance.IgnoreBodyPair(_body1, _body2, !value);
        }
    }

    /// <summary>Current hinge angle, degrees: this body's turn about <see cref="Axis"/> (positive as <see cref="Quat.AngleAxis"/>).</summary>
    public float Angle => _joint != null ? -_joint.HingeAngle.Angle.Degree : 0f;

    /// <summary>Anchor force of the last step, N.</summary>
    public float CurrentForce => _joint != null ? _joint.BallSocket.Impulse.Length() / Time.FixedDeltaTime : 0f;

    /// <summary>World position of the anchor on this body.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    public bool IsBroken => _broken;

    private StateToken? _token;

    protected override void OnEnable()
    {
        if (StateToken.IsStale(_token, this))
        {
            _joint = null;
            _body1 = null;
            _body2 = null;
            _index = -1;
            _broken = false;
            _token = null;
        }
        _token ??= new StateToken(this);
        PhysicsModule.Instance.RegisterJoint(this);
    }

    protected override void OnDisable()
    {
        if (!PhysicsModule.Exists) return;
        Release();
        if (_index >= 0) PhysicsModule.Instance.UnregisterJoint(this);
    }

    private void Rebuild()
    {
        if (_joint == null) return;
        Release();
    }

    internal void Release()
    {
        if (_joint != null)
        {
            // The world drops a body's constraints with the body; only remove what is still there.
            if (_body1 != null && _body1.IsValid && (_body2 == null || _body2.IsValid || _body2 == PhysicsModule.Instance.World.NullBody))
            {
                try { _joint.Remove(); } catch (InvalidOperationException) { } catch (ArgumentException) { }
            }
            if (_body1 != null && _body2 != null && !_enableCollision) PhysicsModule.Instance.IgnoreBodyPair(_body1, _body2, false);
        }
        _joint = null;
        _body1 = null;
        _body2 = null;
    }

    /// <summary>Makes (or remakes) the Jitter hinge when both bodies exist; runs before every step.</summary>
    internal void PrepareStep(float dt)
    {
        if (_broken) return;
        var own = GetComponent<Rigidbody>();
        var b1 = own?._body;
        var world = PhysicsModule.Instance.World;
        var b2 = _connected != null ? _connected._body : world.NullBody;
        if (b1 == null || b2 == null || b1 == b2)
        {
            if (_joint != null) Release();
            return;
        }
        if (_joint == null || _body1 != b1 || _body2 != b2 || !b1.IsValid || !b2.IsValid) Create(b1, b2);
        if (_joint == null) return;
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        var relSpin = Vector3.Dot(b1.AngularVelocity.ToNumerics() - b2.AngularVelocity.ToNumerics(), axis);
        _spinBefore = relSpin;
        if (!UseSpring) return;
        // Spring towards the target angle, with damping on the relative spin about the axis.
        var error = (Spring.TargetPosition - Angle) * Quat.Deg2Rad;
        var torque = Spring.Spring * error - Spring.Damper * relSpin;
        var ang = (axis * (torque * dt)).ToJitter();
        ApplyAngular(b1, ang);
        if (_connected != null && !_connected.IsKinematic) ApplyAngular(b2, -1f * ang);
    }

    private static void ApplyAngular(JBody body, JVector angularImpulse)
    {
        var invI = body.Data.InverseInertiaWorld;
        body.AngularVelocity += JVector.Transform(angularImpulse, invI);
    }

    private void Create(JBody b1, JBody b2)
    {
        Release();
        var world = PhysicsModule.Instance.World;
        var center = Transform.TransformPoint(_anchor);
        var axisLen = _axis.Length();
        var axis = axisLen > 1e-6f ? Transform.TransformDirection(_axis / axisLen) : Transform.Right;
        var limit = JitterLimit();
        _joint = new JHinge(world, b1, b2, center.ToJitter(), axis.ToJitter(), limit, JointDrive.None);
        if (!_autoConnectedAnchor)
        {
            var other = _connected != null ? _connected.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
            _joint.BallSocket.Anchor2 = other.ToJitter();
        }
        _body1 = b1;
        _body2 = b2;
        if (!_enableCollision) PhysicsModule.Instance.IgnoreBodyPair(b1, b2, true);
    }

    private void ApplyLimits()
    {
        if (_joint == null) return;
        _joint.HingeAngle.Limit = JitterLimit();
    }

    // Jitter measures the hinge the other way round.
    private AngularLimit JitterLimit() => _useLimits ? AngularLimit.FromDegree(-_limits.Max, -_limits.Min) : AngularLimit.Full;

    /// <summary>A limit that stopped the swing this step sends part of the spin back.</summary>
    private void Bounce()
    {
        if (!_useLimits || !(_limits.Bounciness > 0f) || _body1 == null || _body2 == null) return;
        var angle = Angle;
        const float near = 1f;
        var intoMax = _spinBefore > 0f && angle >= _limits.Max - near;
        var intoMin = _spinBefore < 0f && angle <= _limits.Min + near;
        if (!intoMax && !intoMin) return;
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        var spinNow = Vector3.Dot(_body1.AngularVelocity.ToNumerics() - _body2.AngularVelocity.ToNumerics(), axis);
        // Only when the limit really stopped it, not while it rests against it.
        if (MathF.Abs(spinNow) > MathF.Abs(_spinBefore) * 0.5f || MathF.Abs(_spinBefore) < 0.05f) return;
        var target = -_spinBefore * Math.Clamp(_limits.Bounciness, 0f, 1f);
        _body1.AngularVelocity += (axis * (target - spinNow)).ToJitter();
    }

    /// <summary>Checks the load of the last step; breaks the hinge when it was too much.</summary>
    internal void AfterStep(float dt)
    {
        if (_joint == null || _broken) return;
        var force = _joint.BallSocket.Impulse.Length() / dt;
        var torque = _joint.HingeAngle.Impulse.Length() / dt;
        if (force <= BreakForce && torque <= BreakTorque)
        {
            Bounce();
            return;
        }
        _broken = true;
        Release();
        var comps = GameObject._components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IJointBreakHandler h || !comps[i]._enableInEffect) continue;
            try
            {
                h.OnJointBreak(force);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[{comps[i].GetType().Name}::OnJointBreak] exception on '{Name}'");
            }
        }
        Destroy(this);
    }
}

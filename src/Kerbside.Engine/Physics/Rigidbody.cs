using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on child objects that have no nearer
/// body. The physics pose is authoritative: after each step it is written to the transform; moving the transform
/// by hand teleports the body (velocities kept). Units: metres, kilograms, seconds; angular velocity in radians per
/// second about world axes (right-hand rule in Jitter's frame: a positive Y spin turns forward towards +X).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _comSet;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? _body;
    // The Jitter body kept in the world, out of the broad phase, while this component is off.
    internal JBody? _parkedBody;
    internal List<Collider> _colliders = new();
    internal List<WheelCollider> _wheels = new();
    internal StateToken? _token;
    internal int _syncedVersion = -1;
    internal Vector3 _syncedLocalPos;
    internal Quaternion _syncedLocalRot;
    internal int _index = -1;
    internal Vector3 _prevPos, _currPos;
    internal Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;
    internal bool _interpolatedWritten;
    internal bool _hasMoveTarget;
    internal Vector3 _movePos;
    internal Quaternion _moveRot = Quaternion.Identity;
    internal Vector3 _preStepVelocity, _preStepAngularVelocity, _preStepCom;
    internal float _restTime;
    // The ground under a wheel of this sleeping car moved or went: probe it this step.
    internal bool _groundChanged;
    // The union of the body's shape bounds, taken once a step for the wheel probes of the cars near it, and the
    // last probe search that met it.
    internal Jitter2.LinearMath.JBoundingBox _groundBounds;
    internal int _groundQuery;
    internal float _substepThreshold = 40f;
    internal int _substepsBelow = 13, _substepsAbove = 8;

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Kilograms; values of zero or below are refused with an error and the old mass kept.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Error($"[Rigidbody::Mass] rejected mass {value} on '{Name}'; keeping {_mass}");
                return;
            }
            if (_mass == value) return;
            _mass = value;
            if (_body != null) PhysicsModule.Instance.UpdateMass(this);
        }
    }

    /// <summary>
    /// Centre of mass as an offset from the object's pivot in its local axes (metres, unscaled). Until set it is the
    /// volume-weighted centre of the colliders. Setting it any time moves the mass point without moving the object.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_comSet && _centerOfMass == value) return;
            _comSet = true;
            SetCenterOfMassInternal(value, recomputeInertia: true);
        }
    }

    /// <summary>Goes back to the colliders' centre.</summary>
    public void ResetCenterOfMass()
    {
        _comSet = false;
        if (_body != null) PhysicsModule.Instance.RebindShapes(this, keepMass: false);
    }

    internal bool CenterOfMassSet => _comSet;

    internal void SetCenterOfMassInternal(Vector3 value, bool recomputeInertia)
    {
        if (_body == null)
        {
            _centerOfMass = value;
            return;
        }
        // Keep the pivot where it is: move the body's reference point and re-place the shapes around it.
        var pivot = Position;
        var rot = Rotation;
        _centerOfMass = value;
        _body.Position = (pivot + Vector3.Transform(value, rot)).ToJitter();
        PhysicsModule.Instance.PlaceShapes(this, recomputeInertia);
    }

    public Vector3 WorldCenterOfMass => _body != null ? _body.Position.ToNumerics() : Transform.TransformPoint(_centerOfMass);

    /// <summary>Linear drag per second: each step velocity is scaled by 1 / (1 + drag × step).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); } }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body != null) _body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code (transform, <see cref="MovePosition"/>) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body == null) return;
            var v = _body.Velocity;
            var w = _body.AngularVelocity;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
            else
            {
                _body.Velocity = v;
                _body.AngularVelocity = w;
                PhysicsModule.Instance.UpdateMass(this);
            }
        }
    }

    /// <summary>Freezes motion along or about world axes (the race start freezes X and Z position).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            ApplyConstraints();
        }
    }

    public Vector3 Velocity
    {
        get => _body != null ? _body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (_body == null) return;
            _body.Velocity = Filter(value, linear: true).ToJitter();
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body != null ? _body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body == null) return;
            _body.AngularVelocity = Filter(value, linear: false).ToJitter();
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>Physics pose of the pivot (the object's origin), not the interpolated drawn pose.</summary>
    public Vector3 Position
    {
        get
        {
            if (_body == null) return Transform.Position;
            return _body.Position.ToNumerics() - Vector3.Transform(_centerOfMass, _body.Orientation.ToNumerics());
        }
        set => SetPose(value, Rotation, zeroVelocity: false);
    }

    public Quaternion Rotation
    {
        get => _body != null ? _body.Orientation.ToNumerics() : Transform.Rotation;
        set => SetPose(Position, value, zeroVelocity: false);
    }

    /// <summary>Pose shown between physics steps when <see cref="Interpolation"/> is on; else the physics pose.</summary>
    public Vector3 InterpolatedPosition => Interpolation == RigidbodyInterpolation.Interpolate && _body != null
        ? Vector3.Lerp(_prevPos, _currPos, PhysicsModule.Instance.InterpolationFactor) : Position;

    public Quaternion InterpolatedRotation => Interpolation == RigidbodyInterpolation.Interpolate && _body != null
        ? Quaternion.Slerp(_prevRot, _currRot, PhysicsModule.Instance.InterpolationFactor) : Rotation;

    public bool IsSleeping => _body != null && !_body.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);
    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>Velocity of the body's material at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_body == null) return _velocity;
        var r = worldPoint - _body.Position.ToNumerics();
        return _body.Velocity.ToNumerics() + Vector3.Cross(_body.AngularVelocity.ToNumerics(), r);
    }

    /// <summary>Point velocity as it was before the last step's solver ran (what a collision report calls the approach).</summary>
    internal Vector3 GetPreStepPointVelocity(Vector3 worldPoint)
        => _preStepVelocity + Vector3.Cross(_preStepAngularVelocity, worldPoint - _preStepCom);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Force at the centre of mass. <see cref="ForceMode.Force"/> is newtons over the current step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(force) || force == Vector3.Zero) return;
        var dv = ToVelocityChange(force, mode);
        var impulse = (Filter(dv, linear: true) * _mass).ToJitter();
        _body.ApplyImpulse(impulse);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(force) || force == Vector3.Zero) return;
        var j = (ToVelocityChange(force, mode) * _mass).ToJitter();
        var p = worldPosition.ToJitter();
        ApplyImpulseFiltered(j, p);
    }

    /// <summary>Torque about world axes, N·m for <see cref="ForceMode.Force"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(torque) || torque == Vector3.Zero) return;
        Vector3 dw;
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration)
            dw = mode == ForceMode.Acceleration ? torque * Time.FixedDeltaTime : torque;
        else
        {
            var angularImpulse = mode == ForceMode.Force ? torque * Time.FixedDeltaTime : torque;
            var invI = _body.Data.InverseInertiaWorld;
            dw = JVector.Transform(angularImpulse.ToJitter(), invI).ToNumerics();
        }
        _body.AngularVelocity = (_body.AngularVelocity.ToNumerics() + Filter(dw, linear: false)).ToJitter();
        _body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>Puts the body at a pose with both velocities zeroed (resets, respawns).</summary>
    public void Teleport(Vector3 position, Quaternion rotation) => SetPose(position, rotation, zeroVelocity: true);

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: sets the pose.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && _body != null)
        {
            if (!_hasMoveTarget) _moveRot = Rotation;
            _movePos = position;
            _hasMoveTarget = true;
        }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && _body != null)
        {
            if (!_hasMoveTarget) _movePos = Position;
            _moveRot = Quaternion.Normalize(rotation);
            _hasMoveTarget = true;
        }
        else Rotation = rotation;
    }

    /// <summary>Asks the wheels of this body for more tyre sub-steps below <paramref name="speedThreshold"/> m/s.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _substepThreshold = speedThreshold;
        _substepsBelow = Math.Max(1, stepsBelowThreshold);
        _substepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    internal int SubstepsFor(float speed) => speed < _substepThreshold ? _substepsBelow : _substepsAbove;

    // ---- lifecycle ----

    protected override void Awake() => EnsureOwnState();

    protected override void OnEnable()
    {
        EnsureOwnState();
        PhysicsModule.Instance.RegisterBody(this);
    }

    private void EnsureOwnState()
    {
        if (StateToken.IsStale(_token, this))
        {
            // A copy of a live body: start clean, at rest.
            _body = null;
            _parkedBody = null;
            _colliders = new List<Collider>();
            _wheels = new List<WheelCollider>();
            _index = -1;
            _syncedVersion = -1;
            _interpolatedWritten = false;
            _hasMoveTarget = false;
            _restTime = 0f;
            _groundChanged = false;
            _groundQuery = 0;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            _token = null;
        }
        _token ??= new StateToken(this);
    }

    protected override void OnDisable()
    {
        if (_body == null) return;
        _velocity = _body.Velocity.ToNumerics();
        _angularVelocity = _body.AngularVelocity.ToNumerics();
        PhysicsModule.Instance.UnregisterBody(this);
    }

    protected override void OnDestroy()
    {
        if (_parkedBody != null && PhysicsModule.Exists) PhysicsModule.Instance.DropParkedBody(this);
        _parkedBody = null;
    }

    // ---- internals ----

    internal void ConfigureNewBody(JBody body)
    {
        _body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Place((Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation)).ToJitter(), Transform.Rotation.ToJitter());
        ApplyDamping();
        ApplyConstraints();
        body.Velocity = _velocity.ToJitter();
        body.AngularVelocity = _angularVelocity.ToJitter();
        _currPos = _prevPos = Transform.Position;
        _currRot = _prevRot = Transform.Rotation;
        MarkSynced();
    }

    /// <summary>Remembers the transform as the engine last wrote it, to tell code moves from parent moves.</summary>
    internal void MarkSynced()
    {
        var t = Transform;
        _syncedVersion = t.Version;
        _syncedLocalPos = t.LocalPosition;
        _syncedLocalRot = t.LocalRotation;
    }

    internal void SetPose(Vector3 position, Quaternion rotation, bool zeroVelocity)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_body != null)
        {
            _body.Place((position + Vector3.Transform(_centerOfMass, rotation)).ToJitter(), rotation.ToJitter());
            if (zeroVelocity)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
            _body.SetActivationState(true);
            _hasMoveTarget = false;
            _prevPos = _currPos = position;
            _prevRot = _currRot = rotation;
        }
        if (zeroVelocity)
        {
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(position, rotation);
        MarkSynced();
        _interpolatedWritten = false;
    }

    private void ApplyDamping()
    {
        if (_body == null) return;
        var dt = Time.FixedDeltaTime;
        var lin = 1f - 1f / (1f + _drag * dt);
        var ang = 1f - 1f / (1f + _angularDrag * dt);
        _body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private void ApplyConstraints()
    {
        if (_body == null) return;
        var m = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        _body.AllowedMotion = m;
    }

    private Vector3 Filter(Vector3 v, bool linear)
    {
        if (_constraints == RigidbodyConstraints.None) return v;
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    internal void ApplyImpulseFiltered(JVector impulse, JVector point)
    {
        if (_body == null) return;
        if (_constraints == RigidbodyConstraints.None)
        {
            _body.ApplyImpulse(impulse, point);
            return;
        }
        var r = (point - _body.Position).ToNumerics();
        var j = impulse.ToNumerics();
        var dv = Filter(j / _mass, linear: true);
        var angularImpulse = Vector3.Cross(r, j).ToJitter();
        var invI = _body.Data.InverseInertiaWorld;
        var dw = Filter(JVector.Transform(angularImpulse, invI).ToNumerics(), linear: false);
        _body.Velocity = (_body.Velocity.ToNumerics() + dv).ToJitter();
        _body.AngularVelocity = (_body.AngularVelocity.ToNumerics() + dw).ToJitter();
        _body.SetActivationState(true);
    }

    private Vector3 ToVelocityChange(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * (Time.FixedDeltaTime / _mass),
        ForceMode.Impulse => f / _mass,
        ForceMode.Acceleration => f * Time.FixedDeltaTime,
        _ => f,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

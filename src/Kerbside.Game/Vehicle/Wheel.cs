/*
 * Runs one wheel from two loops that share its slip, suspension and grip fields. Each physics step
 * FixedUpdate reads pose and ground contact from the wheel collider, derives slip, surface and
 * travel, then writes friction, rolling resistance, brake torque and anti-roll force back. Update
 * poses the disc from those results and sleeps while the vehicle is out of sight. Motor and steer
 * calls go straight to the collider, whereas brake calls store a request that the next step eases
 * towards. Init must have found a vehicle and a collider before either loop does anything. DoDeath
 * detaches the disc and Restore puts it back.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// One wheel: drives its wheel collider (torque, brake, steer), measures slip and suspension, sets the grip
/// of the ground and the handling mode, adds the anti-roll force and poses the visible disc. It is also a
/// damageable part that wobbles when hit and comes off when its health runs out.
/// </summary>
public class Wheel : MoveableDO
{
    public const float TEMPERATURE_CHANGE_SPEED = 0.1f;
    public const float BRAKE_SPEED = 2f;
    public const float GRIP_STIFFNESS_COEFF = 1f;
    public const float DRIFT_STIFFNESS_COEFF = 0.5f;

    /// <summary>
    /// Multiplier on the steer angle given to SetSteerAngle: 0.5 turns a 30 degree request into 15,
    /// and about 0 means the wheel does not steer.
    /// </summary>
    public float SteerPercent;
    public bool DriveWheel;
    /// <summary>Brake torque of a wheel whose data names none.</summary>
    public const float DefaultMaxBrakeTorque = 1500f;

    public float MaxBrakeTorque = DefaultMaxBrakeTorque;
    public bool HandBrakeWheel;
    public Transform? WheelView;
    public Transform? WheelHub;
    public float MaxVisualDamageAngle = 5f;
    public float AntiRollBar;
    /// <summary>
    /// The other wheel of the axle. CarBuilder links the pair both ways, because each wheel
    /// computes only its own side of the anti-roll force and of the solid-axle camber.
    /// </summary>
    public Wheel? AntiRollWheel;
    public float MaxSuspensionWheelAngle;
    public bool DependentSuspension;
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;

    public float CurrentForwardSlip { get; private set; }
    public float CurrentSidewaysSlip { get; private set; }
    public float ForwardSlipNormalized { get; private set; }
    public float SidewaysSlipNormalized { get; private set; }
    public float SlipNormalized { get; private set; }
    public float SuspensionPos { get; private set; }
    public float PrevSuspensionPos { get; private set; }
    public float SuspensionPosDiff { get; private set; }
    public float WheelTemperature { get; private set; }
    public Vector3 HitPoint { get; private set; }
    public Vector3 LocalPositionOnAwake { get; private set; }
    public WheelCollider WheelCollider { get; private set; } = null!;
    public bool StopEmitFX;
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    internal VehicleController? vehicle;
    internal WheelHit hit;
    internal float currentRotateAngle;
    private SurfaceConfig? _currentSurfaceConfig;
    private Rigidbody? _viewRigidBody;
    private WheelColliderSettings? _initialSettings;
    private Vector3 _localPosition;
    private Quaternion _initialRotation = Quaternion.Identity;
    private Quaternion _customizeSettingsRotation = Quaternion.Identity;
    /// <summary>
    /// The torque asked for, not the torque acting: FixedUpdate moves the collider's brake towards
    /// it.
    /// </summary>
    private float _currentBrakeTorque;
    /// <summary>
    /// Copy of the current surface's stiffness, refreshed only by the CurrentSurfaceConfig setter.
    /// </summary>
    private float _groundStiffness = 1f;
    private float _currentForwardStiffness = 1f;
    private float _currentSidewaysStiffness = 1f;
    private float _initialRadius;
    private bool _detached;
    // Damage wobble about the vertical axis, kept as part of the disc pose.
    private float _damageWobble;
    /// <summary>
    /// Not copied, so a copied wheel starts unsubscribed and hooks itself to its own vehicle's
    /// events.
    /// </summary>
    [NotCopied] private bool _subscribed;

    public VehicleController? Vehicle => vehicle;
    /// <summary>
    /// A dead wheel counts as off the ground, so a vehicle standing only on lost wheels reads as
    /// airborne.
    /// </summary>
    public bool IsGrounded => !IsDead && WheelCollider != null && WheelCollider.IsGrounded;
    public bool IsSteeringWheel => !Mathf.Approximately(SteerPercent, 0f);
    /// <summary>
    /// Compares the smoothed slip with the asymptote of the friction curve, a different mark from
    /// the normalized slips, which are measured against the extremum.
    /// </summary>
    public bool HasForwardSlip => CurrentForwardSlip > WheelCollider.ForwardFriction.AsymptoteSlip;
    public bool HasSideSlip => CurrentSidewaysSlip > WheelCollider.SidewaysFriction.AsymptoteSlip;
    public float Radius => WheelCollider.Radius;
    public float RPM => WheelCollider.Rpm;
    public float ForwardStiffness => forwardStiffness;
    public float SidewaysStiffness => sidewaysStiffness;
    public bool Detached => _detached;
    public float DamageWobble => _damageWobble;
    public float CurrentBrakeTorqueRequest => _currentBrakeTorque;
    public WheelColliderSettings? InitialSettings => _initialSettings;
    public SurfaceConfig DefaultSurfaceConfig => SurfaceDetector.CurrentDefault;

    public SurfaceConfig CurrentSurfaceConfig
    {
        get => _currentSurfaceConfig ?? DefaultSurfaceConfig;
        private set
        {
            // Null keeps the last surface, and the same object is skipped. Stiffness is therefore
            // read only when the surface changes; editing a config in use has no effect on this
            // wheel until it has touched another one.
            if (value == null || ReferenceEquals(value, _currentSurfaceConfig)) return;
            _currentSurfaceConfig = value;
            _groundStiffness = value.Stiffness;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _currentForwardStiffness = forwardStiffness;
        _currentSidewaysStiffness = sidewaysStiffness;
        Init();
    }

    /// <summary>Set-up, again each time the customisation puts a new visible wheel on.</summary>
    public void Init()
    {
        WakeUpdate();
        vehicle = GetComponentInParent<VehicleController>(true);
        WheelCollider = GetComponent<WheelCollider>()!;
        // The per-step methods test only vehicle, so clearing it here also keeps them away from a
        // missing collider.
        if (vehicle == null || WheelCollider == null)
        {
            vehicle = null;
            return;
        }
        WheelCollider.ConfigureVehicleSubsteps(TyreDetail.SpeedThreshold, TyreDetail.StepsBelow, TyreDetail.StepsAbove);
        LocalPositionOnAwake = Transform.LocalPosition;
        InitDamageObject();
        CurrentSurfaceConfig = DefaultSurfaceConfig;
        // Init can run many times on one wheel; without the flag each run would add another
        // handler for the same reset.
        if (!_subscribed)
        {
            vehicle.VehicleEvents.onReset += OnVehicleResetAction;
            _subscribed = true;
        }
        WheelCollider.GetWorldPose(out var pos, out var rot);
        Position = pos;
        Rotation = rot;
        _localPosition = Position - Transform.Position;
        // Both positions start equal, so set-up itself does not show up as suspension movement.
        SuspensionPos = PrevSuspensionPos = SuspensionFormula();
        _initialRotation = Transform.LocalRotation;
        // Taken again on every Init: whatever the collider holds at that moment becomes what
        // ChangeSettings(null) returns to.
        _initialSettings = WheelColliderSettingsExt.FromCollider(WheelCollider);
        _initialRadius = WheelCollider.Radius;
        _customizeSettingsRotation = WheelView != null ? WheelView.LocalRotation : Quaternion.Identity;
    }

    /// <summary>
    /// With the centre at 0, a distance of 0.2 and the wheel at -0.05, this gives (-0.05 + 0.2) /
    /// 0.2 = 0.75. A distance of 0 gives 0.
    /// </summary>
    private float SuspensionFormula() =>
        VehicleMath.SuspensionPos(WheelCollider.Center.Y, WheelCollider.SuspensionDistance, _localPosition.Y);

    protected override void FixedUpdate()
    {
        if (vehicle == null) return;
        var wc = WheelCollider;
        wc.GetWorldPose(out var pos, out var rot);
        Position = pos;
        Rotation = rot;
        // Measured in the wheel object's own space, so tilting or moving the car does not count as
        // suspension travel.
        _localPosition = Transform.InverseTransformPoint(pos);

        bool sliding;
        if (!IsDead && wc.GetGroundHit(out hit))
        {
            // Averages the last value with the new one to damp spikes: a steady slip of 0.4
            // starting from 0 reads 0.2, 0.3, 0.35. The sign is dropped, so these values cannot
            // tell spinning from locking.
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(hit.ForwardSlip)) / 2f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(hit.SidewaysSlip)) / 2f;
            HitPoint = hit.Point;
            var fe = wc.ForwardFriction.ExtremumSlip;
            var se = wc.SidewaysFriction.ExtremumSlip;
            // 1 means the peak of the friction curve: slip 0.6 with an extremum of 0.4 gives 1.5.
            // An extremum of 0 gives 0 instead of a division by zero.
            ForwardSlipNormalized = fe > 0f ? CurrentForwardSlip / fe : 0f;
            SidewaysSlipNormalized = se > 0f ? CurrentSidewaysSlip / se : 0f;
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);
            if (hit.Collider != null) CurrentSurfaceConfig = SurfaceDetector.ConfigFor(hit.Collider.GameObject.Layer);
            sliding = HasForwardSlip || HasSideSlip;
            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = SuspensionFormula();
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            ClearSlip();
            CurrentSurfaceConfig = DefaultSurfaceConfig;
            // Off the ground the suspension counts as fully extended. On touchdown the previous
            // position is therefore 0, and the first difference equals the whole compression.
            PrevSuspensionPos = SuspensionPos = SuspensionPosDiff = 0f;
            sliding = false;
        }

        var dt = Time.DeltaTime;
        // Moves by 0.1 per second, so ten seconds of sliding take it from 0 to 1 and ten without
        // sliding bring it back.
        WheelTemperature = VehicleMath.TemperatureStep(WheelTemperature, sliding, dt, TEMPERATURE_CHANGE_SPEED);

        var fwd = wc.ForwardFriction;
        // Must come after the surface has been chosen above, since that is what updates the ground
        // stiffness.
        fwd.Stiffness = _groundStiffness * _currentForwardStiffness;
        wc.ForwardFriction = fwd;
        var side = wc.SidewaysFriction;
        // With ground and side factors of 1, side grip is full up to a normalized forward slip of
        // 1, 0.65 at 1.5 and 0.3 from 2 on.
        side.Stiffness = VehicleMath.SidewaysStiffness(_groundStiffness, _currentSidewaysStiffness, ForwardSlipNormalized);
        wc.SidewaysFriction = side;

        wc.RollingResistance = CurrentSurfaceConfig.RollingDrag;

        // At a 0.02 s step a rising brake covers 4 % of the gap: a request of 1500 from 0 gives
        // 60, then 117.6. A lower request applies at once.
        var brake = VehicleMath.BrakeStep(wc.BrakeTorque, _currentBrakeTorque, dt, BRAKE_SPEED);
        // Letting the brake off a car parked asleep on a slope must let it roll.
        if (brake < wc.BrakeTorque && vehicle.RB.IsSleeping) vehicle.RB.WakeUp();
        wc.BrakeTorque = brake;

        // A parked body asleep on its springs has no roll to resist; pushing it would only wake it.
        if (AntiRollWheel != null && IsGrounded && !vehicle.RB.IsSleeping)
        {
            // Positions 0.7 and 0.5 give this wheel +0.6 × bar × mass and its partner the same
            // with a minus sign. A partner in the air counts as 0 and adds no force of its own, so
            // the pair does not cancel then.
            var f = VehicleMath.AntiRollForce(SuspensionPos, AntiRollWheel.SuspensionPos, AntiRollBar, vehicle.RB.Mass);
            vehicle.RB.AddForceAtPosition(Transform.Up * f, Transform.Position);
        }
    }

    private void ClearSlip()
    {
        CurrentForwardSlip = CurrentSidewaysSlip = 0f;
        ForwardSlipNormalized = SidewaysSlipNormalized = SlipNormalized = 0f;
    }

    protected override void Update()
    {
        if (vehicle == null) return;
        if (!vehicle.VehicleIsVisible)
        {
            // Nobody sees the disc: no Update calls until the vehicle is seen again and wakes it.
            SleepUpdate();
            // The vehicle wakes only the wheels on this list; a disc that slept without joining it
            // would stay frozen when the car is seen again.
            vehicle.AddUnseenWheel(this);
            return;
        }
        UpdateVisual();
    }

    /// <summary>The vehicle came into view: pose the disc every frame again.</summary>
    internal void WakeVisual() => WakeUpdate();

    /// <summary>Poses the disc and hub from the collider: travel, spin, camber, steer and damage wobble.</summary>
    public virtual void UpdateVisual()
    {
        if (vehicle == null) return;
        WheelCollider.GetWorldPose(out var pos, out var rot);
        Position = pos;
        Rotation = rot;
        var q = _localPosition;
        Vector3 p = WheelView?.LocalPosition ?? Vector3.Zero;
        // Only the height follows the suspension, closing 30 % of the gap per call: 0.1 left
        // becomes 0.07, then 0.049. X and Z stay as they were, which keeps the disc's sideways
        // placement.
        if (WheelView != null) WheelView.LocalPosition = new Vector3(p.X, p.Y + 0.3f * (q.Y - p.Y), p.Z);

        currentRotateAngle += RPM * Time.DeltaTime * 6.28f;

        float camber;
        // Independent wheels lean by their own travel: position 0.75 with a maximum of 10 gives
        // 2.5 degrees, or -2.5 on the left.
        if (!DependentSuspension || AntiRollWheel == null)
            camber = VehicleMath.CamberAngle(SuspensionPos, MaxSuspensionWheelAngle, Transform.LocalPosition.X < 0f);
        else
        {
            var other = AntiRollWheel;
            // Ordered by X so that both wheels of the axle compute the same angle. Left 0.2, right
            // 0.6 and a maximum of 10 give 2 degrees for each.
            var (left, right) = Transform.LocalPosition.X <= other.Transform.LocalPosition.X ? (this, other) : (other, this);
            camber = VehicleMath.SolidAxleCamber(left.SuspensionPos, right.SuspensionPos, MaxSuspensionWheelAngle);
        }
        // The rightmost rotation acts first: the rest pose taken at Init, then camber, then steer
        // with wobble. The spin is multiplied on the far right below, so the disc rolls about its
        // own axle however it is steered or tilted.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (WheelCollider.SteerAngle + _damageWobble) * Mathf.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber * Mathf.Deg2Rad)
                   * _customizeSettingsRotation;
        if (WheelView != null)
            WheelView.LocalRotation = pose * Quaternion.CreateFromAxisAngle(Vector3.UnitX, currentRotateAngle * Mathf.Deg2Rad);
        if (WheelHub != null)
        {
            WheelHub.LocalPosition = p + 0.3f * (q - p);
            // No spin here: the hub steers and leans with the disc but does not roll.
            WheelHub.LocalRotation = pose;
        }
    }

    // ---- drive train ----

    public void SetMotorTorque(float motorTorque, bool forceSetTorque = false)
    {
        // On an undriven wheel an unforced call is ignored, not treated as zero, so a torque
        // forced earlier stays until another forced call replaces it.
        if (DriveWheel || forceSetTorque) WheelCollider.MotorTorque = motorTorque;
    }

    /// <summary>The drive train's inertia through the gear engaged, added to the wheel's own spin inertia.</summary>
    public void SetDriveInertia(float inertia)
    {
        if (WheelCollider != null) WheelCollider.DriveInertia = inertia;
    }

    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel) WheelCollider.SteerAngle = SteerPercent * steerAngle;
    }

    /// <summary>
    /// Shares one request field with SetBrakeTorque, so the later call wins: releasing the
    /// handbrake, or pulling it on a wheel without one, also clears a pedal request made before it.
    /// </summary>
    public void SetHandBrake(bool handBrake) => _currentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;

    /// <summary>
    /// The argument is a share of the maximum: 0.5 of 1500 requests 750. It is not clamped here.
    /// </summary>
    public void SetBrakeTorque(float brakeTorque) => _currentBrakeTorque = MaxBrakeTorque * brakeTorque;

    // ---- modes ----

    public void SwitchStiffness(bool state)
    {
        // Only picks the factors; the collider gets them in the next FixedUpdate, multiplied by
        // the ground's stiffness.
        if (state)
        {
            _currentForwardStiffness = forwardStiffness;
            _currentSidewaysStiffness = sidewaysStiffness;
        }
        else
        {
            _currentForwardStiffness = GRIP_STIFFNESS_COEFF;
            _currentSidewaysStiffness = DRIFT_STIFFNESS_COEFF;
        }
    }

    public float CurrentForwardStiffnessFactor => _currentForwardStiffness;
    public float CurrentSidewaysStiffnessFactor => _currentSidewaysStiffness;

    /// <summary>Writes a full collider set; none means the values captured at set-up.</summary>
    public void ChangeSettings(WheelColliderSettings? newSettings)
    {
        // Does nothing when no set is given and Init has captured none. Friction stiffness from
        // the set lasts only until the next FixedUpdate writes its own.
        var s = newSettings ?? _initialSettings;
        if (s == null || WheelCollider == null) return;
        s.ApplyTo(WheelCollider);
    }

    private void OnVehicleResetAction()
    {
        // Cleared because the running average would otherwise carry slip from before the reset
        // into the next steps.
        CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = 0f;
        CurrentSurfaceConfig = DefaultSurfaceConfig;
    }

    // ---- damage ----

    public override void SetDamage(float damage)
    {
        var d = GetClampedDamage(damage);
        base.SetDamage(d);
        // Wobble adds up over hits: 20 damage of 100 health with a maximum of 5 adds 1 degree.
        if (InitHealth > 0f) _damageWobble += MaxVisualDamageAngle * d / InitHealth;
        // Shows the hit at once; the next UpdateVisual rebuilds the rotation from the stored
        // wobble.
        if (WheelView != null)
            WheelView.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MaxVisualDamageAngle * d / MathF.Max(InitHealth, 1e-6f) * Mathf.Deg2Rad) * WheelView.LocalRotation;
    }

    protected override void DoDeath()
    {
        ClearSlip();
        hit = default;
        Enabled = false;
        WheelCollider.Radius = 0f;
        if (WheelView != null)
        {
            // The disc leaves the car before it gets a body of its own, so it can move as a
            // separate object.
            WheelView.SetParent(null, true);
            if (WheelHub != null) WheelHub.GameObject.SetActive(false);
            var mc = WheelView.GetComponent<MeshCollider>();
            if (mc != null) mc.Enabled = true;
            _viewRigidBody = WheelView.GameObject.AddComponent<Rigidbody>();
            _viewRigidBody.Mass = MathF.Max(WheelCollider.Mass, 1f);
        }
        _detached = true;
    }

    public override void Restore()
    {
        base.Restore();
        if (_detached)
        {
            // The disc's own body goes before the disc is parented to the wheel again, otherwise
            // it would sit under the car as a second rigidbody.
            if (_viewRigidBody != null) DestroyImmediate(_viewRigidBody);
            _viewRigidBody = null;
            if (WheelView != null)
            {
                var mc = WheelView.GetComponent<MeshCollider>();
                if (mc != null) mc.Enabled = false;
                WheelView.SetParent(Transform, false);
                WheelView.LocalPosition = Vector3.Zero;
            }
            if (WheelHub != null) WheelHub.GameObject.SetActive(true);
            WheelCollider.Radius = _initialRadius;
            Enabled = true;
            _detached = false;
        }
        // Must be zeroed along with the rotation below, or the next UpdateVisual would bring the
        // old wobble back.
        _damageWobble = 0f;
        if (WheelView != null) WheelView.LocalRotation = _initialRotation;
    }

    protected override void OnDestroy()
    {
        // Without this the vehicle's event would keep the destroyed wheel referenced and call it
        // on the next reset.
        if (_subscribed && vehicle != null) vehicle.VehicleEvents.onReset -= OnVehicleResetAction;
        _subscribed = false;
    }
}

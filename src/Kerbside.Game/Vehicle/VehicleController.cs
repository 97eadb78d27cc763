using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Races;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Base of every drivable vehicle: body and centre of mass, wheels, measured motion, events, resetter,
/// overturn detector, per-vehicle behaviour and race member.
/// </summary>
public class VehicleController : Component, ICollisionEnterHandler, ICollisionStayHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public const float MinDriftAngle = VehicleMath.MinDriftAngle;
    public const float MinDriftSpeedInKph = VehicleMath.MinDriftSpeedInKph;
    public const float VisibilityInterval = 0.5f;

    public Component? _damageController;
    public CarCustomizeHandler? _customizer;
    public bool ShowBoundsGizmo;
    public string VehicleName = "";
    public Wheel[] Wheels = [];
    public Transform? COM;
    public MeshRenderer[] BaseViews = [];
    
    public Transform? FirstPersonCameraPos;

    // Per-vehicle state: a copy of a live vehicle builds its own.
    [NotCopied] private VehicleEvents? _vehicleEvents;
    [NotCopied] private IResetter? _resetter;
    [NotCopied] private IBehaviour? _carBehaviour;
    [NotCopied] private OverturnDetector? _overturnDetector;
    internal Vector3 _jumpPos;
    private float _lastCheckVisibleTime = float.NegativeInfinity;
    private bool _vehicleIsVisible;
    private bool _isGrounded = true;
    // The wheels have not touched anything before the first physics step: no take-off on it.
    private bool _wheelsProbed;
    // Wheels whose disc posing sleeps while the vehicle is out of sight; woken when it is seen again.
    [NotCopied] private List<Wheel>? _unseenWheels;

    public Rigidbody RB { get; private set; } = null!;
    /// <summary>Made on first use, so parts that wake before the vehicle can subscribe.</summary>
    public VehicleEvents VehicleEvents => _vehicleEvents ??= new VehicleEvents(this);
    public IResetter Resetter
    {
        get => _resetter ??= new SafePointResetter(this);
        set => _resetter = value;
    }
    public OverturnDetector OverturnDetector => _overturnDetector ??= new OverturnDetector(this);
    /// <summary>The player's or a bot's logic; a do-nothing behaviour until one is set.</summary>
    public IBehaviour CarBehaviour
    {
        get => _carBehaviour ?? IdleBehaviour.Instance;
        set => _carBehaviour = value;
    }
    public RaceMember? RaceMember { get; set; }
    public Component? DamageController => _damageController;
    public Bounds Bounds { get; private set; }
    public float Size { get; private set; }
    public float SpeedInMs { get; private set; }
    public float VelocityAngle { get; private set; }
    public float PrevVelocityAngle { get; private set; }
    public bool IsMyCar { get; set; }
    public Vector3 JumpPosition => _jumpPos;

    public float SpeedInKph => VehicleMath.MsToKph(SpeedInMs);
    public int VehicleDirection => VehicleMath.Direction(SpeedInMs, VelocityAngle);
    public bool IsDriftNow => VehicleMath.IsDrift(VelocityAngle, SpeedInMs, VehicleIsGrounded);

    public bool VehicleIsGrounded
    {
        get => _isGrounded;
        private set
        {
            if (_isGrounded == value) return;
            _isGrounded = value;
            if (value) VehicleEvents.OnLanding(Vector3.Distance(Transform.Position, _jumpPos));
            else
            {
                _jumpPos = Transform.Position;
                VehicleEvents.OnJump();
            }
        }
    }

    /// <summary>Whether a camera sees the vehicle; re-tested at most every half second.</summary>
    public bool VehicleIsVisible
    {
        get
        {
            var now = Time.TimeSinceStart;
            if (now - _lastCheckVisibleTime < VisibilityInterval) return _vehicleIsVisible;
            _vehicleIsVisible = false;
            foreach (var r in BaseViews)
                if (r != null && r.IsVisible)
                {
                    _vehicleIsVisible = true;
                    break;
                }
            _lastCheckVisibleTime = now;
            if (_vehicleIsVisible) WakeUnseenWheels();
            return _vehicleIsVisible;
        }
    }

    internal void AddUnseenWheel(Wheel wheel)
    {
        _unseenWheels ??= new List<Wheel>(Math.Max(Wheels.Length, 4));
        if (!_unseenWheels.Contains(wheel)) _unseenWheels.Add(wheel);
    }

    private void WakeUnseenWheels()
    {
        if (_unseenWheels == null || _unseenWheels.Count == 0) return;
        foreach (var w in _unseenWheels) w.WakeVisual();
        _unseenWheels.Clear();
    }

    protected override void Awake()
    {
        RB = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"[{Name}.VehicleController] Without Rigidbody");
        if (COM != null) RB.CenterOfMass = COM.LocalPosition;

        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        _ = VehicleEvents;
        _overturnDetector = new OverturnDetector(this);
        MeasureBounds();
        Transform.Rotation = rotation;
        _jumpPos = Transform.Position;
        // Made with the vehicle, so a wheel going to sleep later allocates nothing.
        _unseenWheels ??= new List<Wheel>(Math.Max(Wheels.Length, 4));
        // The safe point is the spawn pose, so the resetter comes after the rotation is back.
        _resetter ??= new SafePointResetter(this);
    }

    private void MeasureBounds()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Length == 0) return;
        var box = renderers[0].Bounds;
        var largest = renderers[0];
        var largestDiag = box.Size.LengthSquared();
        for (var i = 0; i < renderers.Length; i++)
        {
            var b = renderers[i].Bounds;
            box.Encapsulate(b);
            var diag = b.Size.LengthSquared();
            if (diag > largestDiag)
            {
                largestDiag = diag;
                largest = renderers[i];
            }
        }
        box.Center = Transform.InverseTransformPoint(box.Center);
        Bounds = box;
        var size = box.Size;
        Size = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (BaseViews.Length == 0) BaseViews = [largest];
    }

    protected override void FixedUpdate()
    {
        var velocity = RB.Velocity;
        SpeedInMs = velocity.Length();
        PrevVelocityAngle = VelocityAngle;
        VelocityAngle = VehicleMath.VelocityAngle(Transform.Forward, velocity);
        OverturnDetector.Update();
        CarBehaviour.Update();
        // Sleeping wheel discs hear from here when the vehicle comes into view.
        if (_unseenWheels is { Count: > 0 }) _ = VehicleIsVisible;
        if (!_wheelsProbed)
        {
            _wheelsProbed = true;
            return;
        }
        var grounded = false;
        foreach (var w in Wheels)
            if (w != null && w.IsGrounded)
            {
                grounded = true;
                break;
            }
        VehicleIsGrounded = grounded;
    }

    public virtual void OnCollisionEnter(Collision collision) => VehicleEvents.OnEnterCollision(collision);

    public void OnCollisionStay(Collision collision) => VehicleEvents.OnStayCollision(collision);

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    protected override void OnDestroy()
    {
        _resetter?.Dispose();
        _overturnDetector?.OnDestroy();
        CarBehaviour.OnDestroy();
    }

    /// <summary>The player's car, right after the map placed it: look, race member, behaviour.</summary>
    public void InitializeMe(Transform? spawnPoint, RaceMember raceMember)
    {
        _customizer?.ApplySettings(Garage.Garage.CurrentCustomizeSettings, CarStorage.CurrentCarData);
        
        raceMember.Initialize(this as CarController, 0);
        RaceMember = raceMember;
        CarBehaviour = new MyBehaviour(this);
        IsMyCar = true;
    }

    /// <summary>A race bot: its member, a bot behaviour, and the member's colour on the body.</summary>
    public void InitializeBot(RaceMember raceMember)
    {
        RaceMember = raceMember;
        CarBehaviour = new BotBehaviour();
        var settings = new CustomizeSettings { mainColor = raceMember.Colour };
        // Painted on the record of the car it drives: the member's id is its grid slot, not a catalogue id.
        if (_customizer == null) return;
        if (CarStorage.Instance.TryGetCar(raceMember.CarId, out var car)) _customizer.ApplySettings(settings, car);
        else Log.Error($"[VehicleController::InitializeBot] no car {raceMember.CarId.ToString(System.Globalization.CultureInfo.InvariantCulture)} in the catalogue, the bot keeps its template's paint");
    }

    /// <summary>Stops the body and puts it one metre above <paramref name="position"/>, upright, facing the yaw of <paramref name="rotation"/>.</summary>
    public void ResetPosition(Vector3 position, Quaternion rotation)
    {
        var yaw = Quat.ToEuler(rotation).Y;
        var target = position + Vector3.UnitY;
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        RB.Teleport(target, upright);
        Transform.SetPositionAndRotation(target, upright);
        // The teleport is no jump: the next touchdown measures from here.
        _jumpPos = target;
        _isGrounded = false;
    }

    public virtual void ResetToRoad(Vector3 position, Quaternion rotation) => ResetPosition(position, rotation);

    public virtual void ResetOnCurrentPos() => ResetPosition(Transform.Position, Transform.Rotation);

    /// <summary>True: every wheel uses its own grip; false: the fixed drift pair.</summary>
    public void SwitchStiffness(bool state)
    {
        foreach (var w in Wheels) w?.SwitchStiffness(state);
    }
}

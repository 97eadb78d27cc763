/*
 * Keeps a camera rig on one vehicle, turns it from player input or the car's motion, and adds
 * speed offsets, shake, wind sound and a wider lens. Awake poses preset 0, then StartFlow waits
 * for a living vehicle, subscribes to its events and loads the saved preset. Each LateUpdate works
 * out target yaw and pitch, turns the pivots, moves the root to TargetPoint, then runs ApplyOffset
 * and Effects. FixedUpdate feeds them the smoothed speed change. UpdateActiveCamera switches
 * presets, either with a hard cut or leaving the blend to SoftMove, and both must keep
 * _localCameraPos current because ApplyOffset builds on it.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// The follow camera rig: the root rides on the car, a yaw pivot and a pitch pivot turn the view, the view
/// transform holds the preset pose plus speed offsets, and a shake transform carries the lens.
/// </summary>
public class CameraController : InitializePlayer
{
    public const string PresetKeyPrefix = "CameraIndex";

    /// <summary>
    /// List order is the cycling order, and the saved choice is an index into it, so reordering
    /// changes which view a stored index selects.
    /// </summary>
    public List<CameraPreset> CameraPresets = new();
    public float ChangeCameraSpeed = 5f;
    /// <summary>
    /// Seconds the yaw and pitch targets are held after the last frame of manual rotation, before
    /// the automatic yaw takes over again.
    /// </summary>
    public float DellayAfterMouseMove = 5f;
    /// <summary>
    /// Multiplies the speed used for the view offset during a boost: 30 m/s counts as 48.
    /// </summary>
    public float _boostOffset = 1.6f;
    /// <summary>
    /// Blend rates per second, not durations: 1.5 takes about 0.67 s and is used when a boost ends,
    /// while 3 takes about 0.33 s and is used when one starts.
    /// </summary>
    public float _boostForwardTransitionTimeCoeff = 1.5f;
    public float _boostBackTransitionTimeCoeff = 3f;
    /// <summary>
    /// The wind speeds are in metres per second, unlike FullFieldOfViewKph.
    /// </summary>
    public float WindSoundStartSpeed = 20f;
    public float WindSoundMaxSpeed = 100f;
    public float WindSoundStartPitch = 0.4f;
    public float WindSoundMaxPitch = 1.5f;

    /// <summary>
    /// These four transforms must be set before Awake, which already poses them when there are
    /// presets.
    /// </summary>
    public Transform HorizontalRotation = null!;
    public Transform VerticalRotation = null!;
    public Transform CameraViewTransform = null!;
    public Transform CameraShakeTransform = null!;
    public AudioSource? SpeedWindSource;
    public CameraDistanceRaycaster? _distanceRaycaster;
    /// <summary>A map's own rig: follows the player's car as soon as the map controller spawns it.</summary>
    public bool FollowSpawnedPlayerCar;

    private int _activeIndex = -1;
    private Vector3 _cachedTarget;
    /// <summary>
    /// Frame in which _cachedTarget was worked out; -1 forces the next read of TargetPoint to work
    /// it out again.
    /// </summary>
    private int _cachedFrame = -1;
    /// <summary>
    /// View position without the speed offset. ApplyOffset starts from it each time, so offsets do
    /// not pile up from frame to frame.
    /// </summary>
    private Vector3 _localCameraPos;
    private Vector3 _shakeTarget;
    private float _timerAfterMouseMove;
    private float _targetYaw, _targetPitch, _firstPersonYaw;
    /// <summary>
    /// _smoothVelocityDelta is the filtered speed change per physics step, not divided by the step
    /// time, so its size depends on the step length.
    /// </summary>
    private float _smoothVelocityDelta, _prevSpeed;
    private float _boostTimer;
    private bool _prevBoost, _boostBlending, _boostStarted;
    private bool _manualRotation;
    private Routine? _softMove;
    private readonly Random _shakeRandom = new(17);
    /// <summary>
    /// The very objects joined are remembered, so Unsubscribe leaves the right ones even after
    /// Vehicle or PlayerInput has changed.
    /// </summary>
    private UserInput? _subscribedInput;
    private VehicleEvents? _subscribedEvents;

    public int PlayerIndex { get; set; }
    public CameraPreset? ActivePreset { get; private set; }
    public int ActivePresetIndex => _activeIndex;
    /// <summary>
    /// Also true for up to a second after OnRacePrepare, which borrows the same timer.
    /// </summary>
    public bool CameraWasRotatedManually => _timerAfterMouseMove > 0f;
    /// <summary>Look-around and change-view source: the car's controls when the player drives it.</summary>
    public UserInput? PlayerInput { get; set; }
    public string PresetKey => PresetKeyPrefix + PlayerIndex;
    public float TargetYaw => _targetYaw;
    public float TargetPitch => _targetPitch;
    public float SmoothVelocityDelta => _smoothVelocityDelta;

    /// <summary>Binds the rig to a vehicle; another car's colliders replace the old ones in the obstacle test.</summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        // The old car's handlers go first, because Subscribe skips whatever is still marked as
        // joined. They are gone even when the base class then refuses the vehicle.
        Unsubscribe();
        if (!base.Initialize(vehicle)) return false;
        // Cleared so that Subscribe takes the new car's controls; its ??= would otherwise keep the
        // old ones.
        PlayerInput = null;
        _distanceRaycaster?.SetIgnored(vehicle!.GameObject);
        // Starts from the new car's speed, or a swap from a standing car to one at 30 m/s would
        // read as a 30 m/s jump in one step.
        _prevSpeed = vehicle!.SpeedInMs;
        if (HasStarted) Subscribe();
        return true;
    }

    protected override void Awake()
    {
        // OnDestroy tests the same flag to leave the event, so it must not change during the rig's
        // life.
        if (FollowSpawnedPlayerCar) GameController.onMyCarSpawn += OnMyCarSpawn;
        foreach (var p in CameraPresets) p.Init();
        if (CameraPresets.Count > 0)
        {
            _activeIndex = 0;
            UpdateActiveCamera(true);
        }
    }

    protected override void Start() => StartRoutine(StartFlow());

    private IEnumerator StartFlow()
    {
        if (TargetVehicle != null && !IsInitialized) Initialize(TargetVehicle);
        while (Vehicle == null || !Vehicle.IsAlive) yield return null;
        Transform.Position = TargetPoint;
        _targetYaw = 0f;
        HorizontalRotation.Rotation = Quaternion.Identity;
        VerticalRotation.LocalRotation = Quaternion.Identity;
        Transform.Rotation = Vehicle.Transform.Rotation;
        Subscribe();
        while (Car != null && Car.CarControl == null) yield return null;
        if (CameraPresets.Count == 0) yield break;
        // The stored index may come from a longer preset list, so it is validated before use.
        _activeIndex = CameraMath.ValidPresetIndex(Prefs.GetInt(PresetKey, 0), CameraPresets.Count);
        UpdateActiveCamera(true);
    }

    /// <summary>
    /// Can be called repeatedly: each subscription has its own marker and is made only while that
    /// marker is unset.
    /// </summary>
    private void Subscribe()
    {
        if (Vehicle != null && _subscribedEvents == null)
        {
            _subscribedEvents = Vehicle.VehicleEvents;
            _subscribedEvents.onReset += OnResetCar;
        }
        if (!_subscribedRace)
        {
            _subscribedRace = true;
            Races.RaceController.Events.onPrepare += OnRacePrepare;
        }
        // An input assigned from outside is kept. A car driven by anything but a UserInput gives
        // null here, so it brings no look-around.
        PlayerInput ??= Car?.CarControl as UserInput;
        if (PlayerInput != null && _subscribedInput == null)
        {
            _subscribedInput = PlayerInput;
            _subscribedInput.OnChangeViewAction += SetNextCamera;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedEvents != null) _subscribedEvents.onReset -= OnResetCar;
        _subscribedEvents = null;
        if (_subscribedRace) Races.RaceController.Events.onPrepare -= OnRacePrepare;
        _subscribedRace = false;
        if (_subscribedInput != null) _subscribedInput.OnChangeViewAction -= SetNextCamera;
        _subscribedInput = null;
    }

    protected override void OnDestroy()
    {
        if (FollowSpawnedPlayerCar) GameController.onMyCarSpawn -= OnMyCarSpawn;
        Unsubscribe();
    }

    private void OnMyCarSpawn(CarController car) => Initialize(car);

    /// <summary>The world point the rig follows, worked out once per frame.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            if (_cachedFrame == Time.FrameCount) return _cachedTarget;
            _cachedFrame = Time.FrameCount;
            var v = Vehicle;
            // Without a living vehicle that has a Rigidbody the rig's own position is returned, so
            // the rig stays where it is.
            if (v == null || !v.IsAlive || v.GetComponent<Rigidbody>() == null) _cachedTarget = Transform.Position;
            else if (ActivePreset is { IsFirstPerson: true } && v.FirstPersonCameraPos != null) _cachedTarget = v.FirstPersonCameraPos.Position;
            else _cachedTarget = v.Transform.TransformPoint(v.Bounds.Center);
            return _cachedTarget;
        }
    }

    private float CarSize => Vehicle?.Size ?? 0f;

    public void SetNextCamera()
    {
        if (CameraPresets.Count == 0) return;
        _activeIndex = CameraMath.NextPresetIndex(_activeIndex, CameraPresets.Count);
        _firstPersonYaw = 0f;
        HorizontalRotation.LocalPosition = Vector3.Zero;
        // Saved before the preset is applied: if UpdateActiveCamera skips it, the nested call
        // saves the later index, which must be the last one written.
        Prefs.SetInt(PresetKey, _activeIndex);
        if (!UpdateActiveCamera(false)) return;
        // Only one SoftMove may run, or two would write different poses to the same transform.
        if (_softMove != null) StopRoutine(_softMove);
        _softMove = StartRoutine(SoftMove());
        _distanceRaycaster?.Reinit();
    }

    /// <summary>Applies the active preset; false when it was skipped for the next one.</summary>
    private bool UpdateActiveCamera(bool hardCut)
    {
        _activeIndex = CameraMath.ValidPresetIndex(_activeIndex, CameraPresets.Count);
        ActivePreset = CameraPresets[_activeIndex];
        // First-person and chase presets follow different points, so a point cached earlier in
        // this frame may be the wrong one.
        _cachedFrame = -1;
        // A first-person preset needs a seat point on the car. With chase, seat, chase and no seat
        // point, index 1 moves on to 2, and that skip saves the index and blends softly even when
        // a hard cut was asked for. Without a vehicle the preset is kept.
        if (ActivePreset.IsFirstPerson && Vehicle != null && Vehicle.FirstPersonCameraPos == null)
        {
            // Skipping needs a third-person preset somewhere in the list, or it would go round for ever.
            if (CameraPresets.Exists(p => !p.IsFirstPerson)) SetNextCamera();
            return false;
        }
        if (!hardCut) return true;
        if (ActivePreset.EnableRotation)
        {
            _targetYaw = _targetPitch = 0f;
            HorizontalRotation.LocalRotation = Quaternion.Identity;
            VerticalRotation.LocalRotation = Quaternion.Identity;
        }
        if (ActivePreset.IsFirstPerson)
        {
            // The root already rides on the seat point in first person, so the view needs no
            // offset of its own.
            CameraViewTransform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _localCameraPos = Vector3.Zero;
        }
        else
        {
            var start = StartPosition();
            CameraViewTransform.SetLocalPositionAndRotation(start, ActivePreset.GetLocalRotation(CarSize));
            _localCameraPos = start;
        }
        return true;
    }

    /// <summary>The catalogue's camera start for the current car, or the preset's own pose when the catalogue has none.</summary>
    private Vector3 StartPosition()
    {
        Vector3 start;
        try
        {
            // A catalogue that throws either of the two caught exceptions is treated like one with
            // no entry. Zero stands for "none", so a catalogue start of exactly zero also gives
            // the preset's pose.
            start = CarStorage.CurrentCarData?.Camera?.StartPosition ?? Vector3.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            start = Vector3.Zero;
        }
        return start == Vector3.Zero ? ActivePreset!.GetLocalPosition(CarSize) : start;
    }

    private IEnumerator SoftMove()
    {
        var preset = ActivePreset!;
        var targetPos = preset.GetLocalPosition(CarSize);
        var targetRot = preset.GetLocalRotation(CarSize);
        var pos = CameraViewTransform.LocalPosition;
        var rot = CameraViewTransform.LocalRotation;
        // Ends within 0.00001 units and roughly 0.16 degrees of the target. The absolute value is
        // needed because a quaternion and its negative are the same rotation.
        while (Vector3.DistanceSquared(pos, targetPos) >= 1e-10f || MathF.Abs(Quaternion.Dot(rot, targetRot)) <= 0.999999f)
        {
            // Share of the remaining way covered this frame: 0.02 s at speed 5 gives a tenth. The
            // clamp keeps a long frame from overshooting.
            var k = CameraMath.Clamp01(Time.DeltaTime * ChangeCameraSpeed);
            pos = Vector3.Lerp(pos, targetPos, k);
            rot = Quaternion.Lerp(rot, targetRot, k);
            CameraViewTransform.SetLocalPositionAndRotation(pos, rot);
            // Must precede ApplyOffset, which adds the speed offset to this base; pos itself stays
            // free of the offset.
            _localCameraPos = pos;
            ApplyOffset();
            yield return WaitForEndOfFrame.Shared;
        }
        _softMove = null;
    }

    protected override void FixedUpdate()
    {
        if (Vehicle == null || ActivePreset == null) return;
        var speed = Vehicle.SpeedInMs;
        var d = speed - _prevSpeed;
        // A NaN let into the running average would never leave it.
        if (!float.IsFinite(d)) d = 0f;
        _smoothVelocityDelta += (d - _smoothVelocityDelta) * CameraMath.Clamp01(Time.FixedDeltaTime * ActivePreset.GForceLerp);
        _prevSpeed = speed;
    }

    protected override void LateUpdate()
    {
        if (ActivePreset == null) return;
        var p = ActivePreset;
        var dt = Time.DeltaTime;
        var v = Vehicle != null && Vehicle.IsAlive ? Vehicle : null;
        var turn = CameraMath.Clamp01(dt * p.SetRotationSpeed);
        if (p.EnableRotation)
        {
            var look = Vector2.Zero;
            if (PlayerInput != null)
            {
                _manualRotation = PlayerInput.ManualCameraRotation;
                look = PlayerInput.ViewDelta;
                if (!float.IsFinite(look.X) || !float.IsFinite(look.Y)) look = Vector2.Zero;
            }
            if (_manualRotation)
            {
                // A new look-around starts from straight ahead, not from the automatic yaw; while
                // the hold timer still runs, it continues from the current angles.
                if (_timerAfterMouseMove <= 0f) _targetYaw = _targetPitch = 0f;
                _targetYaw += look.X;
                _targetPitch = Math.Clamp(_targetPitch - look.Y, p.MinVerticalAngle, p.MaxVerticalAngle);
                _timerAfterMouseMove = DellayAfterMouseMove;
            }
            else if (_timerAfterMouseMove > 0f) _timerAfterMouseMove -= dt;
            else if (v != null)
            {
                var reverse = Car != null && Car.CurrentGear < 0;
                var seatRight = v.FirstPersonCameraPos != null && v.FirstPersonCameraPos.LocalPosition.X > 0f;
                _targetYaw = CameraMath.AutoYaw(_targetYaw, v.SpeedInMs, v.VehicleIsGrounded, reverse, v.VelocityAngle, p.AdditionalRotationMultiplier, p.IsFirstPerson, seatRight);
                _targetPitch = 0f;
            }
            if (v != null)
            {
                Quaternion heading;
                if (p.IsFirstPerson && v.FirstPersonCameraPos != null) heading = v.FirstPersonCameraPos.Rotation;
                else
                {
                    // Off the ground and above 1 m/s the rig faces along the flight path instead
                    // of the car's nose, unless the preset follows only the car's flattened
                    // forward direction.
                    Vector3 dir;
                    if (p.OnlyYRotation) dir = v.Transform.Forward with { Y = 0 };
                    else if (!v.VehicleIsGrounded && v.SpeedInKph > 0.1f && v.SpeedInMs > 1f) dir = CameraMath.FlattenedLook(v.RB.Velocity);
                    else dir = CameraMath.FlattenedLook(v.Transform.Forward);
                    heading = Quat.LookRotation(dir, Vector3.UnitY);
                }
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, heading, turn);
            }
        }
        else
        {
            // Without rotation the rig eases to the world's axes, so the view direction no longer
            // follows the car.
            _targetYaw = _targetPitch = 0f;
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Quaternion.Identity, turn);
        }

        if (p.IsFirstPerson)
        {
            var limit = p.LookingBackLimitAngle;
            if (MathF.Abs(_targetYaw) != limit)
                _firstPersonYaw += turn * (Math.Clamp(_targetYaw, -limit, limit) - _firstPersonYaw);
            HorizontalRotation.LocalRotation = Quat.Euler(0, _firstPersonYaw, 0);
            // Sideways shift grows with the look-back angle: 60 of a limit of 120 gives half of
            // LookingBackXOffset, and a negative yaw shifts the other way. A limit near zero gives
            // no shift instead of a division by zero.
            var share = MathF.Abs(limit) < 1e-6f ? 0f : _firstPersonYaw / limit;
            HorizontalRotation.LocalPosition = new Vector3(p.LookingBackXOffset * share, 0, 0);
        }
        else HorizontalRotation.LocalRotation = Quaternion.Lerp(HorizontalRotation.LocalRotation, Quat.Euler(0, _targetYaw, 0), turn);
        VerticalRotation.LocalRotation = Quaternion.Lerp(VerticalRotation.LocalRotation, Quat.Euler(_targetPitch, 0, 0), turn);
        Transform.Position = TargetPoint;
        ApplyOffset();
        Effects(dt);
    }

    private void ApplyOffset()
    {
        var p = ActivePreset;
        if (p == null || !p.EnableGForceOffset || Vehicle == null) return;
        var boost = Car != null && Car.InBoost;
        var s = Vehicle.SpeedInMs * (boost ? _boostOffset : 1f);
        var target = CameraMath.OffsetTarget(_localCameraPos, p.VelocityOffset, s, _smoothVelocityDelta, p.AccelerationGForceMultiplier, p.BrakeGForceMultiplier);
        // The boost factor makes the target jump when a boost starts or ends, so each change
        // restarts a timed blend.
        if (boost != _prevBoost)
        {
            _boostBlending = true;
            _boostStarted = boost;
            _boostTimer = 0f;
        }
        if (!_boostBlending) CameraViewTransform.LocalPosition = target;
        else
        {
            _boostTimer += Time.DeltaTime * (_boostStarted ? _boostBackTransitionTimeCoeff : _boostForwardTransitionTimeCoeff);
            // Blends from the current position, not from a stored start. Once the timer reaches 1
            // the view is exactly on the target, so the direct assignment can take over without a
            // jump.
            CameraViewTransform.LocalPosition = Vector3.Lerp(CameraViewTransform.LocalPosition, target, CameraMath.Clamp01(_boostTimer));
            if (_boostTimer >= 1f)
            {
                _boostTimer = 0f;
                _boostBlending = false;
            }
        }
        _prevBoost = boost;
    }

    /// <summary>Lens angle at rest and from <see cref="FullFieldOfViewKph"/> on; the chase views widen with speed.</summary>
    public float RestFieldOfView = 62f;
    public float FullFieldOfView = 75f;
    public float FullFieldOfViewKph = 200f;
    private Camera? _lens;

    private void WidenWithSpeed(float speed, float dt)
    {
        // The lens is the Camera on the shake transform's first child; the search repeats each
        // frame until one is found.
        if (_lens == null && CameraShakeTransform.ChildCount > 0) _lens = CameraShakeTransform.GetChild(0).GetComponent<Camera>();
        if (_lens == null) return;
        var target = ActivePreset!.IsFirstPerson ? RestFieldOfView : CameraMath.SpeedFieldOfView(speed * 3.6f, RestFieldOfView, FullFieldOfView, FullFieldOfViewKph);
        _lens.FieldOfView += (target - _lens.FieldOfView) * CameraMath.Clamp01(dt * 3f);
    }

    private void Effects(float dt)
    {
        var speed = Vehicle != null && Vehicle.IsAlive ? Vehicle.SpeedInMs : 0f;
        WidenWithSpeed(speed, dt);
        if (SpeedWindSource != null)
        {
            var a = CameraMath.WindAmount(speed, WindSoundStartSpeed, WindSoundMaxSpeed);
            // Play is called only when the source is silent and there is wind to hear, so the loop
            // is not restarted each frame; fading is done through the volume.
            if (a > 0f && !SpeedWindSource.IsPlaying) SpeedWindSource.Play();
            SpeedWindSource.Volume = a;
            SpeedWindSource.Pitch = CameraMath.WindPitch(a, WindSoundStartPitch, WindSoundMaxPitch);
        }
        var p = ActivePreset!;
        if (!p.EnableShake)
        {
            CameraShakeTransform.LocalPosition = Vector3.Zero;
            return;
        }
        float k;
        if (speed < p.MinSpeedForStartShake)
        {
            _shakeTarget = Vector3.Zero;
            // k also scales the step below, so full strength here brings the lens back to the
            // centre at full ShakeSpeed.
            k = 1f;
        }
        else
        {
            k = CameraMath.ShakeAmount(speed, p.MinSpeedForStartShake, p.MaxSpeedForMaxShake);
            // A new random point is picked only once the last is reached. Speed raises both reach
            // and pace: with k at 0.5 and a radius of 0.2, X stays within 0.1 and the lens moves
            // at half ShakeSpeed.
            if (Vector3.DistanceSquared(CameraShakeTransform.LocalPosition, _shakeTarget) < 1e-10f)
                _shakeTarget = new Vector3(k * Uniform(p.ShakeCameraRadius.X), k * Uniform(p.ShakeCameraRadius.Y), 0f);
        }
        CameraShakeTransform.LocalPosition = CameraMath.MoveTowards(CameraShakeTransform.LocalPosition, _shakeTarget, k * p.ShakeSpeed * dt);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -r to r: 0.25 with r = 0.2 gives -0.1.
    /// </summary>
    private float Uniform(float r) => ((float)_shakeRandom.NextDouble() * 2f - 1f) * r;

    /// <summary>The car was put back on the road: follow it there at once.</summary>
    public void OnResetCar()
    {
        // The car has jumped, so a point cached earlier in this frame would leave the rig at the
        // old place.
        _cachedFrame = -1;
        Transform.Position = TargetPoint;
        // The cut zeroes yaw and pitch, so it is left out while a manual view is being held.
        if (ActivePreset is { EnableRotation: true } && _timerAfterMouseMove <= 0f) UpdateActiveCamera(true);
    }

    private bool _subscribedRace;

    private void OnRacePrepare(Races.RaceController controller) => OnRacePrepare();

    /// <summary>A race is being set up: hold the automatic yaw a moment and cut to the preset.</summary>
    public void OnRacePrepare()
    {
        // LateUpdate only counts this timer down while it is above zero, so without manual input
        // the yaw target stays put for a second.
        _timerAfterMouseMove = 1f;
        if (ActivePreset != null) UpdateActiveCamera(true);
    }
}

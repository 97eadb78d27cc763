using System.Numerics;
using Kerbside.Engine;
using B = Kerbside.Game.Vehicle.PlayerBindings;

namespace Kerbside.Game.Vehicle;

/// <summary>A driver that keeps its car when the player's input is bound to it (the AI positioning control).</summary>
public interface IPositioningDriver { }

/// <summary>Repairs a vehicle's damage in one go.</summary>
public interface IRepairable
{
    bool TryRepair();
}

/// <summary>
/// The player's driver: pedals, steering and buttons from the keyboard, game pad and on-screen controls,
/// and the drag that looks around.
/// </summary>
public sealed class UserInput : InitializePlayer, ICarControl
{
    private static readonly List<UserInput> inputs = new();

    public float _horizontalChangeSpeed = 10f;
    public float _cameraRotateSensitivity = 1f;

    public Vector2 PrevMousePos;
    public Vector2 ViewDelta;

    private float _targetHorizontal;
    private int _fingerIdRotateCamera;
    private bool _isBoost;
    private bool _listening;
    private ICarLights? _lighting;

    // The switch states the keys toggle when there are no on-screen switches.
    private bool _stiffness = true;
    private bool _abs = true;
    private bool _esp = true;
    private bool _radio = true;

    public float Horizontal { get; private set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Pitch { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }
    public bool ManualCameraRotation { get; private set; }

    /// <summary>Background music wanted on: the radio button's state, or the last toggle without on-screen controls.</summary>
    public bool RadioOn => MobileUI.EnableRadio?.Active ?? _radio;

    public event Action? OnChangeViewAction;
    public event Action? OnDestroyAction;

    /// <summary>Every live player input.</summary>
    public static IReadOnlyList<UserInput> Inputs => inputs;

    protected override void Awake() => inputs.Add(this);

    /// <summary>Binds the car; a car driven by an AI positioning control keeps its AI driver.</summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        base.Initialize(vehicle);
        _lighting = Car?.GetComponent<ICarLights>();
        if (Car != null && Car.GetComponent<IPositioningDriver>() == null) Car.CarControl = this;
        return IsInitialized;
    }

    protected override void Start()
    {
        base.Start();
        var ui = MobileUI.Instance;
        if (ui == null || !ui.IsAlive || Vehicle == null) return;
        Listen(ui, true);
        if (_lighting != null) ui.LightsButton?.ShowActive(_lighting.MainLightsIsOn);
        ApplyStiffness();
        ApplyAbs();
        ApplyEsp();
    }

    private void Listen(MobileUI ui, bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on)
        {
            if (ui._reset != null) ui._reset.Clicked += OnResetClicked;
            if (ui.RepairButton != null) ui.RepairButton.Clicked += Repair;
            if (ui._switchWheelsStiffness != null) ui._switchWheelsStiffness.Clicked += ApplyStiffness;
            if (ui._enableABS != null) ui._enableABS.Clicked += ApplyAbs;
            if (ui._enableESP != null) ui._enableESP.Clicked += ApplyEsp;
            if (ui._enableRadio != null) ui._enableRadio.Clicked += ApplyRadio;
            if (ui._enableBoost != null) ui._enableBoost.onStateChange += OnBoostState;
            if (ui.ChangeViewButton != null) ui.ChangeViewButton.Clicked += ChangeView;
            if (_lighting == null) return;
            if (ui.LightsButton != null) ui.LightsButton.Clicked += SwitchLights;
            if (ui.LeftTurnButton != null) ui.LeftTurnButton.Clicked += LeftTurn;
            if (ui.RightTurnButton != null) ui.RightTurnButton.Clicked += RightTurn;
            if (ui.AlarmButton != null) ui.AlarmButton.Clicked += AlarmTurn;
        }
        else
        {
            if (ui._reset != null) ui._reset.Clicked -= OnResetClicked;
            if (ui.RepairButton != null) ui.RepairButton.Clicked -= Repair;
            if (ui._switchWheelsStiffness != null) ui._switchWheelsStiffness.Clicked -= ApplyStiffness;
            if (ui._enableABS != null) ui._enableABS.Clicked -= ApplyAbs;
            if (ui._enableESP != null) ui._enableESP.Clicked -= ApplyEsp;
            if (ui._enableRadio != null) ui._enableRadio.Clicked -= ApplyRadio;
            if (ui._enableBoost != null) ui._enableBoost.onStateChange -= OnBoostState;
            if (ui.ChangeViewButton != null) ui.ChangeViewButton.Clicked -= ChangeView;
            if (ui.LightsButton != null) ui.LightsButton.Clicked -= SwitchLights;
            if (ui.LeftTurnButton != null) ui.LeftTurnButton.Clicked -= LeftTurn;
            if (ui.RightTurnButton != null) ui.RightTurnButton.Clicked -= RightTurn;
            if (ui.AlarmButton != null) ui.AlarmButton.Clicked -= AlarmTurn;
        }
    }

    protected override void OnDestroy()
    {
        inputs.Remove(this);
        OnDestroyAction?.Invoke();
        var ui = MobileUI.Instance;
        if (ui != null) Listen(ui, false);
        if (Car != null && ReferenceEquals(Car.CarControl, this)) Car.CarControl = null;
    }

    private static readonly Common.Slot<System.Runtime.CompilerServices.StrongBox<Action>> _pauseRequested =
        Common.GameState.Slot(static () => new System.Runtime.CompilerServices.StrongBox<Action>(static () => { }));

    /// <summary>A pause button was pressed; the interface side opens the pause window.</summary>
    public static event Action PauseRequested
    {
        add => Common.AtomicEvent.Add(ref _pauseRequested.Value.Value!, value);
        remove => Common.AtomicEvent.Remove(ref _pauseRequested.Value.Value!, value);
    }

    /// <summary>The pause button: asks for the map's pause window.</summary>
    public void OnPauseClicked() => RequestPause();

    public static void RequestPause() => _pauseRequested.Value.Value!();

    /// <summary>One view change: the key, the pad button and the on-screen button all come through here.</summary>
    public void ChangeView() => OnChangeViewAction?.Invoke();

    protected override void Update()
    {
        var device = PlayerInputDevice.Current;
        Horizontal = Mathf.MoveTowards(Horizontal, _targetHorizontal, _horizontalChangeSpeed * Time.DeltaTime);
        if (MobileUI.IsTouchBuild) LookByTouch(device);
        else LookByMouse(device);

        // The view may change while the car is held at a race start.
        if (device.GetButtonDown(B.ChangeView)) ChangeView();
        if (Car != null && Car.BlockControl) return;

        var v = device.GetAxis(B.Vertical);
        Acceleration = MobileUI.AccelerometerButtonPressed ? 1f : Math.Clamp(v, 0f, 1f);
        BrakeReverse = MobileUI.BrakeButtonPressed ? 1f : MathF.Abs(Math.Clamp(v, -1f, 0f));
        _targetHorizontal = MobileUI.LeftButtonPressed ? -1f
            : MobileUI.RightButtonPressed ? 1f
            : Math.Clamp(device.GetAxis(B.Horizontal), -1f, 1f);
        Pitch = Math.Clamp(device.GetAxis(B.Pitch), -1f, 1f);

        // While the game is paused the pad's d-pad, A and B work the pause window, not the car.
        if (Vehicle == null || Paused) return;
        if (device.GetButtonDown(B.NextGear)) Car?.NextGear();
        if (device.GetButtonDown(B.PrevGear)) Car?.PrevGear();
        if (device.GetButtonDown(B.ResetCar)) Vehicle.Resetter.Reset();
        HandBrake = device.GetButton(B.HandBrake) || MobileUI.HandBrakeButtonPressed;
        if (device.GetButtonDown(B.WheelsStiffness)) SwitchKey(ref _stiffness, MobileUI.SwitchWheelsStiffness, ApplyStiffness);
        if (device.GetButtonDown(B.SwitchABS)) SwitchKey(ref _abs, MobileUI.EnableABS, ApplyAbs);
        if (device.GetButtonDown(B.SwitchESP)) SwitchKey(ref _esp, MobileUI.EnableESP, ApplyEsp);
        if (device.GetButtonDown(B.SwitchRadio)) SwitchKey(ref _radio, MobileUI.EnableRadio, ApplyRadio);
        if (device.GetButtonDown(B.Boost))
        {
            // The press itself turns boost on (the next one off): a key that did nothing on its first press felt broken.
            _isBoost = !_isBoost;
            Boost = _isBoost;
        }
        if (device.GetButtonDown(B.Repair)) Repair();
        if (_lighting == null) return;
        if (device.GetButtonDown(B.SwitchLights)) SwitchLights();
        if (device.GetButtonDown(B.LeftTurn)) LeftTurn();
        if (device.GetButtonDown(B.RightTurn)) RightTurn();
        if (device.GetButtonDown(B.AlarmTurn)) AlarmTurn();
    }

    private static bool Paused => Time.TimeScale == 0f;

    // The on-screen switch shows the headlights' state, whichever of the key or the switch changed it.
    private void SwitchLights()
    {
        if (_lighting == null) return;
        if (!Paused) _lighting.SwitchMainLights();
        MobileUI.MainLightsSwitch?.ShowActive(_lighting.MainLightsIsOn);
    }

    private void LeftTurn()
    {
        if (!Paused) _lighting?.SwitchLeftTurn();
    }

    private void RightTurn()
    {
        if (!Paused) _lighting?.SwitchRightTurn();
    }

    private void AlarmTurn()
    {
        if (!Paused) _lighting?.SwitchHazards();
    }

    // With on-screen switches a key re-applies the switch's state; without them the key itself toggles.
    private static void SwitchKey(ref bool state, SwitchableButton? onScreen, Action apply)
    {
        if (onScreen == null) state = !state;
        apply();
    }

    private void LookByMouse(IPlayerInputDevice device)
    {
        ManualCameraRotation = device.MouseButtonHeld;
        var mouse = device.MousePosition;
        ViewDelta = (mouse - PrevMousePos) * _cameraRotateSensitivity;
        PrevMousePos = mouse;
    }

    private void LookByTouch(IPlayerInputDevice device)
    {
        var count = device.TouchCount;
        if (ManualCameraRotation)
        {
            if (count == 0)
            {
                ManualCameraRotation = false;
                return;
            }
            for (var i = 0; i < count; i++)
            {
                var touch = device.GetTouch(i);
                if (touch.FingerId != _fingerIdRotateCamera) continue;
                ViewDelta = (touch.Position - PrevMousePos) * _cameraRotateSensitivity;
                PrevMousePos = touch.Position;
                return;
            }
            ManualCameraRotation = false;
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var touch = device.GetTouch(i);
            if (!touch.Began) continue;
            if (device.IsOverUserInterface(touch.Position)) return;
            ManualCameraRotation = true;
            _fingerIdRotateCamera = touch.FingerId;
            ViewDelta = Vector2.Zero;
            PrevMousePos = touch.Position;
            return;
        }
    }

    private void ApplyStiffness() => Car?.SwitchStiffness(MobileUI.SwitchWheelsStiffness?.Active ?? _stiffness);
    private void ApplyAbs() => Car?.EnableABS(MobileUI.EnableABS?.Active ?? _abs);
    private void ApplyEsp() => Car?.EnableEsp(MobileUI.EnableESP?.Active ?? _esp);
    private void OnBoostState(bool state) => Boost = state;

    private void ApplyRadio()
    {
        var audio = Settings.AudioManager.Instance;
        if (audio != null && audio.IsAlive) audio.EnableBackground(RadioOn);
    }

    private void OnResetClicked(int clicks)
    {
        if (Vehicle == null) return;
        if (clicks == 1) Vehicle.Resetter.Reset();
        else Vehicle.ResetOnCurrentPos();
    }

    /// <summary>Repairs the vehicle this input drives.</summary>
    public void Repair()
    {
        if (Vehicle == null || !Vehicle.IsAlive) return;
        if (Vehicle.DamageController is IRepairable repairable)
        {
            repairable.TryRepair();
            return;
        }
        foreach (var part in Vehicle.GetComponentsInChildren<DamageableObject>(includeInactive: true)) part.Restore();
    }
}

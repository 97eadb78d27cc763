/*
 * Switches a car's lamps in groups and tells listeners through OnSetActiveLight. Start sorts the
 * child lamps into one list per kind and then assigns Car, whose setter subscribes to the gear and
 * brake events. Those events and direct calls end in the same SetActive methods, which switch a
 * group and pass the command on to AdditionalLighting. Indicators take their own path: TurnsEnable
 * fills _activeTurns and a routine blinks the lamps in it.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

public enum TurnsStates
{
    Off = 0,
    Left = 1,
    Right = 2,
    Alarm = 3,
}

/// <summary>
/// A car's lights: headlights switched by the player, brake lights following the brake, reversing lights following
/// the gear, indicators and hazards blinking. A chained <see cref="AdditionalLighting"/> (a trailer) mirrors every
/// command.
/// </summary>
public class CarLighting : Component, ICarLights
{
    public float TurnsSwitchHalfRepeatTime = 0.5f;
    public List<LightObject> MainLights = new(), LeftTurnLights = new(), RightTurnLights = new(), BrakeLights = new(), ReverseLights = new();
    public CarLighting? AdditionalLighting;

    [NotCopied] private CarController? _car;
    [NotCopied] private bool _inBrake;
    [NotCopied] private bool _mainLightsIsOn;
    [NotCopied] private List<LightObject> _activeTurns = null!;
    [NotCopied] private TurnsStates _currentTurnsState = TurnsStates.Off;
    [NotCopied] private Routine? _blink;

    /// <summary>
    /// Starts with an empty handler, so it can be raised without a null check.
    /// </summary>
    public event Action<CarLightType, bool> OnSetActiveLight = static (_, _) => { };

    public bool InBrake => _inBrake;
    public bool MainLightsIsOn => _mainLightsIsOn;
    public TurnsStates CurrentTurnsState => _currentTurnsState;

    protected override void Awake() => _activeTurns = new List<LightObject>(4);

    public CarController? Car
    {
        get => _car;
        set
        {
            // The old car is released first, so assigning the same car again does not subscribe
            // twice.
            if (_car != null)
            {
                _car.OnChangeGearAction -= OnChangeGear;
                _car.OnBrakeChangedAction -= OnBrakeChanged;
                SetActiveReverse(false);
            }
            // Remembered before the field is overwritten: the brake lights are cleared only when a
            // car is really let go, not when null is assigned over null.
            var had = _car != null;
            _car = value;
            if (_car == null)
            {
                // Let go of a car: nothing brakes any more.
                if (had) OnBrakeChanged(false);
                return;
            }
            _car.OnChangeGearAction += OnChangeGear;
            // The brake lights follow the car's brake as it changes, not by asking it every frame.
            _car.OnBrakeChangedAction += OnBrakeChanged;
            // The event reports changes only, so a brake already held at this moment has to be
            // read once here.
            OnBrakeChanged(_car.Drivetrain.IsBraking);
        }
    }

    protected override void Start()
    {
        // Inactive children are included, and a lamp already in its list is not added twice. Kinds
        // without a case of their own land in ReverseLights.
        foreach (var lamp in GetComponentsInChildren<LightObject>(true))
        {
            var list = lamp.CarLightType switch
            {
                CarLightType.Main => MainLights,
                CarLightType.Brake => BrakeLights,
                CarLightType.TurnLeft => LeftTurnLights,
                CarLightType.TurnRight => RightTurnLights,
                _ => ReverseLights,
            };
            if (!list.Contains(lamp)) list.Add(lamp);
            lamp.TryInitSoftSwitch();
        }
        // Comes after the sorting, because the setter may switch the brake lamps at once. Without
        // a CarController this is null, and the lights then answer only to direct calls.
        Car = GetComponent<CarController>();
    }

    /// <summary>
    /// Going through the setter takes the handlers off the car's events, so the car does not keep
    /// calling a destroyed component.
    /// </summary>
    protected override void OnDestroy() => Car = null;

    private void OnBrakeChanged(bool brake)
    {
        // A repeated value stops here, sparing the lamps, the listeners and the chained lighting.
        // SetActiveBrake called directly has no such check.
        if (brake != _inBrake) SetActiveBrake(brake);
    }

    private void OnChangeGear(int gear) => SetActiveReverse(gear < 0);

    public void SwitchMainLights()
    {
        if (MainLights.Count == 0) return;
        SetActiveMainLights(!_mainLightsIsOn);
    }

    public void SetActiveMainLights(bool value)
    {
        _mainLightsIsOn = value;
        SetGroup(MainLights, CarLightType.Main, value);
        AdditionalLighting?.SetActiveMainLights(value);
    }

    public void SetActiveBrake(bool value)
    {
        _inBrake = value;
        SetGroup(BrakeLights, CarLightType.Brake, value);
        AdditionalLighting?.SetActiveBrake(value);
    }

    public void SetActiveReverse(bool value)
    {
        SetGroup(ReverseLights, CarLightType.Reverse, value);
        AdditionalLighting?.SetActiveReverse(value);
    }

    /// <summary>
    /// The event is raised even when the group has no lamps.
    /// </summary>
    private void SetGroup(List<LightObject> lamps, CarLightType type, bool value)
    {
        foreach (var lamp in lamps) lamp.Switch(value, false);
        OnSetActiveLight(type, value);
    }

    /// <summary>
    /// Indicators: pressing the state that blinks turns it off; <see cref="TurnsStates.Off"/> always ends the
    /// blinking (it never starts the hazards).
    /// </summary>
    public void TurnsEnable(TurnsStates state)
    {
        // Must come before the lists are added: going from Left to Alarm would otherwise leave the
        // left lamps in _activeTurns twice.
        StopBlinking();
        if (state == TurnsStates.Off || state == _currentTurnsState)
        {
            if (_currentTurnsState != TurnsStates.Off) OnSetActiveLight(TypeOf(_currentTurnsState), false);
            _currentTurnsState = TurnsStates.Off;
        }
        else
        {
            _currentTurnsState = state;
            // Each test excludes only the opposite side, so Alarm passes both and takes the lamps
            // of both sides.
            if (state != TurnsStates.Right) _activeTurns.AddRange(LeftTurnLights);
            if (state != TurnsStates.Left) _activeTurns.AddRange(RightTurnLights);
            OnSetActiveLight(TypeOf(state), true);
            _blink = StartRoutine(Blink());
        }
        // Passes on the request and not the result, so the chained lighting does its own toggling.
        // The two stay in step only if they start from the same state: Left twice turns both on,
        // then both off.
        AdditionalLighting?.TurnsEnable(state);
    }

    /// <summary>
    /// Anything but Left maps to TurnRight, so hazards are announced to listeners under that type.
    /// </summary>
    private static CarLightType TypeOf(TurnsStates state) => state == TurnsStates.Left ? CarLightType.TurnLeft : CarLightType.TurnRight;

    private void StopBlinking()
    {
        StopRoutine(_blink);
        _blink = null;
        // The routine may have been stopped in its lit half, so the lamps are switched off here
        // before the list forgets them.
        foreach (var lamp in _activeTurns) lamp.Switch(false, false);
        _activeTurns.Clear();
    }

    private IEnumerator Blink()
    {
        // The half period is read once per start, so a changed value takes effect the next time
        // blinking begins. At 0.5 the lamps light at once, go dark after 0.5 s and repeat each
        // second.
        var wait = Yielders.WaitForSeconds(TurnsSwitchHalfRepeatTime);
        while (true)
        {
            foreach (var lamp in _activeTurns) lamp.Switch(true, false);
            yield return wait;
            foreach (var lamp in _activeTurns) lamp.Switch(false, false);
            yield return wait;
        }
    }

    void ICarLights.SwitchLeftTurn() => TurnsEnable(TurnsStates.Left);
    void ICarLights.SwitchRightTurn() => TurnsEnable(TurnsStates.Right);
    void ICarLights.SwitchHazards() => TurnsEnable(TurnsStates.Alarm);

    /// <summary>
    /// Uses the public setters, so listeners and the chained lighting are told as well.
    /// </summary>
    public void SwithOffAllLights()
    {
        SetActiveMainLights(false);
        SetActiveBrake(false);
        SetActiveReverse(false);
        TurnsEnable(TurnsStates.Off);
    }
}

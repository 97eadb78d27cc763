/*
 * Binds the player's input component to a bare car, feeds it device state, steps frames and reads
 * back what the input or the car did. Tests work either on `Device`, which is scripted directly,
 * or on an EngineInputDevice put in PlayerInputDevice.Current, so that simulated keys, pad axes
 * and mouse pass through the binding table. State set on a device is seen only once a frame has
 * run, hence the pattern of set, Frame, assert. Tests with on-screen controls build them before
 * BindInput, because binding already reads their state. The last group checks the binding table
 * itself for gaps and clashes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;
using B = Kerbside.Game.Vehicle.PlayerBindings;

namespace Kerbside.Game.Tests.PlayerInput;

public sealed class UserInputTests : PlayerInputTest
{
    /// <summary>
    /// The result is never handed to BindInput, so the input has to find these controls by itself;
    /// create them before binding. The underscore fields are the switches and the reset counter,
    /// which tests preset or click directly.
    /// </summary>
    private MobileUI MakeMobileUI()
    {
        var ui = new GameObject("MobileUI").AddComponent<MobileUI>();
        ui.AccelerometerButton = Widget<CustomButton>("Throttle");
        ui.BrakeButton = Widget<CustomButton>("Brake");
        ui.LeftButton = Widget<CustomButton>("Left");
        ui.RightButton = Widget<CustomButton>("Right");
        ui.HandBrakeButton = Widget<CustomButton>("HandBrake");
        ui._enableABS = Widget<SwitchableButton>("ABS");
        ui._enableESP = Widget<SwitchableButton>("ESP");
        ui._switchWheelsStiffness = Widget<SwitchableButton>("Grip");
        ui._reset = Widget<CountableClicksButton>("Reset");
        return ui;
    }

    /// <summary>
    /// The axis is split by sign: -0.6 gives no throttle and 0.6 brake, while 1.7 is cut to 1. A
    /// held button puts its own pedal at 1 and leaves the other to the axis, so throttle held at
    /// -0.6 yields 1 and 0.6 together.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, false, false, 0f, 0.6f)]
    [InlineData(0.4f, false, false, 0.4f, 0f)]
    [InlineData(1.7f, false, false, 1f, 0f)]
    [InlineData(-0.6f, true, false, 1f, 0.6f)]
    [InlineData(0.5f, false, true, 0.5f, 1f)]
    public void PedalsFollowTheVerticalAxisAndTheOnScreenButtons(float axis, bool throttleHeld, bool brakeHeld, float acceleration, float brake)
    {
        var ui = MakeMobileUI();
        var input = BindInput(BareCar("Car", Vector3.Zero));
        Device.SetAxis(B.Vertical, axis);
        if (throttleHeld) ui.AccelerometerButton!.PointerDown();
        if (brakeHeld) ui.BrakeButton!.PointerDown();
        Frame();
        Assert.Equal(acceleration, input.Acceleration, 5);
        Assert.Equal(brake, input.BrakeReverse, 5);
    }

    [Fact]
    public void SteeringFromFullLeftToFullRightTakesATenthOfFiveSeconds()
    {
        var input = BindInput(BareCar("Car", Vector3.Zero));
        Device.SetAxis(B.Horizontal, -1f);
        // Steering moves towards its target by a step per frame; thirty frames are more than
        // enough to land on the limit, so an exact comparison with -1 holds.
        Frames(30);
        Assert.Equal(-1f, input.Horizontal);

        Device.SetAxis(B.Horizontal, 1f);
        Frame(); // the new target is read after this frame's step
        var moving = 0;
        // Counts the frames needed to cross the whole range of 2. Ten frames mean 0.2 per frame, a
        // rate of 10 per second. The cap of 100 turns steering that never arrives into a failed
        // range check instead of an endless loop.
        while (input.Horizontal < 1f && moving < 100)
        {
            Frame();
            moving++;
        }
        // 0.2 s of 0.02 s frames; the frame clock's rounding may cost one more.
        Assert.InRange(moving, 10, 11);
    }

    [Fact]
    public void TheOnScreenSteeringButtonsOverrideTheAxis()
    {
        var ui = MakeMobileUI();
        var input = BindInput(BareCar("Car", Vector3.Zero));
        // The axis asks for full right while the left button is held. Ending at -1, and not at 0,
        // shows that the button replaces the axis value and is not added to it.
        Device.SetAxis(B.Horizontal, 1f);
        ui.LeftButton!.PointerDown();
        Frames(30);
        Assert.Equal(-1f, input.Horizontal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ATouchStartsLookingAroundOnlyOnFreeScreenSpace(bool onButton, bool looks)
    {
        Application.IsMobile = true;
        var input = BindInput(BareCar("Car", Vector3.Zero));
        // The interface covers the square from (0, 0) to (200, 200), so a touch at (100, 100)
        // begins on it and one at (600, 300) begins on free space.
        Device.UserInterfaceAreas.Add((new Vector2(0, 0), new Vector2(200, 200)));
        var start = onButton ? new Vector2(100, 100) : new Vector2(600, 300);

        Device.SetTouches(new PlayerTouch(3, start, Began: true));
        Frame();
        Assert.Equal(looks, input.ManualCameraRotation);

        // The same finger, id 3, moves without beginning again. A touch that started on the
        // interface must stay ignored while it moves, and one that started outside reports its
        // movement since the last frame, here (15, -5).
        Device.SetTouches(new PlayerTouch(3, start + new Vector2(15, -5), Began: false));
        Frame();
        Assert.Equal(looks, input.ManualCameraRotation);
        if (looks) Assert.Equal(new Vector2(15, -5), input.ViewDelta);

        // An empty touch list means that the finger was lifted, which ends looking around.
        Device.SetTouches();
        Frame();
        Assert.False(input.ManualCameraRotation);
    }

    [Fact]
    public void OnTheDesktopTheHeldMouseButtonLooksAround()
    {
        var input = BindInput(BareCar("Car", Vector3.Zero));
        input._cameraRotateSensitivity = 2f;
        Device.MousePosition = new Vector2(10, 10);
        // This frame settles the starting mouse position. The next movement is then (4, -3), and
        // the sensitivity of 2 doubles it to (8, -6); without the frame the delta would have no
        // known start.
        Frame();
        Device.MouseButtonHeld = true;
        Device.MousePosition = new Vector2(14, 7);
        Frame();
        Assert.True(input.ManualCameraRotation);
        Assert.Equal(new Vector2(8, -6), input.ViewDelta);
    }

    [Fact]
    public void TheBoostKeyTurnsBoostOnAtTheFirstPressThenToggles()
    {
        var input = BindInput(BareCar("Car", Vector3.Zero));
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            // A press lasts for the one frame that follows, so the four passes are four separate
            // presses and not one held key.
            Device.Press(B.Boost);
            Frame();
            seen.Add(input.Boost);
        }
        Assert.Equal(new[] { true, false, true, false }, seen);
    }

    [Fact]
    public void WhileTheGameIsPausedTheCarsButtonsDoNothing_TheyWorkTheWindowsThen()
    {
        var car = BareCar("Car", Vector3.Zero);
        BindInput(car);
        var (esp, gear) = (car.EspActive, car.CurrentGear);
        // The time scale is static, so the finally block has to restore it even when an assertion
        // fails, or later tests would run with time stopped.
        Time.TimeScale = 0f;
        try
        {
            Device.Press(B.SwitchESP);
            Device.Press(B.NextGear);
            Frame();
            Assert.Equal(esp, car.EspActive);
            Assert.Equal(gear, car.CurrentGear);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        // The same key works once time runs again, which shows that the pause blocked it and not a
        // lack of binding.
        Device.Press(B.SwitchESP);
        Frame();
        Assert.NotEqual(esp, car.EspActive);
    }

    [Fact]
    public void WithoutOnScreenControlsTheSwitchKeysToggleTheCarDirectly()
    {
        var car = BareCar("Car", Vector3.Zero);
        BindInput(car);
        var abs = new List<float>();
        var esp = new List<bool>();
        for (var i = 0; i < 2; i++)
        {
            // Both aids start switched on, so the first round takes ABS to 0 and ESP to false and
            // the second brings them back. The grip and radio keys have no value checked here;
            // they only have to run without logging an error.
            Device.Press(B.SwitchABS);
            Device.Press(B.SwitchESP);
            Device.Press(B.WheelsStiffness);
            Device.Press(B.SwitchRadio);
            Frame();
            abs.Add(car.Steer.ABS);
            esp.Add(car.EspActive);
        }
        Assert.Equal(new[] { 0f, 1f }, abs);
        Assert.Equal(new[] { false, true }, esp);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void WithOnScreenSwitchesTheKeysReapplyTheirStateWithoutFlippingIt()
    {
        var ui = MakeMobileUI();
        // The switch states are set before binding because BindInput copies them to the car: ABS
        // is 0 straight afterwards, with no key pressed and no frame run.
        ui._enableABS!._isActive = false;
        ui._enableESP!._isActive = true;
        var car = BareCar("Car", Vector3.Zero);
        BindInput(car);
        Assert.Equal(0f, car.Steer.ABS);

        // Puts the car out of step with its switch, so the key press has something to correct. The
        // key copies the switch's state and brings ABS back to 0; had it flipped the switch, ABS
        // would have stayed at 1.
        car.EnableABS(true);
        Device.Press(B.SwitchABS);
        Frame();
        Assert.Equal(0f, car.Steer.ABS);
        Assert.False(ui._enableABS.Active);

        // A click on the widget does flip the state, and it reaches the car at once without a
        // frame in between.
        ui._enableABS.Click();
        Assert.Equal(1f, car.Steer.ABS);
        ui._enableESP.Click();
        Assert.False(car.EspActive);
    }

    [Fact]
    public void TheResetKeyPutsTheCarBackOnItsSafePoint()
    {
        var car = BareCar("Car", new Vector3(5, 0, 5));
        BindInput(car);
        // The car was never driven, so its safe point is still the place where it was made, lifted
        // by one: (5, 0, 5) becomes (5, 1, 5).
        car.Transform.Position = new Vector3(40, -30, 90);
        Device.Press(B.ResetCar);
        Frame();
        Assert.Equal(new Vector3(5, 1, 5), car.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheResetButtonResetsToTheSafePointOnOneTapAndStandsTheCarUpOnTwo(int taps)
    {
        var ui = MakeMobileUI();
        var car = BareCar("Car", Vector3.Zero);
        BindInput(car);
        var lying = new Vector3(30, 2, 0);
        car.Transform.SetPositionAndRotation(lying, Quat.Euler(0, 45, 90));

        // No frame runs between the clicks, so two of them count as a pair. The 40 frames
        // afterwards leave the button time to settle on a count and the car time to be moved
        // before the check.
        for (var i = 0; i < taps; i++) ui._reset!.Click();
        Frames(40);

        // One tap returns to the safe point, (0, 1, 0). Two taps keep the place where the car lies
        // and only lift it by one, from (30, 2, 0) to (30, 3, 0).
        var expected = taps == 1 ? new Vector3(0, 1, 0) : lying + Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, car.Transform.Position) < 1e-3f, $"at {car.Transform.Position}");
        // Both kinds of reset must also undo the 90 degree tilt: a dot product above 0.999 allows
        // less than 3 degrees from upright.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void TheRepairKeyRepairsTheCarTheInputDrives()
    {
        var other = BareCar("Other", new Vector3(20, 0, 0));
        var car = BareCar("Mine", Vector3.Zero);
        var part = new GameObject("Bumper", car.Transform).AddComponent<DamageableObject>();
        var otherPart = new GameObject("Bumper", other.Transform).AddComponent<DamageableObject>();
        var map = new GameObject("Map").AddComponent<GameController>();
        // The map names the other car as the player's, so a repair that looked up its target
        // there, and not through the input's own car, would mend the wrong bumper.
        map.PlayerCar1 = other;
        BindInput(car);
        part.SetDamage(60f);
        otherPart.SetDamage(60f);

        Device.Press(B.Repair);
        Frame();

        Assert.Equal(1f, part.HealthPercent);
        // The 60 points of damage leave health at 0.4 on the car that must not be touched.
        Assert.Equal(0.4f, otherPart.HealthPercent, 5);
    }

    [Fact]
    public void BindingToNothingLogsAndThePlayerControllerRemovesItself()
    {
        var controller = PlayerController.Create();
        Assert.False(controller.Initialize(null));
        // The refusal is reported by the return value at once, but the controller is checked for
        // removal only after a frame has run.
        Frame();
        Assert.False(controller.IsAlive);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "Error initialize player: Car is null");
    }

    [Fact]
    public void BindingMakesTheInputTheCarsDriverAndUnbindsOnDestroy()
    {
        var car = BareCar("Car", Vector3.Zero);
        var controller = PlayerController.Create();
        Assert.True(controller.Initialize(car));
        var input = controller.GetComponent<UserInput>()!;
        // Binding links both ways and also lists the input in the static UserInput.Inputs. All
        // three have to be undone on destruction, or the car would keep a dead driver and the list
        // a dead entry.
        Assert.Same(car, input.Car);
        Assert.Same(input, car.CarControl);
        Assert.Contains(input, UserInput.Inputs);

        EngineObject.Destroy(controller.GameObject);
        Frame();
        Assert.Null(car.CarControl);
        Assert.DoesNotContain(input, UserInput.Inputs);
    }

    [Fact]
    public void EveryNamedAxisAndButtonHasAKeyAndAPadBindingAndNoKeyServesTwo()
    {
        string[] axes = [B.Vertical, B.Horizontal, B.Pitch];
        string[] buttons = [B.NextGear, B.PrevGear, B.ResetCar, B.HandBrake, B.WheelsStiffness, B.SwitchABS, B.SwitchESP,
            B.SwitchRadio, B.Boost, B.Repair, B.SwitchLights, B.LeftTurn, B.RightTurn, B.AlarmTurn];
        // Comparing whole sequences fixes the order as well, and makes the test fail when a
        // binding is added to the table without being listed here.
        Assert.Equal(axes, B.Axes.Select(a => a.Name));
        Assert.Equal(buttons, B.Buttons.Select(b => b.Name));
        Assert.All(B.Axes, a => Assert.True(a.Negative.Length > 0 && a.Positive.Length > 0 && a.Stick != null));
        Assert.All(B.Buttons, b => Assert.True(b.Keys.Length > 0 && b.PadButtons.Length + b.StickPushes.Length > 0));
        // Axis keys and button keys are pooled before looking for duplicates, because a key used
        // by both would steer and press a button at the same time.
        var keys = B.Axes.SelectMany(a => a.Negative.Concat(a.Positive)).Concat(B.Buttons.SelectMany(b => b.Keys)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var pad = B.Buttons.SelectMany(b => b.PadButtons).ToList();
        Assert.Equal(pad.Count, pad.Distinct().Count());
    }

    /// <summary>What each pad button and stick push does while driving and while a window is open.</summary>
    public static TheoryData<string, string[]> Contexts => new()
    {
        // On the map with nothing open the back button pauses; the pause button too.
        { "driving", B.Buttons.Select(b => b.Name).Concat(["ChangeView", "Pause", "Back"]).ToArray() },
        // A window works on Submit and Back ("Cancel" is Back's other name), and Pause closes the pause window.
        { "menus", ["Submit", "Back", "Pause"] },
    };

    [Theory]
    [MemberData(nameof(Contexts))]
    public void NoPadButtonOrStickPushServesTwoActionsInTheSameContext(string context, string[] actions)
    {
        var bindings = InputBindings.CreateDefault();
        B.Install(bindings);
        // Maps a control, by its text, to the action that claimed it, so pad buttons and stick
        // pushes are checked in one table and a clash can name both actions.
        var owners = new Dictionary<string, string>();
        foreach (var name in actions)
        {
            Assert.True(bindings.TryGetButton(name, out var b), $"{context}: no button {name}");
            foreach (var control in b.PadButtons.Select(p => p.ToString()).Concat(b.StickPushes.Select(p => p.ToString())))
            {
                Assert.False(owners.TryGetValue(control, out var other), $"{context}: {control} is both {other} and {name}");
                owners[control] = name;
            }
        }
        // A stick side that presses a button is read by no axis.
        var sticks = bindings.Axes.Where(a => a.Stick != null).Select(a => a.Stick!.Value).ToHashSet();
        Assert.All(bindings.Buttons.SelectMany(b => b.StickPushes), p => Assert.DoesNotContain(p.Axis, sticks));
    }

    [Theory]
    // right stick x, y: the indicator pressed (L, R or none)
    [InlineData(-0.9f, 0f, "L")]
    [InlineData(0.8f, 0.2f, "R")]
    [InlineData(0.4f, 0f, "")]       // a nudge
    [InlineData(0.7f, -0.9f, "")]    // leaning a bike forward on the diagonal
    public void TheRightStickPushedToASideWorksTheIndicatorOnce_AndThePadsBIsNotAnIndicator(float x, float y, string pressed)
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        // Holds two pad controls that must not work the indicators, and releases them before the
        // stick is moved so that the later result comes from the stick alone.
        Input.Simulate.PadDown(PadButton.B).PadDown(PadButton.RightStick);
        Frame();
        Assert.False(PlayerInputDevice.Current.GetButton(B.LeftTurn) || PlayerInputDevice.Current.GetButton(B.RightTurn));
        Input.Simulate.PadUp(PadButton.B).PadUp(PadButton.RightStick).PadAxis(PadAxis.RightX, x).PadAxis(PadAxis.RightY, y);
        Frame();
        Assert.Equal(pressed == "L", PlayerInputDevice.Current.GetButtonDown(B.LeftTurn));
        Assert.Equal(pressed == "R", PlayerInputDevice.Current.GetButtonDown(B.RightTurn));
        // The stick is still pushed in this second frame; the press must not be reported again, or
        // a held stick would keep toggling the indicator.
        Frame();
        Assert.False(PlayerInputDevice.Current.GetButtonDown(B.LeftTurn) || PlayerInputDevice.Current.GetButtonDown(B.RightTurn));
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, false)]
    [InlineData(Key.None, 1f, 0f, false)]
    [InlineData(Key.Space, 0f, 0f, true)]
    public void TheKeyboardAndPadDriveTheInputThroughTheEngine(Key key, float rightTrigger, float leftTrigger, bool handBrake)
    {
        var device = new EngineInputDevice();
        PlayerInputDevice.Current = device;
        var input = BindInput(BareCar("Car", Vector3.Zero));
        if (key != Key.None) Input.Simulate.KeyDown(key);
        // The pad reports a trigger from -1 at rest to 1 fully pulled, so 0 maps to -1 and 1 to 1.
        // The unused trigger is set too, because a raw 0 would read as half pulled.
        if (rightTrigger != 0f || leftTrigger != 0f)
            Input.Simulate.PadAxis(PadAxis.RightTrigger, rightTrigger * 2f - 1f).PadAxis(PadAxis.LeftTrigger, leftTrigger * 2f - 1f);
        Frames(30);
        Assert.Equal(handBrake, input.HandBrake);
        // The Space row holds no throttle, so its acceleration is 0; the other two rows must reach
        // full throttle by key or by trigger within the 30 frames.
        Assert.Equal(handBrake ? 0f : 1f, input.Acceleration, 2);

        Input.Simulate.KeyDown(Key.LeftShift);
        Frame();
        Assert.True(input.Boost);
    }

    [Fact]
    public void WithTheMobileSwitchTheMouseActsAsAFinger()
    {
        Application.IsMobile = true;
        // Two settings work together: this one makes the simulated mouse arrive as a touch, and
        // the mobile flag makes the input look at touches instead of the mouse button.
        Input.MouseAsTouch = true;
        PlayerInputDevice.Current = new EngineInputDevice();
        var input = BindInput(BareCar("Car", Vector3.Zero));
        Input.Simulate.MouseMove(new Vector2(600, 300)).MouseDown();
        Frame();
        Frame();
        Assert.True(input.ManualCameraRotation);
        // The finger goes from (600, 300) to (620, 290), so the view delta for this frame is (20,
        // -10).
        Input.Simulate.MouseMove(new Vector2(620, 290));
        Frame();
        Assert.Equal(new Vector2(20, -10), input.ViewDelta);
        Input.Simulate.MouseUp();
        Frames(3);
        Assert.False(input.ManualCameraRotation);
    }
}

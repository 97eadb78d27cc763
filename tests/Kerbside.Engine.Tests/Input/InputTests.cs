/*
 * Checks what game code reads from Input when device states are set by hand. Input.Simulate
 * changes the devices, the next Frame turns those changes into that frame's state, and only then
 * do the Get methods show them. Values tied to one frame, such as a key going down, the mouse
 * delta or the wheel, are gone after the following step, while held keys stay until released. The
 * engine and the log capture are global, so every test starts them in the constructor and ends
 * them in Dispose.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Input;

using Input = Kerbside.Engine.Input;

/// <summary>Named axes, buttons, keys, mouse and touches from scripted device states, one frame at a time.</summary>
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// Together with a rate of 3 per second this gives the 0.3 steps in the expected axis values.
    /// </summary>
    private const float Dt = 0.1f;
    /// <summary>
    /// Filled by the log capture while a test runs. Capture begins after startup, so messages from
    /// Initialize are not in the counts.
    /// </summary>
    private readonly List<LogEntry> _log;

    public InputTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        _log = Log.BeginCapture();
    }

    public void Dispose()
    {
        Log.EndCapture();
        EngineLoop.Shutdown();
    }

    private static void Frame() => EngineLoop.Step(Dt);

    /// <summary>
    /// Each step is the keys held during one 0.1 s frame ("-" for none) and the axis value expected after it.
    /// Sensitivity and gravity are 3 per second, so a held key adds 0.3 a frame and a released one loses 0.3.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", "D D D D", "0.3 0.6 0.9 1")]
    [InlineData("Horizontal", "D D - -", "0.3 0.6 0.3 0")]
    [InlineData("Horizontal", "Right Right Left", "0.3 0.6 -0.3")] // snap: the opposite key starts from 0
    [InlineData("Horizontal", "A+D A+D", "0 0")]
    [InlineData("Vertical", "W W S", "0.3 0.6 -0.3")]
    [InlineData("Vertical", "Down Down Down Down -", "-0.3 -0.6 -0.9 -1 -0.7")]
    [InlineData("Pitch", "I K", "0.3 -0.3")]
    public void Key_axes_ramp_by_sensitivity_fall_by_gravity_and_snap(string axis, string script, string expected)
    {
        var steps = script.Split(' ');
        var values = expected.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < steps.Length; i++)
        {
            // A step names the full set of held keys, so the previous set is released first. A key
            // that is released and pressed again before the frame still counts as held, which is
            // why "D D" goes on rising to 0.6.
            Input.Simulate.ReleaseAll();
            if (steps[i] != "-")
                foreach (var k in steps[i].Split('+')) Input.Simulate.KeyDown(Enum.Parse<Key>(k));
            Frame();
            // The ramp stops at 1, so the fourth D gives 1 and not 1.2. Opposite keys held
            // together cancel to 0. After a release the value moves back towards 0 from either
            // side, as in -1 to -0.7.
            Assert.Equal(values[i], Input.GetAxis(axis), 3);
        }
    }

    [Fact]
    public void Raw_axis_is_the_key_direction_at_once()
    {
        Input.Simulate.KeyDown(Key.A);
        Frame();
        // The raw value skips the ramp and is at full deflection in the first frame, when the
        // smoothed one has only reached 0.3.
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);
    }

    [Theory]
    [InlineData(PadAxis.LeftX, 0.1f, "Horizontal", 0f)] // inside the dead zone
    [InlineData(PadAxis.LeftX, 0.5f, "Horizontal", 0.5f)] // sticks are not smoothed
    [InlineData(PadAxis.LeftY, -0.8f, "Vertical", 0.8f)] // pads report up as negative
    [InlineData(PadAxis.RightTrigger, 1f, "Vertical", 1f)]
    [InlineData(PadAxis.LeftTrigger, 1f, "Vertical", -1f)]
    public void Pad_sticks_and_triggers_feed_the_axes(PadAxis padAxis, float value, string axis, float expected)
    {
        // Released triggers rest at −1.
        Input.Simulate.PadAxis(PadAxis.LeftTrigger, -1f).PadAxis(PadAxis.RightTrigger, -1f).PadAxis(padAxis, value);
        Frame();
        // In the trigger rows the tested value was set last and so replaces the rest value. The
        // other trigger stays at -1 and must add nothing, or the result would not be a clean 1 or
        // -1. The stick value 0.5 comes through unchanged, so it is not rescaled for the dead
        // zone.
        Assert.Equal(expected, Input.GetAxis(axis), 3);
        Assert.Equal(expected, Input.GetAxisRaw(axis), 3);
    }

    [Theory]
    [InlineData("HandBrake", Key.Space)]
    [InlineData("NextGear", Key.E)]
    [InlineData("PrevGear", Key.Q)]
    [InlineData("ResetCar", Key.R)]
    [InlineData("Boost", Key.LeftShift)]
    [InlineData("Repair", Key.F)]
    [InlineData("SwitchLights", Key.L)]
    [InlineData("LeftTurn", Key.Z)]
    [InlineData("RightTurn", Key.X)]
    [InlineData("AlarmTurn", Key.H)]
    [InlineData("ChangeView", Key.C)]
    [InlineData("WheelsStiffness", Key.Alpha1)]
    [InlineData("SwitchABS", Key.Alpha2)]
    [InlineData("SwitchESP", Key.Alpha3)]
    [InlineData("SwitchRadio", Key.M)]
    [InlineData("Cancel", Key.Escape)]
    [InlineData("Submit", Key.Return)]
    public void Buttons_report_press_hold_and_release_once_each(string button, Key key)
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // The frames are press, hold, release and idle. Setting the key to held a second time must
        // not count as a new press, so Down is true only in the first frame and Up only in the
        // third.
        foreach (var held in new[] { true, true, false, false })
        {
            Input.Simulate.SetKey(key, held);
            Frame();
            seen.Add((Input.GetButtonDown(button), Input.GetButton(button), Input.GetButtonUp(button)));
        }
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void Pad_buttons_count_as_the_named_button()
    {
        Input.Simulate.PadDown(PadButton.A);
        Frame();
        // The same name answers to Space on the keyboard, so a game asks for the button and need
        // not know the device.
        Assert.True(Input.GetButtonDown("HandBrake"));
        Input.Simulate.PadUp(PadButton.A);
        Frame();
        Assert.True(Input.GetButtonUp("HandBrake"));
    }

    [Fact]
    public void Escape_is_the_back_key_and_never_quits()
    {
        Input.Simulate.KeyDown(Key.Escape);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Escape));
        // Escape is bound to more than one name: the button table above also has it as Cancel.
        Assert.True(Input.GetButtonDown("Back"));
        Assert.False(EngineLoop.QuitRequested);
        Assert.True(EngineLoop.IsRunning);
    }

    [Fact]
    public void Input_seen_in_the_frame_is_readable_in_its_physics_steps_and_updates()
    {
        var probe = new GameObject("Probe").AddComponent<KeyProbe>();
        Input.Simulate.KeyDown(Key.W);
        EngineLoop.Step(0.04f); // two physics steps
        // The pressed state belongs to the whole frame and is not used up by a physics step. A
        // FixedUpdate that acts on GetKeyDown therefore acts twice in this frame, and not at all
        // in a frame without a step.
        Assert.Equal(new[] { true, true }, probe.DownInFixed);
        Assert.Equal(new[] { true }, probe.DownInUpdate);
    }

    /// <summary>
    /// Records what GetKeyDown answers in each callback, one entry per call, so the list lengths
    /// also prove how many steps and updates ran.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<bool> DownInFixed = new();
        public readonly List<bool> DownInUpdate = new();
        protected override void FixedUpdate() => DownInFixed.Add(Input.GetKeyDown(Key.W));
        protected override void Update() => DownInUpdate.Add(Input.GetKeyDown(Key.W));
    }

    [Fact]
    public void Unknown_names_read_as_idle_and_are_logged_once()
    {
        Frame();
        Assert.False(Input.GetButton("Jump"));
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.Equal(0f, Input.GetAxis("Roll"));
        // One error for Jump, though it was asked for through two methods, and one for Roll.
        // Without the once-per-name rule, a wrong name read in Update would fill the log every
        // frame.
        Assert.Equal(2, _log.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(_log, e => e.Message.Contains("\"Jump\""));
    }

    [Fact]
    public void Mouse_position_delta_buttons_and_wheel()
    {
        Input.Simulate.MouseMove(new Vector2(100, 50));
        // Sets the starting position, so that the next delta is measured from (100, 50) and not
        // from wherever the mouse was before.
        Frame();
        Input.Simulate.MouseMove(new Vector2(130, 40)).MouseDown(0).Scroll(2);
        Frame();
        Assert.Equal(new Vector2(130, 40), Input.MousePosition);
        Assert.Equal(new Vector2(30, -10), Input.MouseDelta);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(2f, Input.MouseScrollDelta.Y);
        // The mouse axis is the plain movement of the frame, with no ramp and no scaling by frame
        // time.
        Assert.Equal(30f, Input.GetAxis("Mouse X"));
        // Nothing is simulated before this frame: movement and wheel fall to zero, while the
        // button, not having been released, is still held but no longer newly pressed.
        Frame();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0f, Input.MouseScrollDelta.Y);
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
    }

    /// <summary>Mouse steps: "down x,y", "move x,y", "hold", "up"; expected phase after each ("none" = no touch).</summary>
    [Theory]
    [InlineData("down 100,100|hold|move 120,100|hold|up|hold", "Began|Stationary|Moved|Stationary|Ended|none")]
    [InlineData("down 10,10|up|down 50,50", "Began|Ended|Began")]
    [InlineData("hold|move 5,5", "none|none")]
    public void Mouse_as_touch_goes_through_the_phases(string script, string expected)
    {
        // Has to be on before the press; by default the mouse makes no touches.
        Input.MouseAsTouch = true;
        var phases = expected.Split('|');
        var steps = script.Split('|');
        for (var i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(' ');
            // Only steps with coordinates move the mouse. This comes before the press, so a touch
            // begins at the given point. "hold" matches none of the branches and just lets a frame
            // pass.
            if (parts.Length > 1)
            {
                var xy = parts[1].Split(',').Select(float.Parse).ToArray();
                Input.Simulate.MouseMove(new Vector2(xy[0], xy[1]));
            }
            if (parts[0] == "down") Input.Simulate.MouseDown(0);
            if (parts[0] == "up") Input.Simulate.MouseUp(0);
            Frame();
            // Ended is still listed for one frame and the touch is gone in the next. Moving
            // without a press makes no touch at all.
            if (phases[i] == "none") Assert.Equal(0, Input.TouchCount);
            else
            {
                Assert.Equal(1, Input.TouchCount);
                var t = Input.GetTouch(0);
                // The mouse uses finger 0, also for a second press after a release.
                Assert.Equal(0, t.FingerId);
                Assert.Equal(Enum.Parse<TouchPhase>(phases[i]), t.Phase);
                Assert.Equal(Input.MousePosition, t.Position);
            }
        }
    }

    [Fact]
    public void Moved_touch_reports_its_delta_and_start()
    {
        Input.MouseAsTouch = true;
        Input.Simulate.MouseMove(new Vector2(100, 100)).MouseDown(0);
        Frame();
        Input.Simulate.MouseMove(new Vector2(120, 90));
        Frame();
        var t = Input.GetTouch(0);
        // The delta is measured from the previous frame, while the start position stays where the
        // finger first came down.
        Assert.Equal(new Vector2(20, -10), t.DeltaPosition);
        Assert.Equal(new Vector2(100, 100), t.StartPosition);
    }

    [Fact]
    public void Without_mouse_as_touch_the_mouse_makes_no_touches()
    {
        Input.Simulate.MouseDown(0);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Fingers_are_tracked_by_id()
    {
        Input.Simulate.TouchDown(3, new Vector2(10, 10)).TouchDown(7, new Vector2(500, 300));
        Frame();
        Assert.Equal(new[] { (3, TouchPhase.Began), (7, TouchPhase.Began) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        // Both changes fall in one frame, so a mix-up of list position and finger id would give
        // one finger the other's phase.
        Input.Simulate.TouchUp(3).TouchMove(7, new Vector2(510, 300));
        Frame();
        Assert.Equal(new[] { (3, TouchPhase.Ended), (7, TouchPhase.Moved) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Frame();
        // The lifted finger was listed once as Ended and is now dropped; finger 7 keeps its id
        // although it has become the first entry.
        Assert.Equal(new[] { (7, TouchPhase.Stationary) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
    }
}

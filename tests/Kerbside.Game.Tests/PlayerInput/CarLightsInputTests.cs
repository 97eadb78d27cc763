/*
 * Presses the light and indicator controls through the engine's simulated keyboard and pad and
 * checks the car's CarLighting. LitCar supplies a car with two lamps of each kind, and BindInput
 * connects a UserInput that turns key presses into light changes. Each press needs frames to be
 * noticed, so Tap runs one with the key down and one with it up.
 */
using Kerbside.Engine;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.PlayerInput;

/// <summary>The lights and indicator keys, pressed through the engine's keyboard.</summary>
public sealed class CarLightsInputTests : PlayerInputTest
{
    /// <summary>
    /// Runs after the base constructor, which installs the scripted device, and so replaces it;
    /// Input.Simulate would not reach that one.
    /// </summary>
    public CarLightsInputTests() => PlayerInputDevice.Current = new EngineInputDevice();

    private void Tap(Key key)
    {
        Input.Simulate.KeyDown(key);
        Frame();
        Input.Simulate.KeyUp(key);
        Frame();
    }

    /// <summary>
    /// Checks the state flag and the beam object together, so a lamp that claims to be on while its
    /// beam is inactive fails. All is true for an empty list, so this relies on LitCar having made
    /// lamps of each kind.
    /// </summary>
    private static bool Lit(List<LightObject> lamps) => lamps.All(l => l.LightIsOn && l.LightGO!.ActiveSelf);
    private static bool Dark(List<LightObject> lamps) => lamps.All(l => !l.LightIsOn && !l.LightGO!.ActiveSelf);

    [Theory]
    // keys pressed in turn, then headlights on and which indicators blink
    [InlineData(new[] { Key.L }, true, TurnsStates.Off)]
    [InlineData(new[] { Key.L, Key.L }, false, TurnsStates.Off)]
    [InlineData(new[] { Key.Z }, false, TurnsStates.Left)]
    [InlineData(new[] { Key.X }, false, TurnsStates.Right)]
    [InlineData(new[] { Key.Z, Key.Z }, false, TurnsStates.Off)]
    [InlineData(new[] { Key.Z, Key.X }, false, TurnsStates.Right)]   // the other side takes over
    [InlineData(new[] { Key.X, Key.H }, false, TurnsStates.Alarm)]   // hazards over an indicator
    [InlineData(new[] { Key.H, Key.H }, false, TurnsStates.Off)]
    [InlineData(new[] { Key.L, Key.H, Key.Z }, true, TurnsStates.Left)]
    public void TheKeysWorkTheLights_ASecondPressTurnsThemOff(Key[] keys, bool headlights, TurnsStates turns)
    {
        var (car, lights) = LitCar();
        BindInput(car);
        // For L, H, Z the headlights go on, the hazards start, and the left indicator then
        // replaces the hazards while the headlights stay on.
        foreach (var key in keys) Tap(key);

        Assert.Equal(headlights, lights.MainLightsIsOn);
        Assert.True(headlights ? Lit(lights.MainLights) : Dark(lights.MainLights));
        Assert.Equal(turns, lights.CurrentTurnsState);
        // Looked at within the first half second of blinking: the blinking side is lit, the other dark.
        var left = turns is TurnsStates.Left or TurnsStates.Alarm;
        var right = turns is TurnsStates.Right or TurnsStates.Alarm;
        Assert.True(left ? Lit(lights.LeftTurnLights) : Dark(lights.LeftTurnLights));
        Assert.True(right ? Lit(lights.RightTurnLights) : Dark(lights.RightTurnLights));
        // Light keys must not touch the lamps that belong to braking and reversing.
        Assert.True(Dark(lights.BrakeLights) && Dark(lights.ReverseLights));
    }

    [Fact]
    public void ThePadWorksThemToo_YTheHeadlightsTheRightStickTheIndicatorsTheDPadTheHazards()
    {
        var (car, lights) = LitCar();
        BindInput(car);
        Input.Simulate.PadDown(PadButton.Y);
        Frame();
        // Y is released in the same frame as the stick is pushed, so the headlights must stay on
        // after the button comes up.
        Input.Simulate.PadUp(PadButton.Y).PadAxis(PadAxis.RightX, 0.9f);
        Frame();
        Assert.True(lights.MainLightsIsOn);
        Assert.Equal(TurnsStates.Right, lights.CurrentTurnsState);
        // The stick is centred first, so that only the hazard button acts in this frame.
        Input.Simulate.PadAxis(PadAxis.RightX, 0f).PadDown(PadButton.DPadDown);
        Frame();
        Assert.Equal(TurnsStates.Alarm, lights.CurrentTurnsState);
    }

    [Fact]
    public void AnIndicatorKeyBlinksItsSide()
    {
        var (car, lights) = LitCar();
        BindInput(car);
        Tap(Key.Z);
        var seen = new List<bool>();
        // Samples half a second apart fall in alternating halves of the blink: on, off, on, off.
        // The first is taken just after the key press, inside the first lit half.
        for (var i = 0; i < 4; i++)
        {
            seen.Add(Lit(lights.LeftTurnLights));
            Frames(25); // half a second of 0.02 s frames
        }
        Assert.Equal(new[] { true, false, true, false }, seen);
    }

    [Fact]
    public void WhilePausedTheLightKeysDoNothing()
    {
        var (car, lights) = LitCar();
        BindInput(car);
        // Frames still run with the time scale at 0, so the key presses do arrive and it is the
        // game that must ignore them.
        Time.TimeScale = 0f;
        try
        {
            foreach (var key in new[] { Key.L, Key.Z, Key.X, Key.H }) Tap(key);
            Assert.False(lights.MainLightsIsOn);
            Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        // The same key works once time runs again, which shows that the earlier silence came from
        // the pause and not from a missing binding.
        Tap(Key.L);
        Assert.True(lights.MainLightsIsOn);
    }

    [Fact]
    public void TheLightsKeyKeepsTheOnScreenSwitchShowingTheHeadlights()
    {
        var ui = OnScreenControls.Build();
        var (car, lights) = LitCar();
        BindInput(car);
        // Nothing touches the switch at first, so its change after the key press must come from
        // the car's lights. The click then tests the opposite direction, from switch to lights.
        var toggle = ui.LightsButton!;
        Assert.False(toggle.Active);
        Tap(Key.L);
        Assert.True(lights.MainLightsIsOn && toggle.Active);
        toggle.Click();
        Assert.False(lights.MainLightsIsOn || toggle.Active);
    }
}

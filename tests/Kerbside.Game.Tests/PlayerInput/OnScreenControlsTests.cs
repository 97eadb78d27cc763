/*
 * Presses the built on-screen controls with a scripted pointer, so a test passes only if a control
 * is visible, can be hit and is wired to the car. Centre finds a control by probing the screen
 * with raycasts, and TapOn uses it to press and release there. The tests then read the bound
 * UserInput, the car's lights or the controls themselves. Frames must run between pointer actions,
 * because the interface handles them frame by frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;
using B = Kerbside.Game.Vehicle.PlayerBindings;

namespace Kerbside.Game.Tests.PlayerInput;

/// <summary>The built on-screen controls, pressed through the interface's own pointer.</summary>
public sealed class OnScreenControlsTests : PlayerInputTest
{
    private readonly ScriptedPointer _pointer;

    public OnScreenControlsTests()
    {
        // The base constructor has already run and set this to false, so the mobile setting must
        // be made here, before a test builds the controls.
        Application.IsMobile = true;
        // The cast requires the test engine to have installed a scripted pointer as the
        // interface's pointer source.
        _pointer = (ScriptedPointer)UIModule.Current.PointerSource;
    }

    /// <summary>Screen pixels (top-left origin) of a control's centre.</summary>
    private static Vector2 Centre(Component control)
    {
        // Scans rows from the top in steps of 4 pixels, so the first hit is near the control's top
        // left. A control that is hidden, covered by another or off the screen is not hit, and the
        // method throws.
        for (var y = 0; y < Screen.Height; y += 4)
            for (var x = 0; x < Screen.Width; x += 4)
            {
                var hit = EventSystem.Raycast(new Vector2(x, y));
                // A hit on a direct child, such as a caption or icon, counts as a hit on the
                // control.
                if (hit != null && (hit.GameObject == control.GameObject || hit.Transform.Parent == control.Transform))
                    return FindCentre(control, new Vector2(x, y));
            }
        throw new InvalidOperationException($"{control.Name} is not on screen");
    }

    /// <summary>
    /// Walks right and then down from the first hit for as long as the control is still hit, then
    /// takes the midpoint. A first hit at (100, 40) and a last one at (180, 100) give (140, 70).
    /// </summary>
    private static Vector2 FindCentre(Component control, Vector2 corner)
    {
        var far = corner;
        while (Hits(control, far + new Vector2(4, 0))) far.X += 4;
        while (Hits(control, far + new Vector2(0, 4))) far.Y += 4;
        return (corner + far) / 2;
    }

    private static bool Hits(Component control, Vector2 p)
    {
        var hit = EventSystem.Raycast(p);
        return hit != null && (hit.GameObject == control.GameObject || hit.Transform.Parent == control.Transform);
    }

    [Fact]
    public void HoldingTheOnScreenThrottleDrivesWhateverTheAxisSays()
    {
        var ui = OnScreenControls.Build();
        var input = BindInput(BareCar("Car", Vector3.Zero));
        // Pulls the axis towards braking, so the throttle button has to win over an input that
        // contradicts it.
        Device.SetAxis(B.Vertical, -0.6f);
        Frame();
        var gas = Centre(ui.AccelerometerButton!);

        _pointer.MoveTo(gas);
        _pointer.Press();
        Frames(2);
        Assert.True(MobileUI.AccelerometerButtonPressed);
        Assert.Equal(1f, input.Acceleration);
        // The axis is not discarded: its negative part still arrives as a brake of 0.6 while the
        // button gives full throttle.
        Assert.Equal(0.6f, input.BrakeReverse, 5);

        _pointer.Release();
        Frames(2);
        Assert.False(MobileUI.AccelerometerButtonPressed);
        // With the button released the axis alone decides, and a negative axis gives no
        // acceleration.
        Assert.Equal(0f, input.Acceleration);
    }

    [Fact]
    public void ATouchOnAControlIsOverTheInterfaceAndOneOnTheRoadIsNot()
    {
        var ui = OnScreenControls.Build();
        Frame();
        var device = new EngineInputDevice();
        Assert.True(device.IsOverUserInterface(Centre(ui.BrakeButton!)));
        // The middle of the screen has no control on it, so a touch there belongs to the road.
        Assert.False(device.IsOverUserInterface(new Vector2(Screen.Width / 2f, Screen.Height / 2f)));
    }

    [Fact]
    public void TappingTheOnScreenBoostTurnsBoostOnForItsDuration()
    {
        var ui = OnScreenControls.Build();
        var input = BindInput(BareCar("Car", Vector3.Zero));
        var boost = Centre(ui._enableBoost!);
        _pointer.MoveTo(boost);
        _pointer.Press();
        Frame();
        _pointer.Release();
        Frames(2);
        Assert.True(input.Boost);
        Assert.Equal(0f, ui._enableBoost!._slider!.FillAmount);
        // Converts the duration into 0.02 s frames and adds two, so the check falls just after the
        // boost has ended.
        Frames((int)(OnScreenControls.BoostDuration / 0.02f) + 2);
        Assert.False(input.Boost);
    }

    [Fact]
    public void TheAdvertisementCountdownShowsAndHides()
    {
        var ui = OnScreenControls.Build();
        Frame();
        Assert.False(ui._adAlertParent!.ActiveSelf);
        InterstitialAdsShowTimer.Alert(3);
        Assert.True(ui._adAlertParent.ActiveSelf);
        // The localised "Loading..." without its dots.
        Assert.Equal("Loading 3", ui._adAlert!.Text);
        InterstitialAdsShowTimer.Alert(0);
        Assert.False(ui._adAlertParent.ActiveSelf);
    }

    /// <summary>
    /// Looks up the centre for each tap, since a control may have moved with its panel. The press
    /// lasts one frame, and the release gets two frames to take effect.
    /// </summary>
    private void TapOn(Component control)
    {
        _pointer.MoveTo(Centre(control));
        _pointer.Press();
        Frame();
        _pointer.Release();
        Frames(2);
    }

    [Fact]
    public void TheLightAndIndicatorButtonsWorkTheCarsLights_ASecondTapTurnsThemOff()
    {
        var ui = OnScreenControls.Build();
        var (car, lights) = LitCar();
        BindInput(car);
        // The panel is opened first and given 30 frames (0.6 s) to finish sliding, because Centre
        // finds only controls that are on the screen and the tap point must not move.
        TapOn(ui._switchablePanel!.GetComponent<MobileButtonsPanel>()!.OpenButton!);
        Frames(30);

        TapOn(ui.LightsButton!);
        Assert.True(lights.MainLightsIsOn && ui.LightsButton!.Active);
        Assert.All(lights.MainLights, l => Assert.True(l.LightIsOn));
        TapOn(ui.LeftTurnButton!);
        Assert.Equal(TurnsStates.Left, lights.CurrentTurnsState);
        // The left indicator is still on here, so this tap also shows that the right one replaces
        // it without a tap to switch off the left.
        TapOn(ui.RightTurnButton!);
        Assert.Equal(TurnsStates.Right, lights.CurrentTurnsState);
        TapOn(ui.AlarmButton!);
        Assert.Equal(TurnsStates.Alarm, lights.CurrentTurnsState);
        // Read soon after the tap, while the blinking lamps of both sides are still in their first
        // lit phase.
        Assert.All(lights.LeftTurnLights.Concat(lights.RightTurnLights), l => Assert.True(l.LightIsOn));
        TapOn(ui.AlarmButton!);
        Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        TapOn(ui.LightsButton!);
        Assert.False(lights.MainLightsIsOn || ui.LightsButton!.Active);

        // While paused a tap changes nothing, and the switch keeps showing the headlights.
        Time.TimeScale = 0f;
        try
        {
            // The pointer and its frames work with time stopped, so these taps do reach the
            // buttons; the light state and the switch must both stay as they were.
            TapOn(ui.LightsButton!);
            TapOn(ui.LeftTurnButton!);
            Assert.False(lights.MainLightsIsOn || ui.LightsButton!.Active);
            Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }
}

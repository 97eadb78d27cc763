/*
 * Exercises the on-screen buttons one at a time, then the sliding panel that holds switches, then
 * widgets placed by the real layout builders. Time advances only through Frames, mostly in steps
 * of 0.02 s, so every delay is written as a frame count. Events are collected in lists, which lets
 * a test check their order and number as well as the final state.
 */
using Kerbside.Engine;
using Kerbside.Game.Settings;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.PlayerInput;

public sealed class ButtonTests : PlayerInputTest
{
    [Theory]
    // Two taps 0.3 s apart are one double click; 0.7 s apart two single ones.
    [InlineData(0.3, new[] { 2 })]
    [InlineData(0.7, new[] { 1, 1 })]
    public void ResetButtonTellsSingleFromDoubleTaps(double gap, int[] expected)
    {
        var button = Widget<CountableClicksButton>("Reset");
        var clicks = new List<int>();
        button.Clicked += clicks.Add;

        button.Click();
        // The gap becomes frames: 0.3 / 0.02 = 15 and 0.7 / 0.02 = 35. Rounding keeps a quotient
        // just below a whole number from losing a frame.
        Frames((int)Math.Round(gap / 0.02));
        button.Click();
        // A single click is reported only after the wait for a second one has run out, so 1.2 s
        // pass before the list is checked.
        Frames(60);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void ADoubleTapLocksTheResetButtonForHalfASecond()
    {
        var button = Widget<CountableClicksButton>("Reset");
        var clicks = new List<int>();
        button.Clicked += clicks.Add;
        button.Click();
        button.Click();
        // Ten frames are 0.2 s, so the third click falls inside the half-second lock and must
        // leave no trace, not even a late single click.
        Frames(10);
        button.Click();
        Frames(60);
        Assert.Equal(new[] { 2 }, clicks);

        // By now 1.4 s have passed since the double tap, the lock is over, and a lone click counts
        // as one again.
        button.Click();
        Frames(60);
        Assert.Equal(new[] { 2, 1 }, clicks);
    }

    [Fact]
    public void BoostWorksForItsDurationThenRechargesAndIsUsableAgainAfterBoth()
    {
        var button = Widget<BoostButton>("Boost");
        // Short, known times make the timeline exact: boost runs from 0 to 3 s and recharges from
        // 3 to 13 s.
        button._duration = 3f;
        button._reloadTime = 10f;
        var states = new List<bool>();
        button.onStateChange += states.Add;

        button.Click();
        Assert.True(button.IsOn);
        Assert.Equal(0f, button.SliderValue);
        Frames(100);
        button.Click(); // still working: ignored
        // The clock is now at 160 * 0.02 = 3.2 s, which is 0.2 s into the recharge, so the slider
        // should read about 0.2 / 10 = 0.02.
        Frames(60);
        Assert.False(button.IsOn);
        Assert.InRange(button.SliderValue, 0.01f, 0.04f);
        button.Click(); // recharging: ignored
        Assert.Equal(new[] { true, false }, states);

        // Brings the clock from 3.2 s to 12.9 s, just short of the end at 13 s; the next 0.2 s
        // take it past that point.
        Run(12.9 - 3.2);
        Assert.False(button.Interactable);
        Run(0.2);
        Assert.True(button.Interactable);
        Assert.Equal(1f, button.SliderValue);
        button.Click();
        Assert.Equal(new[] { true, false, true }, states);
    }

    [Fact]
    public void RestoreGivesAFreshCharge()
    {
        var button = Widget<BoostButton>("Boost");
        button.Click();
        Frames(10);
        button.Restore();
        Assert.False(button.IsOn);
        Assert.True(button.Interactable);
        Assert.Equal(1f, button.SliderValue);
        // Ten more seconds show that nothing left over from the interrupted boost switches it back
        // on.
        Frames(500);
        Assert.False(button.IsOn);
    }

    [Theory]
    [InlineData(false, 3, 1, true, 1)]
    [InlineData(false, 3, 3, true, 0)]
    [InlineData(true, 2, 2, true, 0)]
    [InlineData(true, 0, 5, false, 0)]
    public void SwitchesFlipAndCycleTheirLooks(bool initial, int looks, int taps, bool active, int state)
    {
        var button = Widget<SwitchableButton>("Switch");
        button._isActive = initial;
        // With looks = 0 the array is empty, and the button must still flip while _currentState
        // stays 0.
        button._states = Enumerable.Range(0, looks).Select(i => new ButtonState { _text = "look" + i }).ToArray();
        var seen = new List<bool>();
        // Active is read inside the handler, so seen[0] proves that the flip happens before
        // Clicked is raised.
        button.Clicked += () => seen.Add(button.Active);

        for (var i = 0; i < taps; i++) button.Click();

        // Each tap flips Active and moves to the next look, wrapping at the end: 3 taps over 3
        // looks from false give true and look 0.
        Assert.Equal(active, button.Active);
        Assert.Equal(state, button._currentState);
        Assert.Equal(taps, seen.Count);
        Assert.Equal(!initial, seen[0]);
    }

    private void Run(double seconds) => Frames((int)Math.Round(seconds / 0.02));
}

public sealed class MobileButtonsPanelTests : PlayerInputTest
{
    [Fact]
    public void ThePanelSlidesOpenAndClosedAtItsSpeedAndSwapsItsButtons()
    {
        var panel = Widget<MobileButtonsPanel>("Panel");
        panel.CloseY = -300f;
        panel.OpenY = 100f;
        panel.OpenButton = Widget<TapButton>("Open");
        panel.CloseButton = Widget<TapButton>("Close");
        Frame();
        // The first frame places the panel at CloseY without any click and hides the close button.
        Assert.Equal(-300f, panel.AnchoredY);
        Assert.False(panel.CloseButton.GameObject.ActiveSelf);

        panel.OpenButton.Click();
        Frames(10); // 0.2 s at 1000 per second
        Assert.Equal(-100f, panel.AnchoredY, 2);
        Assert.False(panel.OpenButton.GameObject.ActiveSelf);
        // Another 0.4 s could carry the panel 400 units, but only 200 remain, so it must stop at
        // OpenY instead of overshooting.
        Frames(20);
        Assert.Equal(100f, panel.AnchoredY);

        panel.CloseButton.Click();
        Frames(40);
        Assert.Equal(-300f, panel.AnchoredY);
        Assert.True(panel.OpenButton.GameObject.ActiveSelf);
    }
}

public sealed class PlacedWidgetTests : PlayerInputTest
{
    [Fact]
    public void TheFrameRateSwitchBesideTheDialFlipsThePlayersOption_AndAStoredCapSurvivesTheMapStart()
    {
        var options = OptionsController.Instance;
        options.Init("dev0");
        // The cap is stored before the dashboard is built, so the check after the first frame
        // shows that building applies it and does not reset it.
        options.LockFps.Value = true;
        var ui = DashboardLayout.Build(touch: false);
        var fps = ui.GetComponentInChildren<TargetFrameSwitch>(true)!;
        Frame();
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal("Max FPS: 30", fps.CurrentFpsText!.Text);

        fps._button!.OnClick.Invoke();
        Assert.False(options.LockFps.Value);
        Assert.Equal((60, "Max FPS: 60"), (Application.TargetFrameRate, fps.CurrentFpsText.Text));
        fps._button.OnClick.Invoke();
        Assert.True(options.LockFps.Value);
        Assert.Equal(30, Application.TargetFrameRate);
    }

    [Fact]
    public void ThePhonesSwitchPanelStartsSlidUpOutOfSight_AndItsButtonBringsItDown()
    {
        var ui = OnScreenControls.Build();
        var slide = ui._switchablePanel!.GetComponent<MobileButtonsPanel>()!;
        Frame();
        Assert.Equal(OnScreenControls.PanelHiddenY, slide.AnchoredY);
        // One switch on the panel stands for its contents, since AnchoredY alone would not show
        // whether they are really out of view.
        var grip = ui._switchWheelsStiffness!.GetComponent<Kerbside.Engine.UI.RectTransform>()!;
        Frames(2);
        // Screen Y grows downwards from 0 at the top, so a bottom edge at or above 0 means nothing
        // of the switch is visible.
        Assert.True(grip.ScreenRect.YMax <= 0f, $"the switches sit above the screen while closed: {grip.ScreenRect}");

        slide.OpenButton!.Click();
        Frames(30);
        Assert.Equal(0f, slide.AnchoredY);
        Assert.True(grip.ScreenRect.YMin >= 0f, $"and on it once open: {grip.ScreenRect}");
        Assert.True(slide.CloseButton!.GameObject.ActiveSelf);
    }
}

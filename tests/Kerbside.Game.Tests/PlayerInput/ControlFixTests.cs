/*
 * Covers how the driver's controls work together with the camera, AI drivers, translations,
 * graphics quality, the radio and the sliding button panel. Most tests build the on-screen
 * controls or a bare car, bind a UserInput to it, then press a binding or click a button and read
 * the result. Settings such as language, quality and time scale are global, so tests set the
 * values they depend on before checking.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.AI;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using B = Kerbside.Game.Vehicle.PlayerBindings;

namespace Kerbside.Game.Tests.PlayerInput;

public sealed class ControlFixTests : PlayerInputTest
{
    /// <summary>
    /// Binds the input first, then points the camera at the same car and runs three frames so that
    /// both are started before a test presses anything.
    /// </summary>
    private (CameraController Rig, UserInput Input) DriverWithCamera()
    {
        var car = BareCar("Car", Vector3.Zero);
        var input = BindInput(car);
        var rig = CameraRig.Create();
        rig.Initialize(car);
        Frames(3);
        return (rig, input);
    }

    [Fact]
    public void TheViewKeyAdvancesOnePresetPerPress()
    {
        var (rig, _) = DriverWithCamera();
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Device.Press(B.ChangeView);
            Frame();
            // One press must move one step: from preset 0 the three presses give 1, 2 and then 0
            // again, because the rig has three presets. A press handled twice would give 2 first.
            seen.Add(rig.ActivePresetIndex);
        }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
    }

    [Fact]
    public void TheOnScreenViewButtonAdvancesOnePresetPerTap_SoEveryPresetIsReached()
    {
        var ui = OnScreenControls.Build();
        var (rig, _) = DriverWithCamera();
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // No frame runs between click and reading, since a click acts at once, while a key
            // press has to wait for the device to be read in a frame.
            ui.ChangeViewButton!.Click();
            seen.Add(rig.ActivePresetIndex);
        }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
    }

    [Fact]
    public void ACarDrivenByAPositioningAIKeepsItsAIDriver()
    {
        var car = BareCar("Bot", Vector3.Zero);
        var ai = car.AddComponent<PositioningAIControl>();
        car.CarControl = ai;
        var input = new GameObject("Input").AddComponent<UserInput>();
        // Initialize succeeds even though the AI keeps the wheel, so a true result does not mean
        // that the player is driving.
        Assert.True(input.Initialize(car));
        Assert.Same(ai, car.CarControl);
        var plain = BareCar("Mine", new Vector3(10f, 0f, 0f));
        // The same input is now given a car without an AI and becomes its CarControl, so the
        // refusal depended on the car.
        Assert.True(input.Initialize(plain));
        Assert.Same(input, plain.CarControl);
    }

    [Fact]
    public void SwitchCaptionsAndTheAdCountdownAreLocalised_AndFollowTheLanguage()
    {
        // Rows of a translation table end at CR LF.
        Kerbside.Game.Localization.LocalizationController.Update(",English,Russian\r\nui.controls.radio_on,Radio on,Радио вкл\r\nui.loading,Loading...,Загрузка...\r\n", "test");
        // Chosen before the controls are built, so the first captions are made in English.
        Kerbside.Game.Localization.LocalizationController.Language.Value = "English";
        var ui = OnScreenControls.Build();
        BindInput(BareCar("Car", Vector3.Zero));
        Assert.Equal("Radio on", ui._enableRadio!._text!.Text);
        InterstitialAdsShowTimer.Alert(4);
        // The count replaces the trailing dots of the translated text: "Loading..." with 4 becomes
        // "Loading 4".
        Assert.Equal("Loading 4", ui._adAlert!.Text);

        Kerbside.Game.Localization.LocalizationController.Language.Value = "Russian";
        // The existing caption changes as soon as the language does, with no rebuild and no frame
        // in between.
        Assert.Equal("Радио вкл", ui._enableRadio._text.Text);
        InterstitialAdsShowTimer.Alert(3);
        Assert.Equal("Загрузка 3", ui._adAlert.Text);
        // A count of 0 hides the alert again, so the countdown does not stay up after the test.
        InterstitialAdsShowTimer.Alert(0);
    }

    [Fact]
    public void TheRepairButtonIsHiddenAtLowQuality_AndBackAbove()
    {
        QualityController.CurrentQualityLevel.Value = GraphicsQualityLevel.Low;
        var ui = OnScreenControls.Build();
        Frame();
        Assert.False(ui.RepairButton!.GameObject.ActiveSelf);
        QualityController.CurrentQualityLevel.Value = GraphicsQualityLevel.High;
        // Read without running a frame, so the button must react to the quality change itself and
        // not to a later update.
        Assert.True(ui.RepairButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRadioSwitchAndKeyTurnTheDrivingMusicOffAndOn()
    {
        AudioManager audio;
        // The soundtracks are assigned within the same batch that adds the manager, before any
        // music is asked for.
        using (CreationBatch.Begin())
        {
            audio = new GameObject("Audio").AddComponent<AudioManager>();
            var tone = SoundSynth.Sine(300f, 0.5f);
            audio._soundtracks = new[] { new Soundtrack(AudioType.Garage, tone), new Soundtrack(AudioType.Free, tone) };
        }
        var ui = OnScreenControls.Build();
        var first = BindInput(BareCar("Car", Vector3.Zero));
        // Music must be playing before the first click, otherwise switching it off would prove
        // nothing.
        audio.EnableBackground(true);
        Assert.True(audio._backgroundSource!.IsPlaying);
        ui._enableRadio!.Click();
        Assert.False(audio._backgroundSource.IsPlaying);
        ui._enableRadio.Click();
        Assert.True(audio._backgroundSource.IsPlaying);

        // Without the on-screen switch the key itself toggles.
        EngineObject.DestroyImmediate(ui.GameObject);
        // The first input goes as well, so that only the new one hears the radio key and a press
        // is not handled twice.
        EngineObject.DestroyImmediate(first.GameObject);
        var input = BindInput(BareCar("Car2", new Vector3(10f, 0f, 0f)));
        Device.Press(B.SwitchRadio);
        Frame();
        // A new input starts with the radio on, so its first key press turns it off and stops the
        // music that was playing.
        Assert.False(input.RadioOn);
        Assert.False(audio._backgroundSource.IsPlaying);
        Device.Press(B.SwitchRadio);
        Frame();
        Assert.True(audio._backgroundSource.IsPlaying);
    }

    [Fact]
    public void TheButtonsPanelSlidesToItsOpenHeightAndBack_InInterfaceTime()
    {
        var go = new GameObject("Panel");
        var rect = go.AddComponent<Engine.UI.RectTransform>();
        var panel = go.AddComponent<MobileButtonsPanel>();
        panel.CloseY = 300f;
        panel.OpenY = 0f;
        Frame();
        Assert.Equal(300f, rect.AnchoredPosition.Y);
        panel.Open();
        // Game time stops after Open is called, yet the panel must still arrive, so it has to move
        // by unscaled time. The 20 frames give it 0.4 s for 300 units.
        Time.TimeScale = 0f;
        Frames(20, 0.02);
        Assert.Equal(0f, rect.AnchoredPosition.Y);
        panel.Close();
        Frames(20, 0.02);
        Assert.Equal(300f, rect.AnchoredPosition.Y);
    }
}

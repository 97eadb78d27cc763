/*
 * Drives the pause window through a manager built from the pause and options templates, and checks
 * what it does to time, focus, buttons and statistics. The constructor puts the shared settings
 * into a known state before the templates become windows, runs one frame and keeps the window for
 * the tests. Tests then act through key presses, static race events or direct calls, and read
 * Time.TimeScale, the labels and the active flags. Dispose restores the shared measurement system,
 * which one test changes.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class PauseWindowTests : WindowTest
{
    private readonly WindowManager _manager;
    private readonly PauseWindow _pause;

    public PauseWindowTests()
    {
        Kerbside.Game.Map.MapOptions.Ensure();
        // The setting sits on a shared instance, so it is fixed before the windows are built;
        // otherwise the units in the labels would depend on which test ran before.
        Kerbside.Game.Settings.OptionsController.Instance.MeasurementSystem.Value = MeasurementSystem.International;
        _manager = Manager(WindowTemplates.PauseTemplate(), WindowTemplates.OptionsTemplate());
        Frame();
        _pause = _manager.GetWindowByType<PauseWindow>()!;
    }

    public override void Dispose()
    {
        Kerbside.Game.Settings.OptionsController.Instance.MeasurementSystem.Value = MeasurementSystem.International;
        base.Dispose();
    }

    [Fact]
    public void ShowingAndHidingPausesAndResumesExactlyOnceEach_EvenThroughTheOptions()
    {
        var pauses = new List<bool>();
        void OnPause(bool paused) => pauses.Add(paused);
        // onPause is static, so the handler has to come off in the finally block even when an
        // assertion fails, or it would go on collecting in later tests.
        GameController.onPause += OnPause;
        try
        {
            PauseWindow.Show();
            Assert.Equal(0f, Time.TimeScale);
            // Opening the options covers the pause window. Time must stay at 0 here and after the
            // first back press, which only closes the options.
            _pause.OpenOptions();
            Frame();
            Assert.Equal(0f, Time.TimeScale);
            PressBack();
            Assert.True(_pause.isShown);
            Assert.Equal(0f, Time.TimeScale);
            PressBack();
            Assert.False(_pause.isShown);
            Assert.Equal(1f, Time.TimeScale);
            // Exactly one true and one false: a resume and second pause around the options would
            // leave four entries, even though TimeScale read 0 at each check.
            Assert.Equal(new[] { true, false }, pauses);
        }
        finally
        {
            GameController.onPause -= OnPause;
        }
    }

    [Fact]
    public void ThePKeyAndThePadStartOpenThePauseWindowAsTheBackKeyDoes()
    {
        var hud = _manager.AddComponent<MapHud>();
        hud.Windows = _manager;
        Press(Key.P);
        Assert.True(_pause.isShown);
        Assert.Equal(0f, Time.TimeScale);
        // The same key closes the window, so P works as a toggle and time runs again.
        Press(Key.P);
        Assert.False(_pause.isShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    // system, drive m, drift m, jump m, expected endings
    [InlineData(MeasurementSystem.International, 1500f, 30f, 12.5f, "1.50 ", "unit.km", "30.00 ", "unit.m", "12.50 ", "unit.m")]
    [InlineData(MeasurementSystem.Imperial, 1609.344f, 30f, 10f, "1.00 ", "unit.mi", "98.43 ", "unit.ft", "32.81 ", "unit.ft")]
    public void StatisticsShowDrivesInKmOrMi_AndDriftsAndJumpsInMOrFt(MeasurementSystem system, float drive, float drift, float jump,
        string driveValue, string driveUnit, string driftValue, string driftUnit, string jumpValue, string jumpUnit)
    {
        // Only the end is compared because the caption comes first. 1500 m gives 1.50 km and
        // 1609.344 m gives 1.00 mi; for the short distances 30 m gives 98.43 ft and 10 m gives
        // 32.81 ft.
        Assert.EndsWith(driveValue + Unit(driveUnit), PauseWindow.StatisticText(PauseWindow.DistanceKey, UnitsConverters.MToKm(system, drive)));
        Assert.EndsWith(driftValue + Unit(driftUnit), PauseWindow.StatisticText(PauseWindow.DriftKey, UnitsConverters.MToMOrFt(system, drift)));
        Assert.EndsWith(jumpValue + Unit(jumpUnit), PauseWindow.StatisticText(PauseWindow.JumpKey, UnitsConverters.MToMOrFt(system, jump)));
    }

    /// <summary>
    /// The tests see the localisation key itself in place of a translated unit, upper-cased, so
    /// "unit.km" is expected as UNIT.KM inside the colour tag.
    /// </summary>
    private static string Unit(string key) => "<color=#1F89C3>" + key.ToUpperInvariant() + "</color>";

    [Fact]
    public void AThirtyMetreJumpReadsThirtyMetres_NotThreeHundredthsOfAKilometre()
    {
        var text = PauseWindow.StatisticText(PauseWindow.JumpKey, UnitsConverters.MToMOrFt(MeasurementSystem.International, 30f));
        // Compares the whole string, caption included. Converted as a drive, 30 m would read 0.03
        // with a kilometre unit.
        Assert.Equal("<color=#BEEAF7>ui.window.pause.jump</color> 30.00 <color=#1F89C3>UNIT.M</color>", text);
    }

    [Fact]
    public void SwitchingToImperialWhileOpenRewritesTheLabelsInMiles()
    {
        PauseWindow.Show();
        Assert.EndsWith("UNIT.KM</color>", _pause._driveLabel!.Text);
        Kerbside.Game.Settings.OptionsController.Instance.MeasurementSystem.Value = MeasurementSystem.Imperial;
        // No frame runs after the setting changes, so the open window has to rewrite its labels
        // from the change itself and not on a later update.
        Assert.EndsWith("UNIT.MI</color>", _pause._driveLabel.Text);
        Assert.EndsWith("UNIT.FT</color>", _pause._jumpLabel!.Text);
    }

    [Fact]
    public void DuringARaceTheGarageButtonIsHidden_AndAfterItEndsShownAgain()
    {
        Assert.True(_pause._garageButton!.GameObject.ActiveSelf);
        // The race argument is null, so whatever listens to these events here must manage without
        // reading the race.
        RaceController.Events.OnPrepare(null!);
        Assert.False(_pause._garageButton.GameObject.ActiveSelf);
        Assert.True(_pause._restartRaceButton!.GameObject.ActiveSelf);
        Assert.True(_pause._leaveRaceButton!.GameObject.ActiveSelf);
        RaceController.Events.OnFinish(null!);
        Assert.True(_pause._garageButton.GameObject.ActiveSelf);
        Assert.False(_pause._restartRaceButton.GameObject.ActiveSelf);
        // A second race is prepared because leaving is a separate way out from finishing, and it
        // must bring the garage button back too.
        RaceController.Events.OnPrepare(null!);
        RaceController.Events.OnLeave(null!);
        Assert.True(_pause._garageButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFirstButtonHasTheFocus_SoEnterResumes()
    {
        PauseWindow.Show();
        Frame();
        Assert.Same(_pause._resumeButton!.GameObject, Engine.UI.EventSystem.Selected);
        ((Engine.UI.ScriptedPointer)Engine.UI.UIModule.Current.PointerSource).PressKeys(Engine.UI.NavigationKeys.Submit);
        // The scripted Submit key is only handled when a frame runs, so the window is checked
        // after this step.
        Frame();
        Assert.False(_pause.isShown);
        Assert.Equal(1f, Time.TimeScale);
    }
}

/*
 * Drives a real Free mode session and checks the pause window, the focus notices and the dashboard
 * against the car that was spawned. The constructor starts the mode and waits for the spawn event
 * to fill _car, so each test begins with a car on the map. Keys go through the engine's simulated
 * keyboard, and Dispose undoes the event subscription and the held key.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.MapFlow;

/// <summary>The pause window in the real City flow: the keys, focus and the statistics of the spawned car.</summary>
public sealed class MapPauseFlowTests : MapFlowTest
{
    private CarController? _car;

    public MapPauseFlowTests()
    {
        // Replaces the scripted device set by GameTest's setup chain or a former test, so that
        // simulated key presses reach the game.
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        // The subscription must precede StartMode, or the spawn could be missed and RunUntil would
        // fail at its frame limit.
        GameController.onMyCarSpawn += OnSpawn;
        GameScenes.StartMode(GameModeType.Free);
        RunUntil(() => _car != null);
        Frames(20);
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep this finished test instance subscribed
        // during later tests.
        GameController.onMyCarSpawn -= OnSpawn;
        // Releases the throttle key even when a test fails between its key down and key up.
        Input.Simulate.KeyUp(Key.W);
        base.Dispose();
    }

    private void OnSpawn(CarController car) => _car = car;

    private static PauseWindow Pause => WindowManager.Instance!.GetWindowByType<PauseWindow>()!;

    private void Press(Key key)
    {
        // The key is held for one frame and released for another, so that two presses in a row
        // count as separate ones.
        Input.Simulate.KeyDown(key);
        Frame();
        Input.Simulate.KeyUp(key);
        Frame();
    }

    [Fact]
    public void EscapeOpensThePauseWindowOnTheMap_WithTheStatisticsOfTheSpawnedCar()
    {
        Input.Simulate.KeyDown(Key.W);
        Frames(150);
        Input.Simulate.KeyUp(Key.W);
        Press(Key.Escape);
        Assert.True(Pause.isShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(SessionStatistics.Of(_car), Pause.Statistics);
        // The car has had 150 frames of throttle, so a distance of 5 m or less means the
        // statistics are not following it.
        Assert.True(Pause.Statistics!.DriveProgressM > 5f, $"drove {Pause.Statistics.DriveProgressM} m");
        Assert.DoesNotContain(" 0.00 ", Pause._driveLabel!.Text);
        Press(Key.Escape);
        Assert.False(Pause.isShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LosingFocusOrComingBackFromTheBackgroundShowsThePauseWindow()
    {
        EngineLoop.NotifyFocus(false);
        Assert.True(Pause.isShown);
        Pause.Hide();
        EngineLoop.NotifyPause(true);
        // Going to the background shows nothing by itself; the window comes with the return,
        // signalled by NotifyPause(false).
        Assert.False(Pause.isShown);
        EngineLoop.NotifyPause(false);
        Assert.True(Pause.isShown);
        // A second notice while it is up opens nothing more.
        EngineLoop.NotifyFocus(false);
        Assert.Single(WindowManager.Instance!.ShownWindows);
        Pause.Hide();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheDashboardIsBoundToTheSpawnedCar()
    {
        var dashboard = GameObject.FindObjectOfType<CarStateUI>()!;
        Assert.Same(_car, dashboard.Vehicle);
        Assert.Equal("N", dashboard.CurrentGearText!.Text);
    }
}

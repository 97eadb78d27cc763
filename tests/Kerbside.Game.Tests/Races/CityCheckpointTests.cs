/*
 * Runs the real city scene in free mode and checks how its checkpoints are laid out and how a
 * collected one survives a reload. The constructor registers the scenes and subscribes to the
 * static onMyCarSpawn event; StartInCity then starts the mode and waits until OnSpawn has put a
 * car in _spawned. Dispose unsubscribes before the session is reset, because a static event would
 * otherwise keep calling into a finished test. Placement and progress are read from the live
 * CheckPointManager, and the saved completion flag from Prefs.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.MapFlow;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Races;

/// <summary>The City entered through the real mode flow, with its authored checkpoints.</summary>
public sealed class CityCheckpointTests : MapFlowTest
{
    private readonly List<CarController> _spawned = new();

    public CityCheckpointTests()
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        GameController.onMyCarSpawn += OnSpawn;
    }

    public override void Dispose()
    {
        GameController.onMyCarSpawn -= OnSpawn;
        GameSession.Reset();
        base.Dispose();
    }

    private void OnSpawn(CarController car) => _spawned.Add(car);

    /// <summary>
    /// Clearing the list first makes a second call in the same test wait for the new car; otherwise
    /// the old entry would end the wait at once and be returned. Two more frames run before the
    /// caller reads anything.
    /// </summary>
    private CarController StartInCity()
    {
        _spawned.Clear();
        GameScenes.StartMode(GameModeType.Free);
        RunUntil(() => _spawned.Count > 0);
        Frames(2);
        return _spawned[0];
    }

    /// <summary>
    /// Looked up on each access because loading the city again builds new checkpoints, so a stored
    /// manager could belong to the earlier load.
    /// </summary>
    private static CheckPointManager Manager => GameObject.FindObjectsOfType<CheckPointManager>()[0];

    [Fact]
    public void TheCityPlacesItsThreeCurrencyOneJumpAndOneSpeedCheckpointWithSigns()
    {
        var car = StartInCity();
        var points = Manager.checkPoints;

        Assert.Equal(3, points.OfType<CurrencyCheckPoint>().Count());
        var jump = Assert.Single(points.OfType<JumpCheckPoint>());
        var speed = Assert.Single(points.OfType<SpeedCheckPoint>());
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, points.Select(p => p.Id).Order());
        Assert.All(points, p => Assert.Equal($"CheckPoint_{p.Id}_City_Free", p.PrefsKey));
        Assert.All(points, p => Assert.True(p.GameObject.ActiveInHierarchy));
        Assert.All(points, p => Assert.Equal(CanvasRenderMode.WorldSpace, p.GetComponentInChildren<Canvas>()!.RenderMode));
        // Unit names come through the text look-up, whichever table is plugged in.
        Assert.Equal($"<color=#1F89C3><size=4>50 {RaceLocale.Get("unit.m")}</size></color>", jump.thresholdTexts[0].Text);
        Assert.Equal($"<color=#1F89C3><size=4>150 {RaceLocale.Get("unit.kph")}</size></color>", speed.thresholdTexts[0].Text);
        Assert.Equal(0, Manager.ProgressPercent);
        Assert.IsType<FlightController>(Assert.IsType<MyBehaviour>(car.CarBehaviour).FlightController);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void ACollectedCheckpointPaysAndStaysOffAfterTheCityIsLoadedAgain()
    {
        var car = StartInCity();
        var soft = BankAccount.GetBalance(CurrencyType.Soft);
        var first = Manager.checkPoints.Single(p => p.Id == 1);
        car.RB.Teleport(first.Transform.Position, Quaternion.Identity);
        Frames(3);

        Assert.Equal(soft + GameData.Instance.CheckPointRewardSoft, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.True(Prefs.GetBool("CheckPoint_1_City_Free"));
        Assert.False(first.GameObject.ActiveSelf);
        // One of the five checkpoints is done, and 1 / 5 gives 20 percent.
        Assert.Equal(20, Manager.ProgressPercent);

        StartInCity();
        var again = Manager.checkPoints.Single(p => p.Id == 1);
        // A different object shows that the scene was rebuilt, so the completed state below has to
        // come from what was saved.
        Assert.NotSame(first, again);
        Assert.True(again.IsCompleted);
        Assert.False(again.GameObject.ActiveSelf);
        Assert.Equal(1, Manager.completedPoints);
        Assert.Equal(20, Manager.ProgressPercent);
        Assert.All(Manager.checkPoints.Where(p => p.Id != 1), p => Assert.True(p.GameObject.ActiveSelf));
    }
}

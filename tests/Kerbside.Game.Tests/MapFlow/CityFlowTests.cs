/*
 * Runs the registered game scenes from mode start to a driven car, to check that loader, City,
 * spawn, physics and death zones work together. The constructor subscribes before any scene loads,
 * because the loader and the spawn are seen only through their events. StartInCity then steps
 * frames until the spawn handler has stored a car, and each test drives or moves that car. Dispose
 * removes the static spawn handler before the session is reset.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Economy;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.MapFlow;

/// <summary>The real flow of the executable: a mode started into the City behind the loading screen.</summary>
public sealed class CityFlowTests : MapFlowTest
{
    private readonly List<string> _loaded = new();
    private readonly List<CarController> _spawned = new();
    private readonly List<Vector3> _spawnedAt = new();
    private readonly List<string> _labelBeforeCity = new();
    /// <summary>
    /// Stays null until a car spawns, so a missing spawn fails the assertion as well as a late
    /// controller does.
    /// </summary>
    private bool? _controllerBeforeStart;
    private LevelLoader? _loader;

    public CityFlowTests()
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        SceneManager.SceneLoaded += OnSceneLoaded;
        GameController.onMyCarSpawn += OnSpawn;
    }

    public override void Dispose()
    {
        GameController.onMyCarSpawn -= OnSpawn;
        GameSession.Reset();
        base.Dispose();
    }

    // The car spawns when the map controller starts; the mode controller must be there already.
    private void OnSpawn(CarController car)
    {
        _controllerBeforeStart = BattleData.CurrentModeController != null;
        _spawned.Add(car);
        // The position is copied as a value at the moment of the event, before physics moves the
        // car, so the exact spawn point can still be checked many frames later.
        _spawnedAt.Add(car.Transform.Position);
    }

    private void OnSceneLoaded(Scene scene)
    {
        _loaded.Add(scene.Name);
        if (scene.Name == LevelLoader.SceneName)
        {
            // The loader exists only once its own scene has loaded, so this is the place to
            // subscribe to Shown. Labels are kept only until the City is active, which leaves the
            // final 100% out of the list.
            _loader = GameObject.FindObjectsOfType<LevelLoader>()[0];
            _loader.Shown += l =>
            {
                if (SceneManager.ActiveScene.Name != BattleData.CitySceneName) _labelBeforeCity.Add(l.loadingPercentages!.Text);
            };
        }
    }

    private CarController StartInCity()
    {
        GameScenes.StartMode(GameModeType.Free);
        RunUntil(() => _spawned.Count > 0);
        return _spawned[0];
    }

    /// <summary>
    /// Read it only after the City has started, since it goes through the map's GameController.
    /// </summary>
    private static Transform SpawnPoint => GameController.Instance!.spawnPoint!;

    [Fact]
    public void FreeModeLoadsTheLoaderThenTheCityAndSpawnsTheCarAtTheSpawnPointOnce()
    {
        var car = StartInCity();
        Frames(100);

        Assert.Equal(new[] { LevelLoader.SceneName, BattleData.CitySceneName }, _loaded);
        Assert.NotEmpty(_labelBeforeCity);
        Assert.All(_labelBeforeCity, text => Assert.InRange(int.Parse(text.TrimEnd('%')), 0, 98));
        Assert.Equal("100%", _loader!.loadingPercentages!.Text);
        Assert.False(_loader.IsAlive);

        Assert.Single(_spawned);
        Assert.Equal(CityScene.SpawnPointName, SpawnPoint.Name);
        Assert.True(Vector3.Distance(SpawnPoint.Position, _spawnedAt[0]) < 1e-3f);
        Assert.True(_controllerBeforeStart);
        Assert.Same(car.Transform, TrafficController.Instance.player);
        Assert.True(car.IsMyCar);
        Assert.IsType<UserInput>(car.CarControl);
        Assert.True(BattleData.IsInBattle);
    }

    [Fact]
    public void HeldThrottleDrivesTheCarThirtyMetresDownTheStreetInFiveSeconds()
    {
        var car = StartInCity();
        Frames(50); // settle on the suspension
        var start = car.Transform.Position;
        var forward = SpawnPoint.Forward;

        Input.Simulate.KeyDown(Key.W);
        Frames(250); // 5 s of game time

        // Projecting the movement on the spawn direction gives the distance down the street; what
        // remains without that part is the drift, height included. Moving 40 m ahead and 1 m aside
        // gives 40 and 1.
        var travelled = Vector3.Dot(car.Transform.Position - start, forward);
        Assert.True(travelled >= 30f, $"only {travelled:f1} m");
        var sideways = Vector3.Distance(car.Transform.Position - start, forward * travelled);
        Assert.True(sideways < 3f, $"drifted {sideways:f1} m off the line");
    }

    [Fact]
    public void FallingIntoADeathZoneResetsTheCar()
    {
        var car = StartInCity();
        Frames(100);
        var zone = GameObject.FindObjectsOfType<DeathZoneTrigger>().OrderBy(z => z.Transform.Position.Y).First();
        var resets = 0;
        car.VehicleEvents.onReset += () => resets++;

        // Starting 10 m above the centre of the lowest zone lets the car fall in.
        car.RB.Teleport(zone.Transform.Position + new Vector3(0f, 10f, 0f), Quaternion.Identity);
        RunUntil(() => resets > 0, limit: 500);
        // Two more seconds would reveal a repeated reset, and let the car settle near the spawn
        // point.
        Frames(100);

        Assert.Equal(1, resets);
        Assert.True(Vector3.Distance(SpawnPoint.Position, car.Transform.Position) < 3f, $"the car is at {car.Transform.Position}");
    }

    [Fact]
    public void TheTestModeTimesTheRunUpToFiftyKilometresAnHour()
    {
        GameScenes.StartMode(GameModeType.Test);
        RunUntil(() => _spawned.Count > 0);
        var car = _spawned[0];
        Assert.NotNull(car.GetComponent<VelocityTimer>());
        Frames(50);

        Input.Simulate.KeyDown(Key.W);
        // The target lies above 50.25, the upper bound checked below, so the 50 mark has been
        // passed when the log is read.
        RunUntil(() => car.SpeedInKph > 52f, limit: 1000);

        Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message == "start timer");
        // A mark is an info message that starts with a four-decimal number and two dashes. Parsing
        // with the invariant culture keeps the point as decimal sign whatever the machine's
        // language.
        var marks = Logged.Where(e => e.Level == LogLevel.Info && System.Text.RegularExpressions.Regex.IsMatch(e.Message, @"^\d+\.\d{4} -- ")).ToList();
        Assert.NotEmpty(marks);
        Assert.All(marks, e => Assert.InRange(float.Parse(e.Message.Split(" -- ")[0], System.Globalization.CultureInfo.InvariantCulture), 49.75f, 50.25f));
    }
}

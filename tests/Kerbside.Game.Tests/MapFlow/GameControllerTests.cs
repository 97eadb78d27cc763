/*
 * Tests GameController on a small map in place of the City: spawning, pausing, time scale, leaving
 * and switching cars. The constructor registers that map under the City's name and subscribes to
 * the static events, so this must happen before StartFree begins a mode. StartFree steps frames
 * until a car has spawned and returns the map's controller, on which each test then acts. Handlers
 * fill the lists that the assertions read. Dispose takes the handlers off again and restores the
 * global time scale, platform flag and input device, which would otherwise carry over to the next
 * test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Economy;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.MapFlow;

/// <summary>Notes, when the map's objects start, whether the mode controller already existed.</summary>
internal sealed class StartProbe : Component
{
    /// <summary>
    /// Static because the map builder creates the probe and no test holds it. The constructor of
    /// the tests sets it to null, so a value from an earlier test cannot satisfy the assertion.
    /// </summary>
    public static bool? ModeControllerAtStart;
    protected override void Start() => ModeControllerAtStart = BattleData.CurrentModeController != null;
}

public sealed class GameControllerTests : MapFlowTest
{
    private static readonly Vector3 SpawnPosition = new(12f, 0.5f, -30f);
    private readonly List<CarController> _spawned = new();
    private readonly List<Vector3> _spawnedAt = new();
    private readonly List<bool> _paused = new();
    private int _exits;

    public GameControllerTests()
    {
        PlayerInputDevice.Current = new ScriptedPlayerInput();
        StartProbe.ModeControllerAtStart = null;
        // Registration is global and outlives a single test, so it is done only when it has not
        // been done before.
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        SceneManager.Register(BattleData.CitySceneName, MapScene.Playable(BuildMap));
        GameController.onMyCarSpawn += _spawned.Add;
        GameController.onMyCarSpawn += OnSpawn;
        GameController.onPause += _paused.Add;
        GameController.onGameExit += OnExit;
    }

    public override void Dispose()
    {
        GameController.onMyCarSpawn -= _spawned.Add;
        GameController.onMyCarSpawn -= OnSpawn;
        GameController.onPause -= _paused.Add;
        GameController.onGameExit -= OnExit;
        Time.TimeScale = 1f;
        Application.IsMobile = false;
        PlayerInputDevice.Current = new EngineInputDevice();
        GameSession.Reset();
        base.Dispose();
    }

    private void OnExit() => _exits++;
    private void OnSpawn(CarController car) => _spawnedAt.Add(car.Transform.Position);

    /// <summary>
    /// Kinematic, so a parked car stays where the map puts it and does not fall or get pushed
    /// during the test.
    /// </summary>
    private static GameObject BareCarObject(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<CarController>();
        return go;
    }

    private static GameObject BuildMap()
    {
        var root = new GameObject("TestMap");
        var ground = new GameObject("Ground", root.Transform) { Layer = Layers.Road };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
        var spawn = new GameObject(MapScene.SpawnPointName, root.Transform);
        // The ground box is 2 m high and centred at -1, so its surface is at 0 and the car spawns
        // half a metre above it, turned by 90 degrees.
        spawn.Transform.SetPositionAndRotation(SpawnPosition, Quat.Euler(0, 90, 0));
        foreach (var name in new[] { "Parked_A", "Parked_B" })
        {
            var car = BareCarObject(name);
            car.Transform.SetParent(root.Transform, false);
        }
        root.AddComponent<StartProbe>();
        return root;
    }

    private GameController StartFree()
    {
        BattleData.StartGameMode(GameModeType.Free);
        RunUntil(() => _spawned.Count > 0);
        return GameController.Instance!;
    }

    [Fact]
    public void StartingFreeModeSpawnsTheCurrentCarAtTheSpawnPointOnceAfterTheModeControllerWasMade()
    {
        var map = StartFree();
        Frames(100);

        var car = Assert.Single(_spawned);
        Assert.Same(car, map.PlayerCar1);
        Assert.True(car.IsMyCar);
        Assert.NotNull(car.RaceMember);
        // The position noted in the event must match the spawn point closely. The one read after
        // 100 frames gets 1.5 m of room, because the car has dropped onto its suspension by then.
        Assert.True(Vector3.Distance(SpawnPosition, Assert.Single(_spawnedAt)) < 1e-3f);
        Assert.True(Vector3.Distance(SpawnPosition, car.Transform.Position) < 1.5f, $"the car moved to {car.Transform.Position}");
        Assert.True(StartProbe.ModeControllerAtStart);
        Assert.IsType<FreeModeController>(BattleData.CurrentModeController);
        Assert.Same(car.Transform, TrafficController.Instance.player);
        Assert.Same(BattleData.CurrentModeData.TrafficData, TrafficController.Instance.data);
        // The traffic system must be set up exactly once for each map; a second Init would show
        // here as 2.
        Assert.Equal(1, TrafficController.Instance.InitCount);
        Assert.Equal(0, TrafficController.Instance.Density);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        Assert.Equal("PlayerController_" + car.Name, map.Player1!.Name);
        Assert.Contains(Logged, e => e.Message == "Player for " + car.Name + " is initialized");
        var input = Assert.IsType<UserInput>(car.CarControl);
        var player = Assert.IsType<PlayerController>(map.Player1);
        Assert.Same(player.GameObject, input.GameObject);
        // The input first, then the dashboard, both bound to the spawned car.
        Assert.Equal(2, player.InitializeObjects.Count);
        Assert.Same(input, player.InitializeObjects[0]);
        Assert.Same(car, Assert.IsType<CarStateUI>(player.InitializeObjects[1]).Vehicle);
        // The player is made from the template, which must itself stay unused so that another can
        // be made from it.
        Assert.NotSame(map.playerControllerTemplate!.GameObject, player.GameObject);
        // The spawned car is not in this list, which holds just the cars placed in the scene; car
        // switching relies on that.
        Assert.Equal(new[] { "Parked_A", "Parked_B" }, map.allCars.Select(c => c!.Name));
    }

    [Fact]
    public void TheTestModeTimesThePlayersCar()
    {
        BattleData.StartGameMode(GameModeType.Test);
        RunUntil(() => _spawned.Count > 0);
        Assert.NotNull(_spawned[0].GetComponent<VelocityTimer>());
        Assert.IsType<TestModeController>(BattleData.CurrentModeController);
    }

    [Fact]
    public void PausingTwiceStopsTimeAndUnpausingRestoresExactlyOne()
    {
        var map = StartFree();
        map.ChangeTimeScale(0.5f);
        // ChangeTimeScale adds to the current scale: 1 + 0.5 = 1.5. The pause does not remember
        // this value, so the end of the pause gives 1, not 1.5.
        Assert.Equal(1.5f, Time.TimeScale);

        GameController.PauseGame(true);
        GameController.PauseGame(true);
        Assert.Equal(0f, Time.TimeScale);
        GameController.PauseGame(false);

        Assert.Equal(1f, Time.TimeScale);
        // The event is raised for each call, also when the state does not change, so listeners
        // must accept a repeated true.
        Assert.Equal(new[] { true, true, false }, _paused);
    }

    [Fact]
    public void ExitUnpausesThenRaisesTheExit()
    {
        StartFree();
        GameController.PauseGame(true);
        // No valid time scale is negative, so -1 remaining here would show that the handler never
        // ran.
        var scaleAtExit = -1f;
        GameController.onGameExit += () => scaleAtExit = Time.TimeScale;
        GameController.ExitGame();
        Assert.Equal(1, _exits);
        Assert.Equal(1f, scaleAtExit);
        Assert.Equal(new[] { true, false }, _paused);
    }

    /// <summary>
    /// Deltas are added to 1 and the sum is held between 0.1 and 2: adding 5 gives 6 and is cut to
    /// 2, and adding -5 gives -4 and is raised to 0.1. Adding 0.3 and taking it away returns to 1,
    /// where the caption is null and the text hidden. The scale is compared to five decimals
    /// because float sums are inexact.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 1.5f, "Time scale: 1.5")]
    [InlineData(new[] { 5f }, 2f, "Time scale: 2")]
    [InlineData(new[] { -5f }, 0.1f, "Time scale: 0.1")]
    [InlineData(new[] { 0.3f, -0.3f }, 1f, null)]
    public void TimeScaleStaysInItsRangeAndIsShownUnlessOne(float[] deltas, float scale, string? caption)
    {
        var map = StartFree();
        Assert.False(map.timeScaleText!.GameObject.ActiveSelf);
        foreach (var d in deltas) map.ChangeTimeScale(d);
        Assert.Equal(scale, Time.TimeScale, 5);
        Assert.Equal(caption, map.TimeScaleCaption);
        Assert.Equal(caption != null, map.timeScaleText.GameObject.ActiveSelf);
        if (caption != null) Assert.Equal(caption, map.timeScaleText.Text);
    }

    /// <summary>
    /// The player's own car is not in allCars, so the first switch begins at the front of the list.
    /// Three switches over two cars give Parked_A, Parked_B and Parked_A again. After each one, the
    /// player, the input and the active audio listener must all belong to the new car.
    /// </summary>
    [Fact]
    public void NextCarCyclesTheSceneCarsStartingWithTheFirstWhenThePlayersCarIsNotListed()
    {
        var map = StartFree();
        var order = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            map.SetNextCar();
            Frame();
            order.Add(map.PlayerCar1!.Name);
            Assert.Same(map.PlayerCar1, map.Player1!.Vehicle);
            Assert.Same(map.Player1.GetComponent<UserInput>(), map.PlayerCar1.CarControl);
            Assert.Same(map.PlayerCar1.GetComponent<AudioListener>(), AudioListener.Active);
        }
        // There are three cars with a listener each, the spawned one and the two parked ones, and
        // only the current car may keep its listener enabled.
        Assert.Equal(2, GameObject.FindObjectsOfType<AudioListener>().Count(l => !l.Enabled));
        Assert.Equal(new[] { "Parked_A", "Parked_B", "Parked_A" }, order);
        Assert.Single(GameObject.FindObjectsOfType<PlayerController>());
    }

    [Fact]
    public void NextCarWithNoSceneCarsDoesNothing()
    {
        var map = StartFree();
        var car = map.PlayerCar1;
        var player = map.Player1;
        // The test destroys the cars but does not touch allCars itself, so SetNextCar has to cope
        // with a list whose cars are gone. It must then keep the current car, player and listener.
        foreach (var parked in map.allCars) EngineObject.Destroy(parked!.GameObject);
        Frame();

        map.SetNextCar();
        Frame();

        Assert.Same(car, map.PlayerCar1);
        Assert.Same(player, map.Player1);
        Assert.True(player!.IsAlive);
        Assert.Same(car!.GetComponent<AudioListener>(), AudioListener.Active);
    }

    [Fact]
    public void OnTouchBuildsTheOnScreenNextCarButtonMovesThePlayer()
    {
        // The flag has to be set before the mode starts, because the on-screen interface is built
        // with the map.
        Application.IsMobile = true;
        var map = StartFree();
        var ui = MobileUI.Instance!;
        Assert.True(ui.IsAlive);
        Frame();
        Assert.True(ui.mobileButtons!.ActiveSelf);
        Assert.False(ui.pcButtons!.ActiveSelf);

        // The click must reach SetNextCar, whose first choice is Parked_A.
        ui.SelectNextCarButton!.Click();
        Frame();
        Assert.Equal("Parked_A", map.PlayerCar1!.Name);
    }
}

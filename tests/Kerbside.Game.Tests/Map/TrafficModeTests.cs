using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.MapFlow;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>Traffic in the real City, started as the executable starts a mode.</summary>
public sealed class TrafficModeTests : MapFlowTest
{
    private readonly List<CarController> _spawned = new();

    public TrafficModeTests()
    {
        GameController.ResetForTests();
        MobileUI.ResetForTests();
        CarStorage.Reload();
        Kerbside.Game.Garage.Garage.Reload();
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        GameController.onMyCarSpawn += _spawned.Add;
    }

    public override void Dispose()
    {
        GameController.onMyCarSpawn -= _spawned.Add;
        GameController.ResetForTests();
        base.Dispose();
    }

    private CarController Start(GameModeType mode)
    {
        GameScenes.StartMode(mode);
        RunUntil(() => _spawned.Count > 0);
        return _spawned[0];
    }

    private static TrafficSystem Facility => TrafficController.Instance.Facility!;

    [Fact]
    public void TrafficModeFillsUpToItsCountAroundThePlayerAndKeepsItAsThePlayerDrives()
    {
        var car = Start(GameModeType.Traffic);
        var data = BattleData.CurrentModeData.TrafficData;
        Frames(300);

        Assert.True(data.MaxVehiclesCount == Facility.Vehicles.Count, string.Join("\n", Logged.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message + e.StackTrace).Take(2)) + $" running {Facility.IsRunning} density {Facility.Density} count {Facility.Vehicles.Count} spawned {Facility.Spawned}");
        Assert.All(Facility.Vehicles, v => Assert.InRange(Vector3.Distance(v.Transform.Position, car.Transform.Position), 0f, data.DistanceToRemoveVehicle));

        Input.Simulate.KeyDown(Key.W);
        Frames(1500);
        Input.Simulate.ReleaseAll();
        Frames(200);

        Assert.True(Facility.Despawned > 0, "nothing was recycled as the player drove");
        Assert.Equal(data.MaxVehiclesCount, Facility.Vehicles.Count);
        Assert.All(Facility.Vehicles, v => Assert.True(TrafficSystem.FlatDistanceSquared(v.Transform.Position, car.Transform.Position) <= data.DistanceToRemoveVehicle * data.DistanceToRemoveVehicle));
        Assert.Equal(0, Facility.TrafficCollisions);
    }

    [Fact]
    public void FreeModeNeverStartsTraffic()
    {
        Start(GameModeType.Free);
        Frames(100);

        Assert.Null(TrafficController.Instance.Facility);
        Assert.Equal(0, TrafficController.Instance.Density);
        Assert.Empty(GameObject.FindObjectsOfType<TrafficVehicle>());
    }
}

using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>The player's real car on the City's real surfaces.</summary>
public class CityDriveTests : GameTest
{
    private readonly CarController _car;
    private readonly FixedCarControl _pedals = new();

    public CityDriveTests()
    {
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        Frames(60);
        _car = GameController.Instance!.PlayerCar1!;
        _car.CarControl = _pedals;
    }

    [Fact]
    public void CarSpawnsOnTheRoad_AndTheCameraFollowsIt()
    {
        Assert.True(Vector3.Distance(_car.Transform.Position with { Y = 0 }, CityDesignLoader.Load().SpawnPosition with { Y = 0 }) < 1f);
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        Assert.Same(_car, rig.Vehicle);
        Assert.True(_car.VehicleIsGrounded);
    }

    [Fact]
    public void FullThrottleUpTheStreet_CrossesJunctionsWithoutASnag()
    {
        _pedals.Acceleration = 1f;
        var start = _car.Transform.Position;
        var maxLift = 0f;
        var minForward = float.MaxValue;
        for (var i = 0; i < 400; i++)
        {
            Frame();
            maxLift = MathF.Max(maxLift, MathF.Abs(_car.RB.Velocity.Y));
            if (i > 150) minForward = MathF.Min(minForward, _car.RB.Velocity.Z);
        }
        var travelled = _car.Transform.Position.Z - start.Z;
        // Eight seconds from rest: well past the junction at z = 0 (its edge at z = -7).
        Assert.True(travelled > 100f, $"only {travelled} m");
        Assert.True(maxLift < 1.5f, $"the car bounced at {maxLift} m/s vertically");
        Assert.True(minForward > 8f, $"the car slowed to {minForward} m/s somewhere");
        Assert.True(MathF.Abs(_car.Transform.Position.X - start.X) < 3.5f, "it kept to its lane");
    }
}

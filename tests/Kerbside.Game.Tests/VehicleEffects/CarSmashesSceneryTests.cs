/*
 * Sends a car at a bollard 12 m ahead, once fast and once slowly, and checks whether the bollard
 * breaks. The car's Detection trigger must meet the bollard's layer for this, so the failure
 * message reports layers, trigger state and positions. The names gathered from the trigger serve
 * that message only.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>A fitted catalogue car and the City's breakable bollards, on the test track.</summary>
public sealed class CarSmashesSceneryTests : DrivingRig
{
    [Theory]
    [InlineData(15f, true)]
    [InlineData(2.5f, false)]
    public void A_car_faster_than_the_bollards_limit_smashes_through_a_slower_one_is_stopped(float speed, bool smashed)
    {
        var (car, _) = Spawn(4, TestTrack.StraightStart);
        Settle(0.3f);
        var ahead = car.Transform.Position + new Vector3(0f, 0f, 12f);
        ahead.Y = 0f;
        var bollard = CityBreakables.Place(new GameObject("Scenery").Transform, ahead, new CityBreakables.Looks());
        var entered = new List<string>();
        car.Transform.Find("Detection")!.GetComponent<TriggerRelay>()!.Entered += c => entered.Add(c.GameObject.Name);
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        // At 15 m/s the 12 m take 0.8 s, and at 2.5 m/s 4.8 s, so both runs are long enough for
        // contact if the car hardly slows. The nose arrives before the car's centre does.
        Run(smashed ? 1.5f : 5f);
        var sensor = car.Transform.Find("Detection")!;
        Assert.True(smashed == bollard.IsDestroyed, $"layer {sensor.GameObject.Layer} {Layers.LayerToName(sensor.GameObject.Layer)} props {Layers.NameToLayer("Props")} bollard {bollard.GameObject.Layer} meets {!Physics.GetIgnoreLayerCollision(sensor.GameObject.Layer, bollard.GameObject.Layer)} trig {bollard._collider!.IsTrigger} car {car.Transform.Position} entered {string.Join(",", entered)} bollard at {bollard.Transform.Position}");
        if (smashed) Assert.True(car.SpeedInMs > speed * 0.5f, "the car went through");
        else Assert.True(car.Transform.Position.Z < ahead.Z, "the car did not pass the bollard");
    }
}

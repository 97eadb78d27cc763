/*
 * Drops bodies through trigger boxes to check death zones and the trigger relays under real
 * physics. Zone and FallingCar build the two sides of the collision, and tests step frames until
 * the fall has had its effect. A car must be reset once, with a fade for the player's car only,
 * and a body without a vehicle must pass through unnoticed.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class DeathZoneTests : MapFlowTest
{
    private static readonly Vector3 Start = new(0f, 2f, 0f);

    /// <summary>
    /// The box is 4 m high and centred on y, so a zone at -20 reaches from -22 to -18.
    /// </summary>
    private static DeathZoneTrigger Zone(float y)
    {
        var go = new GameObject("DeathZone_0");
        go.Transform.Position = new Vector3(0f, y, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 4f, 200f);
        box.IsTrigger = true;
        return go.AddComponent<DeathZoneTrigger>();
    }

    /// <summary>A falling car body; the second box makes it a body of two colliders.</summary>
    private static CarController FallingCar(string name, Vector3 position, bool mine)
    {
        CarController car;
        using (CreationBatch.Begin())
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<Rigidbody>().Mass = 1200f;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
            var roof = new GameObject("Roof", go.Transform);
            roof.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.3f);
            roof.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 2f);
            car = go.AddComponent<CarController>();
        }
        car.IsMyCar = mine;
        return car;
    }

    /// <summary>
    /// Both colliders of the car can enter the zone, yet onReset must be raised once. The loop
    /// allows 400 frames, or 8 s, and stops at the first reset.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FallingIntoADeathZoneResetsTheCarOnceBehindAFadeOnlyForThePlayer(bool mine)
    {
        Zone(-20f);
        var car = FallingCar("Car", Start, mine);
        var resets = 0;
        car.VehicleEvents.onReset += () => resets++;
        var covered = false;
        var lowest = float.MaxValue;

        for (var i = 0; i < 400 && resets == 0; i++)
        {
            Frame();
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
            // The count is tested first, so Instance is read only when a fader already exists.
            // Sampling each frame is needed because full cover may last only briefly.
            covered |= GameObject.FindObjectsOfType<FaderController>().Count > 0 && FaderController.Instance.Alpha >= 1f;
        }

        Assert.Equal(1, resets);
        // The zone's top is at -18 and the body box reaches 0.4 m below the car's centre, so first
        // contact comes near -17.6. A reset before the car got there would fail here.
        Assert.True(lowest < -17f, $"the car only fell to {lowest}");
        // The car returns 1 m above its starting place, at a height of 3, and is measured before
        // it can fall far again.
        Assert.True(Vector3.Distance(Start + Vector3.UnitY, car.Transform.Position) < 0.1f, $"reset to {car.Transform.Position}");
        Assert.Equal(mine, covered);
        Frames(5);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void BodiesWithoutAVehicleAreIgnored()
    {
        Zone(-5f);
        var crate = new GameObject("Crate");
        crate.Transform.Position = Start;
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        Frames(100);
        Assert.True(crate.Transform.Position.Y < -5f);
        Assert.Empty(GameObject.FindObjectsOfType<FaderController>());
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The gate spans -1 to 1 in height and the crate falls from 6, so it passes right through. One
    /// entry and one exit are expected, while Stayed repeats during the overlap; a count near all
    /// 150 frames would mean it went on after the exit.
    /// </summary>
    [Fact]
    public void TriggerRelaysReportEnterStayAndExitWithTheOtherCollider()
    {
        var zone = new GameObject("Gate");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 2f, 20f);
        box.IsTrigger = true;
        var enterExit = zone.AddComponent<TriggerEnterExit>();
        var stay = zone.AddComponent<TriggerStay>();
        var log = new List<string>();
        var stays = 0;
        enterExit.Entered += c => log.Add("in " + c.Name);
        enterExit.Exited += c => log.Add("out " + c.Name);
        stay.Stayed += _ => stays++;

        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 6f, 0f);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        Frames(150);

        Assert.Equal(new[] { "in Crate", "out Crate" }, log);
        Assert.InRange(stays, 1, 40);
    }
}

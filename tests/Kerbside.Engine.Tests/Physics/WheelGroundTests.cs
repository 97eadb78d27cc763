using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// The wheels' own ground look-up must answer as the world's ray cast does, and never with ground that has since
/// moved, gone or appeared.
/// </summary>
public sealed class WheelGroundTests : PhysicsFixture
{
    /// <summary>A car parked long enough to have gone to sleep on its wheels.</summary>
    private static TestVehicle SettledCar(Vector3 at)
    {
        var car = new TestVehicle(at + new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        Steps(100);
        Assert.True(car.Body.IsSleeping);
        return car;
    }

    private static float HitHeight(WheelCollider w)
    {
        Assert.True(w.GetGroundHit(out var hit), $"{w.Name} in the air");
        return hit.Point.Y;
    }

    [Fact]
    public void Probes_agree_with_the_world_ray_cast_over_boxes_slopes_meshes_and_layers()
    {
        // Wide enough to go on the list every probe tests rather than into cells.
        Ground(3000f);
        var rng = new Random(3);
        for (var i = 0; i < 120; i++)
        {
            // Long thin strips like kerbs, small blocks, a few tilted plates, some on a layer the probe ignores.
            var size = i % 3 == 0 ? new Vector3(0.3f, 0.3f, 40f + (float)rng.NextDouble() * 200f) : new Vector3(1f + (float)rng.NextDouble() * 6f, 0.2f + (float)rng.NextDouble(), 1f + (float)rng.NextDouble() * 6f);
            var go = StaticBox("Piece" + i, new Vector3((float)rng.NextDouble() * 200f - 100f, size.Y * 0.5f, (float)rng.NextDouble() * 200f - 100f), size, i % 7 == 0 ? Layers.Water : 0);
            if (i % 5 == 0) go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        }
        var terrain = new GameObject("Terrain");
        terrain.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(110, 0.4f, -20), new Vector3(150, 0.4f, -20), new Vector3(150, 1.2f, 20), new Vector3(110, 1.2f, 20) },
            new[] { 0, 2, 1, 0, 3, 2 });
        Kerbside.Engine.Physics.IgnoreLayerCollision(0, Layers.Water);
        Steps(1);
        var module = PhysicsModule.Instance;
        var mask = (int)module._layerMatrix[0];
        var hits = 0;
        for (var i = 0; i < 4000; i++)
        {
            var origin = new Vector3((float)rng.NextDouble() * 260f - 110f, 0.3f + (float)rng.NextDouble() * 1.5f, (float)rng.NextDouble() * 220f - 110f);
            var tilt = new Vector3((float)rng.NextDouble() - 0.5f, -3f, (float)rng.NextDouble() - 0.5f);
            var down = Vector3.Normalize(tilt);
            var length = 0.5f + (float)rng.NextDouble();
            var expected = Kerbside.Engine.Physics.Raycast(origin, down, out var hit, length, mask, QueryTriggerInteraction.Ignore) && hit.Distance < length;
            var got = module.Queries.WheelCast(origin, down, length, mask, out var collider, out _, out var distance);
            Assert.Equal(expected, got);
            if (!got) continue;
            hits++;
            Assert.Equal(hit.Distance, distance, 4);
            Assert.Equal(hit.Point.Y, (origin + down * distance).Y, 3);
            Assert.NotEqual(Layers.Water, collider!.GameObject.Layer);
        }
        Assert.InRange(hits, 1000, 4000);
    }

    [Fact]
    public void A_wheel_follows_ground_that_is_slid_under_it_raised_moved_away_and_removed()
    {
        Ground();
        // The pad starts well away from the car, in other cells of the ground grid.
        var pad = StaticBox("Pad", new Vector3(40, 0.05f, 0), new Vector3(6, 0.1f, 8));
        var car = SettledCar(Vector3.Zero);
        Assert.Equal(0f, HitHeight(car.RearLeft), 2);

        void MoveTo(Vector3 at, float ground)
        {
            pad.Transform.Position = at;
            Steps(1);
            Assert.Equal(ground, HitHeight(car.RearLeft), 2);
        }

        MoveTo(new Vector3(0, 0.05f, 0), 0.1f);
        MoveTo(new Vector3(0, 0.1f, 0), 0.15f);
        // Slid out from under the car: the wheels are back on the ground below.
        MoveTo(new Vector3(40, 0.1f, 0), 0f);
        MoveTo(new Vector3(0, 0.1f, 0), 0.15f);
        pad.SetActive(false);
        Steps(1);
        Assert.Equal(0f, HitHeight(car.RearLeft), 2);
    }

    [Fact]
    public void Ground_that_vanishes_leaves_the_wheels_in_the_air_and_new_ground_is_found()
    {
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var car = SettledCar(Vector3.Zero);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // Gone at the end of the frame, so the step after that finds nothing.
        EngineObject.Destroy(floor);
        Steps(2);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        // A block put down under one wheel while the car falls is met by that wheel alone.
        var under = car.RearLeft.Transform.Position;
        StaticBox("Block", new Vector3(under.X, under.Y - 0.5f, under.Z), new Vector3(0.6f, 0.4f, 0.6f));
        Steps(1);
        Assert.True(car.RearLeft.IsGrounded);
        Assert.False(car.FrontRight.IsGrounded);
    }

    [Fact]
    public void Many_statics_moving_every_step_are_still_seen_where_they_are()
    {
        Ground();
        var pads = new List<GameObject>();
        for (var i = 0; i < 60; i++) pads.Add(StaticBox("Pad" + i, new Vector3(-150 + i * 5, 0.05f, 40), new Vector3(2, 0.1f, 2)));
        var pad = StaticBox("Under", new Vector3(60, 0.05f, 0), new Vector3(6, 0.1f, 8));
        var car = SettledCar(Vector3.Zero);
        for (var step = 0; step < 10; step++)
        {
            var y = 0.05f + 0.01f * step;
            foreach (var p in pads) p.Transform.Position = new Vector3(p.Transform.Position.X, y, 40);
            // Past the count the grid keeps aside, it is built again in play.
            pad.Transform.Position = new Vector3(step == 0 ? 60 : 0, y, 0);
            Steps(1);
            if (step == 0) continue;
            Assert.Equal(y + 0.05f, HitHeight(car.FrontLeft), 2);
        }
    }

    [Fact]
    public void Driving_off_the_ground_onto_a_raised_pad_the_front_wheels_meet_the_step()
    {
        Ground();
        // The pad's edge lies across the lane 12 m ahead; the pad runs on over several cells.
        var pad = StaticBox("Pad", new Vector3(0, 0.075f, 52), new Vector3(8, 0.15f, 80));
        var car = SettledCar(Vector3.Zero);
        car.Drive(300f);
        var onPad = false;
        for (var i = 0; i < 400 && !onPad; i++)
        {
            Steps(1);
            onPad = car.FrontLeft.GetGroundHit(out var hit) && hit.Collider.GameObject == pad;
        }
        Assert.True(onPad, "the front wheel never reached the pad");
        Assert.Equal(0.15f, HitHeight(car.FrontLeft), 2);
        Assert.True(car.RearLeft.GetGroundHit(out var rear));
        Assert.NotSame(pad, rear.Collider.GameObject);
    }

    [Theory]
    [InlineData(1f)]
    // Over more cells than the body grid files a body under: looked at by every car.
    [InlineData(90f)]
    public void A_wheel_lands_on_a_body_under_it_but_never_on_its_own_body(float width)
    {
        Ground();
        var crate = DynamicBox("Crate", new Vector3(0.8f, 0.25f, -1.4f), new Vector3(width, 0.5f, width), 500f);
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.5f, 0), Quaternion.Identity);
        Steps(1);
        Assert.True(car.RearRight.GetGroundHit(out var hit));
        Assert.Same(crate.GameObject, hit.Collider.GameObject);
        Assert.Equal(0.5f, hit.Point.Y, 2);
        Assert.All(car.Wheels, w => Assert.False(w.GetGroundHit(out var h) && h.Collider.AttachedRigidbody == car.Body));
    }
}

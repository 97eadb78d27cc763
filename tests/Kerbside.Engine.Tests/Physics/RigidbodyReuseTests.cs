/*
 * Proves that a Rigidbody whose GameObject is switched off and on behaves as a newly made one, and
 * that the round trip costs no allocations. The main theory records a reused crate step by step,
 * restarts the engine, records a new crate from the same pose and compares the two runs sample by
 * sample. The other tests look at what happens around the switch: queries and contacts while the
 * body is off, edits made in that time, colliders binding again, removal from the physics world,
 * and wheels enabled late.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// A body switched off and on again (a pooled car coming back) keeps its physics body and shapes, and must then
/// move exactly as a body made new at the same pose would.
/// </summary>
public sealed class RigidbodyReuseTests : PhysicsFixture
{
    /// <summary>
    /// Lies 20 m along X from the poses in Pose, so the reused crate has to be moved before it
    /// comes back. At Y 0.5 a unit box rests on the ground from the start and can fall asleep.
    /// </summary>
    private static readonly Vector3 Parked = new(20f, 0.5f, 0f);

    /// <summary>
    /// What the crate is doing when it is switched off. SameFrame also leaves out the steps between
    /// off and on, so the crate returns with no physics step in between.
    /// </summary>
    public enum Before { Awake, Asleep, SameFrame }

    public enum Start { Dropped, Resting, Sliding }

    /// <summary>
    /// Holds plain values, so samples of the first run remain usable after the engine that produced
    /// them has been shut down.
    /// </summary>
    private readonly record struct Sample(Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool Sleeping);

    [Theory]
    [InlineData(Start.Dropped, Before.Awake)]
    [InlineData(Start.Resting, Before.Awake)]
    [InlineData(Start.Sliding, Before.Awake)]
    [InlineData(Start.Resting, Before.Asleep)]
    [InlineData(Start.Resting, Before.SameFrame)]
    [InlineData(Start.Dropped, Before.Asleep)]
    public void A_body_switched_on_again_moves_exactly_as_a_new_one(Start start, Before before)
    {
        var (at, turn) = Pose(start);
        Ground();
        var crate = DynamicBox("Crate", Parked, Vector3.One, 40f);
        // 150 steps are enough for the resting crate to fall asleep and 30 are not; the assert
        // below checks that the case really starts from the intended state.
        Steps(before == Before.Asleep ? 150 : 30);
        Assert.Equal(before == Before.Asleep, crate.IsSleeping);
        var kept = crate._body;
        crate.GameObject.SetActive(false);
        if (before != Before.SameFrame) Steps(5);
        crate.Transform.SetPositionAndRotation(at, turn);
        crate.GameObject.SetActive(true);
        // Runs after the switch-on because Teleport also zeroes both velocities. The new crate
        // below gets the same call, so both runs begin from equal state.
        crate.Teleport(at, turn);
        if (before == Before.Awake) Assert.Same(kept, crate._body);
        var reused = Record(crate, start);

        // The new crate needs a world in which the first never existed. Ground is made before the
        // crate again, to keep the creation order of the first run.
        EngineLoop.Shutdown();
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Ground();
        var fresh = DynamicBox("Crate", at, Vector3.One, 40f);
        fresh.Transform.Rotation = turn;
        fresh.Teleport(at, turn);
        var made = Record(fresh, start);

        for (var i = 0; i < made.Count; i++)
        {
            Assert.True(Vector3.Distance(made[i].Position, reused[i].Position) < 1e-4f, $"{start}/{before}: step {i} at {reused[i].Position}, new one at {made[i].Position}");
            // The absolute value matters because q and -q are the same rotation, so a dot product
            // near -1 is a match too.
            Assert.True(MathF.Abs(Quaternion.Dot(made[i].Rotation, reused[i].Rotation)) > 0.99999f, $"{start}/{before}: step {i} turned differently");
            Assert.True(Vector3.Distance(made[i].Velocity, reused[i].Velocity) < 1e-3f, $"{start}/{before}: step {i} moves at {reused[i].Velocity}, new one at {made[i].Velocity}");
            Assert.True(made[i].Sleeping == reused[i].Sleeping, $"{start}/{before}: step {i} sleeping {reused[i].Sleeping}, new one {made[i].Sleeping}");
        }
        // Makes sure the comparison covered the whole way to sleep; if the crate were still
        // moving, the sleeping checks would have proved little.
        Assert.True(made[^1].Sleeping, "the run ends with the crate at rest");
    }

    /// <summary>
    /// Dropped starts 3 m up and tilted, so it lands on an edge or corner. Resting and Sliding
    /// share one flat pose and differ only in the velocity that Record sets.
    /// </summary>
    private static (Vector3, Quaternion) Pose(Start start) => start switch
    {
        Start.Dropped => (new Vector3(0f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f)),
        _ => (new Vector3(0f, 0.5f, 0f), Quaternion.Identity),
    };

    /// <summary>
    /// Returns 251 samples: the state before any step, then one after each of 250 steps.
    /// </summary>
    private static List<Sample> Record(Rigidbody body, Start start)
    {
        // Has to come after the caller's Teleport, which would wipe this velocity.
        if (start == Start.Sliding) body.Velocity = new Vector3(4f, 0f, 1f);
        var samples = new List<Sample> { new(body.Position, body.Rotation, body.Velocity, body.IsSleeping) };
        for (var i = 0; i < 250; i++)
        {
            EngineLoop.Step(Dt);
            samples.Add(new Sample(body.Position, body.Rotation, body.Velocity, body.IsSleeping));
        }
        return samples;
    }

    /// <summary>
    /// The parked box is 2 m wide and the falling one 1 m, so there is a rim where only the parked
    /// box could be found. The queries below aim at that rim.
    /// </summary>
    [Fact]
    public void A_switched_off_body_is_met_by_nothing_where_it_was()
    {
        Ground();
        var parked = DynamicBox("Parked", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), 40f);
        var parkedLog = parked.GameObject.AddComponent<EventRecorder>();
        Steps(20);
        parked.GameObject.SetActive(false);
        // Compared as a count and not with zero, since the parked box may have met the ground
        // before it was switched off.
        var enters = parkedLog.CollisionEnter;
        // The parked box reaches up to Y 1, so a falling box that still met it would stop at 1.5
        // and not at 0.5.
        var falling = DynamicBox("Falling", new Vector3(0f, 3f, 0f), Vector3.One, 10f);
        var fallingLog = falling.GameObject.AddComponent<EventRecorder>();
        Steps(120);

        // It lands on the ground, right through where the switched-off body stood.
        Assert.InRange(falling.Position.Y, 0.45f, 0.55f);
        Assert.Equal(enters, parkedLog.CollisionEnter);
        Assert.Same(Kerbside.Engine.Physics.Raycast(new Vector3(0.6f, 5f, 0.6f), -Vector3.UnitY, out var hit, 10f) ? hit.Collider : null,
            GameObject.Find("Ground")!.GetComponent<BoxCollider>());
        // The sphere covers X and Z from 0.7 to 0.9 and Y from 0.4 to 0.6: inside the parked box,
        // but clear of the ground and of the fallen box, which ends at 0.5.
        var found = new Collider[4];
        var n = Kerbside.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0.8f, 0.5f, 0.8f), 0.1f, found);
        Assert.True(n == 0, $"found {n}: {found[0]?.Name} at {falling.Position}");
        Assert.True(fallingLog.CollisionEnter > 0);
        Assert.False(fallingLog.EnterOther == parked.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Size_and_layer_changed_while_off_are_what_the_body_has_when_it_comes_back()
    {
        Ground();
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, 40f);
        Steps(30);
        crate.GameObject.SetActive(false);
        // The half height becomes 1.5, which is why the crate is also lifted to Y 1.5. The ray at
        // 1.3 would miss the old unit box, so a hit near Y 3 proves the new size is in use.
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 3f, 3f);
        crate.Transform.Position = new Vector3(0f, 1.5f, 0f);
        crate.GameObject.SetActive(true);
        Steps(60);
        Assert.InRange(crate.Position.Y, 1.45f, 1.55f);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(1.3f, 5f, 1.3f), -Vector3.UnitY, out var hit, 10f));
        Assert.InRange(hit.Point.Y, 2.95f, 3.05f);

        crate.GameObject.SetActive(false);
        crate.GameObject.Layer = Layers.Water;
        Kerbside.Engine.Physics.IgnoreLayerCollision(Layers.Water, Layers.Default);
        crate.GameObject.SetActive(true);
        Steps(30);
        Assert.True(crate.Position.Y < 0f, $"it should have fallen through the ground it no longer meets, is at {crate.Position.Y}");
    }

    /// <summary>
    /// No step runs between switching on and the checks, so the collider must be bound and found by
    /// rays at its new place within SetActive itself or on first use.
    /// </summary>
    [Fact]
    public void A_collider_before_its_body_on_the_object_is_on_the_body_as_soon_as_both_are_on()
    {
        Ground();
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, 40f);
        Steps(30);
        crate.GameObject.SetActive(false);
        crate.Transform.Position = new Vector3(5f, 0.5f, 0f);
        crate.GameObject.SetActive(true);
        var box = crate.GetComponent<BoxCollider>()!;
        Assert.Same(crate, box.AttachedRigidbody);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
    }

    [Fact]
    public void Destroying_a_switched_off_body_takes_its_kept_body_out_of_the_world()
    {
        Ground();
        var world = PhysicsModule.Instance.World;
        var before = world.RigidBodies.Count;
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, 40f);
        Steps(5);
        crate.GameObject.SetActive(false);
        Steps(5);
        // While switched off, the body still counts in the world; only destroying the object
        // brings the count back down.
        Assert.Equal(before + 1, world.RigidBodies.Count);
        EngineObject.Destroy(crate.GameObject);
        Steps(1);
        Assert.Equal(before, world.RigidBodies.Count);
    }

    [Fact]
    public void Switching_a_warm_car_off_and_on_allocates_nothing()
    {
        Ground();
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        var go = car.Body.GameObject;
        Steps(30);
        // One full round trip before measuring, so that whatever the first one allocates is not
        // counted.
        go.SetActive(false);
        Steps(1);
        go.SetActive(true);
        Steps(1);
        // Counts this thread's allocations only. The loop then makes 20 round trips, each to a new
        // X from 0 to 19.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            go.SetActive(false);
            Steps(1);
            go.Transform.Position = new Vector3(i, TestVehicle.RestHeight + 0.05f, 0);
            go.SetActive(true);
            Steps(2);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(car.Body, car.FrontLeft.AttachedRigidbody);
        Assert.True(car.FrontLeft.IsGrounded);
    }

    [Fact]
    public void Wheels_that_start_switched_off_are_taken_on_later_without_allocating()
    {
        Ground();
        var warm = OffWheelCar(new Vector3(-10f, TestVehicle.RestHeight + 0.05f, 0f));
        var car = OffWheelCar(new Vector3(0f, TestVehicle.RestHeight + 0.05f, 0f));
        Steps(10);
        // The first car's wheels go on and off once, so the engine's own lists are grown before the one measured.
        OnWheels(warm, true);
        Steps(2);
        OnWheels(warm, false);
        Steps(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Only the switch-on is measured; the steps that let the wheels find the ground come after
        // the check.
        OnWheels(car, true);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        Steps(10);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} carries nothing"));
    }

    /// <summary>
    /// The wheels are disabled before the batch closes. The body is kinematic so that it does not
    /// fall while no wheel carries it.
    /// </summary>
    private static TestVehicle OffWheelCar(Vector3 at)
    {
        using (CreationBatch.Begin())
        {
            var car = new TestVehicle(at, Quaternion.Identity);
            car.Body.IsKinematic = true;
            foreach (var w in car.Wheels) w.Enabled = false;
            return car;
        }
    }

    /// <summary>
    /// Keeps one rule: the body is kinematic exactly while its wheels are off.
    /// </summary>
    private static void OnWheels(TestVehicle car, bool on)
    {
        car.Body.IsKinematic = !on;
        foreach (var w in car.Wheels) w.Enabled = on;
    }
}

/*
 * Guards the rule that a running scene allocates nothing per step once warm. It builds a scene
 * with static blocks, an interpolated driven car, a trigger zone and a crate with event recorders,
 * warms it up, then measures three stretches of stepping, the first with physics queries mixed in.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class SteadyStateTests : PhysicsFixture
{
    [Fact]
    public void A_running_scene_steps_without_allocating()
    {
        Ground();
        for (var i = 0; i < 20; i++) StaticBox("Block" + i, new Vector3(30 + i * 3, 0.5f, 30), Vector3.One, Layers.Obstacle);
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        car.Body.Interpolation = RigidbodyInterpolation.Interpolate;
        var volume = StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(200, 4, 200), trigger: true);
        volume.AddComponent<EventRecorder>();
        var box = DynamicBox("Crate", new Vector3(-5, 0.6f, 0), Vector3.One, 50f);
        box.GameObject.AddComponent<EventRecorder>();
        car.Drive(200f);
        car.Steer(3f);
        var hits = new RaycastHit[10];
        var found = new Collider[1];
        // Warm-up, so first-use allocations are not measured.
        for (var i = 0; i < 60; i++) EngineLoop.Step(0.016);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            EngineLoop.Step(0.016);
            Kerbside.Engine.Physics.RaycastNonAlloc(car.Body.Position, car.Body.Transform.Up, hits, 2f);
            Kerbside.Engine.Physics.OverlapSphereNonAlloc(car.Body.Position, 2f, found, 1 << Layers.Road);
            Kerbside.Engine.Physics.SphereCast(car.Body.Position + Vector3.UnitY * 3, 0.3f, -Vector3.UnitY, out _, 5f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var b2 = GC.GetAllocatedBytesForCurrentThread();
        // Frames of 0.016 s do not line up with 0.02 s steps: five frames hold four steps, so some
        // frames run none. The last stretch uses 0.02 s, one step per frame.
        for (var i = 0; i < 600; i++) EngineLoop.Step(0.016);
        var a2 = GC.GetAllocatedBytesForCurrentThread() - b2;
        var b3 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) EngineLoop.Step(0.02);
        var a3 = GC.GetAllocatedBytesForCurrentThread() - b3;
        // Compared as one tuple so that a failure shows all three figures together.
        Assert.Equal((0L, 0L, 0L), (allocated, a2, a3));
        // These counts show that contact and trigger events really were being delivered while
        // allocations were measured.
        Assert.True(box.GameObject.GetComponent<EventRecorder>()!.CollisionStay > 100);
        Assert.True(volume.GetComponent<EventRecorder>()!.TriggerStay > 100);
    }
}

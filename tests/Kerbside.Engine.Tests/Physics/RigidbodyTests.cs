/*
 * Exercises rigid bodies and their colliders through the running engine: forces, poses,
 * constraints, interpolation, collider ownership, mass properties, copying and driving on meshes.
 * Tests build a small scene with the fixture's helpers, advance it in fixed steps and compare
 * poses, velocities or ray hits with values worked out by hand. Where several parts must appear
 * together, they are created inside a CreationBatch, which closes before stepping begins. Expected
 * distances rest on a step of 0.02 s and, where there is ground, on its surface lying at Y 0.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void Box_falls_and_comes_to_rest_on_static_ground()
    {
        Ground();
        var rb = DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 10f);
        Steps(150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    /// <summary>
    /// NaN is a case of its own because every ordered comparison with it is false, so a plain "mass
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Mass_at_or_below_zero_is_refused_and_the_old_mass_kept(float bad)
    {
        var rb = DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 7f);
        // The capture encloses the assignment alone, so the error found below comes from the
        // setter.
        var capture = Log.BeginCapture();
        rb.Mass = bad;
        Log.EndCapture();
        Assert.Equal(7f, rb.Mass);
        Assert.Contains(capture, e => e.Level == LogLevel.Error && e.Message.Contains("[Rigidbody::Mass]"));
        // A step is run before the second check to show that the refused value does not reach the
        // body later either.
        Steps(1);
        Assert.Equal(7f, rb.Mass);
    }
}

public sealed class RigidbodyMotionTests : PhysicsFixture
{
    /// <summary>
    /// A body with gravity and angular drag off, so that the changes in its motion come from what
    /// the test applies.
    /// </summary>
    private static Rigidbody Floating(Vector3 position, float mass = 2f)
    {
        var rb = DynamicBox("Floater", position, new Vector3(1, 1, 1), mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]           // 10 N × 0.02 s / 2 kg
    [InlineData(ForceMode.Impulse, 5f)]           // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10 m/s² × 0.02 s
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expected)
    {
        // Relies on the default mass of 2 kg: Force and Impulse divide by it, while VelocityChange
        // and Acceleration give the same result for any mass.
        var rb = Floating(new Vector3(0, 5, 0));
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Centre_of_mass_moves_without_moving_the_object_and_forces_there_do_not_turn_it()
    {
        var rb = Floating(new Vector3(0, 5, 0), 10f);
        rb.CenterOfMass = new Vector3(0, -0.4f, 0.3f);
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        // With no rotation the world point is simply the pivot plus the offset: 5 - 0.4 = 4.6 on Y
        // and 0.3 on Z.
        Assert.True(Vector3.Distance(new Vector3(0, 4.6f, 0.3f), rb.WorldCenterOfMass) < 1e-5f);
        // A force through the centre of mass has no lever arm, so it may push the body along X but
        // must not spin it.
        rb.AddForceAtPosition(new Vector3(50, 0, 0), rb.WorldCenterOfMass);
        Steps(5);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spin {rb.AngularVelocity}");
        // A push at the pivot, away from the mass point, does turn it.
        rb.AddForceAtPosition(new Vector3(50, 0, 0), rb.Transform.Position);
        // The arm from the mass point to the pivot is (0, 0.4, -0.3), so 50 N along X gives a
        // torque of (0, -15, -20) N·m, enough to show after one step.
        Steps(1);
        Assert.True(rb.AngularVelocity.Length() > 1e-3f);
        // Set again mid-flight: the pivot stays put.
        var pivot = rb.Position;
        // By now the body has moved and turned, so the pivot holds only if the change of centre is
        // carried through the current rotation.
        rb.CenterOfMass = Vector3.Zero;
        Assert.True(Vector3.Distance(pivot, rb.Position) < 1e-5f);
    }

    /// <summary>
    /// A rebuild swaps the geometry of a collider that is already on the body. The inertia is
    /// compared for exact equality, so recomputing it from the new size would fail here.
    /// </summary>
    [Fact]
    public void Rebuilding_a_shape_keeps_mass_inertia_and_centre_of_mass()
    {
        var rb = Floating(new Vector3(0, 5, 0), 900f);
        rb.CenterOfMass = new Vector3(0, 0.1f, 0.2f);
        var inertia = rb._body!.InverseInertia;
        rb.GetComponent<BoxCollider>()!.Size = new Vector3(1.2f, 0.7f, 0.9f);
        Assert.Equal(900f, rb.Mass);
        Assert.Equal(new Vector3(0, 0.1f, 0.2f), rb.CenterOfMass);
        Assert.Equal(inertia, rb._body!.InverseInertia);
        var mesh = rb.GameObject.AddComponent<MeshCollider>();
        // Adding a collider is not a rebuild: the inertia follows the new shape set, mass stays.
        Assert.Equal(900f, rb.Mass);
        mesh.SetMesh(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) }, new[] { 0, 1, 2, 0, 2, 3 });
        // Taken after the first real mesh is in place, because that one may change the inertia.
        // The next SetMesh moves two corners but keeps the triangle list, which makes it a
        // rebuild.
        var withMesh = rb._body!.InverseInertia;
        mesh.SetMesh(new[] { new Vector3(-1, 0, 0), new Vector3(1.2f, 0, 0), new Vector3(0, 1.1f, 0), new Vector3(0, 0, 1) }, new[] { 0, 1, 2, 0, 2, 3 });
        Assert.Equal(withMesh, rb._body!.InverseInertia);
    }

    [Fact]
    public void Teleport_sets_the_pose_and_zeroes_both_velocities()
    {
        var rb = Floating(new Vector3(0, 5, 0));
        rb.Velocity = new Vector3(3, 1, 2);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        // Lets the body really move and spin first, so the zeroes below are the work of Teleport.
        Steps(2);
        var rot = Quat.Euler(0, 90, 0);
        rb.Teleport(new Vector3(10, 2, -4), rot);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(new Vector3(10, 2, -4), rb.Transform.Position);
        // One more step shows that no leftover velocity carries the body away from the new pose.
        Steps(1);
        Assert.True(Vector3.Distance(new Vector3(10, 2, -4), rb.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, rb.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Moving_the_transform_by_hand_moves_the_body()
    {
        var rb = Floating(new Vector3(0, 5, 0));
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        rb.Transform.Position = new Vector3(-20, 3, 0);
        Steps(1);
        // One step at 1 m/s adds 0.02 m to -20, giving -19.98. Unlike Teleport, writing the
        // transform keeps the velocity.
        Assert.InRange(rb.Position.X, -19.99f, -19.97f);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_horizontal_position_keeps_x_and_z_while_y_stays_free()
    {
        Ground();
        var rb = DynamicBox("Car", new Vector3(0, 3, 0), new Vector3(1.8f, 1, 4), 1200f);
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // Unfrozen, this would give the 1200 kg body about 4.2 m/s on X and 6.7 m/s on Z, so a
        // leak in the constraint would show clearly over 60 steps.
        rb.AddForce(new Vector3(5000, 0, 8000), ForceMode.Impulse);
        // Pushing 1 m above the pivot adds a tipping torque, which must not shift the frozen axes
        // either.
        rb.AddForceAtPosition(new Vector3(0, 0, 3000), rb.Transform.Position + Vector3.UnitY, ForceMode.Impulse);
        Steps(60);
        Assert.Equal(0f, rb.Position.X, 3);
        Assert.Equal(0f, rb.Position.Z, 3);
        Assert.True(rb.Position.Y < 1f);
        rb.Constraints = RigidbodyConstraints.None;
        // Gives 1 m/s, or up to 0.1 m in five steps; the low limit of 0.01 leaves room for ground
        // friction.
        rb.AddForce(new Vector3(0, 0, 1200), ForceMode.Impulse);
        Steps(5);
        Assert.True(rb.Position.Z > 0.01f);
    }

    [Fact]
    public void Positive_angular_velocity_about_y_turns_forward_towards_right()
    {
        var rb = Floating(new Vector3(0, 5, 0));
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // Ten steps at 1 rad/s turn the body 0.2 rad, and sin 0.2 is about 0.199, comfortably over
        // the limit of 0.15.
        Steps(10);
        Assert.True(rb.Transform.Forward.X > 0.15f, $"forward {rb.Transform.Forward}");
    }

    [Fact]
    public void Interpolated_pose_is_drawn_between_steps_and_physics_code_sees_the_physics_pose()
    {
        var rb = Floating(new Vector3(0, 5, 0));
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        EngineLoop.Step(0.02);
        EngineLoop.Step(0.03); // one step (0.04 s simulated) and half a step left over
        Assert.Equal(0.04f, rb.Position.X, 4);
        // Half a step is left over, so the drawn pose lies halfway between the last two physics
        // poses, 0.02 and 0.04.
        Assert.Equal(0.03f, rb.Transform.Position.X, 4);
        Assert.Equal(0.03f, rb.InterpolatedPosition.X, 4);
        var seen = rb.GameObject.AddComponent<PoseProbe>();
        // The 0.01 s left over plus this 0.01 s make exactly one step. The probe must see 0.04,
        // the physics pose before that step, and not the drawn 0.03.
        EngineLoop.Step(0.01); // the next step's physics calls run on the physics pose
        Assert.Equal(0.04f, seen.SeenX, 4);
        // Drawn one step behind: no time is left over, so it shows the previous step.
        Assert.Equal(0.06f, rb.Position.X, 4);
        Assert.Equal(0.04f, rb.Transform.Position.X, 4);
    }

    /// <summary>
    /// Keeps the X seen by its first FixedUpdate only; NaN marks that nothing has been seen yet, as
    /// any real number could be a valid position.
    /// </summary>
    private sealed class PoseProbe : Component
    {
        public float SeenX = float.NaN;
        protected override void FixedUpdate()
        {
            if (float.IsNaN(SeenX)) SeenX = Transform.Position.X;
        }
    }

    [Fact]
    public void Kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        Ground();
        var pusher = DynamicBox("Pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 100f);
        pusher.IsKinematic = true;
        var crate = DynamicBox("Crate", new Vector3(0, 0.5f, 1.6f), Vector3.One, 5f);
        for (var i = 0; i < 60; i++)
        {
            // Each target is built from the current position, so one step must follow each move.
            // Sixty moves of 0.04 m add up to 2.4 m, and the 0.6 m gap to the crate closes after
            // 15.
            pusher.MovePosition(pusher.Position + new Vector3(0, 0, 0.04f));
            Steps(1);
        }
        Assert.InRange(pusher.Position.Z, 2.35f, 2.45f);
        // Touching unit boxes are 1 m apart between centres; 0.9 allows for a little overlap at
        // the contact.
        Assert.True(crate.Position.Z > pusher.Position.Z + 0.9f, $"crate {crate.Position} pusher {pusher.Position}");
    }
}

public sealed class ColliderBindingTests : PhysicsFixture
{
    [Fact]
    public void Child_colliders_join_the_parent_body_and_a_body_added_later_takes_them_over()
    {
        var part = StaticBox("Door", new Vector3(0, 1, 0), new Vector3(1, 1, 0.1f));
        Steps(1);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(0, 1, -2), Vector3.UnitZ, out var hit));
        Assert.Null(hit.Rigidbody);

        // The door comes loose: it gets a body of its own and falls.
        var rb = part.AddComponent<Rigidbody>();
        // No step runs before the next ray, so the existing collider has to pass to the new body
        // at once.
        rb.Mass = 15f;
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(0, 1, -2), Vector3.UnitZ, out hit));
        Assert.Same(rb, hit.Rigidbody);
        // Ten steps are 0.2 s of free fall, roughly 0.2 m under normal gravity, which takes the
        // door well below 0.95.
        Steps(10);
        Assert.True(part.Transform.Position.Y < 0.95f);

        // Without its body it is scenery again, where it is.
        EngineObject.DestroyImmediate(rb);
        // Read after the body is gone and compared exactly five steps later: any remaining fall
        // would change it.
        var y = part.Transform.Position.Y;
        Steps(5);
        Assert.Equal(y, part.Transform.Position.Y);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(0, y, -2), Vector3.UnitZ, out hit));
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The volumes are 4 for the lower box at height 0 and 1.5 for the cabin at 0.5, so the
    /// automatic centre of mass lies at 1.5 × 0.5 / 5.5, about 0.14.
    /// </summary>
    [Fact]
    public void A_compound_body_reports_its_own_body_for_every_child_collider()
    {
        var (root, cabin) = (new GameObject("Car"), (GameObject?)null);
        using (CreationBatch.Begin())
        {
            root.Transform.Position = new Vector3(0, 5, 0);
            root.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
            cabin = new GameObject("Cabin", root.Transform);
            cabin.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 2);
            root.AddComponent<Rigidbody>().UseGravity = false;
        }
        var rb = root.GetComponent<Rigidbody>()!;
        Assert.Same(rb, cabin.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The ray comes from above and meets the cabin first, whose top is at 5 + 0.5 + 0.25 =
        // 5.75. The hit names the child collider but the parent's body.
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Cabin", hit.Collider!.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(5.5f + 0.25f, hit.Point.Y, 3);
        // The automatic centre of mass sits between the two boxes, weighted by volume.
        Assert.InRange(rb.CenterOfMass.Y, 0.1f, 0.2f);
    }

    [Fact]
    public void Static_triangle_mesh_is_hit_on_its_faces_and_holds_a_box()
    {
        // Corners run clockwise seen from above, so the faces look up.
        var go = new GameObject("Terrain");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(
            new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20) },
            new[] { 0, 2, 1, 0, 3, 2 });
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(8, 5, -3), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        // Faces are one-sided for rays: from below the ground there is nothing to hit.
        Assert.False(Kerbside.Engine.Physics.Raycast(new Vector3(8, -5, -3), Vector3.UnitY, out _));
        var near = new Collider[1];
        // The centre is 1.5 above the surface with radius 2, so the sphere reaches it. At height
        // 2.5 the same sphere ends 0.5 above and must find nothing.
        Assert.Equal(1, Kerbside.Engine.Physics.OverlapSphereNonAlloc(new Vector3(5, 1.5f, 5), 2f, near));
        Assert.Same(mesh, near[0]);
        Assert.Equal(0, Kerbside.Engine.Physics.OverlapSphereNonAlloc(new Vector3(5, 2.5f, 5), 2f, near));
        // Created after the overlap queries so that it cannot turn up in their results.
        var box = DynamicBox("Box", new Vector3(0, 2, 0), Vector3.One, 10f);
        Steps(120);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }
}

public sealed class MeshColliderTests : PhysicsFixture
{
    /// <summary>A UV sphere of the given radius with many vertices, like a detailed body mesh.</summary>
    private static (Vector3[] v, int[] i) Sphere(float radius, int rings, int segments)
    {
        var verts = new List<Vector3>();
        // Runs up to and including rings to place both poles, giving (rings + 1) × segments
        // vertices: 25 × 32 = 800 for the ball below. Each pole is stored once per segment at
        // practically the same point.
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
            }
        }
        var idx = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // The modulo joins the last segment to the first without a doubled seam. With 32
                // segments, r = 0 and s = 31 give a = 31, b = 0, c = 63, d = 32. One triangle of
                // each quad touching a pole has practically no area.
                int a = r * segments + s, b = r * segments + (s + 1) % segments, c = a + segments, d = b + segments;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        return (verts.ToArray(), idx.ToArray());
    }

    [Fact]
    public void A_detailed_convex_mesh_on_a_body_rests_at_its_true_size()
    {
        Ground();
        var (v, i) = Sphere(0.5f, 24, 32);
        Rigidbody rb;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Ball");
            go.Transform.Position = new Vector3(0, 2, 0);
            go.AddComponent<MeshCollider>().SetMesh(v, i);
            rb = go.AddComponent<Rigidbody>();
            rb.Mass = 5f;
        }
        Steps(120);
        // The resting height equals the radius of 0.5, so a hull that came out too large or too
        // small would show here.
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }
}

public sealed class MassPropertiesTests : PhysicsFixture
{
    [Fact]
    public void Inertia_comes_from_the_solid_colliders_only()
    {
        Rigidbody rb;
        BoxCollider trigger;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Car");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            var child = new GameObject("Cabin", go.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0.8f, -0.5f);
            child.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
            var sensor = new GameObject("Sensor", go.Transform);
            // Placed far forward and larger than both solid boxes, so the sensor would pull the
            // centre of mass more than 4 m ahead if it counted. The solid boxes alone put it near
            // Z -0.1.
            sensor.Transform.LocalPosition = new Vector3(0, 0, 6f);
            trigger = sensor.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4, 2, 4);
            trigger.IsTrigger = true;
            rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
        }
        var ours = rb._body!.InverseInertia;
        // Jitter's own computation over the same solid shapes, with the sensor left out.
        var reference = Kerbside.Engine.Physics.World.CreateRigidBody();
        // Puts the car's solid shapes on a bare body, wrapping each original shape anew with the
        // same offset and turn, so the car's own shapes stay where they are.
        foreach (var s in rb._body.Shapes)
        {
            var shape = (ColliderShape)s;
            if (shape.Owner.IsTrigger) continue;
            var translation = shape.Translation;
            var turn = shape.Transformation;
            reference.AddShape(new Jitter2.Collision.Shapes.TransformedShape(shape.OriginalShape, in translation, in turn), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        // Preserve left the mass data alone while the shapes were added, so this call sets mass
        // and inertia once the set is complete. It must stay after the loop.
        reference.SetMassInertia(1200f);
        Assert.Equal(reference.InverseInertia.M11, ours.M11, 6);
        Assert.Equal(reference.InverseInertia.M22, ours.M22, 6);
        Assert.Equal(reference.InverseInertia.M33, ours.M33, 6);
        // The sensor does not pull the centre of mass forwards either.
        Assert.InRange(rb.CenterOfMass.Z, -0.3f, 0f);
    }
}

public sealed class InstantiateTests : PhysicsFixture
{
    [Fact]
    public void Copying_a_live_car_gives_an_independent_body_and_colliders()
    {
        Ground();
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        Steps(20);
        var copy = EngineObject.Instantiate(car.Body.GameObject, new Vector3(10, 1, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(car.Body._body, copyBody._body);
        // Both counts matter: the copied wheels must register with the copy's body and must not be
        // added to the source's list.
        Assert.Equal(4, copyBody._wheels.Count);
        Assert.Equal(4, car.Body._wheels.Count);
        Steps(60);
        // The copy starts at Y 1, so a height under 0.2 shows that it fell and settled by itself,
        // still near X 10.
        Assert.True(copyBody.Position.X > 9.9f && copyBody.Position.Y < 0.2f, $"copy {copyBody.Position}");
        Assert.All(copy.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.IsGrounded));
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copyBody, hit.Rigidbody);
        // Destroying the copy must leave the source at rest and still found by rays, which would
        // fail if the two shared a body or colliders.
        EngineObject.DestroyImmediate(copy);
        Steps(20);
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(car.Body, hit.Rigidbody);
    }
}

/// <summary>
/// Covers a body whose object is a child of another body's object: physics, and not the parent's
/// transform, decides where it is.
/// </summary>
public sealed class NestedBodyTests : PhysicsFixture
{
    [Fact]
    public void A_loose_part_under_a_moving_body_is_not_dragged_along()
    {
        var car = DynamicBox("Car", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 1200f);
        car.IsKinematic = true;
        Rigidbody part;
        using (CreationBatch.Begin())
        {
            var door = new GameObject("Door", car.Transform);
            door.Transform.LocalPosition = new Vector3(3f, 0, 0);
            door.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1, 1);
            part = door.AddComponent<Rigidbody>();
            part.UseGravity = false;
        }
        for (var i = 0; i < 40; i++)
        {
            // Forty moves of 0.05 m take the car 2 m along Z. A door that followed its parent
            // would end at Z 2 instead of staying near 0.
            car.MovePosition(car.Position + new Vector3(0, 0, 0.05f));
            Steps(1);
        }
        Assert.InRange(car.Position.Z, 1.95f, 2.05f);
        Assert.True(MathF.Abs(part.Transform.Position.Z) < 0.01f, $"door {part.Transform.Position}");
        // The transform and the physics body must agree, otherwise the door could look still while
        // its body had moved.
        Assert.True(Vector3.Distance(part.Position, part.Transform.Position) < 1e-4f);
    }
}

public sealed class MeshGroundTests : PhysicsFixture
{
    /// <summary>A floor of many small tiles: plenty of inner edges to catch on.</summary>
    private static void TiledFloor(int n)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                verts.Add(new Vector3(x - n / 2f, 0, z - n / 2f));
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so that is the stride to the next one. With n = 20,
                // z = 1 and x = 2 this gives a = 23, b = 24, c = 44, d = 45.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var floor = new GameObject("Floor");
        // The drive test reads this layer back through a wheel's ground hit.
        floor.Layer = Layers.Road;
        floor.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
    }

    [Fact]
    public void A_car_drives_over_a_tiled_mesh_road_smoothly()
    {
        TiledFloor(60);
        // Starts near one end of a floor that reaches 30 m either way: 150 steps at 12 m/s cover
        // about 36 m, so the car stays on the mesh.
        var car = new TestVehicle(new Vector3(0.13f, TestVehicle.RestHeight + 0.05f, -25f), Quaternion.Identity);
        Steps(40);
        car.Body.Velocity = new Vector3(0, 0, 12f);
        car.Drive(200f);
        var maxBounce = 0f;
        for (var i = 0; i < 150; i++)
        {
            Steps(1);
            // Takes the largest vertical speed in either direction, so a wheel dropping into a
            // seam counts as much as one kicked up by it.
            maxBounce = MathF.Max(maxBounce, MathF.Abs(car.Body.Velocity.Y));
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        }
        Assert.True(maxBounce < 0.05f, $"bounce {maxBounce}");
        Assert.True(car.RearLeft.GetGroundHit(out var hit) && hit.Collider.GameObject.Layer == Layers.Road);
    }

    [Fact]
    public void A_box_slides_across_a_tiled_mesh_floor_without_hopping()
    {
        TiledFloor(20);
        var box = DynamicBox("Sled", new Vector3(-8, 0.5f, 0.3f), new Vector3(1, 1, 1), 20f);
        box.GameObject.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 1);
        // Lets the box settle first, so the landing does not count as a hop.
        Steps(20);
        box.Velocity = new Vector3(6, 0, 0);
        var maxUp = 0f;
        for (var i = 0; i < 60; i++)
        {
            Steps(1);
            // Only upward speed counts here, as a hop begins with a kick from an inner edge. At 6
            // m/s for 1.2 s the box covers at most 7.2 m and stays on the floor.
            maxUp = MathF.Max(maxUp, box.Velocity.Y);
        }
        Assert.True(maxUp < 0.3f, $"hopped at {maxUp} m/s");
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }
}

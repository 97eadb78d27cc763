/*
 * Checks which trigger and collision events the engine raises, how often, on which object and with
 * what contact data. Each test builds static boxes and moving bodies, puts an EventRecorder on the
 * objects of interest, sets a velocity, steps the physics and then reads the recorded counts and
 * values. Bodies that must travel in a straight line have gravity switched off, so the geometry
 * alone decides when they touch. The later classes change layers and colliders during play, pair
 * bodies with carried triggers and with each other, and give a car a sensor of its own.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class TriggerAndContactTests : PhysicsFixture
{
    /// <summary>A floating body made of a root box and a child "cabin" box, as a car is.</summary>
    private static (Rigidbody body, EventRecorder rootRecorder, EventRecorder cabinRecorder) TwoBoxBody(Vector3 position, Vector3 velocity)
    {
        GameObject root;
        using (CreationBatch.Begin())
        {
            // Heights matter to the tests below: relative to the root, the root box spans -0.3 to
            // 0.3 and the cabin box 0.3 to 0.9. Along Z the root box reaches 2.1 m ahead and the
            // cabin only 0.7 m.
            root = new GameObject("Car");
            root.Transform.Position = position;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
            var cabin = new GameObject("Cabin", root.Transform);
            cabin.Transform.LocalPosition = new Vector3(0, 0.6f, -0.3f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
            cabin.AddComponent<EventRecorder>();
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.UseGravity = false;
            root.AddComponent<EventRecorder>();
        }
        var body = root.GetComponent<Rigidbody>()!;
        body.Velocity = velocity;
        return (body, root.GetComponent<EventRecorder>()!, root.Transform.Find("Cabin")!.GameObject.GetComponent<EventRecorder>()!);
    }

    [Fact]
    public void Trigger_reports_once_per_body_not_per_collider()
    {
        // The volume spans Z 9 to 11. With 2.1 m of car on either side of its centre, the visit
        // lasts from Z = 6.9 to Z = 13.1, so the run has to carry the car beyond 13.1.
        var volume = StaticBox("Checkpoint", new Vector3(0, 1, 10), new Vector3(4, 3, 2), trigger: true);
        var volumeRec = volume.AddComponent<EventRecorder>();
        var (body, carRec, _) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, 5));
        var insideSteps = 0;
        for (var i = 0; i < 200; i++)
        {
            Steps(1);
            // Counts the entering step but not the leaving one, because the exit has already been
            // recorded by then. That is why one is taken off before comparing with the stay count.
            if (volumeRec.TriggerEnter == 1 && volumeRec.TriggerExit == 0) insideSteps++;
        }
        Assert.Equal((1, 1), (volumeRec.TriggerEnter, volumeRec.TriggerExit));
        Assert.Equal((1, 1), (carRec.TriggerEnter, carRec.TriggerExit));
        // Stay comes every step after the entering one while inside.
        Assert.Equal(insideSteps - 1, volumeRec.TriggerStay);
        // Both root and cabin boxes cross the volume, so equal counts on both sides show that
        // neither side hears a stay for each collider.
        Assert.Equal(volumeRec.TriggerStay, carRec.TriggerStay);
        Assert.Same(body, volumeRec.LastTriggerOther!.AttachedRigidbody);
        Assert.Equal("Checkpoint", carRec.LastTriggerOther!.Name);
        // The solver never pushed the body: it passed straight through.
        Assert.Equal(5f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Volume_switched_off_in_its_enter_call_raises_nothing_more_and_enters_again_when_back_on()
    {
        // The near face is at Z = 1 and the car's nose starts at 2.1, so they overlap from the
        // beginning and no approach is needed.
        var volume = StaticBox("Checkpoint", new Vector3(0, 1, 3), new Vector3(4, 3, 4), trigger: true);
        var volumeRec = volume.AddComponent<EventRecorder>();
        // Switches the volume off from inside its own callback, before the car's recorder has been
        // told. The car must then hear nothing of this visit, not even the enter.
        volumeRec.OnEnter = _ => volume.SetActive(false);
        var (body, carRec, _) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, 1));
        Steps(30);
        Assert.Equal(1, volumeRec.TriggerEnter);
        Assert.Equal((0, 0, 0), (carRec.TriggerEnter, carRec.TriggerStay, carRec.TriggerExit));
        Assert.Equal((0, 0), (volumeRec.TriggerStay, volumeRec.TriggerExit));

        // The callback has to go before the volume comes back, or the next enter would switch it
        // off again.
        volumeRec.OnEnter = null;
        // Stopping the car keeps it within the volume, so the steps that follow can raise stays
        // and no exit.
        body.Velocity = Vector3.Zero;
        volume.SetActive(true);
        Steps(3);
        Assert.Equal(2, volumeRec.TriggerEnter);
        // One, not two: the car heard nothing of the first visit, so this is its first enter.
        Assert.Equal(1, carRec.TriggerEnter);
        Assert.True(volumeRec.TriggerStay >= 1);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(28f)]
    [InlineData(50f)]
    public void Car_into_wall_reports_the_speed_it_hit_at(float speed)
    {
        // The near face is at Z = 5.5, which leaves 3.4 m in front of the nose. Even the slowest
        // case has to cover that within the steps below.
        StaticBox("Wall", new Vector3(0, 1, 6), new Vector3(10, 4, 1));
        var (_, carRec, _) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, speed));
        Steps(40);
        Assert.Equal(1, carRec.CollisionEnter);
        // Damage reads this: a blow soaked up by the solver must still report the speed it came in at.
        Assert.True(carRec.EnterRelativeVelocity.Z < -0.9f * speed, $"relative velocity {carRec.EnterRelativeVelocity} at {speed} m/s");
    }

    [Fact]
    public void Car_into_wall_contact_signs_point_into_each_receiver()
    {
        // The near face is at Z = 4.5, so the car touches with its centre at 4.5 - 2.1 = 2.4. The
        // position limit of 3 at the end therefore allows only a little overlap.
        var wall = StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(10, 4, 1));
        var wallRec = wall.AddComponent<EventRecorder>();
        var (body, carRec, cabinRec) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, 10));
        Steps(30);

        Assert.Equal(1, carRec.CollisionEnter);
        // Normal from the other collider into ours: the wall pushes the car back along −Z.
        Assert.True(carRec.EnterNormal.Z < -0.99f, $"normal {carRec.EnterNormal}");
        // Relative velocity = other's minus ours: the wall seems to rush at the car.
        Assert.True(carRec.EnterRelativeVelocity.Z < -9f, $"relative velocity {carRec.EnterRelativeVelocity}");
        // The impulse is the one given to the receiver, so it has the same sign as the receiver's
        // normal, and the wall's is the opposite.
        Assert.True(carRec.EnterImpulse.Z < 0f, $"impulse {carRec.EnterImpulse}");
        Assert.Equal("Wall", carRec.EnterOther!.Name);
        // Static scenery has no body, so code that handles collisions must expect null here.
        Assert.Null(carRec.EnterOther.AttachedRigidbody);
        Assert.True(carRec.EnterContacts >= 1);

        // The wall sees the same collision from its side.
        Assert.Equal(1, wallRec.CollisionEnter);
        Assert.True(wallRec.EnterNormal.Z > 0.99f, $"wall normal {wallRec.EnterNormal}");
        Assert.True(wallRec.EnterRelativeVelocity.Z > 9f);
        Assert.True(wallRec.EnterImpulse.Z > 0f);
        Assert.Same(body, wallRec.EnterOther!.AttachedRigidbody);

        // The car stopped (or bounced back), it did not pass the wall.
        Assert.True(body.Transform.Position.Z < 3f);
        Assert.True(body.Velocity.Z <= 0.5f);
    }

    [Fact]
    public void Child_collider_objects_hear_their_body_collisions_and_exit_follows_separation()
    {
        // Only the cabin reaches the low beam.
        var beam = StaticBox("Beam", new Vector3(0, 1.8f, 5), new Vector3(10, 0.4f, 1));
        // The root box tops out at 1.3 and the beam begins at 1.6, while the cabin spans 1.3 to
        // 1.9. The cabin's face meets the beam when the car is at Z = 3.8.
        var (body, carRec, cabinRec) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, 4));
        Steps(50);
        Assert.Equal(1, carRec.CollisionEnter);
        Assert.Equal(1, cabinRec.CollisionEnter);
        // The root's recorder hears the hit although its own box touched nothing, and EnterThis
        // tells which of the body's colliders did.
        Assert.Equal("Cabin", carRec.EnterThis!.Name);
        Assert.Equal(carRec.CollisionStay, cabinRec.CollisionStay);
        // Moves the car 5 m behind its start, well clear of the beam, so the contact ends without
        // the bodies having to drift apart.
        body.Teleport(new Vector3(0, 1, -5), Quaternion.Identity);
        Steps(3);
        Assert.Equal((1, 1), (carRec.CollisionExit, cabinRec.CollisionExit));
        // Exact equality holds only if the teleport leaves no speed behind. With gravity off,
        // nothing adds any in the steps after it.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Layer_matrix_lets_bodies_pass_through()
    {
        Kerbside.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Obstacle);
        var wall = StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(10, 4, 1), Layers.Obstacle);
        var (body, carRec, _) = TwoBoxBody(new Vector3(0, 1, 0), new Vector3(0, 0, 10));
        // Layers belong to single objects, so the cabin needs its own assignment. Left on its old
        // layer, it would still hit the wall.
        body.GameObject.Layer = Layers.Player;
        body.Transform.Find("Cabin")!.GameObject.Layer = Layers.Player;
        Steps(60);
        Assert.Equal(0, carRec.CollisionEnter);
        // The wall ends at 5.5 and the car reaches 2.1 m back, so beyond 7.6 it is wholly through.
        Assert.True(body.Transform.Position.Z > 8f);
        // Asked with the layers in the opposite order to the call that set them, which shows that
        // the pair is symmetric.
        Assert.True(Kerbside.Engine.Physics.GetIgnoreLayerCollision(Layers.Obstacle, Layers.Player));
    }
}

public sealed class RuntimeChangeTests : PhysicsFixture
{
    [Theory]
    [InlineData("layer")]
    [InlineData("trigger")]
    [InlineData("disable")]
    public void A_resting_box_falls_through_at_once_when_its_ground_stops_being_solid_to_it(string change)
    {
        // Set up front but without effect at first, because the box starts on the default layer.
        // Only the "layer" case moves it to the ignored one.
        Kerbside.Engine.Physics.IgnoreLayerCollision(Layers.Water, Layers.Default);
        var ground = Ground();
        var box = DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        Steps(30);
        // A 1 m cube on ground at 0 rests with its centre at 0.5. This proves there was support to
        // lose before the change is made.
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        var collider = ground.GetComponent<BoxCollider>()!;
        // One case changes the box and the other two change the ground, so support has to be
        // judged again whichever side was altered.
        switch (change)
        {
            case "layer": box.GameObject.Layer = Layers.Water; break;
            case "trigger": collider.IsTrigger = true; break;
            default: collider.Enabled = false; break;
        }
        Steps(20);
        Assert.True(box.Position.Y < 0f, $"box {box.Position}");
    }
}

public sealed class BodyPairTests : PhysicsFixture
{
    [Fact]
    public void A_trigger_carried_by_a_body_reports_static_scenery_it_sweeps_over()
    {
        // The post stands from Y 0 to 1. The car's solid box spans 2.7 to 3.3 and passes over it,
        // while the detector, hung 2 m lower, spans 0.25 to 1.75 and sweeps through it between Z =
        // 6.75 and Z = 9.25.
        var post = StaticBox("Post", new Vector3(0, 0.5f, 8), new Vector3(0.5f, 1f, 0.5f));
        var postRec = post.AddComponent<EventRecorder>();
        GameObject root;
        EventRecorder sensorRec;
        using (CreationBatch.Begin())
        {
            root = new GameObject("Car");
            root.Transform.Position = new Vector3(0, 3, 0);
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
            var sensor = new GameObject("Detector", root.Transform);
            sensor.Transform.LocalPosition = new Vector3(0, -2f, 0);
            var box = sensor.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1.5f, 2);
            box.IsTrigger = true;
            sensorRec = sensor.AddComponent<EventRecorder>();
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 1000f;
        }
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 6);
        Steps(150);
        Assert.Equal((1, 1), (sensorRec.TriggerEnter, sensorRec.TriggerExit));
        Assert.Equal("Post", sensorRec.LastTriggerOther!.Name);
        Assert.Equal((1, 1), (postRec.TriggerEnter, postRec.TriggerExit));
        Assert.Equal("Detector", postRec.LastTriggerOther!.Name);
        // The pair includes a trigger, so it must raise trigger events only and no collision.
        Assert.Equal(0, postRec.CollisionEnter);
    }

    [Fact]
    public void Two_bodies_see_one_collision_from_both_sides()
    {
        // The car's nose is at 2.1 and the crate's near face at 4.5, so they meet after 2.4 m.
        var car = DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(1.8f, 1f, 4.2f), 1200f);
        var crate = DynamicBox("Crate", new Vector3(0, 1, 5), Vector3.One, 50f);
        car.UseGravity = false;
        crate.UseGravity = false;
        var carRec = car.GameObject.AddComponent<EventRecorder>();
        var crateRec = crate.GameObject.AddComponent<EventRecorder>();
        car.Velocity = new Vector3(0, 0, 8);
        Steps(30);
        Assert.Equal(1, carRec.CollisionEnter);
        Assert.Equal(1, crateRec.CollisionEnter);
        Assert.True(carRec.EnterNormal.Z < -0.9f && crateRec.EnterNormal.Z > 0.9f);
        // Other minus own: the crate sees the car coming at +8, the car sees the crate coming at −8.
        Assert.Equal(-8f, carRec.EnterRelativeVelocity.Z, 1);
        Assert.Equal(8f, crateRec.EnterRelativeVelocity.Z, 1);
        Assert.Same(crate, carRec.EnterOther!.AttachedRigidbody);
        // Equal and opposite, as the two impulses are one exchange seen from either side.
        Assert.Equal(-carRec.EnterImpulse.Z, crateRec.EnterImpulse.Z, 2);
        // If the two moved on together, momentum would give 1200 * 8 / 1250 = 7.68 m/s, so 7
        // leaves a small margin.
        Assert.True(crate.Velocity.Z > 7f, "the car pushes the light crate along");
    }
}

public sealed class SensorTests : PhysicsFixture
{
    [Fact]
    public void A_car_with_its_own_sensor_still_enters_a_checkpoint_once()
    {
        // The car is made first, so its sensor comes first in the shape pair.
        GameObject root;
        using (CreationBatch.Begin())
        {
            root = new GameObject("Car");
            root.Transform.Position = new Vector3(0, 1, 0);
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
            var sensor = new GameObject("Sensor", root.Transform);
            var box = sensor.AddComponent<BoxCollider>();
            // Reaches 3 m ahead, beyond the solid box's 2.1 m, so the sensor overlaps the
            // checkpoint first and leaves it last. Trigger and solid box together must still count
            // as one visit.
            box.Size = new Vector3(3, 1, 6);
            box.IsTrigger = true;
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            root.AddComponent<EventRecorder>();
        }
        var volume = StaticBox("Checkpoint", new Vector3(0, 1, 10), new Vector3(6, 3, 2), trigger: true);
        var volumeRec = volume.AddComponent<EventRecorder>();
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        Steps(200);
        Assert.Equal((1, 1), (volumeRec.TriggerEnter, volumeRec.TriggerExit));
        // The visitor is named through its body, so it does not matter which of the car's two
        // colliders is reported.
        Assert.Same(root.GetComponent<Rigidbody>(), volumeRec.LastTriggerOther!.AttachedRigidbody);
        var carRec = root.GetComponent<EventRecorder>()!;
        Assert.Equal((1, 1), (carRec.TriggerEnter, carRec.TriggerExit));
    }
}

/*
 * Checks how a hinged door responds to damage: staying shut, hanging loose, or coming off
 * entirely. The constructor builds the car in one batch and runs a frame, so each test starts from
 * a settled, shut door. Hit feeds a made-up blow through the damage controller with no real
 * collision, while the last test calls the door directly. Detaching follows loosening, because the
 * door has no Rigidbody while shut.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>A floating box body with a hinged door on its front face and a lamp on the door.</summary>
public sealed class DetachableObjectTests : GameTest
{
    private readonly Rigidbody _body;
    private readonly DetachableObject _door;
    private readonly DamageableObject _lamp;
    private readonly VehicleDamageController _damage;

    public DetachableObjectTests()
    {
        using (CreationBatch.Begin())
        {
            var root = new GameObject("Box car");
            root.Transform.Position = new Vector3(0f, 5f, 0f);
            root.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            _body = root.AddComponent<Rigidbody>();
            _body.Mass = 1000f;
            _body.UseGravity = false;
            var panel = new GameObject("Panel", root.Transform);
            panel.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
            var door = new GameObject("Door", root.Transform);
            // The door is 0.1 thick, so it spans z 2.05 to 2.15, just clear of the body's front
            // face at 2.
            door.Transform.LocalPosition = new Vector3(0f, 0f, 2.1f);
            var doorBox = door.AddComponent<BoxCollider>();
            doorBox.Size = new Vector3(1.8f, 0.8f, 0.1f);
            doorBox.Enabled = false;
            _door = door.AddComponent<DetachableObject>();
            _door.Mass = 20f;
            _door.LooseForce = 3f;
            _door.DamageCheckPoints = [Vector3.Zero];
            // Puts the hinge on the door's side edge, half its 1.8 width from the centre, turning
            // about the vertical axis.
            _door.Joints = [new PartJoint { hingeAnchor = new Vector3(-0.9f, 0f, 0f), hingeAxis = Vector3.UnitY, useLimits = true, minLimit = -80f, maxLimit = 0f }];
            var lamp = new GameObject("Lamp", door.Transform);
            _lamp = lamp.AddComponent<DamageableObject>();
            _damage = root.AddComponent<VehicleDamageController>();
        }
        Frame();
    }

    private void Hit(float speed)
    {
        // The blow lands on the middle of the front face, 0.1 behind the door's centre, and pushes
        // back into the car with a force as long as the given speed.
        _damage.ApplyDamage(new DamageData
        {
            DamagePoint = _body.Transform.TransformPoint(new Vector3(0f, 0f, 2f)),
            DamageForce = new Vector3(0f, 0f, -speed),
            SurfaceNormal = new Vector3(0f, 0f, -1f),
            MassFactor = 1f,
        });
        _damage.FinaliseDamage();
    }

    [Fact]
    public void A_weak_blow_leaves_the_door_shut()
    {
        Hit(3f);
        Frame();
        Assert.False(_door.IsLoose);
        Assert.Null(_door.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_hard_blow_hangs_the_door_on_its_hinge_and_breaks_its_lamp()
    {
        Hit(20f);
        Assert.True(_door.IsLoose);
        Assert.NotNull(_door.Hinge);
        Assert.Same(_body, _door.Hinge!.ConnectedBody);
        // The loose door takes its 20 out of the body's 1000, so the total mass stays the same.
        Assert.Equal(980f, _body.Mass, 2);
        Assert.True(_door.GetComponent<BoxCollider>()!.Enabled);
        // The lamp's state is read only after a few frames, whereas the door must be loose as soon
        // as Hit returns.
        Frames(5);
        Assert.True(_lamp.IsDead);
        Assert.False(_door.IsDetached);
        Assert.Same(_body.Transform, _door.Transform.Parent);
    }

    [Fact]
    public void Detaching_unparents_the_door_and_halves_its_speed()
    {
        Hit(20f);
        Frames(3);
        // Set right before detaching with no frame between, so the hinge cannot alter it and 4
        // must become exactly 2.
        _door.RB!.Velocity = new Vector3(0f, 0f, 4f);
        _door.Detach();
        Assert.True(_door.IsDetached);
        Assert.Null(_door.Transform.Parent);
        Assert.Equal(2f, _door.RB.Velocity.Z, 3);
        // The joint is only required to be gone a frame later, not at the moment of detaching.
        Frame();
        Assert.Null(_door.GetComponent<HingeJoint>());
    }

    [Fact]
    public void Accumulating_parts_come_loose_after_enough_small_blows()
    {
        // Each is below the loose force of 3 on its own.
        _door.UseLoseHealth = true;
        // Two blows add up to 2 and leave the door shut; the third brings the sum to 3, and
        // reaching the loose force is enough.
        _door.SetDamageForce(1f);
        _door.SetDamageForce(1f);
        Assert.False(_door.IsLoose);
        _door.SetDamageForce(1f);
        Assert.True(_door.IsLoose);
    }
}

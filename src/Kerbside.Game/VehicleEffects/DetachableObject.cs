/*
 * Takes a body part from fixed, to swinging on a hinge, to lying free of the car. SetDamageForce
 * decides when a blow is enough, MakeLoose gives the part its own rigidbody and a randomly chosen
 * hinge, and Update watches that hinge for stretch, breakage and speed until Detach lets go. The
 * steps run one way: IsLoose and IsDetached are set once here and not cleared, and each method
 * checks them first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>One possible hinge of a loose body part, in the part's own space.</summary>
public struct PartJoint
{
    public Vector3 hingeAnchor;
    public Vector3 hingeAxis;
    public bool useLimits;
    public float minLimit;
    public float maxLimit;
    public float bounciness;
    public bool useSpring;
    /// <summary>
    /// Spring target for normal use; with UseDetachSpeed it applies only while the car moves
    /// against carDirection.
    /// </summary>
    public float springTargetPosition;
    public float springForce;
    public float springDamper;
    /// <summary>
    /// When set, Update rewrites the spring every frame and turns it on, whatever useSpring says.
    /// </summary>
    public bool UseDetachSpeed;
    public float springTargetPositionMaxSpeed;
    public float springForceMaxSpeed;
    /// <summary>
    /// In metres per second, with two uses: the spring reaches springForceMaxSpeed here, and the
    /// tear-off timer runs only above it.
    /// </summary>
    public float maxDetachSpeed;
    /// <summary>
    /// Multiplied by the vehicle's direction; a negative product means the car is moving the other
    /// way and the part is not being torn off by speed.
    /// </summary>
    public int carDirection;
    public float DetachTime;
}

/// <summary>A door, hood or bumper that blows can knock loose onto a hinge and then off the car.</summary>
public class DetachableObject : Component, ICollisionEnterHandler, IJointBreakHandler
{
    public float Mass = 10f;
    public float Drag;
    public float AngularDrag = 0.05f;
    /// <summary>
    /// Zero or less makes the part loose from Start.
    /// </summary>
    public float LooseForce = 1f;
    public float BreakForce = float.PositiveInfinity;
    public PartJoint[] Joints = [];
    public Vector3[] DamageCheckPoints = [];
    /// <summary>
    /// Chooses between adding blows up and judging each alone. With LooseForce 9, two blows of 5
    /// loosen the part when this is set and do nothing when it is not.
    /// </summary>
    public bool UseLoseHealth;
    /// <summary>
    /// Also the latch that makes Update kill the children once; setting it beforehand spares them.
    /// </summary>
    public bool ChildsIsDestroyed;

    [NotCopied] private static readonly Random Dice = new();

    public DamageableObject[] DestroyableChilds { get; private set; } = [];
    public Collider[] Colliders { get; private set; } = [];
    public Transform TR { get; private set; } = null!;
    public Rigidbody? RB { get; private set; }
    public Rigidbody? ParentBody { get; private set; }
    public VehicleDamageController? VehicleDamageController { get; private set; }
    public VehicleController? Vehicle { get; private set; }
    public Vector3 OnStartJointPos { get; private set; }
    public float LooseHealth { get; private set; }
    public bool IsLoose { get; private set; }
    public bool IsDetached { get; private set; }
    public HingeJoint? Hinge { get; private set; }
    public Vector3 InitialPos { get; private set; }
    public PartJoint chosenJoint;
    public float DetachTimer { get; private set; }

    protected override void Start()
    {
        TR = Transform;
        DestroyableChilds = GetComponentsInChildren<DamageableObject>(true);
        Colliders = GetComponentsInChildren<Collider>(true);
        // The search starts at the parent so that a rigidbody on the part itself is not taken for
        // the car's.
        var parent = TR.Parent;
        ParentBody = parent?.GetComponentInParent<Rigidbody>();
        VehicleDamageController = parent?.GetComponentInParent<VehicleDamageController>();
        Vehicle = parent?.GetComponentInParent<VehicleController>();
        // Used later as the hinge's anchor on the car, so it must also be valid in ParentBody's
        // space: the part should sit directly under the body.
        InitialPos = TR.LocalPosition;
        LooseHealth = LooseForce;
        if (LooseForce <= 0f) MakeLoose();
    }

    /// <summary>A blow measured at one of the check points.</summary>
    public void SetDamageForce(float force)
    {
        if (IsLoose || LooseForce <= 0f) return;
        if (UseLoseHealth)
        {
            LooseHealth -= force;
            if (LooseHealth <= 0f) MakeLoose();
        }
        else if (force >= LooseForce) MakeLoose();
    }

    private void MakeLoose()
    {
        if (IsLoose) return;
        // Set before anything else so that a further blow cannot add a second hinge or take the
        // mass off the car twice.
        IsLoose = true;
        WakeUpdate();
        RB = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        RB.Mass = Mass;
        RB.Drag = Drag;
        RB.AngularDrag = AngularDrag;
        // Colliders may be off while the part is mounted, as the bumpers' boxes are; loose, it
        // needs them to hit things.
        foreach (var c in Colliders) c.Enabled = true;
        // With no body to hang from the part is simply freed. Update then finds no hinge, counts
        // that as stretched and calls Detach; an empty Joints array ends the same way.
        if (ParentBody == null)
        {
            TR.SetParent(null, true);
            return;
        }
        // The part's mass moves from the car to its own body; the floor keeps the car's mass above
        // zero.
        ParentBody.Mass = MathF.Max(0.01f, ParentBody.Mass - Mass);
        // The velocity at the part's own position includes the car's spin, so the part does not
        // jerk against the hinge at the start.
        RB.Velocity = ParentBody.GetPointVelocity(TR.Position);
        RB.AngularVelocity = ParentBody.AngularVelocity;
        if (Joints.Length == 0) return;
        chosenJoint = Joints[Dice.Next(Joints.Length)];
        var hinge = AddComponent<HingeJoint>();
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.Anchor = chosenJoint.hingeAnchor;
        hinge.Axis = chosenJoint.hingeAxis;
        hinge.ConnectedAnchor = InitialPos + chosenJoint.hingeAnchor;
        hinge.EnableCollision = false;
        hinge.Limits = new JointLimits { Min = chosenJoint.minLimit, Max = chosenJoint.maxLimit, Bounciness = chosenJoint.bounciness };
        hinge.UseLimits = chosenJoint.useLimits;
        hinge.Spring = new JointSpring(chosenJoint.springForce, chosenJoint.springDamper, chosenJoint.springTargetPosition);
        hinge.UseSpring = chosenJoint.useSpring;
        hinge.BreakForce = BreakForce;
        hinge.BreakTorque = float.PositiveInfinity;
        hinge.ConnectedBody = ParentBody;
        Hinge = hinge;
        // Baseline for the stretch test, so it has to be read after chosenJoint is set and before
        // the part has moved.
        OnStartJointPos = HingeInParentSpace();
    }

    private Vector3 HingeInParentSpace()
    {
        var world = TR.TransformPoint(chosenJoint.hingeAnchor);
        return ParentBody != null ? ParentBody.Transform.InverseTransformPoint(world) : world;
    }

    protected override void Update()
    {
        // A part on the car has nothing to watch until a blow knocks it loose.
        if (!IsLoose || IsDetached)
        {
            SleepUpdate();
            return;
        }
        if (!ChildsIsDestroyed)
        {
            ChildsIsDestroyed = true;
            foreach (var child in DestroyableChilds)
                if (child != null && child.IsAlive) child.Kill();
        }
        var hinge = Hinge != null && Hinge.IsAlive && !Hinge.IsBroken ? Hinge : null;
        // Compares squared distance: 0.25 means the hinge point has drifted more than 0.5 units
        // from where it started on the car.
        var stretched = hinge == null || Vector3.DistanceSquared(HingeInParentSpace(), OnStartJointPos) > 0.25f;
        if (hinge != null && chosenJoint.UseDetachSpeed && Vehicle != null)
        {
            // The test for zero avoids a division by zero. For a front bumper with forces 60 and
            // 200 and a limit of 22, a speed of 11 gives s = 0.5 and a force of 60 + 0.5 * 140 =
            // 130.
            var s = chosenJoint.maxDetachSpeed > 0f ? Math.Clamp(Vehicle.SpeedInMs / chosenJoint.maxDetachSpeed, 0f, 1f) : 0f;
            var d = Vehicle.VehicleDirection * chosenJoint.carDirection;
            var force = chosenJoint.springForce + s * (chosenJoint.springForceMaxSpeed - chosenJoint.springForce);
            var target = d < 0 ? chosenJoint.springTargetPosition : chosenJoint.springTargetPositionMaxSpeed;
            hinge.Spring = new JointSpring(force, chosenJoint.springDamper, target);
            hinge.UseSpring = true;
            if (Vehicle.SpeedInMs <= chosenJoint.maxDetachSpeed || d < 0)
            {
                // Slowing down or reversing starts the count afresh, so the part tears off only
                // after DetachTime seconds of unbroken speed.
                DetachTimer = 0f;
                if (stretched) Detach();
            }
            else
            {
                DetachTimer += Time.DeltaTime;
                if (stretched || DetachTimer >= chosenJoint.DetachTime) Detach();
            }
        }
        else if (stretched) Detach();
    }

    /// <summary>Lets the part go: off the hinge, off the car, half its speed.</summary>
    public void Detach()
    {
        if (IsDetached) return;
        IsDetached = true;
        // Ends the Update calls; the rigidbody and colliders stay, so the part tumbles on as a
        // loose object.
        Enabled = false;
        if (Hinge != null && Hinge.IsAlive) EngineObject.Destroy(Hinge);
        Hinge = null;
        if (RB != null) RB.Velocity *= 0.5f;
        TR.SetParent(null, true);
    }

    public void OnJointBreak(float breakForce)
    {
        // Cleared first so that Detach does not destroy a joint that is already breaking.
        Hinge = null;
        Detach();
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Once loose, the part has its own rigidbody, so its hits arrive here and are passed on to
        // the car. After it has come off, they no longer concern the car.
        if (!IsLoose || IsDetached) return;
        VehicleDamageController?.OnCollision(collision, false);
        Vehicle?.OnCollisionEnter(collision);
    }
}
